using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>
/// A semi-trailer: its kingpin couples to a truck's <see cref="TrailerHitch"/> when the fifth wheel comes under it.
/// Put it next to the trailer's <see cref="RigidBody"/> and <see cref="Axles"/>. While uncoupled it stands on its
/// parking brake and its landing legs (wheels of one of its axles, lifted once coupled).
/// </summary>
public sealed class Trailer : Component
{
    /// <summary>Kingpin position in the trailer's local space.</summary>
    [Between(-SettingChecks.MaxLength, SettingChecks.MaxLength)] public Vector3 kingpin;
    /// <summary>Largest articulation angle either way, degrees: a sharper angle jack-knifes against this stop.</summary>
    [Between(5, 120)] public float articulationLimit = 85f;
    /// <summary>Largest pitch or roll of the trailer against the truck, degrees.</summary>
    [Between(0, 90)] public float tiltLimit = 15f;
    public Wheel[] landingLegs = [];

    public bool IsCoupled => Hitch != null;
    /// <summary>The truck's hitch while coupled.</summary>
    public TrailerHitch? Hitch { get; internal set; }
    /// <summary>Trailer heading against the truck's, degrees, positive when the trailer points to the truck's left.</summary>
    public float ArticulationAngle { get; internal set; }
    public Vector3 KingpinWorld => Transform.TransformPoint(kingpin);

    /// <summary>Raised after the physics step in which this trailer coupled to a truck.</summary>
    public event Action<TrailerCoupling>? Coupled;
    /// <summary>Raised after the physics step in which this trailer left its truck (uncoupled, or the truck's body
    /// went away).</summary>
    public event Action<TrailerCoupling>? Uncoupled;

    internal Action<TrailerCoupling>? CoupledHandlers => Coupled;
    internal Action<TrailerCoupling>? UncoupledHandlers => Uncoupled;
}

/// <summary>A truck and a trailer that have just coupled or parted.</summary>
public readonly record struct TrailerCoupling(TrailerHitch Hitch, Trailer Trailer)
{
    /// <summary>The truck's object (the one with the hitch).</summary>
    public SceneObject TruckObject => Hitch.Object;
    public SceneObject TrailerObject => Trailer.Object;
}

/// <summary>
/// The fifth wheel of a truck. A trailer couples when its kingpin comes within <see cref="couplingDistance"/> of
/// the fifth wheel (measured along the ground), no higher than <see cref="couplingHeight"/> above it, with the trailer
/// turned no more than <see cref="throatAngle"/> from the truck: the jaws lock at whatever speed the kingpin reaches
/// them, so a truck that backs in a little briskly couples with a jolt rather than passing under. Behind the plate's
/// centre the throat opens towards the rear: a kingpin that comes into its mouth at such an angle and height is
/// pushed in by its sides as the truck backs, which moves the trailer's nose across until the kingpin reaches the
/// centre.
/// </summary>
public sealed class TrailerHitch : Component
{
    /// <summary>Fifth-wheel position in the truck's local space.</summary>
    [Between(-SettingChecks.MaxLength, SettingChecks.MaxLength)] public Vector3 fifthWheel;
    [Between(0, 10)] public float couplingDistance = 0.15f;
    [Between(0, 10)] public float couplingHeight = 0.3f;
    /// <summary>Largest angle between truck and trailer, degrees, at which the kingpin goes into the throat.</summary>
    [Between(0, 90)] public float throatAngle = 25f;
    /// <summary>From the plate's centre back to the throat's mouth, m, and the mouth's half-width.</summary>
    [Between(0, 10)] public float throatLength = 0.55f;
    [Between(0, 10)] public float throatMouth = 0.35f;
    public bool autoCouple = true;

    internal bool UncoupleRequested;

    public Trailer? CoupledTrailer { get; internal set; }
    public bool IsCoupled => CoupledTrailer != null;
    public Vector3 FifthWheelWorld => Transform.TransformPoint(fifthWheel);
    /// <summary>Raised after the physics step in which a trailer coupled to this hitch.</summary>
    public event Action<TrailerCoupling>? Coupled;
    /// <summary>Raised after the physics step in which the trailer left this hitch (uncoupled, or its body went away).</summary>
    public event Action<TrailerCoupling>? Uncoupled;

    /// <summary>Lets the trailer go at the next physics step; it couples again only after the fifth wheel has left it.</summary>
    public void Uncouple() => UncoupleRequested = true;

    internal Action<TrailerCoupling>? CoupledHandlers => Coupled;
    internal Action<TrailerCoupling>? UncoupledHandlers => Uncoupled;
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>
/// A moving body built from the colliders on its object and below it. Dynamic bodies write their pose to the
/// object's transform after every physics step (set it through <see cref="Teleport"/>, not the transform);
/// kinematic ones follow their transform (an animation) and push dynamic bodies out of the way.
/// </summary>
public sealed class RigidBody : Component, ICheckedSettings
{
    [Between(1, SettingChecks.MaxMass)] public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass;
    /// <summary>Inertia as a solid box of this size and the body's mass; zero takes it from the colliders.</summary>
    public Vector3 inertiaBoxSize;
    /// <summary>Air drag: a force of drag x speed² against the motion, in N/(m/s)².</summary>
    [Between(0, 100)] public float drag;
    /// <summary>Rotational drag, N·m per rad/s.</summary>
    [Between(0, 1e6)] public float angularDrag;
    /// <summary>Friction coefficient of rigid contacts.</summary>
    [Between(0, 10)] public float friction = 0.5f;
    [Between(0, 1)] public float bounciness;
    /// <summary>Continuous collision detection, for fast bodies near thin walls.</summary>
    public bool enableCcd;

    internal BodyInfo? Info;

    public (string Field, string Problem)? CheckSettings(Game game) => SettingChecks.First(
        // Zero takes the inertia from the colliders; a box with some sides zero has none about some axis.
        inertiaBoxSize == Vector3.Zero ? null : SettingChecks.Size("inertiaBoxSize", inertiaBoxSize) is { } box
            ? ("inertiaBoxSize", $"{box.Problem}, or [0, 0, 0] to take it from the colliders") : null,
        SettingChecks.Within("centerOfMass", centerOfMass));

    protected override void OnEnabled()
    {
        LeftWorld = null;
        Game.GetSystem<PhysicsWorld>()?.Attach(this);
    }
    protected override void OnDisabled() => Game.GetSystem<PhysicsWorld>()?.Detach(this);

    public bool InWorld => Info is { Removed: false };

    /// <summary>Why the physics took this body out of the world (it fell below everything, or its motion stopped
    /// being numbers), or null; it stays out, standing where it was last seen, until it is switched off and on.</summary>
    public string? LeftWorld { get; internal set; }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Info?.Body.Velocity.ToV() ?? Vector3.Zero;
        set { if (Info != null) Info.Body.Velocity = value.ToJ(); }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Info?.Body.AngularVelocity.ToV() ?? Vector3.Zero;
        set { if (Info != null) Info.Body.AngularVelocity = value.ToJ(); }
    }

    public float Speed => Velocity.Length();
    /// <summary>Speed along the object's forward axis, m/s (negative when going backward).</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Transform.Forward);
    public Vector3 WorldCenterOfMass => Info?.Body.Position.ToV() ?? Transform.TransformPoint(centerOfMass);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Changes the velocity at once as if struck at the world point.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Info is null) return;
        var j = impulse.ToJ(); var p = worldPoint.ToJ();
        Info.Body.ApplyImpulse(j, p, true);
    }

    /// <summary>Moves the body and its object to a pose, keeping its velocity unless told otherwise.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool stop = true)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (Info is null) return;
        Info.Body.Position = (position + Vector3.Transform(centerOfMass, rotation)).ToJ();
        Info.Body.Orientation = rotation.ToJ();
        if (stop) { Info.Body.Velocity = default; Info.Body.AngularVelocity = default; }
    }
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>
/// A ray-cast wheel. Its object sits at the wheel centre with the suspension fully extended, under the vehicle's
/// rigid body; the axle that lists it gives its suspension, brakes, steering and tyre. The physics moves the optional
/// <see cref="visual"/> object to show compression, steering and spin; renderers may read the same state here.
/// </summary>
public sealed class Wheel : Component, ICheckedSettings
{
    [Between(0.05, 5)] public float radius = 0.5f;
    /// <summary>Mass of wheel and tyre, for the spin inertia.</summary>
    [Between(1, 5000)] public float mass = 40f;
    [Between(0.01, 5)] public float width = 0.3f;
    /// <summary>Shown at the wheel's pose after every physics step (keeps its own scale), may be absent.</summary>
    public SceneObject? visual;
    /// <summary>The level's surfaces: with it, the wheel reads the material under it in every force step.</summary>
    public PhysicMaterials? physicMaterials;

    // ---- state the vehicle physics keeps here ----
    internal Axle? AxleSettings;
    internal Vector3 LocalMount;          // wheel centre at full extension, in body space relative to the centre of mass
    internal float Omega;                 // spin, rad/s; positive rolls forward
    internal float SteerRad;              // positive steers right
    internal float Inertia => MathF.Max(0.05f, 0.7f * mass * radius * radius);
    internal bool RaisedByTrailer;        // landing legs lifted while coupled

    public Axle? Axle => AxleSettings;
    public bool IsGrounded { get; internal set; }
    /// <summary>How far the suspension is pushed in, m (0 = fully extended).</summary>
    public float Compression { get; internal set; }
    /// <summary>Load on the tyre, N.</summary>
    public float NormalForce { get; internal set; }
    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle => SteerRad * MathUtil.Rad2Deg;
    /// <summary>Rolled angle in degrees, growing when rolling forward (wraps at 360).</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Spin in rad/s, positive rolling forward.</summary>
    public float AngularVelocity => Omega;
    /// <summary>Camber tilt in degrees (visual).</summary>
    public float Camber { get; internal set; }
    public Vector3 WorldPosition { get; internal set; }
    public Quaternion WorldRotation { get; internal set; } = Quaternion.Identity;
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    /// <summary>The object under the wheel, or null in the air.</summary>
    public SceneObject? Ground { get; internal set; }
    public SurfaceMaterial? GroundMaterial { get; internal set; }
    /// <summary>Slip ratio: (rolling speed - ground speed) / ground speed; -1 is locked, positive is spinning.</summary>
    public float SlipRatio { get; internal set; }
    /// <summary>Slip angle in degrees.</summary>
    public float SlipAngle { get; internal set; }
    /// <summary>Speed of the tyre sliding over the ground, m/s.</summary>
    public float SlipSpeed { get; internal set; }
    /// <summary>The tyre is at its grip limit.</summary>
    public bool IsSliding { get; internal set; }
    /// <summary>Surface values in force (see <see cref="PhysicMaterials"/>).</summary>
    public float Grip { get; internal set; } = 1f;
    public float RollingFriction { get; internal set; } = 0.018f;
    public float StaticFriction { get; internal set; } = 1f;
    public bool SmokeAllowed { get; internal set; } = true;
    /// <summary>Sliding on a surface that allows it: effects may draw tyre smoke.</summary>
    public bool IsSmoking => IsSliding && SmokeAllowed && SlipSpeed > 2f;
    /// <summary>Surface speed of the tyre, m/s (spin x radius).</summary>
    public float SurfaceSpeed => Omega * radius;

    public (string Field, string Problem)? CheckSettings(Game game) =>
        Object.GetComponentInParent<RigidBody>() is null ? ("type", "a wheel holds up the RigidBody of its object or one above it, and there is none") : null;

    internal void ApplySurface(in SurfaceGrip grip)
    {
        Grip = grip.Grip; RollingFriction = grip.RollingFriction; StaticFriction = grip.StaticFriction; SmokeAllowed = grip.SmokeAllowed;
    }
}

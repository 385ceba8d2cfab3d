using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>The axle set of a vehicle or trailer: put it on the object that carries the <see cref="RigidBody"/>.
/// An axle with no wheels is skipped.</summary>
public sealed class Axles : Component, ICheckedSettings
{
    public Axle frontAxle = new();
    public Axle rearAxle = new();
    public Axle[] otherAxles = [];

    /// <summary>The largest rate, damping or torque an axle may have: far above any vehicle, and far below the values
    /// at which a suspension step overflows and the body's state turns to NaN.</summary>
    public const float MaxRate = 1e8f;

    /// <summary>How far a vehicle may stand tilted from upright when its scene starts, in degrees.</summary>
    public const float MaxStartTilt = 45f;

    /// <summary>The axles' values are checked by their own ranges as they load (see <see cref="Axle"/>); this checks
    /// what they hang on.</summary>
    public (string Field, string Problem)? CheckSettings(Game game)
    {
        if (GetComponent<RigidBody>() is null) return ("type", "the axles carry the RigidBody on their object, and this object has none");
        // The body stands above the object's origin, which sits on the ground: turned over, it would start under
        // the ground, with nothing to hold it.
        float tilt = MathF.Acos(Math.Clamp(Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        if (tilt > MaxStartTilt)
            return ("rotation", $"a vehicle starts on its wheels: the object's rotation tilts it {tilt:0}° from upright, more than the {MaxStartTilt:0}° it may");
        if (frontAxle is null) return (nameof(frontAxle), "cannot be null");
        if (rearAxle is null) return (nameof(rearAxle), "cannot be null");
        for (int i = 0; i < otherAxles.Length; i++)
            if (otherAxles[i] is null) return ($"{nameof(otherAxles)}[{i}]", "cannot be null");
        return SpringsFitTheBody(GetComponent<RigidBody>()!.mass);
    }

    /// <summary>The fastest a wheel's spring may swing the body's share it carries, rad/s (about 10 Hz; trucks ride
    /// at 1 to 3): well inside what the physics steps can follow, beyond which a wheel throws the body about.</summary>
    public const float MaxSpringRate = 60f;
    /// <summary>The most a wheel's damping may exceed the critical damping of its spring.</summary>
    public const float MaxDampingRatio = 3f;

    /// <summary>Each axle's springs and dampers against the share of the body's mass one wheel carries: a stiff spring
    /// or a strong damper under a light body makes the wheels fling it into the air.</summary>
    (string Field, string Problem)? SpringsFitTheBody(float mass)
    {
        var axles = new List<Axle>();
        CollectAxles(axles);
        var wheels = new List<Wheel>();
        foreach (var a in axles) a.CollectWheels(wheels);
        if (wheels.Count == 0) return null;
        float share = mass / wheels.Count;
        for (int i = 0; i < axles.Count; i++)
        {
            var a = axles[i];
            string name = i switch { 0 => nameof(frontAxle), 1 => nameof(rearAxle), _ => $"{nameof(otherAxles)}[{i - 2}]" };
            string carried = $"with {share:0.#} kg on each of the {wheels.Count} wheels (the RigidBody's {mass:0.#} kg)";
            float stiffest = share * MaxSpringRate * MaxSpringRate;
            if (a.suspensionRate > stiffest)
                return ($"{name}.{nameof(Axle.suspensionRate)}", $"is too stiff for the body: {carried} it may be at most {stiffest:0} (it is {a.suspensionRate:0})");
            float strongest = MaxDampingRatio * 2f * MathF.Sqrt(a.suspensionRate * share);
            foreach (var (field, rate) in new[] { (nameof(Axle.bumpRate), a.bumpRate), (nameof(Axle.reboundRate), a.reboundRate) })
                if (rate > strongest)
                    return ($"{name}.{field}", $"damps too hard for its spring and the body: {carried} it may be at most {strongest:0} (it is {rate:0})");
        }
        return null;
    }

    /// <summary>The axles in order: front, rear, then the others.</summary>
    public void CollectAxles(List<Axle> into)
    {
        into.Add(frontAxle);
        into.Add(rearAxle);
        foreach (var a in otherAxles) into.Add(a);
    }
}

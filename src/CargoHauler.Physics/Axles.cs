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

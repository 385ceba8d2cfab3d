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

    public (string Field, string Problem)? CheckSettings(Game game)
    {
        if (Check(nameof(frontAxle), frontAxle) is { } front) return front;
        if (Check(nameof(rearAxle), rearAxle) is { } rear) return rear;
        for (int i = 0; i < otherAxles.Length; i++)
            if (Check($"{nameof(otherAxles)}[{i}]", otherAxles[i]) is { } other) return other;
        return null;
    }

    static (string Field, string Problem)? Check(string name, Axle? a)
    {
        if (a is null) return (name, "cannot be null");
        return SettingChecks.First(
            Rate(name, nameof(a.suspensionRate), a.suspensionRate), Rate(name, nameof(a.bumpRate), a.bumpRate),
            Rate(name, nameof(a.reboundRate), a.reboundRate), Rate(name, nameof(a.antiRollBarRate), a.antiRollBarRate),
            Rate(name, nameof(a.brakeFrictionTorque), a.brakeFrictionTorque),
            Rate(name, nameof(a.handbrakeFrictionTorque), a.handbrakeFrictionTorque),
            Range(name, nameof(a.fastBumpFactor), a.fastBumpFactor, 0, 100), Range(name, nameof(a.fastReboundFactor), a.fastReboundFactor, 0, 100),
            Range(name, nameof(a.suspensionTravel), a.suspensionTravel, 0, 5), Range(name, nameof(a.maxSteeringAngle), a.maxSteeringAngle, -90, 90),
            Range(name, nameof(a.forwardGripFactor), a.forwardGripFactor, 0, 100), Range(name, nameof(a.sidewaysGripFactor), a.sidewaysGripFactor, 0, 100),
            Range(name, nameof(a.tiresPressure), a.tiresPressure, 0, 10_000), Range(name, nameof(a.optimalTiresPressure), a.optimalTiresPressure, 0, 10_000));
    }

    static (string Field, string Problem)? Rate(string axle, string field, float value) => Range(axle, field, value, 0, MaxRate);

    static (string Field, string Problem)? Range(string axle, string field, float value, float min, float max) =>
        value >= min && value <= max ? null : ($"{axle}.{field}", $"must be from {min} to {max} (it is {value})");

    /// <summary>The axles in order: front, rear, then the others.</summary>
    public void CollectAxles(List<Axle> into)
    {
        into.Add(frontAxle);
        into.Add(rearAxle);
        foreach (var a in otherAxles) into.Add(a);
    }
}

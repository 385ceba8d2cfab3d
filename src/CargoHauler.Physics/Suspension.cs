namespace CargoHauler.Physics;

/// <summary>Spring, damper and bump-stop forces of one wheel's suspension.</summary>
internal static class Suspension
{
    /// <summary>Above this compression speed (m/s) the damping rate drops to the axle's fast factor.</summary>
    public const float FastDampingSpeed = 0.15f;
    /// <summary>Past full travel the bump stop is this many times stiffer than the spring.</summary>
    const float BumpStopFactor = 10f;

    /// <summary>Force pushing the wheel down and the body up, N. <paramref name="rate"/> is positive compressing.</summary>
    public static float Force(Axle axle, float compression, float rate)
    {
        float travel = TravelOf(axle);
        float spring = axle.suspensionRate * MathF.Min(compression, travel);
        if (compression > travel) spring += axle.suspensionRate * BumpStopFactor * (compression - travel);
        return spring + Damping(axle, rate);
    }

    static float Damping(Axle axle, float rate)
    {
        bool bump = rate > 0;
        float c = bump ? axle.bumpRate : axle.reboundRate;
        float fast = bump ? axle.fastBumpFactor : axle.fastReboundFactor;
        float speed = MathF.Abs(rate);
        float f = c * MathF.Min(speed, FastDampingSpeed) + c * fast * MathF.Max(0f, speed - FastDampingSpeed);
        return bump ? f : -f;
    }

    public static float TravelOf(Axle axle) => MathF.Max(axle.suspensionTravel, 0.01f);
}

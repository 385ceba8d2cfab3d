namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The geometry of backing a semi-trailer, on the ground plane, for a rig that moves without sliding: a truck of
/// wheelbase <see cref="TruckWheelbase"/> whose hitch stands <see cref="HitchAhead"/> metres ahead of its rear axle
/// (negative behind it), and a trailer whose axle runs <see cref="TrailerLength"/> metres behind the hitch. The hitch
/// angle is the truck's heading against the trailer's, radians, positive with the truck turned to the trailer's left;
/// curvatures are 1/m along the direction each body faces, positive turning left.
/// </summary>
public readonly record struct RigBacking(float TruckWheelbase, float HitchAhead, float TrailerLength)
{
    /// <summary>The hitch angle at which the rig runs round steadily with the trailer's axle on a circle of
    /// <paramref name="trailerCurvature"/>: the hitch lies on the radius through both axles' turn centre.</summary>
    public float SteadyHitchAngle(float trailerCurvature)
    {
        float k = TrailerLength * trailerCurvature;
        return MathF.Atan(k) - MathF.Asin(Math.Clamp(HitchAhead * trailerCurvature / MathF.Sqrt(1f + k * k), -1f, 1f));
    }

    /// <summary>
    /// The truck's curvature that, backing up, turns the hitch angle from <paramref name="angle"/> towards
    /// <paramref name="wanted"/> at <paramref name="gain"/> (the share of the difference closed per metre the truck
    /// travels). Backing, the trailer folds away from straight by itself, so the truck steers the trailer's way first.
    /// </summary>
    public float TruckCurvature(float angle, float wanted, float gain)
    {
        // Per metre backed, the hitch angle changes by sin γ / l - c (1 - a cos γ / l), for truck curvature c.
        float fold = MathF.Sin(angle) / TrailerLength;
        float lever = 1f - HitchAhead * MathF.Cos(angle) / TrailerLength;
        if (MathF.Abs(lever) < 1e-3f) lever = 1e-3f;
        return (fold + gain * (angle - wanted)) / lever;
    }
}

namespace CargoHauler.Physics;

/// <summary>
/// What a tyre type brings to the slip model: peak and sliding friction factors (times the surface's static friction
/// and grip), slip stiffness per newton of load (longitudinal per unit slip ratio, lateral per radian) and a factor on
/// the surface's rolling friction. Loose surfaces (grip below 1) suit off-road tyres better.
/// </summary>
internal readonly record struct TireModel(float Peak, float Slide, float LongitudinalStiffness, float CorneringStiffness, float Rolling, float LooseSurfaceBonus)
{
    public static TireModel For(TireType type) => type switch
    {
        TireType.competition_front or TireType.competition_rear => new(1.15f, 0.95f, 24f, 20f, 1.1f, 0.9f),
        TireType.supersport_front or TireType.supersport_rear => new(1.08f, 0.9f, 22f, 18f, 1.05f, 0.95f),
        TireType.sport_front or TireType.sport_rear => new(1.0f, 0.85f, 20f, 16f, 1f, 1f),
        TireType.touring_front or TireType.touring_rear => new(0.95f, 0.8f, 18f, 14f, 0.9f, 1f),
        TireType.offroad_front or TireType.offroad_rear => new(0.85f, 0.75f, 12f, 10f, 1.1f, 1.25f),
        TireType.truck_front => new(0.85f, 0.72f, 16f, 9f, 0.45f, 1f),
        TireType.truck_rear => new(0.85f, 0.72f, 16f, 8f, 0.45f, 1f),
        _ => new(1f, 0.85f, 20f, 16f, 1f, 1f),
    };

    /// <summary>Grip factor from inflation: each 10 % away from the optimum costs about 4 % of grip.</summary>
    public static float PressureGrip(float pressure, float optimal)
    {
        if (optimal <= 0) return 1f;
        float off = MathF.Abs(pressure / optimal - 1f);
        return MathF.Max(0.5f, 1f - 0.4f * off);
    }

    /// <summary>Rolling resistance factor from inflation: an under-inflated tyre rolls heavier.</summary>
    public static float PressureRolling(float pressure, float optimal)
    {
        if (optimal <= 0 || pressure <= 0) return 1f;
        float ratio = pressure / optimal;
        return ratio >= 1f ? 1f : MathF.Min(3f, 1f / ratio);
    }
}

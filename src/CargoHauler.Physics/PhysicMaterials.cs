using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>The grip values one surface gives a tyre.</summary>
public readonly record struct SurfaceGrip(float Grip, float RollingFriction, float StaticFriction, bool SmokeAllowed);

/// <summary>Names the level's four ground surfaces and the tyre values each gives. Wheels that reference it
/// look up the material under them in every force step.</summary>
public sealed class PhysicMaterials : Component
{
    public SurfaceMaterial? track;
    [Between(0, 10)] public float trackGrip = 1f;
    [Between(0, 1)] public float trackRollingFriction = 0.018f;
    [Between(0, 10)] public float trackStaticFriction = 1f;
    public SurfaceMaterial? grass;
    [Between(0, 10)] public float grassGrip = 0.6f;
    [Between(0, 1)] public float grassRollingFriction = 0.05f;
    [Between(0, 10)] public float grassStaticFriction = 0.6f;
    public SurfaceMaterial? sand;
    [Between(0, 10)] public float sandGrip = 0.6f;
    [Between(0, 1)] public float sandRollingFriction = 0.15f;
    [Between(0, 10)] public float sandStaticFriction = 0.8f;
    public SurfaceMaterial? offRoad;
    [Between(0, 10)] public float offRoadGrip = 0.6f;
    [Between(0, 1)] public float offRoadRollingFriction = 0.05f;
    [Between(0, 10)] public float offRoadStaticFriction = 0.9f;

    /// <summary>Track values: what a wheel without any material reference uses.</summary>
    public static SurfaceGrip DefaultTrack => new(1f, 0.018f, 1f, true);

    /// <summary>The values for a surface: track (or no material) allows tyre smoke; grass, sand and off-road do not;
    /// any other material gives false, and the wheel keeps the values it had.</summary>
    public bool TryGetGrip(SurfaceMaterial? material, out SurfaceGrip grip)
    {
        if (material is null || material == track) grip = new(trackGrip, trackRollingFriction, trackStaticFriction, true);
        else if (material == grass) grip = new(grassGrip, grassRollingFriction, grassStaticFriction, false);
        else if (material == sand) grip = new(sandGrip, sandRollingFriction, sandStaticFriction, false);
        else if (material == offRoad) grip = new(offRoadGrip, offRoadRollingFriction, offRoadStaticFriction, false);
        else { grip = default; return false; }
        return true;
    }
}

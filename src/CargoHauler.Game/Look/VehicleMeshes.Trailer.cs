using static CargoHauler.Game.Look.VehicleTextures;

namespace CargoHauler.Game.Look;

public static partial class VehicleMeshes
{
    static UvRect T(TrailerSwatch s) => TrailerAtlas.Swatch(s);

    /// <summary>
    /// The semi-trailer: the box with its livery, rear frame, doors and lock rods; under it the chassis, the coupler
    /// plate and kingpin, the landing legs with their brace and crank, the side skirts, the axles with mudguards and
    /// flaps, the light bar and the striped underrun bar.
    /// </summary>
    static VehicleMeshBuilder BuildTrailerBody()
    {
        var b = new VehicleMeshBuilder();
        var chassis = T(TrailerSwatch.Chassis);
        var alu = T(TrailerSwatch.Aluminium);
        var dark = T(TrailerSwatch.DarkGrey);
        float zMid = (TrailerAtlas.BoxFront + TrailerAtlas.BoxBack) / 2, yMid = (TrailerAtlas.BoxBottom + TrailerAtlas.BoxTop) / 2;
        float length = TrailerAtlas.BoxBack - TrailerAtlas.BoxFront, height = TrailerAtlas.BoxTop - TrailerAtlas.BoxBottom;

        b.Box(new(0, yMid, zMid), new(TrailerAtlas.HalfWidth * 2, height, length),
            TrailerAtlas.FrontWall, TrailerAtlas.RearDoors, TrailerAtlas.LeftSide, TrailerAtlas.RightSide, T(TrailerSwatch.Roof), chassis);

        // The rear frame round the doors, standing proud of them, and the lock rods.
        float back = TrailerAtlas.BoxBack + 0.03f;
        b.Box(new(0, 3.98f, back), new(2.52f, 0.14f, 0.07f), alu);
        b.Box(new(0, 1.36f, back), new(2.52f, 0.12f, 0.07f), dark);
        foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 1.21f, yMid, back), new(0.10f, height, 0.07f), alu);
        foreach (float x in new[] { -0.55f, -0.2f, 0.2f, 0.55f })
            b.Cylinder(new(x, 3.88f, TrailerAtlas.BoxBack + 0.025f), new(x, 1.45f, TrailerAtlas.BoxBack + 0.025f), 0.018f, 6, alu);

        // Chassis rails and cross members; the coupler plate with the kingpin at the front.
        foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 0.45f, 1.13f, 5.9f), new(0.12f, 0.30f, 12.8f), chassis);
        foreach (float z in new[] { 1.6f, 4.5f, 7.4f, 11.6f }) b.Box(new(0, 1.16f, z), new(0.80f, 0.16f, 0.10f), chassis);
        b.Box(new(0, 1.27f, 0.25f), new(1.30f, 0.05f, 2.3f), T(TrailerSwatch.Steel));
        b.Cylinder(new(0, 1.25f, 0), new(0, 1.22f, 0), 0.08f, 12, T(TrailerSwatch.Steel), T(TrailerSwatch.Steel));
        b.Cylinder(new(0, 1.22f, 0), new(0, 1.10f, 0), 0.045f, 12, T(TrailerSwatch.Steel), T(TrailerSwatch.Steel));

        // Landing legs: outer tube, galvanised inner leg, foot; brace between them and back to the chassis; crank.
        var galv = T(TrailerSwatch.Galvanised);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 0.9f, 0.94f, 2.3f), new(0.13f, 0.66f, 0.13f), dark);
            b.Box(new(s * 0.9f, 0.38f, 2.3f), new(0.095f, 0.62f, 0.095f), galv);
            b.Box(new(s * 0.9f, 0.04f, 2.3f), new(0.26f, 0.06f, 0.30f), dark);
            b.Cylinder(new(s * 0.9f, 1.10f, 2.36f), new(s * 0.48f, 1.16f, 3.4f), 0.03f, 6, dark);
        }
        b.Box(new(0, 0.92f, 2.3f), new(1.68f, 0.08f, 0.06f), dark);
        b.Box(new(0.99f, 0.95f, 2.3f), new(0.06f, 0.16f, 0.16f), dark);
        b.Cylinder(new(1.02f, 0.95f, 2.3f), new(1.16f, 0.95f, 2.3f), 0.016f, 6, galv);
        b.Cylinder(new(1.16f, 0.95f, 2.3f), new(1.16f, 0.72f, 2.34f), 0.016f, 6, galv);

        // Side skirts between the legs and the wheels.
        foreach (float s in new[] { -1f, 1f })
            b.Box(new(s * 1.215f, 0.95f, 5.68f), new(0.03f, 0.66f, 5.3f), T(TrailerSwatch.White), T(TrailerSwatch.White),
                TrailerAtlas.Skirt, TrailerAtlas.Skirt, T(TrailerSwatch.White), chassis);

        // Axles on their hangers, mudguards over the wheels and flaps behind them.
        foreach (float z in new[] { 9.0f, 10.31f })
        {
            b.Cylinder(new(-0.82f, 0.478f, z), new(0.82f, 0.478f, z), 0.07f, 10, chassis);
            foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 0.45f, 0.82f, z), new(0.10f, 0.58f, 0.16f), chassis);
        }
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 1.02f, 1.06f, 9.655f), new(0.46f, 0.03f, 2.5f), T(TrailerSwatch.Mudflap));
            b.Box(new(s * 1.02f, 0.72f, 11.0f), new(0.46f, 0.66f, 0.02f), T(TrailerSwatch.Mudflap));
            b.Box(new(s * 0.78f, 1.14f, 9.655f), new(0.06f, 0.14f, 0.06f), chassis);
        }

        // Rear light bar, number plate, and the underrun bar on its stays.
        b.Box(new(0, 1.12f, 12.55f), new(2.42f, 0.20f, 0.10f), T(TrailerSwatch.Black));
        b.Box(new(0, 0.86f, 12.605f), new(0.52f, 0.12f, 0.01f), T(TrailerSwatch.Plate));
        var red = T(TrailerSwatch.Red);
        b.Box(new(0, 0.60f, 12.45f), new(2.30f, 0.14f, 0.12f), TrailerAtlas.UnderrunBar, TrailerAtlas.UnderrunBar, red, red, red, red);
        foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 0.6f, 0.85f, 12.45f), new(0.08f, 0.40f, 0.08f), chassis);
        return b;
    }
}

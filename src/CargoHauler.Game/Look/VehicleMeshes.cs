using System.Numerics;
using CargoHauler.Engine;
using static CargoHauler.Game.Look.VehicleTextures;

namespace CargoHauler.Game.Look;

/// <summary>
/// The truck's and trailer's meshes, built in code in their vehicles' own space (x right, y up, forward along -Z,
/// the origin where the prefab's root is). Everything fixed to a body is one mesh reading that body's texture, so
/// a body costs one draw call; each wheel is one mesh; the lamps are one mesh per group that lights together. The
/// shapes are built once per process and shared by every game (they never change).
/// </summary>
public static partial class VehicleMeshes
{
    public const string TruckBody = "truck_body";
    public const string TruckSteerWheelLeft = "truck_wheel_steer_l";
    public const string TruckSteerWheelRight = "truck_wheel_steer_r";
    public const string TruckDriveWheelLeft = "truck_wheel_drive_l";
    public const string TruckDriveWheelRight = "truck_wheel_drive_r";
    public const string TrailerBody = "trailer_body";
    public const string TrailerWheelLeft = "trailer_wheel_l";
    public const string TrailerWheelRight = "trailer_wheel_r";

    static readonly Dictionary<string, Lazy<Mesh>> Shapes = new(StringComparer.Ordinal);

    static VehicleMeshes()
    {
        Add(TruckBody, BuildTruckBody);
        Add(TruckSteerWheelLeft, () => BuildWheel(SteerWheel, left: true));
        Add(TruckSteerWheelRight, () => BuildWheel(SteerWheel, left: false));
        Add(TruckDriveWheelLeft, () => BuildWheel(DriveWheel, left: true));
        Add(TruckDriveWheelRight, () => BuildWheel(DriveWheel, left: false));
        Add(TrailerBody, BuildTrailerBody);
        Add(TrailerWheelLeft, () => BuildWheel(TrailerWheel, left: true));
        Add(TrailerWheelRight, () => BuildWheel(TrailerWheel, left: false));
        foreach (var (name, lamps) in LampGroups)
        {
            Add(name, () => BuildLamps(lamps));
            Add(name + GlowSuffix, () => BuildGlow(lamps));
        }
    }

    /// <summary>Each shape once: a name given twice is a mistake here, not a replacement.</summary>
    static void Add(string name, Func<VehicleMeshBuilder> build) =>
        Shapes.Add(name, new Lazy<Mesh>(() => build().Build(name)));

    /// <summary>The names of every vehicle mesh.</summary>
    public static IEnumerable<string> Names => Shapes.Keys;

    public static void Register(MeshLibrary meshes)
    {
        foreach (var (name, shape) in Shapes)
            meshes.Register(name, () => Share(shape.Value));
    }

    /// <summary>A game's own mesh over the shared arrays: the backend keeps its upload with the mesh.</summary>
    static Mesh Share(Mesh m) => new(m.Name, m.Positions, m.Normals, m.Uvs, m.Indices);

    static UvRect S(TruckSwatch s) => TruckAtlas.Swatch(s);

    // ---- truck ----

    /// <summary>The cab's outline seen from the left, (z, y): flat floor and back, a roof edge rounded off at both
    /// ends and a windscreen leaning back a little.</summary>
    static readonly Vector2[] CabOutline =
    [
        new(TruckAtlas.CabFront, TruckAtlas.CabBottom), new(TruckAtlas.CabBack, TruckAtlas.CabBottom),
        new(TruckAtlas.CabBack, 3.48f), new(-1.30f, TruckAtlas.CabTop), new(-3.02f, TruckAtlas.CabTop),
        new(-3.22f, TruckAtlas.WindscreenTop), new(-3.30f, TruckAtlas.WindscreenBottom),
    ];

    /// <summary>The air deflector on the roof, (z, y).</summary>
    static readonly Vector2[] DeflectorOutline = [new(-2.80f, 3.60f), new(-1.22f, 3.60f), new(-1.22f, 4.02f), new(-1.40f, 4.06f), new(-2.50f, 3.78f)];

    static VehicleMeshBuilder BuildTruckBody()
    {
        var b = new VehicleMeshBuilder();
        var paint = S(TruckSwatch.Paint);
        var plastic = S(TruckSwatch.Plastic);
        var chassis = S(TruckSwatch.Chassis);
        var chrome = S(TruckSwatch.Chrome);
        float w = TruckAtlas.CabHalfWidth;

        // Cab, its roof deflector and sun visor.
        b.Extrude(CabOutline, -w, w, TruckAtlas.LeftSide, TruckAtlas.RightSide.Mirrored,
            [plastic, TruckAtlas.Back, paint, paint, paint, TruckAtlas.Windscreen.Mirrored, TruckAtlas.Front.Mirrored]);
        b.Extrude(DeflectorOutline, -1.12f, 1.12f, paint, paint, [paint, TruckAtlas.DeflectorBack, paint, paint, paint]);
        b.Frame = Matrix4x4.CreateRotationX(-12 * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, 3.55f, -3.31f);
        b.Box(Vector3.Zero, new(2.34f, 0.04f, 0.30f), paint);
        b.Frame = Matrix4x4.Identity;
        // Horns on the roof.
        foreach (float x in new[] { -0.45f, 0.45f })
            b.Cylinder(new(x, 3.66f, -2.72f), new(x, 3.66f, -2.40f), 0.04f, 8, chrome, chrome);

        // Grab handles beside the doors.
        foreach (float s in new[] { -1f, 1f })
            b.Cylinder(new(s * 1.22f, 2.9f, -3.25f), new(s * 1.22f, 1.55f, -3.25f), 0.016f, 6, chrome, chrome);

        // Mirrors on arms from the front corners: housing, glass facing back, and a small one below.
        foreach (float s in new[] { -1f, 1f })
        {
            b.Cylinder(new(s * 1.19f, 3.12f, -3.14f), new(s * 1.44f, 3.04f, -3.19f), 0.022f, 6, plastic);
            b.Cylinder(new(s * 1.19f, 2.52f, -3.14f), new(s * 1.44f, 2.58f, -3.19f), 0.022f, 6, plastic);
            b.Box(new(s * 1.47f, 2.82f, -3.20f), new(0.10f, 0.50f, 0.20f), plastic);
            b.Box(new(s * 1.47f, 2.82f, -3.097f), new(0.085f, 0.46f, 0.008f), S(TruckSwatch.MirrorGlass));
            b.Box(new(s * 1.45f, 2.42f, -3.18f), new(0.09f, 0.20f, 0.16f), plastic);
            b.Box(new(s * 1.45f, 2.42f, -3.098f), new(0.075f, 0.17f, 0.008f), S(TruckSwatch.MirrorGlass));
        }

        // Bumper: painted above with the lamp housings, black below, a chrome strip and the plate between.
        b.Box(new(0, 0.905f, -3.21f), new(2.44f, 0.25f, 0.28f), paint);
        b.Box(new(0, 0.625f, -3.19f), new(2.40f, 0.31f, 0.30f), plastic);
        b.Box(new(0, 0.778f, -3.352f), new(2.30f, 0.03f, 0.02f), chrome);
        b.Box(new(0, 0.62f, -3.345f), new(0.52f, 0.11f, 0.01f), S(TruckSwatch.White));
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 0.92f, 0.905f, -3.352f), new(0.56f, 0.18f, 0.01f), plastic);
            b.Box(new(s * 0.85f, 0.62f, -3.342f), new(0.16f, 0.12f, 0.01f), plastic);
        }

        // Below the cab in front of the front wheels, with the steps let into it.
        b.Box(new(0, 0.80f, -2.74f), new(2.36f, 0.50f, 0.62f), plastic);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 1.10f, 0.60f, -2.76f), new(0.22f, 0.04f, 0.48f), S(TruckSwatch.StepPlate));
            b.Box(new(s * 1.10f, 0.88f, -2.76f), new(0.22f, 0.04f, 0.48f), S(TruckSwatch.StepPlate));
        }

        // Front wheel arches, from the cab floor down round the tyres.
        foreach (float s in new[] { -1f, 1f })
        {
            float x0 = s * 0.84f, x1 = s * 1.22f;
            b.Arch(new(0, 0.51f, -1.9f), MathF.Min(x0, x1), MathF.Max(x0, x1), 0.60f, 0.64f, 8, 172, 12, plastic);
        }

        // Chassis: two rails, cross members, the rear light bar.
        foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 0.42f, 0.88f, -0.30f), new(0.10f, 0.30f, 5.70f), chassis);
        foreach (float z in new[] { -0.5f, 0.8f, 2.45f }) b.Box(new(0, 0.86f, z), new(0.74f, 0.16f, 0.10f), chassis);
        b.Box(new(0, 0.80f, 2.60f), new(2.0f, 0.20f, 0.10f), chassis);

        // Rear mudguards with their flaps and stays.
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 0.925f, 1.12f, 1.9f), new(0.66f, 0.04f, 1.32f), plastic);
            b.Box(new(s * 0.925f, 1.00f, 1.25f), new(0.62f, 0.24f, 0.02f), plastic);
            b.Box(new(s * 0.925f, 0.72f, 2.57f), new(0.62f, 0.80f, 0.02f), S(TruckSwatch.Rubber));
            b.Box(new(s * 0.55f, 1.06f, 1.9f), new(0.18f, 0.05f, 0.06f), chassis);
        }

        // Fuel tank on the left with straps and filler, the additive tank and battery box on the right.
        var alu = S(TruckSwatch.Aluminium);
        b.Cylinder(new(-0.83f, 0.80f, -1.08f), new(-0.83f, 0.80f, 0.42f), 0.30f, 20, alu, alu);
        foreach (float z in new[] { -0.78f, 0.12f })
            b.Cylinder(new(-0.83f, 0.80f, z - 0.03f), new(-0.83f, 0.80f, z + 0.03f), 0.306f, 20, plastic);
        b.Cylinder(new(-0.92f, 1.07f, -0.85f), new(-0.92f, 1.13f, -0.85f), 0.05f, 10, chrome, chrome);
        foreach (float z in new[] { -0.78f, 0.12f }) b.Box(new(-0.50f, 0.86f, z), new(0.12f, 0.22f, 0.07f), chassis);
        b.Cylinder(new(0.80f, 0.82f, -1.08f), new(0.80f, 0.82f, -0.52f), 0.24f, 16, S(TruckSwatch.White), S(TruckSwatch.White));
        b.Box(new(0.82f, 0.80f, 0.12f), new(0.52f, 0.44f, 0.80f), plastic);

        // Fifth wheel on its mount, and the deck plate behind the cab.
        b.Box(new(0, 1.15f, 1.55f), new(0.92f, 0.06f, 1.0f), chassis, chassis, chassis, chassis, TruckAtlas.FifthWheel, chassis);
        b.Box(new(0, 1.07f, 1.55f), new(0.70f, 0.10f, 0.70f), chassis);
        foreach (float s in new[] { -1f, 1f }) b.Box(new(s * 0.42f, 1.10f, 1.55f), new(0.10f, 0.12f, 0.40f), chassis);
        b.Box(new(0, 1.10f, -0.93f), new(0.90f, 0.03f, 0.42f), S(TruckSwatch.StepPlate));

        // Exhaust stack behind the cab with its heat shield; air and power lines coiled on the cab's back.
        b.Cylinder(new(1.0f, 1.25f, -1.02f), new(1.0f, 3.95f, -1.02f), 0.075f, 12, chrome, plastic);
        b.Cylinder(new(1.0f, 1.95f, -1.02f), new(1.0f, 2.95f, -1.02f), 0.09f, 12, S(TruckSwatch.HeatShield));
        for (int k = 0; k < 5; k++)
        {
            float x = 0.08f + k * 0.055f;
            b.Cylinder(new(-x - 0.035f, 2.2f, -1.08f), new(-x, 2.2f, -1.08f), 0.12f, 12, S(TruckSwatch.HoseRed), S(TruckSwatch.HoseRed));
            b.Cylinder(new(x, 2.2f, -1.08f), new(x + 0.035f, 2.2f, -1.08f), 0.12f, 12, S(TruckSwatch.HoseYellow), S(TruckSwatch.HoseYellow));
        }
        b.Box(new(0, 2.42f, -1.10f), new(0.8f, 0.04f, 0.08f), chassis);

        // Name badges on the doors, just off the paint.
        b.Quad(new(-w - 0.004f, 2.02f, -3.0f), new(-w - 0.004f, 2.02f, -2.15f), new(-w - 0.004f, 2.24f, -2.15f), new(-w - 0.004f, 2.24f, -3.0f), -Vector3.UnitX, TruckAtlas.Badge);
        b.Quad(new(w + 0.004f, 2.02f, -2.15f), new(w + 0.004f, 2.02f, -3.0f), new(w + 0.004f, 2.24f, -3.0f), new(w + 0.004f, 2.24f, -2.15f), Vector3.UnitX, TruckAtlas.Badge);

        AddCabInterior(b);
        return b;
    }

    /// <summary>Inside the cab, seen from the driver's seat through the glass (the shell's inner faces are not
    /// drawn): the dashboard, the pillars, the door panels, the roof lining and the back wall.</summary>
    static void AddCabInterior(VehicleMeshBuilder b)
    {
        var dark = S(TruckSwatch.Interior);
        var lining = S(TruckSwatch.Lining);
        b.Box(new(0, 2.18f, -3.04f), new(2.30f, 0.40f, 0.46f), dark);
        b.Box(new(-0.5f, 2.42f, -2.86f), new(0.62f, 0.12f, 0.20f), dark);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new(s * 1.14f, 2.95f, -3.15f), new(0.07f, 1.06f, 0.08f), dark);
            b.Box(new(s * 1.15f, 2.96f, -2.00f), new(0.06f, 1.10f, 0.10f), dark);
            b.Box(new(s * 1.16f, 1.75f, -2.62f), new(0.05f, 1.30f, 1.26f), dark);
        }
        b.Box(new(0, 3.50f, -2.25f), new(2.32f, 0.06f, 2.10f), lining);
        b.Box(new(0, 2.30f, -1.21f), new(2.32f, 2.40f, 0.04f), lining);
    }
}

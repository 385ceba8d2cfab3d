using System.Numerics;
using static CargoHauler.Game.Look.VehicleTextures;

namespace CargoHauler.Game.Look;

public static partial class VehicleMeshes
{
    /// <summary>A wheel's size (as its physics wheel has it), whether it runs twin tyres, and its face.</summary>
    readonly record struct WheelShape(float Radius, float Width, bool Twin, WheelFaceStyle Style, UvRect Face);

    static readonly WheelShape SteerWheel = new(0.52f, 0.32f, false, SteerStyle, WheelAtlas.SteerFace);
    static readonly WheelShape DriveWheel = new(0.52f, 0.60f, true, DriveStyle, WheelAtlas.DriveFace);
    static readonly WheelShape TrailerWheel = new(0.50f, 0.40f, false, TrailerStyle, WheelAtlas.TrailerFace);

    // Enough for a round wheel at the sizes the cameras show it; every corner is vertex work on each frame.
    const int WheelSegments = 18, NutCount = 8;

    /// <summary>
    /// A wheel round its centre, turning about X: a tyre with a bulging wall and a tread of one block per segment,
    /// the rim's dish pressed in from the outer face, the hub and its nuts. Twin tyres are two, side by side. A left
    /// wheel is the right one mirrored, so its dish faces out too.
    /// </summary>
    static VehicleMeshBuilder BuildWheel(WheelShape shape, bool left)
    {
        var b = new VehicleMeshBuilder();
        if (left) b.Frame = Matrix4x4.CreateScale(-1, 1, 1);
        float half = shape.Width / 2;
        if (shape.Twin)
        {
            const float gap = 0.03f;
            AddTyre(b, shape, -half, -gap / 2);
            AddTyre(b, shape, gap / 2, half);
            AddRim(b, shape, half, protrudingHub: true);
            float rim = shape.Style.RimShare * shape.Radius;
            b.Cylinder(new(-gap, 0, 0), new(gap, 0, 0), rim * 0.98f, WheelSegments, WheelAtlas.HubDark);
            b.Disc(new(-half + 0.03f, 0, 0), -Vector3.UnitX, 0, rim, WheelSegments, WheelAtlas.HubDark, rim);
        }
        else
        {
            AddTyre(b, shape, -half, half);
            AddRim(b, shape, half, protrudingHub: false);
            float rim = shape.Style.RimShare * shape.Radius;
            b.Disc(new(-half + 0.03f, 0, 0), -Vector3.UnitX, 0, rim, WheelSegments, WheelAtlas.HubDark, rim);
        }
        return b;
    }

    /// <summary>A tyre between x0 and x1: inner wall up from the bead, shoulder, tread, shoulder, outer wall down.</summary>
    static void AddTyre(VehicleMeshBuilder b, WheelShape shape, float x0, float x1)
    {
        float r = shape.Radius, rim = shape.Style.RimShare * r, bead = rim + 0.02f;
        Span<Vector2> outline =
        [
            new(x0 + 0.018f, rim), new(x0, bead + 0.04f), new(x0 - 0.006f, r * 0.86f), new(x0 + 0.016f, r - 0.012f),
            new(x0 + 0.05f, r), new(x1 - 0.05f, r),
            new(x1 - 0.016f, r - 0.012f), new(x1 + 0.006f, r * 0.86f), new(x1, bead + 0.04f), new(x1 - 0.018f, rim),
        ];
        Span<UvRect?> bands = [null, null, null, WheelAtlas.Tread.Part(0, 0, 1, 0.08f), WheelAtlas.Tread.Part(0, 0.08f, 1, 0.92f), WheelAtlas.Tread.Part(0, 0.92f, 1, 1), null, null, null];
        b.Lathe(outline, WheelSegments, bands, tileEachSegment: true, shape.Face, r);
    }

    /// <summary>The rim seen from outside at x: flange, the dish pressed in, the hub (standing out on a driven
    /// axle's twin wheels) and its nuts.</summary>
    static void AddRim(VehicleMeshBuilder b, WheelShape shape, float x, bool protrudingHub)
    {
        float r = shape.Radius, rim = shape.Style.RimShare * r, hub = rim * 0.48f;
        float dish = protrudingHub ? 0.13f : 0.08f, hubFace = protrudingHub ? x + 0.01f : x - 0.035f;
        Span<Vector2> outline =
        [
            new(x - 0.018f, rim), new(x - 0.01f, rim - 0.012f), new(x - 0.04f, rim * 0.86f), new(x - dish, rim * 0.62f),
            new(x - dish, hub), new(hubFace, hub * 0.94f), new(hubFace, 0),
        ];
        Span<UvRect?> bands = [null, null, null, null, null, null];
        b.Lathe(outline, WheelSegments, bands, tileEachSegment: false, shape.Face, r);
        for (int k = 0; k < NutCount; k++)
        {
            float a = k * MathF.Tau / NutCount;
            var at = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * hub * 0.72f;
            b.Cylinder(at + new Vector3(hubFace - 0.005f, 0, 0), at + new Vector3(hubFace + 0.022f, 0, 0), hub * 0.12f, 5, WheelAtlas.Chrome, WheelAtlas.Chrome);
        }
        b.Cylinder(new(hubFace - 0.005f, 0, 0), new(hubFace + 0.03f, 0, 0), hub * 0.42f, 14, WheelAtlas.Chrome, WheelAtlas.Chrome);
    }

    // ---- lamps ----

    /// <summary>One lamp lens: a thin box whose face shows the round or the ribbed lens.</summary>
    readonly record struct Lamp(Vector3 Centre, Vector3 Size, bool Round);

    public const string TruckHeadlights = "truck_headlights";
    public const string TruckTailLights = "truck_tail_lights";
    public const string TruckReversingLights = "truck_reversing_lights";
    public const string TruckIndicatorsLeft = "truck_indicators_l";
    public const string TruckIndicatorsRight = "truck_indicators_r";
    public const string TruckMarkerLights = "truck_marker_lights";
    public const string TrailerTailLights = "trailer_tail_lights";
    public const string TrailerReversingLights = "trailer_reversing_lights";
    public const string TrailerIndicatorsLeft = "trailer_indicators_l";
    public const string TrailerIndicatorsRight = "trailer_indicators_r";
    public const string TrailerMarkerLights = "trailer_marker_lights";

    static IEnumerable<(string, Lamp[])> LampGroups
    {
        get
        {
            // Truck: headlamps and fog lamps in the bumper, tail, reversing and indicator lamps on the rear light bar,
            // repeaters on the cab's sides, amber markers along the top of the roof deflector.
            yield return (TruckHeadlights, [.. Mirror(new(0.74f, 0.905f, -3.362f), new(0.20f, 0.13f, 0.012f), true),
                .. Mirror(new(0.96f, 0.905f, -3.362f), new(0.14f, 0.13f, 0.012f), true),
                .. Mirror(new(0.85f, 0.62f, -3.352f), new(0.12f, 0.08f, 0.012f), true)]);
            yield return (TruckTailLights, [.. Mirror(new(0.68f, 0.80f, 2.656f), new(0.28f, 0.15f, 0.012f), false)]);
            yield return (TruckReversingLights, [.. Mirror(new(0.43f, 0.80f, 2.656f), new(0.14f, 0.15f, 0.012f), false)]);
            yield return (TruckIndicatorsLeft, TruckIndicators(-1));
            yield return (TruckIndicatorsRight, TruckIndicators(1));
            yield return (TruckMarkerLights, [.. Row(new(-0.6f, 4.05f, -1.43f), new(0.3f, 0, 0), 5, new(0.12f, 0.05f, 0.03f))]);
            // Trailer: tail, reversing and indicator lamps on the rear light bar with red markers at the top corners,
            // amber markers along the sides.
            yield return (TrailerTailLights, [.. Mirror(new(0.84f, 1.12f, 12.606f), new(0.28f, 0.15f, 0.012f), false),
                .. Mirror(new(1.12f, 4.0f, 12.606f), new(0.12f, 0.05f, 0.012f), false)]);
            yield return (TrailerReversingLights, [.. Mirror(new(0.54f, 1.12f, 12.606f), new(0.14f, 0.15f, 0.012f), false)]);
            yield return (TrailerIndicatorsLeft, [new(new(-1.10f, 1.12f, 12.606f), new(0.16f, 0.15f, 0.012f), false)]);
            yield return (TrailerIndicatorsRight, [new(new(1.10f, 1.12f, 12.606f), new(0.16f, 0.15f, 0.012f), false)]);
            yield return (TrailerMarkerLights, [.. Row(new(-1.258f, 1.40f, 0.2f), new(0, 0, 1.5f), 9, new(0.012f, 0.045f, 0.09f)),
                .. Row(new(1.258f, 1.40f, 0.2f), new(0, 0, 1.5f), 9, new(0.012f, 0.045f, 0.09f))]);
        }
    }

    /// <summary>The lamp and its twin on the other side.</summary>
    static Lamp[] Mirror(Vector3 right, Vector3 size, bool round) =>
        [new(right, size, round), new(new(-right.X, right.Y, right.Z), size, round)];

    /// <summary>The truck's indicator lamps on one side (-1 left, 1 right): front corner, side repeater, rear bar.</summary>
    static Lamp[] TruckIndicators(float side) =>
    [
        new(new(side * 1.12f, 0.905f, -3.362f), new(0.12f, 0.13f, 0.012f), false),
        new(new(side * 1.206f, 1.55f, -3.0f), new(0.012f, 0.05f, 0.12f), false),
        new(new(side * 0.92f, 0.80f, 2.656f), new(0.16f, 0.15f, 0.012f), false),
    ];

    static IEnumerable<Lamp> Row(Vector3 first, Vector3 step, int count, Vector3 size)
    {
        for (int i = 0; i < count; i++) yield return new(first + step * i, size, false);
    }

    /// <summary>The suffix of a lamp group's glow mesh.</summary>
    public const string GlowSuffix = "_glow";

    static VehicleMeshBuilder BuildLamps(Lamp[] lamps)
    {
        var b = new VehicleMeshBuilder();
        foreach (var lamp in lamps) b.Box(lamp.Centre, lamp.Size, lamp.Round ? LampAtlas.Round : LampAtlas.Ribbed);
        return b;
    }

    /// <summary>A soft square of glow in front of each lamp of a group, a little larger than the lamp, facing the
    /// way the lamp's face does (along its thinnest side, away from the vehicle's middle).</summary>
    static VehicleMeshBuilder BuildGlow(Lamp[] lamps)
    {
        var b = new VehicleMeshBuilder();
        foreach (var lamp in lamps)
        {
            var s = lamp.Size;
            var axis = s.X <= s.Y && s.X <= s.Z ? Vector3.UnitX : s.Y <= s.Z ? Vector3.UnitY : Vector3.UnitZ;
            float along = Vector3.Dot(lamp.Centre, axis);
            var n = along < 0 ? -axis : axis;
            var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            var v = Vector3.Cross(n, u);
            float half = (MathF.Max(Vector3.Dot(Vector3.Abs(u), s), Vector3.Dot(Vector3.Abs(v), s)) / 2) + 0.14f;
            var c = lamp.Centre + n * (Vector3.Dot(axis, s) / 2 + 0.01f);
            b.Quad(c - u * half - v * half, c + u * half - v * half, c + u * half + v * half, c - u * half + v * half, n, LampAtlas.Glow);
        }
        return b;
    }
}

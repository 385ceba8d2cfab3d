using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

public static partial class VehicleTextures
{
    /// <summary>
    /// Where the wheels' texture keeps what: three wheel faces as seen from outside (tyre wall, rim, nuts and hub;
    /// each square covers the tyre's outer radius), the tread (one block per segment round, the tyre's width down)
    /// and plain swatches.
    /// </summary>
    internal static class WheelAtlas
    {
        public const int Size = 512;
        public static readonly UvRect SteerFace = Px(0, 0, 256, 256);
        public static readonly UvRect DriveFace = Px(256, 0, 256, 256);
        public static readonly UvRect TrailerFace = Px(0, 256, 256, 256);
        public static readonly UvRect Tread = Px(256, 256, 64, 128);
        public static readonly UvRect Rubber = Px(336, 272, 32, 32);
        public static readonly UvRect Steel = Px(400, 272, 32, 32);
        public static readonly UvRect HubDark = Px(464, 272, 32, 32);
        public static readonly UvRect Chrome = Px(336, 336, 32, 32);

        static UvRect Px(float x, float y, float w, float h) => UvRect.Pixels(x, y, w, h, Size, Size);
    }

    /// <summary>How a wheel's face is drawn: the rim's share of the tyre's radius and its colours.</summary>
    internal readonly record struct WheelFaceStyle(float RimShare, Color Rim, Color RimShade, Color Hub, int HandHoles);

    internal static readonly WheelFaceStyle SteerStyle = new(0.56f, new(0.82f, 0.84f, 0.87f), new(0.55f, 0.57f, 0.6f), new(0.30f, 0.31f, 0.33f), 8);
    internal static readonly WheelFaceStyle DriveStyle = new(0.56f, new(0.74f, 0.76f, 0.79f), new(0.45f, 0.47f, 0.5f), new(0.22f, 0.23f, 0.25f), 10);
    internal static readonly WheelFaceStyle TrailerStyle = new(0.58f, new(0.86f, 0.86f, 0.84f), new(0.6f, 0.6f, 0.58f), new(0.35f, 0.35f, 0.36f), 10);

    static void DrawWheels(TextureCanvas canvas)
    {
        var p = new VehiclePainter(canvas);
        p.Rect(0, 0, WheelAtlas.Size, WheelAtlas.Size, Rubber);
        DrawWheelFace(p, 0, 0, SteerStyle);
        DrawWheelFace(p, 256, 0, DriveStyle);
        DrawWheelFace(p, 0, 256, TrailerStyle);
        DrawTread(p, 256, 256);
        p.Rect(320, 256, 64, 64, Rubber);
        p.Rect(384, 256, 64, 64, new Color(0.66f, 0.68f, 0.71f));
        p.Rect(448, 256, 64, 64, new Color(0.16f, 0.16f, 0.17f));
        p.Gradient(320, 320, 64, 64, Chrome, ChromeDark);
    }

    /// <summary>A wheel seen from outside in a square of 256 pixels: tyre wall, rim flange, the dish with its hand
    /// holes, the hub with ten nuts and a cap.</summary>
    static void DrawWheelFace(VehiclePainter p, float x, float y, WheelFaceStyle style)
    {
        var c = p.Canvas;
        float cx = x + 128, cy = y + 128, r = 127, rim = style.RimShare * r;
        // Tyre wall: rubber, a little lighter towards the shoulder, with the bead ring inside.
        c.FillCircle(cx, cy, r, new Color(0.10f, 0.10f, 0.11f));
        c.FillCircle(cx, cy, r - 6, new Color(0.13f, 0.13f, 0.14f), inner: r - 14);
        c.FillCircle(cx, cy, rim + 8, new Color(0.06f, 0.06f, 0.07f), inner: rim);
        for (int k = 0; k < 24; k++)
        {
            float a = k * MathF.Tau / 24;
            c.Line(cx + MathF.Cos(a) * (rim + 14), cy + MathF.Sin(a) * (rim + 14), cx + MathF.Cos(a) * (rim + 22), cy + MathF.Sin(a) * (rim + 22), 2, new Color(0.15f, 0.15f, 0.16f));
        }
        // Rim: a bright flange, the dish and its hand holes.
        c.FillCircle(cx, cy, rim, style.Rim);
        c.FillCircle(cx, cy, rim - 2, style.RimShade, inner: rim - 7);
        c.FillCircle(cx, cy, rim - 8, style.Rim);
        c.FillCircle(cx, cy, rim * 0.84f, style.RimShade, inner: rim * 0.80f);
        for (int k = 0; k < style.HandHoles; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / style.HandHoles;
            float hx = cx + MathF.Cos(a) * rim * 0.66f, hy = cy + MathF.Sin(a) * rim * 0.66f;
            c.FillCircle(hx, hy, rim * 0.13f, new Color(0.03f, 0.03f, 0.04f));
            c.FillCircle(hx, hy, rim * 0.13f, style.RimShade, inner: rim * 0.11f);
        }
        // Hub, nuts and cap.
        float hub = rim * 0.48f;
        c.FillCircle(cx, cy, hub, style.Hub);
        c.FillCircle(cx, cy, hub, style.RimShade, inner: hub - 3);
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.Tau / 10;
            c.FillCircle(cx + MathF.Cos(a) * hub * 0.72f, cy + MathF.Sin(a) * hub * 0.72f, hub * 0.13f, Chrome);
            c.FillCircle(cx + MathF.Cos(a) * hub * 0.72f, cy + MathF.Sin(a) * hub * 0.72f, hub * 0.06f, ChromeDark);
        }
        c.FillCircle(cx, cy, hub * 0.42f, Chrome);
        c.FillCircle(cx, cy, hub * 0.42f, ChromeDark, inner: hub * 0.34f);
        c.FillCircle(cx - hub * 0.1f, cy - hub * 0.1f, hub * 0.12f, new Color(1, 1, 1, 0.7f));
    }

    /// <summary>One tread block, 64 pixels round and 128 across: four grooves round the tyre and a slanted cut across
    /// each block, in worn rubber.</summary>
    static void DrawTread(VehiclePainter p, float x, float y)
    {
        var groove = new Color(0.035f, 0.035f, 0.04f);
        p.Rect(x, y, 64, 128, new Color(0.13f, 0.13f, 0.14f));
        p.Grain((int)x, (int)y, 64, 128, 0.03f, 21);
        foreach (float at in new[] { 18f, 46f, 82f, 110f }) p.Rect(x, y + at - 3, 64, 6, groove);
        p.Canvas.Line(x + 14, y + 4, x + 30, y + 40, 4, groove);
        p.Canvas.Line(x + 36, y + 52, x + 28, y + 76, 4, groove);
        p.Canvas.Line(x + 30, y + 88, x + 14, y + 124, 4, groove);
        // The shoulders wear lighter.
        p.Gradient(x, y, 64, 10, new Color(0.2f, 0.2f, 0.21f), new Color(0.13f, 0.13f, 0.14f));
        p.Gradient(x, y + 118, 64, 10, new Color(0.13f, 0.13f, 0.14f), new Color(0.2f, 0.2f, 0.21f));
    }
}

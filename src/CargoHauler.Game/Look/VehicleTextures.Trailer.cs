using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

public static partial class VehicleTextures
{
    /// <summary>Where the trailer's texture keeps what: the box's two sides (each read front to back), its rear doors
    /// and front wall, swatches, the striped underrun bar and the side skirts.</summary>
    internal static class TrailerAtlas
    {
        public const int Width = 1024, Height = 512;
        /// <summary>The box's extent, which the side, door and front textures cover.</summary>
        public const float BoxFront = -1.0f, BoxBack = 12.6f, BoxBottom = 1.3f, BoxTop = 4.05f, HalfWidth = 1.25f;

        /// <summary>The left side as seen from the left: front at its left end.</summary>
        public static readonly UvRect LeftSide = Px(0, 0, 1024, 176);
        /// <summary>The right side as seen from the right: front at its right end.</summary>
        public static readonly UvRect RightSide = Px(0, 176, 1024, 176);
        public static readonly UvRect RearDoors = Px(0, 352, 256, 160);
        public static readonly UvRect FrontWall = Px(256, 352, 256, 160);
        public static readonly UvRect UnderrunBar = Px(512, 480, 256, 32);
        public static readonly UvRect Skirt = Px(768, 480, 256, 32);

        public static UvRect Swatch(TrailerSwatch s)
        {
            int i = (int)s;
            return Px(512 + 64 * (i % 8) + 16, 352 + 64 * (i / 8) + 16, 32, 32);
        }

        static UvRect Px(float x, float y, float w, float h) => UvRect.Pixels(x, y, w, h, Width, Height);
    }

    internal enum TrailerSwatch
    {
        White, Roof, Chassis, Rubber, Red, Orange, Aluminium, Galvanised,
        DarkGrey, Yellow, Steel, Mudflap, Amber, Black, Plate, Deck,
    }

    static readonly Color Panel = new(0.80f, 0.80f, 0.78f);
    static readonly Color PanelShade = new(0.68f, 0.69f, 0.68f);
    static readonly Color Rail = new(0.70f, 0.72f, 0.74f);
    static readonly Color Orange = new(0.95f, 0.50f, 0.08f);

    static void DrawTrailer(TextureCanvas canvas)
    {
        var p = new VehiclePainter(canvas);
        DrawTrailerSide(p, 0, mirrored: false);
        DrawTrailerSide(p, 176, mirrored: true);
        DrawRearDoors(p, 0, 352, 256, 160);
        DrawFrontWall(p, 256, 352, 256, 160);
        DrawTrailerSwatches(p);
        // The underrun bar in red and white blocks, the skirts white with the side stripe going on.
        for (int k = 0; k < 8; k++) p.Rect(512 + k * 32, 480, 32, 32, k % 2 == 0 ? new Color(0.82f, 0.1f, 0.08f) : White);
        p.Gradient(768, 480, 256, 32, Panel, PanelShade);
        p.Rect(768, 484, 256, 6, Orange);
        p.Rect(768, 506, 256, 6, new Color(0.25f, 0.26f, 0.27f));
    }

    /// <summary>One side of the box in 1024 x 176 pixels from <paramref name="top"/>: white panels on posts, the top
    /// and bottom rails with reflectors, the orange side stripe and the name in large letters.</summary>
    static void DrawTrailerSide(VehiclePainter p, float top, bool mirrored)
    {
        const float w = 1024, h = 176;
        float X(float z) { float s = (z - TrailerAtlas.BoxFront) / (TrailerAtlas.BoxBack - TrailerAtlas.BoxFront); return (mirrored ? 1 - s : s) * w; }
        float Y(float y) => top + (TrailerAtlas.BoxTop - y) / (TrailerAtlas.BoxTop - TrailerAtlas.BoxBottom) * h;
        Vector2 P(float z, float y) => new(X(z), Y(y));

        p.Gradient(0, top, w, h, new Color(0.86f, 0.86f, 0.84f), Panel);
        p.Grain(0, (int)top, (int)w, (int)h, 0.012f, 31);
        // Posts behind the skin, every 0.62 m.
        for (float z = TrailerAtlas.BoxFront + 0.62f; z < TrailerAtlas.BoxBack - 0.3f; z += 0.62f)
        {
            p.Rect(X(z) - 1, top, 2, h, PanelShade);
            p.Rect(X(z) + 1, top, 1, h, new Color(1, 1, 1, 0.5f));
        }
        // The rear third sweeps up in the truck's red.
        Span<Vector2> sweep = [P(7.2f, 1.30f), P(12.6f, 1.30f), P(12.6f, 3.90f), P(11.3f, 3.90f)];
        p.Polygon(sweep, Paint);
        Span<Vector2> sweepEdge = [P(6.7f, 1.30f), P(7.05f, 1.30f), P(11.15f, 3.90f), P(10.8f, 3.90f)];
        p.Polygon(sweepEdge, Orange);
        // Side stripe.
        p.Rect(0, Y(1.98f), w, Y(1.74f) - Y(1.98f), Orange);
        p.Rect(0, Y(2.04f), w, Y(2.00f) - Y(2.04f), PaintDark);
        // Name and trade.
        p.Lettering("CARGO HAULER", MathF.Round(X(3.6f)), MathF.Round(Y(3.05f)), 7, Paint, new Color(0, 0, 0, 0.3f), PaintDark, 1.5f);
        p.Lettering("PARKED RIGHT, EVERY TIME", MathF.Round(X(3.6f)), MathF.Round(Y(2.38f)), 2, new Color(0.3f, 0.31f, 0.33f), new Color(0, 0, 0, 0.15f));
        // Rails and corner posts.
        p.Gradient(0, top, w, Y(3.94f) - top, Chrome, Rail);
        p.Rect(0, Y(3.94f), w, 1.5f, new Color(0.4f, 0.42f, 0.44f));
        p.Gradient(0, Y(1.50f), w, top + h - Y(1.50f), Rail, new Color(0.42f, 0.44f, 0.46f));
        p.Rect(0, Y(1.50f), w, 1.5f, new Color(0.35f, 0.36f, 0.38f));
        foreach (float z in new[] { TrailerAtlas.BoxFront, TrailerAtlas.BoxBack - 0.09f })
            p.GradientAcross(MathF.Min(X(z), X(z + 0.09f)), top, MathF.Abs(X(z + 0.09f) - X(z)), h, Chrome, Rail);
        for (float z = 0.2f; z < 12.2f; z += 1.5f)
            p.Canvas.FillRoundedRect(X(z) - 4, Y(1.44f), 8, 5, 1.5f, Amber);
    }

    /// <summary>The rear doors: two panels in a frame, their lock rods and hinges, and the red and white edge
    /// marking.</summary>
    static void DrawRearDoors(VehiclePainter p, float x, float y, float w, float h)
    {
        p.Gradient(x, y, w, h, Rail, new Color(0.55f, 0.57f, 0.6f));
        p.Gradient(x + 9, y + 8, w / 2 - 10, h - 16, White, Panel);
        p.Gradient(x + w / 2 + 1, y + 8, w / 2 - 10, h - 16, White, Panel);
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.012f, 41);
        p.Rect(x + w / 2 - 1, y + 8, 2, h - 16, new Color(0.3f, 0.31f, 0.32f));
        // Edge marking.
        for (int k = 0; k < 10; k++)
        {
            var c = k % 2 == 0 ? new Color(0.85f, 0.1f, 0.08f) : White;
            p.Rect(x + 10 + k * (w - 20) / 10, y + h - 15, (w - 20) / 10, 5, c);
            p.Rect(x + 10, y + 10 + k * (h - 26) / 10, 4, (h - 26) / 10, c);
            p.Rect(x + w - 14, y + 10 + k * (h - 26) / 10, 4, (h - 26) / 10, c);
        }
        // Lock rods with their handles, and hinges on the outer edges.
        foreach (float rx in new[] { 0.28f, 0.42f, 0.58f, 0.72f })
        {
            p.Gradient(x + rx * w - 1.5f, y + 10, 3, h - 20, Chrome, Rail);
            p.Canvas.FillRoundedRect(x + rx * w - 3, y + h * 0.55f, 6, 14, 2, new Color(0.35f, 0.36f, 0.38f));
            p.Rect(x + rx * w - 4, y + 12, 8, 3, new Color(0.3f, 0.3f, 0.32f));
            p.Rect(x + rx * w - 4, y + h - 24, 8, 3, new Color(0.3f, 0.3f, 0.32f));
        }
        foreach (float hy in new[] { 0.15f, 0.38f, 0.62f, 0.85f })
        {
            p.Rect(x + 4, y + hy * h - 4, 14, 8, new Color(0.3f, 0.31f, 0.32f));
            p.Rect(x + w - 18, y + hy * h - 4, 14, 8, new Color(0.3f, 0.31f, 0.32f));
        }
    }

    /// <summary>The front wall: white panel, rails, and the air and power couplings low in the middle.</summary>
    static void DrawFrontWall(VehiclePainter p, float x, float y, float w, float h)
    {
        p.Gradient(x, y, w, h, White, Panel);
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.012f, 51);
        p.Gradient(x, y, w, 6, Chrome, Rail);
        p.Gradient(x, y + h - 10, w, 10, Rail, new Color(0.42f, 0.44f, 0.46f));
        p.GradientAcross(x, y, 7, h, Chrome, Rail);
        p.GradientAcross(x + w - 7, y, 7, h, Rail, Chrome);
        p.Canvas.FillRoundedRect(x + w / 2 - 30, y + h - 40, 60, 24, 4, new Color(0.25f, 0.26f, 0.27f));
        p.Canvas.FillCircle(x + w / 2 - 16, y + h - 28, 6, new Color(0.8f, 0.14f, 0.1f));
        p.Canvas.FillCircle(x + w / 2, y + h - 28, 6, Yellow);
        p.Canvas.FillCircle(x + w / 2 + 16, y + h - 28, 6, Plastic);
        p.Rect(x + 10, y + h * 0.45f, w - 20, 8, Orange);
    }

    static void DrawTrailerSwatches(VehiclePainter p)
    {
        void Fill(TrailerSwatch s, Color c, float grain = 0.015f)
        {
            int i = (int)s, sx = 512 + 64 * (i % 8), sy = 352 + 64 * (i / 8);
            p.Rect(sx, sy, 64, 64, c);
            if (grain > 0) p.Grain(sx, sy, 64, 64, grain, 60 + i);
        }
        Fill(TrailerSwatch.White, Panel);
        Fill(TrailerSwatch.Roof, new Color(0.58f, 0.59f, 0.59f));
        for (int k = 0; k < 64; k += 4) p.Rect(512 + 64, 352 + k, 64, 1, new Color(0.48f, 0.49f, 0.49f));
        Fill(TrailerSwatch.Chassis, ChassisGrey, 0.03f);
        Fill(TrailerSwatch.Rubber, Rubber);
        Fill(TrailerSwatch.Red, new Color(0.78f, 0.1f, 0.08f));
        Fill(TrailerSwatch.Orange, Orange);
        Fill(TrailerSwatch.Aluminium, Aluminium, 0);
        p.Grain(512 + 64 * 6, 352, 64, 64, 0.05f, 66, 16, 1);
        Fill(TrailerSwatch.Galvanised, new Color(0.62f, 0.64f, 0.66f), 0.05f);
        Fill(TrailerSwatch.DarkGrey, new Color(0.26f, 0.27f, 0.28f), 0.03f);
        Fill(TrailerSwatch.Yellow, Yellow);
        Fill(TrailerSwatch.Steel, new Color(0.55f, 0.57f, 0.6f), 0.02f);
        Fill(TrailerSwatch.Mudflap, new Color(0.09f, 0.09f, 0.1f), 0.03f);
        Fill(TrailerSwatch.Amber, Amber);
        Fill(TrailerSwatch.Black, Plastic);
        Fill(TrailerSwatch.Plate, new Color(0.95f, 0.85f, 0.2f));
        p.Canvas.TextCentered("CH 15", 512 + 64 * 6 + 32, 352 + 64 + 32, 1f, Plastic);
        Fill(TrailerSwatch.Deck, new Color(0.36f, 0.30f, 0.24f), 0.05f);
    }
}

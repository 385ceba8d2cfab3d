using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// The textures the truck and trailer meshes read: one atlas per vehicle body (paint, livery, glass, metal and
/// rubber side by side), one for the wheels, one for the lamp lenses, and those of the tyre marks and dust. Each is drawn once per process and copied
/// into every game that asks for it, so many games (tests) do not pay for drawing again.
/// </summary>
public static partial class VehicleTextures
{
    public const string Truck = "VehicleTruck";
    public const string Trailer = "VehicleTrailer";
    public const string Wheels = "VehicleWheels";
    public const string Lamps = "VehicleLamps";

    static readonly Lazy<PixelTexture> TruckTexture = new(() => TextureCanvas.Make(Truck, TruckAtlas.Size, TruckAtlas.Size, DrawTruck));
    static readonly Lazy<PixelTexture> TrailerTexture = new(() => TextureCanvas.Make(Trailer, TrailerAtlas.Width, TrailerAtlas.Height, DrawTrailer));
    static readonly Lazy<PixelTexture> WheelTexture = new(() => TextureCanvas.Make(Wheels, WheelAtlas.Size, WheelAtlas.Size, DrawWheels));
    static readonly Lazy<PixelTexture> LampTexture = new(() => TextureCanvas.Make(Lamps, LampAtlas.Width, LampAtlas.Height, DrawLamps));
    static readonly Lazy<PixelTexture> MarksTexture = new(() => TyreMarkRing.Draw(TyreMarks.TextureName));
    static readonly Lazy<PixelTexture> DustTexture = new(() => TyreDust.Draw(TyreDust.TextureName));

    public static void Register(TextureRegistry textures)
    {
        textures.Register(Truck, () => Copy(TruckTexture.Value));
        textures.Register(Trailer, () => Copy(TrailerTexture.Value));
        textures.Register(Wheels, () => Copy(WheelTexture.Value));
        textures.Register(Lamps, () => Copy(LampTexture.Value));
        textures.Register(TyreMarks.TextureName, () => Copy(MarksTexture.Value));
        textures.Register(TyreDust.TextureName, () => Copy(DustTexture.Value));
    }

    /// <summary>A game's own copy: the backend keeps its upload with the texture.</summary>
    internal static PixelTexture Copy(PixelTexture drawn)
    {
        var p = new PixelTexture(drawn.Name, drawn.PixelWidth, drawn.PixelHeight);
        drawn.Pixels.CopyTo(p.Pixels, 0);
        return p;
    }

    // ---- colours ----

    internal static readonly Color Paint = new(0.70f, 0.09f, 0.07f);
    static readonly Color PaintLight = new(0.82f, 0.16f, 0.11f);
    static readonly Color PaintDark = new(0.44f, 0.05f, 0.04f);
    static readonly Color Chrome = new(0.86f, 0.87f, 0.89f);
    static readonly Color ChromeDark = new(0.48f, 0.51f, 0.55f);
    static readonly Color Plastic = new(0.08f, 0.08f, 0.09f);
    static readonly Color ChassisGrey = new(0.17f, 0.18f, 0.19f);
    static readonly Color Aluminium = new(0.62f, 0.64f, 0.66f);
    static readonly Color GlassDark = new(0.07f, 0.10f, 0.14f);
    static readonly Color GlassSky = new(0.46f, 0.60f, 0.74f);
    static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    static readonly Color White = new(0.93f, 0.93f, 0.91f);
    static readonly Color Amber = new(0.96f, 0.56f, 0.08f);
    static readonly Color Yellow = new(0.95f, 0.78f, 0.12f);
    static readonly Color Gap = new(0.05f, 0.02f, 0.02f, 0.85f);
    static readonly Color Shadow = new(0, 0, 0, 0.55f);

    /// <summary>Where the truck's texture keeps what: the cab's two sides, the windscreen and the front below it, the
    /// back of the cab and of its roof deflector, the name badge, the fifth wheel's top, and plain swatches.</summary>
    internal static class TruckAtlas
    {
        public const int Size = 512;
        /// <summary>The cab outline's extent, which the side textures cover.</summary>
        public const float CabFront = -3.34f, CabBack = -1.16f, CabBottom = 1.05f, CabTop = 3.60f;
        /// <summary>The cab's width, which the front and back textures cover.</summary>
        public const float CabHalfWidth = 1.2f;
        public const float WindscreenTop = 3.50f, WindscreenBottom = 2.42f;

        /// <summary>The left side as seen from the left: front at its left end.</summary>
        public static readonly UvRect LeftSide = Px(0, 0, 256, 224);
        /// <summary>The right side as seen from the right: front at its right end.</summary>
        public static readonly UvRect RightSide = Px(256, 0, 256, 224);
        public static readonly UvRect Windscreen = Px(0, 224, 256, 66);
        public static readonly UvRect Front = Px(0, 290, 256, 94);
        public static readonly UvRect Badge = Px(256, 224, 256, 64);
        public static readonly UvRect Back = Px(256, 288, 128, 96);
        public static readonly UvRect FifthWheel = Px(384, 288, 128, 96);
        public static readonly UvRect DeflectorBack = Px(0, 448, 256, 64);

        public static UvRect Swatch(TruckSwatch s) => SwatchRect((int)s, 384, Size, Size);

        static UvRect Px(float x, float y, float w, float h) => UvRect.Pixels(x, y, w, h, Size, Size);
    }

    /// <summary>Plain and patterned patches of the truck's texture.</summary>
    internal enum TruckSwatch
    {
        Paint, PaintDark, Chrome, Plastic, Chassis, Aluminium, Glass, Rubber,
        StepPlate, MirrorGlass, White, Amber, HeatShield, Underbody, HoseRed, HoseYellow,
        Interior, Lining,
    }

    const int SwatchCell = 32;

    /// <summary>A patch of 32 x 32 pixels in rows of sixteen from <paramref name="top"/>; only its middle is read, so
    /// the smaller copies of the texture keep its colour.</summary>
    static UvRect SwatchRect(int index, int top, int width, int height) =>
        UvRect.Pixels(SwatchCell * (index % 16) + 8, top + SwatchCell * (index / 16) + 8, 16, 16, width, height);

    /// <summary>Fills a swatch's patch; returns its top-left pixel.</summary>
    static (int X, int Y) FillSwatch(VehiclePainter p, int index, int top, Color c, float grain = 0.02f)
    {
        int x = SwatchCell * (index % 16), y = top + SwatchCell * (index / 16);
        p.Rect(x, y, SwatchCell, SwatchCell, c);
        if (grain > 0) p.Grain(x, y, SwatchCell, SwatchCell, grain, index + top);
        return (x, y);
    }

    static void DrawTruck(TextureCanvas canvas)
    {
        var p = new VehiclePainter(canvas);
        DrawCabSide(p, 0, mirrored: false);
        DrawCabSide(p, 256, mirrored: true);
        DrawWindscreen(p);
        DrawCabFront(p);
        DrawBadge(p, 256, 224, 256, 64);
        DrawCabBack(p);
        DrawDeflectorBack(p);
        DrawFifthWheel(p);
        DrawTruckSwatches(p);
    }

    /// <summary>One side of the cab, 256 x 224 pixels from <paramref name="left"/>: door, side window, air intake,
    /// the livery's sweep; the right side is drawn mirrored so that its front lies at its right end.</summary>
    static void DrawCabSide(VehiclePainter p, float left, bool mirrored)
    {
        const float w = 256, h = 224;
        float X(float z) { float s = (z - TruckAtlas.CabFront) / (TruckAtlas.CabBack - TruckAtlas.CabFront); return left + (mirrored ? 1 - s : s) * w; }
        float Y(float y) => (TruckAtlas.CabTop - y) / (TruckAtlas.CabTop - TruckAtlas.CabBottom) * h;
        Vector2 P(float z, float y) => new(X(z), Y(y));
        float L(float z0, float z1) => MathF.Min(X(z0), X(z1));
        float W(float z0, float z1) => MathF.Abs(X(z1) - X(z0));

        p.Gradient(left, 0, w, h, PaintLight, Paint);
        p.Gradient(left, Y(1.55f), w, h - Y(1.55f), Paint, PaintDark);
        p.Grain((int)left, 0, (int)w, (int)h, 0.015f, 7);
        // The rounded front corner and the roof edge catch the light differently.
        p.Gradient(left, 0, w, 6, new Color(1, 1, 1, 0.25f), new Color(1, 1, 1, 0));
        if (mirrored) p.GradientAcross(left + w - 14, 0, 14, h, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.35f));
        else p.GradientAcross(left, 0, 14, h, new Color(0, 0, 0, 0.35f), new Color(0, 0, 0, 0));

        // Air intake behind the door, above the livery: dark slats.
        p.Canvas.FillRoundedRect(L(-1.86f, -1.26f), Y(3.05f), W(-1.86f, -1.26f), Y(2.25f) - Y(3.05f), 4, Plastic);
        for (float y = 3.0f; y > 2.3f; y -= 0.085f)
            p.Rect(L(-1.83f, -1.29f), Y(y), W(-1.83f, -1.29f), 2, new Color(0.30f, 0.31f, 0.33f));

        // The livery: a broad white sweep rising towards the back, edged in amber, with a red line through it.
        Span<Vector2> edge = [P(-3.34f, 1.36f), P(-1.16f, 1.70f), P(-1.16f, 1.80f), P(-3.34f, 1.46f)];
        p.Polygon(edge, Amber);
        Span<Vector2> sweep = [P(-3.34f, 1.48f), P(-1.16f, 1.82f), P(-1.16f, 2.16f), P(-3.34f, 1.90f)];
        p.Polygon(sweep, White);
        Span<Vector2> pin = [P(-3.34f, 1.66f), P(-1.16f, 1.98f), P(-1.16f, 2.02f), P(-3.34f, 1.70f)];
        p.Polygon(pin, Paint);

        // Door: its gaps, handle and the side window with a dip at the front.
        DoorGap(p, P(-3.24f, 3.47f), P(-1.92f, 1.12f));
        Span<Vector2> seal = [P(-3.17f, 2.28f), P(-3.09f, 3.41f), P(-2.00f, 3.41f), P(-2.00f, 2.49f), P(-2.66f, 2.49f), P(-2.84f, 2.28f)];
        p.Polygon(seal, Plastic);
        Span<Vector2> glass = [P(-3.14f, 2.31f), P(-3.07f, 3.38f), P(-2.03f, 3.38f), P(-2.03f, 2.52f), P(-2.67f, 2.52f), P(-2.85f, 2.31f)];
        DrawGlass(p, glass, X(-3.1f), X(-2.0f));
        p.Canvas.FillRoundedRect(L(-2.30f, -2.08f), Y(2.38f), W(-2.30f, -2.08f), 6, 2, Plastic);
        p.Canvas.FillRoundedRect(L(-2.28f, -2.10f), Y(2.37f), W(-2.28f, -2.10f), 3, 1.5f, Chrome);
        // Lower trim.
        p.Gradient(left, Y(1.22f), w, h - Y(1.22f), new Color(0.12f, 0.12f, 0.13f), Plastic);
    }

    /// <summary>The gap round a door: thin dark lines between two corners, the lower edge left to the trim.</summary>
    static void DoorGap(VehiclePainter p, Vector2 a, Vector2 b)
    {
        float l = MathF.Min(a.X, b.X), r = MathF.Max(a.X, b.X);
        p.Canvas.Line(l, a.Y, r, a.Y, 1.6f, Gap);
        p.Canvas.Line(l, a.Y, l, b.Y, 1.6f, Gap);
        p.Canvas.Line(r, a.Y, r, b.Y, 1.6f, Gap);
    }

    /// <summary>Tinted glass: dark below, the sky mirrored in its upper part, and a soft streak of reflection.</summary>
    static void DrawGlass(VehiclePainter p, ReadOnlySpan<Vector2> outline, float streakFrom, float streakTo)
    {
        float top = float.MaxValue, bottom = float.MinValue, l = float.MaxValue, r = float.MinValue;
        foreach (var v in outline) { top = MathF.Min(top, v.Y); bottom = MathF.Max(bottom, v.Y); l = MathF.Min(l, v.X); r = MathF.Max(r, v.X); }
        // Band by band from the sky tint at the top to the dark tint at the bottom, clipped to the outline.
        int rows = (int)MathF.Ceiling(bottom - top);
        for (int k = 0; k < rows; k++)
        {
            float t = k / (float)Math.Max(1, rows - 1);
            var c = Color.Lerp(GlassSky, GlassDark, MathF.Pow(t, 0.7f));
            ClipFill(p, outline, top + k, top + k + 1, c);
        }
        float span = MathF.Abs(streakTo - streakFrom);
        float s0 = MathF.Min(streakFrom, streakTo);
        Span<Vector2> streak = [new(s0 + span * 0.25f, bottom), new(s0 + span * 0.42f, bottom), new(s0 + span * 0.72f, top), new(s0 + span * 0.55f, top)];
        ClipPolygon(p, outline, streak, new Color(1, 1, 1, 0.10f));
    }

    /// <summary>Fills the rows from y0 to y1 of an outline.</summary>
    static void ClipFill(VehiclePainter p, ReadOnlySpan<Vector2> outline, float y0, float y1, Color c)
    {
        Span<Vector2> clipped = stackalloc Vector2[outline.Length * 2 + 4];
        int n = ClipRows(outline, y0, y1, clipped);
        if (n >= 3) p.Polygon(clipped[..n], c);
    }

    /// <summary>Fills a shape's part that lies inside a convex outline (clipping by its bounding rows and columns is
    /// close enough for the soft streaks it draws).</summary>
    static void ClipPolygon(VehiclePainter p, ReadOnlySpan<Vector2> outline, ReadOnlySpan<Vector2> shape, Color c)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var v in outline) { top = MathF.Min(top, v.Y); bottom = MathF.Max(bottom, v.Y); }
        int rows = (int)MathF.Ceiling(bottom - top);
        Span<Vector2> row = stackalloc Vector2[outline.Length * 2 + 4];
        for (int k = 0; k < rows; k++)
        {
            int n = ClipRows(outline, top + k, top + k + 1, row);
            if (n < 3) continue;
            float a = float.MaxValue, b = float.MinValue, sa = float.MaxValue, sb = float.MinValue;
            for (int i = 0; i < n; i++) { a = MathF.Min(a, row[i].X); b = MathF.Max(b, row[i].X); }
            // The shape's extent on this row.
            float y = top + k + 0.5f;
            for (int i = 0, j = shape.Length - 1; i < shape.Length; j = i++)
            {
                var u = shape[i];
                var v = shape[j];
                if ((u.Y > y) == (v.Y > y)) continue;
                float x = u.X + (y - u.Y) / (v.Y - u.Y) * (v.X - u.X);
                sa = MathF.Min(sa, x); sb = MathF.Max(sb, x);
            }
            float x0 = MathF.Max(a, sa), x1 = MathF.Min(b, sb);
            if (x1 > x0) p.Rect(x0, top + k, x1 - x0, 1, c);
        }
    }

    /// <summary>The part of an outline between two rows (Sutherland-Hodgman against y0 and y1); returns the count.</summary>
    static int ClipRows(ReadOnlySpan<Vector2> poly, float y0, float y1, Span<Vector2> result)
    {
        Span<Vector2> tmp = stackalloc Vector2[result.Length];
        int n = Clip(poly, tmp, y0, keepBelow: true);
        return Clip(tmp[..n], result, y1, keepBelow: false);
    }

    static int Clip(ReadOnlySpan<Vector2> poly, Span<Vector2> output, float y, bool keepBelow)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            bool ina = keepBelow ? a.Y >= y : a.Y <= y;
            bool inb = keepBelow ? b.Y >= y : b.Y <= y;
            if (ina) output[n++] = a;
            if (ina != inb) output[n++] = Vector2.Lerp(a, b, (y - a.Y) / (b.Y - a.Y));
        }
        return n;
    }

    /// <summary>The windscreen band, 256 x 66 pixels: the paint round it, its seal, the glass and two wipers.</summary>
    static void DrawWindscreen(VehiclePainter p)
    {
        const float x = 0, y = 224, w = 256, h = 66;
        p.Rect(x, y, w, h, Paint);
        p.Canvas.FillRoundedRect(x + 9, y + 3, w - 18, h - 6, 6, Plastic);
        Span<Vector2> glass = [new(x + 12, y + h - 5), new(x + w - 12, y + h - 5), new(x + w - 12, y + 6), new(x + 12, y + 6)];
        DrawGlass(p, glass, x + 30, x + 200);
        // Wipers parked along the bottom.
        p.Canvas.Line(x + 40, y + h - 7, x + 118, y + h - 10, 2.2f, Plastic);
        p.Canvas.Line(x + 136, y + h - 7, x + 214, y + h - 10, 2.2f, Plastic);
        p.EdgeShade(x, y, w, h, 6, 0.25f);
    }

    /// <summary>The front below the windscreen, 256 x 94 pixels: the grille with its chrome bars and name plate,
    /// and the darker lower panel with air inlets.</summary>
    static void DrawCabFront(VehiclePainter p)
    {
        const float x = 0, y = 290, w = 256, h = 94;
        float Y(float metres) => y + (TruckAtlas.WindscreenBottom - metres) / (TruckAtlas.WindscreenBottom - TruckAtlas.CabBottom) * h;
        p.Gradient(x, y, w, h, Paint, PaintDark);
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.015f, 11);
        // Grille.
        float gt = Y(2.30f), gb = Y(1.45f);
        p.Canvas.FillRoundedRect(x + 38, gt - 2, w - 76, gb - gt + 4, 6, ChromeDark);
        p.Canvas.FillRoundedRect(x + 41, gt + 1, w - 82, gb - gt - 2, 5, new Color(0.05f, 0.05f, 0.06f));
        for (int k = 0; k < 6; k++)
        {
            float by = gt + 8 + k * (gb - gt - 12) / 5f;
            p.Gradient(x + 44, by - 1.5f, w - 88, 3.5f, Chrome, ChromeDark);
        }
        // Name plate across the top of the grille.
        p.Canvas.FillRoundedRect(x + 78, gt + 2, w - 156, 10, 3, ChromeDark);
        p.Canvas.TextCentered("HAULER", x + w / 2, gt + 7, 1.2f, White);
        // Lower panel with air inlets each side.
        float lt = Y(1.40f);
        p.Gradient(x, lt, w, y + h - lt, new Color(0.14f, 0.14f, 0.15f), Plastic);
        for (int side = 0; side < 2; side++)
        {
            float ix = side == 0 ? x + 10 : x + w - 58;
            p.Canvas.FillRoundedRect(ix, Y(2.20f), 48, Y(1.55f) - Y(2.20f), 4, Plastic);
            for (float by = Y(2.15f); by < Y(1.60f); by += 4) p.Rect(ix + 3, by, 42, 1, new Color(0.3f, 0.3f, 0.32f));
        }
        p.EdgeShade(x, y, w, h, 10, 0.3f);
    }

    /// <summary>The name badge: the game's name in white between two thin lines, on nothing, so the paint under
    /// it shows through.</summary>
    static void DrawBadge(VehiclePainter p, float x, float y, float w, float h)
    {
        p.Rect(x + 6, y + 8, w - 12, 2, White);
        p.Rect(x + 6, y + h - 10, w - 12, 2, White);
        p.Lettering("CARGO HAULER", x + w / 2, y + h / 2, 3, White, Shadow);
    }

    /// <summary>The back of the cab: paint with two ribs, darker towards the chassis, the air and power sockets.</summary>
    static void DrawCabBack(VehiclePainter p)
    {
        const float x = 256, y = 288, w = 128, h = 96;
        p.Gradient(x, y, w, h, PaintLight, Paint);
        p.Gradient(x, y + h * 0.62f, w, h * 0.38f, Paint, PaintDark);
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.015f, 5);
        // Two small windows of the sleeper at the top corners.
        foreach (float wx in new[] { x + 9, x + w - 33 })
        {
            p.Canvas.FillRoundedRect(wx - 1, y + 7, 26, 15, 4, Plastic);
            Span<Vector2> pane = [new(wx + 1, y + 20), new(wx + 23, y + 20), new(wx + 23, y + 9), new(wx + 1, y + 9)];
            DrawGlass(p, pane, wx, wx + 24);
        }
        // Pressed ribs and the white sweep carried round from the sides.
        foreach (float rx in new[] { 0.3f, 0.5f, 0.7f })
        {
            p.Rect(x + rx * w - 1, y + 26, 2, h - 40, new Color(0, 0, 0, 0.22f));
            p.Rect(x + rx * w + 1, y + 26, 1, h - 40, new Color(1, 1, 1, 0.12f));
        }
        float Y(float metres) => y + (3.48f - metres) / (3.48f - TruckAtlas.CabBottom) * h;
        p.Rect(x, Y(2.16f), w, Y(1.82f) - Y(2.16f), White);
        p.Rect(x, Y(1.82f), w, Y(1.72f) - Y(1.82f), Amber);
        p.Rect(x, Y(2.02f), w, Y(1.98f) - Y(2.02f), Paint);
        p.Canvas.FillRoundedRect(x + 50, y + h - 22, 28, 14, 3, Plastic);
        p.Canvas.FillCircle(x + 57, y + h - 15, 3.5f, new Color(0.6f, 0.12f, 0.1f));
        p.Canvas.FillCircle(x + 71, y + h - 15, 3.5f, new Color(0.7f, 0.6f, 0.15f));
        p.EdgeShade(x, y, w, h, 8, 0.3f);
    }

    /// <summary>The back of the roof deflector, where a driver behind reads the name: white letters on the paint.</summary>
    static void DrawDeflectorBack(VehiclePainter p)
    {
        const float x = 0, y = 448, w = 256, h = 64;
        p.Gradient(x, y, w, h, PaintLight, Paint);
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.015f, 13);
        p.Rect(x + 8, y + h - 12, w - 16, 3, White);
        p.Rect(x + 8, y + h - 8, w - 16, 2, Amber);
        p.Lettering("CARGO HAULER", x + w / 2, y + h / 2 - 6, 3, White, Shadow);
        p.EdgeShade(x, y, w, h, 8, 0.3f);
    }

    /// <summary>The fifth wheel's top: a greased plate with the slot the kingpin slides into from the back.</summary>
    static void DrawFifthWheel(VehiclePainter p)
    {
        const float x = 384, y = 288, w = 128, h = 96;
        p.Rect(x, y, w, h, new Color(0.20f, 0.21f, 0.22f));
        p.Grain((int)x, (int)y, (int)w, (int)h, 0.04f, 3);
        p.Canvas.FillCircle(x + w / 2, y + h * 0.45f, 34, new Color(0.06f, 0.06f, 0.06f));
        p.Grain((int)(x + w / 2 - 34), (int)(y + h * 0.45f - 34), 68, 68, 0.05f, 4, 3, 3);
        // The slot opens towards the back (the bottom of this texture).
        Span<Vector2> slot = [new(x + w / 2 - 4, y + h * 0.45f), new(x + w / 2 + 4, y + h * 0.45f), new(x + w / 2 + 22, y + h), new(x + w / 2 - 22, y + h)];
        p.Polygon(slot, new Color(0.02f, 0.02f, 0.02f));
        p.EdgeShade(x, y, w, h, 5, 0.4f);
    }

    static void DrawTruckSwatches(VehiclePainter p)
    {
        const int top = 384, n = SwatchCell;
        FillSwatch(p, (int)TruckSwatch.Paint, top, Paint, 0.015f);
        FillSwatch(p, (int)TruckSwatch.PaintDark, top, PaintDark, 0.015f);
        var (cx, cy) = FillSwatch(p, (int)TruckSwatch.Chrome, top, Chrome, 0);
        p.Gradient(cx, cy, n, n, Chrome, ChromeDark);
        FillSwatch(p, (int)TruckSwatch.Plastic, top, Plastic);
        FillSwatch(p, (int)TruckSwatch.Chassis, top, ChassisGrey, 0.03f);
        var (ax, ay) = FillSwatch(p, (int)TruckSwatch.Aluminium, top, Aluminium, 0);
        p.Grain(ax, ay, n, n, 0.05f, 9, 16, 1);
        FillSwatch(p, (int)TruckSwatch.Glass, top, Color.Lerp(GlassDark, GlassSky, 0.3f), 0);
        FillSwatch(p, (int)TruckSwatch.Rubber, top, Rubber);
        // Chequer plate for the steps and the deck behind the cab.
        var (sx, sy) = FillSwatch(p, (int)TruckSwatch.StepPlate, top, new Color(0.55f, 0.57f, 0.6f), 0);
        for (int k = 0; k < n; k += 8)
            for (int j = 0; j < n; j += 8)
                p.Canvas.Line(sx + k + 2, sy + j + ((k / 8) % 2 == 0 ? 2 : 6), sx + k + 6, sy + j + ((k / 8) % 2 == 0 ? 6 : 2), 2, new Color(0.8f, 0.82f, 0.85f));
        FillSwatch(p, (int)TruckSwatch.MirrorGlass, top, new Color(0.62f, 0.74f, 0.86f), 0);
        FillSwatch(p, (int)TruckSwatch.White, top, White);
        FillSwatch(p, (int)TruckSwatch.Amber, top, Amber);
        var (hx, hy) = FillSwatch(p, (int)TruckSwatch.HeatShield, top, new Color(0.72f, 0.73f, 0.75f), 0);
        for (int k = 4; k < n; k += 8)
            for (int j = 4; j < n; j += 8)
                p.Canvas.FillCircle(hx + k, hy + j, 2, new Color(0.2f, 0.2f, 0.22f));
        FillSwatch(p, (int)TruckSwatch.Underbody, top, new Color(0.28f, 0.29f, 0.30f), 0.03f);
        FillSwatch(p, (int)TruckSwatch.HoseRed, top, new Color(0.45f, 0.10f, 0.08f));
        FillSwatch(p, (int)TruckSwatch.HoseYellow, top, new Color(0.62f, 0.52f, 0.14f));
        FillSwatch(p, (int)TruckSwatch.Interior, top, new Color(0.24f, 0.25f, 0.26f), 0.03f);
        FillSwatch(p, (int)TruckSwatch.Lining, top, new Color(0.52f, 0.50f, 0.46f), 0.03f);
    }

    // ---- lamps ----

    /// <summary>The lamp lenses, drawn in greys: the lamp's colour tints them, lit or not.</summary>
    internal static class LampAtlas
    {
        public const int Width = 192, Height = 64;
        /// <summary>A round reflector behind clear glass (headlights).</summary>
        public static readonly UvRect Round = UvRect.Pixels(0, 0, 64, 64, Width, Height);
        /// <summary>A ribbed lens (tail, brake, indicator and reversing lamps).</summary>
        public static readonly UvRect Ribbed = UvRect.Pixels(64, 0, 64, 64, Width, Height);
        /// <summary>The soft glow round a lit lamp, clear at its edges.</summary>
        public static readonly UvRect Glow = UvRect.Pixels(129, 1, 62, 62, Width, Height);
    }

    static void DrawLamps(TextureCanvas canvas)
    {
        var p = new VehiclePainter(canvas);
        p.Rect(0, 0, 64, 64, new Color(0.55f, 0.56f, 0.58f));
        canvas.FillCircle(32, 32, 30, new Color(0.75f, 0.76f, 0.78f));
        canvas.FillCircle(32, 32, 24, new Color(0.92f, 0.93f, 0.95f));
        canvas.FillCircle(32, 32, 12, Color.White);
        canvas.FillCircle(26, 26, 6, new Color(1, 1, 1, 0.9f));
        p.Rect(64, 0, 64, 64, new Color(0.70f, 0.70f, 0.70f));
        for (int k = 0; k < 64; k += 8)
        {
            p.Gradient(64 + k, 0, 8, 64, new Color(0.95f, 0.95f, 0.95f), new Color(0.78f, 0.78f, 0.78f));
            p.Rect(64 + k, 0, 1, 64, new Color(0.55f, 0.55f, 0.55f));
        }
        p.EdgeShade(64, 0, 64, 64, 4, 0.3f);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32 - 1, dy = (y + 0.5f) / 32 - 1;
                float fall = MathUtil.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                canvas.Set(128 + x, y, Color.White.WithAlpha(fall * fall * 0.9f));
            }
    }
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// Drawing steps the vehicle textures share on top of <see cref="TextureCanvas"/>: gradients, grain, filled
/// outlines, lettering with a shadow, and a frame of metres mapped to pixels, so a panel is drawn in the units the
/// meshes are built in.
/// </summary>
sealed class VehiclePainter
{
    public VehiclePainter(TextureCanvas canvas) { Canvas = canvas; }

    public TextureCanvas Canvas { get; }
    PixelTexture Target => Canvas.Target;

    /// <summary>Fills a rectangle; pixels it covers in part are blended by how much of them it covers.</summary>
    public void Rect(float x, float y, float w, float h, Color c)
    {
        if (w <= 0 || h <= 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor(x)), x1 = Math.Min(Target.PixelWidth, (int)MathF.Ceiling(x + w));
        int y0 = Math.Max(0, (int)MathF.Floor(y)), y1 = Math.Min(Target.PixelHeight, (int)MathF.Ceiling(y + h));
        for (int py = y0; py < y1; py++)
        {
            float cy = MathF.Min(py + 1, y + h) - MathF.Max(py, y);
            for (int px = x0; px < x1; px++)
                Canvas.Blend(px, py, c, cy * (MathF.Min(px + 1, x + w) - MathF.Max(px, x)));
        }
    }

    /// <summary>Fills a rectangle from one colour at its top to another at its bottom.</summary>
    public void Gradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        int rows = Math.Max(1, (int)MathF.Ceiling(h));
        for (int r = 0; r < rows; r++)
            Rect(x, y + r, w, MathF.Min(1, h - r), Color.Lerp(top, bottom, rows > 1 ? r / (float)(rows - 1) : 0));
    }

    /// <summary>Fills a rectangle from one colour at its left to another at its right.</summary>
    public void GradientAcross(float x, float y, float w, float h, Color left, Color right)
    {
        int cols = Math.Max(1, (int)MathF.Ceiling(w));
        for (int k = 0; k < cols; k++)
            Rect(x + k, y, MathF.Min(1, w - k), h, Color.Lerp(left, right, cols > 1 ? k / (float)(cols - 1) : 0));
    }

    /// <summary>Brightens and darkens the pixels of a rectangle at random by up to <paramref name="amount"/>, in
    /// specks of <paramref name="grainX"/> by <paramref name="grainY"/> pixels; stretched along x it gives brushed metal.</summary>
    public void Grain(int x, int y, int w, int h, float amount, int seed, float grainX = 1, float grainY = 1)
    {
        var px = Target.Pixels;
        int width = Target.PixelWidth;
        for (int py = Math.Max(0, y); py < Math.Min(Target.PixelHeight, y + h); py++)
            for (int qx = Math.Max(0, x); qx < Math.Min(width, x + w); qx++)
            {
                float n = (Hash((int)(qx / grainX), (int)(py / grainY), seed) - 0.5f) * 2 * amount;
                int i = (py * width + qx) * 4;
                for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(px[i + k] + n * 255f, 0, 255);
            }
    }

    /// <summary>A number 0..1 that looks random but is the same for the same cell and seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Fills an outline of pixel points (any shape that does not cross itself), its edges smoothed: each
    /// pixel row is cut by four lines, and each pixel gets the share of those lines' spans that lies in it.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Target.PixelWidth, (int)MathF.Ceiling(maxX) + 1);
        if (x1 <= x0) return;
        var cover = new float[x1 - x0];
        Span<float> cuts = points.Length <= 64 ? stackalloc float[points.Length] : new float[points.Length];
        for (int py = Math.Max(0, (int)MathF.Floor(minY)); py < Math.Min(Target.PixelHeight, (int)MathF.Ceiling(maxY)); py++)
        {
            Array.Clear(cover);
            for (int sy = 0; sy < 4; sy++)
            {
                float y = py + (sy + 0.5f) / 4;
                int n = 0;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i];
                    var b = points[j];
                    if ((a.Y > y) != (b.Y > y)) cuts[n++] = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                }
                cuts[..n].Sort();
                for (int k = 0; k + 1 < n; k += 2)
                {
                    float from = MathF.Max(cuts[k], x0), to = MathF.Min(cuts[k + 1], x1);
                    for (int px = (int)MathF.Floor(from); px < MathF.Ceiling(to); px++)
                        cover[px - x0] += (MathF.Min(px + 1, to) - MathF.Max(px, from)) / 4;
                }
            }
            for (int i = 0; i < cover.Length; i++)
                if (cover[i] > 0) Canvas.Blend(x0 + i, py, c, MathF.Min(1, cover[i]));
        }
    }

    /// <summary>Lettering in the pixel font centred on (cx, cy), each dot drawn as a rounded square a little larger
    /// than the dot, so neighbours run together into smooth strokes; with a soft dark shadow below and to the right
    /// and, when given, an outline of <paramref name="outlineWidth"/> pixels.</summary>
    public void Lettering(string text, float cx, float cy, float scale, Color c, Color shadow, Color? outline = null, float outlineWidth = 0)
    {
        int cols = (int)MathF.Ceiling(BitmapFont.Measure(text, 1)), rows = BitmapFont.GlyphHeight;
        if (cols <= 0) return;
        var dots = TextureCanvas.Make("lettering", cols, rows, d => d.Text(text, 0, 0, 1, Color.White));
        float x0 = cx - cols * scale / 2, y0 = cy - rows * scale / 2;
        float offset = MathF.Max(1, scale * 0.35f);
        Dots(dots, x0 + offset, y0 + offset, scale, outlineWidth, shadow);
        if (outline is { } o) Dots(dots, x0, y0, scale, outlineWidth, o);
        Dots(dots, x0, y0, scale, 0, c);
    }

    void Dots(PixelTexture dots, float x0, float y0, float scale, float grow, Color c)
    {
        float e = scale * 0.22f + grow;
        for (int y = 0; y < dots.PixelHeight; y++)
            for (int x = 0; x < dots.PixelWidth; x++)
                if (dots.Pixels[(y * dots.PixelWidth + x) * 4 + 3] > 127)
                    Canvas.FillRoundedRect(x0 + x * scale - e, y0 + y * scale - e, scale + 2 * e, scale + 2 * e, scale * 0.5f + grow, c);
    }

    /// <summary>Darkens towards the edges of a rectangle, as a rounded panel catches less light there.</summary>
    public void EdgeShade(float x, float y, float w, float h, float width, float strength)
    {
        for (int k = 0; k < (int)width; k++)
        {
            var c = new Color(0, 0, 0, strength * (1 - k / width));
            Canvas.FillRect(x + k, y, 1, h, c);
            Canvas.FillRect(x + w - 1 - k, y, 1, h, c);
        }
    }
}

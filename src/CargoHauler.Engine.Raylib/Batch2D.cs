using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

/// <summary>
/// Flat shapes in pixels from the top-left, every vertex put through the caller's transform. Colours are
/// premultiplied (the whole 2D pass blends that way), edges of filled shapes get a half-pixel fade so rounded
/// corners and rotated rectangles come out smooth without multisampling.
/// </summary>
internal sealed class Batch2D
{
    const int MaxCornerSegments = 12;
    // One ring of a rounded rectangle: up to four corners of MaxCornerSegments + 1 points.
    readonly Vector2[] _inner = new Vector2[4 * (MaxCornerSegments + 1)];
    readonly Vector2[] _outer = new Vector2[4 * (MaxCornerSegments + 1)];

    /// <summary>A texture with a white texel at <see cref="SolidUv"/>, so fills share one draw call with text.</summary>
    public uint SolidTexture { get; set; }
    public Vector2 SolidUv { get; set; }

    uint _runTexture = uint.MaxValue;
    int _runs, _quads;

    /// <summary>The draw calls (one per run of quads with the same texture) and quads queued since the last
    /// <see cref="TakeCounts"/>, which the library draws when its batch is flushed.</summary>
    public (int Draws, int Quads) TakeCounts()
    {
        var counts = (_runs, _quads);
        (_runs, _quads, _runTexture) = (0, 0, uint.MaxValue);
        return counts;
    }

    void Count(uint texture, int quads)
    {
        if (texture != _runTexture) { _runs++; _runTexture = texture; }
        _quads += quads;
    }

    public static Raylib_cs.Color Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Raylib_cs.Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>A textured quad; uv0 is the texture coordinate of the rectangle's top-left, uv1 of its bottom-right.</summary>
    public void Quad(uint texture, RectF r, Vector2 uv0, Vector2 uv1, Raylib_cs.Color tint, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        // The batch keeps its texture only while the draw mode stays the same, so everything here is drawn as quads.
        Rlgl.SetTexture(texture);
        Count(texture, 1);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(a, uv0.X, uv0.Y); Vertex(d, uv0.X, uv1.Y); Vertex(c, uv1.X, uv1.Y); Vertex(b, uv1.X, uv0.Y);
        Rlgl.End();
    }

    /// <summary>A filled rectangle with rounded corners (radius in the rectangle's own units) and soft edges.</summary>
    public void RoundedRect(RectF r, Color color, float radius, in Matrix3x2 m)
    {
        float x0 = MathF.Min(r.X, r.XMax), x1 = MathF.Max(r.X, r.XMax);
        float y0 = MathF.Min(r.Y, r.YMax), y1 = MathF.Max(r.Y, r.YMax);
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        var pc = Premultiply(color);

        // Half a screen pixel, measured in the rectangle's units.
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        float half = scale > 1e-6f ? 0.5f / scale : 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2);
        float inset = MathF.Min(half, MathF.Min(w, h) / 2);
        float innerRadius = MathF.Max(radius - inset, 0f);
        float outerRadius = radius + half;
        int seg = radius <= 0 ? 1 : Math.Clamp((int)MathF.Ceiling(radius * scale / 2.5f), 2, MaxCornerSegments);

        int n = 0;
        // Corners clockwise on screen from the top-left; each arc sweeps a quarter turn.
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = corner is 1 or 2 ? 1 : -1, sy = corner >= 2 ? 1 : -1;
            float start = MathF.PI + corner * MathF.PI / 2;
            float ix = (sx < 0 ? x0 + inset + innerRadius : x1 - inset - innerRadius);
            float iy = (sy < 0 ? y0 + inset + innerRadius : y1 - inset - innerRadius);
            float ox = (sx < 0 ? x0 - half + outerRadius : x1 + half - outerRadius);
            float oy = (sy < 0 ? y0 - half + outerRadius : y1 + half - outerRadius);
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2) / seg;
                float cx = MathF.Cos(a), cy = MathF.Sin(a);
                _inner[n] = Vector2.Transform(new Vector2(ix + cx * innerRadius, iy + cy * innerRadius), m);
                _outer[n] = Vector2.Transform(new Vector2(ox + cx * outerRadius, oy + cy * outerRadius), m);
                n++;
            }
        }

        var uv = SolidUv;
        Rlgl.SetTexture(SolidTexture);
        Count(SolidTexture, (n - 1) / 2 + n);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(pc.R, pc.G, pc.B, pc.A);
        // The inside as a fan, two triangles per quad (the last quad may repeat its final point).
        for (int i = 1; i + 1 < n; i += 2)
        {
            int k = Math.Min(i + 2, n - 1);
            Vertex(_inner[0], uv.X, uv.Y); Vertex(_inner[i], uv.X, uv.Y); Vertex(_inner[i + 1], uv.X, uv.Y); Vertex(_inner[k], uv.X, uv.Y);
        }
        // The edge: a band fading from the colour to nothing over one screen pixel.
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Rlgl.Color4ub(pc.R, pc.G, pc.B, pc.A);
            Vertex(_inner[i], uv.X, uv.Y);
            Vertex(_inner[j], uv.X, uv.Y);
            Rlgl.Color4ub(0, 0, 0, 0);
            Vertex(_outer[j], uv.X, uv.Y);
            Vertex(_outer[i], uv.X, uv.Y);
        }
        Rlgl.End();
    }

    static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

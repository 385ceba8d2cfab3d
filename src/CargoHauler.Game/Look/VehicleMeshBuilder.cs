using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>A rectangle of a texture in texture coordinates (0..1 from the top-left). A rectangle whose U0 is right
/// of its U1 shows the texture mirrored.</summary>
readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    /// <summary>A rectangle of pixels of a texture of the given size.</summary>
    public static UvRect Pixels(float x, float y, float w, float h, float textureWidth, float textureHeight) =>
        new(x / textureWidth, y / textureHeight, (x + w) / textureWidth, (y + h) / textureHeight);

    /// <summary>The point s across (0 left, 1 right) and t down (0 top, 1 bottom).</summary>
    public Vector2 At(float s, float t) => new(U0 + (U1 - U0) * s, V0 + (V1 - V0) * t);

    /// <summary>The same rectangle read right to left.</summary>
    public UvRect Mirrored => new(U1, V0, U0, V1);

    /// <summary>The part from s0 to s1 across and t0 to t1 down.</summary>
    public UvRect Part(float s0, float t0, float s1, float t1)
    {
        var a = At(s0, t0);
        var b = At(s1, t1);
        return new(a.X, a.Y, b.X, b.Y);
    }
}

/// <summary>
/// Collects the triangles of one vehicle mesh whose parts all read one texture (an atlas of paint, glass, metal and
/// rubber). Shapes go in through <see cref="Frame"/>, so a part can be placed, turned or mirrored; every face is
/// wound to face the way its normal points, so back faces can be culled.
/// </summary>
sealed class VehicleMeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<int> _indices = new();
    Matrix4x4 _frame = Matrix4x4.Identity;

    /// <summary>Where the shapes added next are placed (identity: as given).</summary>
    public Matrix4x4 Frame { get => _frame; set => _frame = value; }

    public int VertexCount => _positions.Count;

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(p, _frame));
        var wn = Vector3.TransformNormal(n, _frame);
        _normals.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>A triangle of the last added vertices, turned round if it does not face along its normals.</summary>
    void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) < 0) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A flat quad: a bottom-left, b bottom-right, c top-right, d top-left of its texture, facing
    /// <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, UvRect uv)
    {
        int ia = Vertex(a, normal, uv.At(0, 1)), ib = Vertex(b, normal, uv.At(1, 1));
        int ic = Vertex(c, normal, uv.At(1, 0)), id = Vertex(d, normal, uv.At(0, 0));
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A quad facing the way a, b, c, d turn counter-clockwise.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, UvRect uv) =>
        Quad(a, b, c, d, Vector3.Normalize(Vector3.Cross(b - a, d - a)), uv);

    /// <summary>A box with one texture rectangle on every face.</summary>
    public void Box(Vector3 center, Vector3 size, UvRect uv) => Box(center, size, uv, uv, uv, uv, uv, uv);

    /// <summary>A box; each face shows its rectangle upright as seen from outside (top and bottom with the front up).</summary>
    public void Box(Vector3 center, Vector3 size, UvRect front, UvRect back, UvRect left, UvRect right, UvRect top, UvRect bottom)
    {
        var h = size / 2;
        float x0 = center.X - h.X, x1 = center.X + h.X, y0 = center.Y - h.Y, y1 = center.Y + h.Y, z0 = center.Z - h.Z, z1 = center.Z + h.Z;
        // Front faces -Z (the way the vehicles drive).
        Quad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), -Vector3.UnitZ, front);
        Quad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, back);
        Quad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -Vector3.UnitX, left);
        Quad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), Vector3.UnitX, right);
        Quad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), Vector3.UnitY, top);
        Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, bottom);
    }

    /// <summary>
    /// A convex outline in the (z, y) plane (counter-clockwise or not) pushed out along X from x0 to x1. Each end
    /// shows its rectangle over the outline's bounds (front, the smallest z, at the rectangle's left); the band
    /// between outline points i and i + 1 shows <paramref name="edges"/>[i], running from x0 (left) to x1 (right).
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> outline, float x0, float x1, UvRect leftEnd, UvRect rightEnd, ReadOnlySpan<UvRect> edges)
    {
        float zMin = float.MaxValue, zMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            zMin = MathF.Min(zMin, p.X); zMax = MathF.Max(zMax, p.X);
            yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y);
            centre += p;
        }
        centre /= outline.Length;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? x0 : x1;
            var n = side == 0 ? -Vector3.UnitX : Vector3.UnitX;
            var uv = side == 0 ? leftEnd : rightEnd;
            int first = _positions.Count;
            foreach (var p in outline)
                Vertex(new Vector3(x, p.Y, p.X), n, uv.At((p.X - zMin) / (zMax - zMin), (yMax - p.Y) / (yMax - yMin)));
            for (int i = 1; i + 1 < outline.Length; i++) Triangle(first, first + i, first + i + 1);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var along = q - p;
            var out2 = new Vector2(along.Y, -along.X);
            if (Vector2.Dot(out2, (p + q) / 2 - centre) < 0) out2 = -out2;
            var n = Vector3.Normalize(new Vector3(0, out2.Y, out2.X));
            // Of the two ends of the band, the one higher up (or further forward) is the texture's top.
            bool pTop = p.Y > q.Y || (p.Y == q.Y && p.X < q.X);
            var top = pTop ? p : q;
            var bottom = pTop ? q : p;
            Quad(new(x0, bottom.Y, bottom.X), new(x1, bottom.Y, bottom.X), new(x1, top.Y, top.X), new(x0, top.Y, top.X), n, edges[i]);
        }
    }

    /// <summary>A round tube from a to b. The texture goes once round (or once per segment) and along the tube from
    /// a (top) to b (bottom); closed ends show <paramref name="ends"/> as a disc.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments, UvRect side, UvRect? ends = null, bool tileEachSegment = false)
    {
        var axis = Vector3.Normalize(b - a);
        var (e1, e2) = Perpendiculars(axis);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            var d0 = Round(e1, e2, t0);
            var d1 = Round(e1, e2, t1);
            float u0 = tileEachSegment ? 0 : t0, u1 = tileEachSegment ? 1 : t1;
            int i0 = Vertex(a + d0 * radius, d0, side.At(u0, 0)), i1 = Vertex(a + d1 * radius, d1, side.At(u1, 0));
            int i2 = Vertex(b + d1 * radius, d1, side.At(u1, 1)), i3 = Vertex(b + d0 * radius, d0, side.At(u0, 1));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }
        if (ends is not { } end) return;
        Disc(a, -axis, 0, radius, segments, end, radius);
        Disc(b, axis, 0, radius, segments, end, radius);
    }

    /// <summary>A flat ring (a disc when inner is 0) round <paramref name="centre"/> facing <paramref name="normal"/>;
    /// the rectangle is laid over the square of half-size <paramref name="textureRadius"/> round the centre.</summary>
    public void Disc(Vector3 centre, Vector3 normal, float inner, float outer, int segments, UvRect uv, float textureRadius)
    {
        normal = Vector3.Normalize(normal);
        var (e1, e2) = Perpendiculars(normal);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
            var d0 = Round(e1, e2, t0);
            var d1 = Round(e1, e2, t1);
            Vector2 Map(Vector3 d, float r) => uv.At(0.5f + Vector3.Dot(d, e1) * r / (2 * textureRadius), 0.5f - Vector3.Dot(d, e2) * r / (2 * textureRadius));
            int a = Vertex(centre + d0 * outer, normal, Map(d0, outer)), b = Vertex(centre + d1 * outer, normal, Map(d1, outer));
            if (inner <= 0)
            {
                int c = Vertex(centre, normal, uv.At(0.5f, 0.5f));
                Triangle(c, a, b);
                continue;
            }
            int c1 = Vertex(centre + d1 * inner, normal, Map(d1, inner)), c0 = Vertex(centre + d0 * inner, normal, Map(d0, inner));
            Triangle(a, b, c1);
            Triangle(a, c1, c0);
        }
    }

    /// <summary>
    /// A surface turned round the X axis: the outline gives (x, radius) points, wound so that the surface faces away
    /// from the axis where the outline runs towards +x. Each band between two points reads its own rectangle
    /// (<paramref name="bands"/>[i]) across the band, going round it once or once per segment; a band whose
    /// rectangle is null is laid over the wheel's face instead, as a disc of <paramref name="faceRadius"/> reading
    /// <paramref name="face"/>.
    /// </summary>
    public void Lathe(ReadOnlySpan<Vector2> outline, int segments, ReadOnlySpan<UvRect?> bands, bool tileEachSegment, UvRect face, float faceRadius)
    {
        for (int k = 0; k + 1 < outline.Length; k++)
        {
            var p = outline[k];
            var q = outline[k + 1];
            // Outward in the (x, r) plane: the outline's direction turned a quarter clockwise.
            var dir = q - p;
            var n2 = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            for (int i = 0; i < segments; i++)
            {
                float t0 = i / (float)segments, t1 = (i + 1) / (float)segments;
                var r0 = Round(Vector3.UnitY, Vector3.UnitZ, t0);
                var r1 = Round(Vector3.UnitY, Vector3.UnitZ, t1);
                var n0 = new Vector3(n2.X, 0, 0) + r0 * n2.Y;
                var n1 = new Vector3(n2.X, 0, 0) + r1 * n2.Y;
                Vector2 uvP0, uvP1, uvQ0, uvQ1;
                if (bands[k] is { } band)
                {
                    float u0 = tileEachSegment ? 0 : t0, u1 = tileEachSegment ? 1 : t1;
                    uvP0 = band.At(u0, 0); uvP1 = band.At(u1, 0); uvQ0 = band.At(u0, 1); uvQ1 = band.At(u1, 1);
                }
                else
                {
                    Vector2 Map(Vector3 d, float r) => face.At(0.5f + d.Z * r / (2 * faceRadius), 0.5f - d.Y * r / (2 * faceRadius));
                    uvP0 = Map(r0, p.Y); uvP1 = Map(r1, p.Y); uvQ0 = Map(r0, q.Y); uvQ1 = Map(r1, q.Y);
                }
                int a = Vertex(new Vector3(p.X, 0, 0) + r0 * p.Y, n0, uvP0), b = Vertex(new Vector3(p.X, 0, 0) + r1 * p.Y, n1, uvP1);
                int c = Vertex(new Vector3(q.X, 0, 0) + r1 * q.Y, n1, uvQ1), d = Vertex(new Vector3(q.X, 0, 0) + r0 * q.Y, n0, uvQ0);
                Triangle(a, b, c);
                Triangle(a, c, d);
            }
        }
    }

    /// <summary>Part of a thick ring round an axis along X through <paramref name="centre"/>, as a wheel arch: from
    /// angle a0 to a1 in degrees (0 in front, along -Z; 90 on top), between two radii and from x0 to x1.</summary>
    public void Arch(Vector3 centre, float x0, float x1, float inner, float outer, float a0, float a1, int segments, UvRect uv)
    {
        Vector3 At(float deg, float r, float x)
        {
            float a = deg * MathUtil.Deg2Rad;
            return new Vector3(x, centre.Y + MathF.Sin(a) * r, centre.Z - MathF.Cos(a) * r);
        }
        for (int i = 0; i < segments; i++)
        {
            float d0 = a0 + (a1 - a0) * i / segments, d1 = a0 + (a1 - a0) * (i + 1) / segments;
            var mid = Vector3.Normalize(At((d0 + d1) / 2, 1, 0) - new Vector3(0, centre.Y, centre.Z));
            Quad(At(d0, outer, x0), At(d1, outer, x0), At(d1, outer, x1), At(d0, outer, x1), mid, uv);
            Quad(At(d0, inner, x0), At(d1, inner, x0), At(d1, inner, x1), At(d0, inner, x1), -mid, uv);
            Quad(At(d0, inner, x1), At(d1, inner, x1), At(d1, outer, x1), At(d0, outer, x1), Vector3.UnitX, uv);
            Quad(At(d0, inner, x0), At(d1, inner, x0), At(d1, outer, x0), At(d0, outer, x0), -Vector3.UnitX, uv);
        }
    }

    static Vector3 Round(Vector3 e1, Vector3 e2, float turn)
    {
        float a = turn * MathF.Tau;
        return e1 * MathF.Cos(a) + e2 * MathF.Sin(a);
    }

    /// <summary>Two unit vectors at right angles to the axis and to each other, the first as near +Y as it can be.</summary>
    static (Vector3, Vector3) Perpendiculars(Vector3 axis)
    {
        var up = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var e1 = Vector3.Normalize(up - axis * Vector3.Dot(up, axis));
        return (e1, Vector3.Cross(axis, e1));
    }

    public Mesh Build(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
}

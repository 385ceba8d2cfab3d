using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// The world's prop meshes, built in code at their natural size in metres with the origin at the foot (so a renderer
/// of size 1 shows them as they are): a traffic cone, pine and leafy trees (trunk and crown apart, for their two
/// textures), a lamp post and its lamp, a concrete barrier block, a hill, and the open column of a target's light.
/// Every face is wound to face out along its normal. Built on first use.
/// </summary>
public static class WorldMeshes
{
    public const string Cone = "world_cone";
    public const string PineTrunk = "world_pine_trunk";
    public const string PineCrown = "world_pine_crown";
    public const string LeafyTrunk = "world_leafy_trunk";
    public const string LeafyCrown = "world_leafy_crown";
    public const string LampPost = "world_lamp_post";
    public const string LampLens = "world_lamp_lens";
    public const string BarrierBlock = "world_barrier_block";
    public const string Hill = "world_hill";
    /// <summary>The four sides of a box one unit across and one tall (origin at the foot), without top or bottom;
    /// its textures run from the bottom edge (v = 1) to the top (v = 0).</summary>
    public const string Column = "world_column";

    public static readonly string[] All = [Cone, PineTrunk, PineCrown, LeafyTrunk, LeafyCrown, LampPost, LampLens, BarrierBlock, Hill, Column];

    public static void Register(MeshLibrary meshes)
    {
        meshes.Register(Cone, BuildCone);
        meshes.Register(PineTrunk, () => Trunk(PineTrunk, 0.16f, 1.6f));
        meshes.Register(PineCrown, BuildPineCrown);
        meshes.Register(LeafyTrunk, () => Trunk(LeafyTrunk, 0.2f, 2.6f));
        meshes.Register(LeafyCrown, BuildLeafyCrown);
        meshes.Register(LampPost, BuildLampPost);
        meshes.Register(LampLens, BuildLampLens);
        meshes.Register(BarrierBlock, BuildBarrierBlock);
        meshes.Register(Hill, BuildHill);
        meshes.Register(Column, BuildColumn);
    }

    /// <summary>Collects triangles; each is turned to face the way its vertices' normals point.</summary>
    sealed class Builder
    {
        readonly List<Vector3> _p = new();
        readonly List<Vector3> _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _i = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(Vector3.Normalize(n)); _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>A flat four-sided face seen from outside: a top-left, b top-right, c bottom-right, d bottom-left;
        /// uv from a's to c's.</summary>
        public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
        {
            var n = Vector3.Cross(d - a, b - a);
            Quad(Vertex(a, n, uvA), Vertex(b, n, new(uvC.X, uvA.Y)), Vertex(c, n, uvC), Vertex(d, n, new(uvA.X, uvC.Y)));
        }

        /// <summary>
        /// A surface turned round the Y axis from a profile of (radius, height) points, bottom to top, with
        /// <paramref name="segments"/> sides; u runs round once, v from 1 at the first point to 0 at the last. The
        /// normals are the profile's, so the sides look round. A radius may wander with <paramref name="bump"/>
        /// (angle, height, radius) for a lumpy crown.
        /// </summary>
        public void Lathe(ReadOnlySpan<Vector2> profile, int segments, Vector3 at, Func<float, float, float, float>? bump = null)
        {
            int start = _p.Count;
            float length = 0;
            var along = new float[profile.Length];
            for (int k = 1; k < profile.Length; k++) along[k] = length += Vector2.Distance(profile[k], profile[k - 1]);
            for (int k = 0; k < profile.Length; k++)
            {
                // The profile's slope at this point sets how far the normal leans up or down.
                var prev = profile[Math.Max(0, k - 1)];
                var next = profile[Math.Min(profile.Length - 1, k + 1)];
                var slope = next - prev;
                var outward = new Vector2(slope.Y, -slope.X);   // (radial, up)
                if (outward.LengthSquared() < 1e-10f) outward = new Vector2(1, 0);
                outward = Vector2.Normalize(outward);
                for (int s = 0; s <= segments; s++)
                {
                    float a = s * MathF.Tau / segments;
                    float r = profile[k].X;
                    if (bump != null) r = bump(a, profile[k].Y, r);
                    var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
                    var p = at + dir * r + new Vector3(0, profile[k].Y, 0);
                    var n = dir * outward.X + new Vector3(0, outward.Y, 0);
                    Vertex(p, n, new Vector2(s / (float)segments, 1f - along[k] / MathF.Max(length, 1e-6f)));
                }
            }
            int row = segments + 1;
            for (int k = 0; k + 1 < profile.Length; k++)
                for (int s = 0; s < segments; s++)
                {
                    int a = start + k * row + s, b = a + 1, c = a + row + 1, d = a + row;
                    if (profile[k].X < 1e-5f && profile[k + 1].X < 1e-5f) continue;
                    Quad(a, b, c, d);
                }
        }

        /// <summary>A box between two corners; each face's texture spans it once.</summary>
        public void Box(Vector3 min, Vector3 max)
        {
            var (a, b) = (min, max);
            Face(new(a.X, b.Y, b.Z), new(b.X, b.Y, b.Z), new(b.X, a.Y, b.Z), new(a.X, a.Y, b.Z), Vector2.Zero, Vector2.One);   // +Z
            Face(new(b.X, b.Y, a.Z), new(a.X, b.Y, a.Z), new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), Vector2.Zero, Vector2.One);   // -Z
            Face(new(b.X, b.Y, b.Z), new(b.X, b.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, a.Y, b.Z), Vector2.Zero, Vector2.One);   // +X
            Face(new(a.X, b.Y, a.Z), new(a.X, b.Y, b.Z), new(a.X, a.Y, b.Z), new(a.X, a.Y, a.Z), Vector2.Zero, Vector2.One);   // -X
            Face(new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z), Vector2.Zero, Vector2.One);   // top
            Face(new(a.X, a.Y, b.Z), new(b.X, a.Y, b.Z), new(b.X, a.Y, a.Z), new(a.X, a.Y, a.Z), Vector2.Zero, Vector2.One);   // bottom
        }

        public Mesh Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }

    /// <summary>A traffic cone 0.75 m tall on a square foot 0.4 m across.</summary>
    static Mesh BuildCone()
    {
        var b = new Builder();
        b.Lathe([new(0.16f, 0.04f), new(0.13f, 0.25f), new(0.08f, 0.55f), new(0.035f, 0.73f), new(0.0f, 0.75f)], 16, Vector3.Zero);
        // The foot: a flat square plate; its texture is the black band at the bottom of the cone's texture.
        float h = 0.2f;
        var uvTop = new Vector2(0.1f, 0.95f);
        var uvBottom = new Vector2(0.9f, 0.99f);
        b.Face(new(-h, 0.04f, -h), new(h, 0.04f, -h), new(h, 0.04f, h), new(-h, 0.04f, h), uvTop, uvBottom);
        b.Face(new(-h, 0.04f, h), new(h, 0.04f, h), new(h, 0, h), new(-h, 0, h), uvTop, uvBottom);
        b.Face(new(h, 0.04f, -h), new(-h, 0.04f, -h), new(-h, 0, -h), new(h, 0, -h), uvTop, uvBottom);
        b.Face(new(h, 0.04f, h), new(h, 0.04f, -h), new(h, 0, -h), new(h, 0, h), uvTop, uvBottom);
        b.Face(new(-h, 0.04f, -h), new(-h, 0.04f, h), new(-h, 0, h), new(-h, 0, -h), uvTop, uvBottom);
        return b.Build(Cone);
    }

    static Mesh Trunk(string name, float radius, float height)
    {
        var b = new Builder();
        b.Lathe([new(radius * 1.25f, 0), new(radius, 0.4f), new(radius * 0.8f, height)], 8, Vector3.Zero);
        return b.Build(name);
    }

    /// <summary>Three cones of needles, one above the other, 7 m to the tip; the bark shows below.</summary>
    static Mesh BuildPineCrown()
    {
        var b = new Builder();
        float[] bottoms = [1.2f, 2.9f, 4.5f];
        float[] radii = [1.9f, 1.5f, 1.05f];
        float[] tops = [4.2f, 5.7f, 7.0f];
        for (int k = 0; k < 3; k++)
        {
            b.Lathe([new(0f, bottoms[k] + 0.3f), new(radii[k], bottoms[k]), new(radii[k] * 0.55f, (bottoms[k] + tops[k]) * 0.5f), new(0f, tops[k])], 12, Vector3.Zero,
                (a, y, r) => r * (1f + 0.12f * MathF.Sin(a * 5f + k * 1.7f)));
        }
        return b.Build(PineCrown);
    }

    /// <summary>A round, lumpy crown about 4 m across on a short trunk.</summary>
    static Mesh BuildLeafyCrown()
    {
        var b = new Builder();
        const int rings = 9;
        var profile = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float t = k / (float)rings * MathF.PI;
            profile[k] = new Vector2(MathF.Sin(t) * 2.1f, 4.3f - MathF.Cos(t) * 1.9f);
        }
        b.Lathe(profile, 14, Vector3.Zero, (a, y, r) => r * (0.85f + 0.3f * WorldNoise.Value(a * 1.6f, y * 1.3f, 16, 7)));
        return b.Build(LeafyCrown);
    }

    /// <summary>A street lamp: a pole 6 m tall on a foot, an arm out along +X and the lamp's housing at its end.</summary>
    static Mesh BuildLampPost()
    {
        var b = new Builder();
        b.Lathe([new(0.16f, 0), new(0.14f, 0.3f), new(0.09f, 0.35f), new(0.07f, 6.0f), new(0.05f, 6.15f), new(0f, 6.2f)], 10, Vector3.Zero);
        b.Box(new Vector3(0, 5.9f, -0.05f), new Vector3(1.3f, 6.0f, 0.05f));
        b.Box(new Vector3(1.05f, 5.78f, -0.2f), new Vector3(1.75f, 5.98f, 0.2f));
        return b.Build(LampPost);
    }

    /// <summary>The lamp's glass under its housing, facing down (draw it self-lit).</summary>
    static Mesh BuildLampLens()
    {
        var b = new Builder();
        b.Face(new(1.1f, 5.77f, 0.16f), new(1.7f, 5.77f, 0.16f), new(1.7f, 5.77f, -0.16f), new(1.1f, 5.77f, -0.16f), Vector2.Zero, Vector2.One);
        return b.Build(LampLens);
    }

    /// <summary>A concrete road barrier block 2 m long along X: wide at the foot, narrow at the top, 0.8 m tall.</summary>
    static Mesh BuildBarrierBlock()
    {
        var b = new Builder();
        // Half profiles across Z from the foot up; the block is the same at both ends.
        Vector2[] side = [new(0.3f, 0), new(0.3f, 0.08f), new(0.18f, 0.25f), new(0.1f, 0.8f)];
        const float x0 = -1f, x1 = 1f;
        for (int sign = -1; sign <= 1; sign += 2)
        {
            // Seen from its side, the face's left end is x0 on +Z and x1 on -Z.
            float left = sign > 0 ? x0 : x1, right = sign > 0 ? x1 : x0;
            for (int k = 0; k + 1 < side.Length; k++)
            {
                var p = side[k]; var q = side[k + 1];
                b.Face(new(left, q.Y, sign * q.X), new(right, q.Y, sign * q.X), new(right, p.Y, sign * p.X), new(left, p.Y, sign * p.X),
                    new Vector2(0, 1f - q.Y / 0.8f), new Vector2(1, 1f - p.Y / 0.8f));
            }
        }
        b.Face(new(x0, 0.8f, -0.1f), new(x1, 0.8f, -0.1f), new(x1, 0.8f, 0.1f), new(x0, 0.8f, 0.1f), Vector2.Zero, new Vector2(1, 0.05f));
        // The two ends, as fans round their middle.
        for (int end = 0; end < 2; end++)
        {
            float x = end == 0 ? x0 : x1;
            var n = new Vector3(end == 0 ? -1 : 1, 0, 0);
            int centre = b.Vertex(new Vector3(x, 0.35f, 0), n, new Vector2(0.5f, 0.5f));
            var ring = new List<int>();
            foreach (var p in side) ring.Add(b.Vertex(new Vector3(x, p.Y, p.X), n, new Vector2(0.5f + p.X, 1f - p.Y / 0.8f)));
            for (int k = side.Length - 1; k >= 0; k--) ring.Add(b.Vertex(new Vector3(x, side[k].Y, -side[k].X), n, new Vector2(0.5f - side[k].X, 1f - side[k].Y / 0.8f)));
            for (int k = 0; k < ring.Count; k++) b.Triangle(centre, ring[k], ring[(k + 1) % ring.Count]);
        }
        return b.Build(BarrierBlock);
    }

    /// <summary>A low, wide hill 1 unit across at its foot and 0.25 tall, with a soft, uneven top.</summary>
    static Mesh BuildHill()
    {
        var b = new Builder();
        const int rings = 8;
        var profile = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float t = k / (float)rings;
            profile[k] = new Vector2(0.5f * (1f - t), 0.25f * (1f - (1f - t) * (1f - t)));
        }
        b.Lathe(profile, 20, Vector3.Zero, (a, y, r) => r * (0.85f + 0.3f * WorldNoise.Value(a * 1.2f, y * 6f, 8, 3)));
        return b.Build(Hill);
    }

    static Mesh BuildColumn()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Face(new(-h, 1, h), new(h, 1, h), new(h, 0, h), new(-h, 0, h), new Vector2(0, 0), new Vector2(1, 1));
        b.Face(new(h, 1, -h), new(-h, 1, -h), new(-h, 0, -h), new(h, 0, -h), new Vector2(0, 0), new Vector2(1, 1));
        b.Face(new(h, 1, h), new(h, 1, -h), new(h, 0, -h), new(h, 0, h), new Vector2(0, 0), new Vector2(1, 1));
        b.Face(new(-h, 1, -h), new(-h, 1, h), new(-h, 0, h), new(-h, 0, -h), new Vector2(0, 0), new Vector2(1, 1));
        return b.Build(Column);
    }
}

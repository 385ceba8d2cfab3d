using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>Triangle mesh made by our own code: positions, normals, texture coordinates, 16- or 32-bit indices.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Mesh arrays must have one entry per vertex.");
        Name = name; Positions = positions; Normals = normals; Uvs = uvs; Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    /// <summary>Backend-side data, owned by the graphics device.</summary>
    public object? Handle { get; set; }
    /// <summary>Raised to tell the backend to upload again after positions, normals or texture coordinates were
    /// changed in place (a mesh that moves every frame; its indices stay as they are).</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    Vector3 _boundsMin, _boundsMax;
    int _boundsVersion = -1;

    /// <summary>The corners of the box round every point, in the mesh's own coordinates (found once per change).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                var min = Positions.Length > 0 ? Positions[0] : Vector3.Zero;
                var max = min;
                foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                (_boundsMin, _boundsMax, _boundsVersion) = (min, max, Version);
            }
            return (_boundsMin, _boundsMax);
        }
    }

    /// <summary>The middle of <see cref="Bounds"/> and the radius of a ball round it, in the world.</summary>
    public (Vector3 Centre, float Radius) WorldBall(in Matrix4x4 world)
    {
        var (min, max) = Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var half = (max - min) * 0.5f;
        // The longest of the box's half-diagonals after the transform (a scaled box is longer on some axes).
        var d = Vector3.TransformNormal(half, world);
        var e = Vector3.TransformNormal(new Vector3(-half.X, half.Y, half.Z), world);
        var f = Vector3.TransformNormal(new Vector3(half.X, -half.Y, half.Z), world);
        var g = Vector3.TransformNormal(new Vector3(half.X, half.Y, -half.Z), world);
        float r2 = MathF.Max(MathF.Max(d.LengthSquared(), e.LengthSquared()), MathF.Max(f.LengthSquared(), g.LengthSquared()));
        return (centre, MathF.Sqrt(r2));
    }
}

/// <summary>Builds the basic shapes. Each is centred on the origin with size 1 (cylinders stand along Y).</summary>
public static class Meshes
{
    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int s = P.Count;
            P.Add(a); P.Add(b); P.Add(c); P.Add(d);
            for (int k = 0; k < 4; k++) N.Add(n);
            U.Add(new(0, 1)); U.Add(new(1, 1)); U.Add(new(1, 0)); U.Add(new(0, 0));
            I.Add(s); I.Add(s + 1); I.Add(s + 2); I.Add(s); I.Add(s + 2); I.Add(s + 3);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>A unit cube from -0.5 to 0.5 on every axis.</summary>
    public static Mesh Box()
    {
        var b = new Builder();
        const float h = 0.5f;
        // Counter-clockwise seen from outside.
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        b.Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ);
        b.Quad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h), Vector3.UnitX);
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
        b.Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), Vector3.UnitY);
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        return b.Build("box");
    }

    /// <summary>A flat square of size 1 in the XZ plane facing up.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        const float h = 0.5f;
        b.Quad(new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h), Vector3.UnitY);
        return b.Build("plane");
    }

    /// <summary>A closed cylinder of diameter 1 and height 1 along Y.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            int s = b.P.Count;
            b.P.Add(d0 * r + new Vector3(0, -h, 0)); b.P.Add(d1 * r + new Vector3(0, -h, 0));
            b.P.Add(d1 * r + new Vector3(0, h, 0)); b.P.Add(d0 * r + new Vector3(0, h, 0));
            b.N.Add(d0); b.N.Add(d1); b.N.Add(d1); b.N.Add(d0);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            b.U.Add(new(u0, 1)); b.U.Add(new(u1, 1)); b.U.Add(new(u1, 0)); b.U.Add(new(u0, 0));
            b.I.Add(s); b.I.Add(s + 1); b.I.Add(s + 2); b.I.Add(s); b.I.Add(s + 2); b.I.Add(s + 3);
            // caps
            int c = b.P.Count;
            b.P.Add(new(0, h, 0)); b.P.Add(d0 * r + new Vector3(0, h, 0)); b.P.Add(d1 * r + new Vector3(0, h, 0));
            for (int k = 0; k < 3; k++) b.N.Add(Vector3.UnitY);
            b.U.Add(new(0.5f, 0.5f)); b.U.Add(new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)); b.U.Add(new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.I.Add(c); b.I.Add(c + 1); b.I.Add(c + 2);
            c = b.P.Count;
            b.P.Add(new(0, -h, 0)); b.P.Add(d1 * r + new Vector3(0, -h, 0)); b.P.Add(d0 * r + new Vector3(0, -h, 0));
            for (int k = 0; k < 3; k++) b.N.Add(-Vector3.UnitY);
            b.U.Add(new(0.5f, 0.5f)); b.U.Add(new(0.5f + d1.X / 2, 0.5f + d1.Z / 2)); b.U.Add(new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.I.Add(c); b.I.Add(c + 1); b.I.Add(c + 2);
        }
        return b.Build("cylinder");
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int rings = 12, int segments = 24)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                b.P.Add(n * 0.5f); b.N.Add(n); b.U.Add(new(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.I.Add(a); b.I.Add(c); b.I.Add(a + 1);
                b.I.Add(a + 1); b.I.Add(c); b.I.Add(c + 1);
            }
        return b.Build("sphere");
    }
}

/// <summary>The mesh shapes a scene file can name, shared by every renderer of a game.</summary>
public sealed class MeshLibrary
{
    readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Mesh>> _generators = new(StringComparer.Ordinal);

    public MeshLibrary()
    {
        Register(Meshes.Box());
        Register(Meshes.Plane());
        Register(Meshes.Cylinder());
        Register(Meshes.Sphere());
    }

    public void Register(Mesh mesh)
    {
        _generators.Remove(mesh.Name);
        _meshes[mesh.Name] = mesh;
    }

    /// <summary>Registers a mesh built on first use, so start-up stays quick.</summary>
    public void Register(string name, Func<Mesh> generator)
    {
        _meshes.Remove(name);
        _generators[name] = generator;
    }

    public Mesh? Get(string name)
    {
        if (_meshes.TryGetValue(name, out var mesh)) return mesh;
        if (!_generators.Remove(name, out var generate)) return null;
        mesh = generate();
        _meshes[name] = mesh;
        return mesh;
    }

    public IEnumerable<string> Names => _meshes.Keys.Concat(_generators.Keys);
}

/// <summary>Draws a mesh with a colour (and optionally a texture) at its object's transform.</summary>
public sealed class MeshRenderer : Component, ICheckedSettings, IWorldDrawable
{
    /// <summary>Shape name from the mesh library: "box", "plane", "cylinder", "sphere", or one the game registered.</summary>
    public string mesh = "box";
    /// <summary>Times the texture. A channel above 1 makes the mesh self-lit, as a lamp is: drawn without shading at
    /// that brightness, running to white where it is brighter than white.</summary>
    public Color color = Color.White;
    public PixelTexture? texture;
    /// <summary>Local offset and scale of the drawn shape relative to the object.</summary>
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    /// <summary>How the texture is laid on: by the mesh's own coordinates, or by metres along the object or the world.</summary>
    public UvMapping tiling = UvMapping.Mesh;
    /// <summary>Repeats of the texture: over the mesh, or per metre when laid by metres.</summary>
    public Vector2 uvScale = Vector2.One;
    /// <summary>Shifts the texture, in repeats.</summary>
    public Vector2 uvOffset;
    /// <summary>0 to 1: how much of the sky the surface mirrors at a grazing angle.</summary>
    public float reflectivity;
    /// <summary>Adds its light to what is behind it (glows, beams) instead of covering it.</summary>
    public bool additive;
    /// <summary>Throws a shadow in the sun. Ground pieces need not: nothing lies beneath them, and leaving them out
    /// keeps the shadow pass cheap.</summary>
    public bool castShadows = true;

    internal Mesh? Resolved;

    // Where it was drawn in an earlier frame, to tell whether it stands still.
    Matrix4x4 _drawnAt;
    long _drawnInFrame = -1;
    bool _still;

    protected internal override void OnCreated() => Resolved = Game.Meshes.Get(mesh);

    public void DrawWorld(in DrawPass pass)
    {
        if (Resolved is null) return;
        var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset);
        var objectToWorld = Transform.DrawLocalToWorld;
        var world = local * objectToWorld;
        long frame = Game.Time.FrameCount;
        if (frame != _drawnInFrame)
        {
            _still = _drawnInFrame >= 0 && frame == _drawnInFrame + 1 && world == _drawnAt;
            (_drawnAt, _drawnInFrame) = (world, frame);
        }
        var look = new SurfaceLook(color, texture)
        {
            Mapping = tiling, UvScale = uvScale, UvOffset = uvOffset, Reflectivity = reflectivity,
            Additive = additive, CastsShadow = castShadows, Still = _still,
        };
        if (tiling == UvMapping.World) look.UvSpace = world;
        else if (tiling == UvMapping.Object) look.UvSpace = local * WithoutTurnAndPlace(objectToWorld);
        pass.Device.DrawMesh(Resolved, world, look);
    }

    /// <summary>The scale left in a transform once its rotation and translation are taken out: the object's own
    /// metres, whichever way it faces and wherever it stands.</summary>
    static Matrix4x4 WithoutTurnAndPlace(in Matrix4x4 m) =>
        Matrix4x4.CreateScale(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    public (string Field, string Problem)? CheckSettings(Game game) =>
        game.Meshes.Get(mesh) is null ? ("mesh", $"there is no mesh named '{mesh}' (meshes: {string.Join(", ", game.Meshes.Names)})")
        : !(uvScale.X != 0 && uvScale.Y != 0 && float.IsFinite(uvScale.X) && float.IsFinite(uvScale.Y)) ? ("uvScale", $"must be a finite number other than 0 on both axes (it is {uvScale})")
        : !(reflectivity >= 0 && reflectivity <= 1) ? ("reflectivity", $"must be from 0 to 1 (it is {reflectivity})")
        : SettingChecks.Size("size", size);
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;


/// <summary>
/// One camera's 3D pass. Meshes wait in a <see cref="DrawQueue"/> until the pass ends; then the sun's shadow map
/// is brought up to date, the solid meshes in the camera's view are drawn nearest first, the sky into the pixels they
/// left open, and the see-through meshes farthest first without hiding each other.
/// Draws go straight to OpenGL through <see cref="GlState"/>: a program, texture or mesh already in place is not set
/// again, and nothing is unbound between two draws.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    readonly GpuResources _resources;
    readonly GlState _gl;
    readonly LitShader _lit = new();
    readonly DepthShader _depth = new();
    readonly SkyShader _sky = new();
    readonly DrawQueue _queue = new();
    readonly ShadowMaps _shadows;
    readonly InstanceBuffer _instances;
    int[] _visible = new int[256], _group = new int[256];
    Matrix4x4[] _copies = new Matrix4x4[512];
    ViewSetup _view;
    uint _targetFramebuffer;
    int _targetWidth, _targetHeight;
    Matrix4x4 _projection, _viewMatrix;
    // The camera's view and projection in one (row vectors, as System.Numerics has them), and the six planes that
    // bound what it sees, each facing inwards.
    Matrix4x4 _viewProjection;
    readonly Plane[] _frustum = new Plane[6];
    int _shadowsNow;

    public WorldPass(GpuResources resources, GlState gl)
    {
        _resources = resources;
        _gl = gl;
        _instances = new InstanceBuffer(gl);
        _shadows = new ShadowMaps(gl, _instances);
    }

    public bool Active { get; private set; }

    /// <summary>Meshes drawn into the shadow map in the last pass (those that stand still only when it was drawn again).</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Starts the pass into the framebuffer that is bound now (0: the window), which has been cleared as asked.</summary>
    public void Begin(in ViewSetup view, uint framebuffer, int width, int height)
    {
        _view = view;
        _targetFramebuffer = framebuffer;
        _targetWidth = width;
        _targetHeight = height;
        float aspect = width / (float)Math.Max(1, height);
        float near = MathF.Max(view.Near, 1e-4f), far = MathF.Max(view.Far, near * 2);
        var forward = view.Forward.LengthSquared() > 1e-12f ? view.Forward : -Vector3.UnitZ;
        var up = view.Up.LengthSquared() > 1e-12f ? view.Up : Vector3.UnitY;
        _view.Forward = Vector3.Normalize(forward);
        _view.Up = up;
        _view.Near = near;
        _view.Far = far;
        _projection = Raymath.MatrixPerspective(view.FieldOfView * MathUtil.Deg2Rad, aspect, near, far);
        _viewMatrix = Raymath.MatrixLookAt(view.Position, view.Position + forward, up);
        _viewProjection = Matrix4x4.Transpose(_viewMatrix) * Matrix4x4.Transpose(_projection);
        Frustum(_viewProjection, _frustum);
        _queue.Begin(view.Position);
        Active = true;
    }

    public void Add(Engine.Mesh mesh, in Matrix4x4 world, in SurfaceLook look)
    {
        if (!Active || look.Color.A <= 0) return;
        _queue.Add(mesh, world, look);
    }

    /// <summary>Draws everything queued and leaves the target bound with the 2D state raylib expects.</summary>
    public void End()
    {
        if (!Active) return;
        Active = false;
        var order = _queue.Sort();
        int solid = _queue.SolidCount;

        Rlgl.DrawRenderBatchActive();
        _gl.Forget();
        _instances.Restart();
        var shadow = _shadows.Update(_view, _queue, order[..solid], _resources, _depth, out int casters);
        ShadowCasters = casters;

        // Back to the camera's render target.
        if (_targetFramebuffer != 0) Rlgl.EnableFramebuffer(_targetFramebuffer); else Rlgl.DisableFramebuffer();
        if (shadow.Drawn) _gl.Counts.TargetSwitches++;
        Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _shadowsNow = shadow.Parameters.W > 0 ? Math.Clamp(_view.ShadowSoftness, 1, 2) : 0;
        _lit.SetView(_view, shadow.Matrix, shadow.Parameters);

        // Solid meshes replace what is behind them: no blending, which spares a software renderer reading the render target.
        Rlgl.DisableColorBlend();
        int culled = 0, visible = 0;
        if (_visible.Length < order.Length) _visible = new int[order.Length * 2];
        for (int i = 0; i < solid; i++)
        {
            if (InView(_queue[order[i]])) _visible[visible++] = order[i]; else culled++;
        }
        DrawGrouped(_visible.AsSpan(0, visible));
        // With nothing in the world (a menu under its backdrop) the clear colour is enough.
        if (_view.Clear && order.Length > 0) DrawSky();
        Rlgl.EnableColorBlend();

        if (order.Length > solid)
        {
            // First what is see-through only where its texture is (a cab with its glass), farthest first: it hides
            // its own inside and what lies behind it, so it writes depth, and comes before the other see-through
            // meshes so that those in front of it (a gauge in the cab) are not painted over.
            visible = 0;
            for (int i = solid; i < order.Length; i++)
            {
                ref readonly var d = ref _queue[order[i]];
                if (d.Look.Additive || d.Look.Color.A < 0.999f) continue;
                if (InView(d)) _visible[visible++] = order[i]; else culled++;
            }
            DrawGrouped(_visible.AsSpan(0, visible));
            Rlgl.DisableDepthMask();
            visible = 0;
            for (int i = solid; i < order.Length; i++)
            {
                ref readonly var d = ref _queue[order[i]];
                if (!d.Look.Additive && d.Look.Color.A >= 0.999f) continue;
                if (InView(d)) _visible[visible++] = order[i]; else culled++;
            }
            // Flat see-through pieces of one kind (the paint of bay lines) lie side by side and are drawn together.
            DrawGrouped(_visible.AsSpan(0, visible));
            Rlgl.EnableDepthMask();
        }
        _gl.Counts.Culled += culled;
        _queue.Clear();

        _gl.Hand();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The ball round the mesh reaches into the camera's view.</summary>
    bool InView(in QueuedDraw d)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], d.Centre) < -d.Radius) return false;
        return true;
    }

    /// <summary>The planes of a view-projection (row vectors, depth -1 to 1), normalised, facing inwards.</summary>
    internal static void Frustum(in Matrix4x4 m, Plane[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalised(c4 + c1);
        planes[1] = Normalised(c4 - c1);
        planes[2] = Normalised(c4 + c2);
        planes[3] = Normalised(c4 - c2);
        planes[4] = Normalised(c4 + c3);
        planes[5] = Normalised(c4 - c3);
    }

    static Plane Normalised(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>Draws the meshes in the order given, those that differ only in where they stand (and where their
    /// texture is measured) together, at the place of the first of them, as copies of one mesh in one draw.</summary>
    void DrawGrouped(Span<int> list)
    {
        for (int a = 0; a < list.Length; a++)
        {
            if (list[a] < 0) continue;
            ref readonly var d = ref _queue[list[a]];
            int count = 0;
            if (_group.Length < list.Length) _group = new int[list.Length * 2];
            _group[count++] = list[a];
            for (int b = a + 1; b < list.Length; b++)
                if (list[b] >= 0 && Alike(d, _queue[list[b]])) { _group[count++] = list[b]; list[b] = -1; }
            if (count == 1) DrawLit(d, 1);
            else DrawLit(d, count);
        }
    }

    /// <summary>Two meshes that one draw can show: the same mesh with the same surface, turned inside out alike,
    /// both in or out of the shadow map and the fog.</summary>
    bool Alike(in QueuedDraw a, in QueuedDraw b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Look.Texture, b.Look.Texture) && a.Look.Color == b.Look.Color
        && a.Look.Mapping == b.Look.Mapping && a.Look.UvScale == b.Look.UvScale && a.Look.UvOffset == b.Look.UvOffset
        && a.Look.Reflectivity == b.Look.Reflectivity && a.Look.Additive == b.Look.Additive
        && (a.World.GetDeterminant() < 0) == (b.World.GetDeterminant() < 0)
        && _shadows.Covers(a) == _shadows.Covers(b) && Fogged(a) == Fogged(b);

    /// <summary>Draws a mesh, or with <paramref name="copies"/> above 1 the first of <see cref="_group"/> and those
    /// alike it in one draw.</summary>
    void DrawLit(in QueuedDraw d, int copies)
    {
        var gpu = _resources.Mesh(d.Mesh);
        if (gpu is null) return;
        var look = d.Look;
        uint tex = look.Texture != null ? _resources.TextureId(look.Texture, out _) : 0;
        if (look.Texture is PixelTexture { Tiles: true } p) _resources.SetFiltering(p, _view.Anisotropy);
        // A colour brighter than 1 is self-lit: its hue goes through the colour, its brightness to the program.
        var color = look.Color;
        float peak = MathF.Max(color.R, MathF.Max(color.G, color.B));
        bool selfLit = peak > 1f;
        // What lies wholly outside the shadow map's square is in the sun: it is drawn without reading the map.
        int shadows = selfLit || !_shadows.Covers(d) ? 0 : _shadowsNow;
        var variant = new LitVariant(shadows, !selfLit && look.Reflectivity > 0, Fogged(d), selfLit, _shadows.Compares, copies > 1);
        if (look.Additive)
        {
            // A glow adds its light and is seen from both sides. Raylib draws its batch when the blend mode changes,
            // which leaves its own state behind, so this comes before anything is set for the draw.
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.AddColors);
            _gl.Forget();
            Rlgl.DisableBackfaceCulling();
        }
        var program = _lit.Use(variant, _gl);
        program.SetSurface(look, selfLit ? peak : 0f, selfLit ? new Color(color.R / peak, color.G / peak, color.B / peak, color.A) : color);
        if (copies > 1) program.SetViewProjection(_viewProjection);
        else program.SetTransform(d.World, _viewProjection);
        _gl.BindTexture(0, tex != 0 ? tex : Rlgl.GetTextureIdDefault());
        if (variant.Shadows > 0) _gl.BindTexture(1, _shadows.Texture);
        // A mirrored transform turns the triangles inside out.
        bool mirrored = d.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        if (copies == 1) Draw(gpu);
        else
        {
            if (_copies.Length < copies * 2) _copies = new Matrix4x4[copies * 4];
            for (int i = 0; i < copies; i++)
            {
                ref readonly var c = ref _queue[_group[i]];
                _copies[2 * i] = c.World;
                _copies[2 * i + 1] = c.Look.UvSpace;
            }
            _instances.Draw(gpu, _copies.AsSpan(0, 2 * copies), withUvSpace: true);
        }
        if (look.Additive)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            _gl.Forget();
        }
        if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>Whether the fog shows anywhere on the mesh: not when even its far side is so near that the fog would
    /// change its colour by less than a step of 8 bits.</summary>
    bool Fogged(in QueuedDraw d)
    {
        if (_view.FogDensity <= 0) return false;
        float far = Vector3.Dot(d.Centre - _view.Position, _view.Forward) + d.Radius;
        float k = far * _view.FogDensity;
        return k * k > 1f / 512f;
    }

    void Draw(GpuMesh gpu) => DrawMesh(_gl, gpu);

    /// <summary>Draws an uploaded mesh with the program and textures in place.</summary>
    internal static void DrawMesh(GlState gl, GpuMesh gpu)
    {
        var m = gpu.Mesh;
        gl.BindVertexArray(m.VaoId);
        if (m.Indices != null) Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, m.VertexCount);
        gl.Drew(m.TriangleCount);
    }

    void DrawSky()
    {
        var gpu = _resources.Mesh(_sky.Grid);
        if (gpu is null) return;
        _gl.UseProgram(_sky.Shader.Id);
        _sky.SetView(_view, _targetWidth / (float)Math.Max(1, _targetHeight));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Draw(gpu);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _instances.Dispose();
        _shadows.Dispose();
        _resources.Release(_sky.Grid);
        _lit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}

/// <summary>
/// The sun's shadow map: depth seen from the sun over a square ahead of the camera. What stands still (walls,
/// scenery, parked trailers, gates at rest) is drawn into a map of its own, which is kept until the square moves
/// on or something in it changes; each frame that map's copy gets back what the moving meshes covered in the frame
/// before, and the moving meshes (truck, trailer, a gate's arm in motion) are drawn into it anew.
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    readonly GlState _gl;
    readonly InstanceBuffer _instances;
    int[] _casters = new int[64];
    Matrix4x4[] _copies = new Matrix4x4[64];
    uint _stillFramebuffer, _stillTexture, _framebuffer, _texture;
    int _size;
    ulong _stillSignature;
    bool _stillValid;
    // The texels the moving meshes covered last frame, to be restored from the still map: x0, y0, x1, y1.
    int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;
    bool _dirty;

    public ShadowMaps(GlState gl, InstanceBuffer instances) { _gl = gl; _instances = instances; }

    /// <summary>The shadow map the lit meshes read.</summary>
    public uint Texture => _texture;

    /// <summary>The map compares depths as it is read (one read gives the share of four texels in the sun);
    /// otherwise the program compares each texel itself.</summary>
    public bool Compares { get; private set; }

    Square _square;

    /// <summary>A mesh's ball reaches into the square of the last update.</summary>
    public bool Covers(in QueuedDraw d) => Reaches(d, _square);

    public readonly record struct Result(Matrix4x4 Matrix, Vector4 Parameters, bool Drawn);

    readonly record struct Square(Matrix4x4 View, Matrix4x4 Projection, Vector3 Centre, Vector3 Right, Vector3 Up, float Reach, int Size);

    /// <summary>Brings the shadow map up to date for this view; a result without parameters means no shadows.</summary>
    public Result Update(in ViewSetup view, DrawQueue queue, ReadOnlySpan<int> solid, GpuResources resources, DepthShader depth, out int casters)
    {
        casters = 0;
        if (view.ShadowMapSize <= 0 || view.ShadowDistance <= 0 || view.ShadowStrength <= 0) return default;
        var square = _square = Place(view);
        Ensure(square.Size);
        if (_framebuffer == 0) return default;

        // What stands still in the square, and whether it is what the kept map holds.
        ulong signature = Mix(Hash(square.View) ^ Mix(Hash(square.Projection)));
        bool anyMoving = false;
        foreach (int i in solid)
        {
            ref readonly var d = ref queue[i];
            if (!d.Look.CastsShadow || !Reaches(d, square)) continue;
            if (d.Look.Still) signature += Hash(d);
            else anyMoving = true;
        }
        signature ^= (ulong)square.Size;

        var saved = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        var viewProjection = Matrix4x4.Transpose(square.View) * Matrix4x4.Transpose(square.Projection);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        bool redraw = !_stillValid || signature != _stillSignature;
        if (redraw)
        {
            Rlgl.EnableFramebuffer(_stillFramebuffer);
            _gl.Counts.TargetSwitches++;
            Rlgl.Viewport(0, 0, _size, _size);
            Rlgl.ClearScreenBuffers();
            int n = 0;
            foreach (int i in solid)
            {
                ref readonly var d = ref queue[i];
                if (d.Look.CastsShadow && d.Look.Still && Reaches(d, square)) Add(ref n, i);
            }
            casters += DrawDepths(queue, n, viewProjection, resources, depth);
            (_stillSignature, _stillValid) = (signature, true);
            _gl.Counts.StaticShadowRedraws++;
            Copy(0, 0, _size, _size);
            _dirty = false;
        }
        else if (_dirty)
        {
            Copy(_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1);
            _dirty = false;
        }

        if (anyMoving)
        {
            Rlgl.EnableFramebuffer(_framebuffer);
            _gl.Counts.TargetSwitches++;
            Rlgl.Viewport(0, 0, _size, _size);
            float texelsPerMetre = _size / (2f * square.Reach);
            int n = 0;
            foreach (int i in solid)
            {
                ref readonly var d = ref queue[i];
                if (d.Look.CastsShadow && !d.Look.Still && Reaches(d, square)) Add(ref n, i);
            }
            casters += DrawDepths(queue, n, viewProjection, resources, depth);
            for (int k = 0; k < n; k++)
            {
                ref readonly var d = ref queue[_casters[k]];
                // Where it lies in the map, with a texel to spare round it.
                var offset = d.Centre - square.Centre;
                float x = (Vector3.Dot(offset, square.Right) + square.Reach) * texelsPerMetre;
                float y = (Vector3.Dot(offset, square.Up) + square.Reach) * texelsPerMetre;
                float r = d.Radius * texelsPerMetre + 2f;
                Cover((int)MathF.Floor(x - r), (int)MathF.Floor(y - r), (int)MathF.Ceiling(x + r), (int)MathF.Ceiling(y + r));
            }
        }
        _gl.Hand();
        Rlgl.SetMatrixProjection(saved.Item1);
        Rlgl.SetMatrixModelView(saved.Item2);

        var matrix = Raymath.MatrixMultiply(square.View, square.Projection);
        float texel = 2f * square.Reach / square.Size;
        var parameters = new Vector4(1f / square.Size, Math.Clamp(view.ShadowStrength, 0f, 1f), 0f, texel * 1.5f);
        return new Result(matrix, parameters, true);
    }

    /// <summary>Where the square lies: round a point ahead of the camera, moved in whole steps of an eighth of its
    /// reach (and the reach grown by half a step), so the map of what stands still holds for a while as the
    /// camera moves and shadow edges do not crawl.</summary>
    static Square Place(in ViewSetup view)
    {
        int size = view.ShadowMapSize;
        float wanted = view.ShadowDistance * 0.5f;
        var light = view.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(view.LightDirection) : -Vector3.UnitY;
        var side = MathF.Abs(light.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(light, side));
        var up = Vector3.Cross(right, light);
        float step = wanted / 8f;
        float reach = wanted + step * 0.5f;
        float texel = 2f * reach / size;
        step = MathF.Max(texel, MathF.Round(step / texel) * texel);
        var ahead = view.Position + view.Forward * (wanted * 0.8f);
        float r = MathF.Round(Vector3.Dot(ahead, right) / step) * step;
        float u = MathF.Round(Vector3.Dot(ahead, up) / step) * step;
        float l = MathF.Round(Vector3.Dot(ahead, light) / step) * step;
        var centre = right * r + up * u + light * l;
        float depthRange = 2f * reach + 120f;
        var eye = centre - light * (reach + 60f);
        var viewMatrix = Raymath.MatrixLookAt(eye, centre, up);
        var projection = Raymath.MatrixOrtho(-reach, reach, -reach, reach, 0.5f, depthRange);
        return new Square(viewMatrix, projection, centre, right, up, reach, size);
    }

    /// <summary>Whether a mesh lies over the square seen from the sun: only then can it throw a shadow on it or take
    /// one. Its box (the mesh's bounds where the mesh stands) is laid along the square's two sides.</summary>
    static bool Reaches(in QueuedDraw d, in Square s)
    {
        var offset = d.Centre - s.Centre;
        float reach = s.Reach + d.Radius;
        if (MathF.Abs(Vector3.Dot(offset, s.Right)) > reach || MathF.Abs(Vector3.Dot(offset, s.Up)) > reach) return false;
        // The ball reaches it; the box, which for a long flat piece of ground is much smaller, may still not.
        var (min, max) = d.Mesh.Bounds;
        var m = d.World;
        var half = (max - min) * 0.5f;
        var centre = Vector3.Transform((min + max) * 0.5f, m) - s.Centre;
        var x = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var y = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var z = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        return Within(centre, x, y, z, s.Right, s.Reach) && Within(centre, x, y, z, s.Up, s.Reach);
    }

    static bool Within(Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 axis, float reach) =>
        MathF.Abs(Vector3.Dot(centre, axis)) <= reach + MathF.Abs(Vector3.Dot(x, axis)) + MathF.Abs(Vector3.Dot(y, axis)) + MathF.Abs(Vector3.Dot(z, axis));

    void Add(ref int n, int index)
    {
        if (n == _casters.Length) Array.Resize(ref _casters, n * 2);
        _casters[n++] = index;
    }

    /// <summary>Draws the depth of the first <paramref name="n"/> of <see cref="_casters"/>, the copies of one mesh in
    /// one draw; returns how many were drawn.</summary>
    int DrawDepths(DrawQueue queue, int n, in Matrix4x4 viewProjection, GpuResources resources, DepthShader depth)
    {
        int drawn = 0;
        for (int a = 0; a < n; a++)
        {
            if (_casters[a] < 0) continue;
            var mesh = queue[_casters[a]].Mesh;
            var gpu = resources.Mesh(mesh);
            if (gpu is null) continue;
            int copies = 0;
            for (int b = a; b < n; b++)
            {
                if (_casters[b] < 0 || !ReferenceEquals(queue[_casters[b]].Mesh, mesh)) continue;
                if (copies == _copies.Length) Array.Resize(ref _copies, copies * 2);
                _copies[copies++] = queue[_casters[b]].World;
                if (b > a) _casters[b] = ~_casters[b];
            }
            drawn += copies;
            if (copies == 1)
            {
                _gl.UseProgram(depth.Shader.Id);
                Rlgl.SetUniformMatrix(depth.Mvp, Matrix4x4.Transpose(queue[_casters[a]].World * viewProjection));
                WorldPass.DrawMesh(_gl, gpu);
                continue;
            }
            _gl.UseProgram(depth.Instanced.Id);
            Rlgl.SetUniformMatrix(depth.ViewProjection, Matrix4x4.Transpose(viewProjection));
            _instances.Draw(gpu, _copies.AsSpan(0, copies), withUvSpace: false);
        }
        // Back to the indices as they were, for the caller.
        for (int a = 0; a < n; a++) if (_casters[a] < 0) _casters[a] = ~_casters[a];
        return drawn;
    }

    void Cover(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(_size, x1); y1 = Math.Min(_size, y1);
        if (x1 <= x0 || y1 <= y0) return;
        if (!_dirty) (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1, _dirty) = (x0, y0, x1, y1, true);
        else (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (Math.Min(_dirtyX0, x0), Math.Min(_dirtyY0, y0), Math.Max(_dirtyX1, x1), Math.Max(_dirtyY1, y1));
    }

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlDepthBufferBit = 0x100;

    /// <summary>Copies a rectangle of the still map into the one the meshes read.</summary>
    void Copy(int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, _stillFramebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _framebuffer);
        NativeCalls.BlitFramebuffer(x0, y0, x1 - x0, y1 - y0, x0, y0, x1 - x0, y1 - y0, GlDepthBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _gl.Counts.Copies++;
    }

    static ulong Hash(in QueuedDraw d)
    {
        ulong h = (ulong)RuntimeHelpers.GetHashCode(d.Mesh) * 0x9E3779B97F4A7C15UL ^ (ulong)d.Mesh.Version;
        return Mix(h ^ Hash(d.World));
    }

    static ulong Hash(in Matrix4x4 m)
    {
        ulong h = 0xCBF29CE484222325UL;
        var f = new ReadOnlySpan<float>(Unsafe.AsPointer(ref Unsafe.AsRef(in m)), 16);
        for (int i = 0; i < 16; i++) h = (h ^ (uint)BitConverter.SingleToInt32Bits(f[i])) * 0x100000001B3UL;
        return h;
    }

    static ulong Mix(ulong x)
    {
        x ^= x >> 33; x *= 0xFF51AFD7ED558CCDUL; x ^= x >> 33; x *= 0xC4CEB9FE1A85EC53UL; x ^= x >> 33;
        return x;
    }

    void Ensure(int size)
    {
        if (_framebuffer != 0 && _size == size) return;
        Release();
        if (!MakeDepthTexture(size, out _stillFramebuffer, out _stillTexture)) return;
        if (!MakeDepthTexture(size, out _framebuffer, out _texture))
        {
            Unload(ref _stillFramebuffer, ref _stillTexture);
            return;
        }
        _size = size;
        _stillValid = false;
        _dirty = false;
        // Read with the depth compared in the sampler, blended between the four texels round the point; outside the
        // map it reads as the farthest depth, so what lies beyond the square is in the sun without a test.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Compares = GlExtra.TexParameter(GlExtra.CompareMode, GlExtra.CompareRefToTexture)
            && GlExtra.TexParameter(GlExtra.CompareFunc, GlExtra.Lequal)
            && GlExtra.TexParameter(GlExtra.MinFilter, GlExtra.Linear)
            && GlExtra.TexParameter(GlExtra.MagFilter, GlExtra.Linear)
            && GlExtra.TexParameter(GlExtra.WrapS, GlExtra.ClampToBorder)
            && GlExtra.TexParameter(GlExtra.WrapT, GlExtra.ClampToBorder)
            && GlExtra.TexParameter(GlExtra.BorderColor, 1f, 1f, 1f, 1f);
        Rlgl.DisableTexture();
        _gl.Forget();
    }

    static bool MakeDepthTexture(int size, out uint framebuffer, out uint texture)
    {
        texture = 0;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return false;
        Rlgl.EnableFramebuffer(framebuffer);
        texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete) return true;
        Unload(ref framebuffer, ref texture);
        return false;
    }

    static void Unload(ref uint framebuffer, ref uint texture)
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        (framebuffer, texture) = (0, 0);
    }

    void Release()
    {
        Unload(ref _stillFramebuffer, ref _stillTexture);
        Unload(ref _framebuffer, ref _texture);
        _size = 0;
        _stillValid = false;
    }

    public void Dispose() => Release();
}

/// <summary>
/// Where the copies of one mesh drawn in one draw stand: one buffer made for changing every frame, filled from its
/// start again in each pass, each copy two matrices (where it stands, where its texture is measured), read by the
/// programs at attribute locations 8 to 15.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    const int Stride = 128, FirstAttribute = 8, GlFloat = 0x1406;
    readonly GlState _gl;
    uint _buffer;
    int _capacity, _used;

    public InstanceBuffer(GlState gl) { _gl = gl; }

    /// <summary>A new pass: the buffer is filled from its start again.</summary>
    public void Restart() => _used = 0;

    /// <summary>Draws the copies, with the program and textures in place: <paramref name="matrices"/> holds, for
    /// each copy, where it stands and (when <paramref name="withUvSpace"/>) where its texture is measured, as the
    /// engine has them (row vectors); without, one matrix each.</summary>
    public void Draw(GpuMesh gpu, ReadOnlySpan<Matrix4x4> matrices, bool withUvSpace)
    {
        int perCopy = withUvSpace ? 2 : 1;
        int copies = matrices.Length / perCopy;
        int bytes = matrices.Length * 64;
        if (_used + bytes > _capacity) Grow(_used + bytes);
        // A column of the program's matrix is a row of ours: the memory is sent as it is.
        fixed (Matrix4x4* data = matrices) Rlgl.UpdateVertexBuffer(_buffer, data, bytes, _used);
        _gl.Uploaded(bytes);
        var m = gpu.Mesh;
        _gl.BindVertexArray(m.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        int attributes = 4 * perCopy, stride = 64 * perCopy;
        for (int k = 0; k < attributes; k++)
        {
            uint index = (uint)(FirstAttribute + k);
            Rlgl.SetVertexAttribute(index, 4, GlFloat, false, stride, _used + k * 16);
            Rlgl.SetVertexAttributeDivisor(index, 1);
            Rlgl.EnableVertexAttribute(index);
        }
        if (m.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, m.TriangleCount * 3, null, copies);
        else Rlgl.DrawVertexArrayInstanced(0, m.VertexCount, copies);
        _gl.Drew(m.TriangleCount * copies);
        // The mesh is drawn singly too, by programs that read nothing there.
        for (int k = 0; k < attributes; k++) Rlgl.DisableVertexAttribute((uint)(FirstAttribute + k));
        Rlgl.DisableVertexBuffer();
        _used += bytes;
    }

    void Grow(int needed)
    {
        int capacity = Math.Max(needed, Math.Max(64 * Stride, _capacity * 2));
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = Rlgl.LoadVertexBuffer(null, capacity, true);
        Rlgl.DisableVertexBuffer();
        _capacity = capacity;
        _gl.Counts.Created++;
        // What the pass drew before is drawn; the new buffer starts empty.
        _used = 0;
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}

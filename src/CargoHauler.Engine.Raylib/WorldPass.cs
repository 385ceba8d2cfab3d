using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// One camera's 3D pass. Meshes wait in a <see cref="DrawQueue"/> until the pass ends; then the sun's shadow picture
/// is drawn from the solid meshes near the camera, the solid meshes nearest first, the sky into the pixels they left
/// open, and the see-through meshes farthest first without hiding each other.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    readonly GpuResources _resources;
    readonly LitShader _lit = new();
    readonly DepthShader _depth = new();
    readonly SkyShader _sky = new();
    readonly DrawQueue _queue = new();
    readonly Engine.Mesh _dome = Meshes.Sphere(18, 32);
    Raylib_cs.Material _litMaterial, _depthMaterial, _skyMaterial;
    ViewSetup _view;
    uint _targetFramebuffer;
    int _targetWidth, _targetHeight;
    Matrix4x4 _projection, _viewMatrix;
    int _shadowsNow;

    // The shadow picture: depth seen from the sun, rebuilt when its size changes.
    uint _shadowFramebuffer, _shadowTexture;
    int _shadowSize;

    public WorldPass(GpuResources resources)
    {
        _resources = resources;
        _litMaterial = RL.LoadMaterialDefault();
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth.Shader;
        _skyMaterial = RL.LoadMaterialDefault();
        _skyMaterial.Shader = _sky.Shader;
    }

    public bool Active { get; private set; }

    /// <summary>Meshes drawn into the last shadow picture.</summary>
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
        _view.Near = near;
        _view.Far = far;
        _projection = Raymath.MatrixPerspective(view.FieldOfView * MathUtil.Deg2Rad, aspect, near, far);
        _viewMatrix = Raymath.MatrixLookAt(view.Position, view.Position + forward, up);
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

        var shadow = ShadowSetup();
        if (shadow.Parameters.W > 0) DrawShadowPicture(order[..solid], shadow);

        // Back to the camera's picture.
        Rlgl.DrawRenderBatchActive();
        if (_targetFramebuffer != 0) Rlgl.EnableFramebuffer(_targetFramebuffer); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_viewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _shadowsNow = shadow.Parameters.W > 0 ? Math.Clamp(_view.ShadowSoftness, 1, 2) : 0;
        _lit.SetView(_view, shadow.Matrix, shadow.Parameters);
        _litMaterial.Maps[1].Texture = _shadowsNow > 0 ? DepthTexture() : default;

        // Solid meshes replace what is behind them: no blending, which spares a software renderer reading the picture.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < solid; i++) DrawLit(_queue[order[i]]);
        // With nothing in the world (a menu under its backdrop) the clear colour is enough.
        if (_view.Clear && order.Length > 0) DrawSky();
        Rlgl.EnableColorBlend();

        if (order.Length > solid)
        {
            // First what is see-through only where its picture is (a cab with its glass), farthest first: it hides
            // its own inside and what lies behind it, so it writes depth, and comes before the other see-through
            // meshes so that those in front of it (a gauge in the cab) are not painted over.
            for (int i = solid; i < order.Length; i++)
            {
                ref readonly var d = ref _queue[order[i]];
                if (!d.Look.Additive && d.Look.Color.A >= 0.999f) DrawLit(d);
            }
            Rlgl.DisableDepthMask();
            for (int i = solid; i < order.Length; i++)
            {
                ref readonly var d = ref _queue[order[i]];
                if (d.Look.Additive)
                {
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.AddColors);
                    Rlgl.DisableBackfaceCulling();
                    DrawLit(d);
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                }
                else if (d.Look.Color.A < 0.999f) DrawLit(d);
            }
            Rlgl.EnableDepthMask();
        }
        _queue.Clear();
        _litMaterial.Maps[1].Texture = default;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    void DrawLit(in QueuedDraw d)
    {
        var gpu = _resources.Mesh(d.Mesh);
        if (gpu is null) return;
        var look = d.Look;
        uint tex = look.Texture != null ? _resources.TextureId(look.Texture, out _) : 0;
        if (look.Texture is Picture { Tiles: true } p) _resources.SetFiltering(p, _view.Anisotropy);
        _litMaterial.Maps[0].Texture = new Texture2D { Id = tex != 0 ? tex : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A colour brighter than 1 is self-lit: its hue goes through the material, its brightness to the program.
        var color = look.Color;
        float peak = MathF.Max(color.R, MathF.Max(color.G, color.B));
        bool selfLit = peak > 1f;
        var variant = new LitVariant(selfLit ? 0 : _shadowsNow, !selfLit && look.Reflectivity > 0, _view.FogDensity > 0, selfLit);
        _litMaterial.Shader = _lit.Prepare(variant, look, selfLit ? peak : 0f);
        _litMaterial.Maps[0].Color = Straight(selfLit ? new Color(color.R / peak, color.G / peak, color.B / peak, color.A) : color);
        // A mirrored transform turns the triangles inside out.
        bool mirrored = d.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        RL.DrawMesh(gpu.Mesh, _litMaterial, Matrix4x4.Transpose(d.World));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    void DrawSky()
    {
        var gpu = _resources.Mesh(_dome);
        if (gpu is null) return;
        _sky.SetView(_view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float radius = _view.Far * 0.5f;
        var world = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(_view.Position);
        RL.DrawMesh(gpu.Mesh, _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- the sun's shadow picture ----

    readonly record struct Shadow(Matrix4x4 Matrix, Vector4 Parameters, Vector3 Centre, Vector3 Right, Vector3 Up, float Reach);

    /// <summary>Where the shadow picture lies: a square seen from the sun round a point ahead of the camera, moved
    /// only by whole texels so shadow edges hold still as the camera moves.</summary>
    Shadow ShadowSetup()
    {
        if (_view.ShadowMapSize <= 0 || _view.ShadowDistance <= 0 || _view.ShadowStrength <= 0) return default;
        int size = _view.ShadowMapSize;
        float reach = _view.ShadowDistance * 0.5f;
        var light = _view.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(_view.LightDirection) : -Vector3.UnitY;
        var side = MathF.Abs(light.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(light, side));
        var up = Vector3.Cross(right, light);
        var centre = _view.Position + _view.Forward * (reach * 0.8f);
        float texel = 2f * reach / size;
        float r = Vector3.Dot(centre, right), u = Vector3.Dot(centre, up);
        centre += right * (MathF.Round(r / texel) * texel - r) + up * (MathF.Round(u / texel) * texel - u);
        float depthRange = 2f * reach + 120f;
        var eye = centre - light * (reach + 60f);
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var projection = Raymath.MatrixOrtho(-reach, reach, -reach, reach, 0.5f, depthRange);
        var matrix = Raymath.MatrixMultiply(view, projection);
        var parameters = new Vector4(1f / size, Math.Clamp(_view.ShadowStrength, 0f, 1f), 0f, texel * 1.5f);
        _shadowView = view;
        _shadowProjection = projection;
        return new Shadow(matrix, parameters, centre, right, up, reach);
    }

    Matrix4x4 _shadowView, _shadowProjection;

    void DrawShadowPicture(ReadOnlySpan<int> solid, in Shadow shadow)
    {
        EnsureShadowPicture(_view.ShadowMapSize);
        if (_shadowFramebuffer == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(_shadowProjection);
        Rlgl.SetMatrixModelView(_shadowView);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int casters = 0;
        foreach (int i in solid)
        {
            ref readonly var d = ref _queue[i];
            if (!d.Look.CastsShadow) continue;
            // Only what can fall on the square: its ball must reach into it seen from the sun.
            var offset = d.Centre - shadow.Centre;
            float reach = shadow.Reach + d.Radius;
            if (MathF.Abs(Vector3.Dot(offset, shadow.Right)) > reach || MathF.Abs(Vector3.Dot(offset, shadow.Up)) > reach) continue;
            var gpu = _resources.Mesh(d.Mesh);
            if (gpu is null) continue;
            RL.DrawMesh(gpu.Mesh, _depthMaterial, Matrix4x4.Transpose(d.World));
            casters++;
        }
        ShadowCasters = casters;
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    void EnsureShadowPicture(int size)
    {
        if (_shadowFramebuffer != 0 && _shadowSize == size) return;
        ReleaseShadowPicture();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return;
        }
        (_shadowFramebuffer, _shadowTexture, _shadowSize) = (fbo, depth, size);
    }

    Texture2D DepthTexture() => new() { Id = _shadowTexture, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    void ReleaseShadowPicture()
    {
        if (_shadowFramebuffer == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        Rlgl.UnloadTexture(_shadowTexture);
        (_shadowFramebuffer, _shadowTexture, _shadowSize) = (0, 0, 0);
    }

    static Raylib_cs.Color Straight(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        ReleaseShadowPicture();
        _resources.Release(_dome);
        _lit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}

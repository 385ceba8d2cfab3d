using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws the engine's frame with OpenGL 3.3: lit meshes per camera view with the sun's shadows and the sky (see
/// <see cref="WorldPass"/>), camera effects through render textures and effect programs, and the flat GUI and screen
/// elements on top. Everything 2D is premultiplied and goes through one batch, mostly in a single draw call.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphicsDevice, IDisposable
{
    // Blend factors and equation of OpenGL, for the effect pass that blends straight colour but keeps alpha whole.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly ILog _log;
    readonly Batch2D _batch = new();
    readonly GuiFont _font;
    readonly GlState _gl = new();
    readonly GpuResources _resources;
    readonly ScreenAtlas _atlas;
    readonly WorldPass _world;
    readonly Func<Texture, uint> _textureIdOf;
    readonly SmoothEdgesShader _smoothEdges;
    readonly List<RenderTexture> _targets = new();
    readonly List<EffectProgram> _programs = new();
    bool _inView, _viewIsTexture, _screenStarted;
    Image _lastFrame;
    bool _hasLastFrame;

    internal RaylibGraphics(ILog log, IReadOnlyList<string> fontPaths)
    {
        _log = log;
        _font = new GuiFont(fontPaths, log);
        _batch.SolidTexture = _font.TextureId;
        _batch.SolidUv = _font.SolidUv;
        _resources = new GpuResources(_gl);
        _atlas = new ScreenAtlas(_gl);
        _world = new WorldPass(_resources, _gl);
        _textureIdOf = t => _resources.TextureId(t, out _);
        _smoothEdges = new SmoothEdgesShader();
    }

    /// <summary>Keep a copy of the next finished frame (read before it is shown), for <see cref="SaveScreenshot"/>.</summary>
    public bool CaptureFrames { get; set; }

    public bool SupportsCameraEffects => true;

    /// <summary>The TrueType font text is drawn with, or null when it uses the built-in pixel font.</summary>
    public string? FontFile => _font.FontFile;

    /// <summary>What the last finished frame asked of OpenGL.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>Draws what the 2D batch holds (one draw call per run of one texture, its vertices sent first) and
    /// counts it; raylib leaves its own state behind.</summary>
    void Flush2D()
    {
        var (draws, quads) = _batch.TakeCounts();
        if (draws > 0)
        {
            _gl.Counts.DrawCalls += draws;
            _gl.Counts.Triangles += quads * 2;
            _gl.Counts.TextureBinds += draws;
            // Positions, texture coordinates and colours, one buffer each.
            _gl.Counts.BufferUploads += 3;
            _gl.Counts.UploadBytes += quads * 4L * (12 + 8 + 4);
            _gl.Counts.ProgramChanges++;
        }
        Rlgl.DrawRenderBatchActive();
        _gl.Forget();
    }

    /// <summary>Starts drawing into a render texture (a target switch; raylib draws its batch first).</summary>
    void BeginTarget(RenderTexture2D target)
    {
        Flush2D();
        RL.BeginTextureMode(target);
        _gl.Counts.TargetSwitches++;
    }

    void EndTarget()
    {
        Flush2D();
        RL.EndTextureMode();
        _gl.Counts.TargetSwitches++;
    }

    // ---- frame ----

    public void BeginFrame()
    {
        RL.BeginDrawing();
        _screenStarted = false;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
    }

    public void FinishDrawing()
    {
        StartScreen(default, clear: false);
        Flush2D();
        GlExtra.Finish();
    }

    public void EndFrame()
    {
        StartScreen(default, clear: false);
        _atlas.Refresh();
        Flush2D();
        LastFrameStats = _gl.TakeCounts();
        if (CaptureFrames)
        {
            if (_hasLastFrame) RL.UnloadImage(_lastFrame);
            _lastFrame = RL.LoadImageFromScreen();
            _hasLastFrame = true;
        }
        RL.EndDrawing();
    }

    // The first thing drawn to the screen in a frame clears it: with the first camera's colour, or black.
    void StartScreen(Color clearColor, bool clear)
    {
        if (_screenStarted) return;
        _screenStarted = true;
        RL.ClearBackground(clear ? Opaque(clearColor) : new Raylib_cs.Color(0, 0, 0, 255));
    }

    // ---- 3D views ----

    public void BeginView(in ViewSetup view, RenderTexture? target)
    {
        if (_inView) EndView();
        Flush2D();
        _viewIsTexture = target != null && target.Handle is RenderTarget;
        int width, height;
        uint framebuffer = 0;
        if (_viewIsTexture)
        {
            var rt = ((RenderTarget)target!.Handle!).Target;
            BeginTarget(rt);
            framebuffer = rt.Id;
            width = target.Width; height = target.Height;
            if (view.Clear) RL.ClearBackground(Opaque(view.ClearColor));
            else ClearDepthOnly();
        }
        else
        {
            bool cleared = !_screenStarted && view.Clear;
            StartScreen(view.ClearColor, view.Clear);
            if (!cleared)
            {
                if (view.Clear) RL.ClearBackground(Opaque(view.ClearColor));
                else ClearDepthOnly();
            }
            width = RL.GetRenderWidth(); height = RL.GetRenderHeight();
        }
        _world.Begin(view, framebuffer, width, height);
        _inView = true;
    }

    static void ClearDepthOnly()
    {
        // Clearing honours the colour mask, so this keeps the image and resets depth.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 world, in SurfaceLook look)
    {
        if (_inView) _world.Add(mesh, world, look);
    }

    public void EndView()
    {
        if (!_inView) return;
        _inView = false;
        _world.End();
        if (_viewIsTexture) EndTarget();
    }

    public void Present(Texture frame, bool smoothEdges)
    {
        if (_inView) EndView();
        StartScreen(default, clear: false);
        if (frame.Handle is ScreenTarget) return;
        uint id = _resources.TextureId(frame, out bool flip);
        if (id == 0) return;
        Flush2D();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (!smoothEdges && frame is RenderTexture { Handle: RenderTarget target } && frame.Width == w && frame.Height == h)
        {
            // Pixel for pixel onto the window: a framebuffer copy, no drawing.
            Rlgl.BindFramebuffer(GlReadFramebuffer, target.Target.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            NativeCalls.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            _gl.Counts.Copies++;
            return;
        }
        _gl.Counts.FullScreenPasses++;
        if (smoothEdges)
        {
            var shader = frame.Width == w && frame.Height == h ? _smoothEdges.Whole : _smoothEdges.Stretched;
            RL.BeginShaderMode(shader);
            _smoothEdges.SetTexelSize(shader, frame.Width, frame.Height);
        }
        // The camera's frame is opaque: it replaces what the screen held.
        Rlgl.DisableColorBlend();
        _batch.Quad(id, new RectF(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), new Vector2(0, flip ? 1 : 0), new Vector2(1, flip ? 0 : 1),
            new Raylib_cs.Color(255, 255, 255, 255), Matrix3x2.Identity);
        Flush2D();
        Rlgl.EnableColorBlend();
        if (smoothEdges) RL.EndShaderMode();
    }

    // ---- 2D ----

    public void DrawTexture(Texture texture, RectF rect, Color tint, in Matrix3x2 transform)
    {
        if (tint.A <= 0) return;
        StartScreen(default, clear: false);
        uint id = _resources.TextureId(texture, out bool flip);
        if (id == 0) return;
        // A large opaque texture (a backdrop) replaces what is under it: drawn without blending, which spares a
        // software renderer reading the screen back under every pixel.
        bool replaces = tint.A >= 0.999f && texture is PixelTexture { IsTranslucent: false }
            && MathF.Abs(rect.Width * rect.Height * transform.GetDeterminant()) >= RL.GetScreenWidth() * RL.GetScreenHeight() * 0.25f;
        if (replaces) { Flush2D(); Rlgl.DisableColorBlend(); }
        var color = Batch2D.Premultiply(tint);
        if (!replaces && texture is PixelTexture pixelTexture)
        {
            // From the screen's atlas where it has a place there, so the screen's textures share draws.
            var uv0 = Vector2.Zero;
            var uv1 = Vector2.One;
            uint atlas = _atlas.Place(pixelTexture, out var a0, out var a1);
            if (atlas != 0) (id, uv0, uv1) = (atlas, a0, a1);
            // Only the parts of the pixelTexture that show: the screen is not blended where it is clear.
            const float g = TextureCell.Grid;
            var span = uv1 - uv0;
            foreach (var cell in pixelTexture.VisibleCells)
            {
                var part = new RectF(rect.X + rect.Width * (cell.X0 / g), rect.Y + rect.Height * (cell.Y0 / g),
                    rect.Width * ((cell.X1 - cell.X0) / g), rect.Height * ((cell.Y1 - cell.Y0) / g));
                _batch.Quad(id, part, uv0 + span * new Vector2(cell.X0 / g, cell.Y0 / g), uv0 + span * new Vector2(cell.X1 / g, cell.Y1 / g), color, transform);
            }
            return;
        }
        _batch.Quad(id, rect, new Vector2(0, flip ? 1 : 0), new Vector2(1, flip ? 0 : 1), color, transform);
        if (replaces) { Flush2D(); Rlgl.EnableColorBlend(); }
    }

    public void FillRect(RectF rect, Color color, float cornerRadius, in Matrix3x2 transform)
    {
        StartScreen(default, clear: false);
        _batch.RoundedRect(rect, color, cornerRadius, transform);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, in Matrix3x2 transform)
    {
        if (text.Length == 0 || color.A <= 0 || fontSize <= 0) return;
        StartScreen(default, clear: false);
        _font.Draw(_batch, text, topLeft, fontSize, Batch2D.Premultiply(color), transform);
    }

    public Vector2 MeasureText(string text, float fontSize) => _font.Measure(text, fontSize);

    public void SetClip(RectF? clip)
    {
        StartScreen(default, clear: false);
        Flush2D();
        if (clip is not { } c) { RL.EndScissorMode(); return; }
        // Whole pixels that cover the rectangle; the native call flushes the batch and flips y for the window.
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- render textures and effects ----

    public RenderTexture CreateRenderTexture(int width, int height, bool depth)
    {
        var rt = new RenderTexture(width, height, depth);
        var target = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        rt.Handle = new RenderTarget { Target = target };
        _targets.Add(rt);
        _gl.Counts.Created++;
        return rt;
    }

    RenderTexture? _screen;

    public RenderTexture? ScreenRenderTarget(int width, int height)
    {
        if (_screen is null || _screen.Width != width || _screen.Height != height) _screen = new RenderTexture(width, height, false) { Handle = ScreenTarget.Instance };
        return _screen;
    }

    /// <summary>The handle of the pixelTexture that stands for the window.</summary>
    sealed class ScreenTarget { public static readonly ScreenTarget Instance = new(); }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (texture.Handle is not RenderTarget target) return;
        RL.UnloadRenderTexture(target.Target);
        texture.Handle = null;
        _targets.Remove(texture);
    }

    public void Copy(Texture source, RenderTexture destination)
    {
        if (destination.Handle is ScreenTarget)
        {
            Present(source, smoothEdges: false);
            return;
        }
        // Between two render targets of one size the framebuffers are copied as they are, which software renderers do
        // with a plain memory copy; anything else is drawn stretched.
        if (source is RenderTexture { Released: false, Handle: RenderTarget from } rt && destination.Handle is RenderTarget to
            && rt.Width == destination.Width && rt.Height == destination.Height)
        {
            if (_inView) EndView();
            Flush2D();
            Rlgl.BindFramebuffer(GlReadFramebuffer, from.Target.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, to.Target.Id);
            NativeCalls.BlitFramebuffer(0, 0, rt.Width, rt.Height, 0, 0, rt.Width, rt.Height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            _gl.Counts.Copies++;
            return;
        }
        DrawInto(source, destination, null, BlendMode.Opaque);
    }

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    public void Blit(Texture source, RenderTexture destination, Material material, ShaderGlobals globals)
    {
        var program = Program(material.Shader);
        if (program is null) { Copy(source, destination); return; }
        DrawInto(source, destination, program, material.Blend, material, globals);
    }

    void DrawInto(Texture source, RenderTexture destination, EffectProgram? program, BlendMode blend,
        Material? material = null, ShaderGlobals? globals = null)
    {
        bool toScreen = destination.Handle is ScreenTarget;
        if (destination.Handle is not RenderTarget && !toScreen) return;
        uint id = _resources.TextureId(source, out bool flip);
        if (id == 0) return;
        if (_inView) EndView();
        Flush2D();
        if (toScreen) StartScreen(default, clear: false);
        else BeginTarget(((RenderTarget)destination.Handle!).Target);
        if (toScreen || (destination.Width >= RL.GetRenderWidth() && destination.Height >= RL.GetRenderHeight())) _gl.Counts.FullScreenPasses++;
        int units = 0;
        if (program != null)
        {
            RL.BeginShaderMode(program.Shader);
            units = program.Apply(source, material!, globals, _textureIdOf, id);
        }
        if (blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        if (blend != BlendMode.Opaque) Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        // The window is drawn in screen units, which a high-density display may scale.
        var full = toScreen ? new RectF(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()) : new RectF(0, 0, destination.Width, destination.Height);
        _batch.Quad(id, full, new Vector2(0, flip ? 1 : 0), new Vector2(1, flip ? 0 : 1), new Raylib_cs.Color(255, 255, 255, 255), Matrix3x2.Identity);
        Flush2D();
        if (units > 0) EffectProgram.Unbind(units);
        if (program != null) RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        if (!toScreen) EndTarget();
    }

    EffectProgram? Program(Engine.Shader shader)
    {
        if (shader.Handle is EffectProgram p) return p;
        return Compile(shader) ? shader.Handle as EffectProgram : null;
    }

    public bool Compile(Engine.Shader shader)
    {
        if (shader.Handle is EffectProgram) return true;
        var program = EffectProgram.TryCompile(shader);
        if (program is null)
        {
            _log.Error($"Shader '{shader.Name}' does not compile here; effects using it are switched off.");
            return false;
        }
        shader.Handle = program;
        _programs.Add(program);
        return true;
    }

    public void Release(object resource)
    {
        switch (resource)
        {
            case RenderTexture rt: ReleaseRenderTexture(rt); break;
            case Engine.Shader s when s.Handle is EffectProgram p:
                p.Dispose(); _programs.Remove(p); s.Handle = null; break;
            case Material:
                break; // its program belongs to the shader, which other materials may share
            default:
                if (resource is PixelTexture pixelTexture) _atlas.Forget(pixelTexture);
                _resources.Release(resource); break;
        }
    }

    // ---- screenshots ----

    /// <summary>Saves the frame as a PNG, whole (through a temporary file and a rename); false when it cannot be
    /// encoded. A file that cannot be written throws (the native exporter only logs such a failure).</summary>
    public bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A frame kept before it was shown is exact; otherwise read back what the window holds now.
        if (_hasLastFrame) return WritePng(_lastFrame, full);
        var image = RL.LoadImageFromScreen();
        try { return WritePng(image, full); }
        finally { RL.UnloadImage(image); }
    }

    static bool WritePng(Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = (byte*)RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0) return false;
        try
        {
            using var encoded = new UnmanagedMemoryStream(png, size);
            WholeFile.Write(path, file => encoded.CopyTo(file));
        }
        finally { RL.MemFree(png); }
        return true;
    }

    // ---- colours ----

    static Raylib_cs.Color Opaque(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);
    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_hasLastFrame) { RL.UnloadImage(_lastFrame); _hasLastFrame = false; }
        foreach (var rt in _targets.ToArray()) ReleaseRenderTexture(rt);
        foreach (var p in _programs) p.Dispose();
        _programs.Clear();
        _world.Dispose();
        _atlas.Dispose();
        _smoothEdges.Dispose();
        _resources.Dispose();
        _font.Dispose();
    }
}

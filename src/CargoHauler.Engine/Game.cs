using System.Diagnostics;
using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>What a game instance is built from. Only the backend is required.</summary>
public sealed class GameOptions
{
    public required IPlatformBackend Backend { get; init; }
    public ISceneSource? Scenes { get; init; }
    public ILog? Log { get; init; }
    /// <summary>Preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesPath { get; init; }
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public ILinkLauncher? LinkLauncher { get; init; }
    public IHttpClient? Http { get; init; }
    public IAdsSdk? Ads { get; init; }
    public IReadOnlyList<string>? QualityLevels { get; init; }
    public int QualityLevel { get; init; } = 3;
    /// <summary>Settings of the build (links, identifiers, addresses), read by the game's components.</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    /// <summary>Log a throwing hook and go on (the shipped game) instead of letting it end the frame (tests).</summary>
    public bool ContainHookFaults { get; init; }
}

/// <summary>
/// One running game: the scene model, clock, input, preferences, shared state and services, and the frame loop.
/// Everything a component reaches goes through this instance, so tests can run several games side by side.
/// </summary>
public sealed class Game : IDisposable
{
    readonly IPlatformBackend _backend;
    readonly List<IGameSystem> _systems = new();
    readonly List<ScreenElement> _screenElements = new();
    readonly List<Camera> _cameras = new();
    readonly List<Component> _effects = new();
    readonly Comparison<ScreenElement> _byLayer = static (a, b) => a.layer.CompareTo(b.layer);
    readonly Comparison<Camera> _byDepth = static (a, b) => a.depth.CompareTo(b.depth);
    float _accumulator;

    public Game(GameOptions options)
    {
        _backend = options.Backend;
        Log = options.Log ?? new DevLog(null);
        Faults = new HookFaults(Log, options.ContainHookFaults);
        Time = new GameTime();
        Timers = new Timers(Time, Faults);
        Tasks = new TaskRunner(Time, Faults);
        Input = new Input(_backend.Screen) { Platform = options.Platform };
        Scenes = new SceneManager(this) { Source = options.Scenes };
        Gui = new Gui(this);
        Preferences = new Preferences(options.PreferencesPath, Log);
        App = new AppServices(Log, options.LinkLauncher ?? new DesktopLinkLauncher());
        Http = options.Http ?? new SystemHttpClient(Log, TimeSpan.FromSeconds(5));
        Ads = options.Ads;
        Graphics = new GraphicsSettings(options.QualityLevels ?? GraphicsSettings.DefaultQualityLevels, options.QualityLevel);
        Settings = options.Settings ?? new Dictionary<string, string>();
        Scenes.SceneLoaded += s => { foreach (var sys in _systems) sys.OnSceneLoaded(s); };
        Scenes.SceneUnloading += s => { foreach (var sys in _systems) sys.OnSceneUnloading(s); };
    }

    public GameTime Time { get; }
    public HookFaults Faults { get; }
    public Timers Timers { get; }
    public TaskRunner Tasks { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public Gui Gui { get; }
    public Preferences Preferences { get; }
    public AppServices App { get; }
    public IHttpClient Http { get; set; }
    public IAdsSdk? Ads { get; set; }
    public ILog Log { get; }
    public GraphicsSettings Graphics { get; }
    public IGraphicsDevice GraphicsDevice => _backend.Graphics;
    public IAudioDevice Audio => _backend.Audio;
    public IScreen Screen => _backend.Screen;
    public SharedState Shared { get; } = new();
    public PictureRegistry Pictures { get; } = new();
    public MeshLibrary Meshes { get; } = new();
    public ShaderLibrary Shaders { get; } = new();
    public AssetRegistry Assets { get; } = new();
    public TelemetryValues Telemetry { get; } = new();
    public IReadOnlyDictionary<string, string> Settings { get; }
    public IReadOnlyList<IGameSystem> Systems => _systems;

    /// <summary>The frame loop stops: quit was asked for or the window was closed.</summary>
    public bool ShouldStop => App.QuitRequested || _backend.CloseRequested;

    /// <summary>A setting of the build, or the fallback when it is not set.</summary>
    public string Setting(string key, string fallback = "") => Settings.TryGetValue(key, out var v) ? v : fallback;

    public void AddSystem(IGameSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class, IGameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Loads the first scene at once (not at the end of a frame). Throws when it cannot be built.</summary>
    public void Start(string sceneName)
    {
        if (!Scenes.LoadNow(sceneName))
            throw new SceneLoadException(Scenes.LastLoadError?.Message ?? $"Scene '{sceneName}' could not be loaded.", Scenes.LastLoadError);
    }

    /// <summary>Draws source through a material into destination with this game's global shader values.</summary>
    public void Blit(Texture source, RenderTexture destination, Material material) =>
        GraphicsDevice.Blit(source, destination, material, Graphics);

    /// <summary>Compiles a shader once; false when the device cannot run it.</summary>
    public bool CompileShader(Shader shader)
    {
        shader.IsSupported ??= GraphicsDevice.Compile(shader);
        return shader.IsSupported.Value;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/>. The order of one frame:
    ///  1. input is polled; the mouse becomes finger 0;
    ///  2. the clock advances: frame time = min(real, cap) x time scale;
    ///  3. start hooks of components that became live since the last start point;
    ///  4. physics steps of the fixed length while the accumulated frame time allows (at most the cap per frame):
    ///     each runs the components' physics-step hooks, then the game systems (the physics world), whose contact
    ///     reports reach collision-begin and trigger-stay hooks;
    ///  5. repeating timers on game time;
    ///  6. frame-step hooks;
    ///  7. tasks continue (waits on game time, or one frame);
    ///  8. start hooks of components shown during the frame steps;
    ///  9. GUI passes: layout, one per input event (mouse down, mouse up, keys), then drawing: cameras render (and
    ///     their effects get the camera-rendered hook), screen elements, then the repaint pass;
    /// 10. start hooks of components shown by GUI handlers;
    /// 11. objects destroyed in this frame are removed; preferences written in this frame are saved;
    /// 12. a scene requested in this frame replaces the current one.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        // 1
        Input.BeginFrame(_backend.InputSource);

        // 2
        float unscaled = MathF.Min(MathF.Max(realDeltaSeconds, 0f), Time.MaxFrameTime);
        Time.UnscaledFrameTime = unscaled;
        Time.FrameTime = unscaled * Time.TimeScale;
        Time.Time += Time.FrameTime;
        Time.RealTime += realDeltaSeconds;
        Time.FrameCount++;

        // 3
        Scenes.RunPendingStarts();

        // 4
        RunPhysicsSteps();

        // 5
        Timers.Tick();

        // 6
        var frameList = Scenes.Current.FrameList;
        for (int i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) when (Faults.Handle(e, c, "frame")) { }
        }

        // 7
        Tasks.Resume();

        // 8
        Scenes.RunPendingStarts();

        // 9
        RunGuiPass(GuiEventType.Layout, default);
        var events = Input.MouseEvents;
        for (int i = 0; i < events.Count; i++)
            RunGuiPass(events[i].Down ? GuiEventType.MouseDown : GuiEventType.MouseUp, events[i]);
        if (Input.KeysPressedThisFrame.Count > 0 || Input.TypedChars.Count > 0)
            RunGuiPass(GuiEventType.KeyDown, default);
        Render();

        // 10
        Scenes.RunPendingStarts();

        // 11
        Scenes.FlushDestroyed();
        Preferences.Save();
        Gui.EndFrame();

        // 12
        Scenes.ApplyRequest();
    }

    void RunPhysicsSteps()
    {
        float step = Time.PhysicsStep;
        PhysicsStepsLastFrame = 0;
        if (step <= 0 || Time.TimeScale <= 0) return;
        _accumulator += Time.FrameTime;
        int steps = 0;
        var list = Scenes.Current.PhysicsList;
        Time.InPhysicsStep = true;
        try
        {
            while (_accumulator >= step - 1e-7f && steps < Time.MaxPhysicsStepsPerFrame)
            {
                _accumulator -= step;
                steps++;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.Started || !c.IsActiveAndEnabled) continue;
                    try { c.OnPhysicsStep(); }
                    catch (Exception e) when (Faults.Handle(e, c, "physics-step")) { }
                }
                for (int i = 0; i < _systems.Count; i++) _systems[i].Step(step);
            }
        }
        finally { Time.InPhysicsStep = false; }
        // Drop what the cap left over, so a slow frame does not snowball.
        if (steps == Time.MaxPhysicsStepsPerFrame && _accumulator > step) _accumulator = 0;
        PhysicsStepsLastFrame = steps;
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    void RunGuiPass(GuiEventType type, PointerEvent pointer)
    {
        Gui.BeginPass(type, pointer, Input.KeysPressedThisFrame, Input.TypedChars);
        Gui.ResetConsumed();
        Gui.Color = Color.White;
        Gui.ContentColor = Color.White;
        Gui.BackgroundColor = Color.White;
        Gui.Matrix = Matrix3x2.Identity;
        var list = Scenes.Current.GuiList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Gui.BeginComponent();
            try { c.OnGui(); }
            catch (Exception e) when (Faults.Handle(e, c, "GUI")) { }
        }
        Gui.EndPass();
    }

    void Render()
    {
        var device = GraphicsDevice;
        device.BeginFrame();
        RenderCameras(device);
        DrawScreenElements(device);
        RunGuiPass(GuiEventType.Repaint, default);
        Gui.EndRepaint(device);
        device.EndFrame();
    }

    void RenderCameras(IGraphicsDevice device)
    {
        _cameras.Clear();
        Light? light = null;
        var all = Scenes.Current.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Camera cam) _cameras.Add(cam);
            else if (c is Light l) light ??= l;
        }
        _cameras.Sort(_byDepth);
        bool first = true;
        foreach (var cam in _cameras)
        {
            var view = MakeView(cam, light, first);
            first = false;
            CollectEffects(cam);
            if (_effects.Count == 0 || !device.SupportsCameraEffects)
            {
                device.BeginView(view, null);
                DrawWorld(device);
                device.EndView();
                continue;
            }
            // Render into the camera's picture, let each effect fill the next one, then show the last.
            int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            var src = EnsureTarget(ref cam.EffectSource, w, h, true);
            var dst = EnsureTarget(ref cam.EffectDestination, w, h, false);
            device.BeginView(view, src);
            DrawWorld(device);
            device.EndView();
            foreach (var effect in _effects)
            {
                try { effect.OnCameraRendered(src, dst); }
                catch (Exception e) when (Faults.Handle(e, effect, "camera-rendered")) { }
                (src, dst) = (dst, src);
            }
            device.DrawTexture(src, new RectF(0, 0, w, h), Color.White, Matrix3x2.Identity);
        }
    }

    RenderTexture EnsureTarget(ref RenderTexture? rt, int w, int h, bool depth)
    {
        if (rt is { Released: false } && rt.Width == w && rt.Height == h) return rt;
        if (rt != null) { GraphicsDevice.ReleaseRenderTexture(rt); rt.Released = true; }
        rt = GraphicsDevice.CreateRenderTexture(w, h, depth);
        return rt;
    }

    void CollectEffects(Camera cam)
    {
        _effects.Clear();
        foreach (var c in cam.Object.ComponentList)
            if (c.Started && c.IsActiveAndEnabled && (HookTable.Of(c.GetType()) & Hooks.CameraRendered) != 0) _effects.Add(c);
    }

    static ViewSetup MakeView(Camera cam, Light? light, bool first)
    {
        var t = cam.Transform;
        return new ViewSetup
        {
            Position = t.Position,
            Forward = t.Forward,
            Up = t.Up,
            FieldOfView = cam.fieldOfView,
            Near = cam.near,
            Far = cam.far,
            ClearColor = cam.background,
            Clear = first || cam.clear,
            Ambient = light?.ambient ?? new Color(0.6f, 0.6f, 0.6f),
            LightDirection = light != null ? light.Transform.Forward : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)),
            LightColor = light != null ? light.color.WithAlpha(light.intensity) : new Color(0.8f, 0.8f, 0.8f),
            FogColor = cam.fogColor,
            FogDensity = cam.fogDensity,
        };
    }

    void DrawWorld(IGraphicsDevice device)
    {
        var all = Scenes.Current.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.Resolved is null) continue;
            var world = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.Transform.LocalToWorld;
            device.DrawMesh(r.Resolved, world, r.color, r.picture);
        }
    }

    void DrawScreenElements(IGraphicsDevice device)
    {
        _screenElements.Clear();
        var all = Scenes.Current.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is ScreenElement e && e.IsActiveAndEnabled) _screenElements.Add(e);
        _screenElements.Sort(_byLayer);
        int h = Screen.Height, w = Screen.Width;
        foreach (var e in _screenElements)
        {
            if (e is ScreenTexture t)
            {
                if (t.texture is null) continue;
                var r = t.ScreenRect;
                // Screen rectangles grow upward; the device measures from the top.
                var top = new RectF(r.X, h - r.Y - r.Height, r.Width, r.Height);
                device.DrawTexture(t.texture, top, t.color, Matrix3x2.Identity);
            }
            else if (e is ScreenLabel l && l.text.Length > 0)
            {
                var size = device.MeasureText(l.text, l.fontSize);
                var off = TextAnchors.Offset(l.alignment, size);
                float x = l.position.X * w - off.X, y = h - l.position.Y * h - off.Y;
                if (l.shadow) device.DrawText(l.text, new Vector2(x + 2, y + 2), l.fontSize, new Color(0, 0, 0, 0.55f * l.color.A), Matrix3x2.Identity);
                device.DrawText(l.text, new Vector2(x, y), l.fontSize, l.color, Matrix3x2.Identity);
            }
        }
        DrawWorldTexts(device);
    }

    void DrawWorldTexts(IGraphicsDevice device)
    {
        var cam = Camera.Main(this);
        if (cam is null) return;
        var all = Scenes.Current.All;
        int h = Screen.Height;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not WorldText wt || !wt.IsActiveAndEnabled || wt.text.Length == 0) continue;
            var p = cam.WorldToScreenPoint(wt.Transform.Position);
            if (p.Z <= cam.near) continue;
            // Size on screen from the world size at that distance.
            float pixelsPerUnit = h / (2f * p.Z * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f));
            float font = wt.characterSize * pixelsPerUnit;
            if (font < 4) continue;
            var size = device.MeasureText(wt.text, font);
            var off = TextAnchors.Offset(wt.anchor, size);
            float x = p.X - off.X, y = h - p.Y - off.Y;
            device.DrawText(wt.text, new Vector2(x, y), font, wt.color, Matrix3x2.Identity);
        }
    }

    /// <summary>Ends the game: the scene is torn down and preferences are saved.</summary>
    public void Dispose()
    {
        Scenes.UnloadCurrent();
        Preferences.Save();
        (Log as IDisposable)?.Dispose();
    }
}

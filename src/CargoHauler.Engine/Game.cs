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
    /// <summary>Start with Auto picking the quality level (from <see cref="QualityLevel"/> until it has measured).</summary>
    public bool QualityAuto { get; init; }
    /// <summary>Settings of the build (links, identifiers, addresses), read by the game's components.</summary>
    public BuildSettings? Settings { get; init; }
    /// <summary>Textures registered (and perhaps being made) before the game was built; a fresh registry otherwise.</summary>
    public TextureRegistry? Textures { get; init; }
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
    float _accumulator;
    // The screen's size in the last frame, to tell the components when it changes.
    int _screenWidth, _screenHeight;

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
        Quality = new QualitySettings(options.QualityLevels ?? QualitySettings.DefaultLevelNames, options.QualityLevel);
        if (options.QualityAuto) Quality.Choice = Quality.AutoChoice;
        Renderer = new SceneRenderer(this);
        Settings = options.Settings ?? BuildSettings.Defaults;
        Textures = options.Textures ?? new TextureRegistry();
        Quality.ReadRenderSettings(Settings, Log);
        (_screenWidth, _screenHeight) = (_backend.Screen.Width, _backend.Screen.Height);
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
    /// <summary>The game's quality level (a setting, not the device).</summary>
    public QualitySettings Quality { get; }
    /// <summary>Keywords and vectors every effect shader sees.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();
    public IGraphicsDevice GraphicsDevice => _backend.Graphics;
    public SceneRenderer Renderer { get; }
    public IAudioDevice Audio => _backend.Audio;
    public IScreen Screen => _backend.Screen;
    /// <summary>The desktop window around the game (fullscreen, size and place, focus).</summary>
    public IWindowControl Window => _backend.Window;
    public SharedState Shared { get; } = new();
    public TextureRegistry Textures { get; }
    public MeshLibrary Meshes { get; } = new();
    public ShaderLibrary Shaders { get; } = new();
    public AssetRegistry Assets { get; } = new();
    public TelemetryValues Telemetry { get; } = new();
    public BuildSettings Settings { get; }
    public IReadOnlyList<IGameSystem> Systems => _systems;
    /// <summary>What the platform draws over every frame, after the GUI (see <see cref="IScreenOverlay"/>).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    /// <summary>The frame loop stops: quit was asked for or the window was closed.</summary>
    public bool ShouldStop => App.QuitRequested || _backend.CloseRequested;


    public void AddSystem(IGameSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class, IGameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Loads the first scene at once (not at the end of a frame). Throws when it cannot be built or set up.</summary>
    public void Start(string sceneName)
    {
        if (!Scenes.LoadNow(sceneName))
            throw new SceneLoadException(Scenes.LastLoadError?.Message ?? $"Scene '{sceneName}' could not be loaded.", Scenes.LastLoadError);
    }

    /// <summary>Draws source through a material into destination with this game's global shader values.</summary>
    public void Blit(Texture source, RenderTexture destination, Material material) =>
        GraphicsDevice.Blit(source, destination, material, ShaderGlobals);

    /// <summary>Compiles a shader once; false when the device cannot run it.</summary>
    public bool CompileShader(Shader shader)
    {
        shader.IsSupported ??= GraphicsDevice.Compile(shader);
        return shader.IsSupported.Value;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/>. The order of one frame:
    ///  1. input is polled; the mouse becomes finger 0; touch sources (keys and pads driving on-screen controls) add theirs;
    ///     the overlays see it first, and while one covers the screen the game's components get none of it; when the
    ///     screen's size differs from the last frame's, the screen-resized hooks of started components run (hidden
    ///     ones too);
    ///  2. the clock advances: frame time = min(real, cap) x time scale;
    ///  3. start hooks of components that became live since the last start point;
    ///  4. physics steps of the fixed length while the accumulated frame time allows (at most the cap per frame):
    ///     each counts itself (<see cref="GameTime.PhysicsSteps"/>), keeps the pose of every interpolated object, runs
    ///     the components' physics-step hooks, then the game systems (the physics world), whose contact reports reach
    ///     collision-begin and trigger-stay hooks, then the repeating timers on physics steps that fall due; what is
    ///     left of the accumulated time, as a share of a step, is where between its last two poses such an object
    ///     is drawn;
    ///  5. repeating timers on game time;
    ///  6. frame-step hooks;
    ///  7. tasks continue (waits on game time, or one frame);
    ///  8. start hooks of components shown during the frame steps;
    ///  9. GUI passes: layout, one per input event (mouse down, mouse up, keys), then drawing (the scene renderer):
    ///     cameras render their world drawables at the drawn poses (and their effects get the camera-rendered hook),
    ///     screen drawables by layer, then the repaint pass draws the GUI on top, then the overlays over everything;
    ///     while Auto picks the quality level (<see cref="AutoQuality"/>), it is given the frame's work;
    /// 10. start hooks of components shown by GUI handlers;
    /// 11. objects destroyed in this frame are removed; preferences written in this frame are saved;
    /// 12. a scene requested in this frame replaces the current one.
    /// Every hook, timer, task and drawable runs through <see cref="HookFaults.Run{T}"/>.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        long frameStart = Stopwatch.GetTimestamp();
        // 1
        Input.BeginFrame(_backend.InputSource);
        RunOverlays();
        RunResizeHooks();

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
        long physicsStart = Stopwatch.GetTimestamp();
        RunPhysicsSteps();
        long physicsEnd = Stopwatch.GetTimestamp();

        // 5
        Timers.Tick();

        // 6
        RunHook(Scenes.Current.FrameList, Hook.Frame);

        // 7
        Tasks.Resume();

        // 8
        Scenes.RunPendingStarts();

        // 9
        long screenStart = Stopwatch.GetTimestamp();
        RunGuiPass(GuiEventType.Layout, default);
        var events = Input.MouseEvents;
        for (int i = 0; i < events.Count; i++)
            RunGuiPass(events[i].Down ? GuiEventType.MouseDown : GuiEventType.MouseUp, events[i]);
        if (Input.KeysPressedThisFrame.Count > 0 || Input.TypedChars.Count > 0)
            RunGuiPass(GuiEventType.KeyDown, default);
        Renderer.BeginFrame();
        long camerasStart = Stopwatch.GetTimestamp();
        Renderer.DrawCameras();
        long camerasEnd = Stopwatch.GetTimestamp();
        Renderer.DrawScreenElements();
        RunGuiPass(GuiEventType.Repaint, default);
        long showStart = Stopwatch.GetTimestamp();
        bool world = Quality.Auto && Renderer.DrewWorld;
        Renderer.EndFrame(finishFirst: world && Quality.AutoPick.WantsWork);
        long frameEnd = Stopwatch.GetTimestamp();
        if (world)
        {
            double work = Ms(frameStart, Renderer.FinishedAt != 0 ? Renderer.FinishedAt : frameEnd);
            Quality.Level = Quality.AutoPick.Frame(Quality.LevelNames.Count, Screen.Width, Screen.Height, work, realDeltaSeconds * 1000.0);
        }

        LastFramePhases = new FramePhases(Ms(physicsStart, physicsEnd), Ms(physicsEnd, screenStart), Ms(camerasStart, camerasEnd),
            Ms(screenStart, camerasStart) + Ms(camerasEnd, showStart), Ms(showStart, frameEnd));

        // 10
        Scenes.RunPendingStarts();

        // 11
        Scenes.FlushDestroyed();
        Preferences.Save();
        Gui.EndFrame();

        // 12
        Scenes.ApplyRequest();
    }

    /// <summary>Where the last frame's time went (read by the frame report).</summary>
    public FramePhases LastFramePhases { get; private set; }

    static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    void RunResizeHooks()
    {
        int w = _backend.Screen.Width, h = _backend.Screen.Height;
        if (w == _screenWidth && h == _screenHeight) return;
        (_screenWidth, _screenHeight) = (w, h);
        // Hidden ones too: what is shown again later comes back laid out for the screen it is shown on.
        var list = Scenes.Current.ResizeList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { Started: true, Destroyed: false } c) Faults.Run(c, Hook.ScreenResized);
    }

    void RunOverlays()
    {
        bool captured = false;
        for (int i = 0; i < Overlays.Count; i++)
        {
            var overlay = Overlays[i];
            // Whether it covered the screen when the frame began: the input that closes it is its own as well.
            captured |= overlay.CapturesInput;
            Faults.Run(overlay, Hook.Frame, overlay, static o => o.BeginFrame());
        }
        if (captured) Input.Withhold();
    }

    /// <summary>Runs a hook of every started, live component of a hook list.</summary>
    void RunHook(List<Component> list, Hook hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled) Faults.Run(c, hook);
        }
    }

    void RunPhysicsSteps()
    {
        float step = Time.PhysicsStep;
        PhysicsStepsLastFrame = 0;
        if (step <= 0 || Time.TimeScale <= 0) return;
        _accumulator += Time.FrameTime;
        int steps = 0;
        var scene = Scenes.Current;
        Time.InPhysicsStep = true;
        try
        {
            while (_accumulator >= step - 1e-7f && steps < Time.MaxPhysicsStepsPerFrame)
            {
                _accumulator -= step;
                steps++;
                Time.PhysicsSteps++;
                // Interpolated objects are drawn from the pose they have now towards the one this step gives them.
                scene.CapturePoses();
                DrawPoseVersion++;
                RunHook(scene.PhysicsList, Hook.PhysicsStep);
                for (int i = 0; i < _systems.Count; i++) Faults.Run(_systems[i], Hook.SystemStep, (_systems[i], step), static a => a.Item1.Step(a.Item2));
                Timers.TickPhysics();
            }
        }
        finally { Time.InPhysicsStep = false; }
        // Drop what the cap left over, so a slow frame does not snowball.
        if (steps == Time.MaxPhysicsStepsPerFrame && _accumulator > step) _accumulator = 0;
        Time.PhysicsBlend = Math.Clamp(_accumulator / step, 0f, 1f);
        DrawPoseVersion++;
        PhysicsStepsLastFrame = steps;
    }

    /// <summary>Changes whenever the drawn poses may have: at each physics step and after the frame's steps.</summary>
    internal long DrawPoseVersion { get; private set; }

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
            Gui.BeginComponent(c);
            Faults.Run(c, Hook.Gui);
        }
        Gui.EndPass();
    }

    /// <summary>Ends the game: the scene is torn down and preferences are saved.</summary>
    public void Dispose()
    {
        Scenes.UnloadCurrent();
        Preferences.Save();
        (Log as IDisposable)?.Dispose();
    }
}

/// <summary>Milliseconds of one frame spent in the physics steps, in the game's own frame work (timers, frame hooks,
/// tasks), in drawing what the cameras see, in the screen's elements and controls (their layout, events and drawing),
/// and in finishing and showing the image (where a software renderer does most of its work).</summary>
public readonly record struct FramePhases(double Physics, double Logic, double World, double Screen, double Present);

using System.Diagnostics;
using CargoHauler.Engine;
using CargoHauler.Engine.Raylib;
using CargoHauler.Game;
using CargoHauler.Game.Look;
using CargoHauler.Game.Menus;

namespace CargoHauler;

/// <summary>Builds the game on the desktop window and runs its frame loop until it quits, the window closes or
/// the asked-for number of frames has run.</summary>
public static class GameRunner
{
    /// <summary>The scene a player starts in: the promotion screen, which gives way to the title screen when offline.</summary>
    public const string FirstScene = "promo";

    // Exit codes: 0 done, 1 the game could not start or failed, 2 bad command line, 3 no window possible here.
    public const int Ok = 0, Failed = 1, BadUsage = 2, NoWindow = WindowUnavailableException.ExitCode;

    public static int Run(LaunchOptions o)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        BuildSettings settings;
        try { settings = BuildSettings.Load(Path.Combine(content, "settings.json")); }
        catch (InvalidDataException e) { Console.Error.WriteLine($"error: {e.Message}"); return Failed; }

        ISceneSource scenes = o.RenderCheck
            ? RenderCheckScene.Source()
            : new JsonSceneSource(Path.Combine(content, "scenes"), GameSetup.ComponentAssemblies);
        Game.Replays.RunTape? replay = null;
        if (o.ReplayPath != null)
        {
            replay = Game.Replays.ReplayStore.Load(o.ReplayPath, scenes, out string? problem);
            if (replay is null)
            {
                Console.Error.WriteLine($"error: --replay: '{o.ReplayPath}' {problem}.");
                return BadUsage;
            }
        }
        string scene = replay?.Scene ?? o.Scene ?? (o.RenderCheck ? RenderCheckScene.Name : FirstScene);
        if (!scenes.Exists(scene))
        {
            string known = scenes is JsonSceneSource json ? string.Join(", ", json.SceneNames) : RenderCheckScene.Name;
            Console.Error.WriteLine($"error: --scene: there is no scene named '{scene}'. Scenes: {known}.");
            return BadUsage;
        }
        foreach (var (option, path) in o.OutputFiles())
        {
            if (OutputFile.Problem(path) is not { } problem) continue;
            Console.Error.WriteLine($"error: {option}: cannot write '{path}': {problem.TrimEnd('.')}.");
            return BadUsage;
        }

        if (o.ScreenshotFolder != null)
        {
            try { Directory.CreateDirectory(o.ScreenshotFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: --screenshots: cannot make the folder '{o.ScreenshotFolder}': {e.Message.TrimEnd('.')}.");
                return BadUsage;
            }
        }

        // The textures are made on worker threads while the window opens; a scene that needs one before it is
        // ready waits for that one only.
        var textures = new TextureRegistry();
        GameSetup.RegisterTextures(textures);
        // The banner's (it shows on the first menus), those of the first menu screens, the house ad's, then those of
        // the first level and the free drive.
        List<string> firstTextures = o.RenderCheck ? [] :
        [
            settings.BannerTexture,
            .. SceneTextures.Named(content, textures, scene, "anasayfaa", "anasayfa", "main_menu", "loading"),
            settings.InterstitialTexture,
        ];
        List<string> drivingTextures = o.RenderCheck ? [] : SceneTextures.Named(content, textures, "level_1", "free");
        // The rest follow on one thread, leaving the others to the game and the graphics device.
        _ = textures.WarmInBackground(Math.Clamp(Environment.ProcessorCount - 1, 1, 3), [.. firstTextures, .. drivingTextures])
            .ContinueWith(_ => textures.WarmInBackground(1), TaskScheduler.Default);

        var firstFrameShown = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var warmup = o.RenderCheck ? Task.CompletedTask : StartupWarmup.Start(Path.Combine(content, "scenes"), textures, settings, scene, firstFrameShown.Task);

        var log = new DevLog(DevLog.DefaultPath);
        var platform = o.Platform ?? PlatformSetting(settings, log);
        bool measured = o.FixedFrameTime.HasValue || o.FrameReport;

        RaylibBackend backend;
        try
        {
            var window = new WindowOptions
            {
                CapFrameRate = !measured, Hidden = o.HiddenWindow, FontPaths = FontFiles.ForThisSystem(settings.FontPaths, content),
            };
            if (o.WindowSize is { } size) window = window with { Width = size.Width, Height = size.Height };
            backend = RaylibBackend.Open(window, log);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            log.Dispose();
            return NoWindow;
        }

        var game = new Engine.Game(new GameOptions
        {
            Backend = backend,
            Scenes = scenes,
            Log = log,
            PreferencesPath = o.PreferencesPath ?? Preferences.DefaultPath,
            Platform = platform,
            Settings = settings,
            ContainHookFaults = true,
            QualityLevel = settings.QualityLevel,
            QualityAuto = settings.QualityAuto,
            Http = new SystemHttpClient(log, TimeSpan.FromSeconds(settings.HttpTimeoutSeconds)),
            Textures = textures,
        });
        GameSetup.Configure(game, texturesRegistered: true);
        // Ads are our own, offline; store links open the store's web pages, as there is no store app here.
        game.Ads = new HouseAds(game, HouseAdSettings.From(settings));
        game.App.StoreWebPages = new StoreWebPages(settings);
        // The first level's and the free drive's textures follow the menus', so the level a player opens first finds
        // its ground, walls, truck and controls on the device already.
        game.Overlays.Add(new TexturePreloader(game, [.. firstTextures, .. drivingTextures]));
        if (o.Autopilot) Game.LevelPlay.Autopilot.Attach(game);
        Game.Replays.ReplayStore.Of(game).Folder = Path.Combine(AppPaths.DataFolder, Game.Replays.ReplayStore.FolderName);
        // Watched from the command line, leaving the run quits.
        if (replay != null) Game.Replays.ReplayPlayback.Of(game).Prepare(game, replay, returnScene: null);
        // The player's picture quality and window from the last run; a window asked for by size keeps that size,
        // and an offscreen one is nobody's to keep.
        QualityPreference.ApplyStoredQuality(game);
        if (!o.HiddenWindow) WindowSettings.Restore(game, placement: o.WindowSize is null);

        // The compiled code and the textures are what it leaves behind; it is done well before the window is up.
        warmup.Wait(TimeSpan.FromSeconds(2));
        try
        {
            try { game.Start(scene); }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine($"error: the scene '{scene}' could not be loaded: {e.Message}");
                return Failed;
            }
            int exit = Loop(game, backend, o, firstFrameShown);
            // A file that passed every check before the window but whose level has changed since is refused once the
            // level has loaded: a bad command line all the same.
            if (exit == Ok && replay != null && Game.Replays.ReplayPlayback.Of(game).Problem is { } refused)
            {
                Console.Error.WriteLine($"error: --replay: '{o.ReplayPath}' {refused}.");
                return BadUsage;
            }
            return exit;
        }
        finally
        {
            QualityPreference.SaveQuality(game);
            if (!o.HiddenWindow) WindowSettings.Save(game);
            game.Dispose();
            backend.Dispose();
        }
    }

    static int Loop(Engine.Game game, RaylibBackend backend, LaunchOptions o, TaskCompletionSource firstFrameShown)
    {
        var report = o.FrameReport ? new FrameReport(o.Frames ?? 1 << 14) : null;
        TelemetryWriter? telemetry = null;
        try
        {
            if (o.TelemetryPath != null) telemetry = new TelemetryWriter(o.TelemetryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteFailed("the telemetry", o.TelemetryPath!, e.Message);
        }
        using var _ = telemetry;
        game.Renderer.Layout.Enabled = o.LayoutDumpPath != null;
        var graphics = backend.RaylibGraphics;
        // Without a known last frame every frame is kept, so whichever ends the run can be saved.
        graphics.CaptureFrames = o.ScreenshotPath != null && o.Frames is null;

        // Ctrl+C or a polite kill ends the run like closing the window: the last frame's files and the preferences are written.
        bool interrupted = false;
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Interrupt);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Interrupt);
        void Interrupt(System.Runtime.InteropServices.PosixSignalContext context) { context.Cancel = true; interrupted = true; }

        long previous = Stopwatch.GetTimestamp();
        int frames = 0;
        // A scene change takes effect at the end of the frame that asked for it (the frame that read the click); it
        // is on the screen when the next frame ends.
        var scene = game.Scenes.Current;
        long switchAskedAt = 0;
        int framesOfScene = 0;
        var shots = o.ScreenshotFolder != null ? new ScreenshotFolder(o.ScreenshotFolder) : null;
        while (!game.ShouldStop && !Volatile.Read(ref interrupted) && (o.Frames is null || frames < o.Frames))
        {
            if (o.ScreenshotPath != null && frames + 1 == o.Frames) graphics.CaptureFrames = true;
            bool keep = shots?.Wants(framesOfScene) == true;
            bool capturing = graphics.CaptureFrames;
            if (keep) graphics.CaptureFrames = true;
            long start = Stopwatch.GetTimestamp();
            float dt = o.FixedFrameTime ?? (frames == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(previous, start).TotalSeconds);
            previous = start;
            game.RunFrame(dt);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames++;
            framesOfScene++;
            if (frames == 1 && report != null) report.StartupToFirstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
            if (frames == 1) firstFrameShown.TrySetResult();
            report?.Add(ms);
            report?.AddPhases(game.LastFramePhases);
            report?.AddRenderStats(graphics.LastFrameStats);
            if (keep)
            {
                graphics.CaptureFrames = capturing;
                if (!shots!.Save(graphics, scene.Name, out var shot)) return WriteFailed("a screenshot", shot, "the picture could not be saved there");
            }
            shots?.AfterFrame(game);
            if (switchAskedAt != 0) report?.AddSceneSwitch(scene.Name, Stopwatch.GetElapsedTime(switchAskedAt).TotalMilliseconds);
            switchAskedAt = 0;
            if (!ReferenceEquals(game.Scenes.Current, scene))
            {
                scene = game.Scenes.Current;
                switchAskedAt = start;
                framesOfScene = 0;
            }
            try { telemetry?.WriteFrame(game); }
            catch (IOException e) { return WriteFailed("the telemetry", o.TelemetryPath!, e.Message); }
        }
        // What the run allocated, before the files written at its end add theirs.
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        if (o.ScreenshotPath != null)
        {
            string? problem = null;
            try { if (!graphics.SaveScreenshot(o.ScreenshotPath)) problem = "the picture could not be saved there"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            if (problem != null) return WriteFailed("the screenshot", o.ScreenshotPath, problem);
        }
        if (o.LayoutDumpPath != null)
        {
            try { WriteLayoutDump(o.LayoutDumpPath, game.Renderer.Layout.Elements); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFailed("the layout dump", o.LayoutDumpPath, e.Message); }
        }
        try { telemetry?.Finish(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFailed("the telemetry", o.TelemetryPath!, e.Message); }
        if (report != null)
        {
            Console.Out.WriteLine(report.Line(allocated));
            Console.Out.WriteLine(report.PhasesLine());
            Console.Out.WriteLine(report.RenderStatsLine());
            foreach (var line in report.SceneSwitchLines()) Console.Out.WriteLine(line);
        }
        return Ok;
    }

    static void WriteLayoutDump(string path, IReadOnlyList<DrawnElement> elements) =>
        WholeFile.Write(path, file => LayoutRecord.Write(file, elements));

    static int WriteFailed(string what, string path, string reason)
    {
        Console.Error.WriteLine($"error: {what} could not be written to '{path}': {reason.TrimEnd('.')}.");
        return Failed;
    }

    static RuntimePlatform PlatformSetting(BuildSettings settings, ILog log)
    {
        string text = settings.Platform;
        if (LaunchOptions.ParsePlatform(text) is { } p) return p;
        log.Error($"settings.json: platform '{text}' is not one of android, iphone, windows-editor, desktop; using android.");
        return RuntimePlatform.Android;
    }
}

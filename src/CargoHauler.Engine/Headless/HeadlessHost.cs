namespace CargoHauler.Engine.Headless;

/// <summary>A game without a window, stepped by the caller with a fixed frame time. Tests run several side by side.</summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="settings">Build settings by key, as a settings file would give them (checked the same way).</param>
    public HeadlessHost(ISceneSource scenes, RuntimePlatform platform = RuntimePlatform.Android, string? preferencesPath = null,
        int width = 1280, int height = 720, Action<Game>? configure = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Backend = new HeadlessBackend(width, height);
        Log = new DevLog(null, toStandardError: false);
        Links = new RecordingLinkLauncher();
        Http = new ScriptedHttpClient();
        Game = new Game(new GameOptions
        {
            Backend = Backend, Scenes = scenes, Platform = platform, PreferencesPath = preferencesPath, Log = Log,
            LinkLauncher = Links, Http = Http, Settings = settings is null ? null : BuildSettings.Parse(settings, "test settings"),
        });
        configure?.Invoke(Game);
    }

    public HeadlessBackend Backend { get; }
    public Game Game { get; }
    public DevLog Log { get; }
    public RecordingLinkLauncher Links { get; }
    public ScriptedHttpClient Http { get; }
    public ScriptedInput Input => Backend.Input;
    public RecordingGraphics Graphics => Backend.RecordingGraphics;
    public RecordingAudio Audio => Backend.RecordingAudio;
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The offline advertising service, once <see cref="WithHouseAds"/> has put it in.</summary>
    public HouseAds? HouseAds { get; private set; }

    /// <summary>Gives the game the offline advertising service the executable uses, with these settings (the
    /// defaults, or the build's ads.* settings).</summary>
    public HeadlessHost WithHouseAds(HouseAdSettings? settings = null)
    {
        HouseAds = new HouseAds(Game, settings ?? HouseAdSettings.From(Game.Settings));
        Game.Ads = HouseAds;
        return this;
    }

    public HeadlessHost Start(string scene) { Game.Start(scene); return this; }

    /// <summary>Runs one frame with the fixed frame time.</summary>
    public void Frame() => Game.RunFrame(FrameTime);

    public void Frames(int count) { for (int i = 0; i < count; i++) Frame(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int n = (int)MathF.Round(seconds / FrameTime);
        Frames(n);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Remembers links instead of opening them.</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    public List<string> Launched { get; } = new();
    public void Launch(string url) => Launched.Add(url);
}

/// <summary>Scenes built by code, by name: for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly Dictionary<string, Action<Game>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<Game> build) { _builders[name] = build; return this; }
    public bool Exists(string name) => _builders.ContainsKey(name);

    public void Build(Game game, Scene scene, string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new SceneLoadException($"There is no scene named '{name}'.");
        build(game);
    }
}

/*
 * Turns the command-line arguments into one settings object that the game's start-up code reads.
 * Parse walks the arguments once, hands each option's text to a small checker that returns the
 * value or throws UsageException, and then tests rules that span several options. The first
 * problem found ends parsing, so a returned object has passed every check here. The setters are
 * private, and a null property means the option was absent, which leaves the default to the
 * reader.
 */
using System.Globalization;
using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? Scene { get; private set; }
    public string? PreferencesPath { get; private set; }
    /// <summary>
    /// Null lets the run go on until the game or window ends it; otherwise at least 1, as
    /// PositiveInt rejects zero.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// With Frames set, the game loop captures just the last frame; without it, every frame is
    /// captured because any could be the last.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null makes the loop use the measured time between frames. A value also lifts the frame-rate
    /// cap, as FrameReport does.
    /// </summary>
    public float? FixedFrameTime { get; private set; }
    public bool FrameReport { get; private set; }
    public string? TelemetryPath { get; private set; }
    public string? LayoutDumpPath { get; private set; }
    /// <summary>Folder for a screenshot of every screen shown and of the frame after each F12.</summary>
    public string? ScreenshotFolder { get; private set; }
    /// <summary>Window size asked for, in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Null falls back to the platform named in the build settings.
    /// </summary>
    public RuntimePlatform? Platform { get; private set; }
    /// <summary>The autopilot drives every level that has a driving line.</summary>
    public bool Autopilot { get; private set; }
    /// <summary>A recorded run to watch instead of playing.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>
    /// Setting this does not stop parsing, so a bad option later on the line still throws.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>Not in the help: opens the window unmapped (test frames on a display nobody watches).</summary>
    public bool HiddenWindow { get; private set; }
    /// <summary>Not in the help: starts in a scene built in code that exercises every drawing path of the renderer.</summary>
    public bool RenderCheck { get; private set; }

    /// <summary>
    /// The window and frame-time ranges are typed out here, so they must be changed together with
    /// the constants below.
    /// </summary>
    public const string Usage = """
        Usage: CargoHauler [options]
          --scene NAME          start in this scene
          --prefs PATH          preferences file (default: the user's data folder)
          --frames N            quit after N frames
          --screenshot FILE.png save a PNG of the last frame on quit
          --fixed-dt SECONDS    advance every frame by this time (0.0001 to 1), for repeatable runs
          --frame-report        print frame-time, allocation and render-stats figures at quit
          --telemetry FILE      write one JSON line per frame
          --window WxH          open the window at this size (320x200 to 8192x8192), for example 1920x1080
          --layout-dump FILE    at quit, write one JSON line per screen element and GUI control of the last frame
          --screenshots DIR     save a PNG of every screen once it has settled, and of the frame after each F12
          --platform NAME       android (default), iphone, windows-editor or desktop
          --autopilot           the autopilot drives each level through the on-screen controls
          --replay FILE         watch a recorded run (a .chreplay file); Escape quits
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for the user.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only: "--prefs=a=b" gives the name "--prefs" and the
            // value "a=b". An index of 2 would mean an empty name, so "--=x" stays whole and ends
            // up as an unknown option.
            if (arg.StartsWith("--") && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            // Yields the inline value, or else takes the next argument and moves the loop's own
            // index past it, so call it at most once per option. A next argument starting with
            // "--" counts as a missing value; the inline form can still pass such text.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) throw new UsageException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--scene": o.Scene = NonEmpty(name, Value()); break;
                case "--prefs": o.PreferencesPath = NonEmpty(name, Value()); break;
                case "--screenshot": o.ScreenshotPath = Png(name, Value()); break;
                case "--telemetry": o.TelemetryPath = NonEmpty(name, Value()); break;
                case "--layout-dump": o.LayoutDumpPath = NonEmpty(name, Value()); break;
                case "--screenshots": o.ScreenshotFolder = NonEmpty(name, Value()); break;
                case "--replay": o.ReplayPath = NonEmpty(name, Value()); break;
                case "--window": o.WindowSize = WindowSizeValue(name, Value()); break;
                case "--frames": o.Frames = PositiveInt(name, Value()); break;
                case "--fixed-dt": o.FixedFrameTime = FrameTime(name, Value()); break;
                case "--platform":
                    string p = Value();
                    o.Platform = ParsePlatform(p) ?? throw new UsageException($"--platform must be android, iphone, windows-editor or desktop, not '{p}'.");
                    break;
                case "--frame-report": NoValue(name, inline); o.FrameReport = true; break;
                case "--autopilot": NoValue(name, inline); o.Autopilot = true; break;
                case "--hidden-window": NoValue(name, inline); o.HiddenWindow = true; break;
                case "--render-check": NoValue(name, inline); o.RenderCheck = true; break;
                case "--help" or "-h": o.Help = true; break;
                // Reports the whole argument, inline value included, as the user typed it.
                default: throw new UsageException($"Unknown option '{arg}'.");
            }
        }
        // The recording decides the scene, so a second one named by hand would conflict with it.
        if (o.ReplayPath != null && o.Scene != null)
            throw new UsageException("--replay plays the level its run was recorded in: it takes no --scene.");
        // Compares each pair once by full path, so "out.txt" and "./out.txt" count as the same
        // file and one output cannot overwrite the other.
        var outputs = o.OutputFiles().ToList();
        for (int a = 0; a < outputs.Count; a++)
            for (int b = a + 1; b < outputs.Count; b++)
                if (Path.GetFullPath(outputs[a].Path) == Path.GetFullPath(outputs[b].Path))
                    throw new UsageException($"{outputs[a].Option} and {outputs[b].Option} name the same file.");
        return o;
    }

    /// <summary>The files the run will write, with the option that named each.</summary>
    public IEnumerable<(string Option, string Path)> OutputFiles()
    {
        // Being listed here gives a path both the duplicate check in Parse and the
        // can-it-be-written check made before the window opens. An option that writes a new file
        // belongs here too.
        if (TelemetryPath != null) yield return ("--telemetry", TelemetryPath);
        if (ScreenshotPath != null) yield return ("--screenshot", ScreenshotPath);
        if (LayoutDumpPath != null) yield return ("--layout-dump", LayoutDumpPath);
    }

    /// <summary>
    /// Ignores case and surrounding spaces, and returns null for an unknown name so that each
    /// caller picks its response: Parse throws, while the build-settings lookup logs an error and
    /// uses Android.
    /// </summary>
    public static RuntimePlatform? ParsePlatform(string text) => text.Trim().ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "iphone" => RuntimePlatform.IPhone,
        "windows-editor" => RuntimePlatform.WindowsEditor,
        "desktop" => RuntimePlatform.Desktop,
        _ => null,
    };

    /// <summary>
    /// Sees just the inline form, "--autopilot=1". In "--autopilot 1" the "1" becomes the next
    /// argument and fails as an unknown option.
    /// </summary>
    static void NoValue(string name, string? inline)
    {
        if (inline != null) throw new UsageException($"{name} takes no value.");
    }

    /// <summary>
    /// Rejects blank text but returns any other value untrimmed.
    /// </summary>
    static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs a value.") : value;

    /// <summary>
    /// The blank check runs first, so an empty value gets the "needs a value" message. The ending
    /// may be in any case: "Shot.PNG" passes.
    /// </summary>
    static string Png(string name, string value) =>
        NonEmpty(name, value).EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value : throw new UsageException($"{name} saves a PNG: the file name must end in .png, not '{value}'.");

    /// <summary>
    /// All limits are inclusive, and the maximum applies to width and height alike.
    /// </summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 200, MaxWindowSide = 8192;

    static (int, int) WindowSizeValue(string name, string value)
    {
        // Needs exactly two parts around a lowercase x, each of digits alone, without sign or
        // spaces. "1920x1080" gives (1920, 1080); "1920X1080" stays one part and "320x199" is too
        // low, so both throw.
        var parts = value.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinWindowWidth && h >= MinWindowHeight && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new UsageException($"{name} must be WIDTHxHEIGHT in pixels, at least {MinWindowWidth}x{MinWindowHeight} and at most {MaxWindowSide} a side (for example 1920x1080), not '{value}'.");
    }

    /// <summary>
    /// Digits only. Zero fails the range test, and a number too big for an int, such as 2147483648,
    /// fails to parse, so both get the same message.
    /// </summary>
    static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new UsageException($"{name} must be a whole number above zero, not '{value}'.");

    /// <summary>The shortest fixed frame time: below it a frame moves game time by next to nothing (at 1e-45 s the
    /// clock would never move at all).</summary>
    public const float MinFixedFrameTime = 1e-4f;

    /// <summary>
    /// Accepts a decimal point or exponent whatever the system's language: "1e-3" passes and
    /// "0,016" does not. Both limits are inclusive, and NaN fails the comparisons.
    /// </summary>
    static float FrameTime(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= MinFixedFrameTime && s <= 1 && float.IsFinite(s)
            ? s : throw new UsageException($"{name} must be a number of seconds from 0.0001 to 1 (for example 0.016667), not '{value}'.");
}

/// <summary>The command line cannot be used as given.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

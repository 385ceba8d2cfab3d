using System.Globalization;
using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>
/// What the real-window tests share: the display their class was given, real keys and clicks through xdotool, waits
/// on the game's telemetry, its layout dump and screenshots read back. A class of window tests derives from this
/// and gets a virtual display of its own, so the classes run side by side while the tests of one class run one after
/// another (see the README, "How the tests are organised").
/// </summary>
public abstract class WindowTestKit : IClassFixture<VirtualDisplay>
{
    protected readonly VirtualDisplay _display;

    protected WindowTestKit(VirtualDisplay display) { _display = display; }

    /// <summary>A file in TestResults/screens/.</summary>
    internal static string Result(string name) => Path.Combine(GameProcess.ResultsFolder, name);

    /// <summary>Runs the game to its end at a fixed frame time and loads the screenshot of its last frame.</summary>
    protected (GameProcess Game, PngImage Image) RunWithScreenshot(string file, params string[] args)
    {
        string shot = Result(file);
        File.Delete(shot);
        var game = GameProcess.Run(_display.Name, [.. args, "--fixed-dt", "0.016667", "--screenshot", shot]);
        Assert.True(game.ExitCode == 0, game.StandardError);
        return (game, PngImage.Load(shot));
    }

    /// <summary>The layout dump of a scene's first frames in a hidden window of the given size, the game given
    /// <paramref name="more"/> options besides (the dump's name says <paramref name="tag"/> with them).</summary>
    protected List<JsonElement> Dump(string scene, int width, int height, int frames = 20, string tag = "", params string[] more)
    {
        // Named by the class too: classes run side by side, and two may dump the same screen at the same size.
        string dump = Result($"layout-{GetType().Name}-{scene}{tag}-{width}x{height}.jsonl");
        File.Delete(dump);
        using var game = GameProcess.Run(_display.Name, ["--scene", scene, "--window", $"{width}x{height}", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.016667", "--hidden-window", "--layout-dump", dump, .. more]);
        Assert.True(game.ExitCode == 0, game.StandardError);
        return ReadDump(dump);
    }

    internal static List<JsonElement> ReadDump(string path) => File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    internal static IEnumerable<JsonElement> Of(List<JsonElement> dump, string objectName, string kind) =>
        dump.Where(e => e.GetProperty("object").GetString() == objectName && e.GetProperty("kind").GetString() == kind);

    internal static (double X, double Y, double W, double H) Rect(JsonElement e) =>
        (e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(), e.GetProperty("width").GetDouble(), e.GetProperty("height").GetDouble());

    protected string FocusGameWindow()
    {
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        Tools.Run("xdotool", _display.Name, "windowfocus", "--sync", window);
        return window;
    }

    protected void Key(string key)
    {
        Tools.Run("xdotool", _display.Name, "key", "--delay", "60", key);
        Thread.Sleep(150);
    }

    /// <summary>Holds a key until the condition holds (read from the telemetry), at most 30 s.</summary>
    protected void Hold(string key, Func<bool> until, GameProcess game)
    {
        Tools.Run("xdotool", _display.Name, "keydown", key);
        try { WaitUntil(until, game, $"{key} to take effect"); }
        finally { Tools.Run("xdotool", _display.Name, "keyup", key); }
    }

    internal static void WaitUntil(Func<bool> condition, GameProcess game, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (condition()) return;
            Thread.Sleep(30);
        }
        throw new TimeoutException($"Waited in vain for {what}. The game's errors: {game.StandardError}");
    }

    internal static void WaitForFrames(GameProcess game, string telemetry, int frames)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (CountLines(telemetry) >= frames) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The game did not reach frame {frames}. Its errors: {game.StandardError}");
    }

    /// <summary>The whole lines of the telemetry so far: of the file being written while the game runs, of the
    /// finished file once it has quit, none before the game has made either.</summary>
    internal static int CountLines(string telemetry)
    {
        using var s = Telemetry.Open(telemetry);
        if (s is null) return 0;
        int n = 0;
        for (int b = s.ReadByte(); b >= 0; b = s.ReadByte()) if (b == '\n') n++;
        return n;
    }

    /// <summary>The last whole telemetry line so far; an empty object before the game has written one.</summary>
    internal static JsonElement Latest(string telemetry)
    {
        using var s = Telemetry.Open(telemetry);
        if (s is null) return JsonDocument.Parse("{}").RootElement;
        using var reader = new StreamReader(s);
        string? last = null;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (line.StartsWith('{') && line.EndsWith('}')) last = line;
        return JsonDocument.Parse(last ?? "{}").RootElement;
    }

    internal static float Number(string telemetry, string key) => Latest(telemetry).GetProperty(key).GetSingle();

    internal static float Speed(JsonElement frame) => frame.GetProperty("truck.speedKmh").GetSingle();

    internal static int Count(PngImage image, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }

    internal static int CountIn(PngImage image, (double X, double Y, double W, double H) r, Func<(byte R, byte G, byte B, byte A), bool> match) =>
        Count(image, (int)r.X, (int)(r.X + r.W), (int)r.Y, (int)(r.Y + r.H), match);

    internal static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(near, $"{what}: expected about {expected}, found ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>The two dials stand in the top-right corner: dark faces with light scale marks.</summary>
    internal static void AssertDashboardDrawn(PngImage image, string name)
    {
        int dark = 0, light = 0;
        for (int y = 10; y < 190; y++)
            for (int x = 900; x < 1270; x++)
            {
                var p = image.Pixel(x, y);
                int v = (p.R + p.G + p.B) / 3;
                if (v < 40) dark++;
                else if (v > 200) light++;
            }
        // The light pixels are the dials' marks and figures (the lot behind them is darker than any of them).
        Assert.True(dark > 20_000 && light > 400, $"{name}: no dials in the top-right corner ({dark} dark, {light} light pixels)");
    }
}

/// <summary>The game's telemetry file: while the game runs it grows as FILE.part, and takes its own name when the
/// game quits.</summary>
public static class Telemetry
{
    public const string LiveSuffix = ".part";

    /// <summary>Opens what there is to read so far, shared with the game that writes it; null when there is nothing yet.</summary>
    public static FileStream? Open(string path)
    {
        // The file being written first; it may be renamed to the finished file between the two tries.
        foreach (var candidate in new[] { path + LiveSuffix, path })
        {
            try { return new FileStream(candidate, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
            catch (FileNotFoundException) { }
            catch (DirectoryNotFoundException) { }
        }
        return null;
    }
}

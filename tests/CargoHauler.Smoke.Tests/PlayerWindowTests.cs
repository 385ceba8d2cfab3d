using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>What a new player meets in a real window: F11 and a resized window lay a level and its result panel out
/// as a start at the new size, our own textures and gauges stay clear of the rule-placed ones at 4:3 and 16:9, F2 and
/// F1 work in a level, and driving by keys alone fades the on-screen controls until the mouse is pressed. Screenshots in
/// TestResults/screens/player/.</summary>
public sealed class PlayerWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    static string Name(JsonElement e) => $"{e.GetProperty("object").GetString()} {e.GetProperty("kind").GetString()}";

    /// <summary>Textures, boxes and buttons of two layout dumps, in drawing order, rectangle for rectangle (labels
    /// carry the clock and the speed, and the gauges' needles turn with the engine, which differ between two runs
    /// paced by the monitor).</summary>
    static void AssertSameRectangles(List<JsonElement> fresh, List<JsonElement> resized, string when)
    {
        static List<JsonElement> Shapes(List<JsonElement> all) => all.Where(e => e.GetProperty("kind").GetString() is "texture" or "box" or "button"
            && e.GetProperty("picture").GetString() != "DashNeedle").ToList();
        var (a, b) = (Shapes(fresh), Shapes(resized));
        Assert.True(a.Select(Name).SequenceEqual(b.Select(Name)),
            $"{when}: drawn after the resize [{string.Join(", ", b.Select(Name))}], at a fresh start [{string.Join(", ", a.Select(Name))}]");
        for (int i = 0; i < a.Count; i++)
        {
            var (ra, rb) = (Rect(a[i]), Rect(b[i]));
            bool same = Math.Abs(ra.X - rb.X) < 0.6 && Math.Abs(ra.Y - rb.Y) < 0.6 && Math.Abs(ra.W - rb.W) < 0.6 && Math.Abs(ra.H - rb.H) < 0.6;
            Assert.True(same, $"{when}: {Name(b[i])} at {rb} after the resize, at {ra} at a fresh start");
        }
    }

    /// <summary>Runs a scene in a window of one size, waits for <paramref name="ready"/>, changes the window's size
    /// with <paramref name="resize"/>, lets it draw a second and quits: the layout of the last frame.</summary>
    List<JsonElement> Resized(string name, string[] args, int width, int height, Func<string, bool> ready, Action<string> resize)
    {
        string telemetry = Result($"player-{name}-telemetry.jsonl"), dump = Result($"player-{name}-layout.jsonl"), shot = Result($"player-{name}.png");
        foreach (var f in new[] { telemetry, dump, shot }) File.Delete(f);
        using var game = GameProcess.Start(_display.Name, [.. args, "--window", $"{width}x{height}", "--telemetry", telemetry, "--layout-dump", dump, "--screenshot", shot]);
        WaitForFrames(game, telemetry, 10);
        WaitUntil(() => ready(telemetry), game, $"{name} to be ready");
        string window = FocusGameWindow();
        resize(window);
        WaitForFrames(game, telemetry, CountLines(telemetry) + 60);
        game.Terminate();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);
        return ReadDump(dump);
    }

    [Fact]
    public void F11_or_a_resized_window_lays_a_level_and_its_result_panel_out_as_a_start_at_the_new_size()
    {
        // F11 during a level started in a smaller window: fullscreen on the 1280x720 virtual screen.
        var full = Resized("level2-f11", ["--scene", "level_2"], 800, 600, _ => true, _ => Key("F11"));
        AssertSameRectangles(Dump("level_2", 1280, 720, 60), full, "level_2 after F11");

        // The window made larger after a win, as a window manager would.
        var won = Resized("level1-won-resized", ["--scene", "level_1", "--autopilot", "--fixed-dt", "0.016667"], 800, 600,
            t => Latest(t).TryGetProperty("level.result", out var r) && r.GetString() == "won",
            window => Tools.Run("xdotool", _display.Name, "windowsize", "--sync", window, "1200", "700"));
        Assert.Contains(won, e => Name(e) == "Next Button texture");
        string telemetry = Result("player-level1-won-fresh.jsonl"), dump = Result("player-level1-won-fresh-layout.jsonl");
        File.Delete(telemetry); File.Delete(dump);
        using (var fresh = GameProcess.Start(_display.Name, "--scene", "level_1", "--autopilot", "--fixed-dt", "0.016667", "--window", "1200x700",
            "--hidden-window", "--telemetry", telemetry, "--layout-dump", dump))
        {
            WaitUntil(() => Latest(telemetry).TryGetProperty("level.result", out var r) && r.GetString() == "won", fresh, "the fresh level 1 to be won");
            WaitForFrames(fresh, telemetry, CountLines(telemetry) + 20);
            fresh.Terminate();
            fresh.WaitForExit();
            Assert.True(fresh.ExitCode == 0, fresh.StandardError);
        }
        AssertSameRectangles(ReadDump(dump), won, "level_1 won, then resized to 1200x700");
    }

    static bool Overlap((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
        a.X < b.X + b.W - 0.5 && b.X < a.X + a.W - 0.5 && a.Y < b.Y + b.H - 0.5 && b.Y < a.Y + a.H - 0.5;

    [Theory]
    [InlineData(960, 720)]   // 4:3, as 1024x768
    [InlineData(1280, 720)]
    public void Our_textures_and_gauges_stay_clear_of_the_rule_placed_elements(int width, int height)
    {
        void Apart(List<JsonElement> dump, string ours, string[] others, string where)
        {
            var mine = Of(dump, ours, "texture").Concat(Of(dump, ours, "box")).Concat(Of(dump, ours, "label")).Select(Rect).ToList();
            Assert.NotEmpty(mine);
            foreach (var r in mine)
            {
                Assert.True(r.X >= -0.5 && r.Y >= -0.5 && r.X + r.W <= width + 0.5 && r.Y + r.H <= height + 0.5, $"{where}: '{ours}' at {r} leaves the {width}x{height} window");
                foreach (var other in dump.Where(e => others.Contains(e.GetProperty("object").GetString())))
                    Assert.False(Overlap(r, Rect(other)), $"{where}: '{ours}' at {r} covers {Name(other)} at {Rect(other)}");
            }
        }
        var title = Dump("anasayfaa", width, height);
        Apart(title, "Truck Picture", ["Title Menu", "Settings", "Profile", "Logo"], "title screen");
        var select = Dump("main_menu", width, height);
        Apart(select, "Home", ["Banner", "Level 15", "Level 15 Stars"], "level select");
        var level = Dump("level_9", width, height, 90);
        Apart(level, "Dashboard", ["Task Label", "Targets Panel", "Gear Up", "Gear Down", "Driving Keys"], "level 9");
        Apart(level, "Task Label", ["Targets Panel", "Timer Panel", "Driving Keys"], "level 9");

        // The best times beside the stars of a player who has won every level, in the real font's widths, and the
        // record over the result panel of a level won.
        string prefs = Result($"player-records-{width}x{height}.json");
        File.WriteAllText(prefs, JsonSerializer.Serialize(Enumerable.Range(1, 15).SelectMany(n => new KeyValuePair<string, object>[]
        {
            new($"level{n}", "unlocked"), new($"level{n}star", "3"), new($"records.level_{n}.stars", 3), new($"records.level_{n}.timeLeft", 188),
        }).ToDictionary()));
        var best = Dump("main_menu", width, height, 20, "-records", "--prefs", prefs);
        string[] grid = [.. Enumerable.Range(1, 21).SelectMany(n => new[] { $"Level {n}", $"Level {n} Stars" }), "Banner", "Home", "Title"];
        Assert.Equal(15, Of(best, "Best Times", "label").Count());
        Apart(best, "Best Times", grid, "level select with every level's best");
        var won = Dump("level_1", width, height, 800, "-won", "--autopilot");
        Apart(won, "Result Best", ["Result Box", "Result Stars", "ResultLabel", "Menu Button", "Retry Button", "Next Button",
            "Task Label", "Timer Panel", "Timer Label", "Targets Panel", "Targets Label"], "level 1 won");
    }

    [Fact]
    public void In_a_level_F2_steps_the_quality_F1_pauses_and_driving_by_keys_alone_fades_the_controls_until_a_click()
    {
        string folder = Path.Combine(GameProcess.ResultsFolder, "player"), telemetry = Result("player-keys-telemetry.jsonl"),
            prefs = Result("player-keys-preferences.json");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.Delete(telemetry);
        File.WriteAllText(prefs, "{\"settings.graphics.quality\": 3}");
        using var game = GameProcess.Start(_display.Name, "--scene", "level_3", "--window", "1280x720", "--prefs", prefs, "--telemetry", telemetry, "--screenshots", folder);
        WaitForFrames(game, telemetry, 30);
        string window = FocusGameWindow();
        double Number(string key) => Latest(telemetry).GetProperty(key).GetDouble();
        string Screenshot(string what)
        {
            var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").ToHashSet() : [];
            Key("F12");
            WaitUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length > before.Count, game, $"a screenshot of {what}");
            return Directory.GetFiles(folder, "*.png").Single(f => !before.Contains(f));
        }

        // The screen's own picture once it has settled comes first.
        WaitUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length == 1, game, "the level's settled picture");
        // F2: High to Ultra, kept at once.
        Key("F2");
        WaitUntil(() => Number("quality") == 4, game, "F2 to step the quality");
        // F1: the help stands over a paused level; the game's clock stands.
        Key("F1");
        WaitUntil(() => Number("timeScale") == 0, game, "F1 to pause the level");
        double paused = Number("time");
        _ = Screenshot("the keys help");
        Thread.Sleep(500);
        Assert.Equal(paused, Number("time"));
        Key("F1");
        WaitUntil(() => Number("timeScale") == 1 && Number("time") > paused, game, "closing the help to resume");

        // A few seconds on the handbrake key alone (the truck stays where it is): the controls fade, the pressed
        // handbrake still lights, and a click brings them back.
        Assert.Equal(0, Number(Faded));
        Tools.Run("xdotool", _display.Name, "keydown", "space");
        string faded;
        try
        {
            WaitUntil(() => Number(Faded) >= 1, game, "the controls to fade");
            faded = Screenshot("the faded controls");
        }
        finally { Tools.Run("xdotool", _display.Name, "keyup", "space"); }
        Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, "640", "300", "click", "1");
        WaitUntil(() => Number(Faded) == 0, game, "a click to bring the controls back");
        string back = Screenshot("the controls back");
        game.Terminate();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        using (var kept = JsonDocument.Parse(File.ReadAllText(prefs)))
            Assert.Equal(4, kept.RootElement.GetProperty("settings.graphics.quality").GetInt32());
        // The truck stood still on its handbrake, so the two screenshots differ only where the controls faded: much
        // on the wheel (360 pixels square at (8, 352)), not at all on the pause button (102 pixels at (2, 4)).
        var (a, b) = (PngImage.Load(faded), PngImage.Load(back));
        double Change(int x0, int y0, int size)
        {
            double sum = 0;
            for (int y = y0; y < y0 + size; y++)
                for (int x = x0; x < x0 + size; x++)
                {
                    var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                    sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                }
            return sum / (size * size);
        }
        double wheel = Change(8, 352, 360), pause = Change(10, 12, 86);
        Assert.True(wheel > 30 && pause < 3, $"the screenshots differ by {wheel:F1} a pixel on the wheel and {pause:F1} on the pause button");
    }

    const string Faded = "controls.faded";
}

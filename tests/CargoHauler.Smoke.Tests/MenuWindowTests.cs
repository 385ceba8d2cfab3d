using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CargoHauler.Smoke.Tests;

/// <summary>The menus in a real window: their rectangles and text sizes from the window's size, read from the
/// layout dump; and a player's way from start-up to level 1 and back home, clicked with real X input, with a
/// screenshot of every screen on the way (TestResults/screens/flow/).</summary>
public sealed partial class MenuWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    [Theory]
    [InlineData(500, 300, 15)]
    [InlineData(720, 405, 22)]
    [InlineData(800, 450, 25)]
    [InlineData(1080, 608, 33)]
    [InlineData(1280, 720, 40)]
    public void The_title_screen_sizes_its_button_text_by_the_window_width(int width, int height, int fontSize)
    {
        var buttons = Of(Dump("anasayfaa", width, height), "Title Menu", "button").Where(e => e.GetProperty("text").ValueKind == JsonValueKind.String).ToList();
        Assert.Equal(["PLAY", "LOT WIZARD", "MORE", "EXIT"], buttons.Select(b => b.GetProperty("text").GetString()));
        Assert.All(buttons, b => Assert.Equal(fontSize, b.GetProperty("fontSize").GetDouble()));
    }

    [Fact]
    public void At_1280x720_the_title_buttons_and_the_home_overlay_take_their_rectangles()
    {
        var title = Dump("anasayfaa", 1280, 720);
        var buttons = Of(title, "Title Menu", "button").ToList();
        double[] ys = [144, 276.92, 406.78, 533.33];
        for (int i = 0; i < 4; i++) Assert.Equal((825.81, ys[i], 378.95, 90.0), Rect(buttons[i]));
        // The pulsing store icon: 1280 / 6.5 wide at the start, growing 0.4 pixels a frame.
        var icon = Rect(buttons[4]);
        Assert.Equal((10.0, 10.0), (icon.X, icon.Y));
        Assert.InRange(icon.W, 196.9, 196.93 + 14);
        Assert.Equal(icon.W, icon.H);

        // The promotion overlay over the home menu: its picture, and its close button over the top-right corner.
        var home = Dump("anasayfa", 1280, 720);
        Assert.Equal((130.0, 70.0, 1020.0, 600.0), Rect(Of(home, "Promo Picture", "texture").Single()));
        Assert.Equal((1022.0, 50.0, 160.0, 160.0), Rect(Of(home, "Promotion", "button").Single()));
        Assert.Empty(Of(home, "Start", "texture"));
    }

    [Fact]
    public void A_player_clicks_from_start_up_to_level_1_pauses_resumes_and_goes_home()
    {
        // Where level 1's button and the level's pause button are, from their scenes' own layout.
        var level1 = Rect(Of(Dump("main_menu", 1280, 720, 5), "Level 1", "texture").First());
        var pauseButton = Rect(Of(Dump("level_1", 1280, 720, 5), "Pause Button", "texture").Single());

        string folder = Path.Combine(GameProcess.ResultsFolder, "flow"), telemetry = Result("flow-telemetry.jsonl");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.Delete(telemetry);
        using var game = GameProcess.Start(_display.Name, "--telemetry", telemetry, "--screenshots", folder, "--frame-report");
        WaitForFrames(game, telemetry, 5);
        FocusGameWindow();
        var window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();

        void Click(double x, double y)
        {
            Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture),
                ((int)y).ToString(CultureInfo.InvariantCulture), "click", "1");
        }
        void ClickMiddle((double X, double Y, double W, double H) r) => Click(r.X + r.W / 2, r.Y + r.H / 2);
        // A screen is ready for its click once its picture is taken.
        void Shown(string scene) => WaitUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder, $"*-{scene}.png").Length > 0, game, $"the screen '{scene}'");
        int shots = 0;
        void Screenshot(string what)
        {
            int before = Directory.GetFiles(folder, "*.png").Length;
            Key("F12");
            WaitUntil(() => Directory.GetFiles(folder, "*.png").Length > before, game, $"a screenshot of {what}");
            shots++;
        }

        // Start-up: the promotion screen checks for a connection; offline it gives way to the title screen.
        Shown("anasayfaa");
        ClickMiddle((825.81, 144, 378.95, 90));           // 1: PLAY
        Shown("main_menu");
        ClickMiddle(level1);                               // 2: level 1, through the loading screen
        Shown("level_1");
        ClickMiddle(pauseButton);
        WaitUntil(() => Latest(telemetry).GetProperty("timeScale").GetDouble() == 0, game, "the pause menu");
        Screenshot("the pause menu");
        ClickMiddle((1280 / 3.4, 120, 1280 / 2.5, 120));  // Resume Game
        WaitUntil(() => Latest(telemetry).GetProperty("timeScale").GetDouble() == 1, game, "the level to resume");
        Screenshot("the level resumed");
        Key("Escape");                                     // Escape opens the pause menu as the button does
        WaitUntil(() => Latest(telemetry).GetProperty("timeScale").GetDouble() == 0, game, "the pause menu by Escape");
        ClickMiddle((1280 / 3.4, 60 * 6.4, 1280 / 2.5, 120)); // Main Menu
        Shown("anasayfa");
        ClickMiddle((1022, 50, 160, 160));                 // close the promotion overlay
        Thread.Sleep(300);
        Screenshot("the home menu");
        game.Terminate();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var scenes = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("scene").GetString()!)
            .Aggregate(new List<string>(), (seen, s) => { if (seen.Count == 0 || seen[^1] != s) seen.Add(s); return seen; });
        Assert.Equal(["promo", "anasayfaa", "main_menu", "loading", "level_1", "anasayfa"], scenes);
        Assert.Equal(0, game.StandardError.Split('\n').Count(l => l.Contains("[error]")));
        // Every screen's picture, and those taken on F12: nothing blank among them.
        var screenshots = Directory.GetFiles(folder, "*.png").Order().ToList();
        foreach (var scene in new[] { "anasayfaa", "main_menu", "level_1", "anasayfa" })
            Assert.True(screenshots.Count(p => p.EndsWith($"-{scene}.png")) >= 1, $"no picture of {scene}");
        Assert.True(screenshots.Count >= 4 + shots, $"{screenshots.Count} screenshots");
        Assert.All(screenshots, p => Assert.True(PngImage.Load(p).DistinctColours() > 50, $"{Path.GetFileName(p)} is nearly blank"));
        // How long each screen took from the click to its first frame, kept beside the screenshots.
        File.WriteAllLines(Path.Combine(folder, "frame-report.txt"),
            game.StandardOutput.Split('\n').Where(l => l.StartsWith("frame-report") || l.StartsWith("scene-switch")));
        Assert.Matches(SceneSwitchLine(), game.StandardOutput);
    }

    [GeneratedRegex(@"^scene-switch scene=level_1 ms=\d+", RegexOptions.Multiline)]
    private static partial Regex SceneSwitchLine();
}

using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The levels in a real window: the autopilot plays level 1 to its result panel, and a real click on the
/// level select opens level 1 through the loading scene. Screenshots and telemetry stay in TestResults/screens/.</summary>
public sealed class LevelWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    static List<JsonElement> Lines(string path) => File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    static Dictionary<string, JsonElement> Drawn(string dump, string kind) =>
        Lines(dump).Where(e => e.GetProperty("kind").GetString() == kind && e.GetProperty("object").GetString() is not null)
            .GroupBy(e => e.GetProperty("object").GetString()!).ToDictionary(g => g.Key, g => g.First());

    [Fact]
    public void The_autopilot_plays_level_1_to_the_result_panel()
    {
        string telemetry = Result("level1-autopilot.jsonl"), shot = Result("level1-autopilot.png"),
            dump = Result("level1-autopilot-layout.jsonl");
        foreach (var f in new[] { telemetry, shot, dump }) File.Delete(f);
        using var game = GameProcess.Run(_display.Name, "--scene", "level_1", "--autopilot", "--fixed-dt", "0.016667", "--frames", "900",
            "--telemetry", telemetry, "--screenshot", shot, "--layout-dump", dump);
        Assert.True(game.ExitCode == 0, game.StandardError);

        var lines = Lines(telemetry);
        var last = lines[^1];
        Assert.Equal("won", last.GetProperty("level.result").GetString());
        Assert.True(last.GetProperty("level.stars").GetInt32() >= 2);
        Assert.Equal(0, last.GetProperty("level.targetsLeft").GetInt32());
        Assert.Equal("Excellent!", last.GetProperty("level.message").GetString());
        // It drove: the throttle the buttons gave the truck, and the clock ran on the way.
        Assert.Contains(lines, l => l.GetProperty("truck.throttle").GetDouble() > 0.5);
        Assert.True(lines[0].GetProperty("level.clock").GetInt32() > last.GetProperty("level.clock").GetInt32());

        // The last frame shows the result panel and its buttons, and no driving controls.
        var textures = Drawn(dump, "texture");
        foreach (var name in new[] { "Result Box", "Result Stars", "Menu Button", "Retry Button", "Next Button" }) Assert.Contains(name, textures.Keys);
        foreach (var name in new[] { "Gas", "Brake", "Wheel", "Pause Button" }) Assert.DoesNotContain(name, textures.Keys);
        Assert.Equal("Stars_3", textures["Result Stars"].GetProperty("picture").GetString());
        Assert.Equal("Excellent!", Drawn(dump, "label")["ResultLabel"].GetProperty("text").GetString());

        // Where the next button is drawn, its green face shows.
        var next = textures["Next Button"];
        var image = PngImage.Load(shot);
        var face = image.Pixel((int)(next.GetProperty("x").GetDouble() + next.GetProperty("width").GetDouble() * 0.3),
            (int)(next.GetProperty("y").GetDouble() + next.GetProperty("height").GetDouble() * 0.7));
        Assert.True(face.G > 120 && face.G > face.R + 40 && face.G > face.B + 40, $"the next button's face was {face}");
    }

    [Fact]
    public void A_real_click_on_level_1_in_the_level_select_opens_it()
    {
        string telemetry = Result("select-telemetry.jsonl"), shot = Result("select-level1.png"),
            dump = Result("select-level1-layout.jsonl");
        foreach (var f in new[] { telemetry, shot, dump }) File.Delete(f);
        // Paced at the monitor rate, so the click lands while it runs.
        using var game = GameProcess.Start(_display.Name, "--scene", "main_menu", "--frames", "240", "--telemetry", telemetry, "--screenshot", shot, "--layout-dump", dump);
        WaitForFrames(game, telemetry, 30);
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        // Level 1's tile: the first cell of the grid, 98 pixels square with its top-left corner at (127, 56).
        Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, "176", "104", "click", "1");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var scenes = Lines(telemetry).Select(l => l.GetProperty("scene").GetString()).ToList();
        Assert.Equal("main_menu", scenes[0]);
        int loading = scenes.IndexOf("loading"), level = scenes.IndexOf("level_1");
        Assert.True(loading >= 30, $"the loading scene came at frame {loading + 1}, before the click");
        // The loading scene lasts one frame; from then on the level runs.
        Assert.Equal(loading + 1, level);
        Assert.All(scenes.Skip(level), s => Assert.Equal("level_1", s));

        Assert.Equal("Task: Park in the parking zone", Drawn(dump, "label")["Task Label"].GetProperty("text").GetString());
        Assert.Contains("Wheel", Drawn(dump, "texture").Keys);
        var image = PngImage.Load(shot);
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours in select-level1.png");
        var sky = image.Pixel(640, 200);
        Assert.True(sky.B > sky.R && sky.B > 150, $"the sky over the lot should be blue, was {sky}");
    }
}

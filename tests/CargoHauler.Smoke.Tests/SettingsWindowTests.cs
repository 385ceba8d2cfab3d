using System.Globalization;
using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The settings in a real window, clicked with real X input: from the title screen to the settings, the
/// quality and the volume changed, F11 into fullscreen and out again, back to the title screen; what was chosen and
/// where the window was are in the preferences file after quit. Screenshots in TestResults/screens/settings/.</summary>
public sealed class SettingsWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    [Fact]
    public void Real_clicks_change_the_settings_from_the_title_screen_and_F11_goes_fullscreen_and_back()
    {
        const int width = 1000, height = 600;
        // Where the buttons are, from the screens' own layout at this window size.
        var settingsButton = Rect(Of(Dump("anasayfaa", width, height, 5), "Settings", "texture").Single());
        var controls = Of(Dump("settings", width, height, 5), "Settings", "button").Select(Rect).ToList();
        // Top to bottom: quality's arrows and value, the sound switch, volume's arrows and bar, and so on; BACK last.
        var qualityUp = controls[2];
        var volumeBar = controls[5];
        var back = controls[^1];

        string folder = Path.Combine(GameProcess.ResultsFolder, "settings"), telemetry = Result("settings-telemetry.jsonl"),
            prefs = Result("settings-preferences.json");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.Delete(telemetry);
        File.WriteAllText(prefs, "{\"settings.graphics.quality\": 3}");
        using var game = GameProcess.Start(_display.Name, "--scene", "anasayfaa", "--window", $"{width}x{height}", "--prefs", prefs,
            "--telemetry", telemetry, "--screenshots", folder);
        WaitForFrames(game, telemetry, 5);
        string window = FocusGameWindow();

        void Click((double X, double Y, double W, double H) r, double across = 0.5)
        {
            Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, ((int)(r.X + r.W * across)).ToString(CultureInfo.InvariantCulture),
                ((int)(r.Y + r.H / 2)).ToString(CultureInfo.InvariantCulture), "click", "1");
            Thread.Sleep(200);
        }
        int Screenshots(string scene) => Directory.Exists(folder) ? Directory.GetFiles(folder, $"*-{scene}.png").Length : 0;
        void Shown(string scene, int count = 1) => WaitUntil(() => Screenshots(scene) >= count, game, $"the screen '{scene}'");
        string Screenshot(string what)
        {
            var before = Directory.GetFiles(folder, "*.png").ToHashSet();
            Key("F12");
            WaitUntil(() => Directory.GetFiles(folder, "*.png").Length > before.Count, game, $"a screenshot of {what}");
            return Directory.GetFiles(folder, "*.png").Single(f => !before.Contains(f));
        }

        Shown("anasayfaa");
        Click(settingsButton);
        Shown("settings");
        Click(qualityUp);                 // High to Ultra
        Click(volumeBar, across: 0.3);    // about 30 per cent
        string changed = Screenshot("the settings changed");
        Key("F11");
        Thread.Sleep(500);
        string full = Screenshot("the settings in fullscreen");
        Key("F11");
        Thread.Sleep(500);
        string windowed = Screenshot("the settings in a window again");
        Click(back);
        Shown("anasayfaa", 2);
        game.Terminate();
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var scenes = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("scene").GetString()!)
            .Aggregate(new List<string>(), (seen, s) => { if (seen.Count == 0 || seen[^1] != s) seen.Add(s); return seen; });
        Assert.Equal(["anasayfaa", "settings", "anasayfaa"], scenes);
        Assert.Equal((width, height), (PngImage.Load(changed).Width, PngImage.Load(changed).Height));
        Assert.Equal((1280, 720), (PngImage.Load(full).Width, PngImage.Load(full).Height)); // the whole virtual screen
        Assert.Equal((width, height), (PngImage.Load(windowed).Width, PngImage.Load(windowed).Height));

        using var kept = JsonDocument.Parse(File.ReadAllText(prefs));
        var root = kept.RootElement;
        Assert.Equal(4, root.GetProperty("settings.graphics.quality").GetInt32());
        Assert.InRange(root.GetProperty("settings.sound.volume").GetInt32(), 20, 40);
        Assert.Equal(0, root.GetProperty("settings.window.fullscreen").GetInt32());
        Assert.Equal((width, height), (root.GetProperty("settings.window.width").GetInt32(), root.GetProperty("settings.window.height").GetInt32()));
        Assert.Equal(0, game.StandardError.Split('\n').Count(l => l.Contains("[error]")));
    }
}

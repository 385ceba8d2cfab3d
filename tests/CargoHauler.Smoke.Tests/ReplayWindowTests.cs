using System.Globalization;
using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>Replays in a real window: level 1 won with real keys, watched again from the result panel's REPLAY
/// button (the cab, x4, the free view turned with the mouse), left back to the panel; then the run's file watched
/// from the command line. The README's picture of the replay screen comes from here.</summary>
public sealed class ReplayWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    static string? Text(JsonElement f, string key) => f.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static double Num(JsonElement f, string key) => f.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    [Fact]
    public void Level_1_won_with_real_keys_is_watched_again_from_its_panel_and_from_its_file()
    {
        string data = Directory.CreateTempSubdirectory("cargohauler-replay-").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"settings.graphics.quality\": 3}");
        var environment = new Dictionary<string, string?> { [GameProcess.DataFolderVariable] = data };
        string telemetry = Result("replay-telemetry.jsonl"), folder = Path.Combine(GameProcess.ResultsFolder, "replay");
        File.Delete(telemetry);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        string docs = Path.Combine(GameProcess.ResultsFolder, "docs");
        Directory.CreateDirectory(docs);

        using (var game = GameProcess.Start(_display.Name, environment, "--scene", "level_1", "--window", "1280x720", "--telemetry", telemetry, "--screenshots", folder))
        {
            WaitForFrames(game, telemetry, 20);
            string window = FocusGameWindow();
            JsonElement Now() => Latest(telemetry);
            void Until(Func<JsonElement, bool> condition, string what) => WaitUntil(() => condition(Now()), game, what);
            string[] Shots() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];

            // Straight ahead into the bay on the throttle: the level is won and the panel offers the replay.
            Hold("w", () => Num(Now(), "replay.button") == 1, game);
            var panel = Now();
            Assert.Equal("level_1", Text(panel, "scene"));
            string x = ((int)Num(panel, "replay.buttonX")).ToString(CultureInfo.InvariantCulture), y = ((int)Num(panel, "replay.buttonY")).ToString(CultureInfo.InvariantCulture);
            Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, x, y, "click", "1");
            Until(f => Num(f, "replay.playing") == 1 && Num(f, "replay.step") > 0, "the replay to play");
            Assert.Equal("CHASE", Text(Now(), "replay.camera"));

            // The picture for the README, once the truck is on its way.
            Until(f => Num(f, "truck.speedKmh") > 15, "the replayed truck to drive off");
            int shots = Shots().Length;
            Key("F12");
            WaitUntil(() => Shots().Length > shots, game, "the replay's picture");
            string picture = Shots().Order().Last();

            Key("c");
            Until(f => Text(f, "replay.camera") == "CAB", "C to switch to the cab");
            Key("Up");
            Until(f => Num(f, "replay.speed") == 4 && Num(f, "timeScale") is 4 or 0, "Up to play at x4");
            Key("4");
            Until(f => Text(f, "replay.camera") == "ORBIT", "4 to free the camera");
            Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, "500", "300", "mousedown", "1",
                "mousemove", "--window", window, "650", "260", "mousemove", "--window", window, "800", "220", "mouseup", "1");
            Key("Escape");
            Until(f => Num(f, "replay.playing") == 0 && Num(f, "replay.button") == 1, "Escape to go back to the result panel");
            Assert.Equal("level_1", Text(Now(), "scene"));
            game.Terminate();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, game.StandardError);

            var image = PngImage.Load(picture);
            // The bar along the bottom, dark, with its lit choices (gold) on it; the world above it.
            int dark = Count(image, 0, 1280, 610, 720, p => p.R < 70 && p.G < 70 && p.B < 80);
            int lit = Count(image, 0, 1280, 660, 715, p => p.R > 90 && p.G > 80 && p.B < 70 && p.R > p.B + 40);
            Assert.True(dark > 40_000 && lit > 1_000, $"no replay bar in {picture} ({dark} dark, {lit} gold pixels)");
            Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours in {picture}");
            File.Copy(picture, Path.Combine(docs, "replay.png"), overwrite: true);
        }

        // The run's file from the command line, in the same data folder: the same run plays, Escape quits, and the
        // progress the real win wrote is as it was.
        string last = Path.Combine(data, "replays", "level_1.last.chreplay"), prefs = Path.Combine(data, "preferences.json");
        Assert.True(File.Exists(last), $"no {last}");
        string Progress() => string.Join("\n", File.ReadLines(prefs).Where(l => l.Contains("level", StringComparison.Ordinal) || l.Contains("carpmak", StringComparison.Ordinal)));
        string progress = Progress();
        Assert.Contains("level1star", progress);
        File.Delete(telemetry);
        using var again = GameProcess.Start(_display.Name, environment, "--replay", last, "--window", "1280x720", "--telemetry", telemetry);
        WaitForFrames(again, telemetry, 20);
        WaitUntil(() => Num(Latest(telemetry), "replay.playing") == 1, again, "--replay to play the file");
        WaitUntil(() => Num(Latest(telemetry), "replay.step") > 200, again, "the replay to run");
        FocusGameWindow();
        Key("Escape");
        again.WaitForExit();
        Assert.True(again.ExitCode == 0, again.StandardError);
        Assert.Equal(progress, Progress());
    }
}

using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The README's screenshots, taken as a player sees the game in a real 1280x720 window: a level from the chase
/// camera and from the cab while the autopilot drives it, its result panel once won, a trailer level while the truck
/// backs towards its trailer with the guide lines on the ground, the last level while the autopilot backs the rig
/// down the alley to its dock, the first of those levels again with the ghost of its won run driving ahead, a result panel with
/// a new record, the level select and the settings. Kept in
/// TestResults/screens/docs/ under the names docs/update-screenshots.sh copies into docs/.</summary>
public sealed class DocShotWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    /// <summary>The level the chase, cab and result screenshots come from, and the trailer level backed in.</summary>
    const string DocLevel = "level_3", DocTrailerLevel = "level_9", DocDockLevel = "level_15";

    static string DocScreenshots => Path.Combine(GameProcess.ResultsFolder, "docs");

    [Fact]
    public void The_README_screenshots_show_the_game_driven_reversing_won_and_its_menus()
    {
        if (Directory.Exists(DocScreenshots)) Directory.Delete(DocScreenshots, recursive: true);
        Directory.CreateDirectory(DocScreenshots);

        // The level under the autopilot: chase camera at speed, C into the cab, C back, and the panel once won. Its
        // data folder keeps the won run for the ghost below.
        string dump = Result("docs-level-layout.jsonl");
        File.Delete(dump);
        string data = Path.Combine(GameProcess.ResultsFolder, "docs-data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        var keepRuns = new Dictionary<string, string?> { [GameProcess.DataFolderVariable] = data };
        using (var run = new ScreenshotRun(this, "docs-level", keepRuns, "--scene", DocLevel, "--autopilot", "--layout-dump", dump))
        {
            run.WaitFor(f => Speed(f) > 12f && MathF.Abs(f.GetProperty("truck.steering").GetSingle()) < 0.1f, "the truck at speed");
            run.Take("follow-camera.png");
            Key("c");
            run.Frames(5);
            run.Take("cab-camera.png");
            Key("c");
            run.WaitFor(f => f.GetProperty("level.result").GetString() == "won", "the level won");
            run.Frames(10);
            run.Take("result-panel.png");
            run.End();
        }
        // The same level again, the truck waiting at the start while the ghost of the won run drives off ahead of it.
        using (var run = new ScreenshotRun(this, "docs-ghost", keepRuns, "--scene", DocLevel))
        {
            run.WaitFor(f => f.TryGetProperty("ghost.z", out var z) && f.GetProperty("truck.z").GetDouble() - z.GetDouble() > 13
                && Math.Abs(f.GetProperty("ghost.x").GetDouble() - f.GetProperty("truck.x").GetDouble()) > 2.5, "the ghost ahead, clear of the truck");
            run.Take("ghost.png");
            run.End();
        }
        // Backing towards the trailer, once the view has begun to swing round: the rig from the side, lines on the ground.
        using (var run = new ScreenshotRun(this, "docs-trailer", "--scene", DocTrailerLevel, "--autopilot"))
        {
            run.WaitFor(f => Speed(f) < -2f && f.GetProperty("aids.guideLines").GetInt32() >= 1
                && f.GetProperty("camera.lookBack").GetSingle() >= 0.4f, "the truck backing with the view swinging round");
            run.Take("trailer-reversing.png");
            run.End();
        }
        // Backing the coupled rig down the alley, the dock's end glowing at the far end of it.
        using (var run = new ScreenshotRun(this, "docs-dock", "--scene", DocDockLevel, "--autopilot"))
        {
            run.WaitFor(f => f.GetProperty("autopilot.point").GetDouble() >= 13 && Speed(f) < -2f
                && f.GetProperty("trailer.z").GetDouble() > 38, "the rig backing down the alley", seconds: 240);
            run.Take("dock-backing.png");
            run.End();
        }
        // A new record on level 1: a player whose best there was two stars beats it.
        string recordPrefs = Result("docs-record-preferences.json"), recordDump = Result("docs-record-layout.jsonl");
        File.Delete(recordDump);
        File.WriteAllText(recordPrefs, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["level1star"] = "2", ["level2"] = "unlocked", ["records.level_1.stars"] = 2, ["records.level_1.timeLeft"] = 14,
            ["settings.graphics.quality"] = 3,
        }));
        using (var run = new ScreenshotRun(this, "docs-record", "--scene", "level_1", "--autopilot", "--prefs", recordPrefs, "--layout-dump", recordDump))
        {
            run.WaitFor(f => f.GetProperty("level.result").GetString() == "won", "level 1 won");
            run.Frames(10);
            run.Take("records.png");
            run.End();
        }

        // The level select of a player some way in (six levels won, the seventh open) with the best times of the
        // levels won since records were kept (level 6 was won before), and the settings.
        string prefs = Result("docs-preferences.json");
        File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["level1star"] = "3", ["level2"] = "unlocked", ["level2star"] = "3", ["level3"] = "unlocked", ["level3star"] = "2",
            ["level4"] = "unlocked", ["level4star"] = "3", ["level5"] = "unlocked", ["level5star"] = "1",
            ["level6"] = "unlocked", ["level6star"] = "2", ["level7"] = "unlocked", ["settings.graphics.quality"] = 3,
            ["records.level_1.stars"] = 3, ["records.level_1.timeLeft"] = 41, ["records.level_2.stars"] = 3, ["records.level_2.timeLeft"] = 33,
            ["records.level_3.stars"] = 3, ["records.level_3.timeLeft"] = 44, ["records.level_4.stars"] = 3, ["records.level_4.timeLeft"] = 52,
            ["records.level_5.stars"] = 2, ["records.level_5.timeLeft"] = 18,
        }));
        string selectDump = Result("docs-select-layout.jsonl");
        File.Delete(selectDump);
        foreach (var (scene, name) in new[] { ("main_menu", "level-select.png"), ("settings", "settings.png") })
        {
            using var run = new ScreenshotRun(this, "docs-" + scene, ["--scene", scene, "--prefs", prefs, .. scene == "main_menu" ? new[] { "--layout-dump", selectDump } : []]);
            run.Settled(name);
            run.End();
        }

        var screenshots = new[] { "follow-camera.png", "cab-camera.png", "trailer-reversing.png", "dock-backing.png", "ghost.png", "level-select.png", "result-panel.png", "settings.png", "records.png" }
            .ToDictionary(n => n, n => PngImage.Load(Path.Combine(DocScreenshots, n)));
        foreach (var (name, image) in screenshots)
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 200, $"{name}: only {image.DistinctColours()} colours");
        }
        // From the chase camera the truck's red cab stands in the middle, where the camera keeps it (its back in shade
        // is a deep red; the walls' paler red has much more green and blue in it).
        var follow = screenshots["follow-camera.png"];
        AssertDashboardDrawn(follow, "follow-camera.png");
        int cab = Count(follow, 540, 740, 250, 480, p => p.R > 80 && p.R > 3 * p.G && p.R > 3 * p.B);
        Assert.True(cab > 2000, $"follow-camera.png: only {cab} pixels of the red cab in the middle");

        // From the cab the pillar beside the windscreen stands dark at the left.
        var inside = screenshots["cab-camera.png"];
        AssertDashboardDrawn(inside, "cab-camera.png");
        int pillar = Count(inside, 200, 340, 100, 300, p => p.R + p.G + p.B < 200);
        Assert.True(pillar > 3000, $"cab-camera.png: only {pillar} pixels of the pillar at the left of the windscreen");

        var reversing = screenshots["trailer-reversing.png"];
        AssertDashboardDrawn(reversing, "trailer-reversing.png");
        int yellow = Count(reversing, 380, 880, 150, 700, p => p.R > 170 && p.G > 130 && p.B < 90 && p.R - p.G < 70);
        Assert.True(yellow > 150, $"trailer-reversing.png: only {yellow} pixels of the guide lines' yellow");

        // Backing into the dock: the trailer's blue lines and the white one of the straight wheel on the ground, the
        // dock's end glowing green.
        var dock = screenshots["dock-backing.png"];
        AssertDashboardDrawn(dock, "dock-backing.png");
        int blue = Count(dock, 380, 900, 100, 500, p => p.B > 200 && p.G > 150 && p.R < 120);
        Assert.True(blue > 150, $"dock-backing.png: only {blue} pixels of the trailer's blue guide lines");
        int glow = Count(dock, 0, 1280, 0, 720, p => p.G > 200 && p.G > p.R + 60 && p.G > p.B + 30);
        Assert.True(glow > 100, $"dock-backing.png: only {glow} pixels of the dock's green glow");

        // The ghost ahead of the truck, pale blue over the grey lot.
        var ghost = screenshots["ghost.png"];
        int pale = Count(ghost, 440, 900, 220, 460, p => p.B > 150 && p.B > p.R + 40 && p.G > p.R);
        Assert.True(pale > 400, $"ghost.png: only {pale} pixels of the ghost's blue ahead of the truck");

        // The result panel: its stars' gold and the next button's green where the layout put them.
        var drawn = ReadDump(dump).Where(e => e.GetProperty("kind").GetString() == "texture" && e.GetProperty("object").GetString() is not null)
            .GroupBy(e => e.GetProperty("object").GetString()!).ToDictionary(g => g.Key, g => Rect(g.First()));
        var result = screenshots["result-panel.png"];
        int gold = CountIn(result, drawn["Result Stars"], p => p.R > 200 && p.G > 150 && p.B < 100);
        int green = CountIn(result, drawn["Next Button"], p => p.G > 120 && p.G > p.R + 40 && p.G > p.B + 40);
        Assert.True(gold > 2000, $"result-panel.png: only {gold} pixels of gold stars");
        Assert.True(green > 2000, $"result-panel.png: only {green} pixels of the next button's green");

        // The best times beside the stars of the five levels won since records were kept.
        var times = ReadDump(selectDump).Where(e => e.GetProperty("object").GetString() == "Best Times").ToList();
        Assert.Equal(["Best\n41 s", "Best\n33 s", "Best\n44 s", "Best\n52 s", "Best\n18 s"], times.Select(e => e.GetProperty("text").GetString()));
        foreach (var t in times)
        {
            int light = CountIn(screenshots["level-select.png"], Rect(t), p => p.R > 170 && p.G > 180 && p.B > 200);
            Assert.True(light > 40, $"level-select.png: only {light} light pixels of \"{t.GetProperty("text").GetString()}\"");
        }

        // The record: "New record!" in gold and the best in white over the panel's box, where the layout put them.
        var lines = ReadDump(recordDump).Where(e => e.GetProperty("object").GetString() == "Result Best" && e.GetProperty("kind").GetString() == "label")
            .Select(e => (Text: e.GetProperty("text").GetString()!, Rect: Rect(e))).ToList();
        Assert.True(lines is [("New record!", _), var (best, _)] && best.StartsWith("Best: 3 stars, ", StringComparison.Ordinal) && best.EndsWith(" s left", StringComparison.Ordinal),
            "records.png: the record box says " + string.Join(" / ", lines.Select(l => l.Text)));
        var record = screenshots["records.png"];
        int markGold = CountIn(record, lines[0].Rect, p => p.R > 200 && p.G > 160 && p.B < 120);
        int bestWhite = CountIn(record, lines[1].Rect, p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(markGold > 100, $"records.png: only {markGold} pixels of the gold mark");
        Assert.True(bestWhite > 150, $"records.png: only {bestWhite} white pixels of the best");
    }

    /// <summary>One run of the game for the README's screenshots, paced by its own clock: its telemetry to wait on, and
    /// F12 to keep the next frame in a folder of its own, from where it is moved into the screenshots' folder.</summary>
    sealed class ScreenshotRun : IDisposable
    {
        readonly DocShotWindowTests _tests;
        readonly GameProcess _game;
        readonly string _telemetry, _folder;

        public ScreenshotRun(DocShotWindowTests tests, string name, params string[] args)
            : this(tests, name, new Dictionary<string, string?>(), args) { }

        public ScreenshotRun(DocShotWindowTests tests, string name, IReadOnlyDictionary<string, string?> environment, params string[] args)
        {
            _tests = tests;
            _telemetry = Result(name + ".jsonl");
            _folder = Path.Combine(GameProcess.ResultsFolder, name);
            File.Delete(_telemetry);
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
            _game = GameProcess.Start(tests._display.Name, environment, [.. args, "--window", "1280x720", "--telemetry", _telemetry, "--screenshots", _folder]);
            WaitForFrames(_game, _telemetry, 5);
            tests.FocusGameWindow();
            // The screen's own picture, once settled, comes first, so that it is not taken for one asked for.
            WaitUntil(() => Files().Length > 0, _game, "the first screen's picture");
        }

        string[] Files() => Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*.png") : [];

        public void WaitFor(Func<JsonElement, bool> condition, string what, double seconds = 30) =>
            WaitUntil(() => Latest(_telemetry) is var f && f.TryGetProperty("truck.speedKmh", out _) && condition(f), _game, what, seconds);

        public void Frames(int count) => WaitForFrames(_game, _telemetry, CountLines(_telemetry) + count);

        /// <summary>Keeps the frame after F12 as <paramref name="name"/>.</summary>
        public void Take(string name)
        {
            var before = Files().ToHashSet();
            _tests.Key("F12");
            WaitUntil(() => Files().Length > before.Count, _game, $"the picture {name}");
            File.Move(Files().Single(f => !before.Contains(f)), Path.Combine(DocScreenshots, name), overwrite: true);
        }

        /// <summary>Keeps the screen's own picture, taken once it had settled, as <paramref name="name"/>.</summary>
        public void Settled(string name) => File.Copy(Files().Order().First(), Path.Combine(DocScreenshots, name), overwrite: true);

        /// <summary>Asks the game to quit, as Ctrl+C would, and checks it ended cleanly.</summary>
        public void End()
        {
            _game.Terminate();
            _game.WaitForExit();
            Assert.True(_game.ExitCode == 0, _game.StandardError);
            Assert.Equal(0, _game.StandardError.Split('\n').Count(l => l.Contains("[error]")));
        }

        public void Dispose() => _game.Dispose();
    }
}

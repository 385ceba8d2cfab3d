using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CargoHauler.Smoke.Tests;

/// <summary>What a level asks of OpenGL, counted by the game (its render-stats line), and Auto picking the quality in
/// a real window.</summary>
public sealed partial class RenderWindowTests : IClassFixture<VirtualDisplay>
{
    readonly VirtualDisplay _display;

    public RenderWindowTests(VirtualDisplay display) { _display = display; }

    static Dictionary<string, double> RenderStats(string output)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("render-stats ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("no render-stats line in: " + output);
        return Pair().Matches(line).ToDictionary(m => m.Groups[1].Value, m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"(\w+)=([\d.]+)")]
    private static partial Regex Pair();

    [Theory]
    // quality, most draw calls, most full-screen passes: the draw budget is High's; Ultra adds its edge smoothing
    // (the one full-screen pass) and the reach of its shadows
    [InlineData(3, 100, 0)]
    [InlineData(4, 110, 1)]
    public void The_trailer_level_draws_within_its_budget(int quality, int draws, int fullScreen)
    {
        string prefs = WindowTests.Result($"render-stats-{quality}.json");
        File.WriteAllText(prefs, $"{{\"settings.graphics.quality\": {quality}, \"settings.sound.enabled\": 0}}");
        using var game = GameProcess.Run(_display.Name, "--scene", "level_12", "--autopilot", "--fixed-dt", "0.016667", "--frames", "240",
            "--window", "1280x720", "--prefs", prefs, "--frame-report");
        Assert.True(game.ExitCode == 0, game.StandardError);
        var stats = RenderStats(game.StandardOutput);
        Assert.True(stats["draws"] <= draws, $"{stats["draws"]} draw calls");
        Assert.True(stats["triangles"] <= 30_000, $"{stats["triangles"]} triangles");
        Assert.True(stats["fullscreen"] <= fullScreen, $"{stats["fullscreen"]} full-screen passes");
        // Nothing made while it plays; what is behind the camera is left out; the shadow of what stands still is kept.
        Assert.Equal(0, stats["created"]);
        Assert.True(stats["culled"] > 0, "nothing culled");
        Assert.Equal(0, stats["shadow_redraws"]);
    }

    [Fact]
    public void Auto_starts_at_ultra_settles_on_one_level_and_publishes_it()
    {
        string prefs = WindowTests.Result("auto-preferences.json"), telemetry = WindowTests.Result("auto-telemetry.jsonl");
        File.WriteAllText(prefs, "{\"settings.sound.enabled\": 0}");
        File.Delete(telemetry);
        // Free running, so the frames take what they take.
        using var game = GameProcess.Run(_display.Name, "--scene", "level_3", "--autopilot", "--frames", "420", "--window", "1280x720",
            "--prefs", prefs, "--telemetry", telemetry);
        Assert.True(game.ExitCode == 0, game.StandardError);

        var levels = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (Level: e.GetProperty("quality").GetInt32(), Auto: e.GetProperty("quality.auto").GetInt32())).ToList();
        Assert.All(levels, l => Assert.Equal(1, l.Auto));
        // The first frame is drawn at the build's starting level; from the next Auto tries Ultra, then only goes down.
        int ultra = levels.FindIndex(l => l.Level == 4);
        Assert.InRange(ultra, 0, 1);
        for (int i = ultra + 1; i < levels.Count; i++) Assert.True(levels[i].Level <= levels[i - 1].Level, $"went up at frame {i + 1}");
        // Settled well before the end: the last hundred frames on one level.
        Assert.Single(levels.TakeLast(100).Select(l => l.Level).Distinct());
        // Kept as Auto for the next run.
        using var kept = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(5, kept.RootElement.GetProperty("settings.graphics.quality").GetInt32());
    }
}

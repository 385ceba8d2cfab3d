using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The test lot driven with real keys from outside the process, as a player would: the on-screen controls
/// follow the keys, the truck drives, reverses under the trailer and couples it; the dashboard is read at the highest
/// and the lowest picture quality.</summary>
public sealed partial class WindowTests
{
    [Fact]
    public void Real_keys_drive_the_test_lot_and_couple_the_trailer_with_the_dashboard_at_the_highest_and_lowest_quality()
    {
        // Highest quality: F2 steps High (the start) to Ultra; drive off, turn the wheel, then reverse under the trailer.
        string telemetry = Result("drive-test-telemetry.jsonl"), ultra = Result("drive-test-ultra.png");
        File.Delete(telemetry); File.Delete(ultra);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry, "--screenshot", ultra))
        {
            WaitForFrames(game, telemetry, 30);
            string window = FocusGameWindow();
            Key("F2");
            Hold("Up", () => Latest(telemetry).GetProperty("truck.speedKmh").GetSingle() > 12f, game);
            Hold("Down", () => MathF.Abs(Latest(telemetry).GetProperty("truck.speedKmh").GetSingle()) < 0.5f, game);
            // On the handbrake the wheel turns while its key is held and runs back by itself when let go.
            Tools.Run("xdotool", _display.Name, "keydown", "space");
            WaitUntil(() => Latest(telemetry).GetProperty("truck.handbrake").GetSingle() > 0.5f, game, "the handbrake");
            Hold("Left", () => Latest(telemetry).GetProperty("truck.steering").GetSingle() < -0.5f, game);
            WaitUntil(() => MathF.Abs(Latest(telemetry).GetProperty("truck.steering").GetSingle()) < 0.02f, game, "the wheel to run back");
            Tools.Run("xdotool", _display.Name, "keyup", "space");
            // At a standstill the brake pedal selects reverse and then drives; pulse it to stay at walking pace.
            var until = DateTime.UtcNow.AddSeconds(60);
            bool down = false;
            while (DateTime.UtcNow < until && !game.HasExited && Latest(telemetry).GetProperty("truck.trailerCoupled").GetInt32() == 0)
            {
                bool slow = MathF.Abs(Latest(telemetry).GetProperty("truck.speedKmh").GetSingle()) < 3f;
                if (slow != down) { Tools.Run("xdotool", _display.Name, slow ? "keydown" : "keyup", "Down"); down = slow; }
                Thread.Sleep(30);
            }
            Tools.Run("xdotool", _display.Name, "keyup", "Down");
            WaitForFrames(game, telemetry, CountLines(telemetry) + 30);
            game.Terminate();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, game.StandardError);
            _ = window;
        }
        var frames = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, frames[^1].GetProperty("quality").GetInt32());
        Assert.True(frames.Max(f => f.GetProperty("truck.speedKmh").GetSingle()) > 12f);
        Assert.True(frames.Min(f => f.GetProperty("truck.gear").GetInt32()) < frames[0].GetProperty("truck.neutralGear").GetInt32(), "never in reverse");
        Assert.Equal(1, frames[^1].GetProperty("truck.trailerCoupled").GetInt32());
        Assert.Equal(JsonValueKind.Number, frames[^1].GetProperty("truck.hitchAngle").ValueKind);
        AssertDashboardDrawn(PngImage.Load(ultra), "drive-test-ultra.png");

        // Lowest quality: F2 twice more wraps Ultra round to Lowest; a short drive so the needles stand off their stops.
        string lowest = Result("drive-test-lowest.png"), telemetry2 = Result("drive-test-lowest.jsonl");
        File.Delete(lowest); File.Delete(telemetry2);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry2, "--screenshot", lowest))
        {
            WaitForFrames(game, telemetry2, 30);
            FocusGameWindow();
            Key("F2"); Key("F2");
            Hold("Up", () => Latest(telemetry2).GetProperty("truck.speedKmh").GetSingle() > 10f, game);
            game.Terminate();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, game.StandardError);
        }
        Assert.Equal(0, Latest(telemetry2).GetProperty("quality").GetInt32());
        AssertDashboardDrawn(PngImage.Load(lowest), "drive-test-lowest.png");
    }

    string FocusGameWindow()
    {
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        Tools.Run("xdotool", _display.Name, "windowfocus", "--sync", window);
        return window;
    }

    void Key(string key)
    {
        Tools.Run("xdotool", _display.Name, "key", "--delay", "60", key);
        Thread.Sleep(150);
    }

    /// <summary>Holds a key until the condition holds (read from the telemetry), at most 30 s.</summary>
    void Hold(string key, Func<bool> until, GameProcess game)
    {
        Tools.Run("xdotool", _display.Name, "keydown", key);
        try { WaitUntil(until, game, $"{key} to take effect"); }
        finally { Tools.Run("xdotool", _display.Name, "keyup", key); }
    }

    static void WaitUntil(Func<bool> condition, GameProcess game, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (condition()) return;
            Thread.Sleep(30);
        }
        throw new TimeoutException($"Waited in vain for {what}. The game's errors: {game.StandardError}");
    }

    /// <summary>The last whole telemetry line.</summary>
    static JsonElement Latest(string telemetry)
    {
        using var s = new FileStream(telemetry, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(s);
        string? last = null;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (line.StartsWith('{') && line.EndsWith('}')) last = line;
        return JsonDocument.Parse(last ?? "{}").RootElement;
    }

    /// <summary>The two dials stand in the top-right corner: dark faces with light scale marks.</summary>
    static void AssertDashboardDrawn(PngImage image, string name)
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

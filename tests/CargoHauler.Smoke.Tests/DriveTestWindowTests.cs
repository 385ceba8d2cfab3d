using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The test lot driven with real keys from outside the process, as a player would: the on-screen controls
/// follow the keys, the truck drives, reverses under the trailer and couples it; the dashboard is read at the highest
/// and the lowest picture quality.</summary>
public sealed class DriveTestWindowTests(VirtualDisplay display) : WindowTestKit(display)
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

        // Lowest quality: F2 three times more goes on through Ultra and Auto round to Lowest; a short drive so the
        // needles stand off their stops.
        string lowest = Result("drive-test-lowest.png"), telemetry2 = Result("drive-test-lowest.jsonl");
        File.Delete(lowest); File.Delete(telemetry2);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry2, "--screenshot", lowest))
        {
            WaitForFrames(game, telemetry2, 30);
            FocusGameWindow();
            Key("F2"); Key("F2"); Key("F2");
            Hold("Up", () => Latest(telemetry2).GetProperty("truck.speedKmh").GetSingle() > 10f, game);
            game.Terminate();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, game.StandardError);
        }
        Assert.Equal(0, Latest(telemetry2).GetProperty("quality").GetInt32());
        AssertDashboardDrawn(PngImage.Load(lowest), "drive-test-lowest.png");
    }
}

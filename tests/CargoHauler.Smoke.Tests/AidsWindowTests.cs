namespace CargoHauler.Smoke.Tests;

/// <summary>The parking aids and the cameras in a real window: backing towards the test lot's trailer the view swings
/// round and the guide lines lie on the ground; V looks straight down on the rig.</summary>
public sealed class AidsWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    [Fact]
    public void Backing_towards_the_trailer_shows_the_guide_lines_from_the_swung_view()
    {
        string telemetry = Result("aids-reversing.jsonl"), shot = Result("aids-reversing.png");
        File.Delete(telemetry); File.Delete(shot);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry, "--screenshot", shot))
        {
            WaitForFrames(game, telemetry, 30);
            FocusGameWindow();
            // Away from the trailer first, for room to back towards it.
            Hold("Up", () => Number(telemetry, "truck.speedKmh") > 12f, game);
            Hold("Down", () => MathF.Abs(Number(telemetry, "truck.speedKmh")) < 0.5f, game);
            // Back at walking pace with the wheel a little to the left until the view has come round, and a moment more.
            DateTime? swungAt = null;
            var until = DateTime.UtcNow.AddSeconds(40);
            bool down = false, left = false;
            while (DateTime.UtcNow < until && !game.HasExited && !(DateTime.UtcNow > swungAt?.AddSeconds(1)))
            {
                var last = Latest(telemetry);
                bool slow = MathF.Abs(last.GetProperty("truck.speedKmh").GetSingle()) < 4f;
                if (slow != down) { Tools.Run("xdotool", _display.Name, slow ? "keydown" : "keyup", "Down"); down = slow; }
                bool turn = last.GetProperty("truck.steering").GetSingle() > -0.25f;
                if (turn != left) { Tools.Run("xdotool", _display.Name, turn ? "keydown" : "keyup", "Left"); left = turn; }
                if (swungAt is null && last.GetProperty("camera.lookBack").GetSingle() >= 1f) swungAt = DateTime.UtcNow;
                Thread.Sleep(30);
            }
            game.Terminate();
            game.WaitForExit();
            Tools.Run("xdotool", _display.Name, "keyup", "Down");
            Tools.Run("xdotool", _display.Name, "keyup", "Left");
            Assert.True(game.ExitCode == 0, game.StandardError);
        }
        var end = Latest(telemetry);
        Assert.Equal(1f, end.GetProperty("camera.lookBack").GetSingle());
        Assert.Equal(1, end.GetProperty("aids.guideLines").GetInt32());
        Assert.Equal(0, end.GetProperty("truck.trailerCoupled").GetInt32());

        // The lines' yellow on the ground between the controls.
        var image = PngImage.Load(shot);
        int yellow = Count(image, 380, 880, 150, 700, p => p.R > 170 && p.G > 130 && p.B < 90 && p.R - p.G < 70);
        Assert.True(yellow > 150, $"aids-reversing.png: only {yellow} pixels of the guide lines' yellow");
    }

    [Fact]
    public void V_looks_straight_down_on_the_rig()
    {
        string telemetry = Result("aids-top-down.jsonl"), shot = Result("aids-top-down.png");
        File.Delete(telemetry); File.Delete(shot);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry, "--screenshot", shot))
        {
            WaitForFrames(game, telemetry, 30);
            FocusGameWindow();
            Key("v");
            WaitUntil(() => Number(telemetry, "camera.topDown") >= 1f, game, "the view from above");
            // A little way back, so the guide lines show from above too.
            Hold("Down", () => Number(telemetry, "truck.speedKmh") < -2f, game);
            WaitForFrames(game, telemetry, CountLines(telemetry) + 20);
            game.Terminate();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, game.StandardError);
        }
        Assert.Equal(1f, Latest(telemetry).GetProperty("camera.topDown").GetSingle());
        var image = PngImage.Load(shot);
        // Straight down there is no sky (between the controls), and the red cab stands in the middle band of the picture.
        int sky = Count(image, 380, 840, 0, 720, p => p.B > 200 && p.B > p.R + 40 && p.G > 170);
        int cab = Count(image, 480, 800, 0, 720, p => p.R > 150 && p.G < 80 && p.B < 80);
        Assert.True(sky < 50, $"aids-top-down.png: {sky} pixels of sky");
        Assert.True(cab > 200, $"aids-top-down.png: only {cab} pixels of the red cab");
    }
}

namespace CargoHauler.Smoke.Tests;

/// <summary>The truck as a player sees it in the test lot while braking with real keys: from the chase camera, its
/// brake lamps lit; from the cab, the view framed by the cab's pillars, dashboard and roof.</summary>
public sealed class RigWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    [Fact]
    public void Braking_in_the_test_lot_lights_the_brake_lamps_behind_and_the_cab_frames_the_view_ahead()
    {
        var chase = DriveThenBrake("rig-chase-braking", cab: false);
        int lit = LitRedPixels(chase);
        Assert.True(lit > 25, $"rig-chase-braking.png: {lit} pixels of lit brake lamps");

        var cab = DriveThenBrake("rig-cab-braking", cab: true);
        // Out of the windscreen: the sky over the lot in the middle of the picture; above it the roof lining, and at the left
        // edge the pillar beside the windscreen (neither is the sky's blue).
        Assert.True(IsSky(cab.Pixel(640, 110)), $"rig-cab-braking.png: no sky through the windscreen ({cab.Pixel(640, 110)})");
        Assert.False(IsSky(cab.Pixel(400, 12)), $"rig-cab-braking.png: sky where the roof should be ({cab.Pixel(400, 12)})");
        int frame = 0;
        for (int x = 200; x < 360; x++) if (!IsSky(cab.Pixel(x, 200))) frame++;
        Assert.True(frame > 20, $"rig-cab-braking.png: no pillar at the left of the windscreen ({frame} pixels)");
    }

    /// <summary>Drives off in the test lot (from the cab when asked), brakes, and quits while the brake is held;
    /// returns the screenshot of that last frame.</summary>
    PngImage DriveThenBrake(string name, bool cab)
    {
        string telemetry = Result(name + ".jsonl"), shot = Result(name + ".png");
        File.Delete(telemetry); File.Delete(shot);
        using (var game = GameProcess.Start(_display.Name, "--scene", "drive_test", "--telemetry", telemetry, "--screenshot", shot))
        {
            WaitForFrames(game, telemetry, 30);
            FocusGameWindow();
            if (cab) Key("c");
            Hold("Up", () => Latest(telemetry).GetProperty("truck.speedKmh").GetSingle() > 28f, game);
            Tools.Run("xdotool", _display.Name, "keydown", "Down");
            try
            {
                WaitUntil(() => Latest(telemetry).GetProperty("truck.brake").GetSingle() > 0.5f, game, "the brake");
                WaitForFrames(game, telemetry, CountLines(telemetry) + 3);
                game.Terminate();
                game.WaitForExit();
            }
            finally { Tools.Run("xdotool", _display.Name, "keyup", "Down"); }
            Assert.True(game.ExitCode == 0, game.StandardError);
        }
        var last = Latest(telemetry);
        Assert.True(last.GetProperty("truck.brake").GetSingle() > 0.5f && last.GetProperty("truck.speedKmh").GetSingle() > 1f,
            $"{name}: not braking at the end ({last})");
        return PngImage.Load(shot);
    }

    /// <summary>Pixels of a lit red lamp in the middle of the picture, where the truck is (the controls are round
    /// it): red at full strength with a little of the white that a lamp brighter than white runs to (lit paint has
    /// hardly any green in it, amber lamps much more).</summary>
    static int LitRedPixels(PngImage image)
    {
        int n = 0;
        for (int y = 120; y < 540; y++)
            for (int x = 380; x < 900; x++)
            {
                var p = image.Pixel(x, y);
                if (p.R >= 240 && p.G is >= 45 and <= 150 && p.B <= p.G + 10) n++;
            }
        return n;
    }

    static bool IsSky((byte R, byte G, byte B, byte A) p) => p.B > 170 && p.B > p.R + 25;
}

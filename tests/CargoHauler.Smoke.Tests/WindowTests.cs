using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CargoHauler.Smoke.Tests;

/// <summary>The game in a real window on a virtual display: what it draws, read back from its screenshots
/// (kept in TestResults/screens/), and real mouse input from outside the process.</summary>
public sealed partial class WindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    [Fact]
    public void The_demo_scene_is_drawn_and_measured()
    {
        var (game, image) = RunWithScreenshot("demo.png", "--scene", "demo", "--frames", "180", "--frame-report");
        using var _ = game;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Sky, ground, road, crates, lit faces, text: a real scene has many colours; a blank frame has one.
        Assert.True(image.DistinctColours() > 200, $"only {image.DistinctColours()} colours in demo.png");
        var sky = image.Pixel(640, 150);
        var ground = image.Pixel(40, 600);
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky at the top should be blue, was {sky}");
        Assert.True(ground.G > ground.B && ground.G > ground.R, $"grass at the bottom left should be green, was {ground}");

        var report = FrameReportLine().Match(game.StandardOutput);
        Assert.True(report.Success, "no frame report in: " + game.StandardOutput);
        Assert.Equal("180", report.Groups["frames"].Value);
        Assert.True(double.Parse(report.Groups["median"].Value, CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void A_real_click_on_the_demo_button_changes_the_scene()
    {
        string telemetry = Result("click-telemetry.jsonl"), shot = Result("after-click.png");
        File.Delete(telemetry); File.Delete(shot);
        // Paced at the monitor rate, so the click lands while it runs.
        using var game = GameProcess.Start(_display.Name, "--scene", "demo", "--frames", "300", "--telemetry", telemetry, "--screenshot", shot);
        WaitForFrames(game, telemetry, 30);
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        // A press and release in one go, as a touchpad tap sends it: the button sits 24 px in from the top-right corner.
        Tools.Run("xdotool", _display.Name, "mousemove", "--window", window, "1136", "56", "click", "1");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var scenes = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("scene").GetString()).ToList();
        Assert.Equal(300, scenes.Count);
        Assert.Equal("demo", scenes[0]);
        int switched = scenes.IndexOf("demo2");
        Assert.True(switched >= 30, $"the scene changed at frame {switched + 1}, before the click");
        Assert.All(scenes.Skip(switched), s => Assert.Equal("demo2", s));
        Assert.True(PngImage.Load(shot).DistinctColours() > 200);
    }

    [Fact]
    public void Effects_fills_and_turned_textures_come_out_where_they_should()
    {
        var (game, image) = RunWithScreenshot("render-check.png", "--render-check", "--frames", "90");
        using var _ = game;

        // The white sky went through two effects: the trail (alpha blending into a kept picture) and the tint,
        // which only applies while its global keyword is on, with its colour from the material.
        AssertNear((255, 204, 153), image.Pixel(100, 40), "tinted sky");
        // The GUI panel is drawn after the effects, untinted, with a rounded corner left open.
        AssertNear((26, 77, 153), image.Pixel(1220, 530), "inside the panel");
        AssertNear((255, 204, 153), image.Pixel(902, 122), "outside the panel's rounded corner");
    }

    [Fact]
    public void A_window_of_a_given_size_lays_out_for_it_and_dumps_what_it_drew()
    {
        string dump = Result("layout-1920x1080.jsonl");
        File.Delete(dump);
        var (game, image) = RunWithScreenshot("render-check-1920x1080.png", "--render-check", "--frames", "30", "--window", "1920x1080", "--layout-dump", dump);
        using var _ = game;
        Assert.Equal((1920, 1080), (image.Width, image.Height));
        // The TrueType font of the settings is installed here (the test script sees to it), so the pixel font is not used.
        Assert.DoesNotContain("built-in pixel font", game.StandardError);

        var elements = ReadDump(dump);
        // The badge sits 16 px in from the bottom-left corner: 1080 - 16 - 72 from the top.
        var badge = elements.Single(e => e.GetProperty("object").GetString() == "Badge");
        Assert.Equal(("texture", "DemoBadge"), (badge.GetProperty("kind").GetString(), badge.GetProperty("picture").GetString()));
        Assert.Equal((16.0, 992.0, 192.0, 72.0), Rect(badge));
        var panel = elements.First(e => e.GetProperty("object").GetString() == "Panel" && e.GetProperty("kind").GetString() == "box");
        Assert.Equal((900.0, 120.0, 340.0, 420.0), Rect(panel));
        var sizes = elements.Where(e => e.GetProperty("object").GetString() == "Text Sizes" && e.GetProperty("kind").GetString() == "label").ToList();
        Assert.Equal([12.0, 16.0, 24.0, 40.0, 80.0], sizes.Select(e => e.GetProperty("fontSize").GetDouble()));
        Assert.Contains("ЯЗЫК", sizes[0].GetProperty("text").GetString());
        // Where the badge is drawn, its dark face shows (the sky and the grass are lighter).
        var face = image.Pixel(16 + 96, 992 + 36);
        Assert.True(face.R < 90 && face.G < 90, $"the badge's face at its centre was {face}");
    }

    [Fact]
    public void A_resized_window_lays_out_again()
    {
        string dump = Result("layout-resized.jsonl"), telemetry = Result("resize-telemetry.jsonl"), shot = Result("render-check-resized.png");
        File.Delete(dump); File.Delete(telemetry); File.Delete(shot);
        using var game = GameProcess.Start(_display.Name, "--render-check", "--frames", "240", "--telemetry", telemetry, "--layout-dump", dump, "--screenshot", shot);
        WaitForFrames(game, telemetry, 30);
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        Tools.Run("xdotool", _display.Name, "windowsize", "--sync", window, "1000", "600");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        Assert.Equal((1000, 600), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        var badge = ReadDump(dump).Single(e => e.GetProperty("object").GetString() == "Badge");
        Assert.Equal((16.0, 600 - 16 - 72.0, 192.0, 72.0), Rect(badge));
    }

    [Fact]
    public void Real_keys_drive_the_truck_through_the_yard()
    {
        string telemetry = Result("drive-telemetry.jsonl"), shot = Result("drive.png");
        File.Delete(telemetry); File.Delete(shot);
        using var game = GameProcess.Start(_display.Name, "--scene", "demo_drive", "--frames", "420", "--telemetry", telemetry, "--screenshot", shot);
        WaitForFrames(game, telemetry, 60);
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        Tools.Run("xdotool", _display.Name, "windowfocus", "--sync", window);
        Tools.Run("xdotool", _display.Name, "keydown", "w");
        WaitForFrames(game, telemetry, 300);
        Tools.Run("xdotool", _display.Name, "keyup", "w");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var frames = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        float startZ = frames[50].GetProperty("truck.z").GetSingle(), endZ = frames[^1].GetProperty("truck.z").GetSingle();
        float topSpeed = frames.Max(f => f.GetProperty("truck.speedKmh").GetSingle());
        Assert.True(startZ - endZ > 10f, $"the truck moved from z {startZ} to {endZ}");
        Assert.True(topSpeed > 10f, $"top speed {topSpeed} km/h");
        // Every line carries the whole vehicle; the trailer stayed parked, so its position and the hitch angle are null.
        var last = frames[^1];
        foreach (var key in new[] { "truck.x", "truck.y", "truck.heading", "truck.gear", "truck.neutralGear", "truck.rpm", "truck.throttle",
                     "truck.brake", "truck.clutch", "truck.steering", "truck.handbrake", "truck.tcs", "truck.abs", "truck.esp" })
            Assert.Equal(JsonValueKind.Number, last.GetProperty(key).ValueKind);
        Assert.Equal(0, last.GetProperty("truck.trailerCoupled").GetInt32());
        Assert.Equal(JsonValueKind.Null, last.GetProperty("trailer.x").ValueKind);
        Assert.Equal(JsonValueKind.Null, last.GetProperty("truck.hitchAngle").ValueKind);
        Assert.True(frames.Max(f => f.GetProperty("truck.gear").GetInt32()) > frames[0].GetProperty("truck.neutralGear").GetInt32());
        Assert.True(PngImage.Load(shot).DistinctColours() > 200);
    }

    [GeneratedRegex(@"^frame-report frames=(?<frames>\d+) measured=\d+ median_ms=(?<median>[\d.]+) p99_ms=[\d.]+ alloc_bytes_per_frame=[\d.]+ warmup_frames=\d+ startup_ms=\d+", RegexOptions.Multiline)]
    private static partial Regex FrameReportLine();
}

using System.Text.Json;

namespace CargoHauler.Smoke.Tests;

/// <summary>The camera effects in a real window: the fx_check scenes are one stage with a camera running down a road,
/// with no effect, each effect alone (switched on by an effect controller at the starting quality level) or all four.</summary>
public sealed class EffectWindowTests(VirtualDisplay display) : WindowTestKit(display)
{
    const int EffectFrames = 150;

    [Fact]
    public void Each_camera_effect_visibly_changes_the_image_when_on()
    {
        var off = Shot("fx_check_off");
        var glow = Shot("fx_check_glow");
        var blur = Shot("fx_check_blur");
        var grade = Shot("fx_check_grade");
        var reflections = Shot("fx_check_reflections");

        // Glow: a halo about the white lamp at the end of the road, and nothing brightened far from it.
        var (lampX, lampY) = Centroid(off, p => Math.Min(p.R, Math.Min(p.G, p.B)) > 230);
        int near = Brightened(glow, off, (x, y) => Distance(x, y, lampX, lampY) < 80);
        int far = Brightened(glow, off, (x, y) => Distance(x, y, lampX, lampY) > 120);
        Assert.True(near > 2000 && far < 50, $"{near} pixels brightened near the lamp at ({lampX}, {lampY}), {far} far from it");

        // Edge blur: the middle stays sharp, the posts passing at the sides leave trails.
        Assert.Equal(0, Differing(blur, off, (x, y) => Distance(x, y, 640, 360) < 60));
        Assert.True(Differing(blur, off, (x, y) => x < 160 || x > 1120) > 20_000, "no trails at the sides");

        // Colour grade: most of the picture changes.
        Assert.True(Differing(grade, off, (x, y) => true) > off.Width * off.Height / 2, "the grade left most of the picture alone");

        // Reflections: the wet patch on the road shines, the sky is as it was.
        Assert.True(Differing(reflections, off, (x, y) => y > 420 && x > 300 && x < 980) > 50_000, "no sheen on the wet road");
        Assert.Equal(0, Differing(reflections, off, (x, y) => y < 250));
    }

    [Fact]
    public void F2_steps_the_quality_level_in_play_and_the_effects_follow_it()
    {
        var off = Shot("fx_check_off");
        string telemetry = Result("fx-quality-telemetry.jsonl"), shot = Result("fx_check-after-f2.png");
        File.Delete(telemetry); File.Delete(shot);
        using var game = GameProcess.Start(_display.Name, "--scene", "fx_check", "--frames", $"{EffectFrames}", "--fixed-dt", "0.016667",
            "--telemetry", telemetry, "--screenshot", shot);
        WaitForFrames(game, telemetry, 10);
        string window = Tools.Run("xdotool", _display.Name, "search", "--sync", "--name", "^CARGO HAULER$").Split('\n')[0].Trim();
        Tools.Run("xdotool", _display.Name, "windowfocus", "--sync", window);
        Tools.Run("xdotool", _display.Name, "key", "F2");      // 3 -> 4
        WaitForFrames(game, telemetry, CountLines(telemetry) + 3);
        // 4 -> Auto -> 0, every effect off (Auto starts from the highest level, so until the next key nothing changes).
        Tools.Run("xdotool", _display.Name, "key", "F2");
        WaitForFrames(game, telemetry, CountLines(telemetry) + 3);
        Tools.Run("xdotool", _display.Name, "key", "F2");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        var levels = File.ReadLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("quality").GetInt32()).ToList();
        Assert.Equal([3, 4, 0], levels.Distinct());
        Assert.True(levels.IndexOf(0) < EffectFrames - 100, "the second F2 came too late to look at the result");
        // Switched off, the picture is the one without effects, and the level's name has gone again.
        Assert.Equal(0, Differing(PngImage.Load(shot), off, (x, y) => true));
    }

    /// <summary>The last frame of a scene after <see cref="EffectFrames"/> frames; its shaders must have compiled.</summary>
    PngImage Shot(string scene)
    {
        var (game, image) = RunWithScreenshot($"{scene}.png", "--scene", scene, "--frames", $"{EffectFrames}");
        using var _ = game;
        Assert.DoesNotContain("does not compile", game.StandardError);
        Assert.True(image.DistinctColours() > 200, $"{scene}.png is nearly blank");
        return image;
    }

    static double Distance(int x, int y, int cx, int cy) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Pixels (x, y from the top-left) where the two screenshots differ by more than a rounding step.</summary>
    static int Differing(PngImage a, PngImage b, Func<int, int, bool> where)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (!where(x, y)) continue;
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) n++;
            }
        return n;
    }

    /// <summary>Pixels that are brighter in <paramref name="a"/> than in <paramref name="b"/> by more than a rounding step.</summary>
    static int Brightened(PngImage a, PngImage b, Func<int, int, bool> where)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (where(x, y) && Luma(a.Pixel(x, y)) - Luma(b.Pixel(x, y)) > 4) n++;
        return n;
    }

    static double Luma((byte R, byte G, byte B, byte A) p) => 0.2126 * p.R + 0.7152 * p.G + 0.0722 * p.B;

    /// <summary>The middle of the pixels that match, (x, y) from the top-left.</summary>
    static (int X, int Y) Centroid(PngImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(image.Pixel(x, y))) { sx += x; sy += y; n++; }
        Assert.True(n > 0, "nothing in the picture matches");
        return ((int)(sx / n), (int)(sy / n));
    }
}

/*
 * Reads the rectangles the renderer recorded for a real trailer level and checks them pair by
 * pair, first while driving and then on the result panel. The test loads the level, runs it,
 * collects the drawn elements and passes them to AssertApart, then forces a win and repeats this.
 * Groups names the elements that may overlap because they form one display.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The level screen as drawn, on two screen sizes: while driving and on the result panel every element lies
/// inside the screen and none covers another, except the parts of one display (a label on its panel, the panel's
/// buttons, the gauges' needles).</summary>
public sealed class LevelHudLayoutTests
{
    static readonly Dictionary<string, string> Groups = new()
    {
        ["Timer Panel"] = "clock", ["Timer Label"] = "clock",
        ["Targets Panel"] = "targets", ["Targets Label"] = "targets",
        ["Result Box"] = "result", ["Result Stars"] = "result", ["ResultLabel"] = "result",
        ["Menu Button"] = "result", ["Retry Button"] = "result", ["Next Button"] = "result",
    };

    static void AssertApart(IReadOnlyList<DrawnElement> drawn, int w, int h, string when)
    {
        // Text3D elements and empty rectangles take no part in either check.
        var shown = drawn.Where(e => e.Kind != DrawnKind.Text3D && e.Rect.Width > 0 && e.Rect.Height > 0).ToList();
        // The right and top edges get half a pixel of slack for rounding; the left and bottom
        // edges get none.
        foreach (var e in shown)
            Assert.True(e.Rect.X >= 0 && e.Rect.Y >= 0 && e.Rect.X + e.Rect.Width <= w + 0.5f && e.Rect.Y + e.Rect.Height <= h + 0.5f,
                $"{when} at {w}x{h}: '{e.ObjectName}' ({e.Kind}) at {e.Rect} leaves the screen");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                // A name missing from Groups is its own group, so a new element is checked against
                // all other objects until it is listed there.
                string ga = Groups.GetValueOrDefault(a.ObjectName ?? "", a.ObjectName ?? ""), gb = Groups.GetValueOrDefault(b.ObjectName ?? "", b.ObjectName ?? "");
                if (ga == gb) continue;
                // Strict comparisons let edges touch: an element ending at x = 100 does not
                // overlap one starting at 100.
                bool overlap = a.Rect.X < b.Rect.X + b.Rect.Width && b.Rect.X < a.Rect.X + a.Rect.Width
                    && a.Rect.Y < b.Rect.Y + b.Rect.Height && b.Rect.Y < a.Rect.Y + a.Rect.Height;
                Assert.False(overlap, $"{when} at {w}x{h}: '{a.ObjectName}' ({a.Kind}) at {a.Rect} overlaps '{b.ObjectName}' ({b.Kind}) at {b.Rect}");
            }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Nothing_on_the_level_screen_covers_anything_else(int w, int h)
    {
        // A trailer level: its task is the longer text.
        using var host = new HeadlessHost(TestContent.Scenes(), width: w, height: h, configure: GameSetup.Configure).Start("level_9");
        // Switched on before the frames whose elements are read below.
        host.Game.Renderer.Layout.Enabled = true;
        // Long enough to pass the clock's first tick at one second.
        host.RunFor(1.5f);
        var drawn = host.Game.Renderer.Layout.Elements;
        Assert.Contains(drawn, e => e.ObjectName == "Timer Label" && e.Text is { Length: > 0 });
        Assert.Contains(drawn, e => e.ObjectName == "Task Label" && e.Text == "Task: Attach the trailer");
        Assert.Contains(drawn, e => e.ObjectName == "Wheel");
        AssertApart(drawn, w, h, "while driving");

        // Winning directly spares the test from coupling the trailer and parking.
        host.Game.Scenes.FindComponent<LevelManager>()!.Win();
        host.Frames(2);
        // Read again, since the panel's elements appear only in the frames after the win.
        drawn = host.Game.Renderer.Layout.Elements;
        Assert.Contains(drawn, e => e.ObjectName == "Next Button");
        Assert.Contains(drawn, e => e.ObjectName == "ResultLabel" && e.Text == "Excellent!");
        Assert.DoesNotContain(drawn, e => e.ObjectName is "Wheel" or "Gas" or "Pause Button" or "Camera Button");
        AssertApart(drawn, w, h, "on the result panel");
    }
}

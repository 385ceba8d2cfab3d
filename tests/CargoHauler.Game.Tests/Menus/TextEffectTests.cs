/*
 * Checks the components that size and place menu text: a pulsing font size, a size taken from the
 * screen width, and a corner label. Each test adds the component to a headless scene, runs frames
 * and reads back the label or its rectangle. The pulse advances per GUI pass, not per frame, so
 * its expected values depend on how many passes the input causes.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

public sealed class TextEffectTests
{
    [Fact]
    public void The_pulse_starts_at_17_and_runs_17_18_19_over_each_second_of_curve_time()
    {
        guitextanimator pulse = null!;
        ScreenLabel label = null!;
        using var host = MenuFixture.Host(g =>
        {
            label = g.Add<ScreenLabel>("Hint");
            pulse = label.Object.AddComponent<guitextanimator>();
        });
        host.FrameTime = 0.05f;
        host.Frame();
        // Two passes a frame (layout and repaint): the first sets t to 0, the second moves it on once.
        Assert.Equal(0.05f, pulse.t, 4);
        Assert.Equal(17, label.fontSize);

        // After the first frame both passes count, so t moves 0.1 a frame: 0.05, 0.15, 0.25 and so
        // on. Forty frames make 4 seconds of curve time, enough for several wraps.
        var sizes = new List<(float T, int Size)>();
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            sizes.Add((pulse.t, label.fontSize));
        }
        Assert.All(sizes, s => Assert.InRange(s.T, 0f, 1f));
        // Away from the two changes (where 17.5 and 18.5 round to the even neighbour).
        Assert.All(sizes.Where(s => MathF.Abs(s.T - 0.25f) > 0.01f && MathF.Abs(s.T - 0.75f) > 0.01f),
            s => Assert.Equal(s.T < 0.25f ? 17 : s.T < 0.75f ? 18 : 19, s.Size));
        Assert.Contains(sizes, s => s.Size == 19);
    }

    [Fact]
    public void Curve_time_moves_on_once_per_GUI_pass_and_wraps_once_holding_the_end_value()
    {
        guitextanimator pulse = null!;
        ScreenLabel label = null!;
        using var host = MenuFixture.Host(g =>
        {
            label = g.Add<ScreenLabel>("Hint");
            pulse = label.Object.AddComponent<guitextanimator>();
        });
        // This frame uses up the pass that sets t to 0; without it one of the four passes below
        // would not count.
        host.Frame();
        // A click adds a press and a release pass: four passes this frame.
        pulse.t = 0;
        host.Input.Click(5, 5);
        host.Frame();
        Assert.Equal(4 * host.FrameTime, pulse.t, 4);

        // Raises the limit on a frame's length, so that the 1.6 seconds are passed on whole.
        host.Game.Time.MaxFrameTime = 2;
        host.FrameTime = 1.6f;
        pulse.t = 0.5f;
        host.Frame(); // 0.5 + 1.6 = 2.1, less 1 once: 1.1; the second pass: 2.7, less 1: 1.7
        Assert.Equal(1.7f, pulse.t, 4);
        // The curve rises by 2 over its second, so carried on to 1.7 it would give 20; the size
        // stays at the end value 19.
        Assert.Equal(19, label.fontSize);
    }

    [Theory]
    [InlineData(800, 22)]
    [InlineData(1080, 29)]
    [InlineData(1280, 35)]
    public void Label_size_follows_the_screen_width_and_only_the_result_label_moves(int width, int size)
    {
        ScreenLabel result = null!, other = null!;
        using var host = MenuFixture.Host(g =>
        {
            result = g.Add<ScreenLabel>("ResultLabel");
            result.Object.AddComponent<yazicozunurluk>();
            other = g.Add<ScreenLabel>("Other");
            other.position = new Vector2(0.1f, 0.2f);
            other.Object.AddComponent<yazicozunurluk>();
        }, width: width);
        host.Frame();
        Assert.Equal((size, size), (result.fontSize, other.fontSize));
        Assert.Equal(0.5f, result.position.X, 5);
        // 720 / 1.43 is about 503.5 pixels, or 0.699 as a share of the height, the unit of
        // position.
        Assert.Equal(720 / 1.43f / 720, result.position.Y, 5);
        Assert.Equal(new Vector2(0.1f, 0.2f), other.position);
    }

    [Fact]
    public void The_corner_label_stays_where_the_starting_screen_size_put_it()
    {
        yazicozunurlukkose corner = null!;
        using var host = MenuFixture.Host(g => corner = g.Add<yazicozunurlukkose>("Corner"));
        host.Frame();
        Assert.Equal(new RectF(1170, 690, 100, 20), corner.LabelRect);
        // The default label style wraps: in the headless estimate the text takes two lines of its small box.
        Assert.Equal("Hello World!", string.Join(" ", host.Graphics.Texts.Where(t => t.StartsWith("Hello") || t.StartsWith("World"))).Replace("\n", " "));
        // The unchanged x of 1170 lies beyond the new width of 800, so the rectangle cannot have
        // been worked out again from it.
        host.Backend.HeadlessScreen.Width = 800;
        host.Frame();
        Assert.Equal(new RectF(1170, 690, 100, 20), corner.LabelRect);
    }
}

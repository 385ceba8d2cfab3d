namespace CargoHauler.Engine.Tests;

public sealed class AutoQualityTests
{
    const int Levels = 5;

    /// <summary>Runs frames whose work at each level is given, at one window size; returns the level in force after each.</summary>
    static List<int> Run(AutoQuality auto, Func<int, double> workAt, int frames, ref int level, int width = 1280, int height = 720, double interval = 16.7)
    {
        var levels = new List<int>(frames);
        for (int i = 0; i < frames; i++)
        {
            level = auto.Frame(Levels, width, height, auto.WantsWork ? workAt(level) : 0, interval);
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    // A machine that draws Ultra well within a frame ends at Ultra; one that needs 30, 20, 11, 8, 5 ms from Ultra down
    // ends on the highest level within three quarters of a 60 Hz frame; one too slow for all ends at the lowest.
    [InlineData(new[] { 2.0, 2.0, 2.0, 2.0, 2.0 }, 4)]
    [InlineData(new[] { 5.0, 8.0, 11.0, 20.0, 30.0 }, 2)]
    [InlineData(new[] { 40.0, 50.0, 60.0, 70.0, 90.0 }, 0)]
    public void Settles_on_the_highest_level_that_keeps_60_Hz_with_a_margin(double[] msByLevel, int expected)
    {
        var auto = new AutoQuality();
        int level = 3;
        var seen = Run(auto, l => msByLevel[l], 600, ref level);
        Assert.Equal(AutoQuality.Phase.Settled, auto.State);
        Assert.Equal(expected, level);
        Assert.Equal(expected, auto.Settled);
        // It tried the levels from the top down and never went back up.
        Assert.Equal(4, seen[0]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1], $"went up at frame {i}");
    }

    [Fact]
    public void Late_frames_step_it_down_for_good_and_a_new_window_size_looks_again_from_the_top()
    {
        var auto = new AutoQuality();
        int level = 0;
        Run(auto, _ => 3.0, 100, ref level);
        Assert.Equal(4, level);

        // Most frames come late (another program took the machine): one level down, measured, and kept there even
        // when the frames are quick again.
        Run(auto, _ => 3.0, AutoQuality.WatchFrames + 5, ref level, interval: 40);
        Assert.Equal(3, level);
        var after = Run(auto, _ => 3.0, 600, ref level);
        Assert.All(after, l => Assert.Equal(3, l));

        // A few late frames are not enough.
        for (int i = 0; i < 10; i++) Run(auto, _ => 3.0, 1, ref level, interval: 40);
        Run(auto, _ => 3.0, 200, ref level);
        Assert.Equal(3, level);

        // A window dragged to a new size: nothing changes while it moves, then it measures again from the top.
        for (int w = 1300; w < 1400; w += 10) Run(auto, _ => 3.0, 1, ref level, width: w);
        Assert.Equal(3, level);
        var resized = Run(auto, _ => 3.0, 200, ref level, width: 1400);
        Assert.Equal(4, level);
        Assert.Contains(4, resized);
    }

    [Fact]
    public void Choosing_auto_starts_it_afresh_and_a_level_turns_it_off()
    {
        var q = new QualitySettings(QualitySettings.DefaultLevelNames, 2);
        Assert.False(q.Auto);
        Assert.Equal(2, q.Choice);
        q.Choice = q.AutoChoice;
        Assert.True(q.Auto);
        Assert.Equal(5, q.Choice);
        Assert.Equal("Auto (Medium)", q.ChoiceName);
        Assert.Equal(AutoQuality.Phase.Idle, q.AutoPick.State);
        q.Choice = 1;
        Assert.False(q.Auto);
        Assert.Equal((1, "Low"), (q.Level, q.ChoiceName));
    }
}

/*
 * Runs LevelManager in small headless scenes and reads what a win or a loss leaves behind: labels,
 * panels, the state shared through ClassWide and the saved preferences. A level is won when no
 * object tagged as a target is left. Playing therefore builds a level with one target, which
 * ReachTarget removes at the moment a test wants the win, while levels built without a target win
 * by themselves within a few frames. The last test instead loads scene files from disk and expects
 * an error that names the field left out.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The level controller: its clock, task text, win steps with stars and unlocking, and losses.</summary>
public sealed class LevelManagerTests
{
    /// <summary>A level with one target the test removes when it wants the win.</summary>
    static (HeadlessHost Host, TestLevel Level) Playing(string scene = "level_3", int time = 30, int threeStars = 0,
        int twoStars = 0, bool trailer = false)
    {
        // Filled by the scene callback, which runs while the host starts, so it is set by the time
        // the tuple is returned.
        TestLevel? level = null;
        var host = LevelHosts.Start(scene, g =>
        {
            level = TestLevel.Build(g, time, threeStars, twoStars, trailer);
            TestLevel.Target(g, "gec", -50);
        });
        return (host, level!);
    }

    /// <summary>
    /// Needs a target in the scene, and Playing adds just one, so a second call in the same test
    /// would find nothing to destroy. The two frames give the manager time to notice that the
    /// target is gone.
    /// </summary>
    static void ReachTarget(HeadlessHost host)
    {
        host.Game.Scenes.Destroy(host.Game.Scenes.FindWithTag(arabacarpma.Target)!);
        host.Frames(2);
    }

    [Fact]
    public void The_clock_ticks_one_second_after_start_and_runs_out_into_a_time_out()
    {
        var (host, level) = Playing(time: 3);
        using var _ = host;
        // Hidden by hand so that finding the controls shown after the tick proves that the tick
        // turned them on.
        level.Controls.SetActive(false);
        // The two runs straddle the first second: at 0.98 s the label is untouched, at 1.03 s it
        // shows 2, the clock of 3 already reduced by one.
        host.RunFor(0.98f);
        Assert.Equal("--", level.Manager.TimerLabel.text);
        host.RunFor(0.05f);
        Assert.Equal("2", level.Manager.TimerLabel.text);
        Assert.True(level.Controls.ActiveSelf, "each tick shows the driving controls");

        // Paused, the clock stands still.
        host.Game.Time.TimeScale = 0;
        // Five seconds would take a moving clock from 2 past zero and end the level.
        host.RunFor(5);
        Assert.Equal("2", level.Manager.TimerLabel.text);
        host.Game.Time.TimeScale = 1;

        // Without the pause this makes 1.03 + 2.01 = 3.04 s, just past the third tick, which
        // brings the clock to 0.
        host.RunFor(2.01f);
        Assert.Equal("0", level.Manager.TimerLabel.text);
        Assert.Equal("Time Out!", level.Message);
        Assert.True(level.Results.ActiveSelf);
        Assert.False(level.NextButton.ActiveSelf);
        Assert.False(level.Controls.ActiveSelf || level.PauseButton.ActiveSelf || level.CameraButton.ActiveSelf);
        Assert.True(LevelManager.ClassWide.Of(host.Game).gameEnded);
        // More seconds after the end must not take the clock below zero.
        host.RunFor(3);
        Assert.Equal(0, level.Manager.time);
    }

    [Theory]
    [InlineData(false, "Task: Park in the parking zone")]
    [InlineData(true, "Task: Attach the trailer")]
    public void The_task_follows_the_trailer_setting(bool trailer, string task)
    {
        var (host, level) = Playing(trailer: trailer);
        using var _ = host;
        host.Frame();
        Assert.Equal(task, level.Manager.GUITask.text);
        Assert.Equal(trailer, LevelManager.ClassWide.Of(host.Game).requireTrailerToWin);
        Assert.False(LevelManager.ClassWide.Of(host.Game).gameEnded);
    }

    /// <summary>
    /// The target goes before the first tick, so the seconds left equal the time given. With limits
    /// of 20 and 10, 20 left earns three stars, 19 and 10 earn two, and 9 earns one. Limits of zero
    /// give three stars for any time left.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0, 3, "Excellent!")]
    [InlineData(20, 20, 10, 3, "Excellent!")]
    [InlineData(19, 20, 10, 2, "Good job!")]
    [InlineData(10, 20, 10, 2, "Good job!")]
    [InlineData(9, 20, 10, 1, "Could be better..")]
    public void Stars_come_from_the_seconds_left_with_equality_counting(int time, int three, int two, int stars, string message)
    {
        var (host, level) = Playing(time: time, threeStars: three, twoStars: two);
        using var _ = host;
        ReachTarget(host);
        Assert.Equal(stars.ToString(), host.Store("level3star"));
        Assert.Equal("Stars_" + stars, level.StarsTexture);
        Assert.Equal(message, level.Message);
    }

    [Fact]
    public void A_win_opens_the_next_level_once_however_often_it_repeats()
    {
        var (host, level) = Playing(threeStars: 25, twoStars: 10);
        using var _ = host;
        // Six ticks pass, so 24 of the 30 seconds are left: under the 25 for three stars and over
        // the 10 for two.
        host.RunFor(6.5f);
        ReachTarget(host);
        // The level stays without a target for all these frames. The clock must still read 24 and
        // the log must hold a single line, so the win is not recorded again in each frame.
        host.Frames(120);

        var shared = LevelManager.ClassWide.Of(host.Game);
        Assert.Equal(4, shared.nextLevel);
        Assert.True(shared.gameEnded);
        Assert.Equal("unlocked", host.Store("level4"));
        Assert.Equal("2", host.Store("level3star"));
        Assert.Equal("Good job!", level.Message);
        Assert.True(level.Results.ActiveSelf && level.NextButton.ActiveSelf);
        Assert.False(level.Controls.ActiveSelf || level.PauseButton.ActiveSelf || level.CameraButton.ActiveSelf);
        Assert.Equal("24", level.Manager.TimerLabel.text);
        Assert.Equal(24, level.Manager.time);
        // The diagnostic line names the level won, once.
        Assert.Equal(["Level 3 won; level 4 unlocked."], host.Log.Lines);
    }

    /// <summary>
    /// Five seconds left is under both limits and earns one star. The 3 saved beforehand is
    /// overwritten, so the store holds the latest result and not the best one.
    /// </summary>
    [Fact]
    public void A_lower_star_count_replaces_a_higher_one()
    {
        var (host, _) = Playing(time: 5, threeStars: 20, twoStars: 10);
        using var __ = host;
        host.Game.Preferences.SetString("level3star", "3");
        ReachTarget(host);
        Assert.Equal("1", host.Store("level3star"));
    }

    /// <summary>
    /// The level has no target and wins by itself. Its stars are saved in both cases and no key for
    /// a level 16 appears; the closing message, the hidden next button and the log line depend on
    /// GameManager having run earlier in the same host.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Winning_level_15_congratulates_only_once_the_registry_has_run(bool registryRan)
    {
        TestLevel? level = null;
        var scenes = new CodeSceneSource()
            .Add("select", g => g.Scenes.CreateObject("Registry").AddComponent<GameManager>())
            .Add("level_15", g => level = TestLevel.Build(g));
        using var host = scenes.Host().Start(registryRan ? "select" : "level_15");
        if (registryRan)
        {
            // GameManager gets a frame of its own before the scene changes, and what it sets up
            // must outlast its scene.
            host.Frame();
            host.Game.Scenes.Request("level_15");
            host.Frame();
        }
        host.Frames(3);

        Assert.Equal("3", host.Store("level15star"));
        Assert.Equal("<missing>", host.Store("level16"));
        if (registryRan)
        {
            Assert.Equal("Congratulations! You've unlocked all levels", level!.Message);
            Assert.False(level.NextButton.ActiveSelf);
            Assert.Equal(["Level 15 won: the last level, every level is open."], host.Log.Lines);
        }
        else
        {
            Assert.Equal("Excellent!", level!.Message);
            Assert.True(level.NextButton.ActiveSelf);
            Assert.Empty(host.Log.Lines);
        }
    }

    /// <summary>
    /// The number is read from the digits after the prefix, and text may follow it, as in
    /// level_29_night, which leads on to 30. A sign, no digits, or a value too large for an int,
    /// such as 99999999999, leaves the level unnumbered: no next button, and nextLevel is 0.
    /// </summary>
    [Theory]
    [InlineData("level_16", true, 17)]
    [InlineData("level_29_night", true, 30)]
    [InlineData("level_x", false, 0)]
    [InlineData("level_", false, 0)]
    [InlineData("level_+3", false, 0)]
    [InlineData("level_99999999999", false, 0)]
    [InlineData("bonus", false, 0)]
    public void A_level_outside_the_saved_ones_shows_its_result_and_writes_nothing(string scene, bool numbered, int next)
    {
        TestLevel? level = null;
        using var host = LevelHosts.Start(scene, g => level = TestLevel.Build(g));
        host.Frames(2);
        Assert.True(level!.Results.ActiveSelf);
        Assert.Equal("Stars_3", level.StarsTexture);
        Assert.Equal("Excellent!", level.Message);
        Assert.Equal(numbered, level.NextButton.ActiveSelf);
        Assert.Equal(next, LevelManager.ClassWide.Of(host.Game).nextLevel);
        Assert.True(LevelManager.ClassWide.Of(host.Game).gameEnded);
        // The range takes in the numbered rows' own levels, 16 and 29, and the ones they lead to,
        // 17 and 30, so neither a star nor an unlock can slip through.
        for (int n = 1; n <= 30; n++)
        {
            Assert.False(host.Game.Preferences.HasKey(ProgressKeys.LevelKey(n)));
            Assert.False(host.Game.Preferences.HasKey(ProgressKeys.StarKey(n)));
        }
        Assert.Empty(host.Log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_after_a_loss_replaces_it(bool timedOut)
    {
        // Both ways of losing end in one star: the time-out leaves 0 seconds and the crash leaves
        // 2, each under the 10 needed for two stars.
        var (host, level) = Playing(time: 2, threeStars: 20, twoStars: 10);
        using var _ = host;
        if (timedOut) host.RunFor(2.1f);
        else level.Manager.GameOver(arabacarpma.Crashed);
        Assert.False(level.NextButton.ActiveSelf);

        ReachTarget(host);
        Assert.Equal("Could be better..", level.Message);
        Assert.Equal("Stars_1", level.StarsTexture);
        Assert.Equal("unlocked", host.Store("level4"));
        Assert.True(level.NextButton.ActiveSelf, "the won level offers the next one");
    }

    /// <summary>
    /// Each component is written with no fields at all, and the load must fail with a message
    /// naming the object, the component and the field.
    /// </summary>
    [Theory]
    [InlineData("LevelManager", "GUIGameControls")]
    [InlineData("arabacarpma", "levelManager")]
    [InlineData("Barrier", "barrierTube")]
    public void A_scene_file_that_leaves_out_a_needed_object_does_not_load(string component, string field)
    {
        var folder = Directory.CreateTempSubdirectory("level-scene-");
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(folder.FullName, "scenes"));
            // The raw string opens with two dollar signs, so single braces are plain JSON and only
            // the doubled ones insert the component name.
            File.WriteAllText(Path.Combine(scenes.FullName, "level_1.json"),
                $$"""{ "objects": [ { "name": "Level", "components": [ { "type": "{{component}}" } ] } ] }""");
            var source = new JsonSceneSource(scenes.FullName, GameSetup.ComponentAssemblies);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder its scenes come from.
            using var host = new HeadlessHost(source, configure: GameSetup.Configure);
            var error = Assert.Throws<SceneLoadException>(() => host.Start("level_1"));
            Assert.Contains($"object 'Level', component {component}, field '{field}'", error.Message);
        }
        finally { folder.Delete(recursive: true); }
    }
}

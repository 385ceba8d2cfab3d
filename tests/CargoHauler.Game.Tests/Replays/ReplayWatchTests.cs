/*
 * Drives the replay viewer on a headless game: a run is made there, then watched in the same host
 * and left again with Escape. A test takes the recorded tape from the result panel's button or
 * from the player, steps the replay with ReplayRuns.PlayToEnd and compares its end with the tape.
 * Input takes effect only as frames run, so taps and clicks are followed by frames before anything
 * is asserted. Starting, jumping back and leaving replace the scene's objects, so LevelManager and
 * ReplayPlayer are looked up again after them. A separate theory checks only where the replay
 * button is placed.
 */
using CargoHauler.AutopilotTimes;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Replays;

namespace CargoHauler.Game.Tests.Replays;

/// <summary>Watching a run from the result panel: the REPLAY button, the views, speeds, pause, jumps along the run,
/// and the way back to the panel as it stood.</summary>
public sealed class ReplayWatchTests
{
    /// <summary>
    /// The tap needs a frame to be read. Where the effect is seen only a frame later, as with the
    /// time scale, the caller runs another.
    /// </summary>
    static void Press(HeadlessHost host, Key key)
    {
        host.Input.Tap(key);
        host.Frame();
    }

    /// <summary>
    /// Searches the current scene on each call, so it gives the new player after a reload. The
    /// result is null when no run is playing, despite the `!`.
    /// </summary>
    static ReplayPlayer Player(HeadlessHost host) => host.Game.Scenes.FindComponent<ReplayPlayer>()!;

    [Fact]
    public void A_crash_watched_again_crashes_in_the_same_step_and_its_panel_comes_back_as_lost()
    {
        // Straight on from level 2's start runs into the lot's far wall.
        var (host, level) = AutopilotTrial.Start(TestContent.Scenes(), 2, autopilot: false);
        // A deconstructed tuple cannot itself be declared with `using`, so this second variable
        // disposes the host at the end of the test.
        using var _ = host;
        // With the autopilot off, this held key is the only driving input, and it must stay down
        // until the run has ended.
        host.Input.KeyDown(Key.W);
        AutopilotTrial.RunToEnd(host, level);
        host.Input.KeyUp(Key.W);
        host.Frames(2);
        Assert.Equal(arabacarpma.Crashed, level.resultLabel.text);
        // Taken before Watch, while the lost run's panel and its button are still in the scene.
        var tape = host.Game.Scenes.FindComponent<ReplayButton>()!.Run!;
        Assert.Equal((RunResult.Lost, 0), (tape.Result, tape.Stars));

        ReplayPlayback.Of(host.Game).Watch(host.Game, tape, host.Game.Scenes.CurrentName, toResult: true);
        host.Frame();
        var player = Player(host);
        Assert.True(ReplayRuns.PlayToEnd(host, player, tape));
        // The level that crashed first belongs to the scene left behind; the outcome to check is
        // the one the replay produced.
        level = host.Game.Scenes.FindComponent<LevelManager>()!;
        // Equal step counts are the strict part: a crash one step early or late fails even if the
        // truck ends in the same place.
        Assert.Equal((false, arabacarpma.Crashed, tape.Steps), (level.Outcome, level.resultLabel.text, player.Step));
        Assert.True(System.Numerics.Vector3.Distance(player.EndPosition, tape.EndPosition) < 0.01f);

        Press(host, Key.Escape);
        host.Frames(2);
        level = host.Game.Scenes.FindComponent<LevelManager>()!;
        Assert.Equal((false, arabacarpma.Crashed), (level.Outcome, level.resultLabel.text));
        Assert.True(host.Game.Scenes.FindIncludingInactive("Results")!.ActiveSelf);
        // A lost level offers no way on, so the restored panel must keep this button hidden.
        Assert.False(host.Game.Scenes.FindIncludingInactive("Next Button")!.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    [InlineData(800, 600)]
    public void The_replay_button_sits_under_the_result_panel_clear_of_its_buttons_at_every_shape_of_screen(int w, int h)
    {
        using var host = new HeadlessHost(TestContent.Scenes(), width: w, height: h, configure: GameSetup.Configure).Start("level_1");
        var level = host.Game.Scenes.FindComponent<LevelManager>()!;
        level.Win();
        host.Frames(2);
        // Turns a ScreenRect, measured from the bottom of the screen, into one measured from the
        // top. On a 720 px high screen, a rect at Y 100 and 50 high gets 720 - 100 - 50 = 570.
        RectF Gui(string name)
        {
            var r = host.Game.Scenes.Find(name)!.GetComponent<ScreenTexture>()!.ScreenRect;
            return new RectF(r.X, h - r.Y - r.Height, r.Width, r.Height);
        }
        var box = Gui("Result Box");
        // Place takes the box's middle and the height left beneath it; h - box.YMax undoes the
        // flip and gives the box's bottom edge measured from below.
        var replay = ReplayButton.Place(w, h, box.X + box.Width / 2, h - box.YMax);
        // At 720 px high the button must be at least 28.8 px high.
        Assert.True(replay.Height >= 0.04f * h && replay.Width > replay.Height, $"{replay} is too small to press");
        Assert.True(replay.X >= 0 && replay.XMax <= w && replay.Y >= box.YMax && replay.YMax <= h, $"{replay} at {w}x{h} under the box {box}");
        foreach (var name in new[] { "Menu Button", "Retry Button", "Next Button", "Result Stars" })
        {
            var other = Gui(name);
            // Strict comparisons, so rectangles that only share an edge do not count as
            // overlapping.
            bool overlaps = replay.X < other.XMax && other.X < replay.XMax && replay.Y < other.YMax && other.Y < replay.YMax;
            Assert.False(overlaps, $"{replay} covers {name} at {other}");
        }
    }

    [Fact]
    public void The_replay_button_plays_the_run_just_won_and_leaving_comes_back_to_its_panel()
    {
        var (host, level) = AutopilotTrial.Start(TestContent.Scenes(), 1);
        using var _ = host;
        AutopilotTrial.RunToEnd(host, level);
        host.Frames(2);
        (int stars, int left) = (level.Stars, level.time);
        var prefs = host.Game.Preferences;
        // Read before the replay to be compared after it; a missing "carpmak" reads as -1, so its
        // creation by the replay would show too.
        string starKey = prefs.GetString(ProgressKeys.StarKey(1)), ads = prefs.GetInt("carpmak", -1).ToString();

        // The button lies under the panel's box, clear of the panel's own buttons.
        var box = host.Game.Scenes.Find("Result Box")!.GetComponent<ScreenTexture>()!.ScreenRect;
        var place = ReplayButton.Place(host.Game.Screen.Width, host.Game.Screen.Height, box.X + box.Width / 2, box.Y);
        Assert.True(place.Y >= host.Game.Screen.Height - box.Y && place.YMax <= host.Game.Screen.Height, $"{place} under the box ending {box.Y} px above the bottom");
        host.Input.Click(place.X + place.Width / 2, place.Y + place.Height / 2);
        host.Frames(2);
        var player = Player(host);
        Assert.NotNull(player);
        Assert.True(ReplaySession.Playing(host.Game));
        // The lookup includes inactive objects, so a hidden panel is found and its state can be
        // asserted.
        Assert.False(host.Game.Scenes.FindIncludingInactive("Results")!.ActiveSelf);

        // Views: C goes round them; in the cab the cab's camera is the one that draws.
        var playback = ReplayPlayback.Of(host.Game);
        Press(host, Key.C);
        Assert.Equal(ReplayCamera.Cab, playback.Camera);
        Assert.Equal("oncamera", Camera.Main(host.Game)?.Object.Name);
        Press(host, Key.Digit4);
        Assert.Equal(ReplayCamera.Orbit, playback.Camera);

        // Speeds and pause are the clock's scale.
        Press(host, Key.Up);
        host.Frame();
        Assert.Equal(4f, host.Game.Time.TimeScale);
        Press(host, Key.Space);
        host.Frame();
        int paused = player.Step;
        host.Frames(10);
        // Ten frames at scale 0 must not advance the run by a single step.
        Assert.Equal((0f, paused), (host.Game.Time.TimeScale, player.Step));
        Press(host, Key.Space);
        Press(host, Key.Down);

        // The driving keys drive nothing while a run plays (the controls they press are hidden), nor move it along.
        int held = player.Step;
        host.Input.KeyDown(Key.W);
        host.Input.KeyDown(Key.D);
        host.Frames(20);
        host.Input.KeyUp(Key.W);
        host.Input.KeyUp(Key.D);
        host.Frames(5);
        // The same instance shows that the keys did not make the level load again.
        Assert.Same(player, Player(host));
        // The 25 frames since `held` must advance the run at its own pace, neither stalled nor
        // skipping.
        Assert.InRange(player.Step, held + 30, held + 60);

        // Ahead runs the steps between; back loads the level again and runs to the point from its start.
        int before = player.Step;
        Press(host, Key.Right);
        host.Frames(3);
        // A jump is 500 steps; the 20 above it leave room for the frames played meanwhile.
        Assert.InRange(player.Step, before + 500, before + 520);
        int ahead = player.Step;
        Press(host, Key.Left);
        host.Frames(3);
        // The jump back loaded the level anew, so the old player's step would say nothing about
        // the replay now running.
        player = Player(host);
        // From step 1000 the jump lands on 500, and the frames since may have carried it up to
        // 520.
        Assert.InRange(player.Step, ahead - 500, ahead - 480);
        // The chosen view is kept by the playback, not by the scene, and so outlasts the reload.
        Assert.Equal(ReplayCamera.Orbit, playback.Camera);

        // In the game that drove it, after jumps both ways, the run still ends where it did.
        var tape = player.tape;
        Assert.True(ReplayRuns.PlayToEnd(host, player, tape));
        Assert.True(System.Numerics.Vector3.Distance(player.EndPosition, tape.EndPosition) < 0.01f, $"ended at {player.EndPosition}, recorded at {tape.EndPosition}");
        Assert.True(ReplayRuns.AngleBetween(player.EndRotation, tape.EndRotation) < 0.5f);
        Press(host, Key.Escape);
        host.Frames(2);
        Assert.Null(host.Game.Scenes.FindComponent<ReplayPlayer>());
        level = host.Game.Scenes.FindComponent<LevelManager>()!;
        // Outcome is nullable: an unfinished level, with null, fails here as a lost one does.
        Assert.True(level.Outcome);
        Assert.Equal((stars, left), (level.Stars, level.time));
        Assert.True(host.Game.Scenes.FindIncludingInactive("Results")!.ActiveSelf);
        Assert.False(ReplaySession.Playing(host.Game));
        // The speed was changed while watching, and must not carry over to the game after leaving.
        Assert.Equal(1f, host.Game.Time.TimeScale);
        // Watching a won run must not count as winning again, so the saved values are as they
        // were.
        Assert.Equal((starKey, ads), (prefs.GetString(ProgressKeys.StarKey(1)), prefs.GetInt("carpmak", -1).ToString()));
        Assert.Null(host.Game.Scenes.FindComponent<RunRecorder>());
        Assert.NotNull(host.Game.Scenes.FindComponent<ReplayButton>()!.Run);
    }
}

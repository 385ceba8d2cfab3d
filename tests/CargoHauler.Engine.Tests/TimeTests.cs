namespace CargoHauler.Engine.Tests;

/// <summary>Game time: the time scale, repeating timers and tasks. Frame times are binary fractions so that
/// sums of them are exact and a tick lands on a known frame.</summary>
public sealed class TimeTests
{
    const float Quarter = 0.25f;

    /// <summary>A game stepped in quarter seconds (above the usual frame-time cap, which is raised for this).</summary>
    static Headless.HeadlessHost Host(Action<Game> build)
    {
        var host = TestScenes.Host(build, Quarter);
        host.Game.Time.MaxFrameTime = 1f;
        return host;
    }

    [Fact]
    public void Time_scale_zero_stops_physics_timers_and_waits_while_frames_and_gui_go_on()
    {
        var log = new List<string>();
        float lastFrameTime = -1;
        using var host = Host(g =>
        {
            var a = g.Spy("A", log);
            a.WhenStarted = s =>
            {
                s.Game.Timers.Repeat(s, 0.25f, 0.25f, () => log.Add("timer"));
                s.StartTask(WaitThenNote(log, 0.5f));
            };
            a.EachFrame = s => lastFrameTime = s.Game.Time.FrameTime;
        });
        host.Frame();
        log.Clear();

        host.Game.Time.TimeScale = 0;
        host.Frames(4);
        var paused = log.Drain();
        Assert.Equal(0f, lastFrameTime);
        Assert.Equal(0, host.Game.PhysicsStepsLastFrame);
        Assert.DoesNotContain("A:physics", paused);
        Assert.DoesNotContain("timer", paused);
        Assert.DoesNotContain("waited", paused);
        Assert.Equal(4, paused.Count(l => l == "A:frame"));
        Assert.Equal(4, paused.Count(l => l == "A:gui:Repaint"));
        Assert.Equal(5, host.Graphics.FramesDrawn);

        // Back to normal: the timer and the wait carry on from where they stood.
        host.Game.Time.TimeScale = 1;
        host.Frame();
        Assert.Equal(["timer"], log.Drain().Where(l => l is "timer" or "waited"));
        host.Frame();
        Assert.Equal(["timer", "waited"], log.Drain().Where(l => l is "timer" or "waited"));
        Assert.Equal(Quarter, lastFrameTime);
    }

    static IEnumerator<Wait> WaitThenNote(List<string> log, float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        log.Add("waited");
    }

    [Fact]
    public void A_repeating_timer_runs_on_game_time_until_cancelled_or_its_owner_is_destroyed()
    {
        var ticks = new List<long>();
        RepeatingTimer? timer = null;
        HookSpy owner = null!;
        using var host = Host(g =>
        {
            owner = g.Spy("A");
            // Set up at scene start in frame 1 (game time 0.25): first tick one second later, then every half second.
            owner.WhenStarted = s => timer = s.Game.Timers.Repeat(s, 1f, 0.5f, () => ticks.Add(s.Game.Time.FrameCount));
        });

        host.Frames(9);
        Assert.Equal([5, 7, 9], ticks);

        host.Game.Time.TimeScale = 0.5f;       // half speed: every fourth frame
        host.Frames(8);
        Assert.Equal([5, 7, 9, 13, 17], ticks);

        timer!.Cancel();
        host.Frames(4);
        Assert.Equal(5, ticks.Count);

        host.Game.Time.TimeScale = 1;
        host.Game.Timers.Repeat(owner, 0.25f, 0.25f, () => ticks.Add(-1));
        host.Frame();
        host.Game.Scenes.Destroy(owner.Object);
        host.Frame();   // ticks once more (the object leaves at the end of this frame)
        host.Frames(3);
        Assert.Equal(2, ticks.Count(t => t == -1));
        Assert.Equal(0, host.Game.Timers.ActiveCount);
    }

    static IEnumerator<Wait> Parts(List<string> log)
    {
        log.Add("part 1");
        yield return Wait.ForSeconds(1f);
        log.Add("part 2");
        yield return Wait.Frame;
        log.Add("part 3");
    }

    [Fact]
    public void A_task_runs_its_first_part_at_once_then_waits_game_seconds_and_frames()
    {
        var log = new List<string>();
        GameTask? task = null;
        using var host = Host(g => g.Spy("A").WhenStarted = s =>
        {
            log.Add("before");
            task = s.StartTask(Parts(log));
            log.Add("after");
        });

        var byFrame = new List<string>();
        for (int frame = 1; frame <= 7; frame++)
        {
            if (frame == 3) host.Game.Time.TimeScale = 0;     // two paused frames hold the wait back by two frames
            if (frame == 5) host.Game.Time.TimeScale = 1;
            host.Frame();
            byFrame.AddRange(log.Drain().Select(l => $"{frame}: {l}"));
        }

        // Started at game time 0.25 in frame 1; one second of game time has passed in frame 7 (frames 3 and 4 were paused).
        Assert.Equal(["1: before", "1: part 1", "1: after", "7: part 2"], byFrame);
        host.Frame();
        Assert.Equal(["part 3"], log.Drain());
        Assert.True(task!.Finished);
        Assert.Equal(0, host.Game.Tasks.Count);
    }

    [Fact]
    public void A_frame_wait_goes_on_while_paused_and_a_stopped_task_does_not_continue()
    {
        int parts = 0;
        IEnumerator<Wait> Count()
        {
            while (true) { parts++; yield return Wait.Frame; }
        }
        GameTask? task = null;
        using var host = TestScenes.Host(g => g.Spy("A").WhenStarted = s => task = s.StartTask(Count()));
        host.Game.Time.TimeScale = 0;
        host.Frames(3);                 // started in frame 1, continued in frames 2 and 3
        Assert.Equal(3, parts);

        task!.Stop();
        host.Frames(2);
        Assert.Equal(3, parts);
    }
}

/*
 * Pins down what happens in a frame and in which order, by running small code-built scenes on a
 * headless host and comparing logs. Spies, a fake physics system, a camera effect and a task write
 * to one shared list of strings, so the order of its entries is the order of the calls. A test
 * builds its scenes, runs frames by hand, then reads or drains the list. Further tests count
 * physics steps against frame time and follow scene requests, failed loads and destruction to the
 * end of the frame. Changing the frame loop's order is expected to break the long comparisons
 * here.
 */
using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>The order of one frame, scene requests, destruction at the end of the frame, and the physics step clock.</summary>
public sealed class FrameLoopTests
{
    /// <summary>A stand-in for the physics world: logs its steps and reports a contact on each.</summary>
    sealed class ContactSystem(List<string> log, Func<(SceneObject Self, SceneObject Other)?> pair) : IGameSystem
    {
        public void OnSceneLoaded(Scene scene) => log.Add("system:loaded " + scene.Name);
        public void OnSceneUnloading(Scene scene) => log.Add("system:unloading " + scene.Name);
        public void Step(float dt)
        {
            log.Add("system:step");
            // The pattern matches only when pair() returns a value, so a null pair makes a step
            // without a contact. The contact goes to Self alone, which is why the logs show
            // A:collision:B and no line for B.
            if (pair() is var (self, other)) self.SendCollisionBegin(new Contact(other, Vector3.Zero, Vector3.UnitY, 1f));
        }
    }

    /// <summary>
    /// Marks the moment in the frame when camera effects run. It copies the source itself, so the
    /// image still reaches the destination without a material.
    /// </summary>
    public sealed class LoggingEffect : CameraEffect
    {
        public List<string>? Log;
        protected internal override void OnCameraRendered(RenderTexture source, RenderTexture destination)
        {
            Log?.Add("cam:rendered");
            Game.GraphicsDevice.Copy(source, destination);
        }
    }

    static IEnumerator<Wait> EveryFrame(List<string> log)
    {
        // The task never ends by itself, so if it is found finished, the engine stopped it. The
        // first log line comes before the first yield and thus shows when the task is first
        // entered.
        while (true)
        {
            log.Add("A:task");
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Logs resizes beside frame steps, so one list shows both that a resize was heard and that it
    /// came before the step.
    /// </summary>
    sealed class ResizeSpy : Component
    {
        public List<string> Log = null!;
        protected internal override void OnScreenResized() => Log.Add($"{Object.Name}:resized {Game.Screen.Width}x{Game.Screen.Height}");
        protected internal override void OnFrame() => Log.Add($"{Object.Name}:frame");
    }

    [Fact]
    public void A_new_screen_size_reaches_every_started_component_once_before_the_frame_steps()
    {
        var log = new List<string>();
        using var host = TestScenes.Host(g =>
        {
            g.Scenes.CreateObject("A").AddComponent<ResizeSpy>().Log = log;
            g.Scenes.CreateObject("Hidden").AddComponent<ResizeSpy>().Log = log;
        });
        // Both components have to be started before the size changes, since the test is about
        // started ones; Hidden is switched off only after this frame.
        host.Frame();
        host.Game.Scenes.Find("Hidden")!.SetActive(false);
        host.Frame();
        log.Clear();
        host.Backend.HeadlessScreen.Width = 1024;
        host.Backend.HeadlessScreen.Height = 768;
        // Two frames show that the resize is reported once: the second adds only A:frame. Hidden
        // has no frame lines because it is inactive.
        host.Frames(2);
        // A hidden component hears it too, so it comes back laid out for the screen it is shown on.
        Assert.Equal(["A:resized 1024x768", "Hidden:resized 1024x768", "A:frame", "A:frame"], log);
    }

    [Fact]
    public void One_frame_runs_its_hooks_in_the_documented_order()
    {
        var log = new List<string>();
        var scenes = new CodeSceneSource()
            .Add("a", g =>
            {
                var a = g.Spy("A", log);
                a.WhenStarted = s =>
                {
                    s.Game.Timers.Repeat(s, 0f, 0.02f, () => log.Add("timer"));
                    s.StartTask(EveryFrame(log));
                };
                a.EachFrame = s =>
                {
                    // Acts in the second frame only, so the first can be checked as an undisturbed
                    // one. Both calls are made in the middle of the frame, and the expected log
                    // shows their effects after the repaint.
                    if (s.Game.Time.FrameCount != 2) return;
                    s.Game.Scenes.Destroy(s.Game.Scenes.Find("B")!);
                    s.Game.Scenes.Request("b");
                };
                var cam = g.Scenes.CreateObject("Cam");
                cam.AddComponent<Camera>();
                var fx = cam.AddComponent<LoggingEffect>();
                fx.shader = new Shader("copy", "void main() {}");
                fx.Log = log;
                g.Spy("B", log);
            })
            .Add("b", g => g.Spy("N", log));
        // At 0.02 a frame and the default physics step of 0.01, each frame holds two steps, and
        // the 0.02 timer fires once.
        using var host = new HeadlessHost(scenes) { FrameTime = 0.02f };
        // The pair is looked up again at every step, so contacts stop by themselves once A or B
        // has left the scene.
        host.Game.AddSystem(new ContactSystem(log, () =>
            host.Game.Scenes.Find("A") is { } a && host.Game.Scenes.Find("B") is { } b ? (a, b) : null));
        host.Start("a");

        // All objects are created before the first is enabled, and the systems hear of the scene
        // last. No start hook has run yet; those wait for the first frame. Drain also empties the
        // list, so the next comparison sees new lines only.
        Assert.Equal(["A:created", "B:created", "A:enabled", "B:enabled", "system:loaded a"], log.Drain());

        host.Frame();
        string[] step = ["A:physics", "B:physics", "system:step", "A:collision:B"];
        // The task runs up to its first yield inside StartTask, so A:task stands between A:start
        // and B:start. From the next frame on it resumes after the frame hooks.
        Assert.Equal([
            "A:start", "A:task", "B:start",
            ..step, ..step,
            "timer",
            "A:frame", "B:frame",
            "A:gui:Layout", "B:gui:Layout",
            "cam:rendered",
            "A:gui:Repaint", "B:gui:Repaint",
        ], log.Drain());

        // A click and a key in the next frame add their own GUI passes between layout and repaint. A destroys B
        // and asks for scene "b": B leaves after the repaint, then the scene is replaced.
        host.Input.Click(10, 10);
        host.Input.Tap(Key.A);
        host.Frame();
        Assert.Equal([
            ..step, ..step,
            "timer",
            "A:frame", "B:frame",
            "A:task",
            "A:gui:Layout", "B:gui:Layout",
            "A:gui:MouseDown", "B:gui:MouseDown",
            "A:gui:MouseUp", "B:gui:MouseUp",
            "A:gui:KeyDown", "B:gui:KeyDown",
            "cam:rendered",
            "A:gui:Repaint", "B:gui:Repaint",
            "B:disabled", "B:destroyed",
            "system:unloading a", "A:disabled", "A:destroyed",
            "N:created", "N:enabled", "system:loaded b",
        ], log.Drain());

        // In scene "b" the pair is null, so the steps carry no collision, and neither the timer
        // nor the task of the destroyed A shows up any more.
        host.Frame();
        Assert.Equal(["N:start", "N:physics", "system:step", "N:physics", "system:step", "N:frame", "N:gui:Layout", "N:gui:Repaint"], log.Drain());
    }

    [Fact]
    public void A_scene_request_takes_effect_after_the_frame_and_the_last_request_wins()
    {
        var log = new List<string>();
        string? nameDuringRepaint = null;
        var scenes = new CodeSceneSource()
            .Add("a", g =>
            {
                var a = g.Spy("A", log);
                a.EachFrame = s => { s.Game.Scenes.Request("b"); s.Game.Scenes.Request("c"); };
                // Reads the scene name in the repaint pass, when both requests have been made but
                // must not have been carried out.
                a.EachGui = s => { if (s.Game.Gui.EventType == GuiEventType.Repaint) nameDuringRepaint = s.Game.Scenes.CurrentName; };
            })
            .Add("b", g => g.Spy("B", log))
            .Add("c", g => g.Spy("C", log));
        using var host = new HeadlessHost(scenes).Start("a");
        Assert.Equal("a", host.Game.Scenes.CurrentName);

        host.Frame();
        Assert.Equal("a", nameDuringRepaint);
        Assert.Equal("c", host.Game.Scenes.CurrentName);
        // The overruled request leaves no trace at all: scene "b" isn't even built and torn down
        // again.
        Assert.DoesNotContain(log, l => l.StartsWith("B:"));
        Assert.Null(host.Game.Scenes.FindIncludingInactive("A"));
        Assert.NotNull(host.Game.Scenes.Find("C"));
    }

    [Fact]
    public void A_request_for_a_missing_scene_keeps_the_current_one_running_and_is_logged()
    {
        var log = new List<string>();
        // The request is made in the first frame, so the second shows that the scene still runs
        // after the refusal.
        using var host = TestScenes.Host(g => g.Spy("A", log).EachFrame = s => { if (s.Game.Time.FrameCount == 1) s.Game.Scenes.Request("nowhere"); });
        host.Frames(2);
        Assert.Equal("main", host.Game.Scenes.CurrentName);
        Assert.Equal(2, log.Count(l => l == "A:frame"));
        Assert.Contains(host.Log.Lines, l => l.Contains("nowhere"));
    }

    /// <summary>A game system that cannot set up the scenes it names (as the physics world cannot with absurd sizes).</summary>
    sealed class FailingSystem(HashSet<string> failsOn) : IGameSystem
    {
        public void OnSceneLoaded(Scene scene)
        {
            // Throws from the load hook, which comes after the scene source has built its objects;
            // a source that throws fails earlier, and the outcomes differ for that reason.
            if (failsOn.Contains(scene.Name)) throw new ArgumentOutOfRangeException("size", "too large to simulate");
        }
        public void OnSceneUnloading(Scene scene) { }
        public void Step(float dt) { }
    }

    [Theory]
    // what fails, and where the game ends up
    [InlineData("the source throws", "kept")]
    [InlineData("a system cannot set it up", "reloaded")]
    [InlineData("a system cannot set up either scene", "error screen")]
    public void A_scene_change_that_fails_never_leaves_the_game_without_a_scene(string failure, string outcome)
    {
        var log = new List<string>();
        var scenes = new CodeSceneSource()
            .Add("a", g => g.Spy("A", log))
            .Add("bad", g =>
            {
                g.Spy("Half", log);
                // Thrown after Half has been created, so the failed load leaves a partly built
                // scene that has to be cleared away.
                if (failure == "the source throws") throw new IOException("the file cannot be read");
            });
        using var host = new HeadlessHost(scenes, configure: g => g.Faults.Contain = true);
        var failing = new HashSet<string> { "bad" };
        host.Game.AddSystem(new FailingSystem(failing));
        host.Start("a");
        // Added only after "a" has loaded once, so the start succeeds and just the return to "a"
        // fails. The system holds this same set and sees the change.
        if (failure == "a system cannot set up either scene") failing.Add("a");
        var before = host.Game.Scenes.Find("A");
        host.Frame();

        host.Game.Scenes.Request("bad");
        host.Frame();
        var error = host.Game.Scenes.LastLoadError;
        Assert.NotNull(error);
        Assert.Contains(failure == "the source throws" ? "the file cannot be read" : "too large to simulate", error.Message);
        Assert.Contains(host.Log.Lines, l => l.Contains("'bad' was not loaded"));
        Assert.Null(host.Game.Scenes.FindIncludingInactive("Half"));
        switch (outcome)
        {
            case "kept":
                // The same object is still there: the current scene was never taken down.
                Assert.Same(before, host.Game.Scenes.Find("A"));
                break;
            case "reloaded":
                Assert.Equal("a", host.Game.Scenes.CurrentName);
                // A different object under the same name: the old scene had already gone, so "a"
                // was built anew.
                Assert.NotSame(before, host.Game.Scenes.Find("A"));
                break;
            default:
                Assert.Equal(SceneManager.LoadErrorScene, host.Game.Scenes.CurrentName);
                break;
        }
        log.Clear();
        host.Frames(2);
        // Two frames give two lines if "a" is running, and none on the error screen, where no A
        // exists.
        Assert.Equal(outcome == "error screen" ? 0 : 2, log.Count(l => l == "A:frame"));
        if (outcome == "error screen") Assert.Contains("could not be loaded", Assert.Single(host.Graphics.Texts.Distinct()));
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_leaves_with_its_children_and_tasks()
    {
        var log = new List<string>();
        bool foundDuringGui = false;
        GameTask? task = null;
        using var host = TestScenes.Host(g =>
        {
            var parent = g.Spy("P", log);
            var child = g.Spy("C", log, parent.Object);
            child.WhenStarted = s => task = s.StartTask(EveryFrame(log));
            var killer = g.Spy("K");
            // K has no parent and outlives the others, so it can destroy P in the second frame and
            // still look for C in the GUI passes of that frame.
            killer.EachFrame = s => { if (s.Game.Time.FrameCount == 2) s.Game.Scenes.Destroy(parent.Object); };
            killer.EachGui = s => { if (s.Game.Time.FrameCount == 2) foundDuringGui = s.Game.Scenes.Find("C") != null; };
        });
        host.Frame();
        log.Clear();

        host.Frame();
        Assert.True(foundDuringGui);
        var frame2 = log.Drain();
        Assert.Contains("C:gui:Repaint", frame2);
        // Children leave before their parent, and each object is disabled before it is destroyed.
        Assert.Equal(["C:disabled", "C:destroyed", "P:disabled", "P:destroyed"], frame2.Where(l => l.EndsWith("disabled") || l.EndsWith("destroyed")));
        Assert.Null(host.Game.Scenes.FindIncludingInactive("P"));
        Assert.Null(host.Game.Scenes.FindIncludingInactive("C"));
        Assert.Equal(["K"], host.Game.Scenes.Current.AllObjects.Select(o => o.Name));
        Assert.True(task!.Finished);

        // Further frames must log nothing: a surviving hook or the endless task would show here.
        host.Frames(3);
        Assert.Empty(log);
    }

    [Theory]
    // frame time, time scale, physics step, frames, expected steps
    [InlineData(0.01f, 1f, 0.01f, 10, 10)]
    [InlineData(0.02f, 1f, 0.01f, 10, 20)]
    [InlineData(0.005f, 1f, 0.01f, 10, 5)]       // one step every other frame
    [InlineData(0.02f, 0.5f, 0.01f, 10, 10)]     // the time scale slows the physics clock
    [InlineData(0.02f, 1f, 0.02f, 10, 10)]       // a longer step
    [InlineData(0.02f, 0f, 0.01f, 10, 0)]        // paused
    public void Physics_steps_follow_the_accumulated_frame_time_with_a_cap_per_frame(float frameTime, float scale, float step, int frames, int expected)
    {
        int steps = 0;
        // Starts at a value no step can have, so the check at the end also shows that the hook has
        // set it.
        float deltaInStep = -1;
        using var host = TestScenes.Host(g => g.Spy("A").EachPhysicsStep = s => { steps++; deltaInStep = s.Game.Time.DeltaTime; }, frameTime);
        host.Game.Time.TimeScale = scale;
        host.Game.Time.PhysicsStep = step;
        host.Frames(frames);
        // The count is frames x frame time x scale / step: 10 x 0.02 x 0.5 / 0.01 = 10, and 10 x
        // 0.005 / 0.01 = 5, where half a step is carried over to the next frame.
        Assert.Equal(expected, steps);
        // Inside a physics step DeltaTime is the step length, not the time of the frame and not
        // scaled.
        if (expected > 0) Assert.Equal(step, deltaInStep);
    }

    [Fact]
    public void A_stalled_frame_is_capped_and_what_the_step_cap_leaves_over_is_dropped()
    {
        int steps = 0;
        using var host = TestScenes.Host(g => g.Spy("A").EachPhysicsStep = _ => steps++);
        var time = host.Game.Time;
        time.MaxPhysicsStepsPerFrame = 4;

        // Five seconds would be 500 steps of 0.01. The frame time is cut to MaxFrameTime first,
        // and the step cap then stops at 4.
        host.Game.RunFrame(5f);
        Assert.Equal(time.MaxFrameTime, time.FrameTime);
        Assert.Equal(4, steps);
        // The next ordinary frame runs its own step only: the stall does not snowball.
        host.Game.RunFrame(0.01f);
        Assert.Equal(5, steps);
    }

    [Fact]
    public void The_default_physics_step_is_a_hundredth_of_a_second_and_sixty_frames_of_a_sixtieth_make_a_hundred_steps()
    {
        int steps = 0;
        using var host = TestScenes.Host(g => g.Spy("A").EachPhysicsStep = _ => steps++);
        Assert.Equal(0.01f, host.Game.Time.PhysicsStep);
        host.Frames(60);
        // Sixty float additions of 1/60 can end a hair under one second, which leaves the
        // hundredth step for the next frame, so 99 is accepted too.
        Assert.InRange(steps, 99, 100);
    }

    [Fact]
    public void A_component_added_during_the_frame_step_starts_before_the_gui_passes_of_that_frame()
    {
        var log = new List<string>();
        using var host = TestScenes.Host(g =>
        {
            g.Spy("A").EachFrame = s =>
            {
                if (s.Game.Time.FrameCount != 2) return;
                s.Game.Scenes.CreateObject("Late").AddComponent<HookSpy>().Log = log;
            };
        });
        host.Frames(2);
        // Created before its log was set, so only what follows shows: started in the frame it was added,
        // then its GUI passes, and its first frame step in the next frame.
        Assert.Equal(["Late:start", "Late:gui:Layout", "Late:gui:Repaint"], log.Drain());
        host.Frame();
        Assert.Contains("Late:frame", log);
    }
}

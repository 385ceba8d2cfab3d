/*
 * Makes hooks, timers, tasks, drawables and game systems throw, and checks how the frame and the
 * scene come through. The switch is Faults.Contain: when it is off, the exception leaves Frame and
 * fails the caller; when it is on, the fault is counted, logged and the game goes on. Tests read
 * the fault count, the host's log lines and a log written by spy components, which shows that the
 * others kept running. The later tests cover what a scene change clears away and which components
 * receive the camera image.
 */
using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>Throws from the hook its <see cref="only"/> names (by the name the fault log uses), or from every one.</summary>
public sealed class Thrower : Component, IScreenDrawable
{
    /// <summary>
    /// Null means that all the hooks throw.
    /// </summary>
    public string? only;

    /// <summary>
    /// The hook name ends up in the exception message and is also the word the fault log uses, so a
    /// test can look for both with a single string.
    /// </summary>
    void Boom(string hook)
    {
        if (only is null || only == hook) throw new InvalidOperationException("boom in " + hook);
    }

    protected internal override void OnCreated() => Boom("created");
    protected internal override void OnEnabled() => Boom("enabled");
    protected internal override void OnSceneStart() => Boom("scene-start");
    protected internal override void OnFrame() => Boom("frame");
    protected internal override void OnGui() => Boom("GUI");
    protected internal override void OnPhysicsStep() => Boom("physics-step");
    protected internal override void OnCollisionBegin(in Contact contact) => Boom("collision-begin");
    protected internal override void OnTriggerStay(in Contact contact) => Boom("trigger-stay");
    protected internal override void OnCameraRendered(RenderTexture source, RenderTexture destination) => Boom("camera-rendered");
    protected internal override void OnDisabled() => Boom("disabled");
    protected internal override void OnDestroyed() => Boom("destroyed");
    public float Layer => 0;
    public void DrawScreen(in DrawPass pass) => Boom("draw");

    /// <summary>
    /// Yields before it throws. A started task runs to its first yield at once, so a throw before
    /// that would hit the code calling StartTask instead of the engine resuming the task.
    /// </summary>
    public static IEnumerator<Wait> ThrowingTask()
    {
        yield return Wait.Frame;
        throw new InvalidOperationException("boom in task");
    }
}

/// <summary>Throwing hooks, timers, tasks and drawables; the end of a scene's leftovers; camera hooks on plain components.</summary>
public sealed class HookFaultTests
{
    /// <summary>
    /// The same host is used in both modes: first the throw must escape from Frame, then, once
    /// containing is switched on, the component after the faulty one gets its frame hook again.
    /// </summary>
    [Fact]
    public void A_throwing_hook_ends_the_frame_in_tests_and_is_logged_and_survived_when_contained()
    {
        var log = new List<string>();
        using var host = TestScenes.Host(g =>
        {
            g.Spy("bad", log).EachFrame = _ => throw new InvalidOperationException("boom");
            g.Spy("good", log);
        });
        Assert.Throws<InvalidOperationException>(() => host.Frame());

        host.Game.Faults.Contain = true;
        log.Clear();
        host.Frames(2);
        Assert.Equal(2, log.Count(l => l == "good:frame"));
        // Three throws have happened by now, but the one that escaped is not counted.
        Assert.Equal(2, host.Game.Faults.Count);
        Assert.Contains(host.Log.Lines, l => l.Contains("'bad'") && l.Contains("frame hook") && l.Contains("boom"));
    }

    sealed class ThrowingSystem : IGameSystem
    {
        public int Steps;
        public void OnSceneLoaded(Scene scene) { }
        public void OnSceneUnloading(Scene scene) { }
        /// <summary>
        /// Counts before it throws, so failed steps are included.
        /// </summary>
        public void Step(float dt) { Steps++; throw new ArithmeticException("NaN in the step"); }
        /// <summary>
        /// The fault log names a system by this text.
        /// </summary>
        public override string ToString() => "the test system";
    }

    [Fact]
    public void A_game_system_that_throws_in_its_step_ends_the_frame_in_tests_and_is_logged_once_and_survived_when_contained()
    {
        var system = new ThrowingSystem();
        var log = new List<string>();
        using var host = TestScenes.Host(g => g.Spy("good", log));
        host.Game.AddSystem(system);
        Assert.Throws<ArithmeticException>(() => host.Frame());

        host.Game.Faults.Contain = true;
        log.Clear();
        // Thirty sixtieths make half a second, about 50 steps of 0.01, so there are more steps
        // than frames.
        host.Frames(30);
        Assert.Equal(30, log.Count(l => l == "good:frame"));
        // More than one step per frame on average means that a failing system is still stepped and
        // is not dropped after its first fault.
        Assert.True(system.Steps > 30);
        // The very first step threw before containing was switched on, so it is missing from the
        // fault count.
        Assert.Equal(system.Steps - 1, host.Game.Faults.Count);
        Assert.Single(host.Log.Lines, l => l.Contains("the test system failed in its step hook") && l.Contains("NaN in the step"));
    }

    /// <summary>
    /// A single component fails in all its hooks, and each failure must be logged under its name.
    /// Hooks that do not come up by themselves are brought about by the spy or by the test.
    /// </summary>
    [Fact]
    public void Every_hook_timer_task_and_drawable_that_throws_is_logged_with_its_component_and_the_game_goes_on()
    {
        var log = new List<string>();
        Thrower thrower = null!;
        var scenes = new CodeSceneSource()
            .Add("a", g =>
            {
                var cam = g.Scenes.CreateObject("Cam");
                cam.AddComponent<Camera>();
                // Sits on the camera's object so that it also receives the rendered image.
                thrower = cam.AddComponent<Thrower>();
                var spy = g.Spy("Good", log);
                spy.WhenStarted = s =>
                {
                    // The spy creates the timer, but the thrower owns it, so the fault must be
                    // logged under the owner. The spy does it because the thrower's own start hook
                    // throws.
                    s.Game.Timers.Repeat(thrower, 0f, 0.05f, () => throw new InvalidOperationException("boom in timer"));
                    thrower.StartTask(Thrower.ThrowingTask());
                };
                spy.EachPhysicsStep = s =>
                {
                    // Contacts are sent by hand from the physics hook, so no physics world is
                    // needed to reach the collision and trigger hooks.
                    var contact = new Contact(s.Object, Vector3.Zero, Vector3.UnitY, 1f);
                    thrower.Object.SendCollisionBegin(contact);
                    thrower.Object.SendTriggerStay(contact);
                };
            })
            .Add("b", g => g.Spy("Next", log));
        // Containing has to be on before Start, since the created and enabled hooks already throw
        // while the scene loads.
        using var host = new HeadlessHost(scenes, configure: g => g.Faults.Contain = true).Start("a");
        host.Frames(3);
        // Switching off and on again runs the disabled and enabled hooks once more, outside of
        // Frame, and these faults must be contained as well.
        thrower.Enabled = false;
        thrower.Enabled = true;
        host.Game.Scenes.Request("b");
        host.Frames(2);

        // Used both as the name in the log line and as the end of the message, so each entry must
        // match its string in Thrower or in the timer and task set up for it.
        string[] hooks = ["created", "enabled", "scene-start", "frame", "GUI", "physics-step", "collision-begin", "trigger-stay",
            "camera-rendered", "draw", "timer", "task", "disabled", "destroyed"];
        foreach (var hook in hooks)
            Assert.Contains(host.Log.Lines, l => l.Contains("Thrower on 'Cam' failed in its " + hook + " hook") && l.Contains("boom in " + hook));
        // Every fault is counted; the same fault again (the frame hook, every frame) is written to the log once.
        Assert.True(host.Game.Faults.Count > host.Log.Lines.Count(l => l.Contains(" failed in its ")));
        Assert.Single(host.Log.Lines, l => l.Contains("Thrower on 'Cam' failed in its frame hook"));
        Assert.Equal(4, log.Count(l => l == "Good:frame"));   // the request takes effect after the fourth frame
        Assert.Equal("b", host.Game.Scenes.CurrentName);
        // Of the last two frames, one still belonged to "a", which leaves one for the new scene.
        Assert.Equal(1, log.Count(l => l == "Next:frame"));
    }

    /// <summary>
    /// A spy is created on either side of the faulty component, so the check covers what comes
    /// after the fault, too. Contained, the new scene must come up; not contained, the old one must
    /// be running again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_created_hook_in_a_new_scene_never_leaves_that_scene_half_built(bool contain)
    {
        var log = new List<string>();
        var scenes = new CodeSceneSource()
            .Add("a", g => g.Spy("A", log))
            .Add("b", g =>
            {
                g.Spy("B1", log);
                // Limited to one hook. Otherwise the component's other hooks would fail as well
                // and raise the fault count above 1.
                g.Scenes.CreateObject("Bad").AddComponent<Thrower>().only = "created";
                g.Spy("B2", log);
            });
        using var host = new HeadlessHost(scenes, configure: g => g.Faults.Contain = contain).Start("a");
        host.Frame();
        host.Game.Scenes.Request("b");
        if (contain)
        {
            // The fault is counted and the rest of the scene comes up whole.
            host.Frame();
            Assert.Equal(1, host.Game.Faults.Count);
            Assert.Equal("b", host.Game.Scenes.CurrentName);
            // Start hooks wait for the first frame after the load, so "B2:start" needs this second
            // frame.
            host.Frame();
            Assert.Contains("B2:start", log);
            return;
        }
        // In tests the exception escapes, and the game is back in the scene it was in, running.
        Assert.Throws<InvalidOperationException>(() => host.Frame());
        Assert.Equal("a", host.Game.Scenes.CurrentName);
        Assert.NotNull(host.Game.Scenes.LastLoadError);
        log.Clear();
        host.Frame();
        Assert.Contains("A:frame", log);
        // The log was cleared after the failed change, so an entry here would mean that B1 or B2
        // is still running.
        Assert.DoesNotContain(log, l => l.StartsWith("B"));
    }

    [Fact]
    public void A_scene_change_ends_ownerless_timers_and_gui_focus()
    {
        int ticks = 0;
        // Starts with a value no control has, so the empty string at the end also proves that the
        // GUI callback of "b" ran.
        string focused = "?";
        var scenes = new CodeSceneSource()
            .Add("a", g => g.AddGui(gui => { gui.SetNextControlName("name"); gui.TextField(new RectF(0, 0, 100, 30), "x"); }))
            .Add("b", g => g.AddGui(gui => { gui.SetNextControlName("other"); gui.TextField(new RectF(0, 0, 100, 30), "y"); focused = gui.FocusedControlName; }));
        using var host = new HeadlessHost(scenes).Start("a");
        // A timer with no owner cannot end along with a component, so the scene change itself must
        // stop it.
        host.Game.Timers.Repeat(null, 0.1f, 0.1f, () => ticks++);
        host.Input.Click(10, 10);
        host.Frame();
        Assert.Equal("name", host.Game.Gui.FocusedControlName);

        host.Game.Scenes.Request("b");
        host.Frame();
        // Taken after the change, so ticks during scene "a" do not matter. A surviving timer would
        // tick about five times in the next thirty frames.
        int before = ticks;
        host.Frames(30);
        Assert.Equal(before, ticks);
        Assert.Equal("", focused);
    }

    /// <summary>
    /// Derives from Component and not from CameraEffect, to show that the hook does not depend on
    /// the effect class.
    /// </summary>
    public sealed class Tinter : Component
    {
        public int Calls;
        protected internal override void OnCameraRendered(RenderTexture source, RenderTexture destination)
        {
            Calls++;
            Game.GraphicsDevice.Copy(source, destination);
        }
    }

    [Fact]
    public void Any_component_on_a_camera_object_gets_the_rendered_image()
    {
        Tinter? tinter = null;
        using var host = TestScenes.Host(g =>
        {
            var cam = g.Scenes.CreateObject("cam");
            cam.AddComponent<Camera>();
            tinter = cam.AddComponent<Tinter>();
        });
        host.Frames(2);
        // One call per frame, although the component does nothing more than sit beside the camera.
        Assert.Equal(2, tinter!.Calls);
        Assert.Contains(host.Graphics.Blits, b => b.Material is null);
    }
}

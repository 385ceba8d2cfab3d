using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>A throwing hook, the end of a scene's leftovers, and camera hooks on plain components.</summary>
public sealed class HookFaultTests
{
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
        Assert.Equal(2, host.Game.Faults.Count);
        Assert.Contains(host.Log.Lines, l => l.Contains("'bad'") && l.Contains("frame hook") && l.Contains("boom"));
    }

    [Fact]
    public void A_scene_change_ends_ownerless_timers_and_gui_focus()
    {
        int ticks = 0;
        string focused = "?";
        var scenes = new CodeSceneSource()
            .Add("a", g => g.AddGui(gui => { gui.SetNextControlName("name"); gui.TextField(new RectF(0, 0, 100, 30), "x"); }))
            .Add("b", g => g.AddGui(gui => { gui.SetNextControlName("other"); gui.TextField(new RectF(0, 0, 100, 30), "y"); focused = gui.FocusedControlName; }));
        using var host = new HeadlessHost(scenes).Start("a");
        host.Game.Timers.Repeat(null, 0.1f, 0.1f, () => ticks++);
        host.Input.Click(10, 10);
        host.Frame();
        Assert.Equal("name", host.Game.Gui.FocusedControlName);

        host.Game.Scenes.Request("b");
        host.Frame();
        int before = ticks;
        host.Frames(30);
        Assert.Equal(before, ticks);
        Assert.Equal("", focused);
    }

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
        Assert.Equal(2, tinter!.Calls);
        Assert.Contains(host.Graphics.Blits, b => b.Material is null);
    }
}

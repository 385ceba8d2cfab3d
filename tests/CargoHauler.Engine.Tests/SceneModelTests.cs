using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>Objects and components: showing, hiding, enabling, finding, the component search order, transforms
/// and the class-wide shared state of a game instance.</summary>
public sealed class SceneModelTests
{
    [Fact]
    public void An_object_hidden_while_its_scene_is_built_gets_no_hooks_until_shown_then_starts_at_the_next_start_point()
    {
        var log = new List<string>();
        using var host = TestScenes.Host(g =>
        {
            var hidden = g.Spy("H", log);
            hidden.Object.Hide();
            g.Spy("S").EachFrame = s => { if (s.Game.Time.FrameCount == 2) s.Game.Scenes.FindIncludingInactive("H")!.Show(); };
        });
        Assert.Equal(["H:created"], log.Drain());

        host.Frame();
        Assert.Empty(log);

        // Shown by a frame step: started before the GUI passes of the same frame.
        host.Frame();
        Assert.Equal(["H:enabled", "H:start", "H:gui:Layout", "H:gui:Repaint"], log.Drain());
    }

    [Fact]
    public void Hiding_and_disabling_call_the_disable_hook_and_stop_the_hooks_and_coming_back_does_not_start_again()
    {
        var log = new List<string>();
        HookSpy child = null!;
        using var host = TestScenes.Host(g =>
        {
            var parent = g.Spy("P", log);
            child = g.Spy("C", log, parent.Object);
        });
        host.Frame();
        log.Clear();
        var parentObject = child.Object.Parent!;

        parentObject.Hide();
        Assert.Equal(["P:disabled", "C:disabled"], log.Drain());
        Assert.False(child.IsActiveAndEnabled);
        host.Frame();
        Assert.Empty(log);

        parentObject.Show();
        child.Enabled = false;
        Assert.Equal(["P:enabled", "C:enabled", "C:disabled"], log.Drain());
        host.Frame();
        Assert.DoesNotContain(log.Drain(), l => l.StartsWith("C:"));

        child.Enabled = true;
        host.Frame();
        var lines = log.Drain();
        Assert.Equal("C:enabled", lines[0]);
        Assert.Contains("C:frame", lines);
        Assert.DoesNotContain("C:start", lines);
    }

    [Fact]
    public void Hooks_may_create_objects_while_a_scene_is_loaded_and_while_it_is_torn_down()
    {
        var log = new List<string>();
        var scenes = new CodeSceneSource()
            .Add("a", g => { g.Scenes.CreateObject("S1").AddComponent<Spawner>().Log = log; g.Scenes.CreateObject("S2").AddComponent<Spawner>(); })
            .Add("b", g => g.Spy("B", log));
        using var host = new HeadlessHost(scenes).Start("a");
        Assert.NotNull(host.Game.Scenes.Find("S1 child"));
        host.Frame();
        Assert.Contains("S1 child:start", log);

        host.Game.Scenes.Request("b");
        host.Frame();
        Assert.Equal("b", host.Game.Scenes.CurrentName);
        Assert.Contains("S1 child:destroyed", log);
        Assert.Equal(["B"], host.Game.Scenes.Current.AllObjects.Select(o => o.Name));
    }

    [Fact]
    public void Objects_are_found_by_name_and_tag_only_while_active()
    {
        using var host = TestScenes.Host(g =>
        {
            g.Scenes.CreateObject("A").Tag = "gec";
            g.Scenes.CreateObject("B").Tag = "gec";
            var folder = g.Scenes.CreateObject("Folder");
            g.Scenes.CreateObject("C", folder).Tag = "gec";
            g.Scenes.CreateObject("A").Tag = "second A";
        });
        var scenes = host.Game.Scenes;
        var folder = scenes.Find("Folder")!;
        scenes.Find("B")!.Hide();
        folder.Hide();

        Assert.Equal("gec", scenes.Find("A")!.Tag);              // the first of two with the name
        Assert.Null(scenes.Find("B"));
        Assert.NotNull(scenes.FindIncludingInactive("B"));
        Assert.Null(scenes.Find("C"));                           // its parent is hidden
        Assert.Equal("A", scenes.FindWithTag("gec")!.Name);
        Assert.Equal(1, scenes.CountWithTag("gec"));
        Assert.Same(folder, scenes.FindIncludingInactive("C")!.Parent);

        folder.Show();
        var found = new List<SceneObject>();
        scenes.FindAllWithTag("gec", found);
        Assert.Equal(["A", "C"], found.Select(o => o.Name));
        Assert.Null(scenes.FindWithTag("nothing"));
    }

    [Fact]
    public void Components_are_searched_in_the_documented_order()
    {
        // R ── C1 ── G1 (spy)
        //   └─ C2 (spy)         R itself carries two GUI spies.
        using var host = TestScenes.Host(g =>
        {
            var r = g.Scenes.CreateObject("R");
            r.AddComponent<GuiSpy>();
            r.AddComponent<GuiSpy>();
            var c1 = g.Scenes.CreateObject("C1", r);
            g.Spy("G1", parent: c1);
            g.Spy("C2", parent: r);
        });
        var scenes = host.Game.Scenes;
        var root = scenes.Find("R")!;
        var g1 = scenes.Find("G1")!;

        Assert.Same(root.Components[0], root.GetComponent<GuiSpy>());
        // Depth-first in child order: the grandchild under the first child comes before the second child.
        Assert.Equal("G1", root.GetComponentInChildren<HookSpy>()!.Object.Name);
        Assert.Equal(["G1", "C2"], root.GetComponentsInChildren<HookSpy>().Select(c => c.Object.Name));
        Assert.Same(g1.GetComponent<HookSpy>(), g1.GetComponentInChildren<HookSpy>());   // the object itself first
        Assert.Same(root.Components[0], g1.GetComponentInParent<GuiSpy>());
        Assert.Same(g1.GetComponent<HookSpy>(), g1.GetComponentInParent<HookSpy>());
        Assert.Null(root.GetComponentInParent<HookSpy>());
        Assert.Equal("G1", root.FindChild("G1")!.Name);
    }

    [Fact]
    public void Transforms_compose_with_their_parent_and_forward_is_minus_z()
    {
        using var host = TestScenes.Host(_ => { });
        var scenes = host.Game.Scenes;
        var parent = scenes.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scenes.CreateObject("C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Turning 90 degrees about +Y takes -Z (forward) to -X.
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Forward);
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
        AssertNear(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition));
        AssertNear(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Re-parenting keeps the world pose by default, or the local one when asked.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // Local (8, 0, 0): scaled by 2, turned to -Z, moved by (10, 0, 0).
        AssertNear(new Vector3(10, 0, -16), child.Transform.Position);
        Assert.Equal(["C"], parent.Transform.Children.Select(t => t.Object.Name));

        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));

        var looker = scenes.CreateObject("L");
        looker.Transform.Position = new Vector3(1, 2, 3);
        looker.Transform.LookAt(new Vector3(4, 6, 3));
        AssertNear(Vector3.Normalize(new Vector3(3, 4, 0)), looker.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(330, 90, 15)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.ToEuler(q);
        AssertNear(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(back)));
        AssertNear(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(back)));
        foreach (var (set, read) in new[] { (x, back.X), (y, back.Y), (z, back.Z) })
            Assert.InRange(((set - read) % 360 + 540) % 360 - 180, -0.01f, 0.01f);
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_shared_state_clock_and_input_and_shared_state_survives_a_scene_change()
    {
        HeadlessHost Make()
        {
            var scenes = new CodeSceneSource();
            scenes.Add("main", g => g.Spy("A").EachFrame = s =>
            {
                s.Game.Shared.Get<SpyCounters>().Frames++;
                if (s.Game.Time.FrameCount == 2) s.Game.Scenes.Request("main");
            });
            return new HeadlessHost(scenes).Start("main");
        }
        using var one = Make();
        using var two = Make();
        var firstSpy = one.Game.Scenes.Find("A")!.GetComponent<HookSpy>();

        one.Input.MoveMouse(5, 5);
        one.Input.MouseDown();
        for (int i = 0; i < 5; i++)
        {
            one.Frame();
            if (i < 3) two.Frame();
        }

        Assert.Equal(5, one.Game.Shared.Get<SpyCounters>().Frames);
        Assert.Equal(3, two.Game.Shared.Get<SpyCounters>().Frames);
        Assert.NotSame(firstSpy, one.Game.Scenes.Find("A")!.GetComponent<HookSpy>());   // the scene was rebuilt
        Assert.Equal(5, one.Game.Time.FrameCount);
        Assert.Equal(3, two.Game.Time.FrameCount);
        Assert.Equal(1, one.Game.Input.TouchCount);
        Assert.Equal(0, two.Game.Input.TouchCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

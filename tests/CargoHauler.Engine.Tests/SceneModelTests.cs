/*
 * Checks the engine's scene objects by building small scenes in code, or from a JSON file in one
 * test, and stepping a headless host frame by frame. Many tests attach spy components that write
 * lines such as "H:start" to a shared log, and compare that log with the exact hook order.
 * Draining the log hands over its lines and empties it, so each check sees what happened since the
 * one before. The transform tests read world poses after moves, turns and re-parenting, and
 * compare them through AssertNear at the end of the class. Frames advance when the test asks for
 * one, so frame numbers in the conditions are exact.
 */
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
        // The list outlives the scene builder, so the test can read between frames what the hooks
        // wrote during them.
        var log = new List<string>();
        using var host = TestScenes.Host(g =>
        {
            var hidden = g.Spy("H", log);
            hidden.Object.Hide();
            // The spy S stays active and does the showing from inside its own frame step, in the
            // second frame. The lookup has to include inactive objects, because the plain Find
            // skips hidden ones and would give null here.
            g.Spy("S").EachFrame = s => { if (s.Game.Time.FrameCount == 2) s.Game.Scenes.FindIncludingInactive("H")!.Show(); };
        });
        // Creation is reported even for a hidden object; the enable and start hooks wait until it
        // is shown.
        Assert.Equal(["H:created"], log.Drain());

        host.Frame();
        Assert.Empty(log);

        // Shown by a frame step: started before the GUI passes of the same frame.
        host.Frame();
        // The list is exact, so it also proves that no "H:frame" comes in this frame: an object
        // shown during the frame steps starts and is drawn, but gets no frame step of its own yet.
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
        // Only the parent is hidden and shown below. The child's own state is left alone, so what
        // happens to it comes through the hierarchy.
        var parentObject = child.Object.Parent!;

        parentObject.Hide();
        // No frame has run since Hide, so the hooks are called inside it, parent before child.
        Assert.Equal(["P:disabled", "C:disabled"], log.Drain());
        Assert.False(child.IsActiveAndEnabled);
        host.Frame();
        Assert.Empty(log);

        parentObject.Show();
        // The child was enabled again by its parent's Show just above, so this adds a disable
        // after that enable. Both must show in the log in that order, not cancel out.
        child.Enabled = false;
        Assert.Equal(["P:enabled", "C:enabled", "C:disabled"], log.Drain());
        host.Frame();
        Assert.DoesNotContain(log.Drain(), l => l.StartsWith("C:"));

        child.Enabled = true;
        host.Frame();
        var lines = log.Drain();
        // The enable hook runs inside the setter, before the frame, so its line is first. The
        // start hook ran in the first frame and must not run a second time for the same component.
        Assert.Equal("C:enabled", lines[0]);
        Assert.Contains("C:frame", lines);
        Assert.DoesNotContain("C:start", lines);
    }

    [Fact]
    public void Hooks_may_create_objects_while_a_scene_is_loaded_and_while_it_is_torn_down()
    {
        var log = new List<string>();
        // The Spawner hooks create further objects, such as "S1 child", while the engine is still
        // working through the scene. Adding to its lists at that moment must not break the walk.
        // S2 has no log set, so its lines are not recorded.
        var scenes = new CodeSceneSource()
            .Add("a", g => { g.Scenes.CreateObject("S1").AddComponent<Spawner>().Log = log; g.Scenes.CreateObject("S2").AddComponent<Spawner>(); })
            .Add("b", g => g.Spy("B", log));
        using var host = new HeadlessHost(scenes).Start("a");
        // Found before any frame has run, so the child was created during the load itself. Its
        // start hook is seen after the first frame.
        Assert.NotNull(host.Game.Scenes.Find("S1 child"));
        host.Frame();
        Assert.Contains("S1 child:start", log);

        // A request is carried out by the next frame, which tears down "a" and builds "b".
        host.Game.Scenes.Request("b");
        host.Frame();
        Assert.Equal("b", host.Game.Scenes.CurrentName);
        Assert.Contains("S1 child:destroyed", log);
        // The new scene holds B alone. Anything a hook creates during the teardown must go with
        // the old scene and not leak into the new one.
        Assert.Equal(["B"], host.Game.Scenes.Current.AllObjects.Select(o => o.Name));
    }

    [Fact]
    public void Objects_are_found_by_name_and_tag_only_while_active()
    {
        using var host = TestScenes.Host(g =>
        {
            // Two objects are named "A" with different tags, so the tag tells which of them a
            // search by name returned.
            g.Scenes.CreateObject("A").Tag = "gec";
            g.Scenes.CreateObject("B").Tag = "gec";
            var folder = g.Scenes.CreateObject("Folder");
            g.Scenes.CreateObject("C", folder).Tag = "gec";
            g.Scenes.CreateObject("A").Tag = "second A";
        });
        var scenes = host.Game.Scenes;
        // Taken before hiding, since Find would no longer return the folder afterwards and the
        // test still needs it for Show.
        var folder = scenes.Find("Folder")!;
        scenes.Find("B")!.Hide();
        folder.Hide();

        Assert.Equal("gec", scenes.Find("A")!.Tag);              // the first of two with the name
        Assert.Null(scenes.Find("B"));
        Assert.NotNull(scenes.FindIncludingInactive("B"));
        Assert.Null(scenes.Find("C"));                           // its parent is hidden
        Assert.Equal("A", scenes.FindWithTag("gec")!.Name);
        // Three objects carry the tag, but B is hidden itself and C through its folder, which
        // leaves A.
        Assert.Equal(1, scenes.CountWithTag("gec"));
        Assert.Same(folder, scenes.FindIncludingInactive("C")!.Parent);

        folder.Show();
        var found = new List<SceneObject>();
        scenes.FindAllWithTag("gec", found);
        // Showing the folder brings C back, while B stays hidden by its own flag. Results come in
        // creation order here.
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
            // The HookSpy sits two levels below R and another one level below, so depth-first and
            // breadth-first searches would give different first results.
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
        // The upward search passes G1 and C1, which have no GuiSpy, and stops at R, where the
        // first of the two added wins.
        Assert.Same(root.Components[0], g1.GetComponentInParent<GuiSpy>());
        Assert.Same(g1.GetComponent<HookSpy>(), g1.GetComponentInParent<HookSpy>());
        // R has no HookSpy itself and no parent. The spies below it do not count, because this
        // search goes upward.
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
        // The local point (0, 0, -1) is scaled by 2 to (0, 0, -2), turned to (-2, 0, 0), then
        // moved by (10, 0, 0), giving (8, 0, 0). Another order of these steps gives another point.
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
        AssertNear(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition));
        AssertNear(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Re-parenting keeps the world pose by default, or the local one when asked.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
        // After the detach the local values equal the world ones. With keepWorld false they are
        // kept as numbers and read again in the parent's space, so the object jumps.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // Local (8, 0, 0): scaled by 2, turned to -Z, moved by (10, 0, 0).
        AssertNear(new Vector3(10, 0, -16), child.Transform.Position);
        Assert.Equal(["C"], parent.Transform.Children.Select(t => t.Object.Name));

        // The child is below the parent at this point, so this would close a loop and walks up or
        // down the tree would never end. It has to be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));

        var looker = scenes.CreateObject("L");
        looker.Transform.Position = new Vector3(1, 2, 3);
        looker.Transform.LookAt(new Vector3(4, 6, 3));
        // The direction is the target minus the position: (4, 6, 3) - (1, 2, 3) = (3, 4, 0), with
        // length 5, so Forward is (0.6, 0.8, 0).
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
        // Rotations are compared by where they take two axes, because a quaternion and its
        // negative are the same rotation with different numbers. Two axes are enough to fix a
        // rotation.
        AssertNear(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(back)));
        AssertNear(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(back)));
        // The difference is wrapped into -180 to 180, so that 350 and -10 count as equal. Adding
        // 540 keeps the second remainder positive, since % keeps the sign: set 0 and read 359.995
        // gives -359.995, then 180.005, then 0.005.
        foreach (var (set, read) in new[] { (x, back.X), (y, back.Y), (z, back.Z) })
            Assert.InRange(((set - read) % 360 + 540) % 360 - 180, -0.01f, 0.01f);
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_shared_state_clock_and_input_and_shared_state_survives_a_scene_change()
    {
        // Each call builds its own scene source and host, so anything the two games turn out to
        // share must be held outside them, for example in a static field.
        HeadlessHost Make()
        {
            var scenes = new CodeSceneSource();
            scenes.Add("main", g => g.Spy("A").EachFrame = s =>
            {
                s.Game.Shared.Get<SpyCounters>().Frames++;
                // The scene asks for itself again, which rebuilds its objects. FrameCount runs on
                // across the change, so the condition holds once per game and does not reload
                // forever.
                if (s.Game.Time.FrameCount == 2) s.Game.Scenes.Request("main");
            });
            return new HeadlessHost(scenes).Start("main");
        }
        using var one = Make();
        using var two = Make();
        // Kept from before the reload, to be compared with the component found afterwards.
        var firstSpy = one.Game.Scenes.Find("A")!.GetComponent<HookSpy>();

        one.Input.MoveMouse(5, 5);
        one.Input.MouseDown();
        for (int i = 0; i < 5; i++)
        {
            one.Frame();
            if (i < 3) two.Frame();
        }

        // The count reaches 5 although the spy was replaced on the way, so the counter belongs to
        // the game and not to the scene.
        Assert.Equal(5, one.Game.Shared.Get<SpyCounters>().Frames);
        Assert.Equal(3, two.Game.Shared.Get<SpyCounters>().Frames);
        Assert.NotSame(firstSpy, one.Game.Scenes.Find("A")!.GetComponent<HookSpy>());   // the scene was rebuilt
        Assert.Equal(5, one.Game.Time.FrameCount);
        Assert.Equal(3, two.Game.Time.FrameCount);
        // The mouse button held down counts as one touch, in the game whose input received it.
        Assert.Equal(1, one.Game.Input.TouchCount);
        Assert.Equal(0, two.Game.Input.TouchCount);
    }

    [Fact]
    public void A_parent_chain_of_twenty_thousand_objects_from_a_scene_file_loads_runs_and_goes_away()
    {
        // Each object one metre ahead of its parent; the last one carries a spy.
        const int count = 20000;
        // The random part of the name keeps test runs at the same time out of each other's folder.
        string root = Path.Combine(Path.GetTempPath(), "ch-chain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // The first object has no parent and each later one names the object before it, so O1
            // gets "parent": "O0". At this depth, code that called itself once per level could
            // exhaust the stack, which ends the whole test process and not just this test.
            var objects = Enumerable.Range(0, count).Select(i =>
                $"{{ \"name\": \"O{i}\", \"position\": [0, 0, -1]{(i > 0 ? $", \"parent\": \"O{i - 1}\"" : "")}"
                + (i == count - 1 ? ", \"components\": [ { \"type\": \"HookSpy\" } ] }" : " }"));
            File.WriteAllText(Path.Combine(root, "chain.json"), "{ \"objects\": [" + string.Join(",\n", objects) + "] }");
            // The scene name "chain" matches the file chain.json. The test assembly is passed
            // because HookSpy lives there. Being declared inside the try, the host is disposed
            // before the folder is deleted.
            using var host = new HeadlessHost(new JsonSceneSource(root, [typeof(Component).Assembly, typeof(HookSpy).Assembly])).Start("chain");
            var first = host.Game.Scenes.Find("O0")!;
            var last = host.Game.Scenes.Find($"O{count - 1}")!;
            var spy = last.GetComponent<HookSpy>()!;
            host.Frames(2);
            // Floats near 20000 are about 0.002 apart, so the tolerance of 0.0001 in effect asks
            // for the exact value.
            AssertNear(new Vector3(0, 0, -count), last.Transform.Position);

            first.Transform.Position = new Vector3(5, 0, 0);
            // The first object moves from z = -1 to 0, which leaves 19999 steps of one metre below
            // it.
            AssertNear(new Vector3(5, 0, -count + 1), last.Transform.Position);
            Assert.Same(spy, first.GetComponentInChildren<HookSpy>());
            Assert.Same(last, first.FindChild($"O{count - 1}"));
            Assert.Equal([spy], first.GetComponentsInChildren<HookSpy>());

            var disabled = false;
            // Set after loading, so the flag can only come from the Hide below reaching the bottom
            // of the chain.
            spy.WhenDisabled = _ => disabled = true;
            first.Hide();
            Assert.True(disabled);
            Assert.False(last.ActiveInHierarchy);
            first.Show();
            Assert.True(spy.IsActiveAndEnabled);

            host.Game.Scenes.Destroy(first);
            // The frame lets the destruction finish. Destroying the top has to take the whole
            // chain with it.
            host.Frame();
            Assert.Empty(host.Game.Scenes.Current.AllObjects);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Kept_world_poses_follow_every_change_above_them()
    {
        using var host = TestScenes.Host(_ => { });
        var scenes = host.Game.Scenes;
        var a = scenes.CreateObject("A");
        var b = scenes.CreateObject("B", a);
        var c = scenes.CreateObject("C", b);
        var other = scenes.CreateObject("Other");
        c.Transform.LocalPosition = new Vector3(0, 0, -1);
        // This read matters: it lets the world pose be worked out and kept before anything
        // changes, so a stale value would show in the checks below.
        AssertNear(new Vector3(0, 0, -1), c.Transform.Position);

        b.Transform.LocalPosition = new Vector3(1, 0, 0);           // a change in the middle
        AssertNear(new Vector3(1, 0, -1), c.Transform.Position);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);       // and at the top, after the middle was read
        // In A's space C is at (1, 0, -1). A quarter turn about +Y takes X to -Z and -Z to -X,
        // which gives (-1, 0, -1).
        AssertNear(new Vector3(-1, 0, -1), c.Transform.Position);
        other.Transform.LocalPosition = new Vector3(0, 10, 0);
        b.Transform.SetParent(other.Transform, keepWorld: false);  // a new parent
        // Other is at (0, 10, 0) without a turn, so B's local (1, 0, 0) and C's local (0, 0, -1)
        // simply add up.
        AssertNear(new Vector3(1, 10, -1), c.Transform.Position);
        a.Transform.LocalScale = new Vector3(3, 3, 3);              // the old parent no longer counts
        AssertNear(new Vector3(1, 10, -1), c.Transform.Position);
        AssertNear(Vector3.UnitY, c.Transform.Up);
    }

    [Fact]
    public void Objects_moved_in_physics_steps_are_drawn_between_their_last_two_poses_so_they_move_evenly_each_frame()
    {
        // 12 m/s and a quarter turn a second in 100 Hz steps, seen at 60 frames a second: one or two steps a frame.
        const float speed = 12f, turn = 90f;
        HookSpy body = null!;
        SceneObject cab = null!;
        using var host = TestScenes.Host(g =>
        {
            body = g.Spy("Body");
            body.Transform.Interpolated = true;
            body.EachPhysicsStep = s =>
            {
                // One step covers 12 × 0.01 = 0.12 m and turns by 0.9 degrees, while a frame at 60
                // a second should show 0.2 m and 1.5 degrees.
                s.Transform.Position += new Vector3(0, 0, -speed * s.Game.Time.DeltaTime);
                s.Transform.Rotate(Vector3.UnitY, turn * s.Game.Time.DeltaTime);
            };
            cab = g.Scenes.CreateObject("Cab", body.Object);
            cab.Transform.LocalPosition = new Vector3(0, 2, 0);
        });
        var t = body.Transform;
        // Lets the steps get going first, so that there are two earlier poses to draw between when
        // measuring starts.
        host.Frames(10);
        var stepsPerFrame = new HashSet<int>();
        var physicsMoves = new List<float>();
        Vector3 drawn = t.DrawPosition, physics = t.Position;
        Quaternion drawnRotation = t.DrawRotation;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            stepsPerFrame.Add(host.Game.PhysicsStepsLastFrame);
            physicsMoves.Add(Vector3.Distance(physics, t.Position));
            // The drawn move must be 0.2 m within two percent each frame, although the physics
            // pose moves 0.12 m or 0.24 m.
            Assert.InRange(Vector3.Distance(drawn, t.DrawPosition), speed / 60 * 0.98f, speed / 60 * 1.02f);
            // The angle between two rotations is twice the arc cosine of their dot product. Abs
            // treats a quaternion and its negative as the same rotation, and Min stops rounding
            // just above 1 from giving NaN.
            float turned = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(drawnRotation, t.DrawRotation)))) * MathUtil.Rad2Deg;
            Assert.InRange(turned, turn / 60 * 0.98f, turn / 60 * 1.02f);
            // Drawn less than one step behind the physics, and what the body carries is drawn with it.
            Assert.InRange(Vector3.Distance(t.DrawPosition, t.Position), 0f, speed * 0.01f + 1e-4f);
            // The cab sits on the axis the body turns about, so the turn does not shift it and a
            // plain offset is right.
            AssertNear(t.DrawPosition + new Vector3(0, 2, 0), cab.Transform.DrawPosition);
            AssertNear(t.DrawLocalToWorld.Translation, t.DrawPosition);
            (drawn, physics, drawnRotation) = (t.DrawPosition, t.Position, t.DrawRotation);
        }
        // The physics pose itself moves one step or two a frame.
        Assert.Equal([1, 2], stepsPerFrame.Order());
        // Two steps against one is 0.24 / 0.12 = 2. This shows the physics is uneven, so the even
        // drawing above is not a matter of chance.
        Assert.InRange(physicsMoves.Max() / physicsMoves.Min(), 1.9f, 2.1f);

        // Paused, it is drawn where it stopped; placed outside a step, it is drawn where it was put at once.
        host.Game.Time.TimeScale = 0;
        host.Frames(3);
        AssertNear(drawn, t.DrawPosition);
        t.Position = new Vector3(50, 0, 0);
        // No frame runs between the move and this check, so the old poses must be dropped at once;
        // otherwise the body would be drawn sliding to its new place.
        AssertNear(new Vector3(50, 0, 0), t.DrawPosition);
        AssertNear(new Vector3(50, 2, 0), cab.Transform.DrawPosition);
    }

    /// <summary>
    /// The tolerance is on the distance between the points, not on each coordinate.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

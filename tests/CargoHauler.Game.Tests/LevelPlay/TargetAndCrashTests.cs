/*
 * Runs levels built in code on a headless host and checks how they end when a body or truck meets
 * target zones and walls. The scene is built in a callback during Start; the test then sets a
 * velocity or throttle, runs frames and reads the count label, the result message, the shared
 * gameEnded flag or the stored unlock. A level with no tagged target is won in its first frame, so
 * a test that wants another ending needs a target that is not taken.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>Target zones and crashes through real physics contacts: a body driven through trigger zones and into
/// walls, and the game's truck on its own wheels.</summary>
public sealed class TargetAndCrashTests
{
    /// <summary>A level whose vehicle is a box gliding along -Z at 6 m/s through what <paramref name="course"/> adds.</summary>
    static (HeadlessHost Host, TestLevel Level) Glide(Action<Engine.Game> course, int time = 30)
    {
        // Both are assigned inside the build callback, which has run by the time Start returns, so
        // they can be used right after it.
        TestLevel? level = null;
        RigidBody? body = null;
        var host = LevelHosts.Start("level_2", g =>
        {
            // The level comes first, because MakeBody adds the body and collider to the vehicle
            // object that Build creates.
            level = TestLevel.Build(g, time);
            body = level.MakeBody();
            level.Vehicle.Object.AddComponent<CollisionNames>();
            course(g);
        });
        body!.Velocity = new Vector3(0, 0, -6);
        return (host, level!);
    }

    static float Z(TestLevel level) => level.Vehicle.Transform.Position.Z;

    [Fact]
    public void Targets_go_as_the_vehicle_passes_them_and_the_win_follows_the_last()
    {
        var (host, level) = Glide(g =>
        {
            // The zones are 2 m deep and the box is 4 m long, so contact comes 3 m before the
            // centres meet: at z -5 for this target, about 0.83 s after the start at 6 m/s.
            TestLevel.Target(g, "gec 1", -8);
            TestLevel.Target(g, "bay gec 2", -16);
            // Not tagged: removed on contact, never counted.
            TestLevel.Target(g, "gec", -4, tag: "");
        });
        // Glide hands the host back in a tuple, so the test takes over disposing it here.
        using var _ = host;
        var scenes = host.Game.Scenes;
        host.Frame();
        Assert.Equal("2", level.Vehicle.guiscore.text);

        // RunUntil does not throw when its seconds run out, it only stops, so the asserts after it
        // must show what was reached.
        host.RunUntil(() => scenes.FindIncludingInactive("gec") is null, 3);
        Assert.Equal("2", level.Vehicle.guiscore.text);
        host.RunUntil(() => scenes.FindIncludingInactive("gec 1") is null, 3);
        host.Frame();
        Assert.Equal("1", level.Vehicle.guiscore.text);
        Assert.False(level.Results.ActiveSelf);

        host.RunUntil(() => scenes.FindIncludingInactive("bay gec 2") is null, 3);
        // The win comes in the physics step that takes the last target; the count shown follows in the next frame.
        Assert.True(level.Results.ActiveSelf, "won in the step that took the last target");
        host.Frame();
        Assert.Equal("0", level.Vehicle.guiscore.text);
        // The win in level_2 is stored under the following level's key.
        Assert.Equal("unlocked", host.Store("level3"));
    }

    [Fact]
    public void A_target_whose_name_lacks_gec_stays_and_the_level_can_only_be_lost()
    {
        // Tag and name play separate parts. The default tag makes the zone count, so the label
        // stays at 1, while the name without "gec" keeps it from being removed on contact.
        var (host, level) = Glide(g => TestLevel.Target(g, "Bay", -6), time: 5);
        using var _ = host;
        // This is just past the 5 s limit, and at 6 m/s it carries the box about 30 m, well beyond
        // the zone.
        host.RunFor(5.1f);
        Assert.True(Z(level) < -20, "the vehicle went through the zone");
        Assert.NotNull(host.Game.Scenes.Find("Bay"));
        Assert.Equal("1", level.Vehicle.guiscore.text);
        Assert.Equal("Time Out!", level.Message);
    }

    [Fact]
    public void A_level_without_targets_is_won_in_its_first_frame()
    {
        TestLevel? level = null;
        using var host = LevelHosts.Start("level_1", g => level = TestLevel.Build(g));
        host.Frame();
        Assert.True(level!.Results.ActiveSelf);
        Assert.Equal("unlocked", host.Store("level2"));
    }

    [Theory]
    [InlineData("duvar", true)]
    [InlineData("su", true)]
    [InlineData("Duvar", false)]
    [InlineData("duvarX", false)]
    [InlineData("SU", false)]
    public void Only_a_wall_or_water_named_exactly_so_is_a_crash(string name, bool crash)
    {
        var (host, level) = Glide(g =>
        {
            // Keeps the level from being won in its first frame. Two seconds at 6 m/s cover 12 m
            // at the most, so the box never gets here.
            TestLevel.Target(g, "gec", -40);
            ColliderFactory.Box(g, name, new Vector3(0, 1, -8), new Vector3(8, 3, 0.4f));
        });
        using var _ = host;
        host.RunFor(2);
        // Proves that the box did touch the wall, so in the cases without a crash it is the name
        // that made the difference.
        Assert.Contains(name, level.Vehicle.GetComponent<CollisionNames>()!.Begins);
        Assert.Equal(crash, LevelManager.ClassWide.Of(host.Game).gameEnded);
        Assert.Equal(crash, level.Results.ActiveSelf);
        Assert.Equal(crash ? "Crashed !!" : "", level.Message);
    }

    [Fact]
    public void A_crash_after_the_level_has_ended_changes_nothing()
    {
        // No target: won at once, then the vehicle runs into the wall.
        var (host, level) = Glide(g => ColliderFactory.Box(g, "duvar", new Vector3(0, 1, -8), new Vector3(8, 3, 0.4f)));
        using var _ = host;
        // The box's front meets the wall after about 0.97 s, long after the win in the first
        // frame.
        host.RunFor(2);
        Assert.Contains("duvar", level.Vehicle.GetComponent<CollisionNames>()!.Begins);
        Assert.Equal("Excellent!", level.Message);
        Assert.True(level.NextButton.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_truck_wins_through_its_target_or_crashes_into_the_wall(bool targetOnTheWay)
    {
        TestLevel? level = null;
        TruckParts? truck = null;
        CollisionNames? contacts = null;
        using var host = LevelHosts.Start("level_5", g =>
        {
            ColliderFactory.Ground(g, new Vector2(60, 120));
            // The truck drives towards -Z, so a target at 40 lies behind it and stays untaken,
            // leaving the wall to end the level.
            TestLevel.Target(g, "gec", targetOnTheWay ? -12 : 40);
            ColliderFactory.Box(g, "duvar", new Vector3(0, 1.5f, -28), new Vector3(10, 3, 0.4f));
            truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero);
            contacts = truck.Root.AddComponent<CollisionNames>();
            level = TestLevel.Build(g, vehicle: truck.Root);
        });
        host.RunFor(0.5f);
        ((ScriptedCarController)truck!.Controller).throttle = 0.6f;
        // The truck runs on to the wall in both cases; with the target taken first, the impact
        // must leave the win's message standing.
        host.RunUntil(() => contacts!.Begins.Contains("duvar"), 20);
        host.Frames(5);

        Assert.Contains("duvar", contacts!.Begins);
        Assert.Equal(targetOnTheWay ? "Excellent!" : "Crashed !!", level!.Message);
        // Store gives "<missing>" for a key that was never saved, which shows that a crash unlocks
        // nothing.
        Assert.Equal(targetOnTheWay ? "unlocked" : "<missing>", host.Store("level6"));
    }

    [Theory]
    [InlineData("off the edge")]
    [InlineData("motion not numbers")]
    public void A_truck_the_physics_takes_out_of_the_world_crashes_the_level(string how)
    {
        TestLevel? level = null;
        TruckParts? truck = null;
        using var host = LevelHosts.Start("level_5", g =>
        {
            // A small lot: driven off its edge the truck falls with nothing under it.
            ColliderFactory.Ground(g, new Vector2(20, 20));
            // Without a target left the level would be won at once, and the crash could no longer
            // change its result.
            TestLevel.Target(g, "gec", -40);
            truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero);
            // The 60 s outlast the half second and the 20 s allowed below, so the clock cannot end
            // the level first.
            level = TestLevel.Build(g, time: 60, vehicle: truck.Root);
        });
        host.RunFor(0.5f);
        if (how == "off the edge") ((ScriptedCarController)truck!.Controller).throttle = 1f;
        else truck!.Body.AngularVelocity = new Vector3(float.NaN, 0, 0);
        // LeftWorld turns non-null once the physics has taken the body out; the two frames after
        // it let the level react.
        host.RunUntil(() => truck.Body.LeftWorld != null, 20);
        host.Frames(2);

        Assert.NotNull(truck.Body.LeftWorld);
        Assert.Equal("Crashed !!", level!.Message);
        Assert.True(LevelManager.ClassWide.Of(host.Game).gameEnded);
        // Exactly one such line may be logged, although frames go on running after the removal.
        Assert.Single(host.Log.Lines, l => l.Contains("body 'Truck' was stopped and taken out of the world"));
        // IsFinite rules out a position spoilt by the NaN motion, and the height limit rules out a
        // truck that kept falling.
        Assert.True(float.IsFinite(truck.Root.Transform.Position.Y) && truck.Root.Transform.Position.Y > -80, $"the truck is at {truck.Root.Transform.Position}");
    }

    [Fact]
    public void Point_shows_its_label_once_it_touched_an_object_named_exactly_gec()
    {
        Point? point = null;
        RigidBody? body = null;
        using var host = LevelHosts.Start("yard", g =>
        {
            g.Scenes.CreateObject("Camera").AddComponent<Camera>();
            var o = g.Scenes.CreateObject("Box");
            o.Transform.Position = new Vector3(0, 1, -20);
            body = o.AddComponent<RigidBody>();
            body.useGravity = false;
            o.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
            point = o.AddComponent<Point>();
            TestLevel.Target(g, "gec 1", -26);
            TestLevel.Target(g, "gec", -34, tag: "");
        });
        body!.Velocity = new Vector3(0, 0, -6);
        // At z -30 the box has gone through "gec 1", which it touched at -23, but is still 1 m
        // short of touching "gec" at -31. A label here would mean that part of a name is enough.
        host.RunUntil(() => point!.Transform.Position.Z < -30, 3);
        Assert.False(point!.drm);
        Assert.DoesNotContain("+ 100", host.Graphics.Texts);

        host.RunUntil(() => point.drm, 3);
        host.Frame();
        Assert.Equal(2, host.Graphics.Texts.Count(t => t == "+ 100"));
    }

    [Fact]
    public void Point_label_reaches_the_top_edge_a_four_hundredth_of_the_screen_height_in_seconds_after_start()
    {
        Point? point = null;
        using var host = LevelHosts.Start("yard", g => point = g.Scenes.CreateObject("Box").AddComponent<Point>());
        // 720 / 400 = 1.8 s: 108 frames at 60 a second, falling from half the height at 200 pixels a second.
        host.Frames(108);
        Assert.Equal(0f, point!.targY, 2);
        host.Frames(60);
        // Another 60 frames are one second, so the label moves about 200 pixels further, to near
        // -200; the bound leaves 10 pixels of slack.
        Assert.True(point.targY < -190);
    }
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics.Tests;

/// <summary>Collision-begin and trigger-stay reports reach components with the other collider's name and tag.</summary>
public class ContactReportTests
{
    /// <summary>Removes every target the vehicle stays in, the way the game's crash-and-target script does.</summary>
    sealed class TargetCollector : Component
    {
        /// <summary>
        /// Runs during the physics steps of a frame, and the destroyed target may still report in
        /// the remaining steps of that frame.
        /// </summary>
        protected override void OnTriggerStay(in Contact contact)
        {
            if (contact.OtherName.Contains("gec")) Game.Scenes.Destroy(contact.Other);
        }
    }

    static (PhysicsScene Scene, TruckParts Truck, ContactLog Log) Drive(Action<Game> level, float throttle = 0.35f)
    {
        TruckParts? truck = null; ContactLog? log = null;
        var scene = new PhysicsScene(g =>
        {
            // The level comes first, so the ground exists before the truck is placed on it.
            level(g);
            truck = Build.Truck(g, Vector3.Zero);
            log = truck.Root.AddComponent<ContactLog>();
        });
        // Half a second without throttle lets the truck settle on its springs before it drives
        // off.
        scene.Run(0.5f);
        truck!.Driver().throttle = throttle;
        return (scene, truck!, log!);
    }

    [Fact]
    public void Hitting_a_wall_reports_one_collision_begin_to_both_sides()
    {
        ContactLog? wallLog = null;
        var (scene, truck, log) = Drive(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            var wall = ColliderFactory.Box(g, "duvar", new Vector3(0, 1.5f, -15), new Vector3(8, 3, 0.5f), tag: "Untagged");
            wallLog = wall.Object.AddComponent<ContactLog>();
        });
        using var _ = scene;
        scene.Run(10); // drives in and keeps pushing against it
        Assert.Equal([("duvar", "Untagged")], log.Begins.Select(b => (b.Name, b.Tag)));
        // The wall hears about each part of the truck that touched it, once.
        Assert.NotEmpty(wallLog!.Begins);
        Assert.All(wallLog.Begins, b => Assert.Contains(b.Name, new[] { "Cab", "Chassis" }));
        Assert.Equal(wallLog.Begins.Count, wallLog.Begins.Select(b => b.Name).Distinct().Count());
        Assert.Empty(log.Stays);
        Assert.True(truck.Root.Transform.Position.Z > -15 + 3.5f, "the wall stops the truck");
    }

    /// <summary>
    /// The truck alone or with its trailer coupled runs into a wall at a steady speed: the truck hears it once, in the
    /// step they meet (the frame before, it still ran at full speed; the frame after, it has stopped), at the speed
    /// it came in with (the wall's predicted contact stops the body before the two
    /// touch, and that is the impact). What the coupled trailer hits, the truck hears.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_truck_hears_the_wall_in_the_step_it_hits_at_the_speed_it_came(bool trailer, bool reverse)
    {
        TruckParts? truck = null;
        var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(60, 120));
            ColliderFactory.Box(g, "duvar", new Vector3(0, 0.6f, reverse ? 30 : -30), new Vector3(20, 1.2f, 0.4f));
            truck = Build.Truck(g, Vector3.Zero);
            if (trailer) VehicleFactory.CreateTrailerOn(g, truck);
        });
        using var _ = scene;
        var log = truck!.Root.AddComponent<ContactLog>();
        scene.Run(1);
        Assert.Equal(trailer, truck.Hitch.IsCoupled);
        var driver = truck.Driver();
        // Reverse on the brake pedal (the automatic's reverse), forward on the throttle, both held at about 3.5 m/s.
        var speeds = new List<float>();
        scene.RunUntil(() =>
        {
            float v = MathF.Abs(truck.Drivetrain.VehicleSpeed);
            speeds.Add(v);
            if (reverse) driver.brake = v < 3.5f ? 1 : 0; else driver.throttle = v < 3.5f ? 1 : 0;
            return log.Begins.Count > 0;
        }, 30);
        var hit = Assert.Single(log.Begins);
        Assert.Equal("duvar", hit.Name);
        float before = speeds[^2];
        Assert.True(before > 3f, $"the rig came in at {before:F2} m/s");
        Assert.InRange(hit.Speed, before * 0.9f, before * 1.1f);
        scene.Run(2); // pressing on against it begins nothing more
        scene.Host.Frame();
        float after = MathF.Abs(truck.Drivetrain.VehicleSpeed);
        Assert.True(after < 0.5f * before, $"{after:F2} m/s a frame after it was heard: heard before the wall was met");
        Assert.Single(log.Begins);
    }

    [Fact]
    public void A_trigger_reports_every_physics_step_it_overlaps_and_does_not_push()
    {
        ContactLog? zoneLog = null;
        var (scene, truck, log) = Drive(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 200));
            zoneLog = ColliderFactory.Trigger(g, "parkzone", new Vector3(0, 1.5f, -12), new Vector3(6, 3, 3), tag: "gec").Object.AddComponent<ContactLog>();
        });
        using var _ = scene;
        int stepsInside = 0;
        scene.RunUntil(() =>
        {
            var z = truck.Root.Transform.Position.Z;
            // The zone spans Z -13.5 to -10.5. The truck reaches 3.35 m ahead of its origin and
            // 2.6 m behind it, so they overlap while the origin is between -7.15 and -16.1.
            // Physics steps are added up because a frame need not contain exactly one.
            if (z < -12 + 1.5f + 3.35f && z > -12 - 1.5f - 2.6f) stepsInside += scene.Game.PhysicsStepsLastFrame;
            return z < -40;
        }, 60);
        Assert.All(log.Stays, s => Assert.Equal(("parkzone", "gec"), (s.Name, s.Tag)));
        // One report per physics step of overlap (a frame edge either side).
        Assert.InRange(log.Stays.Count, stepsInside - 4, stepsInside + 4);
        // Passing through a trigger must not count as a collision.
        Assert.Empty(log.Begins);
        Assert.NotEmpty(zoneLog!.Stays);
        // Together with reaching Z -40, this shows that the zone did not hold the truck back.
        Assert.True(truck.Drivetrain.VehicleSpeed > 3f);
    }

    [Fact]
    public void A_trigger_for_one_object_notices_only_its_colliders_a_trigger_on_the_vehicle_among_them()
    {
        ContactLog? anyLog = null, tailLog = null;
        var (scene, truck, log) = Drive(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 200));
            anyLog = ColliderFactory.Trigger(g, "any", new Vector3(0, 1.5f, -12), new Vector3(6, 3, 3)).Object.AddComponent<ContactLog>();
            tailLog = ColliderFactory.Trigger(g, "tail only", new Vector3(0, 1.5f, -24), new Vector3(6, 3, 3)).Object.AddComponent<ContactLog>();
        });
        using var _ = scene;
        // A sensor at the truck's rear, itself a trigger: it pushes nothing and weighs nothing.
        var tail = scene.Game.Scenes.CreateObject("Tail", truck.Root);
        tail.Transform.LocalPosition = new Vector3(0, 1f, 2.3f);
        var sensor = tail.AddComponent<BoxCollider>();
        sensor.size = new Vector3(2f, 0.6f, 0.3f);
        sensor.isTrigger = true;
        scene.Game.Scenes.Find("tail only")!.GetComponent<BoxCollider>()!.triggeredBy = tail;
        var tailHears = tail.AddComponent<ContactLog>();
        scene.RunUntil(() => truck.Root.Transform.Position.Z < -40, 60);

        Assert.Equal(["Cab", "Chassis", "Tail"], anyLog!.Stays.Select(s => s.Name).Distinct().Order());
        Assert.Equal(["Tail"], tailLog!.Stays.Select(s => s.Name).Distinct());
        Assert.Equal(["any", "tail only"], tailHears.Stays.Select(s => s.Name).Distinct().Order());
        // The body hears what its sensor overlaps, and its own colliders never reach the zone for the tail.
        Assert.Contains(log.Stays, s => s.Name == "tail only");
        Assert.Empty(log.Begins);
    }

    [Fact]
    public void A_destroyed_target_stops_reporting()
    {
        var (scene, truck, log) = Drive(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 200));
            ColliderFactory.Trigger(g, "gec1", new Vector3(0, 1.5f, -12), new Vector3(6, 3, 3), tag: "gec");
            ColliderFactory.Trigger(g, "gec2", new Vector3(0, 1.5f, -30), new Vector3(6, 3, 3), tag: "gec");
        });
        using var _ = scene;
        truck.Root.AddComponent<TargetCollector>();
        scene.RunUntil(() => truck.Root.Transform.Position.Z < -45, 60);
        Assert.Equal(0, scene.Game.Scenes.CountWithTag("gec"));
        // Each target was seen in one frame's steps at most: it is gone at the end of that frame.
        Assert.Equal(2, log.Stays.Select(s => s.Name).Distinct().Count());
        // Several stays per target are allowed as long as they carry the same frame number, since
        // one frame may hold several physics steps.
        Assert.All(log.Stays.GroupBy(s => s.Name), g => Assert.Single(g.Select(s => s.Frame).Distinct()));
    }

    [Fact]
    public void Wheels_sink_into_water_and_the_body_reports_hitting_it()
    {
        var (scene, truck, log) = Drive(g =>
        {
            // The road ends at Z -20, where the pit begins with its floor at -3. The water box
            // fills Y -1.1 to -0.1 above that floor, so the truck drops off the edge into it.
            ColliderFactory.Ground(g, new Vector2(100, 40), centre: new Vector3(0, 0, 0));
            ColliderFactory.Ground(g, new Vector2(100, 40), -3f, name: "Pit", centre: new Vector3(0, 0, -40));
            var water = ColliderFactory.Box(g, "su", new Vector3(0, -0.6f, -40), new Vector3(100, 1f, 40));
            // Without this the wheels could stand on the box as if it were ground, and the body
            // would not sink to it.
            water.ignoredByWheels = true;
        });
        using var _ = scene;
        scene.Run(12);
        Assert.Contains(("su", ""), log.Begins.Select(b => (b.Name, b.Tag)));
        // Looks at each wheel's ground once, at the end of the run.
        Assert.DoesNotContain(truck.Wheels, w => w.Ground?.Name == "su");
    }

    [Fact]
    public void Ray_casts_find_the_nearest_collider_and_skip_triggers_unless_asked()
    {
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(50, 50), 0f, PhysicsSetup.Surface(g, "sand"));
            ColliderFactory.Trigger(g, "zone", new Vector3(0, 2, 0), new Vector3(2, 2, 2));
        });
        var world = scene.World;
        // The ray starts at Y 10 and passes through the trigger, whose top is at Y 3, before it
        // meets the ground 10 m down.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(("Ground", 10f, "sand"), (hit.Object.Name, MathF.Round(hit.Distance, 3), hit.Material?.name));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // With triggers included, the zone wins because it is hit after 7 m.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.Object.Name);
        // A length of 9.5 ends at Y 0.5, above the ground, and the trigger on the way doesn't
        // count.
        Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f, out _));
    }
}

/*
 * Checks how the physics world keeps up with scene objects: contact with a mesh, bodies that
 * leave, colliders that come and go, scene changes and determinism. Each test builds its scene in
 * code, advances it by time or by frames, then looks at object poses, ray casts, the log or the
 * body count. Ray casts serve as the probe for whether a collider is in the world. No state is
 * shared between tests, and the determinism test relies on that when it runs whole games in
 * parallel.
 */
using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics.Tests;

/// <summary>Bodies built from scene data, bodies that come and go at run time, and repeatable runs.</summary>
public class WorldTests
{
    [Fact]
    public void A_dynamic_box_falls_onto_a_triangle_mesh_ground_and_its_object_follows()
    {
        RigidBody? crate = null;
        using var scene = new PhysicsScene(g =>
        {
            var ground = g.Scenes.CreateObject("Ground");
            var mesh = ground.AddComponent<MeshCollider>();
            mesh.mesh = "plane";
            mesh.size = new Vector3(40, 1, 40);
            var c = g.Scenes.CreateObject("Crate");
            c.Transform.Position = new Vector3(0, 3, 0);
            crate = c.AddComponent<RigidBody>();
            crate.mass = 100;
            c.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        });
        scene.Run(3);
        // The crate is 1 m high and the ground lies at height 0, so its centre must come to rest
        // at 0.5. Reading the object's Transform shows that the simulated pose is written back to
        // it.
        Assert.Equal(0.5f, crate!.Transform.Position.Y, 0.02f);
        Assert.True(crate.Speed < 0.01f);
    }

    /// <summary>
    /// The cases take different ways out: past the edge of a ground, with no collider to measure
    /// the fall from, through a NaN velocity, and a truck that starts inside the ground. The NaN
    /// case needs only 1 s because nothing has to fall far.
    /// </summary>
    [Theory]
    [InlineData("falls past the ground", 40f)]
    [InlineData("no ground at all", 40f)]
    [InlineData("motion not numbers", 1f)]
    [InlineData("truck upside down on its spot", 40f)]
    public void A_body_that_falls_out_of_the_world_or_breaks_down_is_stopped_and_reported_once(string how, float seconds)
    {
        RigidBody? body = null;
        using var scene = new PhysicsScene(g =>
        {
            // A ground whose bottom is 1 m down, off to the side of where the body falls.
            if (how != "no ground at all") ColliderFactory.Box(g, "Ground", new Vector3(how == "falls past the ground" ? 30 : 0, -0.5f, 0), new Vector3(20, 1, 20));
            if (how == "truck upside down on its spot")
            {
                var truck = Build.Truck(g, Vector3.Zero);
                // Half a turn about Z at height 0 puts what stood above the ground beneath its
                // surface.
                truck.Root.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 0, 180));
                body = truck.Body;
                return;
            }
            var o = g.Scenes.CreateObject("Crate");
            o.Transform.Position = new Vector3(0, 3, 0);
            body = o.AddComponent<RigidBody>();
            body.mass = 100;
            o.AddComponent<BoxCollider>();
        });
        // Set only once the scene is built, as the body must exist before it can be given a
        // motion.
        if (how == "motion not numbers") body!.Velocity = new Vector3(0, float.NaN, 0);
        scene.Run(seconds);

        Assert.NotNull(body!.LeftWorld);
        Assert.False(body.InWorld);
        float y = body.Transform.Position.Y;
        Assert.True(float.IsFinite(y), "the object was given a pose that is not numbers");
        // Stopped where it was found: about 50 m under the lowest collider (or under 0 without any), not still falling.
        if (how != "motion not numbers") Assert.InRange(y, -PhysicsWorld.FallLimit - 1 - 15, -PhysicsWorld.FallLimit + 5);
        // The run goes on after the body is taken out, so exactly one matching line shows that the
        // report isn't repeated every step.
        Assert.Single(scene.Host.Log.Lines, l => l.Contains("was stopped and taken out of the world"));
    }

    [Fact]
    public void Colliders_shown_hidden_or_added_at_run_time_join_and_leave_the_world()
    {
        BoxCollider? wall = null;
        using var scene = new PhysicsScene(g => wall = ColliderFactory.Box(g, "Wall", new Vector3(0, 1, 0), new Vector3(4, 2, 0.5f)));
        var world = scene.World;
        // The ray runs from Z 5 to Z -5 at height 1, straight through the wall at Z 0. As a local
        // function it casts anew at each call and so sees the world as it is then.
        bool Hits() => world.Raycast(new Vector3(0, 1, 5), -Vector3.UnitZ, 10, out _);
        Assert.True(Hits());
        wall!.Object.Hide();
        // No frame runs between Hide or Show and the ray cast, so both must take effect at once;
        // the destroyed wall is looked for only after a frame.
        Assert.False(Hits());
        wall.Object.Show();
        Assert.True(Hits());
        scene.Game.Scenes.Destroy(wall.Object);
        scene.Host.Frame();
        Assert.False(Hits());
        ColliderFactory.Box(scene.Game, "Late", new Vector3(0, 1, -2), new Vector3(4, 2, 0.5f));
        // The name is compared too, so a hit on anything but the new box, such as a leftover of
        // the old wall, fails.
        Assert.True(world.Raycast(new Vector3(0, 1, 5), -Vector3.UnitZ, 10, out var hit) && hit.Object.Name == "Late");
    }

    [Fact]
    public void A_new_scene_gets_a_fresh_world()
    {
        var scenes = new CargoHauler.Engine.Headless.CodeSceneSource()
            .Add("a", g => ColliderFactory.Box(g, "A", Vector3.Zero, Vector3.One))
            .Add("b", g => ColliderFactory.Box(g, "B", new Vector3(0, 0, -3), Vector3.One));
        using var host = new CargoHauler.Engine.Headless.HeadlessHost(scenes, configure: g => PhysicsSetup.Configure(g));
        host.Start("a");
        host.Game.Scenes.Request("b");
        host.Frame();
        var world = PhysicsWorld.Of(host.Game)!;
        // Box A would stand in front of B on this ray, with its face at Z 0.5 against -2.5, so a
        // collider left from the first scene would be hit first.
        Assert.True(world.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, 20, out var hit));
        Assert.Equal("B", hit.Object.Name);
        // Also catches leftovers that the ray would miss.
        Assert.Equal(1, world.BodyCount);
    }

    /// <summary>
    /// Plays one fixed drive with truck, trailer, crates and a wall, and returns the final state as
    /// text. Everything it uses is created inside, so several calls can run at the same time.
    /// </summary>
    static string RunCombination()
    {
        TruckParts? truck = null; TrailerParts? trailer = null; var crates = new List<RigidBody>();
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 200));
            ColliderFactory.Box(g, "duvar", new Vector3(8, 1.5f, -30), new Vector3(20, 3, 0.5f));
            for (int i = 0; i < 6; i++)
            {
                var c = g.Scenes.CreateObject("Crate" + i);
                // Spreads the crates from X -2 to 2 across the truck's path, every second one 1.1
                // m higher, so that many contacts have to be solved.
                c.Transform.Position = new Vector3(-2 + i * 0.8f, 0.6f + (i % 2) * 1.1f, -12);
                var rb = c.AddComponent<RigidBody>();
                rb.mass = 80;
                c.AddComponent<BoxCollider>();
                crates.Add(rb);
            }
            truck = Build.Truck(g, Vector3.Zero);
            trailer = VehicleFactory.CreateTrailerOn(g, truck);
        });
        var t = truck!;
        var driver = t.Driver();
        driver.throttle = 0.6f;
        scene.Run(4);
        driver.steer = 0.4f;
        scene.Run(3);
        driver.throttle = 0; driver.brake = 1; driver.steer = -0.3f;
        scene.Run(4);
        // The R format writes floats so that they read back exactly, so a difference in the last
        // bit already makes the texts unequal.
        string Pose(Transform t) => $"{t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R},{t.Rotation.X:R},{t.Rotation.Y:R},{t.Rotation.Z:R},{t.Rotation.W:R}";
        return string.Join("|", new[] { t.Root.Transform, trailer!.Root.Transform }.Concat(crates.Select(c => c.Transform)).Select(Pose))
            + $"|{t.Drivetrain.EngineRpm:R}|{t.Wheels[2].SpinAngle:R}";
    }

    [Fact]
    public async Task Two_runs_with_the_same_inputs_end_in_the_same_state()
    {
        // Two games side by side on other threads, then one more on this one.
        var runs = await Task.WhenAll(Task.Run(RunCombination), Task.Run(RunCombination));
        Assert.Equal(runs[0], runs[1]);
        // A later run on the test's own thread must match as well, which would show state left
        // behind by the earlier games or a dependence on the thread.
        Assert.Equal(runs[0], RunCombination());
    }
}

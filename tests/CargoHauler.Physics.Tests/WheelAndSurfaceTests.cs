/*
 * Builds small physics scenes and checks the values wheels hold after simulated time has passed.
 * Each test creates its ground and truck in the callback given to PhysicsScene and keeps the wheel
 * or truck in a local, which is filled by the time the constructor returns. The test then sets
 * driver inputs where it needs them, runs the scene and reads the wheels. Grip values depend on
 * both the ground's material and the surface table handed to Build.Truck.
 */
using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics.Tests;

/// <summary>What wheels show the renderer and the dashboard, and how they read the surfaces under them.</summary>
public class WheelAndSurfaceTests
{
    [Theory]
    [InlineData("track", 1f, 0.018f, 1f, true)]
    [InlineData(null, 1f, 0.018f, 1f, true)]
    [InlineData("grass", 0.6f, 0.05f, 0.6f, false)]
    [InlineData("sand", 0.6f, 0.15f, 0.8f, false)]
    [InlineData("offroad", 0.6f, 0.05f, 0.9f, false)]
    public void Surfaces_give_their_values_and_only_track_allows_smoke(string? surface, float grip, float rolling, float staticFriction, bool smoke)
    {
        Wheel? wheel = null;
        using var scene = new PhysicsScene(g =>
        {
            var pm = Build.Surfaces(g);
            // A null surface lays ground with no material at all, and its row expects the same
            // numbers as "track".
            ColliderFactory.Ground(g, new Vector2(50, 50), 0f, surface is null ? null : PhysicsSetup.Surface(g, surface));
            wheel = Build.Truck(g, Vector3.Zero, 0f, pm).Wheels[0];
        });
        scene.Run(0.2f);
        Assert.Equal((grip, rolling, staticFriction, smoke), (wheel!.Grip, wheel.RollingFriction, wheel.StaticFriction, wheel.SmokeAllowed));
    }

    [Fact]
    public void An_unknown_material_keeps_the_values_of_the_surface_before_it()
    {
        TruckParts? truck = null;
        using var scene = new PhysicsScene(g =>
        {
            var pm = Build.Surfaces(g);
            var ice = new SurfaceMaterial { name = "ice" };
            // If the sizes are full lengths, grass covers z from 15 to -15 and ice from -15 to
            // -45, so the truck starts on grass and drives over the shared edge.
            ColliderFactory.Ground(g, new Vector2(50, 30), 0f, PhysicsSetup.Surface(g, "grass"), centre: new Vector3(0, 0, 0));
            ColliderFactory.Ground(g, new Vector2(50, 30), 0f, ice, name: "Ice", centre: new Vector3(0, 0, -30));
            truck = Build.Truck(g, Vector3.Zero, 0f, pm);
        });
        var t = truck!;
        t.Driver().throttle = 0.4f;
        // Waiting on one wheel is enough only if the others have crossed by then, which the next
        // assertion checks.
        scene.RunUntil(() => t.Wheels[3].Ground?.Name == "Ice", 20);
        Assert.All(t.Wheels, w => Assert.Equal("Ice", w.Ground?.Name));
        // These are grass's numbers. Falling back to the track defaults would give 1, 0.018 and
        // true instead.
        Assert.All(t.Wheels, w => Assert.Equal((0.6f, 0.05f, false), (w.Grip, w.RollingFriction, w.SmokeAllowed)));
    }

    [Fact]
    public void Wheels_without_surface_table_keep_track_values()
    {
        Wheel? wheel = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(50, 50), 0f, PhysicsSetup.Surface(g, "sand"));
            // No surface table is passed here, so sand's 0.6, 0.15 and 0.8 must not reach the
            // wheel.
            wheel = Build.Truck(g, Vector3.Zero).Wheels[0];
        });
        scene.Run(0.2f);
        Assert.Equal(PhysicMaterials.DefaultTrack, new SurfaceGrip(wheel!.Grip, wheel.RollingFriction, wheel.StaticFriction, wheel.SmokeAllowed));
    }

    [Fact]
    public void Wheels_roll_steer_and_move_their_visuals_while_the_dashboard_reads_the_drivetrain()
    {
        TruckParts? truck = null; SceneObject? visual = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 400), centre: new Vector3(0, 0, -150));
            truck = Build.Truck(g, Vector3.Zero);
            visual = g.Scenes.CreateObject("TyreFL", truck.Wheels[0].Object);
            truck.Wheels[0].visual = visual;
        });
        var t = truck!;
        var dt = t.Drivetrain;
        scene.Run(0.5f);
        Assert.Equal(0f, dt.Clutch.Position);
        Assert.Equal(dt.NeutralGear, dt.Gear);
        t.Driver().throttle = 0.5f;
        scene.Run(6);
        var front = t.Wheels[0];
        // Rolling without slip means angular velocity is speed over radius: speed 10 on radius 0.5
        // expects 20, within about 0.4.
        Assert.Equal(dt.VehicleSpeed / front.radius, front.AngularVelocity, 0.02f * front.AngularVelocity);
        Assert.Equal(dt.VehicleSpeed, dt.WheelSurfaceSpeed, 0.05f * dt.VehicleSpeed);
        Assert.Equal(1f, dt.Clutch.Position);
        Assert.True(dt.EngineRpm > dt.idleRpm);

        float spin = front.SpinAngle;
        t.Driver().steer = 0.5f;
        scene.Run(0.5f);
        Assert.NotEqual(spin, front.SpinAngle);
        Assert.True(front.SteerAngle > 5f);
        // The tyre sits on the ground at the wheel's radius and turns to the right with the steering.
        Assert.Equal(front.radius, front.WorldPosition.Y, 0.02f);
        Assert.True(Vector3.Distance(front.WorldPosition, visual!.Transform.Position) < 1e-4f);
        // Steered right, the wheel's axle swings back on the right (spin turns about the axle and leaves it be).
        var axle = Vector3.Transform(Vector3.UnitX, visual.Transform.Rotation);
        // Turning right by angle a takes the axle from (1, 0, 0) to (cos a, 0, sin a). Against a
        // forward of (0, 0, -1) the dot product is -sin a, so -0.05 asks for roughly 3 degrees.
        // Using the truck's own forward keeps its heading out of the result.
        Assert.True(Vector3.Dot(axle, t.Root.Transform.Forward) < -0.05f);
    }
}

using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>The drive yard's follow camera keeps the cab and the fifth wheel in sight with a trailer behind the truck.</summary>
public sealed class ChaseCameraTests
{
    /// <summary>Points on the truck, in its own space, that the player needs to see: the cab's roof, the top of its
    /// back wall and, before the trailer is on it, the fifth wheel.</summary>
    static readonly Vector3 CabRoof = new(0f, 3.65f, -2.25f), CabBack = new(0f, 3.2f, -1.1f);

    [Fact]
    public void Over_a_trailer_close_behind_and_over_a_coupled_one_the_cab_and_fifth_wheel_stay_in_sight()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var truck = host.Game.Scenes.Find("Truck")!;
        var camera = host.Game.Scenes.Find("Main Camera")!.Transform;
        var hitch = truck.GetComponent<TrailerHitch>()!;
        host.RunFor(3);
        // The parked trailer stands a few metres behind the fifth wheel.
        AssertInSight(host, camera, truck, CabRoof, CabBack, VehicleFactory.FifthWheel);

        // Reverse under it at walking pace, as the driving test does, and let the camera settle.
        var drivetrain = truck.GetComponent<Drivetrain>()!;
        for (int i = 0; i < 60 * 20 && !hitch.IsCoupled; i++)
        {
            if (MathF.Abs(drivetrain.VehicleSpeed) < 0.8f) host.Input.KeyDown(Key.S); else host.Input.KeyUp(Key.S);
            host.Frame();
        }
        host.Input.KeyUp(Key.S);
        Assert.True(hitch.IsCoupled);
        host.RunFor(3);
        AssertInSight(host, camera, truck, CabRoof, CabBack);
    }

    /// <summary>Each point is inside the view and nothing but the truck itself stands between it and the camera.</summary>
    static void AssertInSight(HeadlessHost host, Transform camera, SceneObject truck, params Vector3[] localPoints)
    {
        var physics = PhysicsWorld.Of(host.Game)!;
        foreach (var local in localPoints)
        {
            var point = truck.Transform.TransformPoint(local);
            var toPoint = point - camera.Position;
            float distance = toPoint.Length();
            var direction = toPoint / distance;
            float offAxis = MathF.Acos(Math.Clamp(Vector3.Dot(direction, camera.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(offAxis < 25f, $"{local} is {offAxis:F0} degrees off the view's centre");
            if (physics.Raycast(camera.Position, direction, distance - 0.05f, out var hit))
                Assert.True(hit.Object == truck || hit.Object.Parent == truck, $"{local} is hidden behind '{hit.Object.Name}'");
        }
    }
}

using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests;

/// <summary>What the player sees of the truck in motion: frames at 60 Hz over physics at 100 Hz.</summary>
public sealed class DrawnMotionTests
{
    [Fact]
    public void At_a_steady_speed_the_truck_is_drawn_moving_speed_times_frame_time_every_frame()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var truck = host.Game.Scenes.Find("Truck")!.Transform;
        var body = truck.Object.GetComponent<RigidBody>()!;
        var wheel = host.Game.Scenes.Find("WheelRL Visual")!.Transform;
        var camera = host.Game.Scenes.Find("Main Camera")!.Transform;
        host.RunFor(1);
        host.Input.KeyDown(Key.W);
        host.RunFor(4);

        float frame = host.FrameTime, worst = 0, worstCamera = 0, cameraMove = float.NaN;
        var physics = new List<float>();
        Vector3 drawn = truck.DrawPosition, pose = truck.Position, drawnWheel = wheel.DrawPosition, seenFrom = camera.DrawPosition;
        for (int i = 0; i < 60; i++)
        {
            float speedBefore = body.Speed;
            host.Frame();
            float expected = (speedBefore + body.Speed) / 2 * frame;
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(drawn, truck.DrawPosition) / expected - 1));
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(drawnWheel, wheel.DrawPosition) / expected - 1));
            float moved = Vector3.Distance(seenFrom, camera.DrawPosition);
            if (!float.IsNaN(cameraMove)) worstCamera = MathF.Max(worstCamera, MathF.Abs(moved / cameraMove - 1));
            cameraMove = moved;
            physics.Add(Vector3.Distance(pose, truck.Position));
            (drawn, pose, drawnWheel, seenFrom) = (truck.DrawPosition, truck.Position, wheel.DrawPosition, camera.DrawPosition);
        }
        Assert.True(body.Speed > 5, $"the truck only reached {body.Speed:0.0} m/s");
        Assert.True(worst < 0.03f, $"drawn motion per frame is off speed x frame time by up to {worst:P1}");
        // What the physics alone gives: one step in some frames, two in others.
        Assert.True(physics.Max() / physics.Min() > 1.8f);
        // The camera follows the drawn truck, so it moves evenly too: each frame about as far as the one before.
        Assert.True(worstCamera < 0.03f, $"the camera's motion changes by up to {worstCamera:P1} from one frame to the next");
    }
}

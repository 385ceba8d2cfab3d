/*
 * Checks how bodies that are moved by their transform, not by forces, act on dynamic ones. One
 * test lowers an animated barrier arm onto the truck's cab, expects the clip to be held there, and
 * lets it finish after the truck drives off. The other moves a block by hand each frame and
 * expects it to shove a loose crate ahead of it.
 */
using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics.Tests;

/// <summary>Kinematic bodies follow their animated transforms and stop on the truck instead of crushing it.</summary>
public class KinematicBodyTests
{
    /// <summary>
    /// A two-key clip that turns only about Z, from the first angle at time zero to the second at
    /// the given time.
    /// </summary>
    static AnimationClip Swing(string name, float fromDegrees, float toDegrees, float seconds) => new()
    {
        name = name,
        keys = [new AnimationKey { time = 0, euler = new Vector3(0, 0, fromDegrees) }, new AnimationKey { time = seconds, euler = new Vector3(0, 0, toDegrees) }],
    };

    static (PhysicsScene Scene, TruckParts Truck, SceneObject Arm, Animation Animation) BarrierOverTruck()
    {
        TruckParts? truck = null; SceneObject? arm = null; Animation? anim = null;
        var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            truck = Build.Truck(g, Vector3.Zero);
            // A 6 m arm pivoting 3 m up beside the cab: lowered, it would cut through the cab roof.
            arm = g.Scenes.CreateObject("BarrierTube");
            arm.Transform.Position = new Vector3(-3f, 3f, -2.25f);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, 80);
            var rb = arm.AddComponent<RigidBody>();
            rb.isKinematic = true;
            var box = arm.AddComponent<BoxCollider>();
            box.size = new Vector3(6f, 0.15f, 0.15f);
            // The box starts at the pivot and extends 6 m along the arm's own X. At 0 degrees it
            // therefore lies across X -3 to 3 at a height of 3 m.
            box.center = new Vector3(3f, 0, 0);
            anim = arm.AddComponent<Animation>();
            anim.clips.Add(Swing("BarrierDown", 80, 0, 3));
        });
        // The truck settles before the clip starts, so the spring compression read afterwards is
        // the resting one.
        scene.Run(1);
        return (scene, truck!, arm!, anim!);
    }

    [Fact]
    public void A_lowering_barrier_stops_on_the_cab_and_goes_on_once_the_truck_has_left()
    {
        var (scene, truck, arm, anim) = BarrierOverTruck();
        using var _ = scene;
        float restingCompression = truck.Wheels[0].Compression;
        anim.Play("BarrierDown");
        float deepest = 0;
        // The condition is always false, so the full 4 s are run while the worst compression is
        // recorded. That is longer than the 3 s clip, so a clip still playing afterwards must have
        // been held.
        scene.RunUntil(() => { deepest = MathF.Max(deepest, truck.Wheels.Max(w => w.Compression)); return false; }, 4);
        float stoppedAt = arm.Transform.LocalEulerAngles.Z;
        Assert.True(anim.IsPlaying, "the clip is held, not finished");
        Assert.InRange(stoppedAt, 5f, 40f);
        // Allows 3 cm beyond rest; an arm forced down through the cab would press the springs
        // further.
        Assert.True(deepest < restingCompression + 0.03f, $"pressed the springs to {deepest} m");

        truck.Driver().throttle = 0.5f;
        scene.Run(6);
        Assert.False(anim.IsPlaying);
        // Angles can wrap, so an arm half a degree below level may read 359.5. Both sides of zero
        // are accepted.
        Assert.True(arm.Transform.LocalEulerAngles.Z < 1f || arm.Transform.LocalEulerAngles.Z > 359f);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_loose_box_along()
    {
        SceneObject? pusher = null; RigidBody? crate = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            pusher = g.Scenes.CreateObject("Pusher");
            // At this height the block's underside is 0.1 m above the ground, so it doesn't scrape
            // along it.
            pusher.Transform.Position = new Vector3(-3, 0.6f, 0);
            pusher.AddComponent<RigidBody>().isKinematic = true;
            pusher.AddComponent<BoxCollider>().size = new Vector3(1, 1, 3);
            var c = g.Scenes.CreateObject("Crate");
            c.Transform.Position = new Vector3(0, 0.5f, 0);
            crate = c.AddComponent<RigidBody>();
            crate.mass = 50;
            c.AddComponent<BoxCollider>();
        });
        scene.Run(0.5f);
        // Moves 180 × 0.02 = 3.6 m, from X -3 to 0.6, at 1.2 m/s with 60 frames a second. The
        // transform is written before each frame so that the step sees the new position.
        for (int i = 0; i < 180; i++) { pusher!.Transform.Position += new Vector3(0.02f, 0, 0); scene.Host.Frame(); }
        Assert.True(crate!.Transform.Position.X > 0.5f, $"the crate is at {crate.Transform.Position}");
        // The crate must still be in front, which rules out the block having passed through it.
        Assert.True(crate.Transform.Position.X > pusher!.Transform.Position.X);
    }
}

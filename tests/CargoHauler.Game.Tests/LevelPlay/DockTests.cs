using System.Globalization;
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>
/// A loading dock is won by the trailer's tail alone: the truck backed into it on its own (with the dock's target
/// shown and nothing else left to reach) does not take it, nor does a truck that couples its trailer and drives in
/// nose first. Each rig is set down in the dock and driven with the keys until it meets the platform.
/// </summary>
public sealed class DockTests
{
    /// <summary>The dock's far end (the bumpers' face, on the ground) and the way into the dock, from its target.</summary>
    static (Vector3 Face, Vector3 Into) Dock(SceneObject target)
    {
        var zone = target.GetComponent<BoxCollider>()!;
        var t = target.Transform;
        // The zone ends 15 cm short of the bumpers and is 2 m deep.
        var face = t.TransformPoint(new Vector3(0f, 0f, zone.center.Z - zone.size.Z / 2f - 0.15f));
        var into = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        return (new Vector3(face.X, 0f, face.Z), into);
    }

    static Quaternion Facing(Vector3 direction) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Z));

    [Theory]
    [InlineData(12, false)]
    [InlineData(14, false)]
    [InlineData(15, false)]
    [InlineData(12, true)]
    [InlineData(14, true)]
    [InlineData(15, true)]
    public void The_truck_in_the_dock_does_not_win_it(int n, bool coupledNoseFirst)
    {
        using var host = TestContent.Host(RuntimePlatform.Desktop);
        host.Start(LevelScenes.Level(n));
        host.Frames(5);
        var scenes = host.Game.Scenes;
        var level = scenes.FindComponent<LevelManager>()!;
        var shared = LevelManager.ClassWide.Of(host.Game);
        var truck = scenes.Find("Truck")!;
        var hitch = truck.GetComponent<TrailerHitch>()!;
        var target = scenes.FindIncludingInactive("gec 1")!;
        Assert.True(target.GetComponent<BoxCollider>()!.triggeredBy is not null, $"level_{n}: its target is not a dock's");
        var (face, into) = Dock(target);
        var trailerBody = scenes.Find("Trailer")!.GetComponent<RigidBody>()!;
        var truckBody = truck.GetComponent<RigidBody>()!;
        var shape = RigGeometry.Measure(truck);

        if (coupledNoseFirst)
        {
            // The truck's front 3 m short of the bumpers, its trailer behind it with the kingpin a metre off the fifth wheel.
            var root = face - into * (3f - shape.Front);
            truckBody.Teleport(root, Facing(into));
            trailerBody.Teleport(root - into * (hitch.fifthWheel.Z + 1f), Facing(into));
        }
        else
        {
            // Only the dock's target left, as once the trailer is on, and the truck alone backing in from 1.5 m out.
            scenes.FindIncludingInactive("Parking Targets")!.SetActive(true);
            scenes.Destroy(scenes.Find("Kingpin Marker")!);
            truckBody.Teleport(face - into * (1.5f + shape.Rear), Facing(-into));
            // The trailer well out of the way.
            trailerBody.Teleport(face - into * 60f, trailerBody.Transform.Rotation);
        }
        host.Frames(30);
        Assert.Equal(1, scenes.CountWithTag(arabacarpma.Target));

        // Back slowly (under walking pace, so that the fifth wheel takes the kingpin), then in the dock's direction.
        var key = Key.S;
        host.Input.KeyDown(key);
        float nearest = float.MaxValue;
        for (int frame = 0; frame < 60 * 40 && !shared.gameEnded; frame++)
        {
            if (coupledNoseFirst && key == Key.S && hitch.IsCoupled)
            {
                host.Input.KeyUp(key);
                host.Frames(60);
                key = Key.W;
                host.Input.KeyDown(key);
            }
            float speed = MathF.Abs(truck.GetComponent<MobileCarController>()!.Speed);
            if (key == Key.S && coupledNoseFirst) { if (speed > 1.1f) host.Input.KeyUp(key); else host.Input.KeyDown(key); }
            // The end of the truck that leads into the dock.
            var end = truck.Transform.TransformPoint(new Vector3(0f, 0f, coupledNoseFirst ? shape.Front : shape.Rear));
            nearest = MathF.Min(nearest, Vector3.Dot(face - end, into));
            host.Frame();
        }

        string where = string.Create(CultureInfo.InvariantCulture,
            $"level_{n}: \"{level.resultLabel.text}\" after {host.Game.Time.Time:F1} s, the truck's end {nearest:F2} m short of the bumpers");
        Assert.True(nearest < 0.5f, $"{where}: the truck never reached the dock's far end");
        if (coupledNoseFirst) Assert.True(hitch.IsCoupled, $"{where}: the trailer did not couple");
        Assert.Equal(0, level.Stars);
        Assert.False(target.Destroyed, where);
        Assert.Equal(1, scenes.CountWithTag(arabacarpma.Target));
    }
}

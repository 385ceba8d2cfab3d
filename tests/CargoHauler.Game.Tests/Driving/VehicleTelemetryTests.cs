/*
 * Checks the numbers the truck publishes against the live objects they describe. The constructor
 * writes a small content folder with the truck and trailer prefabs and three scenes: one with the
 * trailer out of reach, one with it straight behind the truck, and one with only the ground. A
 * test starts a headless host on a scene, sets the inputs of the scripted controller, lets frames
 * run and then reads the telemetry by key. Inputs take effect only through the frames run after
 * them, so the order of setting, running and reading matters.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The truck's telemetry, published for any scene with a car controller: the prefab truck and trailer on a
/// flat lot, driven by script.</summary>
public sealed class VehicleTelemetryTests : IDisposable
{
    readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("cargohauler-telemetry-");

    public VehicleTelemetryTests()
    {
        var prefabs = _content.CreateSubdirectory("prefabs");
        foreach (var name in new[] { "truck", "trailer" })
            File.Copy(Path.Combine(TestContent.Root, "prefabs", name + ".json"), Path.Combine(prefabs.FullName, name + ".json"));
        var scenes = _content.CreateSubdirectory("scenes");
        // The box is 1 high and sits half a unit below zero, which puts its top at y = 0, the
        // height at which the scenes place the truck and trailer.
        const string ground = """{ "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [400, 1, 400], "material": "track" } ] }""";
        // With two dollar signs only double braces insert a value, so the single braces stay plain
        // JSON. The trailer stands 60 to the side, too far to couple, and the truck's turn of 30
        // degrees gives the heading a value other than zero to check.
        File.WriteAllText(Path.Combine(scenes.FullName, "lot.json"), $$"""
            { "objects": [ {{ground}},
              { "name": "Truck", "prefab": "truck", "position": [0, 0, 20], "rotation": [0, 30, 0], "components": [ { "type": "ScriptedCarController" } ] },
              { "name": "Trailer", "prefab": "trailer", "position": [60, 0, 28] } ] }
            """);
        // Truck and trailer share x = 0 and neither is turned, so reversing without steering
        // brings the truck under the trailer.
        File.WriteAllText(Path.Combine(scenes.FullName, "yard.json"), $$"""
            { "objects": [ {{ground}},
              { "name": "Truck", "prefab": "truck", "position": [0, 0, 20], "components": [ { "type": "ScriptedCarController" } ] },
              { "name": "Trailer", "prefab": "trailer", "position": [0, 0, 28] } ] }
            """);
        File.WriteAllText(Path.Combine(scenes.FullName, "empty.json"), $$"""{ "objects": [ {{ground}} ] }""");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so a test deletes only its own folder, after its
    /// host has been disposed.
    /// </summary>
    public void Dispose() => _content.Delete(recursive: true);

    HeadlessHost Host(string scene) =>
        new HeadlessHost(new JsonSceneSource(Path.Combine(_content.FullName, "scenes"), GameSetup.ComponentAssemblies),
            configure: GameSetup.Configure).Start(scene);

    [Fact]
    public void A_driven_truck_publishes_its_pose_speed_gear_engine_and_inputs()
    {
        using var host = Host("lot");
        var t = host.Game.Telemetry;
        var truck = host.Game.Scenes.Find("Truck")!;
        var car = truck.GetComponent<ScriptedCarController>()!;
        var drive = truck.GetComponent<Drivetrain>()!;
        host.RunFor(1);

        // A whole number as the last argument means decimal places, a fraction such as the 0.5
        // below means a tolerance.
        Assert.Equal(30, t.Number(VehicleTelemetry.Heading), 1);
        Assert.Equal(0, t.Number(VehicleTelemetry.SpeedKmh), 0.5);
        Assert.Equal(1, t.Number(VehicleTelemetry.NeutralGear));
        Assert.InRange(t.Number(VehicleTelemetry.Rpm), drive.idleRpm * 0.8, drive.idleRpm * 1.2);
        Assert.Equal(0, t.Number(VehicleTelemetry.TrailerCoupled));
        // Zero would be a valid position or angle, so NaN marks that there is no trailer to
        // measure.
        Assert.True(double.IsNaN(t.Number(VehicleTelemetry.TrailerX)) && double.IsNaN(t.Number(VehicleTelemetry.HitchAngle)));

        car.throttle = 1; car.steer = 1; car.handbrake = 0;
        host.RunFor(3);
        var p = truck.Transform.Position;
        // No tolerance here: cast back to float, the numbers must be the transform's own, so they
        // have to be published after the frame's last movement.
        Assert.Equal((p.X, p.Y, p.Z), ((float)t.Number(VehicleTelemetry.X), (float)t.Number(VehicleTelemetry.Y), (float)t.Number(VehicleTelemetry.Z)));
        Assert.True(t.Number(VehicleTelemetry.SpeedKmh) > 10, $"speed {t.Number(VehicleTelemetry.SpeedKmh)} km/h");
        // The drivetrain gives metres per second: 10 m/s is published as 36 km/h.
        Assert.Equal(drive.VehicleSpeed * 3.6, t.Number(VehicleTelemetry.SpeedKmh), 3);
        // Full right lock, driving forward, turns the truck clockwise seen from above: its heading falls.
        Assert.True(t.Number(VehicleTelemetry.Heading) < 20, $"heading {t.Number(VehicleTelemetry.Heading)}");
        // Gear 1 is neutral and 0 reverse, so the forward gears start at 2.
        Assert.True(t.Number(VehicleTelemetry.Gear) > 1);
        Assert.True(t.Number(VehicleTelemetry.Rpm) > drive.idleRpm);
        // Traction control may trim the throttle a little: the applied one is published.
        Assert.Equal((car.AppliedThrottle, 0.0), (t.Number(VehicleTelemetry.Throttle), t.Number(VehicleTelemetry.Brake)));
        Assert.InRange(t.Number(VehicleTelemetry.Throttle), 0.8, 1);
        Assert.Equal(1, t.Number(VehicleTelemetry.Steering), 3);
        Assert.Equal(drive.Clutch.Position, t.Number(VehicleTelemetry.Clutch), 3);

        car.throttle = 0; car.brake = 1; car.steer = 0; car.handbrake = 1;
        // Three frames are enough for the pedals and handbrake to arrive, yet too few for the
        // steering to get from full lock back to the middle.
        host.Frames(3);
        Assert.Equal((0.0, 1.0, 1.0), (t.Number(VehicleTelemetry.Throttle), t.Number(VehicleTelemetry.Brake), t.Number(VehicleTelemetry.Handbrake)));
        Assert.True(t.Number(VehicleTelemetry.Steering) is > 0 and < 1, "the steering follows the input at its own rate");
        Assert.Equal(car.AntiLockActive ? 1 : 0, t.Number(VehicleTelemetry.AntiLockLight));
    }

    [Fact]
    public void A_coupled_trailer_adds_its_position_and_the_hitch_angle_and_the_keys_go_with_the_scene()
    {
        using var host = Host("yard");
        var t = host.Game.Telemetry;
        var truck = host.Game.Scenes.Find("Truck")!;
        var trailer = host.Game.Scenes.Find("Trailer")!.GetComponent<Trailer>()!;
        var car = truck.GetComponent<ScriptedCarController>()!;
        var drive = truck.GetComponent<Drivetrain>()!;
        host.RunFor(1);
        // Reverse at walking pace under the trailer (in reverse the brake pedal drives).
        car.requestGear = true; car.gear = 0;
        // The pedal is pressed only below 0.8 m/s, which holds the truck at a crawl. The limit of
        // 1200 frames ends the loop if the two never meet, and the check after it then fails.
        for (int i = 0; i < 60 * 20 && !trailer.IsCoupled; i++)
        {
            car.brake = MathF.Abs(drive.VehicleSpeed) < 0.8f ? 1 : 0;
            host.Frame();
        }
        Assert.True(trailer.IsCoupled);
        car.brake = 0; car.gear = 2; car.throttle = 1; car.steer = -1;
        host.RunFor(3);

        Assert.Equal(1, t.Number(VehicleTelemetry.TrailerCoupled));
        var tp = trailer.Transform.Position;
        Assert.Equal((tp.X, tp.Y, tp.Z), ((float)t.Number(VehicleTelemetry.TrailerX), (float)t.Number(VehicleTelemetry.TrailerY), (float)t.Number(VehicleTelemetry.TrailerZ)));
        // Pulling away on full left lock folds the trailer towards the truck's right.
        Assert.True(t.Number(VehicleTelemetry.HitchAngle) < -2, $"hitch angle {t.Number(VehicleTelemetry.HitchAngle)}");
        Assert.Equal(trailer.ArticulationAngle, t.Number(VehicleTelemetry.HitchAngle), 3);

        // The telemetry object was fetched before the change and outlives the scene. Two frames
        // let the requested scene take over; it has no car controller, so nothing publishes the
        // keys again.
        host.Game.Scenes.Request("empty");
        host.Frame();
        host.Frame();
        Assert.Equal(0, t.Count);
    }
}

using CargoHauler.Engine;
using CargoHauler.Game.Demo;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests;

/// <summary>The drive yard end to end, headless: prefab truck and trailer from scene files, keyboard driving,
/// contacts with the target zone and the walls.</summary>
public sealed class DriveDemoTests
{
    [Fact]
    public void Holding_W_drives_the_truck_into_the_target_zone_and_the_wall()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var truck = host.Game.Scenes.Find("Truck")!;
        var hud = host.Game.Scenes.FindComponent<DemoDriveHud>()!;
        host.RunFor(2);
        float startZ = truck.Transform.Position.Z;
        Assert.Equal(0f, truck.GetComponent<Drivetrain>()!.VehicleSpeed, 1);

        host.Input.KeyDown(Key.W);
        var seen = new HashSet<string>();
        for (int i = 0; i < 60 * 20 && !seen.Contains("duvar"); i++)
        {
            host.Frame();
            seen.Add(hud.LastContact);
        }
        Assert.True(startZ - truck.Transform.Position.Z > 50f, $"the truck only got to z = {truck.Transform.Position.Z}");
        Assert.Contains("gec", seen);
        Assert.Contains("duvar", seen);
    }

    [Fact]
    public void Reversing_under_the_parked_trailer_couples_it()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var trailer = host.Game.Scenes.Find("Trailer")!.GetComponent<Trailer>()!;
        host.RunFor(2);
        Assert.False(trailer.IsCoupled);
        // Brake at a standstill selects reverse, then the brake pedal drives; pulse it to stay at walking pace.
        var drivetrain = host.Game.Scenes.Find("Truck")!.GetComponent<Drivetrain>()!;
        for (int i = 0; i < 60 * 20 && !trailer.IsCoupled; i++)
        {
            if (MathF.Abs(drivetrain.VehicleSpeed) < 0.8f) host.Input.KeyDown(Key.S); else host.Input.KeyUp(Key.S);
            host.Frame();
        }
        host.Input.KeyUp(Key.S);
        Assert.True(trailer.IsCoupled);
    }
}

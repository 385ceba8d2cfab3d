/*
 * Covers the path from the scripted driver's fields through the car controller to the drivetrain:
 * gear targets, pedal and steering values, and how often they are asked for. Most tests start from
 * ManualTruck, where gear changes are left to the driver; the automatic case builds its own truck.
 * Host.Frame steps a single frame where the first reaction matters, and scene.Run passes longer
 * times.
 */
using System.Numerics;

namespace CargoHauler.Physics.Tests;

/// <summary>How the car controller treats the inputs and the target gear it asks for each frame.</summary>
public class TargetGearTests
{
    /// <summary>
    /// Automatic reverse is switched off along with automatic shifting, so the gear stays in
    /// neutral until a test asks for another. The caller owns the returned scene and must dispose
    /// it.
    /// </summary>
    static (PhysicsScene Scene, TruckParts Truck) ManualTruck()
    {
        TruckParts? truck = null;
        var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 200));
            truck = Build.Truck(g, Vector3.Zero);
            truck.Drivetrain.transmission = Transmission.Manual;
            truck.Drivetrain.automaticReverse = false;
        });
        scene.Run(0.5f);
        return (scene, truck!);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_target_outside_the_gear_list_is_ignored(int target)
    {
        var (scene, truck) = ManualTruck();
        using var _ = scene;
        var driver = truck.Driver();
        // Without this flag the scripted driver answers with the current gear, and the case would
        // pass without trying the target.
        driver.requestGear = true;
        driver.gear = target;
        scene.Run(1);
        Assert.False(truck.Drivetrain.IsChangingGear);
        Assert.Equal(truck.Drivetrain.NeutralGear, truck.Drivetrain.Gear);
    }

    [Fact]
    public void A_target_starts_a_change_that_takes_time_and_later_targets_wait_for_it()
    {
        var (scene, truck) = ManualTruck();
        using var _ = scene;
        var driver = truck.Driver();
        var dt = truck.Drivetrain;
        driver.requestGear = true;
        driver.gear = dt.NeutralGear + 1;
        // One frame is enough to begin the change: the clutch is open, while Gear still shows the
        // old value.
        scene.Host.Frame();
        Assert.True(dt.IsChangingGear);
        Assert.Equal(dt.NeutralGear, dt.Gear);
        Assert.Equal(0f, dt.Clutch.Position);

        driver.gear = dt.NeutralGear + 3; // asked for during the change: ignored
        // The two runs sample either side of the end of the change, at about 0.8 and 1.2 times the
        // shift time.
        scene.Run(dt.shiftTime * 0.8f);
        Assert.Equal(dt.NeutralGear, dt.Gear);
        scene.Run(dt.shiftTime * 0.4f);
        // The higher target is still being asked for here, but 0.2 of a shift time is too short to
        // finish another change.
        Assert.Equal(dt.NeutralGear + 1, dt.Gear);

        // The same target again asks for nothing; a new one starts the next change.
        driver.gear = dt.Gear;
        scene.Run(1);
        Assert.False(dt.IsChangingGear);
        // Goes straight to the lowest index, past neutral, with time for a single change.
        driver.gear = 0;
        scene.Run(dt.shiftTime + 0.1f);
        Assert.Equal(0, dt.Gear);
    }

    [Fact]
    public void Asking_for_the_current_gear_leaves_the_automatic_shifting_alone()
    {
        TruckParts? truck = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 600), centre: new Vector3(0, 0, -250));
            truck = Build.Truck(g, Vector3.Zero);
        });
        var driver = truck!.Driver();
        driver.throttle = 1; // the scripted driver answers with the current gear
        scene.Run(8);
        Assert.True(truck!.Drivetrain.Gear >= truck.Drivetrain.NeutralGear + 3);
    }

    [Fact]
    public void Inputs_are_asked_for_once_per_frame_even_while_paused()
    {
        var (scene, truck) = ManualTruck();
        using var _ = scene;
        var driver = (ScriptedCarController)truck.Controller;
        int before = driver.InputCalls;
        scene.Host.Frames(10);
        scene.Game.Time.TimeScale = 0;
        scene.Host.Frames(5);
        // Ten running frames and five paused ones make 15, so the count follows host frames and
        // not simulated time.
        Assert.Equal(before + 15, driver.InputCalls);
    }

    [Fact]
    public void Inputs_out_of_range_are_clamped()
    {
        var (scene, truck) = ManualTruck();
        using var _ = scene;
        var driver = truck.Driver();
        // Expected results are 3 to 1, -1 to 0, -7 to -1 and NaN to 0. NaN is a case of its own,
        // since Math.Clamp would hand it back unchanged.
        driver.throttle = 3; driver.brake = -1; driver.steer = -7; driver.handbrake = float.NaN;
        scene.Host.Frame();
        Assert.Equal((1f, 0f, -1f, 0f), (driver.ThrottleInput, driver.BrakeInput, driver.SteerInput, driver.HandbrakeInput));
    }
}

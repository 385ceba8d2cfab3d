/*
 * Parks a truck under varied conditions, lets it settle, and measures how far it creeps in a
 * simulated minute. The cases combine a coupled trailer, level or sloping ground, handbrake use
 * and reverse gear. Truck and trailer must each end within a millimetre of where they settled.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace CargoHauler.Physics.Tests;

/// <summary>A parked truck, alone or with its trailer coupled, stays where it stopped.</summary>
public class ParkingTests(ITestOutputHelper output)
{
    public enum Handbrake { Off, On, PulledAndReleased }

    [Theory]
    [InlineData(false, 0.1f, Handbrake.On, false)]
    [InlineData(false, 0f, Handbrake.PulledAndReleased, true)]
    [InlineData(true, 0f, Handbrake.Off, false)]
    [InlineData(true, 0f, Handbrake.On, false)]
    [InlineData(true, 0f, Handbrake.PulledAndReleased, false)]
    [InlineData(true, 0f, Handbrake.Off, true)]
    [InlineData(true, 0.1f, Handbrake.On, false)]
    public void Stays_within_a_millimetre_for_a_minute(bool coupled, float grade, Handbrake handbrake, bool reverseGear)
    {
        TruckParts? built = null;
        TrailerParts? trailer = null;
        using var scene = new PhysicsScene(g =>
        {
            // Grade is rise over run, so 0.1 tilts the truck by atan(0.1), about 5.7 degrees, to
            // match the slope it stands on.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(grade));
            if (grade == 0) ColliderFactory.Ground(g, new Vector2(100, 100));
            else ColliderFactory.Slope(g, "Hill", Vector3.Zero, new Vector2(60, 120), grade);
            built = Build.Truck(g, new Vector3(0, 0.05f, 0));
            built.Root.Transform.Rotation = tilt;
            if (coupled) trailer = VehicleFactory.CreateTrailerOn(g, built);
        });
        var truck = built!;
        var driver = truck.Driver();
        // PulledAndReleased also starts with the handbrake off; the loop below works it.
        driver.handbrake = handbrake == Handbrake.On ? 1 : 0;
        if (reverseGear) { driver.requestGear = true; driver.gear = truck.Drivetrain.NeutralGear - 1; }
        scene.Run(3); // settle on the springs
        // Makes sure that the case is really set up before measuring: a trailer that failed to
        // couple or a gear that was not engaged would test something else.
        Assert.Equal(coupled, truck.Hitch.IsCoupled);
        Assert.Equal(reverseGear, truck.Drivetrain.Gear < truck.Drivetrain.NeutralGear);

        // Recorded after settling, so the drop from 5 cm up isn't counted as movement.
        var truckStart = truck.Root.Transform.Position;
        var trailerStart = trailer?.Root.Transform.Position ?? default;
        for (int second = 0; second < 60; second++)
        {
            // Switches every ten seconds, beginning released: seconds 0 to 9 are off, 10 to 19 on,
            // and second 25 gives 2 % 2 = 0, off again.
            if (handbrake == Handbrake.PulledAndReleased) driver.handbrake = second / 10 % 2 == 1 ? 1 : 0;
            scene.Run(1);
        }
        float truckMoved = Vector3.Distance(truckStart, truck.Root.Transform.Position);
        float trailerMoved = trailer is null ? 0 : Vector3.Distance(trailerStart, trailer.Root.Transform.Position);
        output.WriteLine($"parked {(coupled ? "rig" : "truck")}, grade {grade:P0}, handbrake {handbrake}, {(reverseGear ? "reverse" : "forward")} gear: " +
            $"truck moved {truckMoved * 1000:F3} mm, trailer {trailerMoved * 1000:F3} mm in 60 s");
        Assert.True(truckMoved < 0.001f, $"the truck moved {truckMoved * 1000:F2} mm");
        Assert.True(trailerMoved < 0.001f, $"the trailer moved {trailerMoved * 1000:F2} mm");
    }
}

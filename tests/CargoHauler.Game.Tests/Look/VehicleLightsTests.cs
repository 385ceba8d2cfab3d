/*
 * Runs the demo_drive scene on a headless host, presses keys as a player would, and compares the
 * lamps' colours and the VehicleLights flags with what the truck is doing. Each test makes its own
 * Yard, which starts the host and ends it on disposal. Within a test the truck's speed, gear and
 * held keys carry over from step to step, so the steps cannot be reordered. A lamp is judged by
 * the colour of its MeshRenderer, either against the colour set on VehicleLights or through Lit.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Look;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Look;

/// <summary>The prefab truck's and trailer's lamps in the drive yard, driven with the keys.</summary>
public sealed class VehicleLightsTests
{
    /// <summary>
    /// Owns the host and looks the objects up again by name at each access, so a renamed object or
    /// lamp shows up as a null reference in the test that asks for it.
    /// </summary>
    sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host = TestContent.Host().Start("demo_drive");
        public SceneObject Truck => Host.Game.Scenes.Find("Truck")!;
        public SceneObject Trailer => Host.Game.Scenes.Find("Trailer")!;
        public VehicleLights Lights => Truck.GetComponent<VehicleLights>()!;
        public Drivetrain Drivetrain => Truck.GetComponent<Drivetrain>()!;
        public MeshRenderer Lamp(SceneObject vehicle, string name) => vehicle.FindChild(name)!.GetComponent<MeshRenderer>()!;
        public void Dispose() => Host.Dispose();

        /// <summary>Holds keys for a while, then lets them go.</summary>
        public void Hold(float seconds, params Key[] keys)
        {
            // The keys go down together before the time runs and come up after its last frame, so
            // what a caller reads straight afterwards is still the state with the keys held.
            foreach (var k in keys) Host.Input.KeyDown(k);
            Host.RunFor(seconds);
            foreach (var k in keys) Host.Input.KeyUp(k);
        }
    }

    /// <summary>
    /// Lit means brighter than full white in at least one channel: (1, 1, 1) is not lit, (1.2, 0,
    /// 0) is.
    /// </summary>
    static bool Lit(Color c) => c.R > 1 || c.G > 1 || c.B > 1;

    [Fact]
    public void Brake_lamps_light_with_the_service_brake_and_reversing_lamps_in_reverse_where_the_throttle_brakes()
    {
        using var yard = new Yard();
        var lights = yard.Lights;
        var tail = yard.Lamp(yard.Truck, VehicleLights.TailLightsName);
        var tailGlow = yard.Lamp(yard.Truck, VehicleLights.TailLightsName + " Glow");
        var reversing = yard.Lamp(yard.Truck, VehicleLights.ReversingLightsName);
        yard.Host.RunFor(1);
        // Standing with the lamps on: headlamps and tail lamps lit, the tail lamps dimmer than braking.
        Assert.True(Lit(yard.Lamp(yard.Truck, VehicleLights.HeadlightsName).color));
        Assert.Equal(lights.tailOn, tail.color);
        Assert.False(tailGlow.Enabled);
        Assert.False(lights.Braking);

        yard.Hold(3, Key.W);
        Assert.False(lights.Braking);
        // S brakes only while the truck rolls forward, so the time is kept short and the speed
        // check proves it has not stopped yet.
        yard.Host.Input.KeyDown(Key.S);
        yard.Host.RunFor(0.3f);
        Assert.True(yard.Drivetrain.VehicleSpeed > 2f);
        Assert.True(lights.Braking);
        Assert.Equal(lights.brakeOn, tail.color);
        Assert.True(tailGlow.Enabled);
        Assert.Equal(lights.reversingOff, reversing.color);

        // Held at a standstill the brake selects reverse and then drives backwards: reversing lamps, no brake lamps.
        for (int i = 0; i < 60 * 8 && yard.Drivetrain.VehicleSpeed > -1f; i++) yard.Host.Frame();
        // S has stayed down since the braking step. The loop gives up after 480 frames, so a truck
        // that never backs away fails here instead of hanging. Gears numbered below NeutralGear
        // are the reverse ones.
        Assert.True(yard.Drivetrain.Gear < yard.Drivetrain.NeutralGear);
        Assert.True(lights.Reversing);
        Assert.Equal(lights.reversingOn, reversing.color);
        Assert.False(lights.Braking);
        Assert.Equal(lights.tailOn, tail.color);
        // Going backwards the throttle pedal brakes, and the brake lamps say so.
        yard.Host.Input.KeyUp(Key.S);
        yard.Host.Input.KeyDown(Key.W);
        // Short enough that the truck is still rolling backwards in reverse, which is why both the
        // brake and the reversing lamps are expected.
        yard.Host.RunFor(0.2f);
        Assert.True(lights.Braking);
        Assert.Equal(lights.brakeOn, tail.color);
        Assert.True(lights.Reversing);
        Assert.True(tailGlow.Enabled);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    public void The_indicators_blink_on_the_side_the_wheel_is_turned_far_and_stop_when_it_comes_back(Key key, int side)
    {
        using var yard = new Yard();
        var lights = yard.Lights;
        var own = yard.Lamp(yard.Truck, side < 0 ? VehicleLights.LeftIndicatorsName : VehicleLights.RightIndicatorsName);
        var other = yard.Lamp(yard.Truck, side < 0 ? VehicleLights.RightIndicatorsName : VehicleLights.LeftIndicatorsName);
        yard.Host.RunFor(0.5f);
        yard.Host.Input.KeyDown(key);
        // A little turn does not blink; a far one does.
        var car = yard.Truck.GetComponent<CarController>()!;
        // Steering builds up over several frames. Stopping at the first frame that reaches 0.5
        // catches it between straight ahead and the point where blinking starts; the upper bound
        // of 0.6 proves one frame does not jump past it.
        for (int i = 0; i < 60 && MathF.Abs(car.Steering) < 0.5f; i++) yard.Host.Frame();
        Assert.InRange(MathF.Abs(car.Steering), 0.5f, 0.6f);
        Assert.Equal(0, lights.Indicating);
        yard.Host.RunFor(0.3f);
        Assert.Equal(side, lights.Indicating);

        int litFrames = 0, darkFrames = 0, changes = 0;
        // Starts from the lamp's present state, so the first frame counts as a change only if the
        // lamp really switched.
        bool was = Lit(own.color);
        for (int i = 0; i < 120; i++)
        {
            yard.Host.Frame();
            bool lit = Lit(own.color);
            if (lit) litFrames++; else darkFrames++;
            if (lit != was) changes++;
            was = lit;
            Assert.False(Lit(other.color));
        }
        // Two seconds at 1.5 blinks a second: about half the time lit, on and off three times each.
        Assert.InRange(litFrames, 45, 75);
        // Three blinks are three switches on and three off, six in all; one more or less is
        // allowed because counting starts at no fixed point of a blink.
        Assert.InRange(changes, 5, 7);

        yard.Host.Input.KeyUp(key);
        yard.Host.RunFor(1);
        Assert.Equal(0, lights.Indicating);
        Assert.False(Lit(own.color));
    }

    [Fact]
    public void A_trailer_standing_alone_is_dark_and_once_coupled_its_lamps_follow_the_truck()
    {
        using var yard = new Yard();
        var trailerLights = yard.Trailer.GetComponent<VehicleLights>()!;
        var tail = yard.Lamp(yard.Trailer, VehicleLights.TailLightsName);
        var reversing = yard.Lamp(yard.Trailer, VehicleLights.ReversingLightsName);
        yard.Host.RunFor(2);
        Assert.Null(trailerLights.Driver);
        Assert.Equal(trailerLights.tailOff, tail.color);
        Assert.False(Lit(yard.Lamp(yard.Trailer, VehicleLights.MarkerLightsName).color));

        // Reverse at walking pace under the trailer (in reverse the brake pedal drives).
        var trailer = yard.Trailer.GetComponent<Trailer>()!;
        // S is pressed only below 0.8 and released above it, which holds the truck at a creep. The
        // loop ends at coupling or after 1200 frames, and the check after it tells the two apart.
        for (int i = 0; i < 60 * 20 && !trailer.IsCoupled; i++)
        {
            if (MathF.Abs(yard.Drivetrain.VehicleSpeed) < 0.8f) yard.Host.Input.KeyDown(Key.S); else yard.Host.Input.KeyUp(Key.S);
            yard.Host.Frame();
        }
        Assert.True(trailer.IsCoupled);
        // The loop may end with S up or down, so it is pressed again to be sure the truck is being
        // driven backwards. One frame then lets the trailer's lamps follow it.
        yard.Host.Input.KeyDown(Key.S);
        yard.Host.Frame();
        Assert.Same(yard.Truck.GetComponent<CarController>(), trailerLights.Driver);
        Assert.True(trailerLights.Reversing);
        Assert.Equal(trailerLights.reversingOn, reversing.color);
        Assert.True(Lit(yard.Lamp(yard.Trailer, VehicleLights.MarkerLightsName).color));
        yard.Host.Input.KeyUp(Key.S);
        // Pull away with it, then brake.
        yard.Hold(3, Key.W);
        Assert.False(trailerLights.Braking);
        Assert.Equal(trailerLights.tailOn, tail.color);
        yard.Host.Input.KeyDown(Key.S);
        yard.Host.RunFor(0.2f);
        Assert.True(trailerLights.Braking);
        Assert.Equal(trailerLights.brakeOn, tail.color);
    }
}

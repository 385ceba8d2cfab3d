/*
 * Puts simulated fingers on the truck's on-screen buttons frame by frame and checks the inputs the
 * controller took, the gear it asked for and the alpha of the buttons. Steering takes another
 * path: the controller parses the label's text and divides it by -500, and text it cannot parse
 * holds back the whole frame's input, not just the steering. All tests but the last leave the
 * wheel out and write the label themselves where they need it. The last one runs wheel, pedal and
 * physics together, from finger to moving truck.
 */
using System.Globalization;
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The touch pedals and gear buttons: what several fingers give the truck, the buttons' looks, and the
/// steering read from the label.</summary>
public sealed class PedalTests
{
    /// <summary>
    /// Any other character, such as the dot in the finger specs, lands beside the buttons.
    /// </summary>
    static Vector2 Where(DrivingRig rig, char button) => button switch
    {
        'T' => DrivingRig.Centre(rig.Throttle),
        'B' => DrivingRig.Centre(rig.Brake),
        'H' => DrivingRig.Centre(rig.Handbrake),
        'U' => DrivingRig.Centre(rig.GearUp),
        'D' => DrivingRig.Centre(rig.GearDown),
        _ => DrivingRig.Beside,
    };

    /// <summary>Touches from "Tb Bs": button (T throttle, B brake, H handbrake, U gear up, D gear down, . beside)
    /// and phase (b began, m moved, s stationary, e ended, c cancelled), each its own finger.</summary>
    static Touch[] Fingers(DrivingRig rig, string spec) =>
        spec.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((f, i) => new Touch(10 + i, Where(rig, f[0]), DrivingRig.Phase(f[1]))).ToArray();

    /// <summary>
    /// Pedals count a finger in any phase but ended, so a cancelled one still presses. Gear buttons
    /// count only a finger that has just begun, which is why "Us" neither shifts nor looks pressed.
    /// Up and down in one frame cancel out, +1 - 1 = 0, though both look pressed, and two fingers
    /// on gear up still give a single step.
    /// </summary>
    [Theory]
    [InlineData("no finger", "", 0, 0, 0, 0, "")]
    [InlineData("throttle and brake together", "Ts Bm", 1, 1, 0, 0, "TB")]
    [InlineData("a finger landing on a pedal", "Tb", 1, 0, 0, 0, "T")]
    [InlineData("a cancelled finger still presses", "Hc", 0, 0, 1, 0, "H")]
    [InlineData("a lifting finger releases", "Te He", 0, 0, 0, 0, "")]
    [InlineData("a tap on gear up", "Ub", 0, 0, 0, 1, "U")]
    [InlineData("a tap on gear down", "Db", 0, 0, 0, -1, "D")]
    [InlineData("gear up and down in one frame", "Ub Db", 0, 0, 0, 0, "UD")]
    [InlineData("two fingers tap gear up at once", "Ub Ub", 0, 0, 0, 1, "U")]
    [InlineData("a finger resting on gear up", "Us", 0, 0, 0, 0, "")]
    [InlineData("a finger beside every button", ".b .s", 0, 0, 0, 0, "")]
    public void Fingers_give_full_pedals_one_gear_a_tap_and_the_pressed_look(string name, string fingers,
        float throttle, float brake, float handbrake, int gearStep, string pressed)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        // Read before the frame, since the expected target is relative to the gear the truck was
        // in when the tap came.
        int gear = rig.Drivetrain.Gear;
        rig.Frame(Fingers(rig, fingers));

        // What the controller took for this frame, and what it asked of the gearbox.
        Assert.Equal((throttle, brake, handbrake), (rig.Car.ThrottleInput, rig.Car.BrakeInput, rig.Car.HandbrakeInput));
        Assert.Equal(gear + gearStep, rig.Drivetrain.TargetGear);
        Assert.Equal(gear + gearStep, rig.Ask().TargetGear);

        var buttons = new[] { ('T', rig.Throttle), ('B', rig.Brake), ('H', rig.Handbrake), ('U', rig.GearUp), ('D', rig.GearDown) };
        foreach (var (key, button) in buttons)
        {
            var c = button.texture!.color;
            // Pressing lowers the alpha from 0.3 to 0.2 and must leave the red, green and blue of
            // the tint alone.
            Assert.Equal(pressed.Contains(key) ? 0.2f : 0.3f, c.A);
            Assert.Equal((1f, 0.5f, 0.25f), (c.R, c.G, c.B));
        }
    }

    [Fact]
    public void A_finger_that_slides_onto_a_pedal_presses_it_from_that_frame_and_off_it_releases_it()
    {
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        var throttle = DrivingRig.Centre(rig.Throttle);
        // The finger begins 200 pixels to the left of the pedal, so the later press comes from
        // where the finger is now and not from where it landed.
        rig.Frame(new Touch(1, throttle - new Vector2(200, 0), TouchPhase.Began));
        Assert.Equal(0f, rig.Car.ThrottleInput);
        rig.Frame(new Touch(1, throttle, TouchPhase.Moved));
        Assert.Equal(1f, rig.Car.ThrottleInput);
        Assert.Equal(0.2f, rig.Throttle.texture!.color.A);
        rig.Frame(new Touch(1, throttle - new Vector2(0, 200), TouchPhase.Moved));
        Assert.Equal(0f, rig.Car.ThrottleInput);
        Assert.Equal(0.3f, rig.Throttle.texture.color.A);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gear_beyond_either_end_of_the_list_is_asked_for_and_the_gearbox_ignores_it(bool top)
    {
        using var rig = new DrivingRig(new RigOptions
        {
            Wheel = false,
            Extra = r => r.Drivetrain.startGear = top ? 7 : 0,
        });
        var dt = rig.Drivetrain;
        // The start gear of 7 comes out as the last gear, so the tap that follows really asks for
        // one beyond the end.
        Assert.Equal(top ? dt.LastGear : 0, dt.Gear);
        rig.Frame(new Touch(1, DrivingRig.Centre(top ? rig.GearUp : rig.GearDown), TouchPhase.Began));
        // The controller passes the request on without limiting it: -1 at the bottom, LastGear + 1
        // at the top. Ignoring it is left to the gearbox, which must not start a change.
        Assert.Equal(top ? dt.LastGear + 1 : -1, rig.Ask().TargetGear);
        Assert.False(dt.IsChangingGear);
    }

    /// <summary>
    /// Spaces, group separators and exponents are accepted. In de-DE the comma is the decimal mark
    /// and the dot groups digits, so "-1.000,5" is -1000.5, and divided by -500 that gives 2.001.
    /// </summary>
    [Theory]
    [InlineData("en-US", "-500", 1f)]
    [InlineData("en-US", "0", 0f)]
    [InlineData("en-US", "250", -0.5f)]
    [InlineData("en-US", "750", -1.5f)]
    [InlineData("en-US", "1E-05", -2e-8f)]
    [InlineData("en-US", " 1,000.5 ", -2.001f)]
    [InlineData("de-DE", "12,5", -0.025f)]
    [InlineData("de-DE", "-1.000,5", 2.001f)]
    public void The_steering_is_the_label_number_over_minus_500_in_the_device_number_format(string culture, string label, float steer)
    {
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        rig.Game.App.NumberCulture = CultureInfo.GetCultureInfo(culture);
        rig.Label.text = label;
        rig.Frame();
        // The controller asks for the unlimited value: "750" gives -1.5 here, while the input
        // taken below stops at -1.
        Assert.Equal(steer, rig.Ask().Steer, 6);
        // The package keeps a full lock at most.
        Assert.Equal(Math.Clamp(steer, -1f, 1f), rig.Car.SteerInput, 6);
    }

    [Fact]
    public void A_label_that_is_not_a_number_keeps_the_last_inputs_asks_for_no_gear_and_is_logged_once()
    {
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        var car = rig.Car;
        rig.Label.text = "250";
        // Sets up inputs that differ from their resting values, so that keeping them can be told
        // apart from resetting them.
        rig.Frame(new Touch(1, DrivingRig.Centre(rig.Throttle), TouchPhase.Began), new Touch(2, DrivingRig.Centre(rig.Handbrake), TouchPhase.Began));
        Assert.Equal((1f, 0f, -0.5f, 1f), (car.ThrottleInput, car.BrakeInput, car.SteerInput, car.HandbrakeInput));
        var gear = rig.Drivetrain.Gear;

        rig.Label.text = "left a bit";
        // Each pass has a new finger tapping gear up, with ids 4, 5 and 6, beside one held on the
        // brake. If any of these frames were read, the brake, the gear or the alphas would change.
        for (int i = 0; i < 3; i++)
            rig.Frame(new Touch(3, DrivingRig.Centre(rig.Brake), i == 0 ? TouchPhase.Began : TouchPhase.Stationary),
                new Touch(4 + i, DrivingRig.Centre(rig.GearUp), TouchPhase.Began));
        Assert.Equal((1f, 0f, -0.5f, 1f), (car.ThrottleInput, car.BrakeInput, car.SteerInput, car.HandbrakeInput));
        Assert.Equal(gear, rig.Ask().TargetGear);
        Assert.False(rig.Drivetrain.IsChangingGear);
        // The looks stay as they were too: nothing new was read.
        Assert.Equal((0.2f, 0.3f, 0.2f, 0.3f, 0.3f), rig.Alphas());
        // Single also proves the count: three frames with the same bad text give one line, which
        // names the label object and quotes its text.
        var logged = Assert.Single(rig.Host.Log.Lines, l => l.Contains("steering label"));
        Assert.Contains("'SteeringLabel'", logged);
        Assert.Contains("\"left a bit\"", logged);

        rig.Label.text = "0";
        // With a readable label the fingers count again at once. Only the brake is held now, so
        // the throttle and handbrake kept from before drop to 0.
        rig.Frame(new Touch(3, DrivingRig.Centre(rig.Brake), TouchPhase.Stationary));
        Assert.Equal((0f, 1f, 0f, 0f), (car.ThrottleInput, car.BrakeInput, car.SteerInput, car.HandbrakeInput));
    }

    [Fact]
    public void Buttons_or_elements_left_out_of_the_scene_are_skipped()
    {
        using var rig = new DrivingRig(new RigOptions { Wheel = false });
        // Covers both ways a button can be missing: no button at all, and a button without a
        // texture element. The throttle must still work beside them.
        rig.Car.brakeButton = null;
        rig.Car.gearUpButton = new TouchButton();
        rig.Frame(new Touch(1, DrivingRig.Centre(rig.Throttle), TouchPhase.Began), new Touch(2, DrivingRig.Centre(rig.Brake), TouchPhase.Began),
            new Touch(3, DrivingRig.Centre(rig.GearUp), TouchPhase.Began));
        var asked = rig.Ask();
        Assert.Equal((1f, 0f, rig.Drivetrain.Gear), (asked.Throttle, asked.Brake, asked.TargetGear));
    }

    [Fact]
    public void The_prefab_truck_drives_off_under_a_finger_on_the_throttle_and_turns_the_way_the_wheel_is_turned()
    {
        using var rig = new DrivingRig(new RigOptions { Physics = true });
        var truck = rig.Car.Object.Transform;
        var w = rig.Wheel!;
        rig.Host.RunFor(1);
        // Taken after a second of running, so movement from before the touch does not count.
        var start = truck.Position;

        // Grab the wheel at the top, turn it a quarter to the left and hold it there with the throttle down.
        var top = w.wheelCenter + new Vector2(0, 100);
        // Screen y grows upward here, so going from above the centre to its left is a quarter turn
        // anticlockwise.
        var left = w.wheelCenter + new Vector2(-100, 0);
        var pedal = DrivingRig.Centre(rig.Throttle);
        rig.Frame(new Touch(1, top, TouchPhase.Began), new Touch(2, pedal, TouchPhase.Began));
        // The finger jumps to the left in the first pass and then rests there for the remaining
        // 239 frames, which keeps the wheel from being let go.
        for (int i = 0; i < 60 * 4; i++)
            rig.Frame(new Touch(1, left, i == 0 ? TouchPhase.Moved : TouchPhase.Stationary), new Touch(2, pedal, TouchPhase.Stationary));
        Assert.Equal(90f, w.angle, 2);
        // A left turn makes the wheel angle positive and the steering negative: 90 / -500 = -0.18.
        Assert.Equal(-90f / 500f, rig.Car.SteerInput, 4);

        // Forward is -z; a left turn drifts toward -x.
        var moved = truck.Position - start;
        Assert.True(moved.Z < -5f, $"the truck only moved {moved}");
        Assert.True(moved.X < -1f, $"the truck did not turn left: {moved}");
        Assert.True(rig.Drivetrain.VehicleSpeed > 1f);
    }
}

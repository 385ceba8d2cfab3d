using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>Keys and a gamepad drive through the on-screen controls: they must give the truck the same inputs and
/// the buttons the same looks as fingers, and nothing while the controls are hidden or the game is paused.</summary>
public sealed class DesktopDrivingTests
{
    /// <summary>
    /// The switches over this enum treat Camera as their default arm, so a newly added control
    /// would act as the camera button until it gets its own arm in At, Of and Pad.Tap.
    /// </summary>
    enum Control { Throttle, Brake, Handbrake, GearUp, GearDown, Camera }

    /// <summary>One way of working the controls: holding a control down, or tapping it.</summary>
    interface IDevice
    {
        void Hold(DrivingRig rig, Control c, bool down);
        void Tap(DrivingRig rig, Control c);
        /// <summary>Runs the frame (fingers are handed over here).</summary>
        void Frame(DrivingRig rig);
    }

    /// <summary>Fingers as a player puts them on the buttons: resting while held, a tap lands and lifts in the next frame.</summary>
    sealed class Fingers : IDevice
    {
        /// <summary>
        /// Down stays false until the finger's Began has been sent; after that the finger is
        /// reported as Stationary. The key is the control, so one control carries at most one held
        /// finger.
        /// </summary>
        readonly Dictionary<Control, (int Id, bool Down)> _held = new();
        readonly HashSet<Control> _releasing = new();
        readonly List<Touch> _taps = new();
        /// <summary>
        /// Touches that began as taps in the frame before and are due to end in the coming one.
        /// </summary>
        List<Touch> _lifts = new();
        int _next = 1;

        static Vector2 At(DrivingRig r, Control c) => c switch
        {
            Control.Throttle => DrivingRig.Centre(r.Throttle),
            Control.Brake => DrivingRig.Centre(r.Brake),
            Control.Handbrake => DrivingRig.Centre(r.Handbrake),
            Control.GearUp => DrivingRig.Centre(r.GearUp),
            Control.GearDown => DrivingRig.Centre(r.GearDown),
            _ => r.CameraButton.ScreenRect.Center,
        };

        /// <summary>
        /// A release is merely noted: the entry must stay in _held until the next Frame, because
        /// the Ended touch has to carry the same id as the Began. A new press takes a fresh id.
        /// </summary>
        public void Hold(DrivingRig rig, Control c, bool down)
        {
            if (down) _held[c] = (_next++, false);
            else _releasing.Add(c);
        }

        public void Tap(DrivingRig rig, Control c) => _taps.Add(new Touch(_next++, At(rig, c), TouchPhase.Began));

        public void Frame(DrivingRig rig)
        {
            var touches = new List<Touch>();
            // The copy lets the loop rewrite and remove entries of _held while going through it.
            foreach (var (c, (id, down)) in _held.ToList())
            {
                if (_releasing.Remove(c)) { touches.Add(new Touch(id, At(rig, c), TouchPhase.Ended)); _held.Remove(c); }
                else { touches.Add(new Touch(id, At(rig, c), down ? TouchPhase.Stationary : TouchPhase.Began)); _held[c] = (id, true); }
            }
            touches.AddRange(_lifts);
            touches.AddRange(_taps);
            rig.Frame(touches.ToArray());
            // ToList has to run here: a lazy query would be evaluated after Clear below and find
            // no taps to lift. So a tap in frame n is Began in n and Ended in n + 1, at the same
            // place and with the same id.
            _lifts = _taps.Select(t => new Touch(t.FingerId, t.Position, TouchPhase.Ended)).ToList();
            _taps.Clear();
        }
    }

    sealed class Keys : IDevice
    {
        static Key Of(Control c) => c switch
        {
            Control.Throttle => Key.W, Control.Brake => Key.Down, Control.Handbrake => Key.Space,
            Control.GearUp => Key.E, Control.GearDown => Key.Q, _ => Key.C,
        };

        public void Hold(DrivingRig rig, Control c, bool down) { if (down) rig.Input.KeyDown(Of(c)); else rig.Input.KeyUp(Of(c)); }
        public void Tap(DrivingRig rig, Control c) => rig.Input.Tap(Of(c));
        /// <summary>
        /// Runs the host directly instead of rig.Frame, which would script touches as well; what
        /// presses the buttons here must come from the keys.
        /// </summary>
        public void Frame(DrivingRig rig) => rig.Host.Frame();
    }

    sealed class Pad : IDevice
    {
        /// <summary>
        /// Gear and camera are tapped, not held, in these tests, so asking to hold them throws
        /// rather than passing unnoticed.
        /// </summary>
        public void Hold(DrivingRig rig, Control c, bool down)
        {
            var input = rig.Input;
            input.GamepadConnected = true;
            switch (c)
            {
                case Control.Throttle: input.SetGamepadAxis(GamepadAxis.RightTrigger, down ? 1f : 0f); break;
                // The stick stands short of its end on purpose of the comparison: -0.9 must still
                // give a brake input of 1, as the finger does, or the snapshots differ.
                case Control.Brake: input.SetGamepadAxis(GamepadAxis.LeftY, down ? -0.9f : 0f); break;
                case Control.Handbrake: if (down) input.GamepadDown(GamepadButton.FaceDown); else input.GamepadUp(GamepadButton.FaceDown); break;
                default: throw new ArgumentException(c.ToString());
            }
        }

        /// <summary>
        /// Down and up both come before the next frame, so the press has to be noticed although the
        /// button is no longer down when the frame runs.
        /// </summary>
        public void Tap(DrivingRig rig, Control c)
        {
            rig.Input.GamepadConnected = true;
            var b = c switch { Control.GearUp => GamepadButton.RightShoulder, Control.GearDown => GamepadButton.LeftShoulder, _ => GamepadButton.FaceUp };
            rig.Input.GamepadDown(b);
            rig.Input.GamepadUp(b);
        }

        public void Frame(DrivingRig rig) => rig.Host.Frame();
    }

    /// <summary>What the truck took and what the player sees after a frame.</summary>
    static string Snapshot(DrivingRig rig)
    {
        var car = rig.Car;
        // The step is the gear asked for minus the gear engaged, so the snapshot shows +1, -1 or 0
        // whatever gear the drivetrain is in.
        int step = rig.Ask().TargetGear - rig.Drivetrain.Gear;
        return $"in {car.ThrottleInput} {car.BrakeInput} {car.HandbrakeInput} gear {step:+0;-0;0} alpha {rig.Alphas()} " +
               $"handbrake {(rig.Handbrake.texture!.texture == rig.HandbrakeLook.elfrenion ? "on" : "off")} light {rig.HandbrakeLight.ActiveSelf} " +
               $"camera {rig.CameraToggle.degertik} {rig.MainCamera.ActiveSelf}";
    }

    /// <summary>Throttle, then brake with it, a handbrake pull, gear taps in frames running, camera taps.</summary>
    static List<string> Drive(IDevice device, bool desktop)
    {
        // Neither run has a wheel, and Snapshot leaves steering out; the angles are checked in
        // tests of their own. Without desktop, the rig's controls get nothing but the touches that
        // Fingers sends.
        using var rig = new DrivingRig(new RigOptions { Wheel = false, Desktop = desktop });
        var seen = new List<string>();
        void Step() { device.Frame(rig); seen.Add(Snapshot(rig)); }

        device.Hold(rig, Control.Throttle, true); Step(); Step();
        device.Hold(rig, Control.Brake, true); Step();
        device.Hold(rig, Control.Throttle, false); Step();
        device.Hold(rig, Control.Brake, false); Step();
        device.Hold(rig, Control.Handbrake, true); Step(); Step();
        device.Hold(rig, Control.Handbrake, false); Step(); Step();
        device.Tap(rig, Control.GearUp); Step();
        // A frame without new input shows that the gear tap counted once: the step is back to 0
        // and the button's alpha back to 0.3.
        Step();
        device.Tap(rig, Control.GearDown); Step();
        // Taps in successive frames overlap for fingers: the gear-down finger ends in the frame in
        // which the camera finger begins, and neither may disturb the other.
        device.Tap(rig, Control.Camera); Step();
        device.Tap(rig, Control.Camera); Step();
        Step();
        return seen;
    }

    [Fact]
    public void Keys_press_the_buttons_exactly_as_fingers_do()
    {
        var fingers = Drive(new Fingers(), desktop: false);
        // The lists are compared entry by entry, 15 frames each, so a key that acts one frame
        // later than a finger fails too.
        Assert.Equal(fingers, Drive(new Keys(), desktop: true));

        // And what that is: spot checks of the fingers' run.
        Assert.StartsWith("in 1 0 0 gear 0 alpha (0.2, 0.3, 0.3, 0.3, 0.3)", fingers[0]);
        Assert.StartsWith("in 1 1 0", fingers[2]);
        Assert.Contains("handbrake on light True", fingers[5]);
        Assert.Contains("handbrake off light False", fingers[7]);
        Assert.StartsWith("in 0 0 0 gear +1 alpha (0.3, 0.3, 0.3, 0.2, 0.3)", fingers[9]);
        Assert.StartsWith("in 0 0 0 gear 0 alpha (0.3, 0.3, 0.3, 0.3, 0.3)", fingers[10]);
        Assert.EndsWith("camera 1 False", fingers[12]);
        Assert.EndsWith("camera 0 True", fingers[13]);
    }

    [Fact]
    public void A_gamepad_presses_the_buttons_exactly_as_fingers_do()
    {
        Assert.Equal(Drive(new Fingers(), desktop: false), Drive(new Pad(), desktop: true));
    }

    [Fact]
    public void Held_keys_turn_the_wheel_at_the_set_speed_through_both_crossings_and_let_go_it_returns_by_itself()
    {
        using var rig = new DrivingRig(new RigOptions { Desktop = true });
        var w = rig.Wheel!;
        // The frame counts below rest on this speed; another default would change the expected
        // angles.
        Assert.Equal(360f, rig.Desktop!.wheelTurnSpeed);
        rig.Host.Frame();

        // The first frame grabs; each one after turns by 360 / 60 = 6 degrees, over the bottom and the top of the circle.
        rig.Input.KeyDown(Key.A);
        rig.Host.Frames(61);
        Assert.True(w.wheelBeingHeld);
        Assert.Equal(360f, w.angle, 1);
        rig.Host.Frames(30);
        // Thirty more frames would make 360 + 180 = 540, but the wheel stops at 500.
        Assert.Equal(500f, w.angle);

        // Both directions at once hold the wheel still; the other one alone turns it back.
        rig.Input.KeyDown(Key.Right);
        rig.Host.Frames(5);
        Assert.Equal(500f, w.angle);
        rig.Input.KeyUp(Key.A);
        rig.Host.Frames(10);
        Assert.Equal(440f, w.angle, 1);

        // Let go: the finger lifts, and the wheel runs back at its own 550 degrees a second to exactly 0.
        rig.Input.KeyUp(Key.Right);
        rig.Host.Frame();
        Assert.False(w.wheelBeingHeld);
        Assert.Equal(440f, w.angle, 1);
        // From 440 degrees at 550 a second the way back takes 0.8 s, so one second is enough.
        rig.Host.RunFor(1f);
        Assert.Equal(0f, w.angle);
        Assert.Empty(rig.Game.Input.Touches);

        // Right alone steers right: a negative angle, a positive steering input.
        rig.Input.KeyDown(Key.D);
        // One frame to grab and ten turns of 6 degrees give -60.
        rig.Host.Frames(11);
        Assert.Equal(-60f, w.angle, 1);
        rig.Host.Frame();
        // The steering input trails the wheel by a frame: the key is still held and turns it on to
        // -66, which would give 0.13, while the expected 0.12 belongs to the -60 before.
        Assert.Equal(60f / 500f, rig.Car.SteerInput, 2);
    }

    [Fact]
    public void The_stick_sets_where_the_wheel_stands_and_centred_lets_it_go()
    {
        using var rig = new DrivingRig(new RigOptions { Desktop = true });
        var w = rig.Wheel!;
        rig.Input.GamepadConnected = true;
        rig.Host.Frame();

        rig.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        rig.Host.RunFor(2);
        Assert.Equal(500f, w.angle, 1);
        // Half way beyond the dead zone (0.2): half the turn, the other way.
        rig.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        // (0.6 - 0.2) / (1 - 0.2) = 0.5, and half of 500 is 250. The way from 500 to -250 is 750
        // degrees, about 2.1 s at 360 a second, hence the longer run.
        rig.Host.RunFor(3);
        Assert.Equal(-250f, w.angle, 1);
        rig.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        rig.Host.Frame();
        Assert.False(w.wheelBeingHeld);
        // 0.1 lies inside the dead zone, so the wheel was let go; 250 degrees at 550 a second take
        // about 0.45 s.
        rig.Host.RunFor(0.6f);
        Assert.Equal(0f, w.angle);
    }

    /// <summary>
    /// The names select the case in Block and set the two flags in the test; "paused" is its
    /// default case, so a new name needs handling in those places.
    /// </summary>
    public static TheoryData<string> Blocks() => ["throttle hidden", "throttle disabled", "wheel hidden", "paused"];

    [Theory, MemberData(nameof(Blocks))]
    public void Keys_do_nothing_while_the_control_is_hidden_or_disabled_or_the_game_is_paused(string block)
    {
        using var rig = new DrivingRig(new RigOptions { Desktop = true });
        var w = rig.Wheel!;
        void Block(bool on)
        {
            switch (block)
            {
                case "throttle hidden": rig.Throttle.texture!.Object.SetActive(!on); break;
                case "throttle disabled": rig.Throttle.texture!.Enabled = !on; break;
                case "wheel hidden": w.Object.SetActive(!on); break;
                default: rig.Game.Time.TimeScale = on ? 0f : 1f; break;
            }
        }
        // Pausing blocks both controls, while hiding or disabling one must leave the other
        // working; the flags hold what to expect in each case.
        bool wheelBlocked = block is "wheel hidden" or "paused";
        bool throttleBlocked = block != "wheel hidden";

        // Blocked from the start: the keys put no finger anywhere.
        Block(true);
        rig.Input.KeyDown(Key.W);
        rig.Input.KeyDown(Key.A);
        rig.Host.Frames(5);
        Assert.Equal(!throttleBlocked, rig.Car.ThrottleInput == 1f);
        // Five frames are one to grab and four turns of 6 degrees, 24 in total.
        Assert.Equal(wheelBlocked ? 0f : 24f, w.angle, 1);
        // No touches at all are expected just when paused; in the other cases the unblocked
        // control still has its finger down.
        Assert.Equal(throttleBlocked && wheelBlocked, rig.Game.Input.TouchCount == 0);

        // Blocked while pressing: the fingers lift, as a player's would, and stay off.
        Block(false);
        // The keys have been down since before, so unblocking alone must bring the fingers back.
        rig.Host.Frames(3);
        Assert.Equal(1f, rig.Car.ThrottleInput);
        Assert.True(w.wheelBeingHeld);
        Block(true);
        rig.Host.Frame();
        // The wheel's finger has the first id and the throttle's the next. Their Ended touches are
        // looked for right after the blocking frame, before further frames clear them.
        if (throttleBlocked) Assert.Contains(rig.Game.Input.Touches, t => t.FingerId == DesktopDriving.FirstFingerId + 1 && t.Phase == TouchPhase.Ended);
        if (wheelBlocked) Assert.Contains(rig.Game.Input.Touches, t => t.FingerId == DesktopDriving.FirstFingerId && t.Phase == TouchPhase.Ended);
        rig.Host.Frames(2);
        Assert.Equal(!throttleBlocked, rig.Car.ThrottleInput == 1f);
        // The held flag of a hidden wheel is left unchecked; paused it must be false, and with
        // just the throttle blocked it must stay true.
        if (block != "wheel hidden") Assert.Equal(!wheelBlocked, w.wheelBeingHeld);
    }

    [Fact]
    public void Switched_off_the_desktop_driving_lifts_its_fingers_and_presses_nothing_more()
    {
        using var rig = new DrivingRig(new RigOptions { Desktop = true });
        rig.Input.KeyDown(Key.W);
        rig.Input.KeyDown(Key.A);
        rig.Host.Frames(10);
        Assert.True(rig.Wheel!.wheelBeingHeld);

        rig.Desktop!.Enabled = false;
        rig.Host.Frame();
        Assert.All(rig.Game.Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        // Assert.All passes on an empty list, so the count proves that the wheel's and the
        // throttle's fingers really were reported as lifted.
        Assert.Equal(2, rig.Game.Input.TouchCount);
        Assert.False(rig.Wheel.wheelBeingHeld);
        Assert.Equal(0f, rig.Car.ThrottleInput);
        rig.Host.Frames(3);
        Assert.Empty(rig.Game.Input.Touches);

        rig.Desktop.Enabled = true;
        rig.Host.Frame();
        // W was not pressed again: the key still held is enough to press the throttle in the first
        // frame after switching on.
        Assert.Equal(1f, rig.Car.ThrottleInput);
    }

    [Fact]
    public void F1_opens_and_closes_the_list_of_keys()
    {
        using var rig = new DrivingRig(new RigOptions { Extra = r => r.Game.Scenes.CreateObject("Help").AddComponent<DrivingHelp>() });
        rig.Host.Frame();
        var texts = rig.Host.Graphics.Texts;
        Assert.Contains("F1  keys", texts);
        Assert.DoesNotContain("handbrake", texts);

        rig.Input.Tap(Key.F1);
        rig.Host.Frame();
        Assert.Contains("handbrake", texts);
        Assert.Contains("Left / Right, A / D", texts);
        Assert.DoesNotContain("F1  keys", texts);

        rig.Input.Tap(Key.F1);
        rig.Host.Frame();
        Assert.Contains("F1  keys", texts);
    }
    [Fact]
    public void Driving_by_keys_alone_fades_the_controls_until_a_mouse_press_and_the_setting_switches_it_off()
    {
        using var host = new HeadlessHost(TestContent.Scenes(), RuntimePlatform.Desktop, configure: GameSetup.Configure);
        // The free drive: no wall or clock ends it while the keys hold the throttle.
        host.Start("free");
        host.Game.Renderer.Layout.Enabled = true;
        float Alpha(string name) => host.Game.Renderer.Layout.Elements.First(e => e.ObjectName == name).Color.A;
        void Looks(params (string Name, float Alpha)[] expected)
        {
            foreach (var (name, alpha) in expected) Assert.True(MathF.Abs(Alpha(name) - alpha) < 0.01f, $"'{name}' drawn with alpha {Alpha(name)}, not {alpha}");
        }
        var fade = host.Game.Scenes.FindComponent<ControlsFade>()!;
        host.RunFor(1.5f);
        Looks(("Wheel", 1f), ("Gas", 0.3f), ("Brake", 0.3f));

        // A few seconds on the throttle by the keys: the controls fade, the pressed one still shows pressed.
        host.Input.KeyDown(Key.W);
        host.RunFor(2f);
        Assert.Equal(0f, fade.Faded);
        host.RunFor(2f);
        Assert.Equal(1f, fade.Faded);
        Looks(("Wheel", 0.3f), ("Gas", 0.2f), ("Brake", 0.09f), ("Camera Button", 0.24f), ("Pause Button", 1f));
        Assert.True(host.Game.Scenes.FindComponent<MobileCarController>()!.ThrottleInput > 0.5f);
        // Steering by the keys holds the wheel: it lights while turned.
        host.Input.KeyDown(Key.A);
        host.Frames(3);
        Looks(("Wheel", 1f));
        host.Input.KeyUp(Key.A);

        // A mouse press anywhere brings them back at once.
        host.Input.Click(640, 300);
        host.Frames(2);
        Assert.Equal(0f, fade.Faded);
        Looks(("Wheel", 1f), ("Brake", 0.3f));

        // Switched off, the keys drive on with the controls in full.
        DrivingSettings.SetFadeControls(host.Game, false);
        host.RunFor(5f);
        Assert.Equal(0f, fade.Faded);
        Looks(("Brake", 0.3f));
        Assert.Equal(0, host.Game.Faults.Count);
    }
}

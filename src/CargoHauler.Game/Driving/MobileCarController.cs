using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Drives the truck from the touch screen. The throttle, brake and handbrake buttons give full pedal while a finger
/// rests on them (one that slid on counts too); gear up and gear down ask for one gear per tap; the steering comes
/// from the steering label the wheel writes. Each button shows by its alpha whether it is pressed.
/// </summary>
public sealed class MobileCarController : CarController, ICheckedSettings
{
    /// <summary>The label's number over this is the steering input: the wheel's ±500 degrees span ±1, clockwise positive.</summary>
    const float SteerDivisor = -500f;

    public TouchButton? throttleButton;
    public TouchButton? brakeButton;
    public TouchButton? handbrakeButton;
    public TouchButton? gearUpButton;
    public TouchButton? gearDownButton;
    /// <summary>The steering label the wheel writes.</summary>
    public ScreenLabel? volante;

    bool _loggedBadLabel;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        volante is null ? (nameof(volante), "must name the steering label (an object with a ScreenLabel)") : null;

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear)
    {
        clutchInput = 0f;
        startEngineInput = false;
        int gear = drivetrain?.Gear ?? 0;

        if (!Game.App.TryParseFloat(volante!.TextSpan, out float label))
        {
            // Nothing new this frame: the truck goes on with what it had, and no gear is asked for.
            if (!_loggedBadLabel)
            {
                _loggedBadLabel = true;
                Game.Log.Error($"{this}: the steering label '{volante.Object.Name}' reads \"{volante.CurrentText}\", not a number; the truck keeps its last inputs until it does.");
            }
            throttleInput = ThrottleInput;
            brakeInput = BrakeInput;
            steerInput = SteerInput;
            handbrakeInput = HandbrakeInput;
            targetGear = gear;
            return;
        }
        steerInput = label / SteerDivisor;

        throttleInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 0f;
        bool up = false, down = false;

        var input = Game.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var p = touch.Position;
            if (touch.Phase != TouchPhase.Ended)
            {
                if (Press(throttleButton, p)) throttleInput = 1f;
                if (Press(brakeButton, p)) brakeInput = 1f;
                if (Press(handbrakeButton, p)) handbrakeInput = 1f;
            }
            if (touch.Phase == TouchPhase.Began)
            {
                if (Press(gearUpButton, p)) up = true;
                if (Press(gearDownButton, p)) down = true;
            }
        }

        targetGear = up && !down ? gear + 1 : down && !up ? gear - 1 : gear;

        Release(throttleButton, throttleInput >= float.Epsilon);
        Release(brakeButton, brakeInput >= float.Epsilon);
        Release(handbrakeButton, handbrakeInput >= float.Epsilon);
        Release(gearUpButton, up);
        Release(gearDownButton, down);
    }

    /// <summary>Hit-tests the button; a hit gives it the pressed look.</summary>
    static bool Press(TouchButton? button, System.Numerics.Vector2 point)
    {
        var element = button?.texture;
        if (element is null || !element.HitTest(point)) return false;
        element.color = element.color.WithAlpha(button!.alphaButtonDown);
        return true;
    }

    static void Release(TouchButton? button, bool pressed)
    {
        var element = button?.texture;
        if (element is null || pressed) return;
        element.color = element.color.WithAlpha(button!.alphaButtonReleased);
    }
}

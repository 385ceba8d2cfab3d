using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Desktop driving through the on-screen controls. A desktop player has one mouse, so keys and the first gamepad
/// put virtual fingers on the same wheel and buttons a phone player touches: the touch logic runs unchanged and the
/// buttons show what is pressed. Up/W, Down/S and Space rest a finger on the throttle, brake and handbrake; E/Q tap
/// gear up and down and C the camera button; Left/Right or A/D grab the wheel and circle it at
/// <see cref="wheelTurnSpeed"/>, and let go it returns by itself. A gamepad does the same: the left stick or the
/// triggers for the wheel and pedals, the shoulders for the gears, the bottom face button for the handbrake and the
/// top one for the camera. Nothing is pressed while a control is hidden or disabled, or while the game is paused.
/// </summary>
public sealed class DesktopDriving : Component, ITouchSource
{
    /// <summary>The virtual fingers' ids start here, well above the mouse's 0 and a touch screen's few.</summary>
    public const int FirstFingerId = 100;

    /// <summary>The truck whose buttons are pressed; the scene's one when not set.</summary>
    public MobileCarController? car;
    /// <summary>The wheel that is turned; the scene's one when not set.</summary>
    public kontrolmobile? wheel;
    /// <summary>The camera button's element; that of the scene's camera toggle when not set.</summary>
    public ScreenTexture? cameraButton;
    /// <summary>How fast the keys turn the wheel, degrees per second.</summary>
    public float wheelTurnSpeed = 360f;
    /// <summary>Stick travel, 0..1, below which the stick leaves the wheel alone.</summary>
    public float stickDeadZone = 0.2f;
    /// <summary>Trigger or stick travel, 0..1, beyond which a pedal is pressed.</summary>
    public float pedalThreshold = 0.6f;

    readonly HoldFinger _throttle = new(FirstFingerId + 1);
    readonly HoldFinger _brake = new(FirstFingerId + 2);
    readonly HoldFinger _handbrake = new(FirstFingerId + 3);
    readonly TapFinger _gearUp = new(FirstFingerId + 4);
    readonly TapFinger _gearDown = new(FirstFingerId + 6);
    readonly TapFinger _camera = new(FirstFingerId + 8);
    readonly WheelFinger _wheelFinger = new(FirstFingerId);
    bool _registered;
    // Disabled: the fingers still down are lifted in the next frame, then nothing more is pressed.
    bool _idle;

    protected override void OnSceneStart()
    {
        car ??= Game.Scenes.FindComponent<MobileCarController>();
        wheel ??= Game.Scenes.FindComponent<kontrolmobile>();
        cameraButton ??= Game.Scenes.FindComponent<camerakontrolondis>()?.GetComponent<ScreenTexture>();
        Game.Input.AddTouchSource(this);
        _registered = true;
    }

    /// <summary>The keys or the gamepad pressed a control in the last frame.</summary>
    public bool InUse { get; private set; }

    protected override void OnEnabled() => _idle = false;
    protected override void OnDisabled() => _idle = true;

    protected override void OnDestroyed()
    {
        if (_registered) Game.Input.RemoveTouchSource(this);
        _registered = false;
    }

    /// <summary>Called by the input at the start of every frame, before the clock moves on: the frame time is the
    /// previous frame's, which is what a steady turn needs.</summary>
    public void AddTouches(Input input, List<Touch> touches)
    {
        bool on = !_idle && Game.Time.TimeScale > 0f;
        bool Key2(Key a, Key b) => on && (input.KeyHeld(a) || input.KeyHeld(b));
        bool Tapped(Key k, GamepadButton b) => on && (input.KeyPressed(k) || input.GamepadPressed(b));
        bool Pulled(GamepadAxis a) => on && input.GamepadAxis(a) > pedalThreshold;
        float stickY = input.GamepadAxis(GamepadAxis.LeftY);

        int first = touches.Count;
        SteerWheel(input, on, touches);
        _throttle.Update(Key2(Key.Up, Key.W) || Pulled(GamepadAxis.RightTrigger) || (on && stickY > pedalThreshold),
            car?.throttleButton?.texture, touches);
        _brake.Update(Key2(Key.Down, Key.S) || Pulled(GamepadAxis.LeftTrigger) || (on && stickY < -pedalThreshold),
            car?.brakeButton?.texture, touches);
        _handbrake.Update(on && (input.KeyHeld(Key.Space) || input.GamepadHeld(GamepadButton.FaceDown)),
            car?.handbrakeButton?.texture, touches);
        _gearUp.Update(Tapped(Key.E, GamepadButton.RightShoulder), car?.gearUpButton?.texture, touches);
        _gearDown.Update(Tapped(Key.Q, GamepadButton.LeftShoulder), car?.gearDownButton?.texture, touches);
        _camera.Update(Tapped(Key.C, GamepadButton.FaceUp), cameraButton, touches);
        bool used = false;
        for (int i = first; i < touches.Count; i++) used |= touches[i].Phase != TouchPhase.Ended;
        InUse = used;
    }

    void SteerWheel(Input input, bool on, List<Touch> touches)
    {
        var w = wheel;
        // A wheel not laid out yet (it has not started) has nowhere to be grabbed.
        bool live = on && w is { IsActiveAndEnabled: true } && w.wheelPosition.Width > 0;
        bool left = input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.GamepadHeld(GamepadButton.DPadLeft);
        bool right = input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.GamepadHeld(GamepadButton.DPadRight);
        float stick = input.GamepadAxis(GamepadAxis.LeftX);
        bool byKeys = left || right;
        bool byStick = !byKeys && MathF.Abs(stick) > stickDeadZone;
        if (!live || !(byKeys || byStick))
        {
            _wheelFinger.Lift(touches);
            return;
        }

        float dt = Game.Time.FrameTime;
        if (byKeys)
        {
            int dir = (left ? 1 : 0) - (right ? 1 : 0);
            _wheelFinger.Turn(w!, dir * wheelTurnSpeed * dt, carry: true, touches);
        }
        else
        {
            // The stick sets where the wheel should stand, its full travel the wheel's full turn; the finger
            // moves toward that at the keys' speed.
            float travel = (MathF.Abs(stick) - stickDeadZone) / (1f - stickDeadZone);
            float target = -MathF.Sign(stick) * MathUtil.Clamp01(travel) * w!.maximumAngle;
            float limit = wheelTurnSpeed * dt;
            _wheelFinger.Turn(w, MathUtil.Clamp(target - w.angle, -limit, limit), carry: false, touches);
        }
    }

    /// <summary>A finger that rests on a button while wanted, at the centre of the button's element.</summary>
    internal sealed class HoldFinger(int id)
    {
        bool _down;
        Vector2 _at;

        public void Update(bool wanted, ScreenTexture? element, List<Touch> touches)
        {
            if (wanted && element is { IsActiveAndEnabled: true })
            {
                var c = element.ScreenRect.Center;
                var phase = !_down ? TouchPhase.Began : c == _at ? TouchPhase.Stationary : TouchPhase.Moved;
                _down = true;
                _at = c;
                touches.Add(new Touch(id, c, phase));
            }
            else if (_down)
            {
                _down = false;
                touches.Add(new Touch(id, _at, TouchPhase.Ended));
            }
        }
    }

    /// <summary>A quick tap: the finger lands in one frame and lifts in the next. Two ids take turns, so a tap in
    /// the frame the last one lifts still lands.</summary>
    internal sealed class TapFinger(int firstId)
    {
        int _next;
        bool _lifting;
        int _liftingId;
        Vector2 _at;

        public void Update(bool tapped, ScreenTexture? element, List<Touch> touches)
        {
            if (_lifting)
            {
                touches.Add(new Touch(_liftingId, _at, TouchPhase.Ended));
                _lifting = false;
            }
            if (!tapped || element is not { IsActiveAndEnabled: true }) return;
            _liftingId = firstId + _next;
            _next ^= 1;
            _at = element.ScreenRect.Center;
            _lifting = true;
            touches.Add(new Touch(_liftingId, _at, TouchPhase.Began));
        }
    }

    /// <summary>
    /// A finger that holds the wheel and circles its centre. The wheel counts a finger's turn from its direction
    /// seen from the centre, with the sign of the half (left or right of the centre line) it stands on, so a step
    /// that jumps across the line would be counted wrong. The finger therefore stops on the line, on the side it
    /// came from, and goes on into the other half in the next frame; with the keys the rest of the step is carried
    /// over, so the wheel turns at exactly the asked speed.
    /// </summary>
    internal sealed class WheelFinger(int id)
    {
        bool _down;
        bool _leftHalf;
        // Direction from the centre, degrees counter-clockwise from up: 0..180 on the left half, -180..0 on the right.
        float _phi;
        float _carry;
        Vector2 _at;

        public void Lift(List<Touch> touches)
        {
            _carry = 0f;
            if (!_down) return;
            _down = false;
            touches.Add(new Touch(id, _at, TouchPhase.Ended));
        }

        public void Turn(kontrolmobile wheel, float degrees, bool carry, List<Touch> touches)
        {
            if (!_down)
            {
                // Land at the top of the wheel, on the centre line, which belongs to the left half.
                _down = true;
                _leftHalf = true;
                _phi = 0f;
                _carry = 0f;
                _at = Place(wheel);
                touches.Add(new Touch(id, _at, TouchPhase.Began));
                return;
            }

            if (!carry || MathF.Sign(_carry) != MathF.Sign(degrees)) _carry = 0f;
            float move = degrees + _carry;
            _carry = 0f;
            if (move != 0f)
            {
                // On the line and heading into the other half: cross over first.
                if (_leftHalf && ((move < 0f && _phi <= 0f) || (move > 0f && _phi >= 180f)))
                {
                    _leftHalf = false;
                    _phi = _phi <= 0f ? 0f : -180f;
                }
                else if (!_leftHalf && ((move > 0f && _phi >= 0f) || (move < 0f && _phi <= -180f)))
                {
                    _leftHalf = true;
                    _phi = _phi >= 0f ? 0f : 180f;
                }
                float lo = _leftHalf ? 0f : -180f, hi = _leftHalf ? 180f : 0f;
                float to = _phi + move;
                float stop = MathUtil.Clamp(to, lo, hi);
                if (carry) _carry = to - stop;
                _phi = stop;
            }
            var p = Place(wheel);
            var phase = p == _at ? TouchPhase.Stationary : TouchPhase.Moved;
            _at = p;
            touches.Add(new Touch(id, p, phase));
        }

        Vector2 Place(kontrolmobile wheel)
        {
            var c = wheel.wheelCenter;
            float r = 0.35f * wheel.wheelPosition.Width;
            float rad = _phi * MathUtil.Deg2Rad;
            var p = new Vector2(c.X - r * MathF.Sin(rad), c.Y + r * MathF.Cos(rad));
            // Keep the point on its own half even where rounding puts it a hair across the line.
            if (_leftHalf && p.X > c.X) p.X = c.X;
            else if (!_leftHalf && p.X <= c.X) p.X = MathF.BitIncrement(c.X);
            return p;
        }
    }
}

using System.Numerics;

namespace CargoHauler.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The platform the game believes it runs on; the touch and mouse paths of the game depend on it.</summary>
public enum RuntimePlatform { Android, IPhone, WindowsEditor, Desktop }

/// <summary>One finger on the screen. Position in pixels from the bottom-left corner, y up.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, TouchPhase phase) { FingerId = fingerId; Position = position; Phase = phase; }
    public int FingerId { get; }
    public Vector2 Position { get; }
    public TouchPhase Phase { get; }
    public override string ToString() => $"finger {FingerId} {Phase} at {Position}";
}

/// <summary>Keys the game reads. Names are ours; backends map their own codes onto them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Sticks and triggers of a gamepad. Sticks run -1..1 with x to the right and y up; triggers run from
/// 0 at rest to 1 pulled fully.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Gamepad buttons by where they sit, so every make of pad maps the same way: the four face buttons by
/// compass direction (FaceDown is the bottom one), the shoulders above the triggers.</summary>
public enum GamepadButton
{
    None = 0,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Back, Start, LeftStick, RightStick,
}

/// <summary>A pointer event in the order it happened within the frame (top-left pixel coordinates, y down).</summary>
public readonly struct PointerEvent
{
    public PointerEvent(bool down, Vector2 guiPosition) { Down = down; GuiPosition = guiPosition; }
    public bool Down { get; }
    public Vector2 GuiPosition { get; }
}

/// <summary>The raw state a backend gathers for one frame: what the OS reported, before the game turns it into touches.</summary>
public sealed class RawInput
{
    /// <summary>Mouse position in window pixels from the top-left.</summary>
    public Vector2 MousePosition;
    /// <summary>Mouse button 0 held at the end of the frame.</summary>
    public bool MouseHeld;
    /// <summary>Button 0 presses and releases in the order they happened; a quick click is a down and an up here.</summary>
    public readonly List<PointerEvent> MouseEvents = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<Key> KeysPressed = new();
    public readonly List<char> Chars = new();
    /// <summary>Extra touches a source reports itself (scripted tests, real touch screens), finger ids 1 and up.</summary>
    public readonly List<Touch> ExtraTouches = new();
    /// <summary>The first gamepad is connected; its axes and buttons below are read only then.</summary>
    public bool GamepadConnected;
    /// <summary>Axis values by <see cref="GamepadAxis"/>.</summary>
    public readonly float[] GamepadAxes = new float[6];
    public readonly HashSet<GamepadButton> GamepadButtonsHeld = new();
    public readonly List<GamepadButton> GamepadButtonsPressed = new();

    public void ClearEvents()
    {
        MouseEvents.Clear();
        KeysPressed.Clear();
        Chars.Clear();
        ExtraTouches.Clear();
        GamepadButtonsPressed.Clear();
    }
}

/// <summary>Fills the raw input of a frame. The raylib window and the headless script both implement it.</summary>
public interface IInputSource
{
    void Poll(RawInput raw);
}

/// <summary>Adds touches of its own to every frame, after the real ones: virtual fingers that keys or a gamepad move,
/// so components see them in the same frame as any other touch. It only appends to the list.</summary>
public interface ITouchSource
{
    void AddTouches(Input input, List<Touch> touches);
}

/// <summary>
/// The game's input for the current frame. The mouse drives finger 0 as a touch, so every touch path of the game
/// works with the mouse; a press and release within one frame is reported as Began now and Ended next frame.
/// </summary>
public sealed class Input
{
    readonly RawInput _raw = new();
    readonly List<Touch> _touches = new();
    readonly List<ITouchSource> _touchSources = new();
    readonly IScreen _screen;
    bool _finger0Down;
    bool _endPending;
    bool _beginPending;
    Vector2 _finger0Pos;
    Vector2 _pressPos;
    bool _mouseWentDown;

    internal Input(IScreen screen) { _screen = screen; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public bool IsPhone => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Current touches, finger 0 (the mouse) first.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Mouse position in pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse position in GUI pixels from the top-left corner, y down.</summary>
    public Vector2 MouseGuiPosition => _raw.MousePosition;

    /// <summary>A touch position (screen pixels from the bottom-left) in GUI pixels from the top-left, to test it
    /// against GUI rectangles. See <see cref="ScreenSpace"/>.</summary>
    public Vector2 ToGui(Vector2 touchPosition) => ScreenSpace.ToGui(touchPosition, _screen.Height);
    public bool MouseHeld => _raw.MouseHeld;
    /// <summary>Mouse button 0 went down in this frame (also for a click that was released within the frame).</summary>
    public bool MouseButtonDown(int button) => button == 0 && _mouseWentDown;

    public bool KeyHeld(Key k) => _raw.KeysHeld.Contains(k);
    public bool KeyPressed(Key k) => _raw.KeysPressed.Contains(k);
    public IReadOnlyList<Key> KeysPressedThisFrame => _raw.KeysPressed;
    public IReadOnlyList<char> TypedChars => _raw.Chars;
    internal IReadOnlyList<PointerEvent> MouseEvents => _raw.MouseEvents;

    public bool GamepadConnected => _raw.GamepadConnected;
    /// <summary>A stick or trigger of the first gamepad; 0 when none is connected.</summary>
    public float GamepadAxis(GamepadAxis axis) => _raw.GamepadConnected ? _raw.GamepadAxes[(int)axis] : 0f;
    public bool GamepadHeld(GamepadButton button) => _raw.GamepadConnected && _raw.GamepadButtonsHeld.Contains(button);
    /// <summary>The button went down in this frame.</summary>
    public bool GamepadPressed(GamepadButton button) => _raw.GamepadConnected && _raw.GamepadButtonsPressed.Contains(button);

    /// <summary>Asks the source for touches from the next frame on, after those already registered.</summary>
    public void AddTouchSource(ITouchSource source) { if (!_touchSources.Contains(source)) _touchSources.Add(source); }
    public void RemoveTouchSource(ITouchSource source) => _touchSources.Remove(source);

    /// <summary>Takes this frame's input away from the game, after an overlay that covers the screen has seen it: no
    /// touches, clicks, keys, typed text or gamepad. What is held carries on as usual in the frames after.</summary>
    internal void Withhold()
    {
        _touches.Clear();
        _raw.MouseEvents.Clear();
        _raw.KeysPressed.Clear();
        _raw.KeysHeld.Clear();
        _raw.Chars.Clear();
        _raw.ExtraTouches.Clear();
        _raw.MouseHeld = false;
        _raw.GamepadConnected = false;
        _mouseWentDown = false;
    }

    internal void BeginFrame(IInputSource source)
    {
        _raw.ClearEvents();
        source.Poll(_raw);
        int h = _screen.Height;
        Vector2 ToScreen(Vector2 gui) => ScreenSpace.ToScreen(gui, h);

        MousePosition = ToScreen(_raw.MousePosition);
        _mouseWentDown = false;
        // A touch begins where the button went down, not where the mouse is at the end of the frame.
        foreach (var e in _raw.MouseEvents) if (e.Down) { _mouseWentDown = true; _pressPos = ToScreen(e.GuiPosition); }

        _touches.Clear();
        // Finger 0 follows mouse button 0. One phase per frame: a click pressed and released within a frame
        // is Began in that frame and Ended in the next; a new press while the old touch ends waits a frame.
        Vector2 pos = MousePosition;
        bool begin = _mouseWentDown || _beginPending;
        if (_endPending || (begin && _finger0Down))
        {
            _touches.Add(new Touch(0, _finger0Pos, TouchPhase.Ended));
            _finger0Down = false;
            _endPending = false;
            _beginPending = begin;
        }
        else if (begin)
        {
            _touches.Add(new Touch(0, _pressPos, TouchPhase.Began));
            _finger0Down = true;
            _beginPending = false;
            _endPending = !_raw.MouseHeld;
            _finger0Pos = _pressPos;
        }
        else if (_finger0Down)
        {
            if (_raw.MouseHeld)
                _touches.Add(new Touch(0, pos, pos == _finger0Pos ? TouchPhase.Stationary : TouchPhase.Moved));
            else
            {
                _touches.Add(new Touch(0, pos, TouchPhase.Ended));
                _finger0Down = false;
            }
            _finger0Pos = pos;
        }

        foreach (var t in _raw.ExtraTouches) _touches.Add(t);
        for (int i = 0; i < _touchSources.Count; i++) _touchSources[i].AddTouches(this, _touches);
    }
}

/*
 * Turns raylib's polled window state into the engine's RawInput. Poll, meant to run once per
 * frame, takes mouse state first, then held keys, key presses, the gamepad and typed characters,
 * all into the one object the caller passes in. Held sets are rebuilt on each call, while presses,
 * characters and mouse events are only appended, so emptying those is left to the caller. Static
 * tables pair the engine's keys and buttons with raylib's. Mouse clicks come from ClickHook when
 * it installs, otherwise from comparing the button between polls.
 */
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>Reads the window's mouse, keyboard and first gamepad once per frame into the engine's raw input.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    // Our keys and the window system's, side by side.
    static readonly (Key Ours, KeyboardKey Theirs)[] KeyMap = BuildKeyMap();
    // Keys whose auto-repeat counts as another press: holding them keeps editing text.
    static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];
    /// <summary>
    /// Must stay declared after KeyMap: static initialisers run in textual order, and BuildLookup
    /// reads KeyMap.
    /// </summary>
    static readonly Key[] ByNativeCode = BuildLookup();
    /// <summary>
    /// Trigger1 is raylib's name for the upper shoulder buttons; the analog triggers are read as
    /// axes in PollGamepad instead.
    /// </summary>
    static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Theirs)[] PadMap =
    [
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    readonly bool _hooked;
    /// <summary>
    /// Left button state at the previous poll, updated on both paths but read only when the hook is
    /// absent.
    /// </summary>
    bool _wasHeld;

    public RaylibInput(ILog log)
    {
        _hooked = ClickHook.TryInstall();
        if (!_hooked) log.Error("Mouse clicks shorter than a frame cannot be seen on this system; slow clicks still work.");
    }

    public void Poll(RawInput raw)
    {
        raw.MousePosition = RL.GetMousePosition();
        raw.MouseHeld = RL.IsMouseButtonDown(MouseButton.Left);
        // Without the hook, an event arises only when the state differs from the last poll, so a
        // press and release between two polls leaves none.
        if (_hooked) ClickHook.Drain(raw.MouseEvents);
        else if (raw.MouseHeld != _wasHeld) raw.MouseEvents.Add(new PointerEvent(raw.MouseHeld, raw.MousePosition));
        _wasHeld = raw.MouseHeld;

        raw.KeysHeld.Clear();
        foreach (var (ours, theirs) in KeyMap)
            if (RL.IsKeyDown(theirs)) raw.KeysHeld.Add(ours);

        // The pressed-key queue keeps taps shorter than a frame, in order.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if ((uint)code < (uint)ByNativeCode.Length && ByNativeCode[code] != Key.None) raw.KeysPressed.Add(ByNativeCode[code]);
        // The queue above reports a held key once, so repeats are asked for separately. Each key
        // listed in RepeatingKeys needs an entry in KeyMap, because this lookup has no check for
        // Key.None.
        foreach (var k in RepeatingKeys)
            if (RL.IsKeyPressedRepeat(k)) raw.KeysPressed.Add(ByNativeCode[(int)k]);

        PollGamepad(raw);

        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp <= 0xFFFF) raw.Chars.Add((char)cp);
            else if (cp <= 0x10FFFF)
            {
                // Splits a code point beyond 16 bits into a UTF-16 surrogate pair: 0x1F600 leaves
                // 0xF600, giving 0xD83D then 0xDE00. Values above 0x10FFFF are dropped.
                cp -= 0x10000;
                raw.Chars.Add((char)(0xD800 + (cp >> 10)));
                raw.Chars.Add((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }

    static void PollGamepad(RawInput raw)
    {
        raw.GamepadConnected = RL.IsGamepadAvailable(0);
        // Cleared before the early return, so a button held while the gamepad is unplugged does
        // not stay held. The axes are not written on that path.
        raw.GamepadButtonsHeld.Clear();
        if (!raw.GamepadConnected) return;
        // The window system's stick y grows downward and its triggers rest at -1.
        raw.GamepadAxes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
        raw.GamepadAxes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
        raw.GamepadAxes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
        raw.GamepadAxes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
        // Maps -1..1 to 0..1: at rest -1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives 1.
        raw.GamepadAxes[(int)GamepadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
        raw.GamepadAxes[(int)GamepadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
        foreach (var (ours, theirs) in PadMap)
        {
            if (RL.IsGamepadButtonDown(0, theirs)) raw.GamepadButtonsHeld.Add(ours);
            if (RL.IsGamepadButtonPressed(0, theirs)) raw.GamepadButtonsPressed.Add(ours);
        }
    }

    /// <summary>
    /// Runs even when TryInstall returned false.
    /// </summary>
    public void Dispose() => ClickHook.Uninstall();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // These runs rely on both enums numbering letters, digits and function keys consecutively:
        // i = 2 pairs the third letter of each.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return map.ToArray();
    }

    static Key[] BuildLookup()
    {
        // Indexed by raylib key code, so every mapped code must be below 512. Unfilled slots keep
        // the enum's zero value, which Poll relies on being Key.None to skip unmapped keys.
        var lookup = new Key[512];
        foreach (var (ours, theirs) in KeyMap) lookup[(int)theirs] = ours;
        // The keypad's Enter types the same as the main one.
        lookup[(int)KeyboardKey.KpEnter] = Key.Enter;
        return lookup;
    }
}

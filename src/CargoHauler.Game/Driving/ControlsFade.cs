using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Lets the view through while the truck is driven by keys or a gamepad: after <see cref="fadeAfterSeconds"/> of
/// driving with them and no touch or mouse press, the on-screen wheel, pedals and buttons fade to a faint outline
/// (<see cref="fadedShare"/> of their own opacity). They still light when pressed (the keys press them as a finger
/// would) and still work; the first touch or mouse press anywhere on the screen brings them back at once. The pause
/// button and the level's texts are not touched. The player switches it off in the settings
/// (<see cref="DrivingSettings.FadeControlsKey"/>).
/// </summary>
public sealed class ControlsFade : Component
{
    /// <summary>Published every frame: how far the controls have faded, 0 to 1.</summary>
    public const string TelemetryKey = "controls.faded";

    /// <summary>The key driving that counts; the scene's one when not set.</summary>
    public DesktopDriving? driving;
    /// <summary>Seconds of driving by keys or gamepad alone before the controls fade.</summary>
    public float fadeAfterSeconds = 3f;
    /// <summary>How long the fade takes, seconds.</summary>
    public float fadeSeconds = 0.6f;
    /// <summary>What is left of each control's opacity once faded.</summary>
    public float fadedShare = 0.3f;
    /// <summary>How long the camera button lights after a press while faded, seconds.</summary>
    public float pressLightSeconds = 0.3f;

    MobileCarController? _car;
    kontrolmobile? _wheel;
    ScreenTexture? _camera;
    float _cameraAlpha;
    readonly List<(TouchButton Button, float Released)> _buttons = new();
    // Real time since when the keys have driven with no touch or mouse press; NaN while they have not.
    double _keysSince = double.NaN;
    double _cameraLitUntil = double.NegativeInfinity;

    /// <summary>How far the controls have faded: 0 as they are, 1 faded.</summary>
    public float Faded { get; private set; }

    protected override void OnSceneStart()
    {
        driving ??= Game.Scenes.FindComponent<DesktopDriving>();
        _car = driving?.car ?? Game.Scenes.FindComponent<MobileCarController>();
        _wheel = driving?.wheel ?? Game.Scenes.FindComponent<kontrolmobile>();
        _camera = driving?.cameraButton ?? Game.Scenes.FindComponent<camerakontrolondis>()?.GetComponent<ScreenTexture>();
        _cameraAlpha = _camera?.color.A ?? 1f;
        if (_car is null) return;
        foreach (var b in new[] { _car.throttleButton, _car.brakeButton, _car.handbrakeButton, _car.gearUpButton, _car.gearDownButton })
            if (b != null) _buttons.Add((b, b.alphaButtonReleased));
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        double now = Game.Time.RealTime;
        if (!DrivingSettings.FadeControls(Game) || PointerPressed(input))
        {
            _keysSince = double.NaN;
            Apply(0f, now);
            return;
        }
        if (driving is { InUse: true } && double.IsNaN(_keysSince)) _keysSince = now;
        float target = !double.IsNaN(_keysSince) && now - _keysSince >= fadeAfterSeconds ? 1f : 0f;
        float step = fadeSeconds > 0f ? Game.Time.UnscaledFrameTime / fadeSeconds : 1f;
        float faded = target > Faded ? MathF.Min(target, Faded + step) : target;
        if (_camera != null && CameraPressed(input)) _cameraLitUntil = now + pressLightSeconds;
        Apply(faded, now);
    }

    /// <summary>A mouse press or a real finger landing, anywhere on the screen (the keys' fingers do not count).</summary>
    static bool PointerPressed(Input input)
    {
        if (input.MouseButtonDown(0)) return true;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && touches[i].FingerId > 0 && touches[i].FingerId < DesktopDriving.FirstFingerId) return true;
        return false;
    }

    bool CameraPressed(Input input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && _camera!.HitTest(touches[i].Position)) return true;
        return false;
    }

    void Apply(float faded, double now)
    {
        Faded = faded;
        Game.Telemetry.Set(TelemetryKey, faded);
        float keep = 1f - faded * (1f - fadedShare);
        // The truck's controller gives the buttons their released look from these in every frame, and their
        // pressed look as it always does.
        foreach (var (button, released) in _buttons) button.alphaButtonReleased = released * keep;
        if (_wheel != null) _wheel.drawAlpha = keep;
        if (_camera != null) _camera.color = _camera.color.WithAlpha(now < _cameraLitUntil ? _cameraAlpha : _cameraAlpha * keep);
    }

    protected override void OnDisabled() => Apply(0f, Game.Time.RealTime);

    protected override void OnDestroyed() => Game.Telemetry.Remove(TelemetryKey);
}

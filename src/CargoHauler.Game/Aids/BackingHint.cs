using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// The first time a player backs up with a trailer coupled, a hint on the screen for a few seconds says how a trailer
/// is steered backing. Once per player: the preferences keep that it was shown (<see cref="ShownKey"/>), from the
/// moment it appears.
/// </summary>
public sealed class BackingHint : Component
{
    public const string Text = "Turn the wheel the other way to steer the trailer";
    /// <summary>1 once the hint has been shown to this player.</summary>
    public const string ShownKey = "hints.trailerBacking";
    /// <summary>Published every frame: the hint on the screen, or null.</summary>
    public const string TelemetryKey = "aids.hint";

    /// <summary>The truck; the controller on this object when not set.</summary>
    public CarController? car;
    /// <summary>Seconds the hint stays, the last of them fading.</summary>
    public float duration = 6f;
    public float fade = 0.8f;
    /// <summary>Backing this fast (m/s) with the trailer on shows it.</summary>
    public float backingSpeed = 0.3f;
    public int depth = 1;

    readonly MessageBox _box = new();
    RigView? _rig;
    double _shownAt = double.NegativeInfinity;

    /// <summary>The hint is on the screen.</summary>
    public bool Showing { get; private set; }

    protected override void OnSceneStart()
    {
        car ??= GetComponent<CarController>();
        if (car != null) _rig = new RigView(car);
    }

    protected override void OnFrame()
    {
        var rig = _rig;
        if (Showing && Game.Time.Time - _shownAt >= duration) Showing = false;
        if (!Showing && rig != null && !rig.Car.Object.Destroyed && rig.Hitch?.IsCoupled == true && rig.Car.Speed < -backingSpeed
            && Game.Time.TimeScale > 0f && !ReplaySession.Playing(Game) && Game.Preferences.GetInt(ShownKey, 0) == 0)
        {
            Showing = true;
            _shownAt = Game.Time.Time;
            Game.Preferences.SetInt(ShownKey, 1);
        }
        if (Showing) Game.Telemetry.Set(TelemetryKey, Text);
        else Game.Telemetry.Set(TelemetryKey, double.NaN);
    }

    protected override void OnDestroyed() => Game.Telemetry.Remove(TelemetryKey);

    protected override void OnGui()
    {
        if (!Showing) return;
        float left = (float)(duration - (Game.Time.Time - _shownAt));
        _box.Draw(Game, Text, 0.3f, 680f, 26, MathUtil.Clamp01(left / MathF.Max(fade, 1e-3f)), depth);
    }
}

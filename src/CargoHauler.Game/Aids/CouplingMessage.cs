using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>Says on the screen, for a few seconds, that the truck's trailer has coupled or has been let go; the
/// clunk of the coupling is the truck's own sound.</summary>
public sealed class CouplingMessage : Component
{
    public const string Attached = "Trailer attached", Released = "Trailer released";
    /// <summary>Published every frame: the message on the screen, or null.</summary>
    public const string TelemetryKey = "aids.message";

    /// <summary>The truck's fifth wheel; the one on this object when not set.</summary>
    public TrailerHitch? hitch;
    /// <summary>Seconds the message stays, the last of them fading.</summary>
    public float duration = 2.5f;
    public float fade = 0.6f;
    public int depth = 1;

    readonly Action<TrailerCoupling> _onCoupled, _onUncoupled;
    readonly MessageBox _box = new();
    TrailerHitch? _listening;
    double _shownAt = double.NegativeInfinity;

    public CouplingMessage()
    {
        _onCoupled = _ => Show(Attached);
        _onUncoupled = _ => Show(Released);
    }

    /// <summary>The message on the screen now, or null.</summary>
    public string? Text { get; private set; }

    protected override void OnSceneStart()
    {
        hitch ??= GetComponent<TrailerHitch>();
        if (hitch is null) return;
        hitch.Coupled += _onCoupled;
        hitch.Uncoupled += _onUncoupled;
        _listening = hitch;
    }

    protected override void OnDestroyed()
    {
        Game.Telemetry.Remove(TelemetryKey);
        if (_listening is null) return;
        _listening.Coupled -= _onCoupled;
        _listening.Uncoupled -= _onUncoupled;
        _listening = null;
    }

    void Show(string text)
    {
        if (!AidSettings.Enabled(Game, Aid.CoupleMessage)) return;
        Text = text;
        _shownAt = Game.Time.Time;
    }

    protected override void OnFrame()
    {
        if (Text != null && (Game.Time.Time - _shownAt >= duration || !AidSettings.Enabled(Game, Aid.CoupleMessage))) Text = null;
        if (Text is null) Game.Telemetry.Set(TelemetryKey, double.NaN);
        else Game.Telemetry.Set(TelemetryKey, Text);
    }

    protected override void OnGui()
    {
        if (Text is null) return;
        float left = (float)(duration - (Game.Time.Time - _shownAt));
        _box.Draw(Game, Text, 0.2f, 340f, 30, MathUtil.Clamp01(left / MathF.Max(fade, 1e-3f)), depth);
    }
}

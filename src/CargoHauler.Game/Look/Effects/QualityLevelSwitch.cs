using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// A key that steps through the game's quality choices (the levels, then Auto, then the lowest level again), keeps
/// the choice in the preferences as the settings do, and shows it for a moment at the top of the screen (with the
/// level Auto is on); the telemetry carries the level in force as "quality", and "quality.auto" 1 while Auto picks it.
/// What follows the level (the camera effects) does so by itself. Every scene with a world gets one as it loads
/// (<see cref="Menus.SettingsSetup"/>).
/// </summary>
public sealed class QualityLevelSwitch : Component
{
    public Key key = Key.F2;
    /// <summary>How long the level's name stays up, in seconds of real time (a paused game shows it too).</summary>
    public float showSeconds = 1.5f;
    /// <summary>Height of the box's top from the top of the screen, as a share of the screen height: under the keys
    /// hint and a level's task line, in the middle column the gauges keep clear of.</summary>
    public float topShare = 0.11f;
    public GuiStyle style = new()
    {
        fontSize = 26, alignment = TextAnchor.MiddleCenter, padding = 8, cornerRadius = 10,
        background = new Color(0.05f, 0.07f, 0.1f, 0.75f), textColor = Color.White,
    };

    public const string TelemetryKey = "quality", AutoTelemetryKey = "quality.auto";

    string[] _texts = [], _autoTexts = [];
    GuiStyle _style = null!;
    double _shownUntil = double.NegativeInfinity;

    /// <summary>The text shown now, or null.</summary>
    public string? Shown => Game.Time.RealTime < _shownUntil ? (Game.Quality.Auto ? _autoTexts : _texts)[Game.Quality.Level] : null;

    protected override void OnSceneStart()
    {
        _style = style.Clone();
        var names = Game.Quality.LevelNames;
        _texts = new string[names.Count];
        _autoTexts = new string[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            _texts[i] = $"Quality: {names[i]} ({i + 1}/{names.Count + 1})";
            _autoTexts[i] = $"Quality: Auto, {names[i]} ({names.Count + 1}/{names.Count + 1})";
        }
    }

    protected override void OnFrame()
    {
        var quality = Game.Quality;
        if (Game.Input.KeyPressed(key))
        {
            QualityPreference.NextQuality(Game);
            _shownUntil = Game.Time.RealTime + showSeconds;
        }
        Game.Telemetry.Set(TelemetryKey, quality.Level);
        Game.Telemetry.Set(AutoTelemetryKey, quality.Auto ? 1 : 0);
    }

    protected override void OnDestroyed()
    {
        Game.Telemetry.Remove(TelemetryKey);
        Game.Telemetry.Remove(AutoTelemetryKey);
    }

    protected override void OnGui()
    {
        if (Shown is not { } text) return;
        float w = Game.Screen.Width, h = Game.Screen.Height;
        // Sizes follow the screen height, as the keys help's do.
        float unit = h / 720f;
        _style.fontSize = Math.Max(12, (int)(style.fontSize * unit));
        _style.padding = style.padding * unit;
        float boxWidth = MathF.Min(w - 16f, 360f * unit);
        Game.Gui.Box(new RectF((w - boxWidth) * 0.5f, topShare * h, boxWidth, _style.fontSize + 2f * _style.padding + 8f * unit), text, _style);
    }
}

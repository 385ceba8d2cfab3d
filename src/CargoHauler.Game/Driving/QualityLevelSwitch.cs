using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// A key that steps through the game's quality choices (the levels, then Auto, then the lowest level again), keeps
/// the choice as the settings do, and shows it for a moment at the top of the screen (with the level Auto is on); the
/// telemetry carries the level in force as "quality" and "quality.auto" 1 while Auto picks it. What follows the level
/// (the camera effects) does so by itself.
/// </summary>
public sealed class QualityLevelSwitch : Component
{
    public Key key = Key.F2;
    /// <summary>How long the level's name stays up, in seconds of real time (a paused game shows it too).</summary>
    public float showSeconds = 1.5f;
    /// <summary>Height of the box from the top of the screen, in GUI pixels.</summary>
    public float top = 16f;
    public GuiStyle style = new()
    {
        fontSize = 26, alignment = TextAnchor.MiddleCenter, padding = 8, cornerRadius = 10,
        background = new Color(0.05f, 0.07f, 0.1f, 0.75f), textColor = Color.White,
    };

    string[] _texts = [], _autoTexts = [];
    double _shownUntil = double.NegativeInfinity;

    /// <summary>The text shown now, or null.</summary>
    public string? Shown => Game.Time.RealTime < _shownUntil ? (Game.Quality.Auto ? _autoTexts : _texts)[Game.Quality.Level] : null;

    protected override void OnSceneStart()
    {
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
            Menus.PlayerSettings.NextQuality(Game);
            _shownUntil = Game.Time.RealTime + showSeconds;
        }
        Game.Telemetry.Set("quality", quality.Level);
        Game.Telemetry.Set("quality.auto", quality.Auto ? 1 : 0);
    }

    protected override void OnGui()
    {
        if (Shown is not { } text) return;
        float w = Game.Screen.Width, boxWidth = MathF.Min(w - 16f, 360f);
        Game.Gui.Box(new RectF((w - boxWidth) * 0.5f, top, boxWidth, style.fontSize + 2f * style.padding + 8f), text, style);
    }
}

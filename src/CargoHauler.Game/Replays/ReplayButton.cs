using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The REPLAY button on a level's result panel: watches the run that just ended, and leaving the replay comes back
/// to this panel. It sits under the panel's box, centred on it, in the strip the box leaves free at the bottom of the
/// screen at every shape of screen, so the panel's own buttons keep their places.
/// </summary>
public sealed class ReplayButton : Component
{
    /// <summary>The level controller, whose panel this is.</summary>
    public LevelManager level = null!;
    /// <summary>The run recorded in this scene, watched once it has ended.</summary>
    public RunRecorder? recorder;
    /// <summary>A run to watch given outright (the panel shown again after watching it).</summary>
    public RunTape? tape;

    public const string Text = "REPLAY";
    /// <summary>Telemetry: 1 while the button can be pressed, and its centre (GUI pixels) while it is drawn.</summary>
    public const string ShownKey = "replay.button", XKey = "replay.buttonX", YKey = "replay.buttonY";
    /// <summary>The panel's box, whose place the button follows.</summary>
    const string BoxName = "Result Box";

    GuiStyle _style = null!;
    ScreenTexture? _box;

    /// <summary>The run the button plays, or null while there is none to watch.</summary>
    public RunTape? Run => tape ?? (recorder is { Finished: true } r ? r.Tape : null);

    protected override void OnSceneStart()
    {
        _box = Game.Scenes.FindIncludingInactive(BoxName)?.GetComponent<ScreenTexture>();
        _style = Game.Gui.Skin.Button.Clone();
        // The panel's blue, a little lighter, so it reads as the panel's own.
        _style.background = new Color(0.16f, 0.30f, 0.62f, 0.95f);
        _style.hoverBackground = new Color(0.22f, 0.38f, 0.74f, 1f);
        _style.activeBackground = new Color(0.10f, 0.20f, 0.45f, 1f);
        _style.padding = 0;
    }

    /// <summary>Where the button goes (GUI pixels from the top-left) under a box whose bottom edge is <paramref
    /// name="boxBottom"/> pixels above the screen's bottom, centred on <paramref name="boxCentreX"/>.</summary>
    public static RectF Place(int screenWidth, int screenHeight, float boxCentreX, float boxBottom)
    {
        float free = MathF.Max(boxBottom, 0f);
        float height = MathF.Min(screenHeight * 0.065f, free * 0.8f);
        float width = MathF.Min(height * 3.6f, screenWidth * 0.5f);
        float top = screenHeight - free + (free - height) / 2f;
        return new RectF(boxCentreX - width / 2f, top, width, height);
    }

    protected override void OnFrame() => Game.Telemetry.Set(ShownKey, Run != null && !ReplaySession.Playing(Game) ? 1 : 0);

    protected override void OnDisabled() => Game.Telemetry.Set(ShownKey, 0);

    protected override void OnGui()
    {
        if (Run is not { } run || ReplaySession.Playing(Game) || _box is null) return;
        var s = _box.ScreenRect;
        var r = Place(Game.Screen.Width, Game.Screen.Height, s.X + s.Width / 2f, s.Y);
        if (r.Height < 12) return;
        if (Game.Gui.EventType == GuiEventType.Layout)
        {
            Game.Telemetry.Set(XKey, r.X + r.Width / 2f);
            Game.Telemetry.Set(YKey, r.Y + r.Height / 2f);
        }
        _style.fontSize = Math.Max(10, (int)(r.Height * 0.5f));
        if (Game.Gui.Button(r, Text, null, _style)) ReplayPlayback.Of(Game).Watch(Game, run, Game.Scenes.CurrentName, toResult: true);
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>A key (F11) that switches the window between fullscreen and a window, in every scene, and keeps the
/// choice for the next run; the telemetry carries it as "fullscreen" (1 or 0).</summary>
public sealed class FullscreenKey : Component
{
    public Key key = Key.F11;

    protected override void OnFrame()
    {
        var window = Game.Window;
        if (Game.Input.KeyPressed(key)) WindowSettings.SetFullscreen(Game, !window.Fullscreen);
        Game.Telemetry.Set("fullscreen", window.Fullscreen ? 1 : 0);
    }
}

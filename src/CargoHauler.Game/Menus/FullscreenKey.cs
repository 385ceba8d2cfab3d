using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>A key (F11) that switches the window between fullscreen and a window, in every scene, and keeps the
/// choice for the next run.</summary>
public sealed class FullscreenKey : Component
{
    public Key key = Key.F11;

    protected override void OnFrame()
    {
        if (Game.Input.KeyPressed(key)) WindowSettings.SetFullscreen(Game, !Game.Window.Fullscreen);
    }
}

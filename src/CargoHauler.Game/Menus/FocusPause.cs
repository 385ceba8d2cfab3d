using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Pauses a level when the window loses the focus (the player turned to another program), as a touch on the pause
/// button does, so the clock stops while nobody is looking. Outside levels (no live pause menu in the scene) it does
/// nothing, and it never resumes by itself.
/// </summary>
public sealed class FocusPause : Component
{
    bool _wasFocused;
    pausemenu? _menu;

    protected override void OnSceneStart()
    {
        _wasFocused = Game.Window.Focused;
        _menu = Game.Scenes.FindComponent<pausemenu>();
    }

    protected override void OnFrame()
    {
        bool focused = Game.Window.Focused;
        // A level that is over hides its pause button, and the menu with it.
        if (_wasFocused && !focused && _menu is { IsActiveAndEnabled: true, pausemi: false }) _menu.Pause();
        _wasFocused = focused;
    }
}

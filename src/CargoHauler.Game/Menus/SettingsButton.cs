using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// A screen texture that opens the settings screen when pressed (by touch on phones, by the mouse elsewhere) and
/// notes this scene, so that the settings' BACK button leads here again.
/// </summary>
public sealed class SettingsButton : Component
{
    /// <summary>The settings screen.</summary>
    public string scene = "settings";

    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null || Presses.PhoneTouchesOrMouse(Game, _area) == 0) return;
        Game.Shared.Get<SettingsPanel.ReturnScene>().name = Game.Scenes.CurrentName;
        Game.Scenes.Request(scene);
    }
}

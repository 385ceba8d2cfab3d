using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Back to the level select. Sits on the screen texture that is its touch area; touch on phones, mouse elsewhere.</summary>
public sealed class anamenuyadon : Component
{
    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null) return;
        for (int n = Presses.PhoneTouchesOrMouse(Game, _area); n > 0; n--) Game.Scenes.Request("main_menu");
    }
}

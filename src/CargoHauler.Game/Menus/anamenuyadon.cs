using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Back to the level select. Sits on the screen picture that is its touch area; touch on phones, mouse elsewhere.</summary>
public sealed class anamenuyadon : Component
{
    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null) return;
        if (Game.Input.IsPhone)
        {
            var touches = Game.Input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (Presses.IsTouchPress(touches[i], _area)) Game.Scenes.Request("main_menu");
        }
        else if (Presses.IsMousePress(Game, _area)) Game.Scenes.Request("main_menu");
    }
}

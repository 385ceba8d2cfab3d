using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Back to the home scene. Sits on the screen picture that is its touch area; touch on phones, mouse elsewhere.</summary>
public sealed class ikincimenu : Component
{
    /// <summary>The object that hides the banner before the screen is left; starts inactive. Switched on by the
    /// touch path only.</summary>
    public SceneObject? banergizle;

    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null) return;
        if (Game.Input.IsPhone)
        {
            var touches = Game.Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                if (!Presses.IsTouchPress(touches[i], _area)) continue;
                banergizle?.SetActive(true);
                Game.Scenes.Request("anasayfa");
            }
        }
        else if (Presses.IsMousePress(Game, _area)) Game.Scenes.Request("anasayfa");
    }
}

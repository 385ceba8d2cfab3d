using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Back to the home scene. Sits on the screen texture that is its touch area; touch on phones, mouse elsewhere.</summary>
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
        for (int n = Presses.PhoneTouchesOrMouse(Game, _area); n > 0; n--)
        {
            if (Game.Input.IsPhone) banergizle?.SetActive(true);
            Game.Scenes.Request("anasayfa");
        }
    }
}

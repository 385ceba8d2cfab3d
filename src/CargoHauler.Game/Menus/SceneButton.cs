using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// A screen texture that leads to another screen when pressed: by touch on phones, by the mouse elsewhere. With an
/// English scene given, it leads there when the preference "dil" holds "eng", as the entry screens choose.
/// </summary>
public sealed class SceneButton : Component
{
    public string scene = "";
    /// <summary>The English variant of <see cref="scene"/>, or empty when there is none.</summary>
    public string englishScene = "";

    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null || scene.Length == 0) return;
        if (Presses.PhoneTouchesOrMouse(Game, _area) == 0) return;
        Game.Scenes.Request(englishScene.Length > 0 && Languages.EnglishScreens(Game) ? englishScene : scene);
    }
}

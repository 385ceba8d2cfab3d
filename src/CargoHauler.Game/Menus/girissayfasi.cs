using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.Menus;

/// <summary>
/// A texture button of the entry screen; its role says where it leads. Sits on the screen texture that is its
/// touch area. Touch everywhere but the Windows editor, which uses the mouse.
/// </summary>
public sealed class girissayfasi : Component
{
    public Botonn tipoBotonn;
    /// <summary>The truck model, hidden when play or settings is chosen.</summary>
    public SceneObject? kamyon;
    /// <summary>The menu group, hidden when play or settings is chosen.</summary>
    public SceneObject? menu;
    /// <summary>The loading texture, off until play or settings is chosen.</summary>
    public ScreenTexture? yuklen;

    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null) return;
        int presses = Game.Input.Platform != RuntimePlatform.WindowsEditor ? Presses.TouchPresses(Game, _area)
            : Presses.IsMousePress(Game, _area) ? 1 : 0;
        for (; presses > 0; presses--) Act();
    }

    void Act()
    {
        switch (tipoBotonn)
        {
            case Botonn.oyna:
                calis();
                Game.Scenes.Request("main_menu");
                break;
            case Botonn.ayar:
                calis();
                Game.Scenes.Request(Languages.LanguageScene(Game));
                break;
            case Botonn.market:
                StoreLinks.OpenPage(Game, Game.Settings.PhoneStorePublisher);
                break;
            case Botonn.arka:
                Game.Scenes.Request("yaziyaz");
                break;
        }
    }

    /// <summary>Clears the screen for the loading texture.</summary>
    public void calis()
    {
        kamyon?.SetActive(false);
        menu?.SetActive(false);
        if (yuklen != null) yuklen.Enabled = true;
    }
}

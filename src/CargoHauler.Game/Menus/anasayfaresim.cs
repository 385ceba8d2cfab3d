using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The home menu made of textures: start, free drive, more games, privacy policy and exit. Phones only: on the
/// desktop the textures are scenery.
/// </summary>
public sealed class anasayfaresim : Component
{
    public ScreenTexture? img_start;
    public ScreenTexture? img_free;
    public ScreenTexture? img_more;
    public ScreenTexture? img_exit;
    public ScreenTexture? img_arka;
    public ScreenTexture? img_policy;
    /// <summary>Loading message, off until free drive is chosen.</summary>
    public ScreenLabel? txtloading;
    /// <summary>The object that hides the banner before the screen is left; starts inactive.</summary>
    public SceneObject? banergizle;

    protected override void OnFrame()
    {
        if (!Game.Input.IsPhone) return;
        var touches = Game.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (Pressed(touch, img_start))
            {
                banergizle?.SetActive(true);
                Game.Scenes.Request("main_menu");
            }
            if (Pressed(touch, img_free)) StartFreeDrive();
            if (Pressed(touch, img_more))
            {
                banergizle?.SetActive(true);
                StoreLinks.OpenPage(Game, Game.Settings.StudioPage);
            }
            if (Pressed(touch, img_policy)) StoreLinks.OpenPage(Game, Game.Settings.PrivacyPolicy);
            if (Pressed(touch, img_exit)) Game.App.Quit();
        }
    }

    static bool Pressed(in Touch touch, ScreenTexture? element) => element != null && Presses.IsTouchPress(touch, element);

    void StartFreeDrive()
    {
        ReplayCounter.Reset(Game);
        banergizle?.SetActive(true);
        // The menu gives way to the loading message until the free map is up.
        if (img_arka != null) img_arka.Enabled = false;
        if (img_start != null) img_start.Enabled = false;
        if (img_exit != null) img_exit.Enabled = false;
        if (img_more != null) img_more.Enabled = false;
        if (img_free != null) img_free.Enabled = false;
        if (txtloading != null) txtloading.Enabled = true;
        Game.Scenes.Request("free");
    }
}

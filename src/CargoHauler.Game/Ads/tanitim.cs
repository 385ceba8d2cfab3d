using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>
/// The promotion overlay on a menu: a large texture of our truck game hides the menu until the player touches the
/// texture (which opens the game's store page) or its close button. Both show the menu again.
/// </summary>
public sealed class tanitim : Component
{
    /// <summary>The close button's texture.</summary>
    public PixelTexture? btnTexture;
    /// <summary>The promotion texture.</summary>
    public ScreenTexture? tanitimTexture;
    /// <summary>The touch area over the texture, short of the close button.</summary>
    public ScreenTexture? dokunTexture;
    /// <summary>The menu elements the overlay hides.</summary>
    public SceneObject? elemanlar;
    /// <summary>1 while the overlay shows, 2 once it is closed.</summary>
    public int goster = 1;

    /// <summary>Only while this preference is 1 (its default) does the texture react to touches.</summary>
    public const string TouchSwitchKey = "grgr42";

    protected override void OnSceneStart()
    {
        goster = 1;
        elemanlar?.SetActive(false);
        LayOut();
    }

    protected override void OnScreenResized() => LayOut();

    void LayOut()
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (tanitimTexture is null) return;
        var promotion = tanitimTexture;
        promotion.pixelInset.Width = h + h / 2.4f;
        promotion.pixelInset.Height = h / 1.2f;
        promotion.pixelInset.X = (w - promotion.pixelInset.Width) * 0.5f;
        promotion.pixelInset.Y = (h - promotion.pixelInset.Height) * 0.5f - 10;
        if (dokunTexture is null) return;
        var area = dokunTexture;
        area.pixelInset.Width = h + h / 3.8f;
        area.pixelInset.Height = h / 1.2f;
        area.pixelInset.X = (w - promotion.pixelInset.Width) * 0.5f;
        area.pixelInset.Y = (h - promotion.pixelInset.Height) * 0.5f - 10;
    }

    protected override void OnFrame()
    {
        if (Game.Preferences.GetInt(TouchSwitchKey, 1) != 1 || goster != 1 || !Game.Input.IsPhone || dokunTexture is null) return;
        for (int n = Presses.TouchPresses(Game, dokunTexture); n > 0; n--)
        {
            Close();
            StoreLinks.OpenStorePage(Game, Game.Settings.TruckGameId);
        }
    }

    /// <summary>The close button, GUI pixels: over the texture's top-right corner, from its current rectangle.</summary>
    public RectF CloseButtonRect
    {
        get
        {
            int w = Game.Screen.Width, h = Game.Screen.Height;
            var p = tanitimTexture?.pixelInset ?? default;
            return new RectF((w + p.Width) * 0.5f - w / 10f, (h - p.Height) * 0.5f - 10, w * 0.125f, w * 0.125f);
        }
    }

    protected override void OnGui()
    {
        if (goster != 1) return;
        var gui = Game.Gui;
        gui.BackgroundColor = Color.Clear;
        if (gui.Button(CloseButtonRect, btnTexture)) Close();
    }

    void Close()
    {
        if (tanitimTexture != null) tanitimTexture.Enabled = false;
        if (dokunTexture != null) dokunTexture.Enabled = false;
        elemanlar?.SetActive(true);
        goster = 2;
    }
}

using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The title screen: play, our parking game, the studio's games and exit, with this game's store icon pulsing
/// in the top-left corner.
/// </summary>
public sealed class anasayfaasil : Component
{
    /// <summary>The store icon.</summary>
    public PixelTexture? iconn;
    /// <summary>Side of the square icon button in pixels.</summary>
    public float genislik;
    /// <summary>True while the icon grows, false while it shrinks.</summary>
    public bool durum;
    /// <summary>Steps taken in the current direction, 0 to 35.</summary>
    public int say;

    // The pulse counts frames, not time: 35 steps of 0.4 pixels each way, and the frame that turns the direction
    // rests, at the top as at the bottom: 72 frames in all.
    const int Steps = 35;
    const float Step = 0.4f;

    protected override void OnSceneStart()
    {
        durum = true;
        genislik = Game.Screen.Width / 6.5f;
    }

    /// <summary>The pulse goes on from the new screen's base size.</summary>
    protected override void OnScreenResized() => genislik = Game.Screen.Width / 6.5f + say * Step;

    protected override void OnFrame()
    {
        if (durum)
        {
            if (say == Steps) durum = false;
            else { genislik += Step; say++; }
        }
        else
        {
            if (say != 0) { genislik -= Step; say--; }
            else durum = true;
        }
    }

    /// <summary>The rectangle of button 0 to 3 (GUI pixels).</summary>
    public RectF ButtonRect(int index)
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float y = index switch { 0 => h / 5, 1 => h / 2.6f, 2 => h / 1.77f, _ => h / 1.35f };
        return new RectF(w / 1.55f, y, h / 1.9f, h / 8);
    }

    public RectF IconRect => new(10, 10, genislik, genislik);

    /// <summary>The icon at the top of its pulse, on this screen (GUI pixels).</summary>
    public RectF LargestIconRect
    {
        get
        {
            float side = Game.Screen.Width / 6.5f + Steps * Step;
            return new RectF(10, 10, side, side);
        }
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        gui.Skin.Button.fontSize = MenuGui.ButtonFontSize(Game.Screen.Width);
        gui.BackgroundColor = Color.Black;

        if (gui.Button(ButtonRect(0), "PLAY")) Game.Scenes.Request("main_menu");
        if (gui.Button(ButtonRect(1), "LOT WIZARD")) StoreLinks.OpenStorePage(Game, Game.Settings.ParkingGameId);
        if (gui.Button(ButtonRect(2), "MORE")) StoreLinks.OpenStudioSearch(Game);
        if (gui.Button(ButtonRect(3), "EXIT")) Game.App.Quit();

        gui.BackgroundColor = Color.Clear;
        if (gui.Button(IconRect, iconn)) StoreLinks.OpenStorePage(Game, Game.Settings.ThisGameId);
    }
}

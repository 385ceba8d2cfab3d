using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The main menu: play, this game's store page, the studio's page and exit, stacked on the right half of the
/// screen, with captions in the menu's language.
/// </summary>
public sealed class anasayfa : Component
{
    /// <summary>Caption of the play button; shows the loading text once it is pressed.</summary>
    public string oyna = "";
    /// <summary>Caption of the store-page button: the game's title, or the word for language.</summary>
    public string dil = "";
    public string more = "";
    public string cikis = "";
    /// <summary>The language of this menu; set to the game's language when the scene starts.</summary>
    public string hangidil = "eng";

    // One row per language (eng, tr, ru, alman): play, store page, more, exit, loading text.
    static readonly string[][] CaptionTable =
    [
        ["PLAY", "CARGO HAULER", "MORE", "EXIT", "LOADING.."],
        ["OYNA", "CARGO HAULER", "MORE", "CIKIS", "YUKLENIYOR.."],
        ["играть", "ЯЗЫК", "MORE", "ВЫХОД", "НАГРУЗКА.."],
        ["PLAY", "SPRACHE", "MORE", "AUSFAHRT", "LADEN.."],
    ];

    protected override void OnSceneStart() => SetLanguage(Languages.Current);

    /// <summary>Takes the language code and the captions of its row; a code the menu does not know leaves the
    /// captions as they are.</summary>
    public void SetLanguage(string code)
    {
        hangidil = code;
        int row = Languages.IndexOf(hangidil);
        if (row < 0) return;
        var captions = CaptionTable[row];
        oyna = captions[0];
        dil = captions[1];
        more = captions[2];
        cikis = captions[3];
    }

    /// <summary>The rectangle of button 0 to 3 (GUI pixels): the width follows the screen height.</summary>
    public RectF ButtonRect(int index)
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float y = index switch { 0 => h / 5f, 1 => h / 2.6f, 2 => h / 1.77f, _ => h / 1.35f };
        return new RectF(w / 1.6f, y, h / 1.9f, h * 0.125f);
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        gui.Skin.Button.fontSize = MenuGui.ButtonFontSize(Game.Screen.Width);
        gui.BackgroundColor = Color.Black;

        if (gui.Button(ButtonRect(0), oyna))
        {
            int row = Languages.IndexOf(hangidil);
            if (row >= 0) oyna = CaptionTable[row][4];
            Game.Scenes.Request("main_menu");
        }
        if (gui.Button(ButtonRect(1), dil)) StoreLinks.OpenStorePage(Game, Game.Settings.ThisGameId);
        if (gui.Button(ButtonRect(2), more)) StoreLinks.OpenPage(Game, Game.Settings.StudioPage);
        if (gui.Button(ButtonRect(3), cikis)) Game.App.Quit();
    }
}

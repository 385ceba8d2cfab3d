using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The name-entry screen: the player types a name of at most 13 characters, saves it with "KAYDET", sees it on
/// the board in the scene, and goes back to the entry screen.
/// </summary>
public sealed class yaziyaz : Component
{
    /// <summary>The board in the scene that shows the saved name.</summary>
    public WorldText? pano;
    /// <summary>The name being edited.</summary>
    public string login = "Baba Yorgun";

    /// <summary>The saved name; empty means none.</summary>
    public const string NameKey = "yazi";
    /// <summary>Longest name, in UTF-16 units.</summary>
    public const int MaxLength = 13;

    // The counter text, made again only when the length changes.
    int _counterLength = -1;
    string _counter = "";

    protected override void OnSceneStart()
    {
        string saved = Game.Preferences.GetString(NameKey, "");
        if (saved.Length == 0) return;
        if (pano != null) pano.text = saved;
        login = saved;
    }

    /// <summary>The counter under the field: the length over 13, with a warning once the name is too long.</summary>
    public string CounterText
    {
        get
        {
            int length = login?.Length ?? 0;
            if (length != _counterLength)
            {
                _counterLength = length;
                _counter = length <= MaxLength ? length + "/13" : length + "/13  En fazla 13 Karekter !";
            }
            return _counter;
        }
    }

    public RectF PanelRect
    {
        get
        {
            int w = Game.Screen.Width, h = Game.Screen.Height;
            return new RectF(w / 2 - w / 2.5f, h / 2 - h / 5f, w / 3f, h / 3f);
        }
    }

    float Left => Game.Screen.Width / 2 - Game.Screen.Width / 2.7f;
    public RectF FieldRect => new(Left, Game.Screen.Height / 3, Game.Screen.Width / 3.5f, 45);
    public RectF CounterRect => new(Left, Game.Screen.Height / 2.4f, Game.Screen.Width / 3.5f, 40);
    public RectF SaveRect => new(Left, Game.Screen.Height / 2.1f, Game.Screen.Width / 3.5f, 40);

    protected override void OnGui()
    {
        var gui = Game.Gui;
        gui.Box(PanelRect);
        gui.SetNextControlName("user");
        login = gui.TextField(FieldRect, login ?? "");
        gui.Label(CounterRect, CounterText);
        if (gui.Button(SaveRect, "KAYDET")) Save();
    }

    void Save()
    {
        if (login.Length <= MaxLength)
        {
            if (pano != null) pano.text = login;
            Game.Preferences.SetString(NameKey, login);
            Game.Scenes.Request(Languages.EntryScene(Game));
        }
        else Game.Log.Info("en fazla 14 karekter");
    }
}

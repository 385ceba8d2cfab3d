using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The language screen's list: every language the menus know, by its own name, one row each, the one in force
/// marked. Nothing here changes the language: the game's language is fixed for the build.
/// </summary>
public sealed class LanguageList : Component
{
    /// <summary>What the row of the language in force says after its name.</summary>
    public string inUse = "in use";

    string[] _rows = [];
    GuiStyle? _row, _current;

    protected override void OnSceneStart()
    {
        var names = Languages.NativeNames;
        _rows = new string[names.Count];
        for (int i = 0; i < names.Count; i++)
            _rows[i] = Languages.Codes[i] == Languages.Current ? $"{names[i]}  ({inUse})" : names[i];
        _row = Game.Gui.Skin.Box.Clone();
        _row.alignment = TextAnchor.MiddleCenter;
        _row.background = new Color(0.07f, 0.09f, 0.14f, 0.92f);
        _current = _row.Clone();
        _current.background = new Color(0.96f, 0.63f, 0.13f, 0.95f);
        _current.textColor = new Color(0.07f, 0.09f, 0.14f, 1f);
    }

    /// <summary>Row 0 to 3 (GUI pixels): a centred column under the title, rows of a tenth of the screen height.</summary>
    public RectF RowRect(int index)
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float rowHeight = h / 10f, width = MathF.Min(w * 0.8f, h * 0.9f);
        return new RectF((w - width) / 2, h * 0.2f + index * rowHeight * 1.25f, width, rowHeight);
    }

    protected override void OnGui()
    {
        if (_row is null || _current is null) return;
        int size = Math.Max(12, Game.Screen.Height / 24);
        _row.fontSize = _current.fontSize = size;
        var gui = Game.Gui;
        for (int i = 0; i < _rows.Length; i++)
            gui.Box(RowRect(i), _rows[i], Languages.Codes[i] == Languages.Current ? _current : _row);
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>The keys for desktop driving, on a panel that F1 opens and closes; while it is closed a small hint
/// at the top of the screen says so. In a level the panel pauses the game as the pause button does, so the clock
/// stands while the player reads, and closing it resumes; it lies over the pause menu, whose buttons give way to it.
/// A level paused before the panel opened stays paused when it closes, and resuming otherwise (Escape) closes it.
/// Once a level is over (its pause menu hidden with the controls) the result panel has the screen: F1 opens nothing.</summary>
public sealed class DrivingHelp : Component
{
    /// <summary>The panel is open.</summary>
    public bool shown;
    /// <summary>Show the "F1" hint while the panel is closed.</summary>
    public bool hint = true;

    static readonly (string Keys, string Action)[] Lines =
    [
        ("Left / Right, A / D", "turn the wheel"),
        ("Up, W", "throttle"),
        ("Down, S", "brake (reverses at a standstill)"),
        ("Space", "handbrake"),
        ("E / Q", "gear up / gear down"),
        ("C", "switch camera"),
        ("V", "view from above (gamepad X)"),
        ("Gamepad", "left stick or triggers: wheel and pedals"),
        ("", "shoulders: gears, A: handbrake, Y: camera"),
        ("F2", "next picture quality level"),
        ("F1", "close this help"),
    ];
    const string Hint = "F1  keys";

    readonly GuiStyle _keys = new() { textColor = new Color(1f, 0.8f, 0.3f), alignment = TextAnchor.MiddleLeft, padding = 0 };
    readonly GuiStyle _text = new() { textColor = Color.White, alignment = TextAnchor.MiddleLeft, padding = 0 };
    readonly GuiStyle _hint = new() { textColor = new Color(1f, 1f, 1f, 0.85f), alignment = TextAnchor.MiddleCenter, padding = 0 };

    pausemenu? _menu;
    // The panel paused the level, so closing it resumes.
    bool _paused;

    protected override void OnSceneStart()
    {
        _menu = Game.Scenes.FindComponent<pausemenu>();
        if (shown) Open();
    }

    protected override void OnFrame()
    {
        bool over = _menu is { IsActiveAndEnabled: false };
        if (Game.Input.KeyPressed(Key.F1))
        {
            if (shown) Close();
            else if (!over) Open();
        }
        else if (shown && (over || (_paused && _menu is { pausemi: false }))) Close();
    }

    void Open()
    {
        shown = true;
        if (_menu is null) return;
        // A level that is over hides its pause menu: then there is nothing to pause.
        if (_menu is { IsActiveAndEnabled: true, pausemi: false })
        {
            _menu.Pause();
            _paused = true;
        }
        _menu.Covered = true;
    }

    void Close()
    {
        shown = false;
        if (_menu is null) return;
        _menu.Covered = false;
        if (_paused && _menu.pausemi) _menu.Resume();
        _paused = false;
    }

    protected override void OnDisabled()
    {
        if (_menu != null) _menu.Covered = false;
    }

    protected override void OnGui()
    {
        if (_menu is { IsActiveAndEnabled: false }) return;
        var gui = Game.Gui;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        // Sizes follow the screen height, so the panel reads the same at 720 and 1080 lines.
        float unit = h / 720f;
        if (!shown)
        {
            if (!hint) return;
            _hint.fontSize = Math.Max(12, (int)(18 * unit));
            var r = new RectF(w / 2f - 70 * unit, 8 * unit, 140 * unit, 30 * unit);
            gui.Box(r);
            gui.Label(r, Hint, _hint);
            return;
        }
        // Over the pause menu's darkening.
        gui.Depth = -1;
        _text.fontSize = _keys.fontSize = Math.Max(12, (int)(22 * unit));
        float line = 34 * unit, pad = 24 * unit;
        float pw = MathF.Min(w - 16f, 760 * unit), ph = Lines.Length * line + 2 * pad;
        float x = (w - pw) / 2f, y = (h - ph) / 2f;
        gui.Box(new RectF(x, y, pw, ph));
        float keys = 250 * unit;
        for (int i = 0; i < Lines.Length; i++)
        {
            float ly = y + pad + i * line;
            gui.Label(new RectF(x + pad, ly, keys, line), Lines[i].Keys, _keys);
            gui.Label(new RectF(x + pad + keys, ly, pw - 2 * pad - keys, line), Lines[i].Action, _text);
        }
    }
}

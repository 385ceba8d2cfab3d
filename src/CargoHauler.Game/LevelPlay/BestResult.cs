using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The result panel's word on the player's records: "Best: 3 stars, 61 s left" and, over it after a win that set a
/// new record, "New record!", in a dark box standing on the top edge of the panel's box, so that nothing of the
/// panel moves. After a loss it shows the best there is. Sized from the screen's height in every GUI pass.
/// </summary>
public sealed class BestResult : Component, ICheckedSettings
{
    /// <summary>The level controller; the scene's when not set.</summary>
    public LevelManager? level;
    /// <summary>The panel's box: the lines stand on its top edge.</summary>
    public ScreenTexture box = null!;
    /// <summary>The font size as a share of the screen height.</summary>
    public float fontShare = 0.034f;
    /// <summary>Space between the box and the panel, as a share of the screen height.</summary>
    public float gapShare = 0.012f;
    public int depth;

    public static readonly LanguageText BestPrefix = new("Best: ", "En iyi: ", "Рекорд: ", "Bestwert: ");
    public static readonly LanguageText[] StarCounts =
    [
        new("1 star", "1 yildiz", "1 звезда", "1 Stern"),
        new("2 stars", "2 yildiz", "2 звезды", "2 Sterne"),
        new("3 stars", "3 yildiz", "3 звезды", "3 Sterne"),
    ];
    /// <summary>The seconds left, "{0}" standing for the number.</summary>
    public static readonly LanguageText SecondsLeft = new(", {0} s left", ", {0} sn kaldi", ", осталось {0} с", ", noch {0} s");
    public static readonly LanguageText NewRecord = new("New record!", "Yeni rekor!", "Новый рекорд!", "Neuer Rekord!");

    static readonly Color Gold = new(1f, 0.82f, 0.29f);

    readonly GuiStyle _boxStyle = new() { background = new Color(0.05f, 0.07f, 0.12f, 0.82f), cornerRadius = 10f };
    readonly GuiStyle _lineStyle = new() { alignment = TextAnchor.MiddleCenter, padding = 0 };
    readonly GuiStyle _markStyle = new() { alignment = TextAnchor.MiddleCenter, padding = 0, textColor = Gold };

    // The texts shown, made again only when what they say changes.
    (bool Won, PersonalBest? Best, bool IsNew) _shownFor;
    bool _made;
    string _bestText = "";
    string _markText = "";
    // The texts' sizes at the font size they were measured at.
    int _measuredAt = -1;
    Vector2 _bestSize, _markSize;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        box is null ? (nameof(box), "must name the result panel's box, an object with a ScreenTexture") : null;

    /// <summary>The line on the best as it shows now ("" when there is none to show).</summary>
    public string BestText => _bestText;

    /// <summary>"New record!" while this win set one, else "".</summary>
    public string MarkText => _markText;

    protected override void OnSceneStart() => level ??= Game.Scenes.FindComponent<LevelManager>();

    protected override void OnGui()
    {
        if (level is null || level.Outcome is not bool won) return;
        var gui = Game.Gui;
        if (gui.EventType != GuiEventType.Repaint) return;
        Refresh(won);
        if (_bestText.Length == 0) return;

        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (w <= 0 || h <= 0) return;
        int size = Math.Max(12, (int)(fontShare * h));
        if (size != _measuredAt)
        {
            _measuredAt = size;
            _lineStyle.fontSize = _markStyle.fontSize = size;
            var device = Game.GraphicsDevice;
            _bestSize = device.MeasureText(_bestText, size);
            _markSize = _markText.Length > 0 ? device.MeasureText(_markText, size) : default;
        }
        var (best, mark) = (_bestSize, _markSize);
        float pad = MathF.Round(size * 0.45f), between = size * (TextLayout.LineSpacing - 1f);
        float width = MathF.Min(MathF.Max(best.X, mark.X) + 4 * pad, w);
        float height = best.Y + (_markText.Length > 0 ? mark.Y + between : 0f) + 2 * pad;
        var panel = ScreenSpace.ToGui(box.ScreenRect, h);
        float centre = panel.X + panel.Width / 2f;
        float x = Math.Clamp(centre - width / 2f, 0f, w - width);
        float y = MathF.Max(0f, panel.Y - gapShare * h - height);

        gui.Depth = depth;
        gui.Box(new RectF(x, y, width, height), "", _boxStyle);
        float top = y + pad;
        if (_markText.Length > 0)
        {
            gui.Label(new RectF(centre - mark.X / 2f, top, mark.X, mark.Y), _markText, _markStyle);
            top += mark.Y + between;
        }
        gui.Label(new RectF(centre - best.X / 2f, top, best.X, best.Y), _bestText, _lineStyle);
    }

    void Refresh(bool won)
    {
        var outcome = won
            ? (true, level!.Record?.Best, level.Record?.IsNew ?? false)
            : (false, PersonalRecords.Read(Game.Preferences, level!.Level), false);
        if (_made && outcome == _shownFor) return;
        _made = true;
        _shownFor = outcome;
        _bestText = outcome.Item2 is PersonalBest b ? Text(b, LanguageText.CodeInForce, _bestText) : "";
        _markText = outcome.Item3 ? NewRecord.Pick(LanguageText.CodeInForce, _markText) : "";
        _measuredAt = -1;
    }

    /// <summary>"Best: 3 stars, 61 s left", or "Best: 3 stars" while the best is untimed, in the language of
    /// <paramref name="code"/>; <paramref name="current"/> for a code of no known language.</summary>
    public static string Text(PersonalBest best, string code, string current)
    {
        string prefix = BestPrefix.Pick(code, "");
        if (prefix.Length == 0) return current;
        string stars = StarCounts[Math.Clamp(best.Stars, 1, 3) - 1].Pick(code, "");
        return best.TimeLeft is int t
            ? prefix + stars + SecondsLeft.Pick(code, "").Replace("{0}", DecimalText.Of(t), StringComparison.Ordinal)
            : prefix + stars;
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// On the level select, beside each open level's stars, the player's best seconds left on it: "Best" over "61 s",
/// in the gap to the next column. The grid stays as its rules place it: the text takes the room between the stars
/// and whatever stands to their right, above or below, and shrinks to it; where too little is left it is not shown.
/// A level whose best is untimed (won before records were kept) shows its stars alone.
/// </summary>
public sealed class BestTimes : Component
{
    /// <summary>The font size as a share of the star strip's height, where there is room for it.</summary>
    public float fontShare = 0.55f;
    /// <summary>Space kept round the text, as a share of the star strip's height.</summary>
    public float gapShare = 0.12f;
    public int minFontSize = 9;
    public int depth;

    public static readonly Color TextColor = new(0.84f, 0.89f, 1f);

    sealed class Entry
    {
        public required LoadLevelButton1 Button;
        public int ShownTime = -1;
        public string Text = "";
        public int MeasuredAt = -1;
        public System.Numerics.Vector2 Measured;
    }

    readonly List<Entry> _entries = [];
    readonly List<ScreenTexture> _textures = [];
    readonly GuiStyle _style = new() { alignment = TextAnchor.MiddleLeft, padding = 0, textColor = TextColor };

    protected override void OnSceneStart()
    {
        _entries.Clear();
        _textures.Clear();
        foreach (var c in Game.Scenes.Current.Components)
        {
            if (c is LoadLevelButton1 { levelToLoad: >= 1 and <= ProgressKeys.SavedLevels } b) _entries.Add(new Entry { Button = b });
            else if (c is ScreenTexture t) _textures.Add(t);
        }
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        if (gui.EventType != GuiEventType.Repaint) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (w <= 0 || h <= 0) return;
        gui.Depth = depth;
        var prefs = Game.Preferences;
        foreach (var e in _entries)
        {
            var button = e.Button;
            if (!button.IsActiveAndEnabled || !button.nivelDesbloqueado || button.levelStarss is not { IsActiveAndEnabled: true } stars) continue;
            if (PersonalRecords.Read(prefs, button.levelToLoad)?.TimeLeft is not int seconds) continue;
            if (seconds != e.ShownTime)
            {
                e.ShownTime = seconds;
                e.Text = "Best\n" + DecimalText.Of(seconds) + " s";
                e.MeasuredAt = -1;
            }
            if (Place(e, ScreenSpace.ToGui(stars.ScreenRect, h), stars, w, h) is { } rect)
                gui.Label(rect, e.Text, _style);
        }
    }

    /// <summary>Where the text of <paramref name="e"/> goes beside the strip (GUI pixels), with the style's font size
    /// set for it; null where there is no room.</summary>
    RectF? Place(Entry e, RectF strip, ScreenTexture own, int w, int h)
    {
        if (strip.Height < 1) return null;
        float gap = gapShare * strip.Height;
        float left = strip.XMax + gap;
        // The room to the right: up to the nearest texture level with the strip, or the screen's edge.
        float right = w - gap;
        foreach (var t in _textures)
        {
            if (!Shown(t, own)) continue;
            var r = ScreenSpace.ToGui(t.ScreenRect, h);
            if (r.X >= strip.XMax - 0.5f && r.Y < strip.YMax && r.YMax > strip.Y) right = MathF.Min(right, r.X - gap);
        }
        if (right <= left) return null;

        float size = strip.Height * fontShare;
        var m = Measure(e, size);
        if (m.X > right - left) { size *= (right - left) / m.X; m = Measure(e, size); }

        // Up and down: centred on the strip, clear of anything above or below it across the text's width.
        float centre = strip.Y + strip.Height / 2f, top = 0f, bottom = h;
        foreach (var t in _textures)
        {
            if (!Shown(t, own)) continue;
            var r = ScreenSpace.ToGui(t.ScreenRect, h);
            if (r.X >= left + m.X || r.XMax <= left) continue;
            if (r.Y >= centre) bottom = MathF.Min(bottom, r.Y - gap);
            else if (r.YMax <= centre) top = MathF.Max(top, r.YMax + gap);
            else return null;
        }
        if (m.Y > bottom - top) { size *= (bottom - top) / m.Y; m = Measure(e, size); }
        if ((int)size < minFontSize) return null;
        float y = Math.Clamp(centre - m.Y / 2f, top, bottom - m.Y);
        _style.fontSize = (int)size;
        return new RectF(left, y, m.X, m.Y);
    }

    static bool Shown(ScreenTexture t, ScreenTexture own) =>
        !ReferenceEquals(t, own) && t.IsActiveAndEnabled && t.texture != null && t.pixelInset.Width >= 1 && t.pixelInset.Height >= 1;

    /// <summary>The text's size at the whole font size below <paramref name="size"/>, measured once per size.</summary>
    System.Numerics.Vector2 Measure(Entry e, float size)
    {
        int whole = (int)size;
        if (whole != e.MeasuredAt)
        {
            e.MeasuredAt = whole;
            e.Measured = Game.GraphicsDevice.MeasureText(e.Text, whole);
        }
        return e.Measured;
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.Aids;

/// <summary>A line of text in a dark rounded box across the middle of the screen, as the aids show their messages;
/// sized from the screen's height.</summary>
internal sealed class MessageBox
{
    readonly GuiStyle _style = new() { alignment = TextAnchor.MiddleCenter, padding = 0 };
    readonly GuiStyle _box = new() { background = new Color(0.06f, 0.07f, 0.09f, 0.78f), cornerRadius = 10f };

    /// <summary>Draws <paramref name="text"/> in a box <paramref name="width"/> by 56 pixels of a 720-pixel screen, its
    /// top at <paramref name="top"/> of the screen's height, faded to <paramref name="alpha"/>.</summary>
    public void Draw(Engine.Game game, string text, float top, float width, int fontSize, float alpha, int depth)
    {
        var gui = game.Gui;
        int w = game.Screen.Width, h = game.Screen.Height;
        float unit = h / 720f;
        _style.fontSize = Math.Max(14, (int)(fontSize * unit));
        _style.textColor = new Color(1f, 0.86f, 0.35f);
        float bw = MathF.Min(width * unit, w - 16f), bh = 56 * unit;
        var rect = new RectF((w - bw) / 2f, h * top, bw, bh);
        var saved = gui.Color;
        gui.Depth = depth;
        gui.Color = saved.WithAlpha(saved.A * alpha);
        gui.Box(rect, "", _box);
        gui.Label(rect, text, _style);
        gui.Color = saved;
    }
}

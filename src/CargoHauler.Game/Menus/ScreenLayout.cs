using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Sizes and places the screen picture on its object every frame from the screen height, so a menu keeps its
/// proportions on every screen: the rectangle is given in shares of the screen height, measured from the picture's
/// anchor (y up). With <see cref="cover"/> the picture fills the whole screen instead, keeping its own proportions
/// and cutting off what overhangs.
/// </summary>
public sealed class ScreenLayout : Component
{
    /// <summary>x, y, width and height as shares of the screen height, from the anchor.</summary>
    public RectF rect;
    /// <summary>Fill the screen with the picture, centred, at its own proportions.</summary>
    public bool cover;

    ScreenTexture? _element;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_element is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        _element.pixelInset = cover ? Cover(_element, w, h) : new RectF(rect.X * h, rect.Y * h, rect.Width * h, rect.Height * h);
    }

    static RectF Cover(ScreenTexture e, int w, int h)
    {
        float aspect = e.texture is { Height: > 0 } t ? t.Width / (float)t.Height : 16f / 9f;
        float width = MathF.Max(w, h * aspect), height = width / aspect;
        // Measured from the anchor, which may lie anywhere on the screen.
        return new RectF((w - width) / 2 - e.anchor.X * w, (h - height) / 2 - e.anchor.Y * h, width, height);
    }
}

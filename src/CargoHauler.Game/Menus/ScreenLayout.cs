using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Sizes and places the screen texture on its object every frame from the screen height, so a menu keeps its
/// proportions on every screen: the rectangle is given in shares of the screen height, measured from the texture's
/// anchor (y up). With <see cref="cover"/> the texture fills the whole screen instead, keeping its own proportions
/// and cutting off what overhangs. Beside a texture placed by other rules it can keep clear of it:
/// <see cref="keepRightOf"/> moves it right of that texture's right edge, <see cref="keepLeftOf"/> makes it smaller
/// (keeping its proportions) until it ends left of that texture, each with a gap of <see cref="gap"/>.
/// </summary>
public sealed class ScreenLayout : Component
{
    /// <summary>x, y, width and height as shares of the screen height, from the anchor.</summary>
    public RectF rect;
    /// <summary>Fill the screen with the texture, centred, at its own proportions.</summary>
    public bool cover;
    /// <summary>A texture to stay right of.</summary>
    public ScreenTexture? keepRightOf;
    /// <summary>A texture to end left of.</summary>
    public ScreenTexture? keepLeftOf;
    /// <summary>The gap kept from those, as a share of the screen height.</summary>
    public float gap = 0.02f;

    ScreenTexture? _element;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_element is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (cover)
        {
            _element.pixelInset = Cover(_element, w, h);
            return;
        }
        var r = new RectF(rect.X * h, rect.Y * h, rect.Width * h, rect.Height * h);
        // Screen pixels from the bottom-left, where the other textures' rectangles are.
        float anchorX = _element.anchor.X * w, space = gap * h;
        if (keepRightOf is { IsActiveAndEnabled: true } right)
            r.X = MathF.Max(r.X, right.ScreenRect.XMax + space - anchorX);
        if (keepLeftOf is { IsActiveAndEnabled: true } left && r.Width > 0)
        {
            float room = left.ScreenRect.X - space - anchorX - r.X;
            if (room < r.Width)
            {
                float k = MathF.Max(0f, room) / r.Width;
                r = new RectF(r.X, r.Y, r.Width * k, r.Height * k);
            }
        }
        _element.pixelInset = r;
    }

    static RectF Cover(ScreenTexture e, int w, int h)
    {
        float aspect = e.texture is { Height: > 0 } t ? t.Width / (float)t.Height : 16f / 9f;
        float width = MathF.Max(w, h * aspect), height = width / aspect;
        // Measured from the anchor, which may lie anywhere on the screen.
        return new RectF((w - width) / 2 - e.anchor.X * w, (h - height) / 2 - e.anchor.Y * h, width, height);
    }
}

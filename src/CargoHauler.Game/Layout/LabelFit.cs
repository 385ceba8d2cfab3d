using CargoHauler.Engine;

namespace CargoHauler.Game.Layout;

/// <summary>
/// Sizes the screen label on its object from the screen height, every frame, and shrinks it where it would not fit:
/// its text kept within <see cref="widthShare"/> of the screen height and <see cref="widthShareOfWidth"/> of its width
/// across, and, with <see cref="above"/>, its lines above that texture's top edge.
/// </summary>
public sealed class LabelFit : Component
{
    /// <summary>The font size as a share of the screen height, where there is room for it.</summary>
    public float fontShare = 1f / 30f;
    /// <summary>The widest the text may be, as a share of the screen height; 0 for no limit.</summary>
    public float widthShare;
    /// <summary>The widest the text may be, as a share of the screen width; 0 for no limit.</summary>
    public float widthShareOfWidth;
    /// <summary>A texture the label is to stay above, with a gap of a hundredth of the screen height.</summary>
    public ScreenTexture? above;
    public int minFontSize = 10;

    ScreenLabel? _label;

    protected override void OnSceneStart() => _label = GetComponent<ScreenLabel>();

    protected override void OnFrame()
    {
        if (_label is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (w <= 0 || h <= 0) return;
        float size = fontShare * h;
        var device = Game.GraphicsDevice;
        var text = _label.CurrentText;
        float most = MathF.Min(widthShare > 0 ? widthShare * h : float.MaxValue, widthShareOfWidth > 0 ? widthShareOfWidth * w : float.MaxValue);
        if (most < float.MaxValue && text.Length > 0)
        {
            // Text widens with its size, so one measure gives the size that fits.
            float wide = device.MeasureText(text, size).X;
            if (wide > most) size *= most / wide;
        }
        if (above != null && above.IsActiveAndEnabled)
        {
            // The label's top, GUI pixels from the top, and the texture's.
            float top = (1f - _label.position.Y) * h;
            float floor = h - above.ScreenRect.YMax - 0.01f * h;
            float tall = device.MeasureText(text.Length > 0 ? text : "X", size).Y;
            if (top + tall > floor && tall > 0) size *= MathF.Max(0f, floor - top) / tall;
        }
        _label.fontSize = Math.Max(minFontSize, (int)size);
    }
}

using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>Where a text sits relative to its position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchors
{
    /// <summary>How far left and up of its anchor point a text of this size starts.</summary>
    public static Vector2 Offset(TextAnchor anchor, Vector2 size) => new(
        ((int)anchor % 3) switch { 0 => 0, 1 => size.X / 2, _ => size.X },
        ((int)anchor / 3) switch { 0 => 0, 1 => size.Y / 2, _ => size.Y });
}

/// <summary>Base of things drawn flat on the screen over the 3D image. Higher <see cref="layer"/> draws on top
/// (the draw-order rules are on <see cref="ScreenSpace"/>).</summary>
public abstract class ScreenElement : Component, IScreenDrawable
{
    public float layer;

    float IScreenDrawable.Layer => layer;
    public abstract void DrawScreen(in DrawPass pass);
}

/// <summary>
/// A texture in a pixel rectangle measured from an anchor point on the screen, y up. The anchor is given in screen
/// fractions from the bottom-left (0.5, 0.5 is the centre). Disabled elements are not drawn and not hit.
/// </summary>
public sealed class ScreenTexture : ScreenElement
{
    public PixelTexture? texture;
    public Color color = Color.White;
    /// <summary>x, y, width, height in pixels from the anchor point, y up.</summary>
    public RectF pixelInset;
    /// <summary>The anchor point in screen fractions from the bottom-left.</summary>
    public Vector2 anchor;

    public RectF PixelRect { get => pixelInset; set => pixelInset = value; }

    /// <summary>The rectangle in screen pixels from the bottom-left corner.</summary>
    public RectF ScreenRect
    {
        get
        {
            var s = Game.Screen;
            return new RectF(anchor.X * s.Width + pixelInset.X, anchor.Y * s.Height + pixelInset.Y, pixelInset.Width, pixelInset.Height);
        }
    }

    /// <summary>Does a screen point (pixels from the bottom-left) fall inside the element? Disabled elements never hit.</summary>
    public bool HitTest(Vector2 screenPoint) => IsActiveAndEnabled && ScreenRect.Contains(screenPoint);

    public override void DrawScreen(in DrawPass pass)
    {
        if (texture is null) return;
        var rect = ScreenSpace.ToGui(ScreenRect, pass.Height);
        pass.Device.DrawTexture(texture, rect, color, Matrix3x2.Identity);
        Game.Renderer.Layout.Add(this, DrawnKind.Texture, rect, null, 0, texture, color, default);
    }
}

/// <summary>A text on the screen at a position in screen fractions from the bottom-left corner.</summary>
public sealed class ScreenLabel : ScreenElement
{
    /// <summary>The text as the scene or code set it. After <see cref="SetText"/> it holds a placeholder until the
    /// text is read whole through <see cref="CurrentText"/>; readers that can take characters use <see cref="TextSpan"/>.</summary>
    public string text = "";
    public int fontSize = 24;
    /// <summary>Position in screen fractions (0..1) from the bottom-left corner.</summary>
    public Vector2 position;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Draw a soft shadow under the text so it reads on any background.</summary>
    public bool shadow = true;

    // A text rewritten every frame (a number handed from one component to another) is kept as characters, so no
    // string is made unless the label is drawn or read whole. The placeholder in `text` marks that state; a string
    // assigned to `text` afterwards replaces it as usual.
    char[]? _chars;
    int _charCount;
    string? _placeholder;

    bool HoldsChars => _placeholder != null && ReferenceEquals(text, _placeholder);

    /// <summary>The current text, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => HoldsChars ? _chars.AsSpan(0, _charCount) : text.AsSpan();

    /// <summary>The current text as a string (made once after a <see cref="SetText"/>).</summary>
    public string CurrentText
    {
        get
        {
            if (HoldsChars) text = new string(_chars.AsSpan(0, _charCount));
            return text;
        }
    }

    /// <summary>Sets the text from characters; the same text again changes nothing.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (TextSpan.SequenceEqual(chars)) return;
        if (_chars is null || _chars.Length < chars.Length) _chars = new char[Math.Max(32, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        text = _placeholder ??= new string('\0', 1);
    }

    public override void DrawScreen(in DrawPass pass)
    {
        if (TextSpan.Length == 0) return;
        string shown = CurrentText;
        var device = pass.Device;
        var size = device.MeasureText(shown, fontSize);
        var at = ScreenSpace.ToGui(new Vector2(position.X * pass.Width, position.Y * pass.Height), pass.Height)
            - TextAnchors.Offset(alignment, size);
        if (shadow) device.DrawText(shown, at + new Vector2(2, 2), fontSize, new Color(0, 0, 0, 0.55f * color.A), Matrix3x2.Identity);
        device.DrawText(shown, at, fontSize, color, Matrix3x2.Identity);
        Game.Renderer.Layout.Add(this, DrawnKind.Label, new RectF(at.X, at.Y, size.X, size.Y), shown, fontSize, null, color, color);
    }
}

/// <summary>A text standing in the 3D world at its object's position (a sign, a board, an on-board display), drawn
/// over the main camera's image at the size it has at that distance, among the screen drawables by its layer.</summary>
public sealed class WorldText : Component, IScreenDrawable
{
    public string text = "";
    /// <summary>Height of one line in world units.</summary>
    public float characterSize = 0.5f;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public float layer;

    float IScreenDrawable.Layer => layer;

    public void DrawScreen(in DrawPass pass)
    {
        if (pass.Camera is not { } cam || text.Length == 0) return;
        var p = cam.DrawnWorldToScreenPoint(Transform.DrawPosition);
        if (p.Z <= cam.near) return;
        // Size on screen from the world size at that distance.
        float pixelsPerUnit = pass.Height / (2f * p.Z * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f));
        float font = characterSize * pixelsPerUnit;
        if (font < 4) return;
        var size = pass.Device.MeasureText(text, font);
        var at = ScreenSpace.ToGui(new Vector2(p.X, p.Y), pass.Height) - TextAnchors.Offset(anchor, size);
        pass.Device.DrawText(text, at, font, color, Matrix3x2.Identity);
        Game.Renderer.Layout.Add(this, DrawnKind.Text3D, new RectF(at.X, at.Y, size.X, size.Y), text, font, null, color, color);
    }
}

using System.Text.Encodings.Web;
using System.Text.Json;

namespace CargoHauler.Engine;

/// <summary>What kind of thing a recorded screen element is.</summary>
public enum DrawnKind { Texture, Label, Button, Box, TextField, Text3D }

/// <summary>One screen element or GUI control as it was drawn: its owner, its rectangle in device pixels from the
/// top-left (the bounds, when the GUI matrix turns it; never of negative size), its text, font size, texture and colours.</summary>
public struct DrawnElement
{
    /// <summary>Name of the object whose component drew it (null for GUI calls outside a component).</summary>
    public string? ObjectName;
    public DrawnKind Kind;
    public RectF Rect;
    public string? Text;
    /// <summary>0 when there is no text.</summary>
    public float FontSize;
    /// <summary>Name of the texture drawn (null when none, or a texture with no name such as a render texture).</summary>
    public string? TextureName;
    /// <summary>The texture's tint, the fill behind a control, or a label's text colour.</summary>
    public Color Color;
    /// <summary>Colour of the text, when there is one.</summary>
    public Color TextColor;
}

/// <summary>
/// Keeps what the last frame put on the screen, element by element, for checking layouts from outside (the
/// executable's layout dump, tests). Off unless <see cref="Enabled"/> is set; then each frame refills one reused list,
/// so recording allocates nothing once the list has grown to the frame's size.
/// </summary>
public sealed class LayoutRecord
{
    readonly List<DrawnElement> _elements = new();

    public bool Enabled { get; set; }
    /// <summary>The elements of the last frame drawn while recording, in call order (screen elements by layer, then the GUI).</summary>
    public IReadOnlyList<DrawnElement> Elements => _elements;

    internal void BeginFrame() => _elements.Clear();

    /// <summary>Adds an element drawn by a component's object (rectangle in device pixels from the top-left).</summary>
    public void Add(Component? owner, DrawnKind kind, RectF rect, string? text, float fontSize, Texture? texture, Color color, Color textColor)
    {
        if (Enabled) Add(owner?.Object.Name, kind, rect, text, fontSize, texture, color, textColor);
    }

    /// <summary>Adds an element drawn by something that is no scene object (an overlay of the platform), under a name of its own.</summary>
    public void Add(string? name, DrawnKind kind, RectF rect, string? text, float fontSize, Texture? texture, Color color, Color textColor)
    {
        if (!Enabled) return;
        // A rectangle drawn with a negative width or height (a bar growing up or left) covers the same pixels as its mirror.
        if (rect.Width < 0) rect = new RectF(rect.X + rect.Width, rect.Y, -rect.Width, rect.Height);
        if (rect.Height < 0) rect = new RectF(rect.X, rect.Y + rect.Height, rect.Width, -rect.Height);
        _elements.Add(new DrawnElement
        {
            ObjectName = name, Kind = kind, Rect = rect, Text = text, FontSize = text is null ? 0 : fontSize,
            TextureName = (texture as PixelTexture)?.Name, Color = color, TextColor = text is null ? default : textColor,
        });
    }

    static readonly JsonEncodedText ObjectKey = JsonEncodedText.Encode("object"), KindKey = JsonEncodedText.Encode("kind"),
        XKey = JsonEncodedText.Encode("x"), YKey = JsonEncodedText.Encode("y"), WidthKey = JsonEncodedText.Encode("width"),
        HeightKey = JsonEncodedText.Encode("height"), TextKey = JsonEncodedText.Encode("text"), FontSizeKey = JsonEncodedText.Encode("fontSize"),
        TextureKey = JsonEncodedText.Encode("picture"), ColorKey = JsonEncodedText.Encode("color"), TextColorKey = JsonEncodedText.Encode("textColor");

    /// <summary>The name of a kind in the written lines.</summary>
    public static string KindName(DrawnKind kind) => kind switch
    {
        DrawnKind.Texture => "texture",
        DrawnKind.Label => "label",
        DrawnKind.Button => "button",
        DrawnKind.Box => "box",
        DrawnKind.TextField => "textField",
        _ => "text3D",
    };

    /// <summary>
    /// Writes one JSON line per element: object, kind, x, y, width, height (device pixels from the top-left), text,
    /// fontSize, picture (the texture's name), color and textColor (colours as "#RRGGBBAA"); what an element lacks is null.
    /// </summary>
    public static void Write(Stream stream, IReadOnlyList<DrawnElement> elements)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        foreach (var e in elements)
        {
            json.WriteStartObject();
            if (e.ObjectName is null) json.WriteNull(ObjectKey); else json.WriteString(ObjectKey, e.ObjectName);
            json.WriteString(KindKey, KindName(e.Kind));
            json.WriteNumber(XKey, Round(e.Rect.X));
            json.WriteNumber(YKey, Round(e.Rect.Y));
            json.WriteNumber(WidthKey, Round(e.Rect.Width));
            json.WriteNumber(HeightKey, Round(e.Rect.Height));
            if (e.Text is null) { json.WriteNull(TextKey); json.WriteNull(FontSizeKey); }
            else { json.WriteString(TextKey, e.Text); json.WriteNumber(FontSizeKey, Round(e.FontSize)); }
            if (e.TextureName is null) json.WriteNull(TextureKey); else json.WriteString(TextureKey, e.TextureName);
            json.WriteString(ColorKey, Hex(e.Color));
            if (e.Text is null) json.WriteNull(TextColorKey); else json.WriteString(TextColorKey, Hex(e.TextColor));
            json.WriteEndObject();
            json.Flush();
            json.Reset();
            stream.WriteByte((byte)'\n');
        }
    }

    // Two decimals; never "-0".
    static double Round(float v) => double.IsFinite(v) && Math.Round(v, 2) is var r && r != 0 ? r : 0;

    /// <summary>A colour as the scene files write it: "#RRGGBBAA".</summary>
    public static string Hex(Color c) => $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}";

    static int Byte(float v) => (int)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

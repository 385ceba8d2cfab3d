using System.Numerics;
using System.Runtime.InteropServices;

namespace CargoHauler.Engine;

/// <summary>What a GUI pass is for. Each frame runs Layout, one pass per input event, then Repaint.</summary>
public enum GuiEventType { Layout, MouseDown, MouseUp, KeyDown, Repaint }

/// <summary>How one kind of control looks.</summary>
public sealed class GuiStyle
{
    public int fontSize = 16;
    public Color textColor = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Fill behind the control, tinted by the GUI background colour; alpha 0 draws none.</summary>
    public Color background = Color.Clear;
    public Color hoverBackground = Color.Clear;
    public Color activeBackground = Color.Clear;
    public float cornerRadius;
    public float padding = 4;
    /// <summary>Break the text into lines that fit the control's width (inside the padding).</summary>
    public bool wordWrap;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles shared by every GUI call of a game. A component that wants a control to look different
/// copies the style once (<see cref="GuiStyle.Clone"/>) and changes its copy; changing these changes every control.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { fontSize = 16, alignment = TextAnchor.UpperLeft, wordWrap = true };
    public GuiStyle Button { get; } = new()
    {
        fontSize = 16, alignment = TextAnchor.MiddleCenter, cornerRadius = 8,
        background = new Color(0.30f, 0.33f, 0.38f, 0.92f),
        hoverBackground = new Color(0.40f, 0.44f, 0.50f, 0.95f),
        activeBackground = new Color(0.20f, 0.22f, 0.26f, 1f),
    };
    public GuiStyle Box { get; } = new()
    {
        fontSize = 16, alignment = TextAnchor.UpperCenter, cornerRadius = 6, background = new Color(0.05f, 0.06f, 0.08f, 0.55f),
    };
    public GuiStyle TextField { get; } = new()
    {
        fontSize = 18, alignment = TextAnchor.MiddleLeft, cornerRadius = 4, padding = 8,
        textColor = new Color(0.08f, 0.08f, 0.1f, 1f),
        background = new Color(0.94f, 0.95f, 0.97f, 1f), hoverBackground = new Color(1f, 1f, 1f, 1f),
        activeBackground = new Color(1f, 1f, 1f, 1f),
    };
}

/// <summary>
/// The immediate-mode GUI of one game. Components call it from their GUI hook; rectangles are pixels from the
/// top-left corner. A button reports its press in the pass that handles the release over it. Drawing happens in
/// the repaint pass; draws are ordered by depth (lower depth on top), then call order (the draw-order rules are on
/// <see cref="ScreenSpace"/>). A text that does not fit its control is clipped to the control's rectangle.
/// </summary>
public sealed class Gui
{
    internal struct DrawCommand
    {
        public int Kind;      // 0 fill, 1 texture, 2 text
        public int Depth;
        public int Order;
        public RectF Rect;
        public Color Color;
        public float Radius;
        public Texture? Texture;
        public string? Text;
        public float FontSize;
        public Vector2 TextPos;
        public Matrix3x2 Matrix;
        public bool Clipped;        // drawn only inside Rect
    }

    readonly Game _game;
    readonly List<DrawCommand> _commands = new();
    readonly Dictionary<int, string> _controlNames = new();
    int _nextId;
    int _hot;
    int _keyboard;
    string? _nextName;
    int _caret;
    // Focus given by name puts the caret after the text, as a click does; the field learns it when next drawn.
    bool _caretToEnd;
    PointerEvent _event;
    readonly List<Key> _keysThisPass = new();
    readonly List<char> _charsThisPass = new();
    // Wrapped texts by text, width and font size: a label that wraps is broken into lines once, not every frame.
    readonly Dictionary<(string Text, float Width, float Size), string> _wrapped = new();

    internal Gui(Game game) { _game = game; }

    public GuiSkin Skin { get; } = new();
    /// <summary>Tints everything drawn.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Tints the fills behind controls.</summary>
    public Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tints text and textures of controls.</summary>
    public Color ContentColor { get; set; } = Color.White;
    /// <summary>Depth of what the current component draws: lower depth is drawn on top.</summary>
    public int Depth { get; set; }
    /// <summary>Transform applied to everything drawn and hit-tested.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;
    public GuiEventType EventType { get; private set; }
    /// <summary>Number of GUI passes run so far in this frame.</summary>
    public int PassesThisFrame { get; internal set; }

    // ---- pass control (called by the frame loop) ----

    internal void BeginPass(GuiEventType type, PointerEvent pointer, IReadOnlyList<Key>? keys, IReadOnlyList<char>? chars)
    {
        EventType = type;
        _event = pointer;
        _nextId = 0;
        _keysThisPass.Clear();
        _charsThisPass.Clear();
        if (keys != null) _keysThisPass.AddRange(keys);
        if (chars != null) _charsThisPass.AddRange(chars);
        if (type == GuiEventType.MouseDown) _keyboard = 0; // a click elsewhere takes the focus away
        _owner = null;
        PassesThisFrame++;
    }

    /// <summary>Resets per-component state before each component's GUI hook (depth, matrix, colours stay for the pass).</summary>
    internal void BeginComponent(Component owner) { Depth = 0; _owner = owner; }

    // The component whose GUI hook runs, named in the layout record.
    Component? _owner;

    internal void EndRepaint(IGraphicsDevice device)
    {
        _commands.Sort(ByDepthThenOrder);
        RectF? clip = null;
        foreach (var c in _commands)
        {
            RectF? wanted = c.Clipped ? DeviceRect(c.Rect, c.Matrix) : null;
            if (wanted != clip) { device.SetClip(wanted); clip = wanted; }
            switch (c.Kind)
            {
                case 0: device.FillRect(c.Rect, c.Color, c.Radius, c.Matrix); break;
                case 1: device.DrawTexture(c.Texture!, c.Rect, c.Color, c.Matrix); break;
                case 2: device.DrawText(c.Text!, c.TextPos, c.FontSize, c.Color, c.Matrix); break;
            }
        }
        if (clip != null) device.SetClip(null);
        _commands.Clear();
    }

    /// <summary>The pixels a GUI rectangle covers on the device (its bounds, when the matrix turns it).</summary>
    internal static RectF DeviceRect(RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>After a release pass no control stays pressed, even one that was not drawn in that pass.</summary>
    internal void EndPass() { if (EventType == GuiEventType.MouseUp) _hot = 0; }

    internal void ResetState() { _hot = 0; _keyboard = 0; _controlNames.Clear(); _pendingFocus = null; _nextName = null; }

    internal void EndFrame() { PassesThisFrame = 0; Matrix = Matrix3x2.Identity; }

    // ---- controls ----

    /// <summary>Names the next control, so its focus can be asked for or set by name.</summary>
    public void SetNextControlName(string name) => _nextName = name;

    public string FocusedControlName => _keyboard != 0 && _controlNames.TryGetValue(_keyboard, out var n) ? n : "";

    /// <summary>Gives keyboard focus to the named control (takes effect when that control is next drawn).</summary>
    public void FocusControl(string name) => _pendingFocus = name;
    string? _pendingFocus;

    int NextId()
    {
        int id = ++_nextId;
        if (_nextName != null)
        {
            _controlNames[id] = _nextName;
            if (_pendingFocus == _nextName) { _keyboard = id; _pendingFocus = null; _caretToEnd = true; }
            _nextName = null;
        }
        else _controlNames.Remove(id);
        return id;
    }

    public void Label(RectF rect, string text) => Label(rect, text, Skin.Label);

    public void Label(RectF rect, string text, GuiStyle style)
    {
        NextId();
        if (EventType != GuiEventType.Repaint) return;
        var color = style.textColor * ContentColor * Color;
        DrawText(rect, text, style, color);
        Record(DrawnKind.Label, rect, text, style, null, color, color);
    }

    public void Box(RectF rect, string text = "") => Box(rect, text, Skin.Box);

    public void Box(RectF rect, string text, GuiStyle style)
    {
        NextId();
        if (EventType != GuiEventType.Repaint) return;
        DrawBackground(rect, style.background, style);
        var color = style.textColor * ContentColor * Color;
        if (text.Length > 0) DrawText(rect, text, style, color);
        Record(DrawnKind.Box, rect, text.Length > 0 ? text : null, style, null, style.background * BackgroundColor * Color, color);
    }

    /// <summary>A text button; true in the pass whose mouse release lands on the button that was pressed.</summary>
    public bool Button(RectF rect, string text) => Button(rect, text, null, Skin.Button);

    /// <summary>A texture button with the button background behind it (tinted by the background colour).</summary>
    public bool Button(RectF rect, Texture? texture) => Button(rect, null, texture, Skin.Button);

    public bool Button(RectF rect, string? text, Texture? texture, GuiStyle style)
    {
        int id = NextId();
        bool inside = rect.Contains(LocalMouse());
        switch (EventType)
        {
            case GuiEventType.MouseDown:
                if (inside) { _hot = id; _consumed = true; }
                return false;
            case GuiEventType.MouseUp:
                if (_hot == id) { _hot = 0; return inside; }
                return false;
            case GuiEventType.Repaint:
                var bg = _hot == id ? style.activeBackground : inside && !_game.Input.IsPhone ? style.hoverBackground : style.background;
                DrawBackground(rect, bg, style);
                if (texture != null)
                {
                    var pr = new RectF(rect.X + style.padding, rect.Y + style.padding, rect.Width - 2 * style.padding, rect.Height - 2 * style.padding);
                    Fit(ref pr, texture);
                    Add(1, pr, ContentColor * Color, 0, texture, null, 0, default);
                }
                if (!string.IsNullOrEmpty(text)) DrawText(rect, text, style, style.textColor * ContentColor * Color);
                Record(DrawnKind.Button, rect, string.IsNullOrEmpty(text) ? null : text, style, texture, bg * BackgroundColor * Color,
                    style.textColor * ContentColor * Color);
                return false;
            default:
                return false;
        }
    }

    bool _consumed;

    /// <summary>A one-line text field; click to focus, type to edit (Backspace, Delete, arrows, Home, End). Returns the text.</summary>
    public string TextField(RectF rect, string text) => TextField(rect, text, Skin.TextField);

    public string TextField(RectF rect, string text, GuiStyle style)
    {
        int id = NextId();
        bool inside = rect.Contains(LocalMouse());
        if (_caretToEnd && _keyboard == id) { _caret = text.Length; _caretToEnd = false; }
        switch (EventType)
        {
            case GuiEventType.MouseDown:
                if (inside) { _keyboard = id; _caret = text.Length; _consumed = true; }
                break;
            case GuiEventType.KeyDown when _keyboard == id:
                _caret = Math.Clamp(_caret, 0, text.Length);
                foreach (var k in _keysThisPass)
                {
                    switch (k)
                    {
                        case Key.Backspace when _caret > 0:
                        {
                            int n = StepBack(text, _caret);
                            text = text.Remove(_caret - n, n); _caret -= n; break;
                        }
                        case Key.Delete when _caret < text.Length: text = text.Remove(_caret, StepForward(text, _caret)); break;
                        case Key.Left when _caret > 0: _caret -= StepBack(text, _caret); break;
                        case Key.Right when _caret < text.Length: _caret += StepForward(text, _caret); break;
                        case Key.Home: _caret = 0; break;
                        case Key.End: _caret = text.Length; break;
                    }
                }
                foreach (char ch in _charsThisPass)
                {
                    if (char.IsControl(ch)) continue;
                    text = text.Insert(_caret, ch.ToString());
                    _caret++;
                }
                break;
            case GuiEventType.Repaint:
                var fill = _keyboard == id ? style.activeBackground : style.background;
                DrawBackground(rect, fill, style);
                DrawText(rect, text, style, style.textColor * ContentColor * Color);
                Record(DrawnKind.TextField, rect, text, style, null, fill * BackgroundColor * Color, style.textColor * ContentColor * Color);
                if (_keyboard == id && ((long)(_game.Time.RealTime * 2) & 1) == 0)
                {
                    var font = style.fontSize;
                    float cx = rect.X + style.padding + _game.GraphicsDevice.MeasureText(text[..Math.Clamp(_caret, 0, text.Length)], font).X + 1;
                    Add(0, new RectF(cx, rect.Y + (rect.Height - font) / 2, 2, font), style.textColor * Color, 0, null, null, 0, default);
                }
                break;
        }
        return text;
    }

    // A character outside the basic plane is two UTF-16 units; editing never splits them.
    static int StepBack(string text, int caret) => caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
    static int StepForward(string text, int caret) => caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;

    /// <summary>Draws a texture stretched into the rectangle.</summary>
    public void DrawTexture(RectF rect, Texture? texture)
    {
        if (EventType != GuiEventType.Repaint || texture is null) return;
        Add(1, rect, Color, 0, texture, null, 0, default);
        Record(DrawnKind.Texture, rect, null, null, texture, Color, default);
    }

    /// <summary>Turns the GUI matrix by <paramref name="degrees"/> (clockwise on screen for positive) about a pivot.</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateRotation(degrees * MathUtil.Deg2Rad, pivot) * Matrix;

    /// <summary>True when a control took the current mouse event (the game may then ignore it).</summary>
    public bool MouseEventUsed => _consumed;
    internal void ResetConsumed() => _consumed = false;

    // ---- helpers ----

    Vector2 LocalMouse()
    {
        var p = EventType is GuiEventType.MouseDown or GuiEventType.MouseUp ? _event.GuiPosition : _game.Input.MouseGuiPosition;
        return Matrix3x2.Invert(Matrix, out var inv) ? Vector2.Transform(p, inv) : p;
    }

    void DrawBackground(RectF rect, Color fill, GuiStyle style)
    {
        var c = fill * BackgroundColor * Color;
        if (c.A <= 0) return;
        Add(0, rect, c, style.cornerRadius, null, null, 0, default);
    }

    void DrawText(RectF rect, string text, GuiStyle style, Color color)
    {
        if (text.Length == 0 || color.A <= 0) return;
        float size = style.fontSize;
        float px = style.padding;
        var inner = new Vector2(rect.Width - 2 * px, rect.Height - 2 * px);
        if (style.wordWrap) text = Wrapped(text, inner.X, size);
        var m = _game.GraphicsDevice.MeasureText(text, size);
        // Place the anchor point inside the padded rectangle, then the text on it.
        var pos = new Vector2(rect.X + px, rect.Y + px) + TextAnchors.Offset(style.alignment, inner) - TextAnchors.Offset(style.alignment, m);
        Add(2, rect, color, 0, null, text, size, pos);
        // A text larger than the space inside the padding is cut at the control's edges.
        if (m.X > inner.X + 0.5f || m.Y > inner.Y + 0.5f) CollectionsMarshal.AsSpan(_commands)[^1].Clipped = true;
    }

    string Wrapped(string text, float width, float size)
    {
        var device = _game.GraphicsDevice;
        if (device.MeasureText(text, size).X <= width) return text;
        if (_wrapped.TryGetValue((text, width, size), out var wrapped)) return wrapped;
        if (_wrapped.Count >= 256) _wrapped.Clear();
        return _wrapped[(text, width, size)] = TextLayout.Wrap(text, width, size, device);
    }

    /// <summary>Notes a control in the layout record, when that is on (its rectangle as the device sees it).</summary>
    void Record(DrawnKind kind, RectF rect, string? text, GuiStyle? style, Texture? texture, Color color, Color textColor)
    {
        var layout = _game.Renderer.Layout;
        if (layout.Enabled) layout.Add(_owner, kind, DeviceRect(rect, Matrix), text, style?.fontSize ?? 0, texture, color, textColor);
    }

    static void Fit(ref RectF r, Texture t)
    {
        float s = MathF.Min(r.Width / t.Width, r.Height / t.Height);
        float w = t.Width * s, h = t.Height * s;
        r = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    void Add(int kind, RectF rect, Color color, float radius, Texture? tex, string? text, float fontSize, Vector2 textPos) =>
        _commands.Add(new DrawCommand
        {
            Kind = kind, Depth = Depth, Order = _commands.Count, Rect = rect, Color = color, Radius = radius,
            Texture = tex, Text = text, FontSize = fontSize, TextPos = textPos, Matrix = Matrix,
        });

    // Higher depth first (lower depth ends on top); equal depth keeps call order. A cached delegate: sorting
    // through an IComparer would allocate one per frame.
    static readonly Comparison<DrawCommand> ByDepthThenOrder = static (a, b) =>
        a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);
}

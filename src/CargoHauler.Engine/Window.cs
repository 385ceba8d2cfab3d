namespace CargoHauler.Engine;

/// <summary>A rectangle of whole desktop pixels from the desktop's top-left corner, y down: where a window's
/// drawing area or a monitor lies.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;

    /// <summary>The other rectangle lies wholly inside this one.</summary>
    public bool Contains(DesktopRect other) =>
        other.X >= X && other.Y >= Y && other.XMax <= XMax && other.YMax <= YMax;

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}

/// <summary>
/// The desktop window around the game: fullscreen or not, where it lies and how large it is, and whether it has the
/// keyboard focus. A platform without a window of its own (a phone, a test without one) answers with
/// <see cref="NoWindow"/>: always focused, never fullscreen, nowhere.
/// </summary>
public interface IWindowControl
{
    /// <summary>The window covers its monitor without a frame. Setting it switches at once.</summary>
    bool Fullscreen { get; set; }

    /// <summary>The window has the keyboard focus (the player is in it, not in another program).</summary>
    bool Focused { get; }

    /// <summary>The window's drawing area on the desktop while it is not fullscreen; in fullscreen, the one it
    /// goes back to. Setting it moves and resizes the window (in fullscreen, where it goes back to).</summary>
    DesktopRect Placement { get; set; }

    /// <summary>The monitors connected now, as desktop rectangles.</summary>
    IReadOnlyList<DesktopRect> Monitors { get; }
}

/// <summary>The window of a platform that has none.</summary>
public sealed class NoWindow : IWindowControl
{
    public static readonly NoWindow Instance = new();
    NoWindow() { }

    public bool Fullscreen { get => false; set { } }
    public bool Focused => true;
    public DesktopRect Placement { get => default; set { } }
    public IReadOnlyList<DesktopRect> Monitors => [];
}

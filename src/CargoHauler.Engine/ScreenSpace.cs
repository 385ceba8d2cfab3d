using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>
/// Where things go on the screen, written once.
///
/// Two coordinate systems, both in pixels:
/// <list type="bullet">
/// <item>Screen coordinates, from the bottom-left corner with y growing upward: touches, <see cref="Input.MousePosition"/>,
/// screen textures (anchor and pixel rectangle), screen labels (in fractions of the screen) and
/// <see cref="Camera.WorldToScreenPoint"/>.</item>
/// <item>GUI coordinates, from the top-left corner with y growing downward: the immediate-mode GUI's rectangles,
/// <see cref="Input.MouseGuiPosition"/>, pointer events, and every 2D call of the graphics device.</item>
/// </list>
/// <see cref="ToGui(Vector2, int)"/> and <see cref="ToScreen(Vector2, int)"/> convert between them;
/// <see cref="Input.ToGui(Vector2)"/> does it for a touch position on the game's screen.
///
/// Three draw-order rules, in the order a frame is drawn:
/// <list type="number">
/// <item>Cameras by <see cref="Camera.depth"/>, lowest first, each later one over the earlier ones; the first camera
/// of a frame always clears the image. Equal depths keep creation order.</item>
/// <item>Then, over the 3D image, screen drawables (screen textures, screen labels, world texts) by their
/// layer: a higher layer is drawn on top; equal layers keep creation order.</item>
/// <item>Then the immediate-mode GUI over everything, by <see cref="Gui.Depth"/>: a lower depth is drawn on top;
/// equal depths keep call order.</item>
/// </list>
/// </summary>
public static class ScreenSpace
{
    /// <summary>A point in screen coordinates (from the bottom-left) as GUI coordinates (from the top-left).</summary>
    public static Vector2 ToGui(Vector2 screenPoint, int screenHeight) => new(screenPoint.X, screenHeight - screenPoint.Y);

    /// <summary>A point in GUI coordinates (from the top-left) as screen coordinates (from the bottom-left).</summary>
    public static Vector2 ToScreen(Vector2 guiPoint, int screenHeight) => new(guiPoint.X, screenHeight - guiPoint.Y);

    /// <summary>A rectangle in screen coordinates (x, y its bottom-left corner) as a GUI rectangle (x, y its top-left).</summary>
    public static RectF ToGui(RectF screenRect, int screenHeight) =>
        new(screenRect.X, screenHeight - screenRect.Y - screenRect.Height, screenRect.Width, screenRect.Height);
}

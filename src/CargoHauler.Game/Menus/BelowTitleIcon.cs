using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Keeps the screen texture on its object below the title screen's store icon, which grows with the screen's width
/// and on a wide screen reaches down to where the texture's layout puts it: the texture moves down, a gap under the
/// icon at the top of its pulse. It runs after the texture's layout in the same frame (it comes after it on the
/// object).
/// </summary>
public sealed class BelowTitleIcon : Component
{
    /// <summary>The title buttons whose icon to keep below; the scene's when not set.</summary>
    public anasayfaasil? menu;
    /// <summary>The gap under the icon, as a share of the screen height.</summary>
    public float gap = 0.02f;

    ScreenTexture? _element;

    protected override void OnSceneStart()
    {
        _element = GetComponent<ScreenTexture>();
        menu ??= Game.Scenes.FindComponent<anasayfaasil>();
    }

    protected override void OnFrame()
    {
        if (_element is null || menu is null) return;
        int h = Game.Screen.Height;
        var icon = menu.LargestIconRect;
        var r = _element.ScreenRect;
        // Only where the two share columns; screen pixels from the bottom, so the texture's top is its YMax.
        if (r.X >= icon.XMax) return;
        float highest = h - icon.YMax - gap * h;
        if (r.YMax > highest) _element.pixelInset.Y -= r.YMax - highest;
    }
}

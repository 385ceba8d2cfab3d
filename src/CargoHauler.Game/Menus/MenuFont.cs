using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Sets the shared button font for a screen whose buttons are of a fixed height: the menus before it leave the
/// font as large as their own buttons need (it grows with the screen width), which would not fit these.
/// </summary>
public sealed class MenuFont : Component
{
    /// <summary>The largest button font size on this screen.</summary>
    public int maxSize = 26;

    protected override void OnGui()
    {
        var style = Game.Gui.Skin.Button;
        style.fontSize = Math.Min(MenuGui.ButtonFontSize(Game.Screen.Width), maxSize);
    }
}

namespace CargoHauler.Game.Menus;

/// <summary>Sizes the menus share.</summary>
public static class MenuGui
{
    /// <summary>Button text grows with the screen width: 25 at 800 pixels, truncated to whole sizes.</summary>
    public static int ButtonFontSize(int screenWidth) => (int)(screenWidth / 800f * 25f);
}

namespace CargoHauler.Game.LevelPlay;

/// <summary>Names of the scenes a level is reached from and left to.</summary>
public static class LevelScenes
{
    public const string MainMenu = "main_menu";
    public const string Loading = "loading";
    /// <summary>A level scene is this prefix followed by the level number in decimal.</summary>
    public const string LevelPrefix = "level_";

    /// <summary>"level_" + n.</summary>
    public static string Level(int n) => LevelPrefix + DecimalText.Of(n);
}

namespace CargoHauler.Game.Look;

/// <summary>
/// The player's quality choice, kept in the preferences as an integer under its own key: a level's index into the
/// game's quality levels, or Auto. F2 (<see cref="QualityLevelSwitch"/>) and the settings step it through here.
/// </summary>
public static class QualityPreference
{
    /// <summary>The quality choice: a level's index into the game's quality levels (0 the lowest, 4 Ultra), or one
    /// past the last level (5) for Auto, which picks the level by itself (<see cref="Engine.AutoQuality"/>).</summary>
    public const string QualityKey = "settings.graphics.quality";

    /// <summary>Gives the game the quality the player chose last time, if any (at start): a level, or Auto.</summary>
    public static void ApplyStoredQuality(Engine.Game game)
    {
        if (!game.Preferences.HasKey(QualityKey)) return;
        int stored = game.Preferences.GetInt(QualityKey, game.Quality.Choice);
        // Only the value for Auto means Auto; any other is a level, held to the levels there are.
        game.Quality.Choice = stored == game.Quality.AutoChoice ? stored : Math.Clamp(stored, 0, game.Quality.AutoChoice - 1);
    }

    /// <summary>Sets the quality choice (a level, held to the levels there are, or Auto) and keeps it; what follows
    /// the level does so in the next frame.</summary>
    public static void SetQuality(Engine.Game game, int choice)
    {
        game.Quality.Choice = Math.Max(0, choice);
        game.Preferences.SetInt(QualityKey, game.Quality.Choice);
    }

    /// <summary>The next quality choice, Auto after the highest level and the lowest again after Auto, kept at once:
    /// what F2 and the settings' quality value do.</summary>
    public static void NextQuality(Engine.Game game) => SetQuality(game, (game.Quality.Choice + 1) % (game.Quality.AutoChoice + 1));

    /// <summary>Keeps the quality choice in force for the next run (Auto stays Auto).</summary>
    public static void SaveQuality(Engine.Game game) => game.Preferences.SetInt(QualityKey, game.Quality.Choice);
}

namespace CargoHauler.Game.Replays;

/// <summary>
/// The player's switch for the ghost of the level's best run, kept in the preferences (1 on, 0 off; on when missing).
/// The ghost reads it in every frame, so a settings panel over the pause menu that writes through here is obeyed at once.
/// </summary>
public static class GhostSettings
{
    public const string GhostKey = "settings.replays.ghost";

    /// <summary>What a settings screen shows beside the switch.</summary>
    public const string Label = "Ghost";

    public static bool Enabled(Engine.Game game) => game.Preferences.GetInt(GhostKey, 1) != 0;

    public static void SetEnabled(Engine.Game game, bool enabled) => game.Preferences.SetInt(GhostKey, enabled ? 1 : 0);
}

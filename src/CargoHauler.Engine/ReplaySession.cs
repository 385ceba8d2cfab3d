namespace CargoHauler.Engine;

/// <summary>
/// Whether the level on screen is a recorded run being watched rather than played. Everything that keeps what a
/// player did (progress and star keys, the ad counter, the interstitials, hints shown once, personal records) asks
/// <see cref="IsPlaying"/> first and does nothing while it is set: watching a run must leave the player's
/// preferences as they were. Kept in the game's shared state, so games side by side each have their own.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>A recorded run is playing in the current scene.</summary>
    public bool IsPlaying { get; set; }

    public static ReplaySession Of(Game game) => game.Shared.Get<ReplaySession>();

    /// <summary>Shorthand for the writers: true while a replay plays in <paramref name="game"/>.</summary>
    public static bool Playing(Game game) => game.Shared.Has<ReplaySession>() && Of(game).IsPlaying;
}

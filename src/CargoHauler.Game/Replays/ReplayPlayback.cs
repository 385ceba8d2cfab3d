using CargoHauler.Engine;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The run being watched, kept across the scene changes of watching it: the tape, the scene to go back to, and where
/// in the run to jump to when the level is loaded again to go back in it. <see cref="Watch"/> starts watching,
/// <see cref="Leave"/> ends it; while it lasts <see cref="ReplaySession.IsPlaying"/> is set, so nothing the level does
/// is kept.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The run being watched, or null.</summary>
    public RunTape? Tape { get; private set; }
    /// <summary>The scene that started watching, loaded again on leaving; null quits the game instead (a replay
    /// opened from the command line).</summary>
    public string? ReturnScene { get; private set; }
    /// <summary>The step to run to, fast, when the level has loaded again; -1 for none.</summary>
    public int SeekTo { get; set; } = -1;
    /// <summary>The player's choices, kept over a jump back: the speed, pause and camera.</summary>
    public float Speed { get; set; } = 1f;
    public bool Paused { get; set; }
    public ReplayCamera Camera { get; set; } = ReplayCamera.Chase;
    /// <summary>Why the last replay could not be played, for the screen it came back to; null when it could.</summary>
    public string? Problem { get; set; }

    public static ReplayPlayback Of(Engine.Game game) => game.Shared.Get<ReplayPlayback>();

    /// <summary>Loads the run's level to watch it; <paramref name="returnScene"/> is where leaving goes (null to quit).</summary>
    public void Watch(Engine.Game game, RunTape tape, string? returnScene)
    {
        Prepare(game, tape, returnScene);
        game.Scenes.Request(tape.Scene);
    }

    /// <summary>Makes the next load of the run's level play it, without loading it (a game that starts in it).</summary>
    public void Prepare(Engine.Game game, RunTape tape, string? returnScene)
    {
        Tape = tape;
        ReturnScene = returnScene;
        SeekTo = -1;
        Speed = 1f;
        Paused = false;
        Camera = ReplayCamera.Chase;
        Problem = null;
        ReplaySession.Of(game).IsPlaying = true;
    }

    /// <summary>Stops watching and goes back where watching began (or quits, for a replay from the command line).</summary>
    public void Leave(Engine.Game game)
    {
        ReplaySession.Of(game).IsPlaying = false;
        Tape = null;
        SeekTo = -1;
        game.Time.TimeScale = 1f;
        if (ReturnScene is { } scene) game.Scenes.Request(scene);
        else game.App.Quit();
    }
}

/// <summary>The views a replay can be watched from.</summary>
public enum ReplayCamera { Chase, Cab, TopDown, Orbit }

using CargoHauler.Engine;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The run being watched, kept across the scene changes of watching it: the tape, where leaving goes, and where in
/// the run to jump to when the level is loaded again to go back in it. <see cref="Watch"/> starts watching,
/// <see cref="Leave"/> ends it; while it lasts <see cref="ReplaySession.IsPlaying"/> is set, so nothing the level does
/// is kept.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>The run being watched, or null.</summary>
    public RunTape? Tape { get; private set; }
    /// <summary>Where leaving goes: a scene, or null to quit (a replay opened from the command line).</summary>
    public string? ReturnScene { get; private set; }
    /// <summary>Leaving goes back to the result panel of the run's level, as it stood when the replay began.</summary>
    public bool ReturnToResult { get; private set; }
    /// <summary>The run whose result panel the next load of its level shows again; null for none.</summary>
    public RunTape? ResultToShow { get; set; }
    /// <summary>The step to run to, fast, when the level has loaded again; -1 for none.</summary>
    public int SeekTo { get; set; } = -1;
    /// <summary>The watcher's choices, kept over a jump back: the speed, pause and view.</summary>
    public float Speed { get; set; } = 1f;
    public bool Paused { get; set; }
    public ReplayCamera Camera { get; set; } = ReplayCamera.Chase;
    /// <summary>Why the last replay could not be played, in words that follow "the replay" or the file's name; null
    /// when it could.</summary>
    public string? Problem { get; set; }

    public static ReplayPlayback Of(Engine.Game game) => game.Shared.Get<ReplayPlayback>();

    /// <summary>Loads the run's level to watch it. Leaving goes to <paramref name="returnScene"/> (null quits), or
    /// back to the run's result panel when <paramref name="toResult"/> is set.</summary>
    public void Watch(Engine.Game game, RunTape tape, string? returnScene, bool toResult = false)
    {
        Prepare(game, tape, returnScene, toResult);
        game.Scenes.Request(tape.Scene);
    }

    /// <summary>Makes the next load of the run's level play it, without loading it (a game that starts in it).</summary>
    public void Prepare(Engine.Game game, RunTape tape, string? returnScene, bool toResult = false)
    {
        Tape = tape;
        ReturnScene = toResult ? tape.Scene : returnScene;
        ReturnToResult = toResult;
        SeekTo = -1;
        Speed = 1f;
        Paused = false;
        Camera = ReplayCamera.Chase;
        Problem = null;
        ResultToShow = null;
        ReplaySession.Of(game).IsPlaying = true;
    }

    /// <summary>Stops watching and goes back where watching began (or quits, for a replay from the command line).</summary>
    public void Leave(Engine.Game game)
    {
        var tape = Tape;
        Tape = null;
        SeekTo = -1;
        game.Time.TimeScale = 1f;
        // Back at the result panel nothing may be kept either until it stands as it was: the session ends there.
        ReplaySession.Of(game).IsPlaying = ReturnToResult;
        ResultToShow = ReturnToResult ? tape : null;
        if (ReturnScene is { } scene) game.Scenes.Request(scene);
        else game.App.Quit();
    }
}

/// <summary>The views a replay can be watched from.</summary>
public enum ReplayCamera { Chase, Cab, TopDown, Orbit }

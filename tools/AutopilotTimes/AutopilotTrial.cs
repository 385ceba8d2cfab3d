using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.AutopilotTimes;

/// <summary>
/// A level driven headless by the autopilot, frame by frame at 60 frames a second, as the tests drive it: the time
/// it takes is the game time at the frame the level ends. The level sources record it (tools/build_levels.py
/// --record), and the clock and star thresholds are set from it.
/// </summary>
public static class AutopilotTrial
{
    /// <summary>The repository's folder (the one with CargoHauler.slnx), found upwards from this program.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Cannot find the repository (no CargoHauler.slnx above " + AppContext.BaseDirectory + ").");
    }

    /// <summary>The game's scenes, content/scenes.</summary>
    public static JsonSceneSource Scenes() =>
        new(Path.Combine(RepositoryRoot, "content", "scenes"), GameSetup.ComponentAssemblies);

    /// <summary>Level <paramref name="n"/> started on a headless game, with the autopilot driving when asked.</summary>
    public static (HeadlessHost Host, LevelManager Level) Start(ISceneSource scenes, int n, bool autopilot = true)
    {
        var host = new HeadlessHost(scenes, configure: GameSetup.Configure);
        if (autopilot) Autopilot.Attach(host.Game);
        host.Start(LevelScenes.Level(n));
        var level = host.Game.Scenes.FindComponent<LevelManager>()
            ?? throw new InvalidOperationException($"{LevelScenes.Level(n)} holds no LevelManager.");
        return (host, level);
    }

    /// <summary>Runs frames until the level has ended, or its clock has run out and 5 s more have passed;
    /// <paramref name="eachFrame"/> runs before each frame. Returns the game time at the end, in seconds.</summary>
    public static double RunToEnd(HeadlessHost host, LevelManager level, Action? eachFrame = null)
    {
        var shared = LevelManager.ClassWide.Of(host.Game);
        float limit = level.time + 5;
        while (!shared.gameEnded && host.Game.Time.Time < limit)
        {
            eachFrame?.Invoke();
            host.Frame();
        }
        return host.Game.Time.Time;
    }
}

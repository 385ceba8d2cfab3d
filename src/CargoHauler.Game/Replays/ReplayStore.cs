using System.Reflection;
using CargoHauler.Engine;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The recorded runs of one game: for each level its last run and its best (a win before anything else, then more
/// stars, then more time left). They are kept in memory as they are recorded and, once the game names a folder
/// (<see cref="Folder"/>: <c>replays</c> in the user's data folder), as files there, <c>SCENE.last.chreplay</c> and
/// <c>SCENE.best.chreplay</c>, each written whole through a temporary file renamed over it, as the preferences are.
/// A file is read through the size-and-kind-checked reader of the content and refused, with a reason, when it is
/// damaged, cut short, too large, of another format or game version, or of a level that is not there.
/// </summary>
public sealed class ReplayStore
{
    public const string Extension = ".chreplay";
    public const string FolderName = "replays";

    readonly Dictionary<string, RunTape> _last = new(StringComparer.Ordinal);
    readonly Dictionary<string, RunTape> _best = new(StringComparer.Ordinal);
    readonly HashSet<string> _bestLookedFor = new(StringComparer.Ordinal);

    /// <summary>Where the files go; null keeps the runs in memory only (headless games, tests).</summary>
    public string? Folder { get; set; }

    /// <summary>Games side by side each have their own store.</summary>
    public static ReplayStore Of(Engine.Game game) => game.Shared.Get<ReplayStore>();

    /// <summary>The version of the game that records and plays runs: a run plays back only in the version that
    /// recorded it, as another version's physics may take the same inputs elsewhere.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayStore).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unversioned";

    public static string LastPath(string folder, string scene) => Path.Combine(folder, scene + ".last" + Extension);
    public static string BestPath(string folder, string scene) => Path.Combine(folder, scene + ".best" + Extension);

    /// <summary>The best run recorded of <paramref name="scene"/> (a win before anything else, then the most stars,
    /// then the most time left), with the poses of its truck and trailer every <see cref="RunTape.PoseEvery"/>
    /// physics steps; null when there is none, or when its file cannot be used (damaged, of another game version).
    /// The tape is shared: read it, do not change it.</summary>
    public RunTape? BestRun(string scene)
    {
        if (_best.TryGetValue(scene, out var tape)) return tape;
        if (Folder is null || !_bestLookedFor.Add(scene)) return null;
        tape = Load(BestPath(Folder, scene), null, out _);
        if (tape != null && tape.Scene == scene) _best[scene] = tape;
        return _best.GetValueOrDefault(scene);
    }

    /// <summary>The last run recorded of <paramref name="scene"/> in this game or in its folder, or null.</summary>
    public RunTape? LastRun(string scene)
    {
        if (_last.TryGetValue(scene, out var tape)) return tape;
        if (Folder is null) return null;
        tape = Load(LastPath(Folder, scene), null, out _);
        return tape?.Scene == scene ? tape : null;
    }

    /// <summary>Keeps a finished run as its level's last, and as its best when it beats the one kept. Returns
    /// whether it became the best. A file that cannot be written is logged; the run stays in memory.</summary>
    public bool Keep(RunTape tape, ILog log)
    {
        _last[tape.Scene] = tape;
        var best = BestRun(tape.Scene);
        bool better = tape.BeatsAsBest(best);
        if (better) _best[tape.Scene] = tape;
        if (Folder is null) return better;
        byte[] bytes = ReplayFile.Write(tape);
        Write(LastPath(Folder, tape.Scene), bytes, log);
        if (better) Write(BestPath(Folder, tape.Scene), bytes, log);
        return better;
    }

    static void Write(string path, byte[] bytes, ILog log)
    {
        try { WholeFile.Write(path, file => file.Write(bytes), durable: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the replay '{path}': {e.Message.TrimEnd('.')}.");
        }
    }

    /// <summary>The run in the file at <paramref name="path"/>, or null with the reason in words that follow the
    /// file's name ("is damaged ..."). With <paramref name="scenes"/> a run of a scene that is not there is refused
    /// as well.</summary>
    public static RunTape? Load(string path, ISceneSource? scenes, out string? problem)
    {
        byte[]? bytes;
        try { bytes = SafeFile.ReadAll(path, ReplayFile.MaxFileBytes, "a replay file"); }
        catch (UnreadableFileException e)
        {
            problem = $"cannot be read: {e.Reason}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message.TrimEnd('.')}";
            return null;
        }
        if (bytes is null)
        {
            problem = "is not there";
            return null;
        }
        var tape = ReplayFile.Read(bytes, out problem, GameVersion);
        if (tape is null) return null;
        if (scenes != null && (!IsPlainName(tape.Scene) || !scenes.Exists(tape.Scene)))
        {
            problem = $"is a run of the level '{tape.Scene}', which this game does not have";
            return null;
        }
        return tape;
    }

    /// <summary>A scene's name as the game spells them: letters, digits and "_" (nothing that reaches another folder).</summary>
    static bool IsPlainName(string name)
    {
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}

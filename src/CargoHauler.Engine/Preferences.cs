using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine;

/// <summary>
/// The persistent key-value store: string and 32-bit integer values, one human-readable JSON file.
/// Writes are visible to reads at once and reach the disk at the end of the frame (and on quit) through a
/// temporary file that is flushed and renamed over the old one, so a crash never leaves half a file. Each save then
/// writes the same text to NAME.bak the same way: the last good generation, which fills in what a damaged file lost.
/// A file that is a symbolic link is saved through it: the temporary file is written beside the file the link names
/// and renamed over that one, and the last good generation and any copies live beside it too.
/// Loading never loses the player's file, and says what it found in one log line:
/// <list type="bullet">
/// <item>A file that cannot be read now (no permission, locked, an I/O error), is not a regular file or is larger
/// than <see cref="MaxFileBytes"/> is left as it is; the run uses defaults in memory and never saves over it.</item>
/// <item>A file that is not ours (not a JSON object, or one where text and whole numbers do not outnumber the values
/// of other kinds: a text file, another program's settings) is left as it is in the same way.</item>
/// <item>A file of ours that is damaged (a bad byte, NUL bytes, cut short, a value no reader takes, a value of a kind
/// the store does not hold) gives every entry that can still be read, before and after the damage; what is still
/// missing comes from the last good generation. A copy of the file as found is kept as NAME.corrupt-TIME, and the
/// next save writes the whole store again.</item>
/// <item>A key written twice takes its last value, as JSON readers do.</item>
/// </list>
/// </summary>
public sealed class Preferences
{
    /// <summary>The largest file the store reads; a few hundred keys take a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly ILog _log;
    bool _saveFailing;
    /// <summary>False when NAME.bak is a file that is not ours: the store never writes over it.</summary>
    bool _keepGeneration = true;
    /// <summary>The last good generation differs from the file as loaded: the next save writes it, changes or not.</summary>
    bool _generationStale;
    bool _generationFailing;

    public Preferences(string? path, ILog log)
    {
        Path = path;
        _log = log;
        if (path != null) Load(path);
    }

    /// <summary>The file behind the store, or null for a store kept in memory only (also when the file found at
    /// load could not be used and must not be written over).</summary>
    public string? Path { get; private set; }
    public bool Dirty { get; private set; }

    /// <summary>Where a corrupt file, or a copy of one with entries the store dropped, was kept at load.</summary>
    public string? QuarantinedTo { get; private set; }

    public static string DefaultPath => System.IO.Path.Combine(AppPaths.DataFolder, "preferences.json");

    /// <summary>Where the last good generation of the file at <paramref name="file"/> is kept (the file itself, not a
    /// link to it).</summary>
    public static string LastGoodPath(string file) => file + ".bak";

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        Dirty = true;
    }

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        Dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last save, and then its last good generation.</summary>
    public void Save()
    {
        if (Path is null || !(Dirty || _generationStale)) return;
        string file = Path;
        try
        {
            file = RealFile(Path);
            byte[] text = Encoding.UTF8.GetBytes(Serialize());
            if (Dirty)
            {
                WriteAtomically(file, text);
                Dirty = false;
                if (_saveFailing) _log.Info($"Preferences saved to '{file}' again.");
                _saveFailing = false;
            }
            KeepGeneration(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again at the next save; say so once, not every frame.
            if (!_saveFailing) _log.Error($"Could not save preferences to '{file}': {e.Message.TrimEnd('.')}. The game keeps trying.");
            _saveFailing = true;
        }
    }

    /// <summary>The text just saved, again as NAME.bak. Failing here costs only the spare: the file itself is saved.</summary>
    void KeepGeneration(string file, byte[] text)
    {
        _generationStale = false;
        if (!_keepGeneration) return;
        string lastGood = LastGoodPath(file);
        try
        {
            WriteAtomically(lastGood, text, durable: false);
            if (_generationFailing) _log.Info($"The last good copy of the preferences is kept in '{lastGood}' again.");
            _generationFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_generationFailing) _log.Error($"Could not keep the last good copy of the preferences in '{lastGood}': {e.Message}. The preferences themselves are saved.");
            _generationFailing = true;
        }
    }

    /// <summary>The file a path names: the path itself, or the final target of a symbolic link (which may not exist
    /// yet). A loop of links throws, as opening it would.</summary>
    static string RealFile(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return full; }
    }

    string Serialize()
    {
        var root = new JsonObject();
        foreach (var key in _strings.Keys.Concat(_ints.Keys).Order(StringComparer.Ordinal))
            root[key] = _strings.TryGetValue(key, out var s) ? JsonValue.Create(s) : JsonValue.Create(_ints[key]);
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }

    /// <summary>A run killed mid-save leaves its temporary file behind; the real file is whole, so drop them.</summary>
    static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, $".{System.IO.Path.GetFileName(path)}.*.tmp"))
                File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a temporary file beside <paramref name="path"/> and renames it over it. A <paramref
    /// name="durable"/> write waits until both have reached the disk; the last good copy does not: a power cut can
    /// cost only that copy, the file itself is already on the disk, and the next start writes the copy again.</summary>
    static void WriteAtomically(string path, byte[] text, bool durable = true) =>
        WholeFile.Write(path, file => file.Write(text), durable);

    void Load(string path)
    {
        string file;
        try { file = RealFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = System.IO.Path.GetFullPath(path); // a loop of links, say: opening it tells what is wrong below
        }
        RemoveStaleTemporaries(file);
        byte[]? bytes;
        try { bytes = SafeFile.ReadAll(path, MaxFileBytes, "a preferences file"); }
        catch (UnreadableFileException e)
        {
            LeaveAlone(path, e.Reason);
            return;
        }
        if (bytes is null)
        {
            // A fresh start (deleting the file is how a player starts again). A NAME.bak already there that is not
            // ours is still never written over.
            SayIfSpareRefused(ReadLastGood(file));
            return;
        }

        var found = PreferencesReader.Read(bytes);
        if (found.NotOurs != null)
        {
            LeaveAlone(path, $"it is not a preferences file: {found.NotOurs}");
            return;
        }
        var twice = Fill(found, _strings, _ints);
        var lastGood = ReadLastGood(file);
        if (found.Damaged) Recover(path, file, bytes, found, lastGood, twice);
        else
        {
            if (twice.Count > 0)
            {
                // Said once: the next save writes each key once.
                _log.Info($"Preferences file '{path}' names {Quoted(twice)} more than once; the last value of each is used.");
                Dirty = true;
            }
            // The spare follows the file as it stands (written by an older game, by hand, or a save cut off before it).
            _generationStale = _keepGeneration && !(lastGood?.Bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(Serialize())) ?? false);
            SayIfSpareRefused(lastGood);
        }
    }

    void SayIfSpareRefused(LastGood? lastGood)
    {
        if (lastGood?.Unusable is string why)
            _log.Info($"No last good copy of the preferences is kept: '{lastGood.Path}' is there already and {why}, so it is left as it is.");
    }

    /// <summary>Takes the entries a store can hold, the last value of a key written twice; returns those keys.</summary>
    static List<string> Fill(PreferencesReader found, Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new List<string>();
        foreach (var e in found.Entries)
        {
            if (e.Kind is not (PreferencesReader.Kind.Text or PreferencesReader.Kind.Number)) continue;
            if (!seen.Add(e.Key) && !twice.Contains(e.Key)) twice.Add(e.Key);
            if (e.Kind == PreferencesReader.Kind.Text)
            {
                ints.Remove(e.Key);
                strings[e.Key] = e.Text!;
            }
            else
            {
                strings.Remove(e.Key);
                ints[e.Key] = e.Number;
            }
        }
        return twice;
    }

    sealed record LastGood(string Path, byte[] Bytes, PreferencesReader? Found, string? Unusable);

    /// <summary>The last good generation beside the file, as far as it can be read; null when there is none. One
    /// that is there but not ours is never written over.</summary>
    LastGood? ReadLastGood(string file)
    {
        string path = LastGoodPath(file);
        string? unusable = null;
        byte[]? bytes = null;
        try
        {
            bytes = SafeFile.ReadAll(path, MaxFileBytes, "a preferences file");
            if (bytes is null) return null;
        }
        catch (UnreadableFileException e) { unusable = e.Reason; }
        var found = bytes is null ? null : PreferencesReader.Read(bytes);
        if (found?.NotOurs != null) unusable = $"it is not a preferences file: {found.NotOurs}";
        if (unusable != null)
        {
            _keepGeneration = false;
            return new LastGood(path, bytes ?? [], null, unusable);
        }
        return new LastGood(path, bytes!, found, null);
    }

    /// <summary>A damaged file of ours: every entry that was read, what is missing from the last good generation,
    /// and a copy of the file as found, before the next save writes over it.</summary>
    void Recover(string path, string file, byte[] original, PreferencesReader found, LastGood? lastGood, List<string> twice)
    {
        int read = _strings.Count + _ints.Count;
        var filled = new List<string>();
        if (lastGood?.Found is { } spare)
        {
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            Fill(spare, strings, ints);
            foreach (var key in strings.Keys.Concat(ints.Keys).Where(k => !HasKey(k)).Order(StringComparer.Ordinal))
            {
                if (strings.TryGetValue(key, out var text)) _strings[key] = text;
                else _ints[key] = ints[key];
                filled.Add(key);
            }
        }

        var line = new StringBuilder($"Preferences file '{path}' could not be read whole");
        if (found.Faults.Count > 0)
            line.Append($" ({string.Join("; ", found.Faults.Take(5))}{(found.Faults.Count > 5 ? $"; {found.Faults.Count - 5} more" : "")})");
        var dropped = found.Entries.Where(e => e.Kind == PreferencesReader.Kind.Other).Select(e => $"'{PreferencesReader.Printable(e.Key)}' ({e.Why})").ToList();
        line.Append(read == 1 ? ". 1 entry was read from it" : $". {read} entries were read from it");
        if (dropped.Count > 0) line.Append($", dropping {string.Join(", ", dropped)}: the store holds only text and 32-bit integers");
        if (lastGood is null) line.Append("; there is no last good copy to fill in the rest");
        else if (lastGood.Unusable != null) line.Append($"; the last good copy '{lastGood.Path}' was not used because {lastGood.Unusable}");
        else line.Append(filled.Count == 0 ? $"; the last good copy '{lastGood.Path}' had nothing more"
            : $"; {filled.Count} more came from the last good copy '{lastGood.Path}' ({Quoted(filled)})");
        if (twice.Count > 0) line.Append($"; {Quoted(twice)} stood more than once, the last value is used");

        string aside = AsideName(file);
        try
        {
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(original);
                copy.Flush(flushToDisk: true);
            }
            QuarantinedTo = aside;
            Dirty = true; // the next save writes the whole store, so the next start does not copy it again
            line.Append($". A copy of the file as found was kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Path = null;
            line.Append($". No copy of the file could be kept ({e.Message}), so this run saves none and leaves the file as it is.");
        }
        _log.Error(line.ToString());
    }

    static string Quoted(List<string> keys) =>
        string.Join(", ", keys.Take(50).Select(k => $"'{PreferencesReader.Printable(k)}'")) + (keys.Count > 50 ? $" and {keys.Count - 50} more" : "");

    /// <summary>A file the store cannot use as it stands and must not touch: this run keeps preferences in memory.</summary>
    void LeaveAlone(string path, string reason)
    {
        Path = null;
        _log.Error($"Preferences file '{path}' was not used because {reason}; it is left as it is, and this run uses default preferences in memory and saves none.");
    }

    static string AsideName(string path) => $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
}

/// <summary>The user's data folder for this game (preferences, developer log).</summary>
public static class AppPaths
{
    /// <summary>The environment variable that names the data folder itself, on every system: for tests, CI and a
    /// copy of the game that keeps its data beside it. Unset or empty, the data folder is CargoHauler in the
    /// system's place for user data (XDG_DATA_HOME, else ~/.local/share, on Linux).</summary>
    public const string DataFolderVariable = "CARGOHAULER_DATA_DIR";

    public static string DataFolder => DataFolderFrom(Environment.GetEnvironmentVariable);

    /// <summary>The data folder as the given environment sets it.</summary>
    public static string DataFolderFrom(Func<string, string?> variable)
    {
        if (variable(DataFolderVariable) is { Length: > 0 } own) return System.IO.Path.GetFullPath(own);
        string? xdg = variable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "CargoHauler");
    }
}

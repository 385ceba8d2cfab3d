using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine;

/// <summary>
/// The persistent key-value store: string and 32-bit integer values, one human-readable JSON file.
/// Writes are visible to reads at once and reach the disk at the end of the frame (and on quit) through a
/// temporary file that is flushed and renamed over the old one, so a crash never leaves half a file.
/// A file that cannot be read is moved aside with a log line and never overwritten.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly ILog _log;
    bool _saveFailing;

    public Preferences(string? path, ILog log)
    {
        Path = path;
        _log = log;
        if (path != null) Load(path);
    }

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? Path { get; private set; }
    public bool Dirty { get; private set; }

    /// <summary>Where a corrupt file was moved, if that happened at load.</summary>
    public string? QuarantinedTo { get; private set; }

    public static string DefaultPath => System.IO.Path.Combine(AppPaths.DataFolder, "preferences.json");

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

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (!Dirty || Path is null) return;
        try
        {
            WriteAtomically(Path, Serialize());
            Dirty = false;
            if (_saveFailing) _log.Info($"Preferences saved to '{Path}' again.");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values in memory and try again at the next save; say so once, not every frame.
            if (!_saveFailing) _log.Error($"Could not save preferences to '{Path}': {e.Message}. The game keeps trying.");
            _saveFailing = true;
        }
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

    static void WriteAtomically(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    void Load(string path)
    {
        RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return;
        string? problem = null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8));
            if (node is not JsonObject obj) problem = "the file does not hold a JSON object";
            else
                foreach (var (key, value) in obj)
                {
                    if (value is JsonValue v && v.TryGetValue(out string? s)) _strings[key] = s;
                    else if (value is JsonValue n && n.TryGetValue(out int i)) _ints[key] = i;
                    else { problem = $"key '{key}' holds neither a string nor a 32-bit integer"; break; }
                }
        }
        catch (JsonException e) { problem = $"it is not valid JSON ({e.Message})"; }
        // The object is filled lazily and refuses a key that stands twice.
        catch (ArgumentException e) { problem = $"it holds a key more than once ({e.Message})"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = $"it cannot be read ({e.Message})";
        }

        if (problem is null) return;
        _strings.Clear();
        _ints.Clear();
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: false);
            QuarantinedTo = aside;
            _log.Error($"Preferences file '{path}' was not used because {problem}; it was kept as '{aside}' and the game starts with fresh preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: keep it in place and do not write over it in this run.
            Path = null;
            _log.Error($"Preferences file '{path}' was not used because {problem}, and it could not be moved aside ({e.Message}); this run keeps preferences in memory only.");
        }
    }
}

/// <summary>The user's data folder for this game (preferences, developer log).</summary>
public static class AppPaths
{
    public static string DataFolder
    {
        get
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(root, "CargoHauler");
        }
    }
}

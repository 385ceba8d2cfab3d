using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CargoHauler.Engine;

/// <summary>
/// The persistent key-value store: string and 32-bit integer values, one human-readable JSON file.
/// Writes are visible to reads at once and reach the disk at the end of the frame (and on quit) through a
/// temporary file that is flushed and renamed over the old one, so a crash never leaves half a file.
/// Loading never loses the player's file, and says what it found in one log line:
/// <list type="bullet">
/// <item>A file that cannot be read now (no permission, locked, an I/O error), is not a regular file or is larger
/// than <see cref="MaxFileBytes"/> is left as it is; the run uses defaults in memory and never saves over it.</item>
/// <item>A file that was read but is not a JSON object in valid UTF-8 is moved aside as NAME.corrupt-TIME and the
/// game starts with fresh preferences.</item>
/// <item>Entries the store cannot hold (a fraction, true, null, a list, a key written twice) are dropped and the
/// rest are used; a copy of the file is kept as NAME.corrupt-TIME, and the next save writes it without them.</item>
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
            if (!_saveFailing) _log.Error($"Could not save preferences to '{Path}': {e.Message.TrimEnd('.')}. The game keeps trying.");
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
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the directory: without this a power cut can bring back the old file, or none.
        FileEntries.FlushDirectory(dir);
    }

    void Load(string path)
    {
        RemoveStaleTemporaries(path);
        var kind = FileEntries.Inspect(path, out long length);
        if (kind == FileEntryKind.Missing) return;
        string? refusal = kind switch
        {
            FileEntryKind.Directory => "it is a directory, not a file",
            FileEntryKind.NamedPipe => "it is a named pipe, not a regular file",
            FileEntryKind.Device => "it is a device, not a regular file",
            FileEntryKind.Socket => "it is a socket, not a regular file",
            FileEntryKind.EmptyOrSpecial => "it is empty or not a regular file (this system cannot tell which)",
            _ when length > MaxFileBytes => $"it is {length} bytes long, more than the {MaxFileBytes} a preferences file may have",
            _ => null, // a regular file, or one the system would not describe: opening it says what is wrong
        };
        if (refusal != null) { LeaveAlone(path, refusal); return; }

        byte[]? bytes;
        try { bytes = ReadAtMost(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LeaveAlone(path, $"it cannot be read ({e.Message})");
            return;
        }
        if (bytes is null)
        {
            LeaveAlone(path, $"it is longer than the {MaxFileBytes} bytes a preferences file may have");
            return;
        }

        var dropped = new List<string>();
        string? problem = Parse(bytes, dropped);
        if (problem != null) SetAside(path, problem);
        else if (dropped.Count > 0) KeepCopy(path, bytes, dropped);
    }

    /// <summary>A file the store cannot use as it stands and must not touch: this run keeps preferences in memory.</summary>
    void LeaveAlone(string path, string reason)
    {
        Path = null;
        _log.Error($"Preferences file '{path}' was not used because {reason}; it is left as it is, and this run uses default preferences in memory and saves none.");
    }

    /// <summary>A file that was read and is not a store at all: moved aside whole, the game starts fresh.</summary>
    void SetAside(string path, string problem)
    {
        _strings.Clear();
        _ints.Clear();
        string aside = AsideName(path);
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

    /// <summary>A store with entries it cannot hold: the rest is used, and the file as found is copied aside before
    /// the next save writes over it.</summary>
    void KeepCopy(string path, byte[] original, List<string> dropped)
    {
        string aside = AsideName(path);
        string what = $"dropped {string.Join(", ", dropped)}: the store holds only text and 32-bit integers, each key once";
        int kept = _strings.Count + _ints.Count;
        string rest = kept == 1 ? "The one other entry is used" : $"The other {kept} entries are used";
        try
        {
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(original);
                copy.Flush(flushToDisk: true);
            }
            QuarantinedTo = aside;
            Dirty = true; // the next save writes the file without them, so the next start does not copy it again
            _log.Error($"Preferences file '{path}': {what}. {rest}; a copy of the file was kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Path = null;
            _log.Error($"Preferences file '{path}': {what}. {rest}, but no copy of the file could be kept ({e.Message}), so this run saves none and leaves the file as it is.");
        }
    }

    static string AsideName(string path) => $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";

    /// <summary>The whole file, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    static byte[]? ReadAtMost(string path, int limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var data = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = file.Read(chunk)) > 0)
        {
            if (data.Length + n > limit) return null;
            data.Write(chunk, 0, n);
        }
        return data.ToArray();
    }

    /// <summary>Fills the store from the file's bytes. Returns why the file is no store at all, or null; entries
    /// the store cannot hold go to <paramref name="dropped"/> as they appear in the log.</summary>
    string? Parse(ReadOnlySpan<byte> text, List<string> dropped)
    {
        // A byte-order mark, as some editors write one.
        int mark = text.StartsWith("\uFEFF"u8) ? 3 : 0;
        text = text[mark..];
        int bad = FirstInvalidUtf8(text);
        if (bad >= 0) return $"it is not valid UTF-8 text (at byte {mark + bad})";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var droppedKeys = new HashSet<string>(StringComparer.Ordinal);
        void Drop(string key, string why)
        {
            _strings.Remove(key);
            _ints.Remove(key);
            if (droppedKeys.Add(key)) dropped.Add($"'{key}' ({why})");
        }

        try
        {
            var reader = new Utf8JsonReader(text);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "the file does not hold a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = TryGetText(ref reader);
                string name = key ?? Encoding.UTF8.GetString(reader.ValueSpan);
                reader.Read();
                long start = reader.TokenStartIndex;
                string? s = null;
                int i = 0;
                bool usable = reader.TokenType switch
                {
                    JsonTokenType.String => (s = TryGetText(ref reader)) != null,
                    JsonTokenType.Number => reader.TryGetInt32(out i),
                    _ => false,
                };
                reader.Skip(); // past a list or an object; nothing for a single value

                if (key is null) Drop(name, "a key with half of a surrogate pair");
                else if (!seen.Add(key)) Drop(key, "written more than once");
                else if (!usable)
                    Drop(key, reader.TokenType == JsonTokenType.String ? "text with half of a surrogate pair" : Excerpt(text[(int)start..(int)reader.BytesConsumed]));
                else if (s != null) _strings[key] = s;
                else _ints[key] = i;
            }
            // Anything after the object is an error the reader raises here.
            while (reader.Read()) { }
        }
        catch (JsonException e) { return $"it is not valid JSON ({e.Message})"; }
        return null;
    }

    /// <summary>A value as the file spells it, cut short if long.</summary>
    static string Excerpt(ReadOnlySpan<byte> json)
    {
        string text = Encoding.UTF8.GetString(json[..Math.Min(json.Length, 40)]);
        return json.Length > 40 ? text + "..." : text;
    }

    /// <summary>A string token's text, or null when its escapes hold half of a surrogate pair.</summary>
    static string? TryGetText(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The offset of the first byte that is not part of a well-formed UTF-8 sequence, or -1.</summary>
    static int FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        for (int at = 0; at < text.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return -1;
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

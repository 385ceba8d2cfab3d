using System.Text.Json;
using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>The build's settings: content/settings.json, a flat JSON object of strings.</summary>
public static class BuildSettings
{
    /// <summary>Reads the file; a missing file is an empty set, a malformed one is an error naming the file.</summary>
    public static Dictionary<string, string> Load(string path)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? bytes;
        try { bytes = SafeFile.ReadAll(path, SafeFile.ContentLimit, "a settings file"); }
        catch (UnreadableFileException e) { throw new InvalidDataException(e.Message + ".", e); }
        if (bytes is null) return settings;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.SkipByteOrderMark(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the settings must be one JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{path}: setting '{p.Name}' must be a string.");
                settings[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message}).", e);
        }
        return settings;
    }
}

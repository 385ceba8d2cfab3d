using System.Text.Json;
using CargoHauler.Engine;

namespace CargoHauler.Game;

/// <summary>The start-up scan for the textures the first screens and levels show, so they can be made first.</summary>
public static class SceneTextures
{
    /// <summary>The registered textures that these scene files and the prefabs they use name, the first scene's
    /// first: the ones the player meets first are made first.</summary>
    public static List<string> Named(string content, TextureRegistry textures, params string[] scenes)
    {
        var names = new List<string>();
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in scenes) Read(Path.Combine(content, "scenes", scene + ".json"));
        return names;

        void Read(string file)
        {
            if (!read.Add(file)) return;
            // A file that cannot be read is skipped here; loading its scene names it.
            try
            {
                if (SafeFile.ReadAll(file, SafeFile.ContentLimit, "a scene file") is not { } bytes) return;
                using var doc = JsonDocument.Parse(SafeFile.SkipByteOrderMark(bytes));
                Collect(doc.RootElement);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        }

        void Collect(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Name == "prefab" && p.Value.ValueKind == JsonValueKind.String && JsonSceneSource.IsValidName(p.Value.GetString()!)) Read(Path.Combine(content, "prefabs", p.Value.GetString() + ".json"));
                        else Collect(p.Value);
                    }
                    break;
                case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) Collect(item); break;
                case JsonValueKind.String when textures.Contains(e.GetString()!): names.Add(e.GetString()!); break;
            }
        }
    }
}

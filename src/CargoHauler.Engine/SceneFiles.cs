using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CargoHauler.Engine;

/// <summary>A component whose settings can be wrong in ways their types do not show (a mesh name that does not
/// exist); the scene loader asks it after setting its fields, and a problem fails the scene naming the field.</summary>
public interface ICheckedSettings
{
    /// <summary>Null when the settings are usable, else the field and what is wrong with it.</summary>
    (string Field, string Problem)? CheckSettings(Game game);
}

/// <summary>The checks <see cref="ICheckedSettings"/> implementations share. Each gives the field and its problem, or null.</summary>
public static class SettingChecks
{
    /// <summary>The largest length scene data may give anything, in metres: a shape's size, an object's distance from its
    /// parent, its scale. Far beyond any level, and far below the lengths at which the physics' sums overflow a float.</summary>
    public const float MaxLength = 100_000f;
    /// <summary>The largest mass of anything the physics moves, in kilograms.</summary>
    public const float MaxMass = 10_000_000f;

    /// <summary>Above 0 and at most <paramref name="max"/>.</summary>
    public static (string Field, string Problem)? Positive(string field, float value, float max = float.MaxValue) =>
        value > 0 && value <= max ? null
        : (field, value > max ? $"must be at most {max} (it is {value})" : $"must be above 0 (it is {value})");

    /// <summary>Every axis above 0 and at most <see cref="MaxLength"/>.</summary>
    public static (string Field, string Problem)? Size(string field, Vector3 size) =>
        size.X > 0 && size.Y > 0 && size.Z > 0
            ? size.X <= MaxLength && size.Y <= MaxLength && size.Z <= MaxLength ? null : (field, $"must be at most {MaxLength} on every axis (it is {size})")
            : (field, $"must be above 0 on every axis (it is {size})");

    /// <summary>Every axis above 0, and at most <see cref="MaxLength"/> times <paramref name="scale"/> too (the size a shape is built at).</summary>
    public static (string Field, string Problem)? Size(string field, Vector3 size, Vector3 scale)
    {
        if (Size(field, size) is { } problem) return problem;
        var built = Vector3.Abs(size * scale);
        return built.X <= MaxLength && built.Y <= MaxLength && built.Z <= MaxLength ? null
            : (field, $"must be at most {MaxLength} on every axis with the object's scale (it is {built})");
    }

    /// <summary>Every axis from -<see cref="MaxLength"/> to <see cref="MaxLength"/>.</summary>
    public static (string Field, string Problem)? Within(string field, Vector3 v) =>
        MathF.Abs(v.X) <= MaxLength && MathF.Abs(v.Y) <= MaxLength && MathF.Abs(v.Z) <= MaxLength ? null
        : (field, $"must be from -{MaxLength} to {MaxLength} on every axis (it is {v})");

    /// <summary>The first problem of several checks, or null.</summary>
    public static (string Field, string Problem)? First(params ReadOnlySpan<(string Field, string Problem)?> checks)
    {
        foreach (var c in checks) if (c is not null) return c;
        return null;
    }
}

/// <summary>Component types by short name, from the assemblies a game brings.</summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (_types.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"Two component types are named '{t.Name}': {other.FullName} and {t.FullName}.");
                _types[t.Name] = t;
            }
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);
    public IEnumerable<string> Names => _types.Keys;
}

/// <summary>
/// Scenes as data: <c>scenes/NAME.json</c> under the content folder. A file lists objects (name, tag, active,
/// position, rotation as Euler degrees, scale, parent or nested children, prefab) and their components by short type
/// name with field values. An object with "prefab" is an instance of <c>prefabs/NAME.json</c>'s single root object:
/// its settings, components and children, then the entry's own on top. Fields are set by name; references to objects, components, pictures, shaders and named
/// assets are resolved by name once every object exists. A bad file fails as a whole with the file, object and field.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    readonly string _scenesFolder;
    readonly string _prefabsFolder;
    readonly ComponentTypes _types;

    public JsonSceneSource(string scenesFolder, IEnumerable<Assembly> componentAssemblies)
    {
        _scenesFolder = scenesFolder;
        _prefabsFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(scenesFolder))!, "prefabs");
        _types = new ComponentTypes(componentAssemblies);
    }

    public ComponentTypes Types => _types;

    public static bool IsValidName(string name) =>
        name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    public string PathOf(string name) => Path.Combine(_scenesFolder, name + ".json");
    public bool Exists(string name) => IsValidName(name) && File.Exists(PathOf(name));

    public IEnumerable<string> SceneNames =>
        Directory.Exists(_scenesFolder)
            ? Directory.EnumerateFiles(_scenesFolder, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!).Order()
            : [];

    public void Build(Game game, Scene scene, string name)
    {
        // Scene names come from data and code, never from outside; still keep them to plain file names.
        if (!IsValidName(name)) throw new SceneLoadException($"'{name}' is not a scene name (letters, digits, '_' and '-' only).");
        string path = PathOf(name);
        // A folder or an unreadable file of that name is there but broken: the read says so.
        if (!File.Exists(path) && !Directory.Exists(path)) throw new SceneLoadException($"There is no scene named '{name}' (looked for {path}).");
        new SceneBuild(game, scene, _types, _prefabsFolder).Run(path);
    }
}

/// <summary>One scene build: objects first, then every field, so references can point anywhere in the file.</summary>
internal sealed class SceneBuild
{
    /// <summary>How deep a scene or prefab file may nest arrays and objects (the parser's limit).</summary>
    public const int MaxNesting = 64;
    /// <summary>Larger files are refused before reading: no scene comes near this.</summary>
    public const long MaxFileBytes = 16 << 20;

    static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxNesting,
    };

    readonly Game _game;
    readonly Scene _scene;
    readonly ComponentTypes _types;
    readonly string _prefabsFolder;
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly List<PendingFields> _pending = new();
    readonly List<(SceneObject Obj, string Parent, string File)> _parents = new();
    readonly Stack<string> _prefabStack = new();
    // What is left to read, the next step on top. Objects are read depth-first in file order without recursion, so
    // however deep a hierarchy goes the loader's own stack does not grow with it.
    readonly Stack<Action> _work = new();
    readonly NullabilityInfoContext _nullability = new();

    sealed record PendingFields(string File, SceneObject Obj, Component Component, JsonElement Json);

    public SceneBuild(Game game, Scene scene, ComponentTypes types, string prefabsFolder)
    {
        _game = game; _scene = scene; _types = types; _prefabsFolder = prefabsFolder;
    }

    public void Run(string path)
    {
        var root = ParseFile(path, "");
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{path}: the file must hold an object with an \"objects\" array.");
        PushEntries(path, objects, parent: null);
        while (_work.Count > 0) _work.Pop()();

        ApplyParents();
        foreach (var p in _pending) SetFields(p);
        CheckSettings();
    }

    /// <summary>Asks each component that checks its settings, once all its values are in (a prefab's and the
    /// overrides on top); a problem is reported against the file that set the component last.</summary>
    void CheckSettings()
    {
        var last = new Dictionary<Component, PendingFields>();
        foreach (var p in _pending) last[p.Component] = p;
        foreach (var p in _pending)
            if (last[p.Component] == p && p.Component is ICheckedSettings checkedSettings && checkedSettings.CheckSettings(_game) is var (badField, problem))
                throw Error(p.File, p.Obj.Name, p.Component.GetType().Name, badField, problem);
    }

    /// <summary>Puts objects under the parents they name. The deepest go first: a parent has then not yet been put under
    /// its own, so the transform's check for loops stays short however long a chain of parents the file makes.</summary>
    void ApplyParents()
    {
        // The last "parent" of an object wins (an instance's over its prefab's).
        var wanted = new Dictionary<SceneObject, (SceneObject Parent, string File)>();
        var order = new List<SceneObject>();
        foreach (var (obj, parentName, file) in _parents)
        {
            var parent = Resolve(parentName, file, obj.Name, "", "parent");
            if (parent == obj) throw Error(file, obj.Name, "", "parent", "an object cannot be its own parent");
            if (!wanted.ContainsKey(obj)) order.Add(obj);
            wanted[obj] = (parent, file);
        }
        if (order.Count == 0) return;

        // Depth of every object in the finished hierarchy, walked without recursion; a walk that meets itself is a loop.
        var depth = new Dictionary<SceneObject, int>();
        var path = new List<SceneObject>();
        var onPath = new HashSet<SceneObject>();
        foreach (var start in order)
        {
            int d;
            for (var o = start; ; )
            {
                if (depth.TryGetValue(o, out d)) break;
                if (!onPath.Add(o)) throw LoopError(path, o, wanted);
                path.Add(o);
                var next = wanted.TryGetValue(o, out var w) ? w.Parent : o.Parent;
                if (next is null) { d = -1; break; }
                o = next;
            }
            for (int i = path.Count - 1; i >= 0; i--) depth[path[i]] = ++d;
            path.Clear();
            onPath.Clear();
        }

        foreach (var obj in order.OrderByDescending(o => depth[o]))
        {
            var (parent, file) = wanted[obj];
            try { obj.Transform.SetParent(parent.Transform, keepWorld: false); }
            catch (InvalidOperationException e) { throw Error(file, obj.Name, "", "parent", e.Message); }
        }
    }

    static SceneLoadException LoopError(List<SceneObject> path, SceneObject again, Dictionary<SceneObject, (SceneObject Parent, string File)> wanted)
    {
        var loop = path.Skip(path.IndexOf(again)).ToList();
        // A loop needs at least one named parent (nesting alone cannot make one): report the first such object.
        var at = loop.First(wanted.ContainsKey);
        string names = string.Join(" -> ", loop.Append(again).Select(o => $"'{o.Name}'"));
        return Error(wanted[at].File, at.Name, "", "parent", $"the parents go round in a loop ({names})");
    }

    /// <summary>Reads and parses a scene or prefab file; <paramref name="usedBy"/> says who asked for a prefab.</summary>
    static JsonElement ParseFile(string path, string usedBy)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new SceneLoadException($"{path}: cannot be read: it is a folder, not a file{usedBy}.");
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw new SceneLoadException($"{path}: cannot be read: it holds {length} bytes, more than the {MaxFileBytes} a scene file may have{usedBy}.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            throw new SceneLoadException($"{path}: cannot be read: {e.Message}{usedBy}", e);
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        // The parser leaves the bytes of texts to whoever reads them; a broken file fails here instead.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new SceneLoadException($"{path}: not valid JSON: it is not UTF-8 text{usedBy}.");
        try
        {
            using var doc = JsonDocument.Parse(json, ParseOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            if (NestsTooDeep(json.Span))
                throw new SceneLoadException($"{path}: nests arrays and objects deeper than {MaxNesting} levels (at line {line}), more than a scene file may{usedBy}.", e);
            throw new SceneLoadException($"{path}: not valid JSON at line {line}: {e.Message}{usedBy}", e);
        }
    }

    /// <summary>Whether the text goes deeper than <see cref="MaxNesting"/> before any other fault (read without a limit).</summary>
    static bool NestsTooDeep(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = int.MaxValue,
        });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxNesting) return true;
        }
        catch (JsonException) { }
        return false;
    }

    /// <summary>Queues the entries of an "objects" or "children" array so they are read in file order.</summary>
    void PushEntries(string file, JsonElement entries, SceneObject? parent)
    {
        var list = new List<JsonElement>();
        foreach (var e in entries.EnumerateArray()) list.Add(e);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            int index = i;
            _work.Push(() => ReadObject(file, entry, parent, index));
        }
    }

    void PushChildren(string file, JsonElement o, SceneObject obj)
    {
        if (!o.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) throw Error(file, obj.Name, "", "children", "must be an array");
        PushEntries(file, children, obj);
    }

    /// <summary>Where an entry sits, for errors about an object that has no usable name.</summary>
    static string EntryAt(SceneObject? parent, int index) =>
        parent is null ? $"objects[{index}]" : $"object '{parent.Name}', children[{index}]";

    void ReadObject(string file, JsonElement o, SceneObject? parent, int index)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: {EntryAt(parent, index)}: must be a JSON object.");
        if (o.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.String)
            throw ErrorAt(file, EntryAt(parent, index), "name", "must be a text");
        string? ownName = n.ValueKind == JsonValueKind.String ? n.GetString() : null;

        string? prefabName = null;
        if (o.TryGetProperty("prefab", out var pf))
            prefabName = pf.ValueKind == JsonValueKind.String ? pf.GetString()!
                : throw ErrorAt(file, ownName is null ? EntryAt(parent, index) : $"object '{ownName}'", "prefab", "must be a prefab name (text)");
        (string Path, JsonElement Root)? prefab = prefabName is null ? null : LoadPrefab(file, ownName ?? prefabName, prefabName);

        string name = ownName ?? (prefab is { } p0 && p0.Root.TryGetProperty("name", out var pn) ? pn.GetString()! : "");
        if (name.Length == 0) throw new SceneLoadException($"{file}: {EntryAt(parent, index)}: the object has no \"name\".");

        var obj = _scene.CreateObject(name, parent);
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new();
        list.Add(obj);

        // An instance of a prefab is the prefab's root object: its settings, components and children first, then this
        // entry's on top. The prefab's children are read before the rest of the entry, which waits beneath them.
        int firstPending = _pending.Count;
        if (prefab is { } pre)
        {
            _prefabStack.Push(pre.Path);
            ReadProperties(pre.Path, pre.Root, obj, isInstance: false);
            ReadComponents(pre.Path, pre.Root, obj);
            _work.Push(() =>
            {
                _prefabStack.Pop();
                ReadEntry(file, o, obj, prefabName!, pre.Root, firstPending);
            });
            PushChildren(pre.Path, pre.Root, obj);
        }
        else ReadEntry(file, o, obj, null, default, firstPending);
    }

    void ReadEntry(string file, JsonElement o, SceneObject obj, string? prefab, JsonElement prefabRoot, int firstPending)
    {
        ReadProperties(file, o, obj, isInstance: prefab != null);
        ReadComponents(file, o, obj);
        if (prefab != null && o.TryGetProperty("overrides", out var ov)) ApplyOverrides(file, obj, prefab, ov, firstPending);
        // Inactive objects are switched off after building, so nothing starts half-wired.
        if (IsInactive(o) || (prefab != null && !o.TryGetProperty("active", out _) && IsInactive(prefabRoot)))
            _work.Push(() => obj.SetActiveSilently(false));
        PushChildren(file, o, obj);
    }

    static bool IsInactive(JsonElement o) => o.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False;

    void ReadProperties(string file, JsonElement o, SceneObject obj, bool isInstance)
    {
        string name = obj.Name;
        foreach (var prop in o.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name": case "prefab": case "components": case "children": break;
                case "overrides":
                    if (!isInstance) throw Error(file, name, "", "overrides", "only a prefab instance (an object with \"prefab\") has overrides");
                    break;
                case "tag": obj.Tag = Text(v, file, name, "tag"); break;
                case "active": if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(file, name, "", "active", "must be true or false"); break;
                case "position": obj.Transform.LocalPosition = Length(v, file, name, "position"); break;
                case "rotation": obj.Transform.LocalEulerAngles = (Vector3)Convert(v, typeof(Vector3), null, file, name, "", "rotation")!; break;
                case "scale": obj.Transform.LocalScale = Length(v, file, name, "scale"); break;
                case "parent": _parents.Add((obj, Text(v, file, name, "parent"), file)); break;
                default: throw Error(file, name, "", prop.Name, "is not a property of an object (name, tag, active, position, rotation, scale, parent, children, components, prefab, overrides)");
            }
        }
    }

    /// <summary>A position or scale: beyond <see cref="SettingChecks.MaxLength"/> the physics' sums would overflow.</summary>
    Vector3 Length(JsonElement v, string file, string obj, string field)
    {
        var value = (Vector3)Convert(v, typeof(Vector3), null, file, obj, "", field)!;
        return SettingChecks.Within(field, value) is { } bad ? throw Error(file, obj, "", field, bad.Problem) : value;
    }

    static string Text(JsonElement v, string file, string obj, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(file, obj, "", field, "must be a text");

    void ReadComponents(string file, JsonElement o, SceneObject obj)
    {
        if (!o.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw Error(file, obj.Name, "", "components", "must be an array");
        foreach (var c in comps.EnumerateArray()) AddComponent(file, obj, c);
    }

    /// <summary>A prefab file holds exactly one root object (with any children); the instance becomes that object.</summary>
    (string, JsonElement) LoadPrefab(string file, string holder, string prefab)
    {
        if (!JsonSceneSource.IsValidName(prefab)) throw Error(file, holder, "", "prefab", $"'{prefab}' is not a prefab name");
        string path = Path.Combine(_prefabsFolder, prefab + ".json");
        if (!File.Exists(path) && !Directory.Exists(path)) throw Error(file, holder, "", "prefab", $"there is no prefab '{prefab}' (looked for {path})");
        if (_prefabStack.Contains(path)) throw Error(file, holder, "", "prefab", $"prefab '{prefab}' includes itself");
        string usedBy = $" (used by {file}, object '{holder}')";
        var root = ParseFile(path, usedBy);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array
            || objects.GetArrayLength() != 1 || objects[0].ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a prefab must hold an \"objects\" array with exactly one root object{usedBy}.");
        if (objects[0].TryGetProperty("prefab", out _))
            throw new SceneLoadException($"{path}: a prefab's root cannot itself be a prefab{usedBy}.");
        if (objects[0].TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.String)
            throw new SceneLoadException($"{path}: objects[0], field 'name': must be a text{usedBy}.");
        return (path, objects[0]);
    }

    /// <summary>{ "ObjectName": { "ComponentType": { "field": value } } }, applied after the prefab's own values.
    /// The instance itself is named by its own name.</summary>
    void ApplyOverrides(string file, SceneObject instance, string prefab, JsonElement overrides, int firstPending)
    {
        if (overrides.ValueKind != JsonValueKind.Object) throw Error(file, instance.Name, "", "overrides", "must be an object of object names");
        int end = _pending.Count;
        foreach (var target in overrides.EnumerateObject())
        {
            if (target.Value.ValueKind != JsonValueKind.Object) throw Error(file, instance.Name, "", "overrides", $"'{target.Name}' must map component types to fields");
            foreach (var comp in target.Value.EnumerateObject())
            {
                if (comp.Value.ValueKind != JsonValueKind.Object) throw Error(file, instance.Name, comp.Name, "overrides", $"'{target.Name}'.{comp.Name} must map field names to values");
                PendingFields? found = null;
                for (int i = firstPending; i < end; i++)
                    if (_pending[i].Obj.Name == target.Name && _pending[i].Component.GetType().Name == comp.Name) { found = _pending[i]; break; }
                if (found is null) throw Error(file, instance.Name, comp.Name, "overrides", $"prefab '{prefab}' has no object '{target.Name}' with a {comp.Name}");
                _pending.Add(found with { File = file, Json = comp.Value });
            }
        }
    }

    void AddComponent(string file, SceneObject obj, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Error(file, obj.Name, "", "components", "every component needs a \"type\"");
        string typeName = typeEl.GetString()!;
        var type = _types.Find(typeName) ?? throw Error(file, obj.Name, typeName, "type", $"there is no component type '{typeName}'");
        var component = (Component)Activator.CreateInstance(type)!;
        obj.AddComponent(component);
        _pending.Add(new PendingFields(file, obj, component, c));
    }

    void SetFields(PendingFields p)
    {
        var type = p.Component.GetType();
        foreach (var prop in p.Json.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            if (prop.Name == "enabled")
            {
                if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(p.File, p.Obj.Name, type.Name, "enabled", "must be true or false");
                p.Component.SetEnabledSilently(prop.Value.GetBoolean());
                continue;
            }
            var field = type.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly)
            {
                var known = string.Join(", ", type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name));
                throw Error(p.File, p.Obj.Name, type.Name, prop.Name, $"{type.Name} has no such setting (settings: {(known.Length > 0 ? known : "none")})");
            }
            field.SetValue(p.Component, Convert(prop.Value, field.FieldType, _nullability.Create(field), p.File, p.Obj.Name, type.Name, prop.Name));
        }
    }

    /// <param name="nullability">What the code says of null for this value; null where it cannot say (null is then refused
    /// for everything but nullable value types).</param>
    object? Convert(JsonElement v, Type t, NullabilityInfo? nullability, string file, string obj, string comp, string field)
    {
        SceneLoadException Bad(string what) => Error(file, obj, comp, field, what);
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (underlying != null || (!t.IsValueType && nullability?.WriteState is NullabilityState.Nullable or NullabilityState.Unknown)) return null;
            throw Bad($"cannot be null (a {t.Name})");
        }
        if (underlying != null) t = underlying;

        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("must be a text");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("must be true or false");
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad($"must be a whole number from {int.MinValue} to {int.MaxValue}");
            if (t == typeof(float)) return Number(v, Bad);
            if (t == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number) throw Bad("must be a number");
                double d = v.GetDouble();
                return double.IsFinite(d) ? d : throw Bad($"{v.GetRawText()} is too large a number");
            }
            if (t.IsEnum) return ConvertEnum(v, t, Bad);
            if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, Bad); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, Bad); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, Bad); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3, Bad); return MathUtil.FromEuler(new Vector3(f[0], f[1], f[2])); }
            if (t == typeof(RectF)) { var f = Floats(v, 4, 4, Bad); return new RectF(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Color)) return ConvertColor(v, Bad);
            if (t == typeof(ValueCurve)) return ConvertCurve(v, Bad);
            if (t == typeof(SceneObject)) return Resolve(Name(v, Bad), file, obj, comp, field);
            if (typeof(Component).IsAssignableFrom(t))
            {
                var target = Resolve(Name(v, Bad), file, obj, comp, field);
                return FindComponent(target, t) ?? throw Bad($"object '{target.Name}' has no {t.Name}");
            }
            if (t == typeof(Picture))
                return _game.Pictures.Load(Name(v, Bad)) ?? throw Bad($"there is no picture named '{v.GetString()}'");
            if (t == typeof(Shader))
                return _game.Shaders.Find(Name(v, Bad)) ?? throw Bad($"there is no shader named '{v.GetString()}'");
            if (t.IsArray)
            {
                var items = Items(v, t.GetElementType()!, nullability?.ElementType, file, obj, comp, field, Bad);
                var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                var element = nullability?.GenericTypeArguments is [var only] ? only : null;
                foreach (var item in Items(v, t.GetGenericArguments()[0], element, file, obj, comp, field, Bad)) list.Add(item);
                return list;
            }
            if (v.ValueKind == JsonValueKind.String && t.IsClass)
                return _game.Assets.Find(t, v.GetString()!) ??
                       throw Bad($"there is no {t.Name} named '{v.GetString()}' (known: {string.Join(", ", _game.Assets.NamesOf(t))})");
            if (v.ValueKind == JsonValueKind.Object && t.GetConstructor(Type.EmptyTypes) != null) return ConvertRecord(v, t, file, obj, comp, field);
        }
        catch (FormatException e) { throw Bad(e.Message); }
        throw Bad($"a value of this form cannot be a {t.Name}");
    }

    List<object?> Items(JsonElement v, Type element, NullabilityInfo? nullability, string file, string obj, string comp, string field,
        Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad("must be an array");
        var items = new List<object?>();
        int k = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, nullability, file, obj, comp, $"{field}[{k++}]"));
        return items;
    }

    object ConvertRecord(JsonElement v, Type t, string file, string obj, string comp, string field)
    {
        var record = Activator.CreateInstance(t)!;
        foreach (var prop in v.EnumerateObject())
        {
            var f = t.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly) throw Error(file, obj, comp, $"{field}.{prop.Name}", $"{t.Name} has no such field");
            f.SetValue(record, Convert(prop.Value, f.FieldType, _nullability.Create(f), file, obj, comp, $"{field}.{prop.Name}"));
        }
        return record;
    }

    /// <summary>An enum value by name, or by the number of one of its values.</summary>
    static object ConvertEnum(JsonElement v, Type t, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.ToObject(t, n) is var byNumber && Enum.IsDefined(t, byNumber)) return byNumber;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e!;
        throw bad($"must be one of {string.Join(", ", Enum.GetNames(t))}");
    }

    static Color ConvertColor(JsonElement v, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw bad("must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        var f = Floats(v, 3, 4, bad);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static ValueCurve ConvertCurve(JsonElement v, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad("must be an array of [time, value] keys");
        var curve = new ValueCurve();
        foreach (var key in v.EnumerateArray()) { var f = Floats(key, 2, 2, bad); curve.AddKey(f[0], f[1]); }
        return curve;
    }

    static float[] Floats(JsonElement v, int min, int max, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw bad("must hold numbers only");
            list.Add(Number(x, bad));
        }
        if (list.Count < min || list.Count > max) throw bad(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        return list.ToArray();
    }

    /// <summary>A number that fits a float: one too large for it would be infinite.</summary>
    static float Number(JsonElement v, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind != JsonValueKind.Number) throw bad("must be a number");
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw bad($"{v.GetRawText()} is too large a number (at most {float.MaxValue})");
    }

    static string Name(JsonElement v, Func<string, SceneLoadException> bad) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw bad("must be a name (text)");

    static Component? FindComponent(SceneObject o, Type t)
    {
        foreach (var c in o.Components) if (t.IsInstanceOfType(c)) return c;
        return null;
    }

    SceneObject Resolve(string name, string file, string obj, string comp, string field)
    {
        if (!_byName.TryGetValue(name, out var list))
            throw Error(file, obj, comp, field, $"refers to an object '{name}' that the scene does not have");
        if (list.Count > 1)
            throw Error(file, obj, comp, field, $"refers to '{name}', but {list.Count} objects have that name");
        return list[0];
    }

    static SceneLoadException Error(string file, string obj, string comp, string field, string problem) =>
        ErrorAt(file, comp.Length > 0 ? $"object '{obj}', component {comp}" : $"object '{obj}'", field, problem);

    static SceneLoadException ErrorAt(string file, string where, string field, string problem) =>
        new($"{file}: {where}, field '{field}': {problem}.");
}

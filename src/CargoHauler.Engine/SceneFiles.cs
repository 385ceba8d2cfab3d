using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CargoHauler.Engine;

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
/// its settings, components and children, then the entry's own on top. Fields are set by name; references to objects, components, textures, shaders and named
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
    /// <summary>Whether something is there by the name: a broken file or a folder too, which the build then names.</summary>
    public bool Exists(string name) => IsValidName(name) && SafeFile.IsThere(PathOf(name));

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
        if (!SafeFile.IsThere(path)) throw new SceneLoadException($"There is no scene named '{name}' (looked for {path}).");
        new SceneBuild(game, scene, _types, _prefabsFolder).Run(path);
    }
}

/// <summary>One scene build: objects first, then every field, so references can point anywhere in the file.</summary>
internal sealed class SceneBuild
{
    /// <summary>How deep a scene or prefab file may nest arrays and objects (the parser's limit).</summary>
    public const int MaxNesting = 64;
    /// <summary>Larger files are refused before reading: no scene comes near this.</summary>
    public const int MaxFileBytes = SafeFile.ContentLimit;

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
    readonly FieldValues _values;

    sealed record PendingFields(string File, SceneObject Obj, Component Component, JsonElement Json);

    public SceneBuild(Game game, Scene scene, ComponentTypes types, string prefabsFolder)
    {
        _game = game; _scene = scene; _types = types; _prefabsFolder = prefabsFolder;
        _values = new FieldValues(game, Resolve);
    }

    public void Run(string path)
    {
        var root = ParseFile(path, "");
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{path}: the file must hold an object with an \"objects\" array.");
        PushEntries(path, objects, parent: null);
        while (_work.Count > 0) _work.Pop()();

        ApplyParents();
        foreach (var p in _pending) _values.SetFields(p.Component, p.Json, p.File, p.Obj.Name);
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
            var parent = Resolve(parentName, new FieldAt(file, obj.Name, "", "parent"));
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
            bytes = SafeFile.ReadAll(path, MaxFileBytes, usedBy.Length == 0 ? "a scene file" : "a prefab file")
                ?? throw new UnreadableFileException(path, "it is no longer there");
        }
        catch (UnreadableFileException e)
        {
            throw new SceneLoadException($"{path}: cannot be read: {e.Reason}{usedBy}.", e);
        }

        var json = SafeFile.SkipByteOrderMark(bytes);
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
            throw FieldAt.Fail(file, EntryAt(parent, index), "name", "must be a text");
        string? ownName = n.ValueKind == JsonValueKind.String ? n.GetString() : null;

        string? prefabName = null;
        if (o.TryGetProperty("prefab", out var pf))
            prefabName = pf.ValueKind == JsonValueKind.String ? pf.GetString()!
                : throw FieldAt.Fail(file, ownName is null ? EntryAt(parent, index) : $"object '{ownName}'", "prefab", "must be a prefab name (text)");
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
                case "rotation": obj.Transform.LocalEulerAngles = (Vector3)_values.Convert(v, typeof(Vector3), null, new FieldAt(file, name, "", "rotation"))!; break;
                case "scale": obj.Transform.LocalScale = Scale(v, file, name); break;
                case "parent": _parents.Add((obj, Text(v, file, name, "parent"), file)); break;
                default: throw Error(file, name, "", prop.Name, "is not a property of an object (name, tag, active, position, rotation, scale, parent, children, components, prefab, overrides)");
            }
        }
    }

    /// <summary>A position or scale: beyond <see cref="SettingChecks.MaxLength"/> the physics' sums would overflow.</summary>
    Vector3 Length(JsonElement v, string file, string obj, string field)
    {
        var value = (Vector3)_values.Convert(v, typeof(Vector3), null, new FieldAt(file, obj, "", field))!;
        return SettingChecks.Within(field, value) is { } bad ? throw Error(file, obj, "", field, bad.Problem) : value;
    }

    /// <summary>A scale: above 0 on every axis (a mirrored or flattened collider has no inside), and within
    /// <see cref="SettingChecks.MaxLength"/>.</summary>
    Vector3 Scale(JsonElement v, string file, string obj)
    {
        var value = (Vector3)_values.Convert(v, typeof(Vector3), null, new FieldAt(file, obj, "", "scale"))!;
        return SettingChecks.Size("scale", value) is { } bad ? throw Error(file, obj, "", "scale", bad.Problem) : value;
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
        if (!SafeFile.IsThere(path)) throw Error(file, holder, "", "prefab", $"there is no prefab '{prefab}' (looked for {path})");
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

    SceneObject Resolve(string name, FieldAt at)
    {
        if (!_byName.TryGetValue(name, out var list))
            throw at.Fail($"refers to an object '{name}' that the scene does not have");
        if (list.Count > 1)
            throw at.Fail($"refers to '{name}', but {list.Count} objects have that name");
        return list[0];
    }

    static SceneLoadException Error(string file, string obj, string comp, string field, string problem) =>
        new FieldAt(file, obj, comp, field).Fail(problem);
}

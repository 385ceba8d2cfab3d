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
        if (!File.Exists(path)) throw new SceneLoadException($"There is no scene named '{name}' (looked for {path}).");
        new SceneBuild(game, scene, _types, _prefabsFolder).Run(path);
    }
}

/// <summary>One scene build: objects first, then every field, so references can point anywhere in the file.</summary>
internal sealed class SceneBuild
{
    readonly Game _game;
    readonly Scene _scene;
    readonly ComponentTypes _types;
    readonly string _prefabsFolder;
    readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    readonly List<PendingFields> _pending = new();
    readonly List<(SceneObject Obj, string Parent, string File)> _parents = new();
    readonly Stack<string> _prefabStack = new();

    sealed record PendingFields(string File, SceneObject Obj, Component Component, JsonElement Json);

    public SceneBuild(Game game, Scene scene, ComponentTypes types, string prefabsFolder)
    {
        _game = game; _scene = scene; _types = types; _prefabsFolder = prefabsFolder;
    }

    public void Run(string path)
    {
        ReadObjects(path, ParseFile(path), parent: null);
        foreach (var (obj, parentName, file) in _parents)
        {
            var parent = Resolve(parentName, file, obj.Name, "", "parent");
            if (parent == obj) throw Error(file, obj.Name, "", "parent", "an object cannot be its own parent");
            try { obj.Transform.SetParent(parent.Transform, keepWorld: false); }
            catch (InvalidOperationException e) { throw Error(file, obj.Name, "", "parent", e.Message); }
        }
        foreach (var p in _pending) SetFields(p);
    }

    static JsonElement ParseFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{path}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new SceneLoadException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    void ReadObjects(string file, JsonElement root, SceneObject? parent)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{file}: the file must hold an object with an \"objects\" array.");
        foreach (var o in objects.EnumerateArray()) ReadObject(file, o, parent);
    }

    void ReadObject(string file, JsonElement o, SceneObject? parent)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: every entry of \"objects\" must be a JSON object.");
        string? prefabName = o.TryGetProperty("prefab", out var pf) ? pf.GetString() : null;
        (string Path, JsonElement Root)? prefab = prefabName is null ? null : LoadPrefab(file, o, prefabName);
        string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!
            : prefab is { } p0 && p0.Root.TryGetProperty("name", out var pn) ? pn.GetString() ?? "" : "";
        if (name.Length == 0) throw new SceneLoadException($"{file}: an object has no \"name\".");

        var obj = _scene.CreateObject(name, parent);
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new();
        list.Add(obj);

        // An instance of a prefab is the prefab's root object: its settings first, then this entry's on top.
        int firstPending = _pending.Count;
        if (prefab is { } pre)
        {
            _prefabStack.Push(pre.Path);
            ReadProperties(pre.Path, pre.Root, obj);
            ReadComponents(pre.Path, pre.Root, obj);
            ReadChildren(pre.Path, pre.Root, obj);
            _prefabStack.Pop();
        }
        ReadProperties(file, o, obj);
        ReadComponents(file, o, obj);
        if (prefab != null && o.TryGetProperty("overrides", out var ov)) ApplyOverrides(file, obj, prefabName!, ov, firstPending);
        ReadChildren(file, o, obj);
        // Inactive objects are switched off after building, so nothing starts half-wired.
        if (IsInactive(o) || (prefab is { } pr && !o.TryGetProperty("active", out _) && IsInactive(pr.Root))) obj.SetActiveSilently(false);
    }

    static bool IsInactive(JsonElement o) => o.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False;

    void ReadProperties(string file, JsonElement o, SceneObject obj)
    {
        string name = obj.Name;
        foreach (var prop in o.EnumerateObject())
        {
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name": case "prefab": case "components": case "children": case "overrides": break;
                case "tag": obj.Tag = v.GetString() ?? ""; break;
                case "active": if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(file, name, "", "active", "must be true or false"); break;
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(v, typeof(Vector3), file, name, "", "position")!; break;
                case "rotation": obj.Transform.LocalEulerAngles = (Vector3)Convert(v, typeof(Vector3), file, name, "", "rotation")!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)Convert(v, typeof(Vector3), file, name, "", "scale")!; break;
                case "parent": _parents.Add((obj, v.GetString() ?? "", file)); break;
                default: throw Error(file, name, "", prop.Name, "is not a property of an object (name, tag, active, position, rotation, scale, parent, children, components, prefab, overrides)");
            }
        }
    }

    void ReadComponents(string file, JsonElement o, SceneObject obj)
    {
        if (!o.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw Error(file, obj.Name, "", "components", "must be an array");
        foreach (var c in comps.EnumerateArray()) AddComponent(file, obj, c);
    }

    void ReadChildren(string file, JsonElement o, SceneObject obj)
    {
        if (!o.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) throw Error(file, obj.Name, "", "children", "must be an array");
        foreach (var c in children.EnumerateArray()) ReadObject(file, c, obj);
    }

    /// <summary>A prefab file holds exactly one root object (with any children); the instance becomes that object.</summary>
    (string, JsonElement) LoadPrefab(string file, JsonElement entry, string prefab)
    {
        string holder = entry.TryGetProperty("name", out var n) ? n.GetString() ?? prefab : prefab;
        if (!JsonSceneSource.IsValidName(prefab)) throw Error(file, holder, "", "prefab", $"'{prefab}' is not a prefab name");
        string path = Path.Combine(_prefabsFolder, prefab + ".json");
        if (!File.Exists(path)) throw Error(file, holder, "", "prefab", $"there is no prefab '{prefab}' (looked for {path})");
        if (_prefabStack.Contains(path)) throw Error(file, holder, "", "prefab", $"prefab '{prefab}' includes itself");
        var root = ParseFile(path);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array
            || objects.GetArrayLength() != 1 || objects[0].ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{path}: a prefab must hold an \"objects\" array with exactly one root object (used by {file}, object '{holder}').");
        if (objects[0].TryGetProperty("prefab", out _))
            throw new SceneLoadException($"{path}: a prefab's root cannot itself be a prefab (used by {file}, object '{holder}').");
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
            field.SetValue(p.Component, Convert(prop.Value, field.FieldType, p.File, p.Obj.Name, type.Name, prop.Name));
        }
        if (p.Component is ICheckedSettings checkedSettings && checkedSettings.CheckSettings(_game) is var (badField, problem))
            throw Error(p.File, p.Obj.Name, type.Name, badField, problem);
    }

    object? Convert(JsonElement v, Type t, string file, string obj, string comp, string field)
    {
        SceneLoadException Bad(string what) => Error(file, obj, comp, field, what);
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || underlying != null) return null;
            throw Bad($"cannot be null (a {t.Name})");
        }
        if (underlying != null) t = underlying;

        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("must be a text");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("must be true or false");
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Bad("must be a whole number");
            if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad("must be a number");
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad("must be a number");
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
                var items = Items(v, t.GetElementType()!, file, obj, comp, field, Bad);
                var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in Items(v, t.GetGenericArguments()[0], file, obj, comp, field, Bad)) list.Add(item);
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

    List<object?> Items(JsonElement v, Type element, string file, string obj, string comp, string field, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad("must be an array");
        var items = new List<object?>();
        int k = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, file, obj, comp, $"{field}[{k++}]"));
        return items;
    }

    object ConvertRecord(JsonElement v, Type t, string file, string obj, string comp, string field)
    {
        var record = Activator.CreateInstance(t)!;
        foreach (var prop in v.EnumerateObject())
        {
            var f = t.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly) throw Error(file, obj, comp, $"{field}.{prop.Name}", $"{t.Name} has no such field");
            f.SetValue(record, Convert(prop.Value, f.FieldType, file, obj, comp, $"{field}.{prop.Name}"));
        }
        return record;
    }

    static object ConvertEnum(JsonElement v, Type t, Func<string, SceneLoadException> bad)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return Enum.ToObject(t, n);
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
            list.Add(x.GetSingle());
        }
        if (list.Count < min || list.Count > max) throw bad(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        return list.ToArray();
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

    static SceneLoadException Error(string file, string obj, string comp, string field, string problem)
    {
        string where = comp.Length > 0 ? $"object '{obj}', component {comp}, field '{field}'" : $"object '{obj}', field '{field}'";
        return new SceneLoadException($"{file}: {where}: {problem}.");
    }
}

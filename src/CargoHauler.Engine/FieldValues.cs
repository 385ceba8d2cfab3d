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

/// <summary>
/// The values a number field of a component or record may take from a scene file, both ends included; on an array
/// or list of numbers it holds for every item, on a vector for every axis. The loader refuses anything outside,
/// naming the file, object, component and field, so a value no vehicle or level could work with never reaches the
/// game. Declare it on the field itself, where the field's meaning and unit are written.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BetweenAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public bool Holds(double value) => value >= Min && value <= Max;

    /// <summary>What a value outside the range is told: "must be from 0.1 to 50 (it is 0)".</summary>
    public string Problem(double value, string? shown = null) =>
        $"must be from {Text(Min)} to {Text(Max)}{(shown is null ? "" : " on every axis")} (it is {shown ?? Text(value)})";

    static string Text(double v) =>
        v.ToString(Math.Abs(v) is 0 or (>= 1e-4 and < 1e15) ? "0.####" : "G3", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Where a value of a scene or prefab file sits: the file, the object, the component (empty for the object's
/// own properties) and the field, with the path into it for array items and record fields ("axle.rate", "ratios[2]").</summary>
public readonly record struct FieldAt(string File, string Object, string Component, string Field)
{
    /// <summary>An item of the array or list at this place.</summary>
    public FieldAt Item(int index) => this with { Field = $"{Field}[{index}]" };

    /// <summary>A field of the record at this place.</summary>
    public FieldAt Member(string name) => this with { Field = $"{Field}.{name}" };

    /// <summary>The load error for a problem with the value here.</summary>
    public SceneLoadException Fail(string problem) =>
        Fail(File, Component.Length > 0 ? $"object '{Object}', component {Component}" : $"object '{Object}'", Field, problem);

    /// <summary>The load error for a place that is no named object yet ("objects[3]").</summary>
    public static SceneLoadException Fail(string file, string where, string field, string problem) =>
        new($"{file}: {where}, field '{field}': {problem}.");
}

/// <summary>
/// Turns the JSON values of a scene file into component fields: numbers, texts, flags, enums, vectors, colours,
/// curves, arrays, lists and records by the field's type, and references to objects, components, textures, shaders
/// and named assets by name. Every refusal names the place of the value (<see cref="FieldAt"/>).
/// </summary>
internal sealed class FieldValues
{
    readonly Game _game;
    readonly Func<string, FieldAt, SceneObject> _resolve;
    readonly NullabilityInfoContext _nullability = new();

    /// <param name="resolve">Finds the one object of a name in the scene being built, or throws naming the place.</param>
    public FieldValues(Game game, Func<string, FieldAt, SceneObject> resolve)
    {
        _game = game;
        _resolve = resolve;
    }

    /// <summary>Sets the component's fields from a component entry (its "type" and "enabled" are the loader's).</summary>
    public void SetFields(Component component, JsonElement json, string file, string obj)
    {
        var type = component.GetType();
        foreach (var prop in json.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            var at = new FieldAt(file, obj, type.Name, prop.Name);
            if (prop.Name == "enabled")
            {
                if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw at.Fail("must be true or false");
                component.SetEnabledSilently(prop.Value.GetBoolean());
                continue;
            }
            var field = type.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly)
            {
                var known = string.Join(", ", type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name));
                throw at.Fail($"{type.Name} has no such setting (settings: {(known.Length > 0 ? known : "none")})");
            }
            field.SetValue(component, Checked(field, Convert(prop.Value, field.FieldType, _nullability.Create(field), at), at));
        }
    }

    /// <param name="nullability">What the code says of null for this value; null where it cannot say (null is then refused
    /// for everything but nullable value types).</param>
    public object? Convert(JsonElement v, Type t, NullabilityInfo? nullability, FieldAt at)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (underlying != null || (!t.IsValueType && nullability?.WriteState is NullabilityState.Nullable or NullabilityState.Unknown)) return null;
            throw at.Fail($"cannot be null (a {t.Name})");
        }
        if (underlying != null) t = underlying;

        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Fail("must be a text");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw at.Fail("must be true or false");
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw at.Fail($"must be a whole number from {int.MinValue} to {int.MaxValue}");
            if (t == typeof(float)) return Number(v, at);
            if (t == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number) throw at.Fail("must be a number");
                double d = v.GetDouble();
                return double.IsFinite(d) ? d : throw at.Fail($"{v.GetRawText()} is too large a number");
            }
            if (t.IsEnum) return ConvertEnum(v, t, at);
            if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, at); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, at); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, at); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3, at); return MathUtil.FromEuler(new Vector3(f[0], f[1], f[2])); }
            if (t == typeof(RectF)) { var f = Floats(v, 4, 4, at); return new RectF(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Color)) return ConvertColor(v, at);
            if (t == typeof(ValueCurve)) return ConvertCurve(v, at);
            if (t == typeof(SceneObject)) return _resolve(Name(v, at), at);
            if (typeof(Component).IsAssignableFrom(t))
            {
                var target = _resolve(Name(v, at), at);
                return FindComponent(target, t) ?? throw at.Fail($"object '{target.Name}' has no {t.Name}");
            }
            if (t == typeof(PixelTexture))
                return _game.Textures.Load(Name(v, at)) ?? throw at.Fail($"there is no texture named '{v.GetString()}'");
            if (t == typeof(Shader))
                return _game.Shaders.Find(Name(v, at)) ?? throw at.Fail($"there is no shader named '{v.GetString()}'");
            if (t.IsArray)
            {
                var items = Items(v, t.GetElementType()!, nullability?.ElementType, at);
                var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                var element = nullability?.GenericTypeArguments is [var only] ? only : null;
                foreach (var item in Items(v, t.GetGenericArguments()[0], element, at)) list.Add(item);
                return list;
            }
            if (v.ValueKind == JsonValueKind.String && t.IsClass)
                return _game.Assets.Find(t, v.GetString()!) ??
                       throw at.Fail($"there is no {t.Name} named '{v.GetString()}' (known: {string.Join(", ", _game.Assets.NamesOf(t))})");
            if (v.ValueKind == JsonValueKind.Object && t.GetConstructor(Type.EmptyTypes) != null) return ConvertRecord(v, t, at);
        }
        catch (FormatException e) { throw at.Fail(e.Message); }
        throw at.Fail($"a value of this form cannot be a {t.Name}");
    }

    /// <summary>The value, once it lies in the field's <see cref="BetweenAttribute"/> range (when it has one).</summary>
    static object? Checked(FieldInfo field, object? value, FieldAt at)
    {
        if (field.GetCustomAttribute<BetweenAttribute>() is not { } range) return value;
        if (Number(value) is { } single)
        {
            if (!range.Holds(single)) throw at.Fail(range.Problem(single));
        }
        else if (value is Vector2 or Vector3 or Vector4)
        {
            float[] axes = value switch { Vector2 v2 => [v2.X, v2.Y], Vector3 v3 => [v3.X, v3.Y, v3.Z], Vector4 v4 => [v4.X, v4.Y, v4.Z, v4.W], _ => [] };
            foreach (float axis in axes)
                if (!range.Holds(axis)) throw at.Fail(range.Problem(axis, shown: value.ToString()));
        }
        else if (value is IList items)
        {
            for (int k = 0; k < items.Count; k++)
                if (Number(items[k]) is { } item && !range.Holds(item)) throw at.Item(k).Fail(range.Problem(item));
        }
        return value;

        static double? Number(object? o) => o switch { float f => f, double d => d, int i => i, _ => null };
    }

    List<object?> Items(JsonElement v, Type element, NullabilityInfo? nullability, FieldAt at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Fail("must be an array");
        var items = new List<object?>();
        int k = 0;
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, nullability, at.Item(k++)));
        return items;
    }

    object ConvertRecord(JsonElement v, Type t, FieldAt at)
    {
        var record = Activator.CreateInstance(t)!;
        foreach (var prop in v.EnumerateObject())
        {
            var f = t.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.IsInitOnly) throw at.Member(prop.Name).Fail($"{t.Name} has no such field");
            f.SetValue(record, Checked(f, Convert(prop.Value, f.FieldType, _nullability.Create(f), at.Member(prop.Name)), at.Member(prop.Name)));
        }
        return record;
    }

    /// <summary>An enum value by name, or by the number of one of its values.</summary>
    static object ConvertEnum(JsonElement v, Type t, FieldAt at)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.ToObject(t, n) is var byNumber && Enum.IsDefined(t, byNumber)) return byNumber;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e!;
        throw at.Fail($"must be one of {string.Join(", ", Enum.GetNames(t))}");
    }

    static Color ConvertColor(JsonElement v, FieldAt at)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw at.Fail("must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        var f = Floats(v, 3, 4, at);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static ValueCurve ConvertCurve(JsonElement v, FieldAt at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Fail("must be an array of [time, value] keys");
        var curve = new ValueCurve();
        foreach (var key in v.EnumerateArray()) { var f = Floats(key, 2, 2, at); curve.AddKey(f[0], f[1]); }
        return curve;
    }

    static float[] Floats(JsonElement v, int min, int max, FieldAt at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Fail(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw at.Fail("must hold numbers only");
            list.Add(Number(x, at));
        }
        if (list.Count < min || list.Count > max) throw at.Fail(min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
        return list.ToArray();
    }

    /// <summary>A number that fits a float: one too large for it would be infinite.</summary>
    static float Number(JsonElement v, FieldAt at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw at.Fail("must be a number");
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw at.Fail($"{v.GetRawText()} is too large a number (at most {float.MaxValue})");
    }

    static string Name(JsonElement v, FieldAt at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw at.Fail("must be a name (text)");

    static Component? FindComponent(SceneObject o, Type t)
    {
        foreach (var c in o.Components) if (t.IsInstanceOfType(c)) return c;
        return null;
    }
}

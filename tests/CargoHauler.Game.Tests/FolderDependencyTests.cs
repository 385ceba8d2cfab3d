using System.Reflection;
using System.Reflection.Emit;

namespace CargoHauler.Game.Tests;

/// <summary>The game's folders (a namespace each: CargoHauler.Game.Aids, .Driving, ...) depend on one another one way
/// only, read from the compiled game: every type a folder's code names, in its signatures and in its method bodies.</summary>
public sealed class FolderDependencyTests
{
    const string Root = "CargoHauler.Game";

    [Fact]
    public void No_two_folders_of_the_game_depend_on_each_other()
    {
        // For each pair of folders, one place that makes the first depend on the second.
        var uses = new Dictionary<(string From, string To), string>();
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            if (FolderOf(type) is not { } from) continue;
            foreach (var used in Referenced(type))
                if (FolderOf(used) is { } to && to != from) uses.TryAdd((from, to), $"{Outermost(type).Name} uses {Outermost(used).Name}");
        }
        var cycle = FindCycle(uses.Keys.ToList());
        Assert.True(cycle is null, cycle is null ? "" : "The folders depend on each other: " +
            string.Join(", ", cycle.Zip(cycle.Skip(1), (a, b) => $"{a} on {b} ({uses[(a, b)]})")));
    }

    /// <summary>The folder a type's code lives in: the namespace part after the game's own, the game's root for
    /// GameSetup and its neighbours; null for a type that is not the game's.</summary>
    static string? FolderOf(Type type)
    {
        var ns = Outermost(type).Namespace;
        if (ns == Root) return "(root)";
        if (ns is null || !ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        return ns[(Root.Length + 1)..].Split('.')[0];
    }

    static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>Every type named by the type's base, interfaces, fields and members' signatures, and the types,
    /// methods and fields its method bodies use.</summary>
    static IEnumerable<Type> Referenced(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<Type>();
        if (type.BaseType != null) found.Add(type.BaseType);
        found.AddRange(type.GetInterfaces());
        foreach (var f in type.GetFields(Declared)) found.Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) found.Add(p.PropertyType);
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo m) found.Add(m.ReturnType);
            found.AddRange(method.GetParameters().Select(p => p.ParameterType));
            if (method.GetMethodBody() is not { } body) continue;
            found.AddRange(body.LocalVariables.Select(v => v.LocalType));
            foreach (var member in BodyMembers(method, body.GetILAsByteArray() ?? []))
                found.Add(member as Type ?? member.DeclaringType ?? typeof(object));
        }
        return found.SelectMany(Unwrapped);
    }

    /// <summary>A type with its element type and generic arguments, all the way down.</summary>
    static IEnumerable<Type> Unwrapped(Type type)
    {
        if (type.HasElementType) { foreach (var t in Unwrapped(type.GetElementType()!)) yield return t; yield break; }
        if (type.IsGenericParameter) yield break;
        yield return type;
        if (type.IsGenericType)
            foreach (var arg in type.GetGenericArguments())
                foreach (var t in Unwrapped(arg)) yield return t;
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields a method body's instructions name.</summary>
    static IEnumerable<MemberInfo> BodyMembers(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                MemberInfo? member = null;
                try { member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member != null) yield return member;
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }

    /// <summary>A path of folders that comes back to where it began (its first folder again at its end), or null.</summary>
    static List<string>? FindCycle(List<(string From, string To)> edges)
    {
        var next = edges.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Order(StringComparer.Ordinal).ToList());
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? Visit(string folder)
        {
            int at = path.IndexOf(folder);
            if (at >= 0) return [.. path[at..], folder];
            if (!done.Add(folder)) return null;
            path.Add(folder);
            foreach (var to in next.GetValueOrDefault(folder, []))
                if (Visit(to) is { } cycle) return cycle;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var folder in next.Keys.Order(StringComparer.Ordinal))
            if (Visit(folder) is { } cycle) return cycle;
        return null;
    }
}

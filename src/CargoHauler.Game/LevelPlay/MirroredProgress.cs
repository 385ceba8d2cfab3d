using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A component's numbered progress fields, "levelReached" N and "star" N for N from 1, by level number: one table
/// per component type, built once from the fields' names.
/// </summary>
internal sealed class ProgressFields
{
    readonly FieldInfo[] _reached, _star;

    public ProgressFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type owner, int count)
    {
        _reached = Find(owner, "levelReached", count);
        _star = Find(owner, "star", count);
    }

    public string Reached(object owner, int n) => (string)_reached[n - 1].GetValue(owner)!;
    public void SetReached(object owner, int n, string value) => _reached[n - 1].SetValue(owner, value);
    public string Star(object owner, int n) => (string)_star[n - 1].GetValue(owner)!;
    public void SetStar(object owner, int n, string value) => _star[n - 1].SetValue(owner, value);

    static FieldInfo[] Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type owner, string prefix, int count)
    {
        var fields = new FieldInfo[count];
        for (int n = 1; n <= count; n++)
        {
            var field = owner.GetField(prefix + DecimalText.Of(n), BindingFlags.Public | BindingFlags.Instance);
            fields[n - 1] = field is { FieldType: var type } && type == typeof(string)
                ? field
                : throw new InvalidOperationException($"{owner.Name} has no public string field '{prefix}{n}'.");
        }
        return fields;
    }
}

/// <summary>
/// Class-wide copies of the stored level progress, kept by a component that reads the store again and again: entry
/// N-1 of <see cref="levels"/> is the lock state of level N, entry N-1 of <see cref="levelStars"/> its star value.
/// They start as level 1 open, the others locked, no stars, and are never written back to the store.
/// </summary>
public abstract class MirroredProgress
{
    protected MirroredProgress(int count)
    {
        levels = new string[count];
        Array.Fill(levels, ProgressKeys.Locked);
        levels[0] = ProgressKeys.Unlocked;
        levelStars = new string[count];
        Array.Fill(levelStars, ProgressKeys.NoStars);
    }

    public readonly string[] levels;
    public readonly string[] levelStars;

    /// <summary>The lock state of level <paramref name="n"/>; a level outside the copies answers as locked.</summary>
    public string State(int n) => n >= 1 && n <= levels.Length ? levels[n - 1] : ProgressKeys.Locked;

    /// <summary>The star value of level <paramref name="n"/>; a level outside the copies has none ("0").</summary>
    public string Stars(int n) => n >= 1 && n <= levelStars.Length ? levelStars[n - 1] : ProgressKeys.NoStars;

    /// <summary>Reads every level's keys into the component's fields: level 1 is open without asking the store,
    /// a missing key reads as the empty text.</summary>
    internal void ReadStore(Preferences prefs, object owner, ProgressFields fields)
    {
        fields.SetReached(owner, 1, ProgressKeys.Unlocked);
        for (int n = 2; n <= levels.Length; n++) fields.SetReached(owner, n, prefs.GetString(ProgressKeys.LevelKey(n)));
        for (int n = 1; n <= levels.Length; n++) fields.SetStar(owner, n, prefs.GetString(ProgressKeys.StarKey(n)));
    }

    /// <summary>Copies the component's fields into the class-wide arrays.</summary>
    internal void Mirror(object owner, ProgressFields fields)
    {
        for (int n = 1; n <= levels.Length; n++)
        {
            levels[n - 1] = fields.Reached(owner, n);
            levelStars[n - 1] = fields.Star(owner, n);
        }
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>One of a component's numbered progress fields ("levelReached" N, "star" N), by level number.</summary>
internal delegate ref string ProgressSlot(int n);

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
    internal void ReadStore(Preferences prefs, ProgressSlot reached, ProgressSlot star)
    {
        reached(1) = ProgressKeys.Unlocked;
        for (int n = 2; n <= levels.Length; n++) reached(n) = prefs.GetString(ProgressKeys.LevelKey(n));
        for (int n = 1; n <= levels.Length; n++) star(n) = prefs.GetString(ProgressKeys.StarKey(n));
    }

    /// <summary>Copies the component's fields into the class-wide arrays.</summary>
    internal void Mirror(ProgressSlot reached, ProgressSlot star)
    {
        for (int n = 1; n <= levels.Length; n++)
        {
            levels[n - 1] = reached(n);
            levelStars[n - 1] = star(n);
        }
    }
}

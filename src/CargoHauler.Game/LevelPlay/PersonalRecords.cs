using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>A player's best on one level: the most stars, and with those stars the most whole seconds left;
/// <see cref="TimeLeft"/> is null while no win with these stars has been timed (the stars of a win from before the
/// game kept records).</summary>
public readonly record struct PersonalBest(int Stars, int? TimeLeft)
{
    /// <summary>A win with <paramref name="stars"/> and <paramref name="timeLeft"/> seconds left beats this best: more
    /// stars, or as many and more time left than the timed best.</summary>
    public bool IsBeatenBy(int stars, int timeLeft) => stars > Stars || (stars == Stars && TimeLeft is int t && timeLeft > t);
}

/// <summary>What a win did to the records: the best after it (null for a level that keeps none) and whether this win
/// set a new one.</summary>
public readonly record struct RecordOutcome(PersonalBest? Best, bool IsNew);

/// <summary>
/// The player's personal records: per level the best stars and, with them, the most seconds left, kept under keys of
/// our own beside the level's star key, which keeps the stars of the latest win. Everything that reads or writes a
/// record goes through here, and a win is recorded by <see cref="Win"/> alone.
/// <para>A player whose preferences come from before records were kept has the star key and no record: the stars
/// are known, the time is not, and nothing is made up for it. The first win with those stars gives the time; a
/// weaker win stores the known stars in the record (the star key is about to take the weaker win's) and leaves the
/// time unknown.</para>
/// </summary>
public static class PersonalRecords
{
    /// <summary>No time is known for the record's stars (see the class's note); any value below 0 reads as this.</summary>
    public const int Untimed = -1;

    static readonly string[] StarsKeys = Build(".stars");
    static readonly string[] TimeLeftKeys = Build(".timeLeft");

    /// <summary>Class-wide switch of the record keeping.</summary>
    public sealed class ClassWide
    {
        /// <summary>While true a win writes no record and sets none: whatever plays a recorded run back sets it for as
        /// long as it plays, so watching a run never changes the player's records.</summary>
        public bool suspended;

        public static ClassWide Of(Engine.Game game) => game.Shared.Get<ClassWide>();
    }

    /// <summary>"records.level_N.stars": the record's stars, 1 to 3 (integer).</summary>
    public static string StarsKey(int level) => StarsKeys[Checked(level)];

    /// <summary>"records.level_N.timeLeft": the record's seconds left, or <see cref="Untimed"/> (integer).</summary>
    public static string TimeLeftKey(int level) => TimeLeftKeys[Checked(level)];

    /// <summary>The best known for <paramref name="level"/>: the record, or for a level won before records were kept
    /// the stars of its star key, untimed; more stars in the star key than in the record also count, untimed (a win
    /// by a build that kept no records). Null when nothing is known or the level keeps no progress.</summary>
    public static PersonalBest? Read(Preferences prefs, int? level)
    {
        if (level is not int n || n < 1 || n > ProgressKeys.SavedLevels) return null;
        int kept = prefs.GetInt(StarsKeys[n], 0);
        PersonalBest? record = kept is >= 1 and <= 3
            ? new PersonalBest(kept, prefs.GetInt(TimeLeftKeys[n], Untimed) is >= 0 and var t ? t : null)
            : null;
        int latest = prefs.GetString(ProgressKeys.StarKey(n)) switch { "1" => 1, "2" => 2, "3" => 3, _ => 0 };
        if (latest > (record?.Stars ?? 0)) return new PersonalBest(latest, null);
        return record;
    }

    /// <summary>
    /// Records a win of <paramref name="level"/> with <paramref name="stars"/> and <paramref name="timeLeft"/> whole
    /// seconds left, before the level's star key takes it. Returns the best after the win and whether the win set a
    /// new record (the first win of a level, more stars, or the same stars with more time left than the timed best).
    /// Writes nothing while <see cref="ClassWide.suspended"/> is set or a recorded run plays (<see cref="ReplaySession"/>),
    /// and keeps nothing for a level outside 1 to 15.
    /// </summary>
    public static RecordOutcome Win(Engine.Game game, int? level, int stars, int timeLeft)
    {
        if (level is not int n || n < 1 || n > ProgressKeys.SavedLevels) return new(null, false);
        var prefs = game.Preferences;
        var known = Read(prefs, n);
        if (ClassWide.Of(game).suspended || ReplaySession.Playing(game)) return new(known, false);

        timeLeft = Math.Max(0, timeLeft);
        var best = known;
        bool isNew = false;
        if (known is not PersonalBest k || k.IsBeatenBy(stars, timeLeft))
        {
            best = new PersonalBest(stars, timeLeft);
            isNew = true;
        }
        // As many stars as the untimed best: this win gives it its time, though nobody can say it beats the old one.
        else if (stars == k.Stars && k.TimeLeft is null) best = new PersonalBest(stars, timeLeft);

        // Unchanged values are not written again (the store skips them), so a weaker win leaves the file as it was
        // unless the best was known only from the star key.
        var b = best!.Value;
        prefs.SetInt(StarsKeys[n], b.Stars);
        prefs.SetInt(TimeLeftKeys[n], b.TimeLeft ?? Untimed);
        return new(b, isNew);
    }

    static int Checked(int level) => level is >= 1 and <= ProgressKeys.SavedLevels
        ? level
        : throw new ArgumentOutOfRangeException(nameof(level), level, $"records are kept for levels 1 to {ProgressKeys.SavedLevels}");

    static string[] Build(string field)
    {
        var keys = new string[ProgressKeys.SavedLevels + 1];
        keys[0] = "";
        for (int n = 1; n <= ProgressKeys.SavedLevels; n++) keys[n] = "records." + LevelScenes.Level(n) + field;
        return keys;
    }
}

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// Every key the game keeps in the preferences store, and the values written under them. Level progress lives here
/// and nowhere else: a level's state key "level" + N holds "unlocked" once it is open, its star key "level" + N +
/// "star" holds the stars of its most recent win. Key texts for the select screen's levels are built once. The
/// replay counter's key belongs to <see cref="Ads.ReplayCounter"/>, which reads, resets and raises it.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Levels whose progress a win writes.</summary>
    public const int SavedLevels = 15;
    /// <summary>Levels the level-select screen reads (16 and up are never written, so they stay locked).</summary>
    public const int SelectLevels = 29;

    public const string Unlocked = "unlocked";
    /// <summary>Never written: a reader's default and the first value held in memory.</summary>
    public const string Locked = "locked";
    /// <summary>No stars (a default only).</summary>
    public const string NoStars = "0";

    /// <summary>What the pause menu leaves behind (integer; nobody reads it).</summary>
    public const string PauseChoice = "carxx";
    public const string Language = "dil";
    public const string PlayerName = "yazi";
    /// <summary>Only 1 lets the promotion screen react to touches (integer, 1 when missing).</summary>
    public const string PromotionTouch = "grgr42";

    static readonly string[] LevelKeys = Build(n => "level" + DecimalText.Of(n));
    static readonly string[] StarKeys = Build(n => "level" + DecimalText.Of(n) + "star");

    /// <summary>"level" + n.</summary>
    public static string LevelKey(int n) => n >= 1 && n <= SelectLevels ? LevelKeys[n] : "level" + DecimalText.Of(n);

    /// <summary>"level" + n + "star".</summary>
    public static string StarKey(int n) => n >= 1 && n <= SelectLevels ? StarKeys[n] : "level" + DecimalText.Of(n) + "star";

    static string[] Build(Func<int, string> key)
    {
        var keys = new string[SelectLevels + 1];
        keys[0] = "";
        for (int n = 1; n <= SelectLevels; n++) keys[n] = key(n);
        return keys;
    }
}

namespace CargoHauler.Game.Aids;

/// <summary>The driving aids and camera habits a player can switch off.</summary>
public enum Aid
{
    /// <summary>The predicted path drawn on the ground while reversing or slow.</summary>
    GuideLines,
    /// <summary>Beeps that quicken as the rig nears a wall.</summary>
    Proximity,
    /// <summary>The dashboard light that warns of a hitch angle near its stop.</summary>
    Jackknife,
    /// <summary>"Trailer attached" / "Trailer released" on the screen.</summary>
    CoupleMessage,
    /// <summary>The follow camera swings round to look back while reversing.</summary>
    LookBack,
}

/// <summary>
/// The player's switches for the aids: each lives in the preferences under a key of its own (1 on, 0 off; on when
/// missing). The aids read their switch when the scene starts and again in every frame, so a settings screen that
/// writes through here is obeyed at once.
/// </summary>
public static class AidSettings
{
    public const string GuideLinesKey = "settings.aids.guideLines";
    public const string ProximityKey = "settings.aids.proximity";
    public const string JackknifeKey = "settings.aids.jackknife";
    public const string CoupleMessageKey = "settings.aids.coupleMessage";
    public const string LookBackKey = "settings.camera.lookBack";

    /// <summary>Every aid, in the order a settings screen lists them.</summary>
    public static IReadOnlyList<Aid> All { get; } = Enum.GetValues<Aid>();

    public static string Key(Aid aid) => aid switch
    {
        Aid.GuideLines => GuideLinesKey,
        Aid.Proximity => ProximityKey,
        Aid.Jackknife => JackknifeKey,
        Aid.CoupleMessage => CoupleMessageKey,
        Aid.LookBack => LookBackKey,
        _ => throw new ArgumentOutOfRangeException(nameof(aid), aid, null),
    };

    /// <summary>What a settings screen shows beside the switch.</summary>
    public static string Label(Aid aid) => aid switch
    {
        Aid.GuideLines => "Guide lines",
        Aid.Proximity => "Parking beeps",
        Aid.Jackknife => "Jack-knife warning",
        Aid.CoupleMessage => "Coupling message",
        Aid.LookBack => "Look back when reversing",
        _ => throw new ArgumentOutOfRangeException(nameof(aid), aid, null),
    };

    public static bool Enabled(Engine.Game game, Aid aid) => game.Preferences.GetInt(Key(aid), 1) != 0;

    public static void SetEnabled(Engine.Game game, Aid aid, bool enabled) => game.Preferences.SetInt(Key(aid), enabled ? 1 : 0);
}

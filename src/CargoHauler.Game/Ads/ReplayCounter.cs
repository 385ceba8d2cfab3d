namespace CargoHauler.Game.Ads;

/// <summary>
/// The replay counter "carpmak", kept in the preferences: 1 when a level is entered through the loading scene, left
/// for the menu or the next level, or the free drive starts; one more on each retry. Interstitials are requested and
/// shown only on plays 1, 3, 5 and 8. Watching a recorded run neither resets nor raises it. Its key is spelled here and nowhere else: everything that reads, resets or
/// raises the counter goes through this type.
/// </summary>
public static class ReplayCounter
{
    public const string Key = "carpmak";

    /// <summary>The counter; 1 when it is missing or holds something that is not a whole number.</summary>
    public static int Read(Engine.Game game) => game.Preferences.GetInt(Key, 1);

    /// <summary>Back to the first play.</summary>
    public static void Reset(Engine.Game game)
    {
        if (!Engine.ReplaySession.Playing(game)) game.Preferences.SetInt(Key, 1);
    }

    /// <summary>One more play; the counter stops at the largest integer rather than turning negative.</summary>
    public static void Raise(Engine.Game game)
    {
        if (Engine.ReplaySession.Playing(game)) return;
        int plays = Read(game);
        game.Preferences.SetInt(Key, plays == int.MaxValue ? plays : plays + 1);
    }

    public static bool IsTrigger(int value) => value is 1 or 3 or 5 or 8;
}

/// <summary>The interstitial the whole game shares: requested when a level starts, shown when the player leaves it.
/// It outlives scene changes; each request replaces (and releases) the one before.</summary>
public sealed class SharedInterstitial
{
    public Engine.IInterstitialAd? reklamObjesi;
}

using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>Requests an interstitial when its scene starts on a play the replay counter marks for an ad.</summary>
public sealed class r_reklamiste : Component
{
    /// <summary>The counter as read when the scene started.</summary>
    public int carp;


    /// <summary>The game's interstitial (shared by every scene), or null before the first request.</summary>
    public IInterstitialAd? reklamObjesi => Game.Shared.Get<SharedInterstitial>().reklamObjesi;

    protected override void OnSceneStart()
    {
        carp = ReplayCounter.Read(Game);
        if (ReplayCounter.IsTrigger(carp) && !ReplaySession.Playing(Game)) Request();
    }

    // An advertising service that is missing or fails is the outside world's trouble: the game goes on without the ad.
    void Request()
    {
        var sdk = Game.Ads;
        if (sdk is null) return;
        var shared = Game.Shared.Get<SharedInterstitial>();
        IInterstitialAd ad;
        try { ad = sdk.CreateInterstitial(Game.Settings.InterstitialUnitId); }
        catch (Exception e)
        {
            Game.Log.Error($"No interstitial: the advertising service failed to create one ({e.Message}).");
            return;
        }
        var replaced = shared.reklamObjesi;
        shared.reklamObjesi = ad;
        try
        {
            replaced?.Dispose();
            ad.Load(AdRequest.Build());
        }
        catch (Exception e)
        {
            Game.Log.Error($"The interstitial was not requested: the advertising service failed ({e.Message}).");
        }
    }
}

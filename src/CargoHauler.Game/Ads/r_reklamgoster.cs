using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>
/// Shows the game's interstitial when its object is switched on (the result panel does so as the player leaves a
/// level), on plays the replay counter marks for an ad. Waits frame by frame for the ad to finish loading, for
/// as long as its object lives.
/// </summary>
public sealed class r_reklamgoster : Component
{
    /// <summary>The counter as read when the component started.</summary>
    public int carpmasayisi;

    protected override void OnSceneStart()
    {
        carpmasayisi = ReplayCounter.Read(Game);
        if (ReplayCounter.IsTrigger(carpmasayisi) && !ReplaySession.Playing(Game)) StartTask(ReklamiGoster());
    }

    /// <summary>The showing task: checks at once, then once a frame, until the ad is shown. Ends at once when no ad
    /// was ever requested, or when the advertising service fails.</summary>
    public IEnumerator<Wait> ReklamiGoster()
    {
        while (true)
        {
            var ad = Game.Shared.Get<SharedInterstitial>().reklamObjesi;
            if (ad is null) yield break;
            switch (TryShow(ad))
            {
                case Outcome.Shown:
                case Outcome.Failed:
                    yield break;
            }
            yield return Wait.Frame;
        }
    }

    enum Outcome { NotLoaded, Shown, Failed }

    Outcome TryShow(IInterstitialAd ad)
    {
        try
        {
            if (!ad.IsLoaded) return Outcome.NotLoaded;
            ad.Show();
            return Outcome.Shown;
        }
        catch (Exception e)
        {
            Game.Log.Error($"The interstitial was not shown: the advertising service failed ({e.Message}).");
            return Outcome.Failed;
        }
    }
}

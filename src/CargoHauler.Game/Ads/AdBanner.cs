using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>The banner strip at the bottom of the screen: asked of the advertising service when its scene starts.
/// Without a service, or when the service fails, there is no banner and hiding it does nothing.</summary>
public sealed class AdBanner : Component
{

    /// <summary>The banner the service made, or null.</summary>
    public IBannerView? View { get; private set; }

    protected override void OnSceneStart()
    {
        var sdk = Game.Ads;
        if (sdk is null) return;
        try { View = sdk.CreateBanner(Game.Settings.BannerUnitId); }
        catch (Exception e) { Game.Log.Error($"No banner: the advertising service failed ({e.Message})."); }
    }

    public void Hide()
    {
        if (View is null) return;
        try { View.Hide(); }
        catch (Exception e) { Game.Log.Error($"The banner was not hidden: the advertising service failed ({e.Message})."); }
    }
}

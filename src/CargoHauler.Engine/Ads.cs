namespace CargoHauler.Engine;

/// <summary>A request for an ad, with no targeting or extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

/// <summary>A full-screen ad: loaded in the background, then shown when the game asks.</summary>
public interface IInterstitialAd : IDisposable
{
    string AdUnitId { get; }
    void Load(AdRequest request);
    bool IsLoaded { get; }
    void Show();
}

/// <summary>A banner strip that the game can only hide.</summary>
public interface IBannerView
{
    bool Visible { get; }
    void Hide();
}

/// <summary>The advertising service the game reaches through.</summary>
public interface IAdsSdk
{
    IInterstitialAd CreateInterstitial(string adUnitId);
    IBannerView CreateBanner(string adUnitId);
}

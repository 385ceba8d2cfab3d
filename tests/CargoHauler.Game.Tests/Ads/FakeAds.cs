/*
 * Replaces an advertising service with plain in-memory objects: the service lists each ad it hands
 * out so a test can reach it afterwards, and an interstitial reads the service's load switch back
 * through the reference it was made with.
 */
using CargoHauler.Engine;

namespace CargoHauler.Game.Tests;

/// <summary>An advertising service for tests: interstitials load when asked (or never, or throw), and it remembers
/// what was created, loaded, shown, released and hidden.</summary>
public sealed class FakeAds : IAdsSdk
{
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeBanner> Banners { get; } = new();
    /// <summary>A load completes at once; when false it never does.</summary>
    public bool LoadsSucceed { get; set; } = true;
    public bool Throws { get; set; }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // Throws before anything is listed, so a failed creation leaves no entry.
        if (Throws) throw new InvalidOperationException("ad service down");
        var ad = new FakeInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string adUnitId)
    {
        if (Throws) throw new InvalidOperationException("ad service down");
        var banner = new FakeBanner();
        Banners.Add(banner);
        return banner;
    }
}

public sealed class FakeInterstitial(FakeAds sdk, string adUnitId) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Disposed { get; private set; }
    public bool IsLoaded { get; set; }
    public bool ThrowOnQuery { get; set; }

    /// <summary>
    /// Only callers holding the interface meet the exception; a test reading the class's own
    /// property still gets the plain value.
    /// </summary>
    bool IInterstitialAd.IsLoaded => ThrowOnQuery ? throw new InvalidOperationException("ad service down") : IsLoaded;

    public void Load(AdRequest request)
    {
        Loads++;
        // Read at each load, so flipping the switch also affects ads already created; when off,
        // IsLoaded keeps its earlier value.
        if (sdk.LoadsSucceed) IsLoaded = true;
    }

    public void Show()
    {
        // Counted even if nothing was loaded; one load serves one show.
        Shows++;
        IsLoaded = false;
    }

    public void Dispose() => Disposed = true;
}

public sealed class FakeBanner : IBannerView
{
    public int HideCount { get; private set; }
    public bool Visible { get; private set; } = true;
    /// <summary>
    /// Repeated calls keep counting: two hides give 2.
    /// </summary>
    public void Hide() { HideCount++; Visible = false; }
}

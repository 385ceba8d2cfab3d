/*
 * Exercises the full-screen ad steps, the banner hider and the farm banner's store link in a
 * headless host, against a fake ad service and a record of launched links. The interstitial tests
 * build a scene with Level, whose first frame lets the request step act on the stored counter, and
 * then usually switch on the result panel to run the show step. The counter and the requested ad
 * both outlive a scene change, so an ad asked for in one level can be shown when a later one is
 * left. The order of counter writes, scene requests and frames therefore decides each outcome.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Tests.Menus;

namespace CargoHauler.Game.Tests.Ads;

public sealed class InterstitialTests
{
    /// <summary>A level with the request step, and the result panel's object that carries the show step, off.</summary>
    static HeadlessHost Level(FakeAds? ads, int counter, out Func<SceneObject> result)
    {
        SceneObject panel = null!;
        var host = MenuFixture.Host(g =>
        {
            g.Add<r_reklamiste>("Ads");
            panel = g.Scenes.CreateObject("Result");
            panel.AddComponent<r_reklamgoster>();
            panel.SetActive(false);
        }, configure: g => g.Ads = ads);
        // Stored before the first frame, so the request step finds this value when it runs.
        host.Game.Preferences.SetInt(ReplayCounter.Key, counter);
        host.Frame();
        // A function and not the object, because loading the scene again runs the build callback
        // again and replaces panel. Callers must ask anew after each scene change.
        result = () => panel;
        return host;
    }

    /// <summary>What a result-panel button does: switch on the show step's object, write the counter, ask for a scene.</summary>
    static void Leave(HeadlessHost host, SceneObject result, int counter, string scene)
    {
        result.SetActive(true);
        // The show step must see this new value when the frame runs: on retry 2 the counter goes
        // from 2 to 3, and 2 shows nothing while 3 shows the ad.
        host.Game.Preferences.SetInt(ReplayCounter.Key, counter);
        host.Game.Scenes.Request(scene);
        host.Frame();
        host.Frame(); // the next scene's first frame
    }

    [Fact]
    public void Retries_show_an_ad_on_the_2nd_4th_and_7th_and_never_once_the_counter_passes_8()
    {
        var ads = new FakeAds();
        using var host = Level(ads, 1, out var result);
        Assert.Single(ads.Interstitials);
        var shownAt = new List<int>();
        var requestedAt = new List<int>();
        // Retry n stores n + 1, so retries 2, 4 and 7 stand for counters 3, 5 and 8, and retries 8
        // to 10 store 9 to 11, which do nothing.
        for (int retry = 1; retry <= 10; retry++)
        {
            int shows = ads.Interstitials.Sum(a => a.Shows), created = ads.Interstitials.Count;
            Leave(host, result(), 1 + retry, "s");
            if (ads.Interstitials.Sum(a => a.Shows) > shows) shownAt.Add(retry);
            if (ads.Interstitials.Count > created) requestedAt.Add(retry);
        }
        Assert.Equal([2, 4, 7], shownAt);
        // Both lists agree because one Leave shows the waiting ad and then loads a scene that
        // requests the next under the same counter. That makes four ads in the end, the last of
        // them never shown, which is why the check below skips it.
        Assert.Equal([2, 4, 7], requestedAt);
        // Each ad is shown once, and each replaced one was released.
        Assert.All(ads.Interstitials.SkipLast(1), a => Assert.Equal((1, true), (a.Shows, a.Disposed)));
        Assert.All(ads.Interstitials, a => Assert.Equal("test-interstitial", a.AdUnitId));
    }

    [Fact]
    public void Leaving_for_the_menu_sets_the_counter_to_1_and_shows_the_loaded_ad_at_once()
    {
        var ads = new FakeAds();
        using var host = Level(ads, 1, out var result);
        Leave(host, result(), 1, "main_menu");
        // Single also proves that the menu scene requested no second ad.
        Assert.Equal(1, ads.Interstitials.Single().Shows);
    }

    [Fact]
    public void An_ad_that_has_not_loaded_is_waited_for_frame_by_frame_until_the_scene_goes()
    {
        var ads = new FakeAds { LoadsSucceed = false };
        using var host = Level(ads, 1, out var result);
        var ad = ads.Interstitials.Single();
        result().SetActive(true);
        host.Frames(10);
        // One task still pending after ten frames is the show step waiting on IsLoaded.
        Assert.Equal((0, 1), (ad.Shows, host.Game.Tasks.Count));
        ad.IsLoaded = true; // the load finishes late
        host.Frame();
        Assert.Equal((1, 0), (ad.Shows, host.Game.Tasks.Count));

        // A load that never finishes: the task ends with the scene, nothing shown, nothing reported.
        using var never = Level(new FakeAds { LoadsSucceed = false }, 1, out var result2);
        result2().SetActive(true);
        never.Frames(5);
        never.Game.Scenes.Request("main_menu");
        never.Frame();
        Assert.Equal(0, never.Game.Tasks.Count);
        Assert.Empty(never.Log.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(2)]
    [InlineData(9)]
    public void Other_counter_values_request_and_show_nothing(int counter)
    {
        var ads = new FakeAds();
        // Starting at 1 leaves a loaded ad ready, so zero shows at the end can only come from the
        // counter and not from a missing ad.
        using var host = Level(ads, 1, out var result);
        host.Game.Preferences.SetInt(ReplayCounter.Key, counter);
        host.Game.Scenes.Request("s");
        host.Frame();
        host.Frame();
        Assert.Single(ads.Interstitials);
        result().SetActive(true);
        host.Frame();
        Assert.Equal(0, ads.Interstitials.Single().Shows);
    }

    [Fact]
    public void A_counter_that_cannot_be_read_as_a_number_counts_as_1()
    {
        var ads = new FakeAds();
        using var host = Level(ads, 5, out _);
        host.Game.Preferences.SetString(ReplayCounter.Key, "five");
        host.Game.Scenes.Request("s");
        host.Frame();
        host.Frame();
        // One ad from the opening counter of 5 and one from the unreadable text; had the text
        // counted as 0, there would be no second request.
        Assert.Equal(2, ads.Interstitials.Count);
    }

    [Fact]
    public void Without_a_request_or_an_advertising_service_the_show_step_ends_at_once()
    {
        using var host = Level(null, 1, out var result);
        result().SetActive(true);
        host.Frame();
        Assert.Equal(0, host.Game.Tasks.Count);
        Assert.Null(host.Game.Shared.Get<SharedInterstitial>().reklamObjesi);
    }

    [Fact]
    public void A_failing_advertising_service_is_absorbed()
    {
        var ads = new FakeAds { Throws = true };
        using var host = Level(ads, 1, out var result);
        Assert.Empty(ads.Interstitials);
        Assert.Single(host.Log.Lines);

        // An ad whose state cannot be asked ends the show task.
        ads.Throws = false;
        // Loads the level again with the counter still at 1, so the request step runs afresh and
        // this time gets an ad.
        host.Game.Scenes.Request("s");
        host.Frame();
        host.Frame();
        ads.Interstitials.Single().ThrowOnQuery = true;
        result().SetActive(true);
        host.Frame();
        Assert.Equal(0, host.Game.Tasks.Count);
        Assert.Equal(0, ads.Interstitials.Single().Shows);
    }
}

public sealed class BannerAndPromotionButtonTests
{
    [Fact]
    public void The_banner_is_hidden_the_first_time_the_hiding_object_is_switched_on()
    {
        var ads = new FakeAds();
        SceneObject hider = null!;
        using var host = MenuFixture.Host(g =>
        {
            var banner = g.Add<AdBanner>("Banner");
            hider = g.Scenes.CreateObject("Hide banner");
            hider.AddComponent<banergizle>().reklam = banner;
            hider.SetActive(false);
        }, configure: g => g.Ads = ads);
        host.Frame();
        Assert.True(ads.Banners.Single().Visible);
        hider.SetActive(true);
        host.Frame();
        hider.SetActive(false);
        // The second switching on is the point of the test: hiding on each one would bring
        // HideCount to 2.
        hider.SetActive(true);
        host.Frame();
        Assert.Equal(1, ads.Banners.Single().HideCount);
    }

    [Fact]
    public void Hiding_without_a_banner_does_nothing()
    {
        using var host = MenuFixture.Host(g =>
        {
            g.Add<banergizle>("No banner");
            g.Add<banergizle>("No service").reklam = g.Add<AdBanner>("Banner");
        });
        host.Frames(2);
        Assert.Empty(host.Log.Lines);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, TouchPhase.Began, true)]
    [InlineData(RuntimePlatform.Android, TouchPhase.Moved, false)]
    [InlineData(RuntimePlatform.WindowsEditor, TouchPhase.Began, false)]
    public void The_farm_banner_opens_its_store_page_on_a_touch_that_begins_on_it(RuntimePlatform platform, TouchPhase phase, bool opens)
    {
        using var host = MenuFixture.Host(g => g.Element("Banner", 40, 200, 850, 100).Object.AddComponent<reklam>(), platform: platform);
        host.Frame();
        // The point lies inside the banner, which spans 40 to 890 across and 200 to 300 down, so
        // only platform and phase can stop the link.
        host.Touch(100, 250, phase);
        host.Frame();
        // The mouse is finger 0: a click on the desktop editor is ignored as well.
        host.Input.MoveMouseScreen(100, 250);
        host.Input.MouseDown();
        host.Frame();
        // On Android the mouse click opens the page once by itself, and a touch that begins adds
        // another: 2 for Began, 1 for Moved. In the editor neither counts, which gives 0.
        var expected = opens ? 2 : platform == RuntimePlatform.Android ? 1 : 0;
        Assert.Equal(expected, host.Links.Launched.Count);
        Assert.All(host.Links.Launched, l => Assert.Equal("market://details?id=test.farming", l));
    }
}

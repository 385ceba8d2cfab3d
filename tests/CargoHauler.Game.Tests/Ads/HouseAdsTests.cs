using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Tests.Menus;

namespace CargoHauler.Game.Tests.Ads;

/// <summary>The offline advertising service: loads that finish after their delay or fail, the house ad over
/// everything with game time stopped and the input its own, the banner strip, and the game's ad schedule on it.</summary>
public sealed class HouseAdsTests
{
    static readonly HouseAdSettings Quick = new() { LoadDelaySeconds = 0.5f, ShowSeconds = 1f, InterstitialTexture = "HouseAd", BannerTexture = "PromoBanner" };

    /// <summary>Counts game time seen by frame steps, ticks of a game-time timer and presses of a GUI button under the ad.</summary>
    sealed class Clockwork : Component
    {
        public float Seen;
        public int Ticks, Presses;
        public static readonly RectF Button = new(1100, 30, 150, 80);

        protected override void OnSceneStart() => Game.Timers.Repeat(this, 0.1f, 0.1f, () => Ticks++);
        protected override void OnFrame() => Seen += Game.Time.FrameTime;
        protected override void OnGui() { if (Game.Gui.Button(Button, "UNDER")) Presses++; }
    }

    static HeadlessHost Host(out HouseAds ads, out Clockwork clock, HouseAdSettings? settings = null)
    {
        Clockwork c = null!;
        HouseAds service = null!;
        var host = MenuFixture.Host(g => c = g.Add<Clockwork>("Clock"), configure: g =>
        {
            GameSetup.Configure(g);
            g.Ads = service = new HouseAds(g, settings ?? Quick);
        });
        host.Frame();
        ads = service;
        clock = c;
        return host;
    }

    [Fact]
    public void A_load_is_ready_after_its_delay_and_a_load_set_to_fail_never_is()
    {
        using var host = Host(out var ads, out _);
        var ad = ads.CreateInterstitial("unit-1");
        Assert.Equal("unit-1", ad.AdUnitId);
        Assert.False(ad.IsLoaded);
        ad.Load(AdRequest.Build());
        host.RunFor(0.45f);
        Assert.False(ad.IsLoaded);
        host.RunFor(0.1f);
        Assert.True(ad.IsLoaded);

        // Set to fail, from a test as from the setting ads.loadsFail: the load ends unloaded, noted in the log once.
        ads.FailLoads = true;
        var failing = ads.CreateInterstitial("unit-2");
        failing.Load(AdRequest.Build());
        host.RunFor(2f);
        Assert.False(failing.IsLoaded);
        failing.Show();
        Assert.False(ads.IsShowing);
        Assert.Single(host.Log.Lines, l => l.Contains("'unit-2' failed to load"));
        Assert.True(HouseAdSettings.From(BuildSettings.Parse(new Dictionary<string, string> { ["ads.loadsFail"] = "true" }, "test")).LoadsFail);
    }

    [Fact]
    public void The_house_ad_covers_everything_stops_game_time_and_keeps_the_input_until_its_close_button()
    {
        using var host = Host(out var ads, out var clock);
        host.Game.Renderer.Layout.Enabled = true;
        var ad = Loaded(host, ads);
        ad.Show();
        Assert.Equal((true, 0f), (ads.IsShowing, host.Game.Time.TimeScale));

        float seen = clock.Seen;
        int ticks = clock.Ticks;
        double gameTime = host.Game.Time.Time;
        host.Frames(20);
        Assert.Equal((seen, ticks, gameTime), (clock.Seen, clock.Ticks, host.Game.Time.Time));
        // The ad is the last thing drawn: full screen, its texture, then its close button over the top-right corner.
        var drawn = host.Game.Renderer.Layout.Elements;
        int under = drawn.ToList().FindIndex(e => e.Text == "UNDER");
        int cover = drawn.ToList().FindIndex(e => e.ObjectName == "Interstitial");
        Assert.True(under >= 0 && cover > under);
        Assert.Equal(new RectF(0, 0, 1280, 720), drawn[cover].Rect);
        Assert.Contains(drawn, e => e.ObjectName == "Interstitial" && e.TextureName == "HouseAd");
        var close = ads.CloseButtonRect;
        Assert.True(close.XMax <= 1280 && close.Y >= 0 && close.Width >= 44);

        // A click on the game's button under the ad does not reach it.
        host.Click(Clockwork.Button);
        host.Frame(); // the finger lifts
        Assert.Equal((true, 0), (ads.IsShowing, clock.Presses));

        host.Click(close);
        Assert.Equal((false, 1f), (ads.IsShowing, host.Game.Time.TimeScale));
        Assert.Equal(0, clock.Presses);
        host.Frames(12);
        Assert.True(clock.Seen > seen && clock.Ticks > ticks);
        host.Click(Clockwork.Button);
        host.Frame();
        Assert.Equal(1, clock.Presses);
    }

    [Fact]
    public void The_ad_closes_by_itself_when_its_time_is_up_and_a_paused_game_stays_paused()
    {
        using var host = Host(out var ads, out _);
        // The pause menu has stopped the game before the ad comes up.
        host.Game.Time.TimeScale = 0;
        Loaded(host, ads).Show();
        host.RunFor(0.9f);
        Assert.True(ads.IsShowing);
        host.RunFor(0.2f);
        Assert.False(ads.IsShowing);
        Assert.Equal(0f, host.Game.Time.TimeScale);

        // A time scale the game sets while the ad is up (a scene that starts) is the one it gets back.
        host.Game.Time.TimeScale = 1;
        Loaded(host, ads).Show();
        host.Game.Time.TimeScale = 0.5f;
        host.Frame();
        Assert.Equal(0f, host.Game.Time.TimeScale);
        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.Equal((false, 0.5f), (ads.IsShowing, host.Game.Time.TimeScale));
        Assert.Equal(2, ads.ShownCount);
    }

    static IInterstitialAd Loaded(HeadlessHost host, HouseAds ads)
    {
        var ad = ads.CreateInterstitial("unit");
        ad.Load(AdRequest.Build());
        // Real time runs on while game time may stand still.
        host.RunFor(0.6f);
        Assert.True(ad.IsLoaded);
        return ad;
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_until_hidden_or_its_scene_ends()
    {
        SceneObject hider = null!;
        HouseAds ads = null!;
        using var host = MenuFixture.Host(g =>
        {
            var banner = g.Add<AdBanner>("Banner");
            hider = g.Scenes.CreateObject("Hide Banner");
            hider.AddComponent<banergizle>().reklam = banner;
            hider.SetActive(false);
        }, configure: g => { GameSetup.Configure(g); g.Ads = ads = new HouseAds(g, Quick); });
        host.Game.Renderer.Layout.Enabled = true;
        host.Frame();
        Assert.Equal(1, ads.VisibleBanners);
        var strip = host.Game.Renderer.Layout.Elements.Single(e => e.ObjectName == "Banner" && e.Kind == DrawnKind.Box);
        Assert.Equal(new RectF(0, 672, 1280, 48), strip.Rect);
        Assert.Contains(host.Game.Renderer.Layout.Elements, e => e.ObjectName == "Banner" && e.TextureName == "PromoBanner");

        hider.SetActive(true);
        host.Frame();
        host.Frame();
        Assert.Equal(0, ads.VisibleBanners);
        Assert.DoesNotContain(host.Game.Renderer.Layout.Elements, e => e.ObjectName == "Banner");

        // A banner left showing goes with the scene that asked for it.
        host.Game.Scenes.Request("s");
        host.Frame();
        host.Frame();
        Assert.Equal(1, ads.VisibleBanners);
        host.Game.Scenes.Request("main_menu");
        host.Frame();
        Assert.Equal(0, ads.VisibleBanners);
    }

    /// <summary>A level with the request step, and the result panel's object with the show step, off.</summary>
    static HeadlessHost Level(HouseAdSettings settings, out HouseAds ads, out Func<SceneObject> result)
    {
        SceneObject panel = null!;
        HouseAds service = null!;
        var host = MenuFixture.Host(g =>
        {
            g.Add<r_reklamiste>("Ads");
            panel = g.Scenes.CreateObject("Result");
            panel.AddComponent<r_reklamgoster>();
            panel.SetActive(false);
        }, configure: g => { GameSetup.Configure(g); g.Ads = service = new HouseAds(g, settings); });
        host.Frame();
        ads = service;
        result = () => panel;
        return host;
    }

    [Fact]
    public void Retries_show_the_house_ad_on_the_2nd_4th_and_7th_and_never_once_the_counter_passes_8()
    {
        using var host = Level(Quick, out var ads, out var result);
        var shownAt = new List<int>();
        for (int retry = 1; retry <= 10; retry++)
        {
            host.RunFor(1f); // the level is played; a requested ad finishes loading meanwhile
            int shown = ads.ShownCount;
            // What the retry button does: the show step's object on, the counter up, the same level again.
            result().SetActive(true);
            host.Game.Preferences.SetInt(ReplayCounter.Key, 1 + retry);
            host.Game.Scenes.Request("s");
            host.Frame();
            if (ads.ShownCount > shown)
            {
                shownAt.Add(retry);
                // The new level starts under the ad with its time standing still, until the ad is closed.
                host.Frame();
                Assert.Equal((true, 0f), (ads.IsShowing, host.Game.Time.TimeScale));
                host.Click(ads.CloseButtonRect);
                Assert.Equal((false, 1f), (ads.IsShowing, host.Game.Time.TimeScale));
            }
        }
        Assert.Equal([2, 4, 7], shownAt);
    }

    [Fact]
    public void A_failed_load_shows_nothing_and_the_show_step_waits_only_as_long_as_its_scene()
    {
        using var host = Level(Quick with { LoadsFail = true }, out var ads, out var result);
        host.RunFor(1f);
        result().SetActive(true);
        host.Frames(5);
        Assert.Equal(1, host.Game.Tasks.Count);
        host.Game.Preferences.SetInt(ReplayCounter.Key, 1);
        host.Game.Scenes.Request("main_menu");
        host.Frames(2);
        Assert.Equal((0, 0, false), (ads.ShownCount, host.Game.Tasks.Count, ads.IsShowing));
        Assert.Equal(1f, host.Game.Time.TimeScale);
    }
}

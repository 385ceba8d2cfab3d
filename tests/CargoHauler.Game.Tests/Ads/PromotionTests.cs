/*
 * Checks the promotion overlay that covers the menu, and the promotion screen that appears only
 * once a network probe has succeeded and otherwise gives way to the home scene. Each test class
 * has a Host method that builds its objects in the scene callback and returns them in a small
 * holder. FakeHttp stands in for the network and answers on its own thread, so the tests of an
 * answered probe keep running frames until Online has a value. The time-out test holds the request
 * open and advances the host's clock instead.
 */
using System.Diagnostics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Tests.Menus;

namespace CargoHauler.Game.Tests.Ads;

public sealed class PromotionOverlayTests
{
    sealed class Overlay
    {
        public tanitim Promo = null!;
        public SceneObject Menu = null!;
        public PixelTexture Close = null!;
    }

    static HeadlessHost Host(out Overlay o, RuntimePlatform platform = RuntimePlatform.Android, int grgr42 = 1)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // handed to o at the end.
        var s = new Overlay();
        var host = MenuFixture.Host(g =>
        {
            s.Menu = g.Scenes.CreateObject("Menu");
            s.Promo = g.Add<tanitim>("Promotion");
            s.Promo.tanitimTexture = g.Element("Picture", 0, 0, 10, 10);
            s.Promo.dokunTexture = g.Element("Touch area", 0, 0, 10, 10);
            s.Promo.elemanlar = s.Menu;
            s.Promo.btnTexture = s.Close = new PixelTexture("close", 8, 8);
        }, platform: platform);
        // Must be stored before the first frame. With the default of 1 the key is left untouched.
        if (grgr42 != 1) host.Game.Preferences.SetInt("grgr42", grgr42);
        host.Frame();
        o = s;
        return host;
    }

    [Fact]
    public void At_1280x720_the_overlay_covers_the_menu_with_its_close_button_over_the_top_right_corner()
    {
        using var host = Host(out var o);
        Assert.False(o.Menu.ActiveSelf);
        // The picture ends at 130 + 1020 = 1150, so the close button, reaching 1182, overhangs it
        // by 32 pixels. The touch area ends at about 1039 and so runs some 17 pixels under the
        // button, which starts at 1022.
        Assert.Equal(new RectF(130, 50, 1020, 600), o.Promo.tanitimTexture!.pixelInset);
        MenuFixture.Near(new RectF(130, 50, 909.4737f, 600), o.Promo.dokunTexture!.pixelInset);
        Assert.Equal(new RectF(1022, 50, 160, 160), o.Promo.CloseButtonRect);
        // The texture is drawn inside the button, with no button background behind it.
        var drawn = host.Graphics.TexturesDrawn.Single(t => t.Texture == o.Close).Rect;
        Assert.True(drawn.X >= 1022 && drawn.XMax <= 1182 && drawn.Y >= 50 && drawn.YMax <= 210);
        Assert.Empty(host.Graphics.Fills);
    }

    [Fact]
    public void A_touch_on_the_promotion_opens_the_store_page_and_shows_the_menu_once()
    {
        using var host = Host(out var o);
        host.Touch(300, 300);
        host.Frame();
        Assert.Equal(["market://details?id=test.truck"], host.Links.Launched);
        // goster is 1 while the overlay is up and 2 once it has been closed, whether by the link
        // or by the close button.
        Assert.Equal(2, o.Promo.goster);
        Assert.True(o.Menu.ActiveSelf);
        Assert.False(o.Promo.tanitimTexture!.Enabled || o.Promo.dokunTexture!.Enabled);
        // Closed: nothing reacts again, and the close button is gone.
        host.Touch(300, 300);
        host.Frame();
        Assert.Single(host.Links.Launched);
        Assert.DoesNotContain(host.Graphics.TexturesDrawn, t => t.Texture == o.Close);
    }

    /// <summary>
    /// Each row switches off one condition for the link: a stored 0 on Android, or the editor
    /// platform with the value left at 1.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, 1)]
    public void When_the_promotion_does_not_react_the_close_button_still_closes(RuntimePlatform platform, int grgr42)
    {
        using var host = Host(out var o, platform, grgr42);
        host.Touch(300, 300);
        host.Frame();
        Assert.Equal(1, o.Promo.goster);
        host.Click(o.Promo.CloseButtonRect);
        Assert.Equal(2, o.Promo.goster);
        Assert.True(o.Menu.ActiveSelf);
        Assert.Empty(host.Links.Launched);
    }
}

/// <summary>An HTTP client for tests: answers true or false, throws, or holds the request until released.</summary>
public sealed class FakeHttp : IHttpClient, IDisposable
{
    /// <summary>
    /// Once set, the event stays set, so a held request and later ones all get through.
    /// </summary>
    readonly ManualResetEventSlim _release = new(false);
    public bool? Answer { get; init; }
    public bool Hangs { get; init; }
    public List<string> Requests { get; } = new();

    public bool TryGet(string url)
    {
        // Locked because BeginGet calls this method on a thread of its own.
        lock (Requests) Requests.Add(url);
        if (Hangs) _release.Wait();
        // A null Answer stands for a failed connection; BeginGet turns the exception into false.
        return Answer ?? throw new HttpRequestException("refused");
    }

    public HttpRequest BeginGet(string url)
    {
        var request = new HttpRequest(url);
        // A background thread does not keep the test process alive if a held request is never
        // released.
        var thread = new Thread(() =>
        {
            bool ok;
            // The exception has to be caught here: unhandled on a plain thread it would end the
            // process, and the request would never be completed.
            try { ok = TryGet(url); }
            catch (Exception) { ok = false; }
            request.Complete(ok);
        }) { IsBackground = true };
        thread.Start();
        return request;
    }

    public void Dispose() => _release.Set();
}

public sealed class PromotionScreenTests
{
    sealed class Screen
    {
        public ortala Gate = null!;
        public SceneObject Promotion = null!, Download = null!, Close = null!;
        public ScreenLabel Title = null!, Loading = null!;
    }

    static HeadlessHost Host(IHttpClient http, out Screen screen, IReadOnlyDictionary<string, string>? settings = null)
    {
        var s = new Screen();
        var host = MenuFixture.Host(g =>
        {
            SceneObject Hidden(string name, float width)
            {
                // Starts hidden, so a test that finds the object active knows the gate switched it
                // on.
                var o = g.Element(name, 0, 100, width, 80).Object;
                o.SetActive(false);
                return o;
            }
            s.Promotion = Hidden("Picture", 400);
            s.Download = Hidden("Download", 200);
            s.Close = Hidden("Close", 200);
            s.Title = g.Add<ScreenLabel>("Title");
            s.Title.text = "OUR GAMES";
            s.Title.Enabled = false;
            s.Loading = g.Add<ScreenLabel>("Loading");
            s.Loading.text = "CHECKING";
            s.Gate = g.Add<ortala>("Gate");
            (s.Gate.resim, s.Gate.indir, s.Gate.kapat, s.Gate.baslik, s.Gate.loading) = (s.Promotion, s.Download, s.Close, s.Title, s.Loading);
        }, settings: settings, configure: g => g.Http = http);
        screen = s;
        return host;
    }

    /// <summary>Runs frames until the probe has answered (it answers on a thread of its own) or the scene went.</summary>
    static void UntilAnswered(HeadlessHost host, ortala gate)
    {
        // The limit is in real time because the probe's thread is not driven by the host's clock.
        // If no answer comes, Online stays null and the caller's assertion fails instead of the
        // test hanging.
        var wall = Stopwatch.StartNew();
        while (gate.Online is null && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Online_the_promotion_shows_and_keeps_centred()
    {
        using var http = new FakeHttp { Answer = true };
        using var host = Host(http, out var s);
        host.FrameTime = 0.001f; // plenty of frames before the probe's time-out
        UntilAnswered(host, s.Gate);
        Assert.True(s.Gate.Online);
        Assert.Equal(["http://probe.test/"], http.Requests);
        Assert.Equal((false, true, true, true, true), (s.Loading.Enabled, s.Promotion.ActiveSelf, s.Download.ActiveSelf, s.Close.ActiveSelf, s.Title.Enabled));
        host.Frames(2);
        Assert.Equal("s", host.Game.Scenes.CurrentName);
        // The picture is 1280 / 1.4, about 914 pixels wide, so half of that left of the centre at
        // 640 puts its edge near 183.
        MenuFixture.Near(new RectF(640 - 1280 / 2.8f, 145, 1280 / 1.4f, 450), s.Promotion.GetComponent<ScreenTexture>()!.pixelInset);
        // The two 200-pixel buttons span 430 to 630 and 650 to 850, a pair centred on 640 with a
        // gap of 20.
        Assert.Equal(430, s.Download.GetComponent<ScreenTexture>()!.pixelInset.X);
        Assert.Equal(650, s.Close.GetComponent<ScreenTexture>()!.pixelInset.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)] // the client throws
    public void Offline_the_screen_gives_way_to_the_home_scene_without_showing_the_promotion(bool? answer)
    {
        using var http = new FakeHttp { Answer = answer };
        using var host = Host(http, out var s);
        host.FrameTime = 0.001f;
        UntilAnswered(host, s.Gate);
        Assert.False(s.Gate.Online);
        // Online is set before the home scene is current; this frame lets the change happen.
        host.Frame();
        Assert.Equal("anasayfaa", host.Game.Scenes.CurrentName);
        Assert.False(s.Promotion.ActiveSelf);
    }

    [Fact]
    public void A_probe_that_never_answers_ends_at_its_time_out_with_the_window_painting_meanwhile()
    {
        using var http = new FakeHttp { Hangs = true };
        var settings = new Dictionary<string, string>(MenuFixture.Settings) { ["http.timeoutSeconds"] = "2" };
        using var host = Host(http, out var s, settings);
        // The time-out is set to 2 seconds, so 1.9 stops just short of it and the 0.2 added below
        // goes just past.
        host.RunFor(1.9f);
        Assert.Null(s.Gate.Online);
        Assert.Equal("s", host.Game.Scenes.CurrentName);
        Assert.Contains("CHECKING", host.Graphics.Texts);
        // 100 frames in 1.9 seconds means roughly 53 a second, which a request blocking the frame
        // loop would prevent.
        Assert.True(host.Graphics.FramesDrawn >= 100);
        host.RunFor(0.2f);
        Assert.Equal("anasayfaa", host.Game.Scenes.CurrentName);
        Assert.False(s.Gate.Online);
    }

    [Fact]
    public void No_probe_address_means_no_request_and_no_connection()
    {
        // The client would answer true, so reaching the home scene shows that the missing address
        // alone decides the outcome.
        using var http = new FakeHttp { Answer = true };
        using var host = Host(http, out _, new Dictionary<string, string>());
        host.Frames(2);
        Assert.Equal("anasayfaa", host.Game.Scenes.CurrentName);
        Assert.Empty(http.Requests);
    }
}

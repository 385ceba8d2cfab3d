using System.Diagnostics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Tests;

namespace CargoHauler.Game.Tests.Ads;

/// <summary>The promotion scene as the game ships it, its probe asking a real HTTP server on 127.0.0.1 through the
/// game's HTTP client: only a success status shows the promotion; an error status, a refused connection and a
/// server that never answers give way to the title screen, and the screen keeps painting while it waits.</summary>
public sealed class ProbeServerTests
{
    static HeadlessHost Promotion(string probe, float timeoutSeconds)
    {
        var settings = new Dictionary<string, string>
        {
            ["promo.probeAddress"] = probe,
            ["http.timeoutSeconds"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // The headless clock moves a frame time per frame, not with the wall clock: frames of a millisecond keep
        // the screen's own patience close to the client's real time-out.
        return new HeadlessHost(TestContent.Scenes(), settings: settings, configure: g =>
        {
            GameSetup.Configure(g);
            g.Http = new SystemHttpClient(g.Log, TimeSpan.FromSeconds(timeoutSeconds));
        }) { FrameTime = 0.001f };
    }

    [Theory]
    [InlineData("/ok", "promo")]
    [InlineData("/error", "anasayfaa")]
    [InlineData("refused", "anasayfaa")]
    public void Only_a_success_status_shows_the_promotion(string path, string scene)
    {
        using var server = new LocalHttpServer();
        using var host = Promotion(server.Url(path), 5).Start("promo");
        var gate = host.Game.Scenes.Find("Promotion")!.GetComponent<ortala>()!;
        var wall = Stopwatch.StartNew();
        while (gate.Online is null && wall.Elapsed < TimeSpan.FromSeconds(10)) { host.Frame(); Thread.Sleep(1); }
        host.Frames(2);
        Assert.Equal(scene, host.Game.Scenes.CurrentName);
        if (scene == "promo")
        {
            Assert.Contains("NEW FROM CARGO HAULER STUDIO", host.Graphics.Texts);
            Assert.DoesNotContain("LOADING..", host.Graphics.Texts);
            Assert.Contains(host.Graphics.TexturesDrawn, t => (t.Texture as PixelTexture)?.Name == "PromoScreen");
        }
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_at_the_time_out_while_the_screen_keeps_painting()
    {
        using var server = new LocalHttpServer();
        using var host = Promotion(server.Url("/silent"), 0.5f).Start("promo");
        var wall = Stopwatch.StartNew();
        int paintedWhileWaiting = 0;
        while (host.Game.Scenes.CurrentName == "promo" && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            if (host.Graphics.Texts.Contains("LOADING..")) paintedWhileWaiting++;
            Thread.Sleep(1);
        }
        Assert.Equal("anasayfaa", host.Game.Scenes.CurrentName);
        // Half a second of waiting, a frame every millisecond or so: many frames, none held up by the request.
        Assert.True(paintedWhileWaiting >= 20, $"{paintedWhileWaiting} frames painted while the probe waited");
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(3), $"gave up after {wall.Elapsed.TotalSeconds:0.0} s");
    }
}

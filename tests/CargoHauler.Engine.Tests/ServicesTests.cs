/*
 * Checks the services a game reaches through its host: opening links, quitting, converting floats
 * to and from text, HTTP requests, and the choice of font paths. Most tests take a headless host
 * with an empty scene and read what its link, log and HTTP recorders hold afterwards. The tests of
 * SystemHttpClient use a LocalHttpServer and real time instead, so they poll against a deadline.
 */
using System.Globalization;
using CargoHauler.Engine.Headless;
using CargoHauler.Tests;

namespace CargoHauler.Engine.Tests;

/// <summary>Application services: opening links, quitting, number text in the player's number format, and HTTP.</summary>
public sealed class ServicesTests
{
    /// <summary>
    /// A null second value means the link must be refused. Accepted links are launched in parsed
    /// form: outer spaces go, scheme and host become lower case, and spaces and quotes inside are
    /// escaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("HTTP://Example.org", "http://example.org")]
    [InlineData("market://details?id=com.example.game", "market://details?id=com.example.game")]
    [InlineData("  https://example.org/privacy ", "https://example.org/privacy")]
    [InlineData("https://example.org/say \"hi\"", "https://example.org/say%20%22hi%22")]
    [InlineData("\"https://example.org\"", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("-n https://example.org", null)]
    [InlineData("--help", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org/no-scheme", null)]
    [InlineData("https://example.org/\nsecond line", null)]
    [InlineData("", null)]
    public void Links_reach_the_opener_as_parsed_addresses_and_other_schemes_are_refused_and_logged(string url, string? launched)
    {
        using var host = TestScenes.Host(_ => { });
        host.Game.App.OpenLink(url);
        // The text is recorded exactly as it was passed in, even when it is refused; only Launched
        // shows what got through to the opener.
        Assert.Equal([url], host.Game.App.OpenedLinks);
        if (launched != null)
        {
            Assert.Equal([launched], host.Links.Launched);
            Assert.Empty(host.Log.Lines);
        }
        else
        {
            Assert.Empty(host.Links.Launched);
            Assert.Contains(url, Assert.Single(host.Log.Lines));
        }
    }

    /// <summary>
    /// Throws the exception type that Process.Start uses when a program cannot be started, so the
    /// test needs no machine without an opener.
    /// </summary>
    sealed class BrokenLauncher : ILinkLauncher
    {
        public void Launch(string url) => throw new System.ComponentModel.Win32Exception("no opener installed");
    }

    [Fact]
    public void A_failing_launcher_is_absorbed_and_logged_and_quit_stops_the_loop()
    {
        using var host = TestScenes.Host(_ => { });
        host.Game.App.Launcher = new BrokenLauncher();
        host.Game.App.OpenLink("https://example.org");
        Assert.Contains("no opener installed", Assert.Single(host.Log.Lines));

        // Quit only raises ShouldStop; it returns normally and leaves the stopping to whoever runs
        // the loop.
        Assert.False(host.Game.ShouldStop);
        host.Game.App.Quit();
        Assert.True(host.Game.ShouldStop);
    }

    /// <summary>
    /// 0.0001 stays in plain decimals while 0.00005 takes an exponent, because .NET's general
    /// format switches to scientific notation once the exponent is -5 or lower.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1.5f, "1.5")]
    [InlineData("de-DE", 1.5f, "1,5")]
    [InlineData("de-DE", -123.25f, "-123,25")]
    [InlineData("de-DE", 90f, "90")]
    [InlineData("de-DE", 0f, "0")]
    [InlineData("de-DE", 0.00005f, "5E-05")]
    [InlineData("de-DE", 0.0001f, "0,0001")]
    [InlineData("fr-FR", 1234567.5f, "1234568")]   // seven significant digits, no group separator
    public void Floats_are_written_in_the_current_number_format(string culture, float value, string text)
    {
        using var host = TestScenes.Host(_ => { });
        var app = host.Game.App;
        app.NumberCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(text, app.FloatToText(value));
        if (value == 0) Assert.Equal(text, app.FloatToText(-value));   // negative zero is written "0" too
        Assert.True(app.TryParseFloat(app.FloatToText(value), out float back));
        // Seven digits can lose a little, so the tolerance grows with the value: 1234567.5 comes
        // back as 1234568, which is off by 0.5 and within 6e-7 * 1234567.5, about 0.74.
        Assert.Equal(value, back, 6e-7f * Math.Max(1, Math.Abs(value)));
    }

    [Theory]
    [InlineData("de-DE", "1,5", 1.5f)]
    [InlineData("de-DE", "-2,25", -2.25f)]
    [InlineData("de-DE", "1.234,5", 1234.5f)]   // group separators are accepted
    [InlineData("de-DE", "5E-05", 0.00005f)]
    [InlineData("en-US", "-0.75", -0.75f)]
    public void Text_is_read_as_a_float_in_the_current_number_format(string culture, string text, float value)
    {
        using var host = TestScenes.Host(_ => { });
        var app = host.Game.App;
        app.NumberCulture = CultureInfo.GetCultureInfo(culture);
        Assert.True(app.TryParseFloat(text, out float parsed));
        // Compared exactly, unlike the round trip above, because no digits are dropped when text
        // is only read.
        Assert.Equal(value, parsed);
        Assert.False(app.TryParseFloat("links", out _));
        Assert.False(app.TryParseFloat("", out _));
    }

    // Against a real server on this machine. "/ok" sends a success status and then a body that never ends, so a
    // client that read the body would never answer.
    [Theory]
    [InlineData("/ok", 5.0, true)]
    [InlineData("/error", 5.0, false)]
    [InlineData("/to-file", 5.0, false)]
    [InlineData("refused", 5.0, false)]
    [InlineData("/silent", 0.3, false)]
    [InlineData("/ok", 0.0, false)]
    [InlineData("/ok", -1.0, false)]
    [InlineData("ftp://127.0.0.1/", 5.0, false)]
    [InlineData("not an address", 5.0, false)]
    public void A_get_is_true_only_for_a_success_status_and_every_failure_is_false(string path, double timeoutSeconds, bool online)
    {
        using var server = new LocalHttpServer();
        // Zero and negative timeouts arrive here too. The constructor must accept them, and the
        // request must then fail without throwing.
        var http = new SystemHttpClient(new DevLog(null, toStandardError: false), TimeSpan.FromSeconds(timeoutSeconds));
        string url = server.Url(path);

        // The blocking call and the background request below must agree on the same address.
        Assert.Equal(online, http.TryGet(url));

        using var request = http.BeginGet(url);
        // Twenty seconds is well beyond the longest timeout of 5, so a request that never finishes
        // fails the assertion instead of hanging the loop.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < giveUp) Thread.Sleep(5);
        Assert.True(request.IsDone);
        Assert.Equal(online, request.Succeeded);
        Assert.Equal(online, request.Error is null);
        if (path == "/silent") Assert.Contains("no answer within 0.3 s", request.Error);
    }

    [Fact]
    public void Frames_go_on_while_a_request_is_on_its_way_and_see_its_answer_when_it_comes()
    {
        using var server = new LocalHttpServer();
        // Both are set when the probe starts, which must happen before EachFrame first reads ok.
        HttpRequest silent = null!, ok = null!;
        // Zero stands for "not answered yet", so only the first frame that sees the answer is
        // stored.
        long answeredInFrame = 0;
        var scenes = new CodeSceneSource().Add("main", g =>
        {
            var probe = g.Spy("Probe");
            probe.WhenStarted = s =>
            {
                silent = s.Game.Http.BeginGet(server.Url("/silent"));
                ok = s.Game.Http.BeginGet(server.Url("/ok"));
            };
            probe.EachFrame = s => { if (answeredInFrame == 0 && ok.IsDone) answeredInFrame = s.Game.Time.FrameCount; };
        });
        using var host = new HeadlessHost(scenes, configure: g => g.Http = new SystemHttpClient(g.Log, TimeSpan.FromSeconds(60)));
        host.Start("main");

        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (answeredInFrame == 0 && DateTime.UtcNow < giveUp) { host.Frame(); Thread.Sleep(1); }
        Assert.True(ok.Succeeded);
        Assert.True(answeredInFrame > 0);
        // The silent server holds its request until the minute is up; no frame waited for it.
        Assert.False(silent.IsDone);
        // Disposing a pending request must finish it at once, as a failure.
        silent.Dispose();
        Assert.True(silent.IsDone);
        Assert.False(silent.Succeeded);
    }

    [Fact]
    public void The_headless_game_is_offline_and_holds_requests_as_the_test_says()
    {
        using var host = TestScenes.Host(_ => { });
        var held = host.Game.Http.BeginGet("http://example.org/");
        // Offline, the request has already failed when BeginGet returns; no frame is needed.
        Assert.True(held.IsDone && !held.Succeeded);

        host.Http.Online = true;
        // Hold must be set before BeginGet, so that the new request stays open through the three
        // frames until Release completes it, again without a frame in between.
        host.Http.Hold = true;
        held = host.Game.Http.BeginGet("http://example.org/");
        host.Frames(3);
        Assert.False(held.IsDone);
        host.Http.Release();
        Assert.True(held.Succeeded);
        // The request made while offline is recorded too, hence two entries.
        Assert.Equal(["http://example.org/", "http://example.org/"], host.Http.Requested);
    }
}

/// <summary>
/// Checks how one mixed list of font paths is narrowed to a system: the relative path is joined to
/// the content folder, while rooted paths are kept only if they have that system's form, in list
/// order.
/// </summary>
public sealed class FontFilesTests
{
    static readonly string[] Paths = ["fonts/Own.ttf", "/usr/share/fonts/Sys.ttf", "C:/Windows/Fonts/arial.ttf", "D:\\Fonts\\x.ttf"];

    [Theory]
    [InlineData(false, "/usr/share/fonts/Sys.ttf")]
    [InlineData(true, "C:/Windows/Fonts/arial.ttf|D:\\Fonts\\x.ttf")]
    public void Each_system_tries_the_games_own_font_first_then_only_its_own_paths(bool windows, string system)
    {
        // The test creates neither this folder nor the fonts, so the result is a list of
        // candidates, not of files found. The system is passed in as a flag, which lets both cases
        // run on one machine.
        string content = Path.Combine(Path.GetTempPath(), "game", "content");
        Assert.Equal([Path.Combine(content, "fonts/Own.ttf"), .. system.Split('|')], FontFiles.For(Paths, content, windows));
    }
}

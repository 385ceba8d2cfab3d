using System.Globalization;

namespace CargoHauler.Engine.Tests;

/// <summary>Application services: opening links, quitting, and number text in the player's number format.</summary>
public sealed class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("HTTP://example.org", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("-n https://example.org", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/no-scheme", false)]
    [InlineData("https://example.org/\nsecond line", false)]
    [InlineData("", false)]
    public void Links_outside_the_allowed_schemes_are_refused_and_logged(string url, bool allowed)
    {
        using var host = TestScenes.Host(_ => { });
        host.Game.App.OpenLink(url);
        if (allowed)
        {
            Assert.Equal([url], host.Links.Launched);
            Assert.Empty(host.Log.Lines);
        }
        else
        {
            Assert.Empty(host.Links.Launched);
            Assert.Contains(url, Assert.Single(host.Log.Lines));
        }
    }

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

        Assert.False(host.Game.ShouldStop);
        host.Game.App.Quit();
        Assert.True(host.Game.ShouldStop);
    }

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
        Assert.Equal(value, parsed);
        Assert.False(app.TryParseFloat("links", out _));
        Assert.False(app.TryParseFloat("", out _));
    }
}

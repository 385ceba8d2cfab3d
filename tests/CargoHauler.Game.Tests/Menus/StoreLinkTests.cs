/*
 * Checks how the menu's links turn into web addresses on a machine without a store app. The tests
 * start a headless host with a StoreWebPages built from the game's own settings, open links
 * through MenuLinks, and read what the host launched or logged. The last test skips the host and
 * puts the content folder's settings.json through StoreWebPages directly.
 */
using CargoHauler.Engine;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>On the desktop there is no store app: a store link opens the store's web page that the settings give it,
/// or nothing (logged once) when they give none; web pages open as they are.</summary>
public sealed class StoreLinkTests
{
    /// <summary>
    /// The constructor copies the fixture's settings, so these three entries do not reach the tests
    /// that use the shared ones.
    /// </summary>
    static readonly Dictionary<string, string> Web = new(MenuFixture.Settings)
    {
        [StoreWebPages.DetailsRule] = "https://store.test/app/{id}",
        [StoreWebPages.SearchRule] = "https://store.test/search?q={q}",
        [StoreWebPages.PagePrefix + "test.parking"] = "https://parking.test/",
    };

    [Theory]
    [InlineData(MenuLinks.ThisGame, "https://store.test/app/test.this")]
    [InlineData(MenuLinks.ParkingGame, "https://parking.test/")] // a page of its own wins over the rule
    [InlineData(MenuLinks.StudioName, "https://store.test/search?q=pub%3A%22Test%20Studio%22")]
    [InlineData(MenuLinks.StudioPage, "https://studio.test/page")]
    public void Store_links_open_their_web_pages(string setting, string opened)
    {
        using var host = MenuFixture.Host(_ => { }, settings: Web, configure: g => g.App.StoreWebPages = new StoreWebPages(g.Settings));
        var game = host.Game;
        // Each kind of setting has its own way in: the studio name becomes a search, "link."
        // settings are opened as pages, the rest are store ids.
        if (setting == MenuLinks.StudioName) MenuLinks.OpenStudioSearch(game);
        else if (setting.StartsWith("link.")) MenuLinks.OpenPage(game, setting);
        else MenuLinks.OpenStorePage(game, setting);
        Assert.Equal([opened], host.Links.Launched);
    }

    [Fact]
    public void A_store_link_without_a_web_page_opens_nothing_and_is_logged_once()
    {
        var noRule = new Dictionary<string, string>(MenuFixture.Settings);
        using var host = MenuFixture.Host(_ => { }, settings: noRule, configure: g => g.App.StoreWebPages = new StoreWebPages(g.Settings));
        MenuLinks.OpenStorePage(host.Game, MenuLinks.FarmingGame);
        // The same link again: a second log line would fail the Assert.Single below.
        MenuLinks.OpenStorePage(host.Game, MenuLinks.FarmingGame);
        Assert.Empty(host.Links.Launched);
        Assert.Single(host.Log.Lines, l => l.Contains("market://details?id=test.farming") && l.Contains("opens nothing"));
    }

    [Fact]
    public void The_game_as_built_maps_every_store_link_it_opens()
    {
        var settings = BuildSettingsFile();
        var pages = new StoreWebPages(settings);
        foreach (var id in new[] { MenuLinks.ThisGame, MenuLinks.ParkingGame, MenuLinks.FarmingGame, MenuLinks.TruckGame })
        {
            string page = pages.WebAddress("market://details?id=" + settings[id])!;
            Assert.StartsWith("https://", page);
            Assert.EndsWith(settings[id], page);
        }
        // The search goes in with its quotes already escaped as %22 but its colon plain.
        Assert.StartsWith("https://", pages.WebAddress("market://search?q=pub:%22" + Uri.EscapeDataString(settings[MenuLinks.StudioName]) + "%22"));
    }

    static Dictionary<string, string> BuildSettingsFile()
    {
        // ToDictionary reads all the values before the document is disposed; a value that is
        // neither a string nor null throws.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "settings.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}

using CargoHauler.Engine;
using CargoHauler.Game.Ads;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>On the desktop there is no store app: a store link opens the store's web page that the settings give it,
/// or nothing (logged once) when they give none; web pages open as they are.</summary>
public sealed class StoreLinkTests
{
    /// <summary>
    /// Copied from the fixture's settings so that the shared ones stay as they are. The first two
    /// values are rules with a gap to fill: {id} takes the game's id, {q} the escaped search text.
    /// The third key ends in one game's id and gives that game a fixed page.
    /// </summary>
    static readonly Dictionary<string, string> Web = new(MenuFixture.Settings)
    {
        ["store.webDetails"] = "https://store.test/app/{id}",
        ["store.webSearch"] = "https://store.test/search?q={q}",
        ["store.webPage.test.parking"] = "https://parking.test/",
    };

    [Theory]
    [InlineData("this game", "https://store.test/app/test.this")]
    [InlineData("parking game", "https://parking.test/")] // a page of its own wins over the rule
    [InlineData("studio search", "https://store.test/search?q=pub%3A%22Test%20Studio%22")]
    [InlineData("studio page", "https://studio.test/page")]
    public void Store_links_open_their_web_pages(string link, string opened)
    {
        using var host = MenuFixture.Host(_ => { }, settings: Web, configure: g => g.App.StoreWebPages = new StoreWebPages(g.Settings));
        var game = host.Game;
        switch (link)
        {
            case "this game": StoreLinks.OpenStorePage(game, game.Settings.ThisGameId); break;
            case "parking game": StoreLinks.OpenStorePage(game, game.Settings.ParkingGameId); break;
            case "studio search": StoreLinks.OpenStudioSearch(game); break;
            case "studio page": StoreLinks.OpenPage(game, game.Settings.StudioPage); break;
        }
        Assert.Equal([opened], host.Links.Launched);
    }

    [Fact]
    public void A_store_link_without_a_web_page_opens_nothing_and_is_logged_once()
    {
        var noRule = new Dictionary<string, string>(MenuFixture.Settings);
        using var host = MenuFixture.Host(_ => { }, settings: noRule, configure: g => g.App.StoreWebPages = new StoreWebPages(g.Settings));
        StoreLinks.OpenStorePage(host.Game, host.Game.Settings.FarmingGameId);
        // The same link a second time: without this call the single log line below would not show
        // that the repeat is kept quiet.
        StoreLinks.OpenStorePage(host.Game, host.Game.Settings.FarmingGameId);
        Assert.Empty(host.Links.Launched);
        Assert.Single(host.Log.Lines, l => l.Contains("market://details?id=test.farming") && l.Contains("opens nothing"));
    }

    [Fact]
    public void The_game_as_built_maps_every_store_link_it_opens()
    {
        var settings = BuildSettings.Load(Path.Combine(TestContent.Root, "settings.json"));
        var pages = new StoreWebPages(settings);
        foreach (var id in new[] { settings.ThisGameId, settings.ParkingGameId, settings.FarmingGameId, settings.TruckGameId })
        {
            string page = pages.WebAddress("market://details?id=" + id.Value)!;
            Assert.StartsWith("https://", page);
            Assert.EndsWith(id.Value, page);
        }
        // The search is passed as it stands in a link, its quotes already written as %22 and the
        // studio name escaped.
        Assert.StartsWith("https://", pages.WebAddress("market://search?q=pub:%22" + Uri.EscapeDataString(settings.StudioName.Value) + "%22"));
    }
}

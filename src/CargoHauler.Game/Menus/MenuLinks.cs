namespace CargoHauler.Game.Menus;

/// <summary>
/// Store and web pages the menus and promotion screens open. Addresses and store identifiers are build settings
/// (content/settings.json); an empty setting opens nothing and is reported once in the developer log.
/// </summary>
public static class MenuLinks
{
    /// <summary>This game's store identifier.</summary>
    public const string ThisGame = "store.thisGameId";
    /// <summary>Our parking game, "LOT WIZARD" on the title screen.</summary>
    public const string ParkingGame = "store.parkingGameId";
    /// <summary>Our farming game, promoted by the level-select banner.</summary>
    public const string FarmingGame = "store.farmingGameId";
    /// <summary>Our other truck game, promoted by the overlay on the menu.</summary>
    public const string TruckGame = "store.truckGameId";
    /// <summary>The studio's name as the store lists it; the store search looks for its games.</summary>
    public const string StudioName = "store.studioName";
    /// <summary>The studio's page on the store's website.</summary>
    public const string StudioPage = "link.studioPage";
    public const string PrivacyPolicy = "link.privacyPolicy";
    /// <summary>The studio's publisher page in the phone store of the entry screen.</summary>
    public const string PhoneStorePublisher = "link.phoneStorePublisher";

    /// <summary>Opens the store page of the game whose identifier the setting holds.</summary>
    public static void OpenStorePage(Engine.Game game, string idSetting)
    {
        string id = game.Setting(idSetting);
        if (IsEmpty(game, idSetting, id)) return;
        game.App.OpenLink("market://details?id=" + id);
    }

    /// <summary>Opens the store's search for the studio's games.</summary>
    public static void OpenStudioSearch(Engine.Game game)
    {
        string name = game.Setting(StudioName);
        if (IsEmpty(game, StudioName, name)) return;
        game.App.OpenLink("market://search?q=pub:\"" + name + "\"");
    }

    /// <summary>Opens the web page whose address the setting holds.</summary>
    public static void OpenPage(Engine.Game game, string addressSetting)
    {
        string url = game.Setting(addressSetting);
        if (IsEmpty(game, addressSetting, url)) return;
        game.App.OpenLink(url);
    }

    static bool IsEmpty(Engine.Game game, string setting, string value)
    {
        if (!string.IsNullOrWhiteSpace(value)) return false;
        if (game.Shared.Get<ReportedLinkSettings>().Keys.Add(setting))
            game.Log.Info($"The build setting '{setting}' is empty, so its link opens nothing.");
        return true;
    }
}

/// <summary>Empty link settings already reported in this run.</summary>
public sealed class ReportedLinkSettings
{
    public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
}

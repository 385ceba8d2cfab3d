using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>
/// Store and web pages the menus and promotion screens open. Addresses and store identifiers are build settings
/// (content/settings.json); an empty setting opens nothing and is reported once in the developer log.
/// </summary>
public static class StoreLinks
{
    /// <summary>Opens the store page of the game whose identifier the setting holds.</summary>
    public static void OpenStorePage(Engine.Game game, SettingText id)
    {
        if (IsEmpty(game, id)) return;
        game.App.OpenLink("market://details?id=" + id.Value);
    }

    /// <summary>Opens the store's search for the studio's games.</summary>
    public static void OpenStudioSearch(Engine.Game game)
    {
        var name = game.Settings.StudioName;
        if (IsEmpty(game, name)) return;
        game.App.OpenLink("market://search?q=pub:\"" + name.Value + "\"");
    }

    /// <summary>Opens the web page whose address the setting holds.</summary>
    public static void OpenPage(Engine.Game game, SettingText address)
    {
        if (IsEmpty(game, address)) return;
        game.App.OpenLink(address.Value);
    }

    static bool IsEmpty(Engine.Game game, SettingText setting)
    {
        if (!setting.IsEmpty) return false;
        if (game.Shared.Get<ReportedLinkSettings>().Keys.Add(setting.Key))
            game.Log.Info($"The build setting '{setting.Key}' is empty, so its link opens nothing.");
        return true;
    }
}

/// <summary>Empty link settings already reported in this run.</summary>
public sealed class ReportedLinkSettings
{
    public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
}

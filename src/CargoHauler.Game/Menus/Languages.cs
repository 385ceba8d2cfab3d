namespace CargoHauler.Game.Menus;

/// <summary>
/// The interface languages the menus know, the one in force, and how a screen picks its texts.
/// </summary>
public static class Languages
{
    /// <summary>The interface language of this build. Nothing changes it while the game runs, and no preference
    /// stores it for the menus or the levels.</summary>
    public const string Current = "eng";

    /// <summary>The codes in the order a screen compares them: English, Turkish, Russian, German.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["eng", "tr", "ru", "alman"];

    /// <summary>Each language's name in its own tongue, in the order of <see cref="Codes"/>.</summary>
    public static IReadOnlyList<string> NativeNames { get; } = ["English", "Türkçe", "Русский", "Deutsch"];

    /// <summary>The row of a text table for this code: the first of "eng", "tr", "ru", "alman" that is equal
    /// (exact, case-sensitive), or -1 when none is, in which case the screen keeps the text it had.</summary>
    public static int IndexOf(string? code) =>
        code == "eng" ? 0 : code == "tr" ? 1 : code == "ru" ? 2 : code == "alman" ? 3 : -1;

    /// <summary>The preference the entry and name-entry screens read to choose between the English and the Turkish
    /// variant of the next screen. The game never writes it.</summary>
    public const string ScreenVariantKey = "dil";

    /// <summary>Exactly "eng" in "dil" picks the English screens; anything else, an absent key included, the Turkish ones.</summary>
    public static bool EnglishScreens(Engine.Game game) => game.Preferences.GetString(ScreenVariantKey, "") == "eng";

    /// <summary>The entry screen in the variant "dil" asks for.</summary>
    public static string EntryScene(Engine.Game game) => EnglishScreens(game) ? "girissayfasieng" : "girissayfasitr";

    /// <summary>The language screen in the variant "dil" asks for.</summary>
    public static string LanguageScene(Engine.Game game) => EnglishScreens(game) ? "dilseceng" : "dilsectr";
}

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A text kept in the game's four languages. The code is compared with "eng", "tr", "ru" and "alman" in this order
/// and the first equal one picks its text; a code equal to none leaves what was shown before.
/// </summary>
public sealed record LanguageText(string Eng, string Tr, string Ru, string Alman)
{
    /// <summary>The language code in force; nothing changes it while the game runs.</summary>
    public const string CodeInForce = "eng";

    /// <summary>The text for <paramref name="code"/>, or <paramref name="current"/> for a code of no known language.</summary>
    public string Pick(string code, string current) =>
        code == "eng" ? Eng : code == "tr" ? Tr : code == "ru" ? Ru : code == "alman" ? Alman : current;
}

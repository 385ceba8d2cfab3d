using System.Globalization;

namespace CargoHauler.Game.LevelPlay;

/// <summary>Whole numbers as decimal text (invariant digits), small ones made once and kept, so labels that show a
/// count or a clock every frame allocate nothing.</summary>
public static class DecimalText
{
    const int Kept = 1024;
    static readonly string?[] Texts = new string?[Kept];

    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        // Two threads may both make a text; either copy is the same.
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}

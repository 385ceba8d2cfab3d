using System.Globalization;

namespace CargoHauler.Game.LevelPlay;

/// <summary>Whole numbers as decimal text (invariant digits). The texts of 0 to 1023 are made once, up front, so
/// labels that show a count or a clock every frame allocate nothing.</summary>
public static class DecimalText
{
    const int Kept = 1024;
    static readonly string[] Texts = Enumerable.Range(0, Kept).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => (uint)n < Kept ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);
}

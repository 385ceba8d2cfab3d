using System.Text;

namespace CargoHauler.Engine;

/// <summary>How text is laid out by every graphics device: lines break at '\n', each line
/// <see cref="LineSpacing"/> font sizes below the one before; a text is as wide as its widest line.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.25f;

    /// <summary>Height of a text of <paramref name="lines"/> lines.</summary>
    public static float Height(int lines, float fontSize) => fontSize + (Math.Max(1, lines) - 1) * fontSize * LineSpacing;

    /// <summary>
    /// Breaks a text into lines no wider than <paramref name="width"/>: at spaces where it can, inside a word that
    /// is wider than the whole line on its own. Line breaks already in the text stay. A text that fits comes back
    /// as it is (the same string).
    /// </summary>
    public static string Wrap(string text, float width, float fontSize, IGraphicsDevice device)
    {
        if (text.Length == 0 || width <= 0 || device.MeasureText(text, fontSize).X <= width) return text;
        var result = new StringBuilder(text.Length + 8);
        var line = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            line.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (device.MeasureText(candidate, fontSize).X <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Append(line).Append('\n'); line.Clear(); }
                // A word too long for a line of its own is cut where the line is full.
                foreach (char ch in word)
                {
                    if (line.Length > 0 && !char.IsLowSurrogate(ch) && device.MeasureText(line.ToString() + ch, fontSize).X > width)
                    {
                        result.Append(line).Append('\n');
                        line.Clear();
                    }
                    line.Append(ch);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}

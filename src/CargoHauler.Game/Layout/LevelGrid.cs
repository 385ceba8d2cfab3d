using CargoHauler.Engine;

namespace CargoHauler.Game.Layout;

/// <summary>
/// The level-select grid shared by the layout scripts: seven columns and three rows of square level cells, with a
/// star strip under each of the first 20 cells. Cell n (1 to 21) lies in row (n - 1) div 7 + 1 and column
/// (n - 1) mod 7 + 1; sizes follow the screen width alone. Arithmetic is single precision, as the rules state it.
/// </summary>
public static class LevelGrid
{
    public const int Cells = 21;
    public const int Strips = 20;

    /// <summary>Level cell n of 1 to 21, in pixels from the element's anchor, y up.</summary>
    public static RectF Cell(int n, int w, int h)
    {
        float size = w / 13.0f;
        return new RectF(X(Column(n), w), CellY(Row(n), h), size, size);
    }

    /// <summary>Star strip n of 1 to 20, under level cell n.</summary>
    public static RectF Strip(int n, int w, int h) =>
        new(X(Column(n), w), StripY(Row(n), h), w / 13.0f, w / 35.0f);

    static int Row(int n) => (n - 1) / 7 + 1;
    static int Column(int n) => (n - 1) % 7 + 1;

    static float X(int column, int w) => column switch
    {
        1 => w * 0.5f - w / 1.8f,
        2 => w * 0.5f - w / 2.32f,
        3 => w * 0.5f - w / 3.2f,
        4 => w * 0.5f - w / 5.25f,
        5 => w * 0.5f - w / 14.5f,
        6 => w * 0.5f + w / 20.3f,
        _ => w * 0.5f + w / 5.9f,
    };

    static float CellY(int row, int h) => row switch
    {
        1 => h * 0.5f + h / 1.9f,
        2 => h * 0.5f + h / 3.7f,
        _ => h * 0.5f + h / 60.0f,
    };

    static float StripY(int row, int h) => row switch
    {
        1 => h * 0.5f + h / 2.21f,
        2 => h * 0.5f + h / 5.0f,
        _ => h * 0.5f - h / 16.5f,
    };
}

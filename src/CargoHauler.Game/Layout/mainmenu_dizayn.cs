using CargoHauler.Engine;

namespace CargoHauler.Game.Layout;

/// <summary>
/// Sizes and places the screen texture on its object from the screen size, every frame, by its role: a cell or
/// star strip of the 7 x 3 level grid, or an element of the home menu. Each step sets one value of the rectangle
/// (width, height, x, y, in that order) and the next step sees it. Rectangles are pixels from the texture's
/// anchor, y up.
/// </summary>
public sealed class mainmenu_dizayn : Component, ICheckedSettings
{
    public levelmy tipoBoton;

    ScreenTexture? _element;

    // x of the seven grid columns: half the width plus or minus the width over these.
    static readonly float[] ColumnDivisor = [-1.8f, -2.32f, -3.2f, -5.25f, -14.5f, 20.3f, 5.9f];
    // y of the three rows, from the top: half the height plus the height over these.
    static readonly float[] CellRowDivisor = [1.9f, 3.7f, 60.0f];
    static readonly float[] StripRowDivisor = [2.21f, 5.0f, -16.5f];

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        GetComponent<ScreenTexture>() is null ? ("tipoBoton", "the object has no ScreenTexture to lay out") : null;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_element is null) return;
        int role = (int)tipoBoton;
        if (role >= 0 && role <= (int)levelmy.y20) LayOutGridElement(_element, role);
        else if (role >= (int)levelmy.anasayfaekran && role <= (int)levelmy.policy) LayOutHomeElement(_element, (levelmy)role);
    }

    int W => Game.Screen.Width;
    int H => Game.Screen.Height;

    void LayOutGridElement(ScreenTexture e, int role)
    {
        bool strip = role > (int)levelmy.lsonraki;
        int n = strip ? role - (int)levelmy.lsonraki : role + 1;
        int row = (n - 1) / 7, column = (n - 1) % 7;
        e.pixelInset.Width = W / 13.0f;
        e.pixelInset.Height = strip ? W / 35.0f : W / 13.0f;
        e.pixelInset.X = W * 0.5f + Offset(W, ColumnDivisor[column]);
        e.pixelInset.Y = H * 0.5f + Offset(H, strip ? StripRowDivisor[row] : CellRowDivisor[row]);
    }

    // size / |d|, negated for a negative d: the same single-precision value as subtracting size / |d|.
    static float Offset(int size, float signedDivisor) =>
        signedDivisor < 0 ? -(size / -signedDivisor) : size / signedDivisor;

    void LayOutHomeElement(ScreenTexture e, levelmy role)
    {
        switch (role)
        {
            case levelmy.anasayfaekran:
                e.pixelInset.Width = H + H / 1.8f;
                e.pixelInset.Height = H;
                e.pixelInset.X = W - e.pixelInset.Width;
                e.pixelInset.Y = 0;
                break;
            case levelmy.start or levelmy.free or levelmy.more or levelmy.exit:
                e.pixelInset.Width = H / 2.4f;
                e.pixelInset.Height = H / 8.42f;
                e.pixelInset.X = W / 40.0f;
                e.pixelInset.Y = H / (role switch { levelmy.start => 1.4f, levelmy.free => 1.75f, levelmy.more => 2.32f, _ => 3.5f });
                break;
            case levelmy.policy:
                // Whole numbers throughout.
                e.pixelInset.Width = H / 5;
                e.pixelInset.Height = H / 20;
                e.pixelInset.X = 5;
                e.pixelInset.Y = H - H / 20 - 5;
                break;
        }
    }
}

using CargoHauler.Engine;

namespace CargoHauler.Game.Layout;

#pragma warning disable CS8981 // the game's role and component names are lower case by design

/// <summary>Roles of the level-select screen's elements.</summary>
public enum level
{
    l1, l2, l3, l4, l5, l6, l7, l8, l9, l10, l11, l12, l13, l14, l15, l16, l17, l18, l19, l20,
    /// <summary>The 21st grid cell.</summary>
    lsonraki,
    /// <summary>The wide banner.</summary>
    reklam,
    y1, y2, y3, y4, y5, y6, y7, y8, y9, y10, y11, y12, y13, y14, y15, y16, y17, y18, y19, y20,
}

/// <summary>
/// Lays out one element of a level-select screen by its role, every frame, from the screen size: the grid of level
/// cells and star strips, and the wide banner. Its element is the screen texture on the same object.
/// </summary>
public sealed class f_mainmenu_dizayn : Component
{
    public level tipoBoton;

    ScreenTexture? _element;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_element is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        int role = (int)tipoBoton;
        if (role is >= (int)level.l1 and <= (int)level.lsonraki) _element.pixelInset = LevelGrid.Cell(role + 1, w, h);
        else if (role == (int)level.reklam) _element.pixelInset = new RectF(w / 28.0f, h - h / 1.5f, w / 1.5f, w / 13.0f);
        else if (role is >= (int)level.y1 and <= (int)level.y20) _element.pixelInset = LevelGrid.Strip(role - (int)level.y1 + 1, w, h);
        // Any other value leaves the element as it is.
    }
}

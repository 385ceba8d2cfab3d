/*
 * Checks the pixel rectangles that f_mainmenu_dizayn and BotonesResultado give an element for its
 * role and the screen size. Element builds a scene of one object holding a ScreenTexture and the
 * layout component, starts it and runs one frame; the tests then read the texture's pixelInset.
 * Further tests resize the running host's screen between frames to see when the layout is done
 * again. The caller owns the returned host and must dispose it.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Layout;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The level-select grid and banner, and the level's HUD and result-panel rectangles, on two screens.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Put on the element before the layout component is added. It matches no expected rectangle in
    /// the tables, so finding it after a frame means that the layout left the element alone.
    /// </summary>
    static readonly RectF SceneRect = new(1, 2, 3, 4);

    /// <summary>
    /// The tolerance follows the tables, which round to four decimals: 1280 / 1.5 is written as
    /// 853.3333.
    /// </summary>
    static void AssertRect(float x, float y, float w, float h, RectF actual)
    {
        Assert.Equal(x, actual.X, 1e-4);
        Assert.Equal(y, actual.Y, 1e-4);
        Assert.Equal(w, actual.Width, 1e-4);
        Assert.Equal(h, actual.Height, 1e-4);
    }

    /// <summary>
    /// The texture is added before the layout component, and role sets that component up before any
    /// frame runs. The element variable is filled while the scene is built, so it is set only once
    /// Start has returned.
    /// </summary>
    static (HeadlessHost Host, ScreenTexture Element) Element<T>(int width, int height, Action<T> role) where T : Component, new()
    {
        ScreenTexture? element = null;
        var host = new CodeSceneSource().Add("layout", g =>
        {
            var o = g.Scenes.CreateObject("Element");
            element = o.AddComponent<ScreenTexture>();
            element.pixelInset = SceneRect;
            role(o.AddComponent<T>());
        }).Host(width: width, height: height).Start("layout");
        host.Frame();
        return (host, element!);
    }

    /// <summary>
    /// In the two reklam rows x is the width over 28, y the height over 3, w the width over 1.5 and
    /// h the width over 13. The 1283 by 727 row thus shows that both screen dimensions are used.
    /// </summary>
    [Theory]
    [InlineData(level.reklam, 1280, 720, 45.7143, 240, 853.3333, 98.4615)]
    [InlineData(level.reklam, 1283, 727, 45.8214, 242.3333, 855.3333, 98.6923)]
    [InlineData(level.l1, 1280, 720, -71.1111, 738.9474, 98.4615, 98.4615)]
    [InlineData(level.lsonraki, 1280, 720, 856.9492, 372, 98.4615, 98.4615)]
    [InlineData(level.y1, 1280, 720, -71.1111, 685.7919, 98.4615, 36.5714)]
    [InlineData(level.y15, 1280, 720, -71.1111, 316.3636, 98.4615, 36.5714)]
    [InlineData(level.y20, 1280, 720, 703.0542, 316.3636, 98.4615, 36.5714)]
    public void Level_select_roles(level role, int width, int height, float x, float y, float w, float h)
    {
        var (host, element) = Element<f_mainmenu_dizayn>(width, height, d => d.tipoBoton = role);
        using var _ = host;
        AssertRect(x, y, w, h, element.pixelInset);
    }

    [Fact]
    public void The_level_select_follows_the_screen_size_in_the_next_frame_and_ignores_unknown_roles()
    {
        // The numbers expected after the resize are those of the table's second row, so a resized
        // screen must give the same result as one that started at that size.
        var (host, element) = Element<f_mainmenu_dizayn>(1280, 720, d => d.tipoBoton = level.reklam);
        using var _ = host;
        host.Backend.HeadlessScreen.Width = 1283;
        host.Backend.HeadlessScreen.Height = 727;
        host.Frame();
        AssertRect(45.8214f, 242.3333f, 855.3333f, 98.6923f, element.pixelInset);

        var (other, untouched) = Element<f_mainmenu_dizayn>(1280, 720, d => d.tipoBoton = (level)42);
        using var __ = other;
        Assert.Equal(SceneRect, untouched.pixelInset);
    }

    /// <summary>
    /// The menu row at 1283 by 727 expects 321 and 182, where a quarter of the screen is 320.75 and
    /// 181.75, so an unrounded position fails.
    /// </summary>
    [Theory]
    [InlineData(Boton.menu, 1280, 720, 320, 180, 196.9231, 196.9231)]
    [InlineData(Boton.repetir, 1280, 720, 555, 180, 196.9231, 196.9231)]
    [InlineData(Boton.siguiente, 1280, 720, 782, 180, 196.9231, 196.9231)]
    [InlineData(Boton.kutu, 1280, 720, 274.2857, 144, 752.9412, 480)]
    [InlineData(Boton.yildiz, 1280, 720, 469.3333, 388.8, 365.7143, 116.3636)]
    [InlineData(Boton.gaz, 1280, 720, 1088.9552, 0, 150.5882, 256)]
    [InlineData(Boton.timer, 1280, 720, -37.6471, -51.4286, 128, 106.6667)]
    [InlineData(Boton.pause, 1280, 720, 2, 613.3333, 102.4, 102.4)]
    [InlineData(Boton.menu, 1283, 727, 321, 182, 197.3846, 197.3846)]
    [InlineData(Boton.kutu, 1283, 727, 274.4286, 145.4, 754.7059, 484.6667)]
    public void Level_hud_roles(Boton role, int width, int height, float x, float y, float w, float h)
    {
        var (host, element) = Element<BotonesResultado>(width, height, b => b.tipoBoton = role);
        using var _ = host;
        AssertRect(x, y, w, h, element.pixelInset);
    }

    [Fact]
    public void The_hud_is_laid_out_at_start_and_again_for_a_new_screen_size_and_ignores_unknown_roles()
    {
        // The component has the role cameraa but is compared with the layout of cikis: the two
        // must share a rectangle at this size.
        var (host, element) = Element<BotonesResultado>(1280, 720, b => b.tipoBoton = Boton.cameraa);
        using var _ = host;
        var first = element.pixelInset;
        Assert.Equal(BotonesResultado.Layout(Boton.cikis, 1280, 720), first);
        // Something else moving it lasts until the next size change, which lays it out for the new screen at once.
        element.pixelInset = SceneRect;
        host.Frames(2);
        Assert.Equal(SceneRect, element.pixelInset);
        // Only the width changes and the height stays 720, so a change in one dimension must be
        // enough.
        host.Backend.HeadlessScreen.Width = 1920;
        host.Frame();
        Assert.Equal(BotonesResultado.Layout(Boton.cameraa, 1920, 720), element.pixelInset);

        var (other, untouched) = Element<BotonesResultado>(1280, 720, b => b.tipoBoton = (Boton)14);
        using var __ = other;
        Assert.Equal(SceneRect, untouched.pixelInset);
    }
}

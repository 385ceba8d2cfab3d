/*
 * Checks the rectangles that the layout components write into a ScreenTexture's pixelInset. Each
 * test builds a small scene through MenuFixture, runs frames and then reads the rectangle back,
 * since layout happens during a frame. Role layouts go through LaidOut, while the resize and
 * centring tests keep their host so they can compare successive frames.
 */
using CargoHauler.Engine;
using CargoHauler.Game.Layout;

namespace CargoHauler.Game.Tests.Menus;

public sealed class MenuLayoutTests
{
    static RectF LaidOut(levelmy role, int width = 1280, int height = 720)
    {
        ScreenTexture element = null!;
        using var host = MenuFixture.Host(g =>
        {
            // The odd starting rectangle 1, 2, 3, 4 is a marker: a role that writes nothing leaves
            // it readable in the result.
            element = g.Element("Element", 1, 2, 3, 4);
            element.Object.AddComponent<mainmenu_dizayn>().tipoBoton = role;
        }, width, height);
        host.Frame();
        return element.pixelInset;
    }

    /// <summary>
    /// Expected values are fractions of the screen: start is 720 / 2.4 = 300 wide, and
    /// anasayfaekran ends at the right edge, 160 + 1120 = 1280.
    /// </summary>
    [Theory]
    [InlineData(levelmy.l1, -71.1111f, 738.9474f, 98.4615f, 98.4615f)]
    [InlineData(levelmy.l7, 856.9492f, 738.9474f, 98.4615f, 98.4615f)]
    [InlineData(levelmy.l15, -71.1111f, 372f, 98.4615f, 98.4615f)]
    [InlineData(levelmy.lsonraki, 856.9492f, 372f, 98.4615f, 98.4615f)]
    [InlineData(levelmy.y1, -71.1111f, 685.7919f, 98.4615f, 36.5714f)]
    [InlineData(levelmy.y15, -71.1111f, 316.3636f, 98.4615f, 36.5714f)]
    [InlineData(levelmy.y20, 703.0542f, 316.3636f, 98.4615f, 36.5714f)]
    [InlineData(levelmy.anasayfaekran, 160f, 0f, 1120f, 720f)]
    [InlineData(levelmy.start, 32f, 514.2857f, 300f, 85.5107f)]
    [InlineData(levelmy.exit, 32f, 205.7143f, 300f, 85.5107f)]
    [InlineData(levelmy.policy, 5f, 679f, 144f, 36f)]
    public void Roles_at_1280x720(levelmy role, float x, float y, float width, float height) =>
        MenuFixture.Near(new RectF(x, y, width, height), LaidOut(role), 1e-3f);

    [Fact]
    public void Other_screen_sizes()
    {
        // Whole numbers throughout for the policy link; the texture overhangs a 4:3 screen on the left.
        Assert.Equal(new RectF(5, 686, 145, 36), LaidOut(levelmy.policy, 1283, 727));
        // The width follows the height, 768 * 1120 / 720 = 1194.6667, so keeping the right edge at
        // 1024 puts x at -170.6667.
        MenuFixture.Near(new RectF(-170.6667f, 0, 1194.6667f, 768), LaidOut(levelmy.anasayfaekran, 1024, 768));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(47)]
    public void A_role_outside_the_table_leaves_the_rectangle_alone(int role) =>
        Assert.Equal(new RectF(1, 2, 3, 4), LaidOut((levelmy)role));

    [Fact]
    public void The_layout_follows_a_resized_screen_in_the_next_frame()
    {
        ScreenTexture element = null!;
        using var host = MenuFixture.Host(g =>
        {
            element = g.Element("Element", 0, 0, 0, 0);
            element.Object.AddComponent<mainmenu_dizayn>().tipoBoton = levelmy.start;
        });
        host.Frame();
        host.Backend.HeadlessScreen.Height = 1080;
        host.Frame();
        Assert.Equal(1080 / 2.4f, element.pixelInset.Width, 3);
    }

    [Fact]
    public void Centring_uses_the_width_from_before_the_write_then_settles()
    {
        ScreenTexture banner = null!;
        using var host = MenuFixture.Host(g =>
        {
            banner = g.Element("Banner", 0, 0, 311, 60);
            g.Add<ORTALA>("Centre").texture = banner;
        });
        host.Frame();
        // The first frame centres with the old width, 640 - 311 / 2 = 484.5, and only then stores
        // 310; the second frame gives 640 - 155 = 485.
        Assert.Equal(new RectF(484.5f, 650, 310, 50), banner.pixelInset);
        host.Frame();
        Assert.Equal(new RectF(485, 650, 310, 50), banner.pixelInset);
        host.Backend.HeadlessScreen.Width = 1283;
        host.Backend.HeadlessScreen.Height = 727;
        host.Frame();
        // Half of the odd width counts as 641, not 641.5, hence 641 - 155 = 486; y stays 70 below
        // the height.
        Assert.Equal(new RectF(486, 657, 310, 50), banner.pixelInset);
    }

    [Fact]
    public void Centring_without_a_texture_does_nothing()
    {
        using var host = MenuFixture.Host(g => g.Add<ORTALA>("Centre"));
        host.Frames(3);
        Assert.Empty(host.Log.Lines);
    }
}

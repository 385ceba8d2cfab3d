/*
 * Builds one scene holding the menu, layout and promo components together, then runs it on a
 * screen whose width, height or both are zero. Escape is tapped before three frames run, so input
 * handling is exercised along with layout. Afterwards the label must still sit at its starting
 * position, and the screen textures of the current scene must have finite rectangles.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Layout;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

public sealed class EmptyScreenTests
{
    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    [InlineData(0, 0)]
    public void A_screen_with_no_width_or_height_leaves_no_position_undefined(int width, int height)
    {
        ScreenLabel result = null!;
        using var host = MenuFixture.Host(g =>
        {
            result = g.Add<ScreenLabel>("ResultLabel");
            result.position = new Vector2(0.5f, 0.7f);
            result.Object.AddComponent<yazicozunurluk>();
            result.Object.AddComponent<guitextanimator>();
            g.Add<anasayfa>("Menu");
            g.Add<anasayfaasil>("Title");
            g.Add<yaziyaz>("Name");
            g.Add<yazicozunurlukkose>("Corner");
            var pause = g.Element("Pause", 0, 0, 50, 50);
            pause.Object.AddComponent<pausemenu>().guitexture_pause = pause;
            // One element per enum value, so each role's layout runs against the zero-sized
            // screen.
            foreach (var role in Enum.GetValues<levelmy>())
                g.Element(role.ToString(), 0, 0, 10, 10).Object.AddComponent<mainmenu_dizayn>().tipoBoton = role;
            var banner = g.Element("Banner", 0, 0, 300, 50);
            g.Add<ORTALA>("Centre").texture = banner;
            var promo = g.Add<tanitim>("Promo");
            promo.tanitimTexture = g.Element("Promo picture", 0, 0, 10, 10);
            promo.dokunTexture = g.Element("Promo touch", 0, 0, 10, 10);
        }, width, height);
        host.Input.Tap(Key.Escape);
        host.Frames(3);
        Assert.Equal(new Vector2(0.5f, 0.7f), result.position);
        // Float division by zero gives infinity or NaN instead of throwing, so a bad layout shows
        // only in the stored rectangle; the message names the element concerned.
        foreach (var c in host.Game.Scenes.Current.Components)
            if (c is ScreenTexture t)
                Assert.True(float.IsFinite(t.pixelInset.X) && float.IsFinite(t.pixelInset.Y) && float.IsFinite(t.pixelInset.Width) && float.IsFinite(t.pixelInset.Height),
                    $"{t.Object.Name}: {t.pixelInset}");
    }
}

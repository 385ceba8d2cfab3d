/*
 * Loads the pictures by the names level play uses and checks that they have visible content and
 * enough pixels. One test uses the registry of a configured game, the other fills a fresh one
 * through LevelPictures.Register.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The pictures level play asks for by name exist, and are drawn no smaller than they are shown on a
/// 1920 x 1080 screen.</summary>
public sealed class LevelPicturesTests
{
    [Fact]
    public void Every_named_picture_exists_and_the_empty_star_value_has_none()
    {
        using var host = new CodeSceneSource().Host();
        var pictures = host.Game.Pictures;
        var names = Enumerable.Range(1, 29).Select(n => "BotonLevel" + n)
            .Concat(["BotonLevelCandado", "Stars_0", "Stars_1", "Stars_2", "Stars_3"]);
        foreach (var name in names)
        {
            var p = pictures.Load(name);
            Assert.NotNull(p);
            // Each fourth byte is a pixel's alpha, so this asks for at least one opaque pixel and
            // rejects a blank picture.
            Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        }
        Assert.Null(pictures.Load("Stars_"));
    }

    [Theory]
    [InlineData("BotonLevel29", 13.0, 13.0)]
    [InlineData("Stars_2", 13.0, 35.0)]
    [InlineData(LevelPictures.MenuButton, 6.5, 6.5)]
    [InlineData(LevelPictures.PauseButton, 12.5, 12.5)]
    [InlineData(LevelPictures.ClockPanel, 10.0, 12.0)]
    public void Pictures_are_sharp_at_full_hd(string name, double widthDivisor, double heightDivisor)
    {
        var pictures = new PictureRegistry();
        LevelPictures.Register(pictures);
        var p = pictures.Load(name)!;
        // Both divisors apply to the screen's width, as in the layout: Stars_2 needs at least 1920
        // / 13 = 147 by 1920 / 35 = 54 pixels.
        Assert.True(p.PixelWidth >= (int)(1920 / widthDivisor) && p.PixelHeight >= (int)(1920 / heightDivisor),
            $"{p} is shown at {1920 / widthDivisor:F0} x {1920 / heightDivisor:F0}");
    }
}

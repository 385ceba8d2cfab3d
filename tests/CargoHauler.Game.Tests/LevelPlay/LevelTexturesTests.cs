/*
 * Loads the level-play textures by name, once through a host's registry and once through a bare
 * one filled by LevelTextures.Register. The first test looks for existence and visible content,
 * the second for enough pixels.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The textures level play asks for by name exist, and are drawn no smaller than they are shown on a
/// 1920 x 1080 screen.</summary>
public sealed class LevelTexturesTests
{
    [Fact]
    public void Every_named_texture_exists_and_the_empty_star_value_has_none()
    {
        using var host = new CodeSceneSource().Host();
        var textures = host.Game.Textures;
        var names = Enumerable.Range(1, 29).Select(n => "BotonLevel" + n)
            .Concat(["BotonLevelCandado", "Stars_0", "Stars_1", "Stars_2", "Stars_3"]);
        foreach (var name in names)
        {
            var p = textures.Load(name);
            Assert.NotNull(p);
            // Each fourth byte is a pixel's alpha, so this asks for at least one fully opaque
            // pixel and catches a blank picture.
            Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        }
        Assert.Null(textures.Load("Stars_"));
    }

    [Theory]
    [InlineData("BotonLevel29", 13.0, 13.0)]
    [InlineData("Stars_2", 13.0, 35.0)]
    [InlineData(LevelTextures.MenuButton, 6.5, 6.5)]
    [InlineData(LevelTextures.PauseButton, 12.5, 12.5)]
    [InlineData(LevelTextures.ClockPanel, 10.0, 12.0)]
    public void Textures_are_sharp_at_full_hd(string name, double widthDivisor, double heightDivisor)
    {
        var textures = new TextureRegistry();
        LevelTextures.Register(textures);
        var p = textures.Load(name)!;
        // Both divisors apply to the screen width of 1920, for the height too. The cast drops the
        // fraction: 1920 / 13 is 147.7, so 147 pixels are enough.
        Assert.True(p.PixelWidth >= (int)(1920 / widthDivisor) && p.PixelHeight >= (int)(1920 / heightDivisor),
            $"{p} is shown at {1920 / widthDivisor:F0} x {1920 / heightDivisor:F0}");
    }
}

using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Tests.Driving;

public sealed class DrivingTextureTests
{
    public static TheoryData<string> Names() =>
    [
        DrivingTextures.Wheel, DrivingTextures.Throttle, DrivingTextures.Brake, DrivingTextures.HandbrakeOn,
        DrivingTextures.HandbrakeOff, DrivingTextures.GearUp, DrivingTextures.GearDown, DrivingTextures.Camera,
    ];

    /// <summary>Each control's texture is there for scenes to name, large enough for a 1080-line screen, opaque where
    /// it is drawn and see-through in its corners, so it sits on the 3D image as a shape, not a tile.</summary>
    [Theory, MemberData(nameof(Names))]
    public void The_game_brings_a_large_texture_for_every_control(string name)
    {
        using var host = TestContent.Host();
        var p = host.Game.Textures.Load(name);
        Assert.NotNull(p);
        Assert.True(p.Width >= 256 && p.Height >= 256, $"{name} is only {p.Width}x{p.Height}");
        Assert.Equal(0f, p.GetPixel(0, 0).A);
        Assert.Equal(1f, p.GetPixel(p.Width / 2, p.Height / 2).A);
    }
}

using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game;

/// <summary>Fills a fresh game instance with what this game brings: pictures, shaders, meshes and systems.</summary>
public static class GameSetup
{
    /// <summary>The assemblies whose components scene files may name.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; } =
    [
        typeof(Component).Assembly,
        PhysicsSetup.ComponentAssembly,
        typeof(GameSetup).Assembly,
    ];

    public static void Configure(Engine.Game game)
    {
        PhysicsSetup.Configure(game);
        DemoPictures.Register(game.Pictures);
        Driving.DashBoardPictures.Register(game.Pictures);
        Driving.DrivingPictures.Register(game.Pictures);
        LevelPlay.LevelPictures.Register(game.Pictures);
        Menus.MenuPictures.Register(game.Pictures);
        Driving.VehicleTelemetry.Attach(game);
        Driving.EffectShaders.Register(game.Shaders);
        Look.WorldPictures.Register(game.Pictures);
        Look.WorldMeshes.Register(game.Meshes);
    }
}

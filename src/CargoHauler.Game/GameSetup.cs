using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game;

/// <summary>Fills a fresh game instance with what this game brings: textures, shaders, meshes and systems.</summary>
public static class GameSetup
{
    /// <summary>The assemblies whose components scene files may name.</summary>
    public static IReadOnlyList<System.Reflection.Assembly> ComponentAssemblies { get; } =
    [
        typeof(Component).Assembly,
        PhysicsSetup.ComponentAssembly,
        typeof(GameSetup).Assembly,
    ];

    public static void Configure(Engine.Game game) => Configure(game, texturesRegistered: false);

    /// <param name="game">The game to fill.</param>
    /// <param name="texturesRegistered">The game's registry already holds this game's textures
    /// (<see cref="RegisterTextures"/> ran on it before the game was built).</param>
    public static void Configure(Engine.Game game, bool texturesRegistered)
    {
        PhysicsSetup.Configure(game);
        if (!texturesRegistered) RegisterTextures(game.Textures);
        Look.VehicleMeshes.Register(game.Meshes);
        Look.WorldMeshes.Register(game.Meshes);
        Driving.VehicleTelemetry.Attach(game);
        // Before the aids: the fingerprint of a level's layout is taken as the scene file built it.
        Replays.ReplaySetup.Attach(game);
        Look.EffectShaders.Register(game.Shaders);
        // Before the sounds: the settings panel it gives the pause menu is to come before the button clicks.
        Menus.SettingsSetup.Attach(game);
        Sound.SoundSetup.Attach(game);
        Aids.AidsSetup.Attach(game);
        Replays.GhostSetup.Attach(game);
    }

    /// <summary>Every texture the game draws, made on first use (the menus' first, so a warm-up makes them first).</summary>
    public static void RegisterTextures(TextureRegistry textures)
    {
        Menus.MenuTextures.Register(textures);
        Demo.DemoTextures.Register(textures);
        Driving.DashBoardTextures.Register(textures);
        Driving.DrivingTextures.Register(textures);
        LevelPlay.LevelTextures.Register(textures);
        Look.VehicleTextures.Register(textures);
        Aids.AidTextures.Register(textures);
        Look.WorldTextures.Register(textures);
    }
}

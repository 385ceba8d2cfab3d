using System.Reflection;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>The package's entry point: surface materials for scene files and the physics world.</summary>
public static class PhysicsSetup
{
    /// <summary>Scene files may name the package's components (add it to the scene loader's assemblies).</summary>
    public static Assembly ComponentAssembly => typeof(PhysicsSetup).Assembly;

    public static IReadOnlyList<string> SurfaceNames { get; } = ["track", "grass", "sand", "offroad"];

    /// <summary>Registers the surface materials ("track", "grass", "sand", "offroad") and adds the physics world.
    /// Calling it twice returns the world already there.</summary>
    public static PhysicsWorld Configure(Game game)
    {
        if (PhysicsWorld.Of(game) is { } existing) return existing;
        foreach (var name in SurfaceNames)
            if (game.Assets.Find<SurfaceMaterial>(name) is null)
                game.Assets.Register(name, new SurfaceMaterial { name = name, friction = name == "track" ? 0.9f : 0.6f });
        var world = new PhysicsWorld(game);
        game.AddSystem(world);
        return world;
    }

    /// <summary>A registered surface material by name, or null.</summary>
    public static SurfaceMaterial? Surface(Game game, string name) => game.Assets.Find<SurfaceMaterial>(name);
}

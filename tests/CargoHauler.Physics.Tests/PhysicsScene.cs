using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Physics.Tests;

/// <summary>A headless game with the physics package and one code-built scene, stepped with a fixed frame time.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(Action<Game> build, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(new CodeSceneSource().Add("test", build), configure: g => PhysicsSetup.Configure(g)) { FrameTime = frameTime };
        Host.Start("test");
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public PhysicsWorld World => PhysicsWorld.Of(Game)!;

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs frames until the condition holds or the time is up; returns the seconds it took, or +inf.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        float t = 0;
        while (t < maxSeconds)
        {
            if (done()) return t;
            Host.Frame();
            t += Host.FrameTime;
        }
        return done() ? t : float.PositiveInfinity;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Building blocks of test scenes.</summary>
internal static class Build
{
    /// <summary>The level's surfaces, wired to the registered materials.</summary>
    public static PhysicMaterials Surfaces(Game g)
    {
        var pm = g.Scenes.CreateObject("Surfaces").AddComponent<PhysicMaterials>();
        pm.track = PhysicsSetup.Surface(g, "track");
        pm.grass = PhysicsSetup.Surface(g, "grass");
        pm.sand = PhysicsSetup.Surface(g, "sand");
        pm.offRoad = PhysicsSetup.Surface(g, "offroad");
        return pm;
    }

    public static TruckParts Truck(Game g, Vector3 position, float heading = 0f, PhysicMaterials? surfaces = null) =>
        VehicleFactory.CreateTruck<ScriptedCarController>(g, position, heading, surfaces);

    public static ScriptedCarController Driver(this TruckParts truck) => (ScriptedCarController)truck.Controller;
}

/// <summary>Records the contact reports one object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(string Name, string Tag, long Frame, float Speed)> Begins = new();
    public readonly List<(string Name, string Tag, long Frame)> Stays = new();

    protected override void OnCollisionBegin(in Contact contact) => Begins.Add((contact.OtherName, contact.OtherTag, Game.Time.FrameCount, contact.RelativeSpeed));
    protected override void OnTriggerStay(in Contact contact) => Stays.Add((contact.OtherName, contact.OtherTag, Game.Time.FrameCount));
}

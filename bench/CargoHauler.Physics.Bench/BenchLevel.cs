using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Physics.Bench;

/// <summary>A level the size the game uses: ground, 200 static boxes, 10 trigger zones, and the truck with its trailer
/// driving a circle through the zones at walking-to-town speed.</summary>
internal sealed class BenchLevel : IDisposable
{
    public BenchLevel(bool trailer = true)
    {
        var scenes = new CodeSceneSource().Add("bench", g =>
        {
            ColliderFactory.Ground(g, new Vector2(400, 400));
            int placed = 0;
            for (int x = -10; x <= 10 && placed < 200; x++)
                for (int z = -10; z <= 10 && placed < 200; z++)
                {
                    if (Math.Abs(x) < 4 && Math.Abs(z) < 4) continue; // the driving circle stays clear
                    ColliderFactory.Box(g, "duvar", new Vector3(x * 8f, 1f, z * 8f), new Vector3(2f, 2f, 0.4f), yawDegrees: (x * 7 + z * 13) % 90);
                    placed++;
                }
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.Tau / 10;
                // On the circle the combination drives (centre about (14, 1.5), radius 14).
                ColliderFactory.Trigger(g, "gec" + i, new Vector3(14f + MathF.Cos(a) * 14f, 1.5f, 1.5f + MathF.Sin(a) * 14f), new Vector3(4, 3, 4), tag: "gec");
            }
            Truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero);
            if (trailer) VehicleFactory.CreateTrailerOn(g, Truck);
        });
        Host = new HeadlessHost(scenes, configure: g => PhysicsSetup.Configure(g));
        Host.Graphics.RecordDraws = false;
        Host.Start("bench");
        World = PhysicsWorld.Of(Host.Game)!;
        Driver = (ScriptedCarController)Truck!.Controller;
        Driver.steer = 0.45f;
        Host.Frames(60);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public TruckParts? Truck { get; private set; }
    public ScriptedCarController Driver { get; }

    /// <summary>One physics step at the default step length, keeping about 15 km/h.</summary>
    public void Step()
    {
        Driver.throttle = Truck!.Drivetrain.VehicleSpeed < 4f ? 0.5f : 0f;
        Driver.PollInput(); // what the controller's frame step does
        World.Step(Host.Game.Time.PhysicsStep);
    }

    public void Dispose() => Host.Dispose();
}

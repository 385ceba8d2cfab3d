using System.Numerics;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Tests.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>A flat yard with the code-built truck driven by script (and, on request, a coupled trailer and walls), in a
/// game with the game's own setup, so the aids join it as they join every scene.</summary>
internal sealed class AidsYard : IDisposable
{
    public AidsYard(bool trailer = false, Action<Engine.Game, AidsYard>? more = null, float heading = 0f)
    {
        var scenes = new CodeSceneSource().Add("yard", g =>
        {
            ColliderFactory.Ground(g, new Vector2(400, 400));
            Truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero, heading);
            if (trailer) Trailer = VehicleFactory.CreateTrailerOn(g, Truck);
            more?.Invoke(g, this);
        });
        Host = scenes.Host();
        Host.Start("yard");
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Engine.Game Game => Host.Game;
    public TruckParts Truck { get; private set; } = null!;
    public TrailerParts? Trailer { get; private set; }
    public ScriptedCarController Car => (ScriptedCarController)Truck.Controller;
    public Drivetrain Drive => Truck.Drivetrain;

    public T Aid<T>() where T : class => Truck.Root.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on the truck");

    /// <summary>Holds the truck on its handbrake in a gear (reverse is index 0), wheel turned as given. The pedals
    /// stay up: at a standstill the automatic gearbox would take either for a change of direction.</summary>
    public void Hold(int gear, float steer = 0f)
    {
        var c = Car;
        c.requestGear = true; c.gear = gear;
        c.throttle = 0f; c.brake = 0f; c.handbrake = 1f; c.steer = steer;
    }

    /// <summary>Creeps in a gear at about <paramref name="speed"/> m/s (positive forward), the wheel as given: a
    /// touch of throttle while slower, the brake while faster.</summary>
    public void Creep(int gear, float speed, float steer)
    {
        var c = Car;
        c.requestGear = true; c.gear = gear; c.steer = steer; c.handbrake = 0f;
        float v = MathF.Abs(Drive.VehicleSpeed), want = MathF.Abs(speed);
        float pedal = v < want ? 0.35f : 0f, brake = v > want * 1.3f ? 0.3f : 0f;
        // With the automatic reverse the pedals swap in reverse: the brake pedal drives.
        if (gear < Drive.NeutralGear && Drive.automaticReverse) (pedal, brake) = (brake, pedal);
        c.throttle = pedal;
        c.brake = brake;
    }

    /// <summary>Frames until the condition holds, at most the time given; false if it never did.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, Action? eachFrame = null)
    {
        for (float t = 0f; t < maxSeconds; t += Host.FrameTime)
        {
            if (done()) return true;
            eachFrame?.Invoke();
            Host.Frame();
        }
        return done();
    }

    public void Dispose() => Host.Dispose();
}

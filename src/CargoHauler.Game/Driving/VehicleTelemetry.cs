using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Publishes the player's vehicle to the game's telemetry every frame: pose, speed, gear, engine speed, the inputs
/// that act on it, the driving-aid lights and the trailer. <see cref="Attach"/> gives every scene that holds a car
/// controller one of these; its keys are gone again when the scene ends.
/// </summary>
public sealed class VehicleTelemetry : Component
{
    // One set of names for everything the game publishes about its vehicle.
    public const string X = "truck.x", Y = "truck.y", Z = "truck.z";
    /// <summary>Yaw in degrees, -180..180: 0 facing the world's -Z, positive turned to the left (seen from above, anticlockwise).</summary>
    public const string Heading = "truck.heading";
    public const string SpeedKmh = "truck.speedKmh";
    public const string Gear = "truck.gear", NeutralGear = "truck.neutralGear", Rpm = "truck.rpm";
    /// <summary>Throttle, brake and handbrake that act, 0..1; the clutch's engagement, 0 open ... 1 closed; steering -1 (left) ... 1 (right).</summary>
    public const string Throttle = "truck.throttle", Brake = "truck.brake", Clutch = "truck.clutch", Steering = "truck.steering",
        Handbrake = "truck.handbrake";
    /// <summary>1 while traction control, anti-lock brakes or stability control acts, else 0.</summary>
    public const string TractionLight = "truck.tcs", AntiLockLight = "truck.abs", StabilityLight = "truck.esp";
    /// <summary>1 while a trailer is coupled, else 0; the trailer's position and the hitch angle (degrees, positive with
    /// the trailer pointing to the truck's left) are null while none is.</summary>
    public const string TrailerCoupled = "truck.trailerCoupled", HitchAngle = "truck.hitchAngle";
    public const string TrailerX = "trailer.x", TrailerY = "trailer.y", TrailerZ = "trailer.z";

    static readonly string[] Keys =
    [
        X, Y, Z, Heading, SpeedKmh, Gear, NeutralGear, Rpm, Throttle, Brake, Clutch, Steering, Handbrake,
        TractionLight, AntiLockLight, StabilityLight, TrailerCoupled, TrailerX, TrailerY, TrailerZ, HitchAngle,
    ];

    /// <summary>The controller published; the first one of the scene when not set.</summary>
    public CarController? controller;
    TrailerHitch? _hitch;

    /// <summary>Adds a publisher to every scene that holds a car controller, when it is loaded.</summary>
    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        CarController? car = null;
        foreach (var c in scene.Components)
        {
            if (c is VehicleTelemetry) return;
            car ??= c as CarController;
        }
        if (car != null) car.Object.AddComponent<VehicleTelemetry>().controller = car;
    };

    protected override void OnFrame()
    {
        var car = controller;
        if (car is null || car.Object.Destroyed) { Clear(); return; }
        var t = Game.Telemetry;
        var body = car.Transform;
        var p = body.Position;
        t.Set(X, p.X); t.Set(Y, p.Y); t.Set(Z, p.Z);
        t.Set(Heading, Yaw(body.Forward));
        t.Set(SpeedKmh, car.Speed * 3.6);
        var drive = car.drivetrain;
        t.Set(Gear, drive?.Gear ?? double.NaN);
        t.Set(NeutralGear, drive?.NeutralGear ?? double.NaN);
        t.Set(Rpm, drive?.EngineRpm ?? double.NaN);
        t.Set(Clutch, drive?.Clutch.Position ?? double.NaN);
        t.Set(Throttle, car.AppliedThrottle);
        t.Set(Brake, car.AppliedBrake);
        t.Set(Steering, car.Steering);
        t.Set(Handbrake, car.AppliedHandbrake);
        t.Set(TractionLight, car.TractionControlActive ? 1 : 0);
        t.Set(AntiLockLight, car.AntiLockActive ? 1 : 0);
        t.Set(StabilityLight, car.StabilityControlActive ? 1 : 0);

        if (_hitch is null || _hitch.Object != car.Object) _hitch = car.GetComponent<TrailerHitch>();
        var trailer = _hitch?.CoupledTrailer;
        t.Set(TrailerCoupled, trailer != null ? 1 : 0);
        var tp = trailer?.Transform.Position ?? new Vector3(float.NaN);
        t.Set(TrailerX, tp.X); t.Set(TrailerY, tp.Y); t.Set(TrailerZ, tp.Z);
        t.Set(HitchAngle, trailer?.ArticulationAngle ?? double.NaN);
    }

    protected override void OnDestroyed() => Clear();

    void Clear()
    {
        foreach (var key in Keys) Game.Telemetry.Remove(key);
    }

    /// <summary>Heading of a forward direction about the world's up axis, degrees, anticlockwise seen from above.</summary>
    public static double Yaw(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
}

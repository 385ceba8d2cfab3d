/*
 * Drives scripted trucks through short manoeuvres and writes what the simulation did as text
 * lines. Print runs the tests in sequence, and each test builds its own Drive, a fresh headless
 * world, so no speed, pose or control input carries over from one figure to the next. A test sets
 * the driver's inputs, advances frames through the host, then reads the truck's transform and
 * drivetrain. SteadyTurn and the roll helpers work on a Drive that Print has created and still
 * owns.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Physics.Bench;

/// <summary>
/// The handling figures the vehicles are tuned to, measured headless at a fixed frame time and printed one per line:
/// acceleration, top speed, braking and the pitch it brings, body roll in a steady turn, the turning circle,
/// standing still parked (alone and coupled, flat and on a slope) and full throttle on each surface.
/// Run with <c>dotnet run -c Release --project bench/CargoHauler.Physics.Bench -- --figures</c>.
/// </summary>
internal static class HandlingFigures
{
    /// <summary>
    /// One test world: a surface or slope, a truck and optionally its trailer, already settled when
    /// the constructor returns. The owner must dispose it, which disposes the host.
    /// </summary>
    sealed class Drive : IDisposable
    {
        public Drive(bool trailer, string surface = "track", float grade = 0f)
        {
            // Filled in by the scene callback, so they can be read only after Host.Start has built
            // the scene.
            TruckParts? truck = null; TrailerParts? trailerParts = null;
            var scenes = new CodeSceneSource().Add("figures", g =>
            {
                var pm = g.Scenes.CreateObject("Surfaces").AddComponent<PhysicMaterials>();
                pm.track = PhysicsSetup.Surface(g, "track"); pm.grass = PhysicsSetup.Surface(g, "grass");
                pm.sand = PhysicsSetup.Surface(g, "sand"); pm.offRoad = PhysicsSetup.Surface(g, "offroad");
                // The flat ground is centred at z = -1200 because the truck drives towards -Z and
                // needs its long runs to stay on it.
                if (grade == 0f)
                    ColliderFactory.Ground(g, new Vector2(3000, 3000), 0f, PhysicsSetup.Surface(g, surface), centre: new Vector3(0, 0, -1200));
                else
                    ColliderFactory.Slope(g, "Hill", Vector3.Zero, new Vector2(60, 120), grade, PhysicsSetup.Surface(g, surface));
                truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, new Vector3(0, grade == 0f ? 0f : 0.05f, 0), 0f, pm);
                // Pitches the truck to match the slope before any trailer is created on it; a
                // grade of 0.1 gives atan(0.1), about 5.7 degrees, and 0 leaves it level.
                truck.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(grade));
                if (trailer) trailerParts = VehicleFactory.CreateTrailerOn(g, truck, pm);
            });
            Host = new HeadlessHost(scenes, configure: g => PhysicsSetup.Configure(g));
            Host.Graphics.RecordDraws = false;
            Host.Start("figures");
            Truck = truck!;
            Trailer = trailerParts;
            Driver = (ScriptedCarController)Truck.Controller;
            // One second with no driver input set here, so that the spawn drop is over before a
            // test starts measuring.
            Host.RunFor(1f);
        }

        public HeadlessHost Host { get; }
        public TruckParts Truck { get; }
        public TrailerParts? Trailer { get; }
        public ScriptedCarController Driver { get; }
        public Drivetrain Drivetrain => Truck.Drivetrain;
        public Transform Body => Truck.Root.Transform;
        public float Speed => Drivetrain.VehicleSpeed;

        /// <summary>Frames until the condition holds; the seconds it took, or +inf after <paramref name="maxSeconds"/>.</summary>
        public float Until(Func<bool> done, float maxSeconds)
        {
            // The condition is tested before each frame, so one that already holds returns 0, and
            // the result is a whole number of frame times. The condition runs once per frame,
            // which lets callers sample values inside it.
            for (float t = 0; t < maxSeconds; t += Host.FrameTime)
            {
                if (done()) return t;
                Host.Frame();
            }
            return float.PositiveInfinity;
        }

        public void Dispose() => Host.Dispose();
    }

    public static void Print(TextWriter output)
    {
        foreach (bool trailer in new[] { false, true })
        {
            string who = trailer ? "with trailer" : "alone";
            using (var d = new Drive(trailer))
            {
                d.Driver.throttle = 1;
                float to50 = d.Until(() => d.Speed >= 50 / 3.6f, 60);
                // Top speed is the speed left after another 60 seconds at full throttle, not the
                // highest value seen.
                d.Host.RunFor(60);
                output.WriteLine($"{who}: 0-50 km/h {to50:F1} s, top speed {d.Speed * 3.6f:F1} km/h");
            }
            using (var d = new Drive(trailer))
            {
                d.Driver.throttle = 1;
                d.Until(() => d.Speed >= 60 / 3.6f, 60);
                d.Driver.throttle = 0; d.Driver.brake = 1;
                var start = d.Body.Position;
                float level = d.Body.Forward.Y, dip = 0;
                // The condition also records the lowest forward Y relative to the value when
                // braking began. Since dip starts at 0 it can't go positive; a dip of -0.05 prints
                // as about 2.9 degrees nose down.
                d.Until(() => { dip = MathF.Min(dip, d.Body.Forward.Y - level); return d.Speed < 0.05f; }, 20);
                output.WriteLine($"{who}: 60-0 km/h with anti-lock brakes {Vector3.Distance(start, d.Body.Position):F1} m, nose down {-MathF.Asin(dip) * MathUtil.Rad2Deg:F1} deg");
            }
            using (var d = new Drive(trailer))
            {
                var (lateral, roll) = SteadyTurn(d, 40 / 3.6f, 0.35f);
                // The trailer's roll is a single reading at the end of the turn, while the truck's
                // is an average, so TrailerRoll must come after SteadyTurn.
                output.WriteLine($"{who}: steady turn at {lateral:F2} g, body roll {roll:F1} deg" +
                    (trailer ? $" (trailer {TrailerRoll(d):F1} deg)" : ""));
            }
            foreach (var (grade, handbrake) in new[] { (0f, 0f), (0f, 1f), (0.1f, 1f) })
            {
                using var d = new Drive(trailer, grade: grade);
                d.Driver.handbrake = handbrake;
                // Any movement while the handbrake setting takes effect is left out; only the
                // drift over the next 60 seconds counts, as straight-line distance.
                d.Host.RunFor(3);
                var start = d.Body.Position;
                d.Host.RunFor(60);
                output.WriteLine($"{who}: parked on {(grade == 0 ? "flat track" : $"a {grade:P0} slope")}, handbrake {(handbrake > 0 ? "on" : "off")}: " +
                    $"moved {Vector3.Distance(start, d.Body.Position) * 1000:F3} mm in 60 s");
            }
        }
        using (var d = new Drive(false))
        {
            d.Driver.steer = 1;
            var path = new List<Vector3>();
            for (int frame = 0; frame < 60 * 40; frame++)
            {
                // Light throttle below 1.3 m/s and none above keeps the truck near 4.7 km/h, slow
                // enough for comparison with a purely geometric model.
                d.Driver.throttle = d.Speed < 1.3f ? 0.2f : 0f;
                d.Host.Frame();
                // Skips the first 12 seconds, counted at 60 frames each, so the run-up stays out
                // of the circle. The bicycle model's wheelbase / tan(angle) is a rear-axle radius,
                // so the tracked point lies half a wheelbase behind the body's origin.
                if (frame > 60 * 12) path.Add(d.Body.TransformPoint(new Vector3(0, 0, VehicleFactory.Wheelbase / 2)));
            }
            // The mean of the points serves as the centre, and the mean horizontal distance to it
            // as the radius.
            var centre = path.Aggregate(Vector3.Zero, (a, b) => a + b) / path.Count;
            float radius = path.Average(p => new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
            float bicycle = VehicleFactory.Wheelbase / MathF.Tan(VehicleFactory.MaxSteeringAngle * MathUtil.Deg2Rad);
            output.WriteLine($"alone: turning circle at walking pace {radius:F2} m, bicycle model {bicycle:F2} m ({(radius / bicycle - 1) * 100:F1} % off)");
        }
        foreach (var surface in new[] { "track", "grass", "sand" })
        {
            using var d = new Drive(false, surface);
            d.Driver.throttle = 1;
            d.Host.RunFor(15);
            // The truck starts at z = 0 and heads towards -Z, so the negated Z is the distance
            // covered.
            output.WriteLine($"alone: 15 s full throttle on {surface} {-d.Body.Position.Z:F0} m");
        }
    }

    /// <summary>Holds the speed with the steering fixed; the lateral acceleration (g) and body roll (degrees, leaning
    /// out) over the last three of eight seconds.</summary>
    static (float Lateral, float Roll) SteadyTurn(Drive d, float speed, float steer)
    {
        d.Driver.throttle = 1;
        d.Until(() => d.Speed >= speed, 30);
        d.Driver.steer = steer;
        float lateral = 0, roll = 0; int samples = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            // Proportional speed control: 0.3 at the target speed, full throttle from 0.35 m/s
            // below it and none from 0.15 m/s above.
            d.Driver.throttle = Math.Clamp((speed - d.Speed) * 2f + 0.3f, 0f, 1f);
            d.Host.Frame();
            if (frame < 60 * 5) continue;
            // Speed times yaw rate about the body's own up axis is the centripetal acceleration:
            // 10 m/s at 0.5 rad/s gives 5 m/s², about 0.51 g.
            lateral += d.Speed * Vector3.Dot(d.Truck.Body.AngularVelocity, d.Body.Up) / 9.81f;
            roll += Roll(d.Body);
            samples++;
        }
        // The sign is dropped only after averaging, so sway to either side cancels out and the
        // turn's direction doesn't matter.
        return (MathF.Abs(lateral / samples), MathF.Abs(roll / samples));
    }

    static float TrailerRoll(Drive d) => d.Trailer is null ? 0f : MathF.Abs(Roll(d.Trailer.Root.Transform));

    /// <summary>
    /// Measures up against the right axis flattened to the horizontal, so pitch alone gives 0 and a
    /// 5 degree lean gives 5. The clamp stops rounding just past 1 from making Asin return NaN.
    /// </summary>
    static float Roll(Transform t) => MathF.Asin(Math.Clamp(Vector3.Dot(t.Up, Vector3.Normalize(t.Right with { Y = 0 })), -1, 1)) * MathUtil.Rad2Deg;
}

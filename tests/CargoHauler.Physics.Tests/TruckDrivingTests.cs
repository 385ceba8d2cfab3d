/*
 * Drives a tractor unit, in some cases with a trailer, through simulated manoeuvres and checks
 * speeds, distances, gears and angles against bands. Each test builds a scene of its own, lets the
 * truck settle where it needs to, sets pedals and steering on the driver component, then steps
 * time with Run, RunUntil or single frames. Inputs stay as set until changed, so the order of
 * assignments and runs is the manoeuvre itself. Speeds are in m/s inside the simulation, hence the
 * 3.6 factors, and the truck heads towards negative Z. Several RunUntil predicates also record
 * peaks, and those that return false run for their full time.
 */
using System.Numerics;
using CargoHauler.Engine;
using Xunit.Abstractions;

namespace CargoHauler.Physics.Tests;

/// <summary>The tractor unit on flat track: acceleration, top speed, braking, reversing, turning and standing still.</summary>
public class TruckDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it. The truck is created inside the
    /// scene's build callback, so it is carried out through a captured variable.
    /// </summary>
    static (PhysicsScene Scene, TruckParts Truck) FlatTrack(string surface = "track")
    {
        TruckParts? truck = null;
        var scene = new PhysicsScene(g =>
        {
            var pm = Build.Surfaces(g);
            // The strip's centre is shifted to Z -900 because the truck starts at the origin and
            // drives towards negative Z, which leaves most of the length ahead of it.
            ColliderFactory.Ground(g, new Vector2(400, 2400), 0f, PhysicsSetup.Surface(g, surface), centre: new Vector3(0, 0, -900));
            truck = Build.Truck(g, Vector3.Zero, 0f, pm);
        });
        scene.Run(1f); // settle on the springs
        return (scene, truck!);
    }

    [Fact]
    public void Accelerates_to_50_in_8_to_12_seconds_and_tops_out_near_90()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        truck.Driver().throttle = 1;
        float to50 = scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= 50 / 3.6f, 20);
        Assert.InRange(to50, 8f, 12f);
        // Another 40 s at full throttle lets the speed level out, so the next check sees top speed
        // and not a moment of the climb.
        scene.Run(40);
        Assert.InRange(truck.Drivetrain.VehicleSpeed * 3.6f, 85f, 95f);
        Assert.Equal(truck.Drivetrain.LastGear, truck.Drivetrain.Gear);
        Assert.True(truck.Drivetrain.Clutch.Locked);
    }

    [Fact]
    public void Anti_lock_brakes_stop_from_60_in_about_20_metres_and_shorter_than_locked_wheels()
    {
        (float Metres, bool AbsSeen, bool Locked) Stop(bool antiLock)
        {
            // Every call builds a new scene, so the two stops start from the same state and differ
            // only in the anti-lock setting.
            var (scene, truck) = FlatTrack();
            using var _ = scene;
            var driver = truck.Driver();
            driver.antiLockBrakes = antiLock;
            driver.throttle = 1;
            scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= 60 / 3.6f, 30);
            driver.throttle = 0; driver.brake = 1;
            var start = truck.Root.Transform.Position;
            bool absSeen = false, locked = false;
            scene.RunUntil(() =>
            {
                // The predicate doubles as a recorder: the flags are latched with |= while the
                // truck slows, since neither state need still hold at the end.
                absSeen |= driver.AntiLockActive;
                // A slip ratio near -1 means a wheel that hardly turns while the truck moves on.
                // Below 3 m/s it isn't counted, so wheels stopping at the very end don't pass for
                // locked ones.
                if (truck.Drivetrain.VehicleSpeed > 3f) locked |= truck.Wheels.Any(w => w.SlipRatio < -0.9f);
                return truck.Drivetrain.VehicleSpeed < 0.05f;
            }, 10);
            return (Vector3.Distance(start, truck.Root.Transform.Position), absSeen, locked);
        }
        var abs = Stop(true);
        var plain = Stop(false);
        // From 60 km/h (16.7 m/s), v²/2d gives a mean deceleration of about 9.9 m/s² for 14 m and
        // 6.6 m/s² for 21 m.
        Assert.InRange(abs.Metres, 14f, 21f);
        Assert.True(abs.AbsSeen && !abs.Locked);
        Assert.True(plain.Locked && !plain.AbsSeen);
        Assert.True(plain.Metres > abs.Metres * 1.03f, $"locked {plain.Metres} m, anti-lock {abs.Metres} m");
    }

    [Fact]
    public void Braking_at_a_standstill_selects_reverse_and_the_throttle_brings_first_gear_back()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        var driver = truck.Driver();
        var dt = truck.Drivetrain;
        driver.brake = 1;
        scene.Run(4);
        // Gears are indexed with reverse below neutral and first at neutral + 1, so comparing with
        // NeutralGear tells the direction.
        Assert.True(dt.Gear < dt.NeutralGear);
        Assert.InRange(dt.VehicleSpeed, -4f, -1f);
        // In reverse the brake pedal drives and the throttle brakes.
        Assert.True(driver.AppliedThrottle > 0 && driver.AppliedBrake == 0);
        driver.brake = 0; driver.throttle = 1;
        scene.Run(0.5f);
        Assert.Equal(1f, driver.AppliedBrake);
        scene.RunUntil(() => dt.Gear > dt.NeutralGear, 5);
        Assert.Equal(dt.NeutralGear + 1, dt.Gear);
        scene.Run(2);
        Assert.True(dt.VehicleSpeed > 1f);
    }

    public enum Coast { InGear, Neutral, ClutchDown }

    /// <summary>Runs up to <paramref name="kmh"/> on full throttle, lets it go (and, as asked, selects neutral or
    /// holds the clutch pedal down) and returns the mean deceleration over the next 3.5 s, m/s².</summary>
    static float CoastDown(float kmh, Coast how, bool trailer = false)
    {
        TruckParts? built = null;
        using var scene = new PhysicsScene(g =>
        {
            var pm = Build.Surfaces(g);
            ColliderFactory.Ground(g, new Vector2(400, 2400), 0f, PhysicsSetup.Surface(g, "track"), centre: new Vector3(0, 0, -900));
            built = Build.Truck(g, Vector3.Zero, 0f, pm);
            if (trailer) VehicleFactory.CreateTrailerOn(g, built, pm);
        });
        scene.Run(1f);
        var truck = built!;
        var driver = truck.Driver();
        driver.throttle = 1;
        // Waiting out any gear change matters: a coast begun in mid-shift would have no steady
        // engine drag to measure.
        scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= kmh / 3.6f && !truck.Drivetrain.IsChangingGear, 60);
        driver.throttle = 0;
        if (how == Coast.Neutral) { driver.requestGear = true; driver.gear = truck.Drivetrain.NeutralGear; }
        if (how == Coast.ClutchDown) driver.clutch = 1;
        // Read after the inputs are set but before time moves on, so the whole 3.5 s belongs to
        // the coast.
        float from = truck.Drivetrain.VehicleSpeed;
        scene.Run(3.5f);
        // Starting at 31 km/h (8.6 m/s), a drop to 6.1 m/s gives 2.5 / 3.5, about 0.71 m/s².
        return (from - truck.Drivetrain.VehicleSpeed) / 3.5f;
    }

    /// <summary>
    /// In gear the engine drags on the truck; the trailer adds mass, so its band lies lower. In
    /// neutral or with the clutch down only the air and the tyres are left, hence at most 0.15
    /// m/s².
    /// </summary>
    [Theory]
    [InlineData(31f, Coast.InGear, false, 0.5f, 1f)]
    [InlineData(31f, Coast.InGear, true, 0.4f, 0.8f)]
    [InlineData(31f, Coast.Neutral, false, 0f, 0.15f)]
    [InlineData(31f, Coast.ClutchDown, false, 0f, 0.15f)]
    public void The_engine_brakes_a_truck_in_gear_with_the_pedal_up(float kmh, Coast how, bool trailer, float least, float most)
    {
        float slowing = CoastDown(kmh, how, trailer);
        output.WriteLine($"{kmh} km/h, {how}{(trailer ? ", with the trailer" : "")}: {slowing:F2} m/s²");
        Assert.InRange(slowing, least, most);
    }

    [Fact]
    public void The_engine_brakes_less_in_top_gear()
    {
        // What the engine adds to the air and the tyres, low in the gearbox and at the top.
        float low = CoastDown(31f, Coast.InGear) - CoastDown(31f, Coast.Neutral);
        // Subtracting the neutral coast at the same speed cancels air and tyre drag, which grow
        // with speed and would otherwise hide the difference between the gears.
        float top = CoastDown(80f, Coast.InGear) - CoastDown(80f, Coast.Neutral);
        output.WriteLine($"engine braking at 31 km/h {low:F2} m/s², at 80 km/h in top gear {top:F2} m/s²");
        // The upper bound follows the first measurement: if low is 0.6 m/s², top must lie between
        // 0.15 and 0.48.
        Assert.InRange(top, 0.15f, 0.8f * low);
    }

    [Fact]
    public void A_rig_reversing_at_walking_pace_stops_within_a_few_metres_when_the_pedal_is_let_up()
    {
        TruckParts? built = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 200));
            built = Build.Truck(g, Vector3.Zero);
            VehicleFactory.CreateTrailerOn(g, built);
        });
        scene.Run(1);
        var truck = built!;
        // Checked first, because without a coupled trailer the rest would measure the tractor
        // alone.
        Assert.True(truck.Hitch.IsCoupled);
        var driver = truck.Driver();
        driver.brake = 1; // the automatic's reverse
        scene.RunUntil(() => truck.Drivetrain.VehicleSpeed <= -4 / 3.6f, 20);
        driver.brake = 0;
        var from = truck.Root.Transform.Position;
        float stopped = scene.RunUntil(() => MathF.Abs(truck.Drivetrain.VehicleSpeed) < 0.01f, 15);
        float rolled = Vector3.Distance(from, truck.Root.Transform.Position);
        output.WriteLine($"stopped after {stopped:F1} s and {rolled:F2} m");
        // The time limit caps the printed time at 15 s. Both time and distance must hold, so a
        // slow endless creep fails as well as a long roll.
        Assert.True(stopped < 10f && rolled < 4f, $"rolled {rolled:F2} m in {MathF.Min(stopped, 15):F1} s");
    }

    [Fact]
    public void A_full_lock_turn_with_the_throttle_held_shifts_down_into_the_band_and_never_up()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        var driver = truck.Driver();
        var dt = truck.Drivetrain;
        driver.throttle = 1;
        scene.RunUntil(() => dt.VehicleSpeed >= 31 / 3.6f && !dt.IsChangingGear, 20);
        int entryGear = dt.Gear;
        // The unloaded inner wheel spins up through the open differential while the truck slows in the turn.
        driver.steer = 1;
        int highest = entryGear;
        // Returning false keeps this going for the full 8 s while the highest gear asked for is
        // recorded. It starts at the entry gear, so equality below means no upshift was ever
        // requested.
        scene.RunUntil(() => { highest = Math.Max(highest, dt.TargetGear); return false; }, 8);
        Assert.True(dt.VehicleSpeed < 25 / 3.6f, $"still at {dt.VehicleSpeed * 3.6f} km/h");
        Assert.Equal(entryGear, highest);
        Assert.True(dt.Gear < entryGear);
        // Engine speed worked out from the road: v / radius is the wheel's rad/s, the two ratios
        // carry it to the engine and 30/π turns it into rpm. At 5 m/s, 0.5 m and an overall ratio
        // of 20 that is 200 rad/s, or 1910 rpm. Vehicle speed is used because the spinning inner
        // wheel would falsify a reading taken from the wheels.
        float roadRpm = dt.gearRatios[dt.Gear] * dt.finalDriveRatio * dt.VehicleSpeed / truck.Wheels[2].radius * 30f / MathF.PI;
        Assert.InRange(roadRpm, dt.shiftDownRpm, dt.shiftUpRpm);
    }

    [Fact]
    public void Turning_circle_at_walking_speed_follows_the_bicycle_model()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        var driver = truck.Driver();
        driver.steer = 1;
        var path = new List<Vector3>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Hold about 5 km/h.
            driver.throttle = truck.Drivetrain.VehicleSpeed < 1.3f ? 0.2f : 0f;
            scene.Host.Frame();
            // The first 12 s are left out while the truck picks up speed and settles into the
            // circle. The point followed lies half a wheelbase behind the truck's origin, as
            // forward is negative Z.
            if (frame > 60 * 12) path.Add(truck.Root.Transform.TransformPoint(new Vector3(0, 0, VehicleFactory.Wheelbase / 2)));
        }
        // The mean of the points is the circle's centre only when the laps are covered evenly,
        // which is why the path is long and the speed held steady.
        var centre = path.Aggregate(Vector3.Zero, (a, b) => a + b) / path.Count;
        float radius = path.Average(p => new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
        // Wheelbase over the tangent of the steering angle is the radius of the rear axle's path:
        // 4 m at 35° would give 5.7 m.
        float bicycle = VehicleFactory.Wheelbase / MathF.Tan(VehicleFactory.MaxSteeringAngle * MathUtil.Deg2Rad);
        Assert.InRange(radius / bicycle, 0.9f, 1.1f);
        // Steering geometry: the inner (right) wheel turns further than the outer one.
        Assert.True(truck.Wheels[1].SteerAngle > VehicleFactory.MaxSteeringAngle && truck.Wheels[0].SteerAngle < VehicleFactory.MaxSteeringAngle);
    }

    [Fact]
    public void Stands_still_for_a_minute_without_creeping_or_jittering()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        scene.Run(2);
        var start = truck.Root.Transform.Position;
        float fastest = 0;
        // The peak speed over the whole minute is kept, because jitter that returns to its
        // starting point would pass the distance check.
        scene.RunUntil(() => { fastest = MathF.Max(fastest, truck.Body.Speed); return false; }, 60);
        Assert.True(Vector3.Distance(start, truck.Root.Transform.Position) < 0.001f);
        Assert.True(fastest < 0.001f, $"moved at {fastest} m/s");
        Assert.Equal(truck.Drivetrain.idleRpm, truck.Drivetrain.EngineRpm, 0.05f * truck.Drivetrain.idleRpm);
    }

    /// <summary>Body roll in degrees, positive when the body leans to its right.</summary>
    internal static float Roll(Transform t) => MathF.Asin(Math.Clamp(Vector3.Dot(t.Up, Vector3.Normalize(t.Right with { Y = 0 })), -1, 1)) * MathUtil.Rad2Deg;

    [Fact]
    public void The_body_leans_out_of_a_half_g_turn_and_dips_its_nose_under_hard_braking()
    {
        var (scene, truck) = FlatTrack();
        using var _ = scene;
        var driver = truck.Driver();
        var dt = truck.Drivetrain;
        const float speed = 40 / 3.6f;
        driver.throttle = 1;
        scene.RunUntil(() => dt.VehicleSpeed >= speed, 20);
        driver.steer = 0.35f;
        float lateral = 0, roll = 0; int samples = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            // A simple speed hold: 0.3 throttle at the target, full throttle from 0.35 m/s below
            // it and none from 0.15 m/s above.
            driver.throttle = Math.Clamp((speed - dt.VehicleSpeed) * 2f + 0.3f, 0f, 1f);
            scene.Host.Frame();
            if (frame < 60 * 5) continue;
            // Lateral acceleration in g is speed times yaw rate over 9.81: 11.1 m/s at -0.44 rad/s
            // gives about -0.5. The first 5 s are skipped so that only the steady turn is
            // averaged.
            lateral += dt.VehicleSpeed * Vector3.Dot(truck.Body.AngularVelocity, truck.Root.Transform.Up) / 9.81f;
            roll += Roll(truck.Root.Transform);
            samples++;
        }
        lateral /= samples; roll /= samples;
        // Turning right (negative yaw), the body leans left.
        Assert.InRange(-lateral, 0.4f, 0.65f);
        // Scales the lean to exactly half a g, so it doesn't depend on the turn reached: 3° at
        // 0.45 g counts as 3.3°.
        Assert.InRange(-roll / -lateral * 0.5f, 2f, 5f);

        driver.steer = 0; driver.throttle = 1;
        scene.RunUntil(() => dt.VehicleSpeed >= 60 / 3.6f, 30);
        // Gives the lean from the turn time to die away before the level pose is read.
        scene.Run(2);
        float level = truck.Root.Transform.Forward.Y, dip = 0;
        driver.throttle = 0; driver.brake = 1;
        // Keeps the lowest nose position relative to the pose before braking. Forward.Y is the
        // sine of the pitch, so a dip of -0.05 comes out as 2.9°.
        scene.RunUntil(() => { dip = MathF.Min(dip, truck.Root.Transform.Forward.Y - level); return dt.VehicleSpeed < 0.05f; }, 10);
        float pitch = -MathF.Asin(dip) * MathUtil.Rad2Deg;
        Assert.InRange(pitch, 1.5f, 4f);
        output.WriteLine($"roll {-roll:F2} deg at {-lateral:F2} g ({-roll / -lateral * 0.5f:F2} deg per 0.5 g); pitch {pitch:F2} deg braking from 60 km/h");
    }

    [Theory]
    [InlineData("grass")]
    [InlineData("sand")]
    public void Grass_and_sand_are_slower_than_track(string surface)
    {
        float Distance(string s)
        {
            var (scene, truck) = FlatTrack(s);
            using var _ = scene;
            truck.Driver().throttle = 1;
            scene.Run(15);
            // Confirms that the chosen surface really reaches the wheels, as smoke is allowed on
            // the track only.
            Assert.Equal(s == "track", truck.Wheels[0].SmokeAllowed);
            return -truck.Root.Transform.Position.Z;
        }
        float track = Distance("track");
        // The same 15 s at full throttle must cover at least 5 % less ground: under 95 m if the
        // track run made 100 m.
        Assert.True(Distance(surface) < track * 0.95f);
    }

    [Fact]
    public void The_handbrake_holds_on_a_10_percent_slope_and_the_truck_rolls_back_without_it()
    {
        const float grade = 0.1f;
        TruckParts? built = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Slope(g, "Hill", Vector3.Zero, new Vector2(60, 120), grade);
            built = Build.Truck(g, new Vector3(0, 0.05f, 0));
            // Tilts the truck by atan(0.1), about 5.7°, to lie parallel to the slope with its nose
            // uphill. Rolling back therefore shows as negative speed.
            built.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(grade));
        });
        var truck = built!;
        var driver = truck.Driver();
        driver.handbrake = 1;
        scene.Run(3);
        var start = truck.Root.Transform.Position;
        scene.Run(10);
        Assert.True(Vector3.Distance(start, truck.Root.Transform.Position) < 0.005f);
        driver.handbrake = 0;
        scene.Run(3);
        // Gravity along this slope is about 0.98 m/s², or 2.9 m/s after 3 s without resistance, so
        // 1 m/s leaves room for rolling drag.
        Assert.True(truck.Drivetrain.VehicleSpeed < -1f);
    }

    [Fact]
    public void Stability_control_keeps_a_lane_change_on_grass_from_sliding_out()
    {
        (float Sideslip, bool Acted) LaneChange(bool stability)
        {
            var (scene, truck) = FlatTrack("grass");
            using var _ = scene;
            var driver = truck.Driver();
            driver.stabilityControl = stability;
            // Set alike in both runs, which leaves stability control as their only difference.
            driver.steerReductionSpeed = 0;
            driver.throttle = 1;
            scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= 70 / 3.6f, 40);
            driver.throttle = 0.3f;
            float worst = 0; bool acted = false;
            for (int frame = 0; frame < 240; frame++)
            {
                // Full lock one way for 50 frames, full lock the other way for 50, then straight
                // for the remaining 140, in which a slide can still grow.
                driver.steer = frame < 50 ? 1 : frame < 100 ? -1 : 0;
                scene.Host.Frame();
                var t = truck.Root.Transform;
                // Sideslip is the angle between heading and travel: 2 m/s sideways at 18 m/s
                // forward is 6.3°. The floor of 1 m/s keeps the angle from blowing up when the
                // truck has almost stopped or spun round.
                float sideslip = MathF.Atan2(Vector3.Dot(truck.Body.Velocity, t.Right), MathF.Max(1f, truck.Drivetrain.VehicleSpeed));
                worst = MathF.Max(worst, MathF.Abs(sideslip) * MathUtil.Rad2Deg);
                acted |= driver.StabilityControlActive;
            }
            return (worst, acted);
        }
        var with = LaneChange(true);
        var without = LaneChange(false);
        Assert.True(with.Acted && !without.Acted);
        Assert.True(with.Sideslip < without.Sideslip * 0.75f, $"sideslip {with.Sideslip} with, {without.Sideslip} without");
    }
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics.Tests;

/// <summary>Coupling at the kingpin, articulation when reversing, the jack-knife stop, driving with and without.</summary>
public class TrailerTests
{
    /// <summary>Reverses slowly (about 0.8 m/s) with the brake pedal, as the automatic reverse has it.</summary>
    static void ReverseSlowly(PhysicsScene scene, TruckParts truck, Func<bool> until, float maxSeconds)
    {
        // The pedal is chosen anew at each check of the condition, which holds the speed near the
        // target. Speed is negative in reverse: at -0.5 m/s the pedal is pressed, at -0.9 it is
        // released.
        var driver = truck.Driver();
        scene.RunUntil(() =>
        {
            driver.brake = truck.Drivetrain.VehicleSpeed > -0.8f ? 0.35f : 0f;
            return until();
        }, maxSeconds);
        // Releases the pedal whether the condition was met or time ran out. The outcome is not
        // returned, so callers check the state they need.
        driver.brake = 0;
    }

    /// <summary>
    /// The truck backs slowly towards a parked trailer, turned <paramref name="angle"/> degrees from it, on a line that
    /// passes <paramref name="across"/> metres beside the kingpin. Within the throat's angle and mouth the kingpin is
    /// guided in and couples; turned too far, or too far beside it, the truck passes under the kingpin and stops
    /// against the trailer's running gear, and the two then stand still, apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.25f, true)]
    [InlineData(10f, 0.25f, true)]
    [InlineData(-10f, -0.25f, true)]
    [InlineData(20f, 0.25f, true)]
    [InlineData(20f, -0.25f, true)]
    [InlineData(-20f, -0.25f, true)]
    [InlineData(-20f, 0.25f, true)]
    [InlineData(0f, 0.6f, false)]
    [InlineData(40f, 0f, false)]
    [InlineData(-40f, 0.25f, false)]
    public void Couples_when_the_kingpin_comes_into_the_throat(float angle, float across, bool couples)
    {
        TruckParts? built = null; TrailerParts? parked = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            parked = VehicleFactory.CreateTrailer(g, Vector3.Zero);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            built = Build.Truck(g, -Vector3.Transform(new Vector3(across, 0, VehicleFactory.FifthWheel.Z + 4f), turn), angle);
        });
        scene.Run(1);
        var truck = built!; var trailer = parked!;
        Assert.False(truck.Hitch.IsCoupled);
        ReverseSlowly(scene, truck, () => truck.Hitch.IsCoupled, 14);
        Assert.Equal(couples, truck.Hitch.IsCoupled);
        Assert.Equal(couples, trailer.Trailer.IsCoupled);
        Assert.Equal(couples, trailer.Wheels.Where(w => trailer.Trailer.landingLegs.Contains(w)).All(w => !w.IsGrounded));
        if (couples)
        {
            // The kingpin was taken to the plate's centre.
            Assert.True(Vector3.Distance(trailer.Trailer.KingpinWorld, truck.Hitch.FifthWheelWorld) < truck.Hitch.couplingDistance + 0.02f);
            return;
        }
        // Stopped against the trailer, the pedal let up: no shaking, no shoving.
        var from = trailer.Root.Transform.Position;
        float fastest = 0;
        scene.RunUntil(() => { fastest = MathF.Max(fastest, MathF.Max(truck.Body.Speed, trailer.Body.Speed)); return false; }, 3);
        Assert.True(fastest < 0.05f, $"moving at {fastest:F3} m/s after the stop");
        Assert.True(Vector3.Distance(from, trailer.Root.Transform.Position) < 0.02f);
        Assert.False(truck.Hitch.IsCoupled);
    }

    /// <summary>Records the coupling reports of a hitch, a trailer and the world, with the coupled state each saw.</summary>
    sealed class CouplingLog
    {
        public readonly List<string> Lines = new();

        public CouplingLog(PhysicsWorld world, TrailerHitch hitch, Trailer trailer)
        {
            // The handlers read IsCoupled at the moment of the call, so each line also proves that
            // the state had already changed when the event was raised.
            hitch.Coupled += c => Add("hitch coupled", c);
            hitch.Uncoupled += c => Add("hitch uncoupled", c);
            trailer.Coupled += c => Add("trailer coupled", c);
            trailer.Uncoupled += c => Add("trailer uncoupled", c);
            world.TrailerCoupled += c => Add("world coupled", c);
            world.TrailerUncoupled += c => Add("world uncoupled", c);
        }

        void Add(string what, TrailerCoupling c) =>
            Lines.Add($"{what}: {c.TruckObject.Name} + {c.TrailerObject.Name}, {(c.Hitch.IsCoupled ? "coupled" : "apart")}");
    }

    [Fact]
    public void Coupling_and_parting_are_reported_once_each_after_the_step()
    {
        TruckParts? truck = null; TrailerParts? trailer = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            truck = Build.Truck(g, Vector3.Zero);
            trailer = VehicleFactory.CreateTrailer(g, new Vector3(0, 0, VehicleFactory.FifthWheel.Z + 4f));
        });
        scene.Run(1);
        var log = new CouplingLog(scene.World, truck!.Hitch, trailer!.Trailer);
        ReverseSlowly(scene, truck, () => truck.Hitch.IsCoupled, 20);
        // The approach ends as soon as IsCoupled turns true. The extra second leaves time for the
        // reports and would also reveal repeated ones.
        scene.Run(1);
        Assert.Equal(["hitch coupled: Truck + Trailer, coupled", "trailer coupled: Truck + Trailer, coupled", "world coupled: Truck + Trailer, coupled"], log.Lines);

        log.Lines.Clear();
        // The truck stays where it is, with the fifth wheel still under the kingpin, so the exact
        // list below also rules out coupling again at once.
        truck.Hitch.Uncouple();
        scene.Run(1);
        Assert.Equal(["hitch uncoupled: Truck + Trailer, apart", "trailer uncoupled: Truck + Trailer, apart", "world uncoupled: Truck + Trailer, apart"], log.Lines);
    }

    [Fact]
    public void A_truck_that_goes_away_leaves_its_trailer_with_a_report_and_a_throwing_handler_does_not_stop_the_others()
    {
        var (scene, truck, trailer) = Combination();
        using var _ = scene;
        // With containment on, the handler's exception lands in the host log, where the last
        // assertion looks for it, and does not end the run.
        scene.Game.Faults.Contain = true; // as in the shipped game
        // Subscribed before the log, so it is called first. In a plain event call its exception
        // would keep the log's world handler from running; the third expected line shows that it
        // still ran.
        scene.World.TrailerUncoupled += _ => throw new InvalidOperationException("handler fault");
        var log = new CouplingLog(scene.World, truck.Hitch, trailer.Trailer);
        scene.Game.Scenes.Destroy(truck.Root);
        scene.Run(0.5f);
        Assert.False(trailer.Trailer.IsCoupled);
        Assert.Equal(["hitch uncoupled: Truck + Trailer, apart", "trailer uncoupled: Truck + Trailer, apart", "world uncoupled: Truck + Trailer, apart"], log.Lines);
        Assert.Contains(scene.Host.Log.Lines, l => l.Contains("coupling handler") && l.Contains("handler fault"));
    }

    /// <summary>
    /// The truck backs under the trailer with the pedal worked as a player works a key: pressed below
    /// <paramref name="kmh"/>, let up above it, each seen <paramref name="lateFrames"/> frames late, at the frame rate of
    /// a quick or a busy machine (0: uneven frames, some three or four times as long as the rest). The speed overshoots
    /// to 6-9 km/h (at full pedal, 99, it comes in at about 13 km/h, as fast as it reverses); whatever it is, the jaws
    /// lock when a kingpin that comes into the throat reaches them, and the rig stays together and upright in the jolt.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 30, 4)]
    [InlineData(0f, 0f, 5f, 30, 12)]
    [InlineData(0f, 0f, 6f, 144, 0)]
    [InlineData(0f, 0.15f, 6f, 0, 4)]
    [InlineData(10f, 0.25f, 8f, 30, 12)]
    [InlineData(-10f, -0.1f, 6f, 0, 12)]
    [InlineData(20f, -0.25f, 8f, 144, 4)]
    [InlineData(-20f, 0.25f, 6f, 60, 4)]
    [InlineData(0f, 0f, 99f, 60, 0)]
    public void Couples_however_the_pedal_is_pulsed_on_the_way_in(float angle, float across, float kmh, int fps, int lateFrames)
    {
        TruckParts? built = null; TrailerParts? parked = null;
        using var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(100, 100));
            parked = VehicleFactory.CreateTrailer(g, Vector3.Zero);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            float run = kmh > 50 ? 12f : 5f;
            built = Build.Truck(g, -Vector3.Transform(new Vector3(across, 0, VehicleFactory.FifthWheel.Z + run), turn), angle);
        });
        scene.Run(1);
        var truck = built!; var trailer = parked!;
        var driver = truck.Driver();
        var frames = new Random(7);
        var seen = new Queue<float>();
        float t = 0;
        while (t < 20 && !truck.Hitch.IsCoupled)
        {
            seen.Enqueue(truck.Drivetrain.VehicleSpeed);
            float speed = seen.Count > lateFrames ? seen.Dequeue() : seen.Peek();
            driver.brake = MathF.Abs(speed) < kmh / 3.6f ? 1f : 0f;
            scene.Host.FrameTime = fps > 0 ? 1f / fps : (frames.NextSingle() < 0.15f ? 4f : 0.5f + frames.NextSingle()) / 60f;
            scene.Host.Frame();
            t += scene.Host.FrameTime;
        }
        Assert.True(truck.Hitch.IsCoupled, $"not coupled: kingpin {Vector3.Distance(trailer.Trailer.KingpinWorld, truck.Hitch.FifthWheelWorld):F2} m from the fifth wheel");
        Assert.True(Vector3.Distance(trailer.Trailer.KingpinWorld, truck.Hitch.FifthWheelWorld) < truck.Hitch.couplingDistance + 0.02f);

        driver.brake = 0;
        scene.Host.FrameTime = 1f / 60;
        scene.RunUntil(() =>
        {
            Assert.True(truck.Root.Transform.Up.Y > 0.99f && trailer.Root.Transform.Up.Y > 0.99f, "the rig tipped in the jolt");
            return false;
        }, 3);
        Assert.True(truck.Hitch.IsCoupled);
        Assert.True(Vector3.Distance(trailer.Trailer.KingpinWorld, truck.Hitch.FifthWheelWorld) < truck.Hitch.couplingDistance + 0.02f);
    }

    /// <summary>
    /// Builds the rig coupled and checks that here, so a broken setup does not show up as a driving
    /// failure. The ground's centre moves forward with its size, to z -200 for 600 and -1900 for
    /// 4000, so added length lies ahead of the truck. The caller disposes the scene.
    /// </summary>
    static (PhysicsScene Scene, TruckParts Truck, TrailerParts Trailer) Combination(float groundSize = 600)
    {
        TruckParts? truck = null; TrailerParts? trailer = null;
        var scene = new PhysicsScene(g =>
        {
            ColliderFactory.Ground(g, new Vector2(groundSize / 2, groundSize), centre: new Vector3(0, 0, 100 - groundSize / 2));
            truck = Build.Truck(g, Vector3.Zero);
            trailer = VehicleFactory.CreateTrailerOn(g, truck);
        });
        scene.Run(1);
        Assert.True(truck!.Hitch.IsCoupled);
        return (scene, truck, trailer!);
    }

    [Fact]
    public void Reversing_with_right_lock_swings_the_trailer_left_until_it_jack_knifes_against_the_stop()
    {
        var (scene, truck, trailer) = Combination();
        using var _ = scene;
        // A point 12.6 m behind the trailer's origin, noted before steering so that the later
        // difference is its movement in the world.
        var tail = trailer.Root.Transform.TransformPoint(new Vector3(0, 0, 12.6f));
        truck.Driver().steer = 1;
        float worst = 0;
        // The condition is always false: it is there to sample the largest angle, and the run
        // lasts its full six seconds.
        ReverseSlowly(scene, truck, () => { worst = MathF.Max(worst, MathF.Abs(trailer.Trailer.ArticulationAngle)); return false; }, 6);
        var moved = trailer.Root.Transform.TransformPoint(new Vector3(0, 0, 12.6f)) - tail;
        // With forward along negative Z, negative X is to the left. A tail swinging that way goes
        // with a negative articulation angle.
        Assert.True(moved.X < -0.2f, $"the trailer's tail went {moved.X} m sideways");
        Assert.True(trailer.Trailer.ArticulationAngle < -20f);

        ReverseSlowly(scene, truck, () => { worst = MathF.Max(worst, MathF.Abs(trailer.Trailer.ArticulationAngle)); return false; }, 25);
        // The largest angle over both runs must come within 5 degrees of the limit and may
        // overshoot it by 2. For a limit of 80 that means 75 to 82.
        Assert.InRange(worst, trailer.Trailer.articulationLimit - 5f, trailer.Trailer.articulationLimit + 2f);
        Assert.True(truck.Hitch.IsCoupled);
    }

    [Fact]
    public void Pulls_the_trailer_straight_and_slower_than_solo()
    {
        var (scene, truck, trailer) = Combination();
        using var _ = scene;
        truck.Driver().throttle = 1;
        float to40 = scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= 40 / 3.6f, 30);
        // RunUntil returns the seconds it took, so a rig that never reached 40 km/h would also
        // fall outside this range.
        Assert.InRange(to40, 7f, 20f);
        Assert.InRange(trailer.Trailer.ArticulationAngle, -1f, 1f);
        // The kingpin stays on the fifth wheel.
        Assert.True(Vector3.Distance(trailer.Trailer.KingpinWorld, truck.Hitch.FifthWheelWorld) < 0.1f);
    }

    [Theory]
    [InlineData(89f, false)]
    [InlineData(70f, true)]
    [InlineData(50f, false)]
    public void Full_lock_at_speed_does_not_tip_the_rig_over(float kmh, bool slalom)
    {
        // The larger ground leaves room to reach 89 km/h and then steer for eight more seconds.
        var (scene, truck, trailer) = Combination(groundSize: 4000);
        using var _ = scene;
        var driver = truck.Driver();
        driver.throttle = 1;
        // Accepts 1 m/s below the target speed. The comparison with 90 makes a timeout fail here,
        // before a steering test at too low a speed could pass.
        Assert.True(scene.RunUntil(() => truck.Drivetrain.VehicleSpeed >= kmh / 3.6f - 1f, 90) < 90);
        float worst = 0;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            // Without slalom the lock stays to the right. With it, the side changes after each 90
            // frames: 0 to 89 right, 90 to 179 left, and so on.
            driver.steer = !slalom || frame / 90 % 2 == 0 ? 1 : -1;
            scene.Host.Frame();
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(TruckDrivingTests.Roll(truck.Root.Transform)), MathF.Abs(TruckDrivingTests.Roll(trailer.Root.Transform))));
            // An upward component of 0.95 is a tilt of about 18 degrees in any direction, checked
            // in each frame so that the message names the moment.
            Assert.True(truck.Root.Transform.Up.Y > 0.95f && trailer.Root.Transform.Up.Y > 0.95f, $"tipped at frame {frame}");
        }
        Assert.True(truck.Hitch.IsCoupled);
        // The lower bound matters too: a rig that hardly leaned would mean that the steering had
        // not loaded the springs.
        Assert.InRange(worst, 2f, 10f);
    }

    [Fact]
    public void An_uncoupled_trailer_stands_on_its_legs_and_brake_while_the_truck_drives_off()
    {
        var (scene, truck, trailer) = Combination();
        using var _ = scene;
        truck.Hitch.Uncouple();
        // Lets the trailer settle on its legs before its parked position is noted.
        scene.Run(0.5f);
        Assert.False(truck.Hitch.IsCoupled);
        var parked = trailer.Root.Transform.Position;
        truck.Driver().throttle = 0.5f;
        scene.Run(6);
        Assert.True(Vector3.Distance(truck.Root.Transform.Position, Vector3.Zero) > 10f);
        Assert.True(Vector3.Distance(parked, trailer.Root.Transform.Position) < 0.05f);
        Assert.All(trailer.Trailer.landingLegs, leg => Assert.True(leg.IsGrounded));
        // Checked again after the drive, since the hitch could have caught the kingpin on the way
        // out.
        Assert.False(truck.Hitch.IsCoupled);
    }
}

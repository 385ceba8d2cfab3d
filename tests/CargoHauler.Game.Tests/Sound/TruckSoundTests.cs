/*
 * Drives a code-built truck over a flat yard in a headless host and checks that its sounds follow
 * what the physics did. Start builds the scene and runs one frame, the tests then set pedals and
 * gears on the scripted controller, and Run steps until a condition holds. One-shot sounds are
 * judged by the plays the device recorded, continuous ones by the parameters of their sources, in
 * places also by rendering samples from them. Each test takes ownership of the host that Start
 * returns and disposes it.
 */
using System.Numerics;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Sound;
using CargoHauler.Game.Tests.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Sound;

/// <summary>The truck heard through the recording sound device: the code-built truck on a flat yard, driven by script.</summary>
public sealed class TruckSoundTests
{
    /// <summary>
    /// Truck and Contacts are filled in by the scene callback in Start, so nothing here can be read
    /// before the scene has loaded. The other members look things up through Truck on each use.
    /// </summary>
    sealed class Yard
    {
        public TruckParts Truck = null!;
        /// <summary>
        /// The cast holds because Start creates the truck with this controller type.
        /// </summary>
        public ScriptedCarController Car => (ScriptedCarController)Truck.Controller;
        public Drivetrain Drive => Truck.Drivetrain;
        public TruckSounds Sounds => Truck.Root.GetComponent<TruckSounds>()!;
        public CollisionNames Contacts = null!;
    }

    static (HeadlessHost Host, Yard Yard) Start(Action<Engine.Game, Yard>? more = null, bool device = true)
    {
        var yard = new Yard();
        var scenes = new CodeSceneSource()
            .Add("yard", g =>
            {
                ColliderFactory.Ground(g, new Vector2(200, 400));
                yard.Truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero);
                yard.Contacts = yard.Truck.Root.AddComponent<CollisionNames>();
                // Runs once the truck exists, so a test can add obstacles or couple a trailer to
                // it.
                more?.Invoke(g, yard);
            })
            .Add("empty", _ => { });
        var host = scenes.Host();
        // Set before the scene starts, so the truck's sounds meet the device's presence or absence
        // from their first frame.
        host.Audio.Available = device;
        host.Start("yard");
        host.Frame();
        return (host, yard);
    }

    static void Run(HeadlessHost host, Func<bool> until, float maxSeconds, string what)
    {
        host.RunUntil(until, maxSeconds);
        // The condition is evaluated once more after the wait, so it must still hold then, and any
        // side effect it has must bear repeating.
        Assert.True(until(), $"not reached within {maxSeconds} s: {what}");
    }

    [Fact]
    public void The_truck_is_heard_from_scene_load_its_engine_following_the_drivetrain_until_the_scene_ends()
    {
        var (host, yard) = Start();
        using var _ = host;
        var sounds = yard.Sounds;
        var sources = host.Audio.Voices.Select(v => v.Source).ToList();
        Assert.Equal(3, sources.Count);
        Assert.Contains(sounds.Engine, sources);
        Assert.Contains(sounds.Squeal, sources);
        Assert.Contains(sounds.Beeper!, sources);
        var common = host.Game.Scenes.Find(SoundSetup.ObjectName)!;
        Assert.NotNull(common.GetComponent<SoundVolume>());
        Assert.NotNull(common.GetComponent<ButtonClicks>());
        Assert.Null(common.GetComponent<LevelJingles>());

        yard.Car.throttle = 1f;
        host.RunFor(3f);
        // Makes sure the engine has left idle; otherwise the equalities below could pass with
        // values that never moved.
        Assert.True(yard.Drive.EngineRpm > yard.Drive.idleRpm * 1.3f, $"{yard.Drive.EngineRpm} rpm");
        Assert.Equal(yard.Drive.EngineRpm, sounds.Engine.Rpm);
        Assert.Equal(yard.Drive.EngineThrottle, sounds.Engine.Load);
        Assert.Equal(sounds.engineVolume, sounds.Engine.Gain);
        // What the device would play: the note at the engine's firing frequency.
        var note = SynthesisTests.Render(sounds.Engine, 0.4f);
        // Skips the first 8820 samples, 0.2 s at 44100, and measures the rest. Firing frequency is
        // rpm / 60 turns a second times 3 firings, hence rpm / 20: 1200 rpm gives 60 Hz, accepted
        // within 4 per cent.
        Assert.InRange(Signal.Fundamental(note.AsSpan(8820), 44100, 20f, 300f), sounds.Engine.Rpm / 20f * 0.96f, sounds.Engine.Rpm / 20f * 1.04f);

        // Paused, the truck falls silent.
        host.Game.Time.TimeScale = 0f;
        host.Frame();
        Assert.Equal(0f, sounds.Engine.Gain);
        Assert.Equal(0f, sounds.Squeal.Intensity);

        host.Game.Scenes.Request("empty");
        host.Frame();
        Assert.Empty(host.Audio.Voices);
        Assert.Null(host.Game.Scenes.FindComponent<TruckSounds>());
    }

    [Fact]
    public void Gear_changes_the_air_brake_at_a_stop_and_the_reverse_beeper_sound_when_they_happen()
    {
        var (host, yard) = Start();
        using var _ = host;
        var audio = host.Audio;
        var drive = yard.Drive;
        host.RunFor(1f);
        Assert.Equal(0, audio.PlayCount);

        // Away in first, then the automatic's shift up: a gear change each.
        yard.Car.throttle = 1f;
        int first = drive.NeutralGear + 1;
        // Waiting for a gear above first covers two changes, neutral to first and first to second,
        // which is the count expected below.
        Run(host, () => drive.Gear > first, 15f, "a shift up");
        Assert.Equal(2, audio.PlaysOf(SoundClips.GearChangeName));
        Assert.Equal(0, audio.PlaysOf(SoundClips.BrakeHissName));
        Assert.False(yard.Sounds.Beeper!.Open);

        // Braking to a stop: one hiss as it stops. Still braking, it goes into reverse: a gear change in that frame,
        // and the beeper while reverse is in.
        yard.Car.throttle = 0f;
        yard.Car.brake = 1f;
        int changes = 0;
        // Stores the count on each check until reverse is chosen and returns before storing on
        // that one, so changes keeps the number from just before the choice.
        Run(host, () =>
        {
            if (drive.TargetGear < drive.NeutralGear) return true;
            changes = audio.PlaysOf(SoundClips.GearChangeName);
            return false;
        }, 15f, "reverse chosen");
        host.Frame();
        Assert.Equal(changes + 1, audio.PlaysOf(SoundClips.GearChangeName));
        // TargetGear is the gear chosen and Gear the one engaged, which follows later. The gear
        // change sound goes with the choice, while the beeper is checked once reverse is engaged.
        Run(host, () => drive.Gear < drive.NeutralGear, 2f, "reverse in");
        host.Frame();
        Assert.Equal(1, audio.PlaysOf(SoundClips.BrakeHissName));
        Assert.True(yard.Sounds.Beeper!.Open);
        Assert.True(Signal.Peak(SynthesisTests.Render(yard.Sounds.Beeper, 0.3f)) > 0.2f);

        // The handbrake going on lets out a little air too; the brake released, reverse out, the beeper stops.
        yard.Car.brake = 0f;
        yard.Car.handbrake = 1f;
        host.Frames(3);
        var hisses = audio.Played.Where(p => p.Clip.Name == SoundClips.BrakeHissName).ToList();
        Assert.True(hisses.Count >= 2);
        // The raised pitch sets the handbrake's puff apart from the hiss of stopping.
        Assert.True(hisses[^1].Pitch > 1f);
        yard.Car.requestGear = true;
        yard.Car.gear = drive.NeutralGear;
        Run(host, () => drive.Gear == drive.NeutralGear, 3f, "neutral");
        host.Frame();
        Assert.False(yard.Sounds.Beeper.Open);
    }

    [Theory]
    [InlineData("duvar", SoundClips.CrashName)]
    [InlineData("su", SoundClips.SplashName)]
    [InlineData("kutu", null)]
    public void The_truck_crashes_into_a_wall_and_splashes_into_water_once(string obstacle, string? sound)
    {
        // The box is the same in each case and only its name differs, so the name alone decides
        // between crash, splash and silence. The truck drives towards negative z.
        var (host, yard) = Start((g, _) => ColliderFactory.Box(g, obstacle, new Vector3(0, 1.5f, -8), new Vector3(10, 3, 0.4f)));
        using var _ = host;
        yard.Car.throttle = 0.7f;
        Run(host, () => yard.Contacts.Begins.Contains(obstacle), 10f, "the obstacle");
        // Ten more frames against the obstacle would show a sound that repeats while contact
        // lasts.
        host.Frames(10);
        int crashes = host.Audio.PlaysOf(SoundClips.CrashName), splashes = host.Audio.PlaysOf(SoundClips.SplashName);
        Assert.Equal((sound == SoundClips.CrashName ? 1 : 0, sound == SoundClips.SplashName ? 1 : 0), (crashes, splashes));
    }

    /// <summary>Drives into a wall at a held speed; the crash's loudness, and whether it came in the frame the truck met
    /// the wall (it still ran at its speed the frame before).</summary>
    static (float Volume, bool WithTheImpact) CrashAt(float metresPerSecond)
    {
        // The wall stands at z -150 to leave room for reaching the higher speed.
        var (host, yard) = Start((g, _) => ColliderFactory.Box(g, "duvar", new Vector3(0, 1.5f, -150), new Vector3(10, 3, 0.4f)));
        using var _ = host;
        float before = 0f;
        bool withTheImpact = false;
        // The limit of 3600 frames ends a run without a crash, and Assert.Single then fails
        // instead of the loop hanging.
        for (int frame = 0; frame < 60 * 60 && host.Audio.PlaysOf(SoundClips.CrashName) == 0; frame++)
        {
            before = yard.Drive.VehicleSpeed;
            // Full throttle below the wanted speed and none at or above it keeps the truck close
            // to it.
            yard.Car.throttle = before < metresPerSecond ? 1f : 0f;
            host.Frame();
            // Overwritten each frame, so it ends up describing the frame that played the crash. At
            // 12.5 m/s the speed before that frame must exceed 11.25; a crash heard a frame late
            // would find the truck already slowed by the wall.
            withTheImpact = before > 0.9f * metresPerSecond;
        }
        var crash = Assert.Single(host.Audio.Played, p => p.Clip.Name == SoundClips.CrashName);
        return (crash.Volume, withTheImpact);
    }

    [Fact]
    public void A_crash_is_heard_with_its_impact_and_as_loud_as_the_speed_it_came_at()
    {
        var slow = CrashAt(15f / 3.6f);
        var fast = CrashAt(45f / 3.6f);
        Assert.True(slow.WithTheImpact && fast.WithTheImpact, $"the crash came after the wall had stopped the truck ({slow}, {fast})");
        Assert.Equal(new TruckSounds().effectsVolume, fast.Volume, 0.01f);
        // Three times the speed, 12.5 against about 4.17 m/s, gives only about twice the loudness.
        Assert.InRange(fast.Volume / slow.Volume, 1.6f, 2.2f);
    }

    [Fact]
    public void The_handbrake_pulled_while_rolling_slowly_lets_out_air_once()
    {
        var (host, yard) = Start();
        using var _ = host;
        yard.Car.throttle = 1f;
        Run(host, () => yard.Drive.VehicleSpeed > 2f, 10f, "2 m/s");
        yard.Car.throttle = 0f;
        Run(host, () => yard.Drive.VehicleSpeed < 1.2f, 10f, "rolling slowly");
        // Drops the gear changes and anything else heard on the way, so only air let out from here
        // on is counted.
        host.Audio.ClearPlayed();
        yard.Car.handbrake = 1f;
        host.RunFor(2f);
        Assert.True(MathF.Abs(yard.Drive.VehicleSpeed) < 0.05f);
        // The handbrake going on and the truck coming to a stop are both occasions for a hiss, yet
        // together they must give one.
        Assert.Equal(1, host.Audio.PlaysOf(SoundClips.BrakeHissName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trailer_coupling_to_the_truck_clunks(bool toThisTruck)
    {
        // The scene's sounds follow its first truck; a second one, far off, couples the trailer in the other case.
        TruckParts? second = null;
        var (host, y) = Start((g, yard) =>
        {
            second = VehicleFactory.CreateTruck<ScriptedCarController>(g, new Vector3(40, 0, 0), name: "Second");
            VehicleFactory.CreateTrailerOn(g, toThisTruck ? yard.Truck : second);
        });
        using var _ = host;
        host.Frames(3);
        // Checked in both cases, so that silence for the other truck cannot come from a coupling
        // that failed.
        Assert.True((toThisTruck ? y.Truck.Hitch : second!.Hitch).IsCoupled);
        Assert.Equal(toThisTruck ? 1 : 0, host.Audio.PlaysOf(SoundClips.ClunkName));
    }

    [Fact]
    public void Sliding_tyres_squeal_and_rolling_ones_do_not()
    {
        var (host, yard) = Start();
        using var _ = host;
        // Without anti-lock the wheels can lock under full braking, which makes the tyres slide.
        yard.Car.antiLockBrakes = false;
        yard.Car.throttle = 1f;
        Run(host, () => yard.Drive.VehicleSpeed > 12f, 20f, "12 m/s");
        Assert.Equal(0f, yard.Sounds.Squeal.Intensity);

        yard.Car.throttle = 0f;
        yard.Car.brake = 1f;
        float loudest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            // Keeps the loudest moment, since the intensity changes while the truck slows down.
            loudest = MathF.Max(loudest, yard.Sounds.Squeal.Intensity);
        }
        Assert.True(loudest > 0.5f, $"squeal {loudest}");
        Assert.True(Signal.Peak(SynthesisTests.Render(yard.Sounds.Squeal, 0.2f)) > 0.05f);
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_nothing_and_runs_on()
    {
        var (host, yard) = Start((g, _) => ColliderFactory.Box(g, "duvar", new Vector3(0, 1.5f, -8), new Vector3(10, 3, 0.4f)), device: false);
        using var _ = host;
        yard.Car.throttle = 0.7f;
        // Reaching the wall shows that the physics runs on and that a crash was due, so the zero
        // plays below mean something.
        Run(host, () => yard.Contacts.Begins.Contains("duvar"), 10f, "the wall");
        host.Frames(10);
        Assert.Equal(0, host.Audio.PlayCount);
        Assert.Empty(host.Audio.Voices);
        Assert.Equal(0f, yard.Sounds.Engine.Gain);
    }
}

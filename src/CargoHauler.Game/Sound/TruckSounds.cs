using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Sound;

/// <summary>
/// Everything the player's truck is heard doing, on the truck's object: the engine note from the engine speed and
/// throttle, a gear change whenever the gearbox starts one, the air brake's hiss when the truck comes to a stop with
/// the brake held and when the handbrake is set, the beeper while reverse is in, the tyres squealing as they slide
/// on a surface that smokes, a crash into a wall or a splash into water, and the clunk of the trailer coupling.
/// While the game is paused the truck falls silent; after the level has ended its engine idles quieter.
/// </summary>
public sealed class TruckSounds : Component
{
    /// <summary>The truck heard; the controller on this object when not set.</summary>
    public CarController? car;
    public float engineVolume = 0.73f;
    public float squealVolume = 0.45f;
    public float beeperVolume = 0.5f;
    public float effectsVolume = 0.9f;
    /// <summary>Slide speed of a tyre (m/s) at which the squeal begins, and how much more gives the full squeal.</summary>
    public float squealStart = 1.2f;
    public float squealRange = 5f;

    const float Moving = 1.5f, Stopped = 0.3f, Held = 0.2f;
    const float CrashPause = 0.5f;
    /// <summary>Loudness of the softest crash, and the impact speed (m/s) that adds the rest.</summary>
    const float CrashFloor = 0.3f, CrashFullSpeed = 15f;

    readonly EngineSynth _engine = new();
    readonly SquealSynth _squeal = new();
    readonly List<Wheel> _wheels = new();
    readonly Action<TrailerCoupling> _onCoupled;
    GatedLoop? _beeper;
    IAudioVoice? _engineVoice, _squealVoice, _beeperVoice;
    PhysicsWorld? _physics;
    LevelManager? _level;
    int _gear = int.MinValue;
    bool _rolled, _handbrakeSet;
    double _lastCrash = double.NegativeInfinity;

    public TruckSounds() { _onCoupled = OnCoupled; }

    /// <summary>The engine note this truck plays.</summary>
    public EngineSynth Engine => _engine;
    public SquealSynth Squeal => _squeal;
    /// <summary>The reverse beeper (made at scene start).</summary>
    public GatedLoop? Beeper => _beeper;

    protected override void OnSceneStart()
    {
        car ??= GetComponent<CarController>();
        _wheels.Clear();
        var axles = car?.GetComponent<Axles>();
        if (axles != null)
        {
            var list = new List<Axle>();
            axles.CollectAxles(list);
            foreach (var a in list) a.CollectWheels(_wheels);
        }
        _level = Game.Scenes.FindComponent<LevelManager>();
        _physics = PhysicsWorld.Of(Game);
        if (_physics != null) _physics.TrailerCoupled += _onCoupled;

        _beeper = new GatedLoop(SoundBank.Of(Game).Get(Sfx.ReverseBeep));
        var audio = Game.Audio;
        if (audio.Available)
        {
            _engineVoice = audio.Stream(_engine);
            _squealVoice = audio.Stream(_squeal);
            _beeperVoice = audio.Stream(_beeper);
        }
        var drive = car?.drivetrain;
        _gear = drive?.TargetGear ?? int.MinValue;
        _engine.Rpm = drive?.EngineRpm ?? drive?.idleRpm ?? 600f;
    }

    protected override void OnFrame()
    {
        var truck = car;
        if (truck is null || truck.Object.Destroyed) { Quiet(); return; }
        bool on = Game.Audio.Available && SoundSettings.Enabled(Game);
        bool running = on && Game.Time.TimeScale > 0f;
        var drive = truck.drivetrain;

        // The engine.
        _engine.Rpm = drive?.EngineRpm ?? 600f;
        _engine.Load = drive?.EngineThrottle ?? truck.AppliedThrottle;
        float duck = _level?.Outcome is null ? 1f : 0.5f;
        _engine.Gain = running ? engineVolume * duck : 0f;

        // The tyres.
        float slide = 0f;
        foreach (var w in _wheels)
            if (w.IsGrounded && w.SmokeAllowed) slide = MathF.Max(slide, (w.SlipSpeed - squealStart) / squealRange);
        slide = Math.Clamp(slide, 0f, 1f);
        _squeal.Intensity = running ? slide : 0f;
        _squeal.Pitch = 0.92f + 0.16f * slide;
        _squeal.Gain = squealVolume;

        // The beeper.
        bool reverse = drive != null && drive.Gear >= 0 && drive.Gear < drive.gearRatios.Length && drive.gearRatios[drive.Gear] < 0f;
        if (_beeper != null) _beeper.Open = running && reverse;
        if (_beeperVoice != null) _beeperVoice.Volume = beeperVolume;

        // Gear changes: each new target gear once, also one the automatic chooses.
        int gear = drive?.TargetGear ?? int.MinValue;
        if (gear != _gear)
        {
            if (_gear != int.MinValue && running) SoundBank.Play(Game, Sfx.GearChange, effectsVolume * 0.8f);
            _gear = gear;
        }

        // The air brake: a hiss when the truck stops with the brake held, and when the handbrake goes on.
        float speed = MathF.Abs(truck.Speed);
        if (speed > Moving) _rolled = true;
        float brake = MathF.Max(truck.BrakeInput, MathF.Max(truck.AppliedBrake, truck.AppliedHandbrake));
        if (_rolled && speed < Stopped && brake > Held)
        {
            _rolled = false;
            if (running) SoundBank.Play(Game, Sfx.BrakeHiss, effectsVolume * 0.8f);
        }
        bool handbrake = truck.AppliedHandbrake > 0.5f;
        if (handbrake && !_handbrakeSet && running)
        {
            SoundBank.Play(Game, Sfx.BrakeHiss, effectsVolume * 0.5f, 1.2f);
            // Pulled while rolling slowly, it is also what stops the truck: that stop lets out no more air.
            _rolled = false;
        }
        _handbrakeSet = handbrake;
    }

    protected override void OnCollisionBegin(in Contact contact)
    {
        string name = contact.OtherName;
        bool wall = name == arabacarpma.Wall;
        if (!wall && name != arabacarpma.Water) return;
        double now = Game.Time.Time;
        if (now - _lastCrash < CrashPause) return;
        _lastCrash = now;
        // As loud as the impact: a touch at a walking pace a third of a crash at 45 km/h, about half at 15 km/h.
        float hard = Math.Clamp(CrashFloor + contact.RelativeSpeed / CrashFullSpeed, CrashFloor, 1f);
        SoundBank.Play(Game, wall ? Sfx.Crash : Sfx.Splash, effectsVolume * hard);
    }

    void OnCoupled(TrailerCoupling coupling)
    {
        if (car != null && coupling.TruckObject == car.Object) SoundBank.Play(Game, Sfx.Clunk, effectsVolume);
    }

    void Quiet()
    {
        _engine.Gain = 0f;
        _squeal.Intensity = 0f;
        if (_beeper != null) _beeper.Open = false;
    }

    protected override void OnDisabled() => Quiet();

    protected override void OnDestroyed()
    {
        if (_physics != null) _physics.TrailerCoupled -= _onCoupled;
        _engineVoice?.Dispose();
        _squealVoice?.Dispose();
        _beeperVoice?.Dispose();
        _engineVoice = _squealVoice = _beeperVoice = null;
    }
}

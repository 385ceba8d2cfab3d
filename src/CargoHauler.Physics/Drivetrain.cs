using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>How the gearbox chooses gears by itself.</summary>
public enum Transmission
{
    /// <summary>Only the driver changes gear.</summary>
    Manual = 0,
    /// <summary>Shifts up and down by engine speed, and out of neutral when the driver accelerates.</summary>
    Automatic = 1,
}

/// <summary>
/// Engine, clutch and gearbox of a vehicle, on the object with its <see cref="Axles"/>; it drives the wheels of the
/// powered axles through an open differential. Gear indices: the reverse gears first, then neutral (ratio 0), then
/// the forward gears; a gear change opens the clutch for <see cref="shiftTime"/> seconds.
/// </summary>
public sealed class Drivetrain : Component, ICheckedSettings
{
    [Between(100, 5000)] public float idleRpm = 600f;
    /// <summary>Governed speed: no torque above it.</summary>
    [Between(200, 20000)] public float maxRpm = 2100f;
    /// <summary>Full-throttle torque (N·m) by engine speed (rpm).</summary>
    public ValueCurve torqueCurve = DefaultTorqueCurve();
    /// <summary>Engine and flywheel inertia, kg·m².</summary>
    [Between(0.01, 100)] public float engineInertia = 1.5f;
    /// <summary>Friction at closed throttle: a constant part plus a part per 1000 rpm, N·m.</summary>
    [Between(0, 10000)] public float engineFriction = 60f;
    [Between(0, 10000)] public float engineBrakingPer1000Rpm = 100f;
    /// <summary>The engine brake (N·m per 1000 rpm) that works with the friction while the wheels turn the engine
    /// through the closed clutch and the pedal is up: the vehicle slows by itself, harder in a low gear.</summary>
    [Between(0, 10000)] public float engineBrakePer1000Rpm = 125f;
    [Between(-50, 50)] public float[] gearRatios = [-7f, 0f, 7f, 4.6f, 3f, 2f, 1.4f, 1f];
    [Between(0.1, 50)] public float finalDriveRatio = 4.6f;
    /// <summary>Share of the engine torque that reaches the wheels.</summary>
    [Between(0.05, 1)] public float efficiency = 0.9f;
    [Between(0, 5)] public float shiftTime = 0.5f;
    public Transmission transmission = Transmission.Automatic;
    /// <summary>Braking at a standstill selects reverse, where the brake pedal drives and the throttle brakes;
    /// the throttle at a standstill in reverse selects first gear again.</summary>
    public bool automaticReverse = true;
    /// <summary>The automatic's band: it shifts up above <see cref="shiftUpRpm"/> while the vehicle gains speed, and
    /// down into the band as soon as the engine or the road speed falls below <see cref="shiftDownRpm"/>.</summary>
    [Between(0, 20000)] public float shiftUpRpm = 1900f;
    [Between(0, 20000)] public float shiftDownRpm = 1050f;
    /// <summary>Seconds after a gear change before the automatic shifts again.</summary>
    [Between(0, 60)] public float shiftPause = 1f;
    /// <summary>Torque the fully closed clutch can hold, N·m.</summary>
    [Between(1, 1e6)] public float clutchMaxTorque = 1400f;
    /// <summary>How fast the automatic clutch may close, fractions per second: slowly to move off, quickly after a shift.</summary>
    [Between(0.01, 100)] public float clutchLaunchRate = 1.5f;
    [Between(0.01, 100)] public float clutchShiftRate = 8f;
    /// <summary>Engine speeds between which the automatic clutch closes.</summary>
    [Between(0, 20000)] public float clutchBiteRpm = 700f;
    [Between(0, 20000)] public float clutchClosedRpm = 1100f;
    /// <summary>While the vehicle rolls in gear with the pedal up, the automatic clutch stays closed (no idle
    /// governor pushes through it) and the engine brakes the vehicle until the wheels turn it slower than this;
    /// then the clutch opens and the engine idles.</summary>
    [Between(0, 20000)] public float coastClutchOpenRpm = 300f;
    /// <summary>Gear index at scene start; -1 = neutral.</summary>
    [Between(-1, 100)] public int startGear = -1;

    float _engineOmega;
    int _pendingGear = -1;
    float _shiftTimer, _shiftPauseTimer;
    float _lockedOmegaBefore, _engineTorque;
    int _neutral = -1;
    float _engagement;
    float _lastSpeed, _acceleration, _belowBand;

    /// <summary>Current gear index into <see cref="gearRatios"/>.</summary>
    public int Gear { get; private set; }
    /// <summary>Index of the neutral gear (the first ratio of 0).</summary>
    public int NeutralGear => _neutral >= 0 ? _neutral : _neutral = FindNeutral(gearRatios);
    public int LastGear => gearRatios.Length - 1;
    public bool IsChangingGear => _pendingGear >= 0;
    /// <summary>The gear being changed to, or the current one.</summary>
    public int TargetGear => _pendingGear >= 0 ? _pendingGear : Gear;
    public Clutch Clutch { get; } = new();
    public float EngineRpm => _engineOmega * 30f / MathF.PI;
    /// <summary>Torque the engine gives at this moment, N·m (negative when it brakes).</summary>
    public float EngineTorque => _engineTorque;
    /// <summary>Speed of the vehicle along its forward axis, m/s, negative backward.</summary>
    public float VehicleSpeed { get; internal set; }
    /// <summary>Mean surface speed of the driven wheels, m/s, signed like the vehicle speed.</summary>
    public float WheelSurfaceSpeed { get; internal set; }
    /// <summary>Acceleration along the vehicle's forward axis, m/s², smoothed over about a quarter of a second.</summary>
    public float Acceleration => _acceleration;
    /// <summary>Throttle that reached the engine last step (0 while shifting).</summary>
    public float EngineThrottle { get; private set; }

    /// <summary>Ratio from engine to wheels in the current gear (0 in neutral or while shifting).</summary>
    public float TotalRatio => IsChangingGear ? 0f : RatioOf(Gear);

    float RatioOf(int gear) => gear >= 0 && gear < gearRatios.Length ? gearRatios[gear] * finalDriveRatio : 0f;

    public static ValueCurve DefaultTorqueCurve() =>
        new((0f, 400f), (600f, 700f), (1000f, 1000f), (1400f, 1000f), (1800f, 900f), (2100f, 700f), (2300f, 0f));

    static int FindNeutral(float[] ratios)
    {
        for (int i = 0; i < ratios.Length; i++) if (ratios[i] == 0f) return i;
        return 0;
    }

    public (string Field, string Problem)? CheckSettings(Game game)
    {
        int neutral = Array.IndexOf(gearRatios, 0f);
        if (neutral < 0) return ("gearRatios", "needs a neutral gear (a ratio of 0) between the reverse and the forward gears");
        // Reverse gears turn the wheels backward, forward ones forward: a second 0 or a sign out of place is no gear.
        for (int i = 0; i < gearRatios.Length; i++)
            if (i < neutral ? gearRatios[i] >= 0 : i > neutral && gearRatios[i] <= 0)
                return ($"gearRatios[{i}]", $"must be {(i < neutral ? "below" : "above")} 0, as a {(i < neutral ? "reverse" : "forward")} gear (it is {gearRatios[i]})");
        if (neutral == gearRatios.Length - 1) return ("gearRatios", "needs at least one forward gear (a ratio above 0 after the neutral)");
        if (idleRpm <= 0 || maxRpm <= idleRpm) return ("maxRpm", $"must be above idleRpm ({idleRpm})");
        if (torqueCurve is null || torqueCurve.KeyCount == 0) return ("torqueCurve", "needs at least one [rpm, torque] key");
        if (engineInertia <= 0) return ("engineInertia", "must be above 0");
        return null;
    }

    protected override void OnCreated()
    {
        _neutral = FindNeutral(gearRatios);
        Gear = startGear >= 0 && startGear < gearRatios.Length ? startGear : _neutral;
        _engineOmega = idleRpm * MathF.PI / 30f;
    }

    /// <summary>Starts a change to the gear unless one is under way, the gear is already in, or the index is outside
    /// the list. Returns whether a change started.</summary>
    public bool StartGearChange(int gear)
    {
        if (gear < 0 || gear >= gearRatios.Length || gear == Gear || IsChangingGear) return false;
        _pendingGear = gear;
        _shiftTimer = shiftTime;
        _belowBand = 0;
        Clutch.Locked = false;
        return true;
    }

    /// <summary>Once per physics step: finishes gear changes and lets the transmission choose. <paramref name="drivenOmega"/>
    /// is the driven wheels' mean spin, <paramref name="roadOmega"/> the spin they would have rolling at the road speed.</summary>
    internal void UpdateTransmission(float dt, float throttleInput, float brakeInput, float drivenOmega, float roadOmega)
    {
        if (_neutral < 0) _neutral = FindNeutral(gearRatios);
        if (dt > 0)
        {
            _acceleration += ((VehicleSpeed - _lastSpeed) / dt - _acceleration) * MathF.Min(1f, dt / AccelerationSmoothing);
            _lastSpeed = VehicleSpeed;
        }
        if (_shiftPauseTimer > 0) _shiftPauseTimer -= dt;
        if (IsChangingGear)
        {
            _shiftTimer -= dt;
            if (_shiftTimer > 0) return;
            Gear = _pendingGear;
            _pendingGear = -1;
            _shiftPauseTimer = shiftPause;
            return;
        }

        bool standing = MathF.Abs(VehicleSpeed) < 0.5f;
        if (automaticReverse && standing)
        {
            if (Gear >= _neutral && brakeInput > 0.1f && throttleInput < 0.05f && _neutral > 0) { StartGearChange(_neutral - 1); return; }
            if (Gear < _neutral && throttleInput > 0.1f && brakeInput < 0.05f && _neutral < LastGear) { StartGearChange(_neutral + 1); return; }
        }
        if (transmission != Transmission.Automatic) return;
        float drive = Gear < _neutral && automaticReverse ? brakeInput : throttleInput;
        if (Gear == _neutral)
        {
            if (throttleInput > 0.05f && VehicleSpeed > -0.5f && _neutral < LastGear) StartGearChange(_neutral + 1);
            return;
        }
        if (Gear < _neutral || _shiftPauseTimer > 0) return;
        // A spinning wheel (the inner one in a tight turn, through the open differential) races the engine while
        // the road speed drops: shifts go by both, and never up while the vehicle slows.
        float wheelRpm = RatioOf(Gear) * drivenOmega * 30f / MathF.PI;
        float roadRpm = RoadRpm(Gear, roadOmega);
        bool slowing = _acceleration < -0.1f;
        if (Clutch.Locked && EngineRpm > shiftUpRpm && roadRpm > shiftUpRpm && !slowing && drive > 0.1f && Gear < LastGear)
            StartGearChange(Gear + 1);
        // Below the band for a moment, not for a jolt (a wall, a kerb).
        _belowBand = MathF.Min(wheelRpm, roadRpm) < shiftDownRpm ? _belowBand + dt : 0f;
        if (_belowBand >= DownshiftDelay && Gear > _neutral + 1 && !IsChangingGear)
        {
            // Straight to the highest gear that puts the engine back in its band at this road speed.
            int gear = Gear - 1;
            while (gear > _neutral + 1 && RoadRpm(gear, roadOmega) < shiftDownRpm) gear--;
            StartGearChange(gear);
        }
    }

    const float AccelerationSmoothing = 0.25f;
    const float DownshiftDelay = 0.25f;

    float RoadRpm(int gear, float roadOmega) => RatioOf(gear) * roadOmega * 30f / MathF.PI;

    /// <summary>Engine torque at a speed and throttle, with the rev limiter. Through a locked clutch the wheels hold
    /// the engine's speed: no idle governor pushes through it, and with the pedal up the engine brake works.</summary>
    internal float TorqueAt(float omega, float throttle, bool locked = false)
    {
        float rpm = omega * 30f / MathF.PI;
        float t = throttle;
        if (!locked && rpm < idleRpm + 20f) t = MathF.Max(t, MathUtil.Clamp01((idleRpm + 20f - rpm) / 100f));
        if (rpm >= maxRpm) t = 0f;
        float full = MathF.Max(0f, torqueCurve.Evaluate(rpm));
        float friction = engineFriction + engineBrakingPer1000Rpm * rpm / 1000f;
        if (locked && throttle < CoastThrottle) friction += engineBrakePer1000Rpm * rpm / 1000f;
        return t * full - (1f - t) * friction;
    }

    float ClutchEngagement(float clutchInput, float drivenOmega)
    {
        float g = TotalRatio;
        if (g == 0f) return 0f;
        float span = MathF.Max(1f, clutchClosedRpm - clutchBiteRpm);
        float x = MathUtil.Clamp01((EngineRpm - clutchBiteRpm) / span);
        float auto = x * x * (3f - 2f * x);
        // Coasting in gear: closed, so the engine brakes, while the wheels turn it fast enough not to stall. It
        // closes only on an engine that turns no faster than the wheels drive it, or it would push the vehicle on.
        float driven = g * drivenOmega;
        if (EngineThrottle < CoastThrottle && driven * 30f / MathF.PI > coastClutchOpenRpm && (Clutch.Locked || driven >= _engineOmega))
            auto = 1f;
        return MathF.Min(auto, 1f - MathUtil.Clamp01(clutchInput));
    }

    /// <summary>Below this pedal the engine is coasting.</summary>
    const float CoastThrottle = 0.05f;

    /// <summary>
    /// Before a substep's tyre solve: the torque each of <paramref name="drivenCount"/> driven wheels gets and the
    /// engine inertia it carries while the clutch is locked. <paramref name="drivenOmega"/> is their mean spin.
    /// </summary>
    internal void BeginSubstep(float dt, float throttle, float clutchInput, float drivenOmega, int drivenCount,
        out float wheelTorque, out float wheelInertia)
    {
        EngineThrottle = IsChangingGear ? 0f : throttle;
        float g = TotalRatio;
        float target = ClutchEngagement(clutchInput, drivenOmega);
        float rate = MathF.Abs(VehicleSpeed) < 2f ? clutchLaunchRate : clutchShiftRate;
        _engagement = target < _engagement ? target : MathF.Min(target, _engagement + rate * dt);
        float e = _engagement;
        Clutch.Position = e;
        float capacity = e * clutchMaxTorque;
        wheelTorque = 0; wheelInertia = 0;
        if (g == 0f || e <= 0f || drivenCount == 0)
        {
            Clutch.Locked = false;
            Clutch.Torque = 0;
            _engineTorque = TorqueAt(_engineOmega, EngineThrottle);
            _engineOmega += _engineTorque / engineInertia * dt;
            if (IsChangingGear) MatchRevs(dt, drivenOmega);
            _engineOmega = MathF.Max(_engineOmega, 0f);
            return;
        }
        if (Clutch.Locked)
        {
            _engineOmega = g * drivenOmega;
            _lockedOmegaBefore = _engineOmega;
            _engineTorque = TorqueAt(_engineOmega, EngineThrottle, locked: true);
            Clutch.Torque = _engineTorque;
            wheelTorque = _engineTorque * efficiency * g / drivenCount;
            wheelInertia = engineInertia * g * g / drivenCount;
            return;
        }
        float slip = _engineOmega - g * drivenOmega;
        float clutchTorque = MathF.Sign(slip) * capacity;
        _engineTorque = TorqueAt(_engineOmega, EngineThrottle);
        _engineOmega = MathF.Max(0f, _engineOmega + (_engineTorque - clutchTorque) / engineInertia * dt);
        Clutch.Torque = clutchTorque;
        wheelTorque = clutchTorque * efficiency * g / drivenCount;
    }

    /// <summary>After the tyre solve: keeps the engine on the wheels while locked, and locks or slips the clutch.</summary>
    internal void EndSubstep(float dt, float drivenOmega)
    {
        float g = TotalRatio;
        if (g == 0f || Clutch.Position <= 0f) return;
        float synced = g * drivenOmega;
        float capacity = Clutch.Position * clutchMaxTorque;
        if (Clutch.Locked)
        {
            // The torque the clutch had to carry to keep engine and wheels together.
            float carried = _engineTorque - engineInertia * (synced - _lockedOmegaBefore) / dt;
            _engineOmega = synced;
            if (MathF.Abs(carried) > capacity * 1.05f || synced <= 0f) Clutch.Locked = false;
            return;
        }
        // Slipping: lock once engine and gearbox meet (the slip is gone or changed sides).
        float slipNow = _engineOmega - synced;
        if (MathF.Abs(slipNow) < 0.5f || MathF.Sign(slipNow) != MathF.Sign(Clutch.Torque))
        {
            if (synced > 0f) { Clutch.Locked = true; _engineOmega = synced; }
        }
    }

    void MatchRevs(float dt, float drivenOmega)
    {
        float target = MathF.Abs(RatioOf(_pendingGear) * drivenOmega);
        float idle = idleRpm * MathF.PI / 30f, max = maxRpm * MathF.PI / 30f;
        target = MathUtil.Clamp(target, idle, max);
        float step = 300f * dt; // about 3000 rpm per second
        _engineOmega += MathUtil.Clamp(target - _engineOmega, -step, step);
    }
}

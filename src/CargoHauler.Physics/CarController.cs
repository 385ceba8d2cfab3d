using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>
/// Drives a vehicle from the driver's inputs. Once per frame, at the start of its frame step, it asks
/// <see cref="GetInput"/> for them and keeps them for the physics steps that follow. A target gear different from the
/// current one starts a gear change unless one is under way; targets outside the gear list are ignored.
/// Traction control, anti-lock brakes, stability control and roll stability control act in the physics steps and say
/// so in their flags.
/// </summary>
public abstract class CarController : Component
{
    /// <summary>The vehicle's drivetrain; the one on this object when not set.</summary>
    public Drivetrain? drivetrain;
    /// <summary>How fast the steering follows the input, in full locks per second.</summary>
    [Between(0, 100)] public float steerSpeed = 3f;
    /// <summary>Speed (m/s) at which the steering angle is halved; 0 keeps full lock at all speeds.</summary>
    [Between(0, 1000)] public float steerReductionSpeed = 25f;
    public bool tractionControl = true;
    public bool antiLockBrakes = true;
    public bool stabilityControl = true;
    /// <summary>Roll stability control: cuts the throttle and brakes when the vehicle or its coupled trailer comes
    /// close to lifting its inner wheels.</summary>
    public bool rollStabilityControl = true;
    /// <summary>Slip ratio of a driven wheel above which traction control cuts the throttle.</summary>
    [Between(0.01, 10)] public float tractionSlipLimit = 0.15f;
    /// <summary>Yaw rate error (rad/s) above which stability control brakes a wheel.</summary>
    [Between(0, 10)] public float yawRateTolerance = 0.12f;

    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }
    /// <summary>-1 full left ... +1 full right.</summary>
    public float SteerInput { get; private set; }
    public float HandbrakeInput { get; private set; }
    public float ClutchInput { get; private set; }
    public bool StartEngineInput { get; private set; }

    /// <summary>Throttle that acts on the engine, 0..1, after reverse mapping and traction control.</summary>
    public float AppliedThrottle { get; internal set; }
    /// <summary>Service brake that acts on the wheels, 0..1.</summary>
    public float AppliedBrake { get; internal set; }
    public float AppliedHandbrake { get; internal set; }
    /// <summary>Steering after its rate limit, -1..1.</summary>
    public float Steering { get; internal set; }
    public bool TractionControlActive { get; internal set; }
    public bool AntiLockActive { get; internal set; }
    public bool StabilityControlActive { get; internal set; }
    public bool RollStabilityActive { get; internal set; }

    /// <summary>Speed along the vehicle's forward axis, m/s (for cameras and gauges).</summary>
    public float Speed => drivetrain?.VehicleSpeed ?? GetComponent<RigidBody>()?.ForwardSpeed ?? 0f;

    /// <summary>While true the controller asks <see cref="GetInput"/> for nothing: its inputs are set step by step
    /// from outside (<see cref="SetInputs"/>), as a replay drives the vehicle with the inputs a run was recorded with.</summary>
    public bool InputsFromOutside { get; set; }

    /// <summary>A gear change that <see cref="GetInput"/> asked for has started (the gearbox's own changes are not
    /// told): its gear. The physics steps after it act on it.</summary>
    public event Action<int>? GearChangeAsked;

    /// <summary>The inputs the controller holds now: what the next physics step acts on.</summary>
    public DriverInputs Inputs => new(ThrottleInput, BrakeInput, SteerInput, HandbrakeInput, ClutchInput, StartEngineInput,
        drivetrain?.TargetGear ?? 0);

    /// <summary>Sets the inputs the next physics steps act on, cleaned as those of <see cref="GetInput"/> are. The
    /// target gear is not asked for here: a replay starts its recorded changes with the drivetrain.</summary>
    public void SetInputs(in DriverInputs inputs)
    {
        ThrottleInput = Clean01(inputs.Throttle);
        BrakeInput = Clean01(inputs.Brake);
        SteerInput = float.IsFinite(inputs.Steer) ? MathUtil.Clamp(inputs.Steer, -1f, 1f) : 0f;
        HandbrakeInput = Clean01(inputs.Handbrake);
        ClutchInput = Clean01(inputs.Clutch);
        StartEngineInput = inputs.StartEngine;
    }

    /// <summary>The driver's inputs for this frame. Called by this controller once per frame and by nothing else.</summary>
    public abstract void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear);

    protected override void OnCreated() => drivetrain ??= GetComponent<Drivetrain>();

    protected override void OnFrame() => PollInput();

    /// <summary>Takes this frame's inputs and applies the target gear.</summary>
    internal void PollInput()
    {
        if (InputsFromOutside) return;
        GetInput(out float throttle, out float brake, out float steer, out float handbrake, out float clutch, out bool start, out int gear);
        SetInputs(new DriverInputs(throttle, brake, steer, handbrake, clutch, start, gear));
        var dt = drivetrain;
        if (dt != null && gear != dt.Gear && !dt.IsChangingGear && dt.StartGearChange(gear)) GearChangeAsked?.Invoke(gear);
    }

    /// <summary>Forward speed (m/s) above which the vehicle still rolls forward.</summary>
    const float RollingForward = 0.05f;

    static float Clean01(float v) => float.IsFinite(v) ? MathUtil.Clamp01(v) : 0f;

    /// <summary>Maps pedals to the drivetrain once per physics step: in reverse with automatic reverse the brake
    /// pedal drives and the throttle brakes, once the vehicle no longer rolls forward: until then (the last metres
    /// of a stop while the gearbox changes into reverse) either pedal brakes.</summary>
    internal void MapPedals(float dt, float tractionFactor)
    {
        float throttle = ThrottleInput, brake = BrakeInput;
        var d = drivetrain;
        if (d is { automaticReverse: true } && d.TargetGear < d.NeutralGear)
        {
            if (d.VehicleSpeed > RollingForward) (throttle, brake) = (0f, MathF.Max(throttle, brake));
            else (throttle, brake) = (brake, throttle);
        }
        AppliedThrottle = throttle * tractionFactor;
        AppliedBrake = brake;
        AppliedHandbrake = HandbrakeInput;
        float maxStep = steerSpeed > 0 ? steerSpeed * dt : 2f;
        Steering += MathUtil.Clamp(SteerInput - Steering, -maxStep, maxStep);
    }
}

/// <summary>The seven outputs of <see cref="CarController.GetInput"/>: the driver's inputs.</summary>
public readonly record struct DriverInputs(float Throttle, float Brake, float Steer, float Handbrake, float Clutch,
    bool StartEngine, int TargetGear);

/// <summary>A car controller whose inputs are set by code: tests, demos, replays and AI drivers.</summary>
public sealed class ScriptedCarController : CarController
{
    public float throttle, brake, steer, handbrake, clutch;
    public bool startEngine;
    /// <summary>When set, <see cref="gear"/> is given as the target gear; otherwise the current gear (no change).</summary>
    public bool requestGear;
    public int gear;

    /// <summary>How many times the controller asked for inputs.</summary>
    public int InputCalls { get; private set; }

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear)
    {
        InputCalls++;
        throttleInput = throttle; brakeInput = brake; steerInput = steer; handbrakeInput = handbrake; clutchInput = clutch;
        startEngineInput = startEngine;
        targetGear = requestGear || drivetrain is null ? gear : drivetrain.Gear;
    }
}

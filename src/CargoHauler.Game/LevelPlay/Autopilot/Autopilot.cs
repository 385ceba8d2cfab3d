using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// Drives the level along its <see cref="AutopilotPath"/> the way a player does: virtual fingers on the throttle,
/// brake and handbrake buttons and one finger turning the on-screen wheel; nothing else touches the truck. It
/// steers by pure pursuit (it aims the rear axle at a point a little way along the line, farther the faster it
/// goes), keeps its speed with the pedals, slows in bends, near targets and before each stop, waits at gates
/// for the bar to begin rising, and backs the fifth wheel under a trailer's kingpin until it couples.
/// </summary>
public sealed class Autopilot : Component, ITouchSource
{
    /// <summary>The fingers' ids start here, clear of the mouse, a touch screen and the keyboard's fingers.</summary>
    public const int FirstFingerId = 200;

    public const string PointKey = "autopilot.point", PhaseKey = "autopilot.phase";

    public AutopilotPath? path;
    public MobileCarController? car;
    public kontrolmobile? wheel;
    /// <summary>How fast the finger turns the wheel, degrees per second.</summary>
    public float wheelTurnSpeed = 720f;
    /// <summary>The aim point's distance along the line: this many metres, plus <see cref="lookAheadPerSpeed"/>
    /// seconds of travel, at most <see cref="maxLookAhead"/>.</summary>
    public float lookAhead = 3.5f;
    public float lookAheadPerSpeed = 0.8f;
    public float maxLookAhead = 10f;
    /// <summary>Braking planned for each stop, m/s².</summary>
    public float deceleration = 1.2f;
    /// <summary>Speed while the fifth wheel closes on the kingpin, m/s.</summary>
    public float couplingSpeed = 0.8f;

    public enum Phase { Driving, Stopping, Waiting, Done }

    static readonly string[] PhaseNames = ["driving", "stopping", "waiting", "done"];

    readonly DesktopDriving.HoldFinger _throttle = new(FirstFingerId + 1);
    readonly DesktopDriving.HoldFinger _brake = new(FirstFingerId + 2);
    readonly DesktopDriving.HoldFinger _handbrake = new(FirstFingerId + 3);
    readonly DesktopDriving.WheelFinger _wheelFinger = new(FirstFingerId);
    readonly List<SceneObject> _targets = new();
    bool _registered;

    Axles? _axles;
    TrailerHitch? _hitch;
    /// <summary>The rear axle's centre and the front axle's, in the truck's space.</summary>
    Vector3 _rearAxle, _frontAxle;
    float _wheelBase = 3.8f, _maxSteer = 35f;

    int _first, _last, _segment;
    Vector2 _legStart;
    float _standing;
    string? _gateState;

    public Phase State { get; private set; }
    /// <summary>The point being driven to.</summary>
    public int Point => _segment;
    /// <summary>A leg that was to couple a trailer ended without it.</summary>
    public bool MissedCoupling { get; private set; }

    /// <summary>Gives every scene with a driving line and a truck an autopilot, when it is loaded.</summary>
    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        AutopilotPath? line = null;
        MobileCarController? truck = null;
        LevelManager? level = null;
        foreach (var c in scene.Components)
        {
            if (c is Autopilot) return;
            line ??= c as AutopilotPath;
            truck ??= c as MobileCarController;
            level ??= c as LevelManager;
        }
        if (line is null || truck is null) return;
        var pilot = line.Object.AddComponent<Autopilot>();
        pilot.path = line;
        pilot.car = truck;
        if (level != null) line.Object.AddComponent<LevelTelemetry>().level = level;
    };

    protected override void OnSceneStart()
    {
        path ??= Game.Scenes.FindComponent<AutopilotPath>();
        car ??= Game.Scenes.FindComponent<MobileCarController>();
        wheel ??= Game.Scenes.FindComponent<kontrolmobile>();
        if (car != null)
        {
            _axles = car.GetComponent<Axles>();
            _hitch = car.GetComponent<TrailerHitch>();
            MeasureAxles();
        }
        Game.Scenes.FindAllWithTag(arabacarpma.Target, _targets);
        Game.Input.AddTouchSource(this);
        _registered = true;
        // The first leg begins once the truck stands still where the scene put it: as after a stop before point 0.
        State = path is { points.Count: > 0 } && car != null ? Phase.Stopping : Phase.Done;
        _first = _segment = 0;
        _last = -1;
        _standing = 0f;
    }

    protected override void OnDestroyed()
    {
        if (_registered) Game.Input.RemoveTouchSource(this);
        _registered = false;
        Game.Telemetry.Remove(PointKey);
        Game.Telemetry.Remove(PhaseKey);
    }

    void MeasureAxles()
    {
        if (_axles is null) return;
        if (AxleCentre(_axles.rearAxle) is Vector3 rear) _rearAxle = rear;
        if (AxleCentre(_axles.frontAxle) is Vector3 front) _frontAxle = front;
        float wb = Vector3.Distance(_rearAxle, _frontAxle);
        if (wb > 0.5f) _wheelBase = wb;
        if (_axles.frontAxle.maxSteeringAngle > 1f) _maxSteer = _axles.frontAxle.maxSteeringAngle;
    }

    static Vector3? AxleCentre(Axle axle)
    {
        if (axle.leftWheel is null || axle.rightWheel is null) return null;
        return (axle.leftWheel.Transform.LocalPosition + axle.rightWheel.Transform.LocalPosition) / 2f;
    }

    /// <summary>Called by the input at the start of every frame: this frame's fingers.</summary>
    public void AddTouches(Input input, List<Touch> touches)
    {
        var truck = car;
        bool on = Game.Time.TimeScale > 0f && truck != null && !truck.Object.Destroyed && path != null;
        if (!on)
        {
            _throttle.Update(false, null, touches);
            _brake.Update(false, null, touches);
            _handbrake.Update(false, null, touches);
            _wheelFinger.Lift(touches);
            return;
        }

        var c = Decide(truck!);
        _throttle.Update(c.Throttle, truck!.throttleButton?.texture, touches);
        _brake.Update(c.Brake, truck.brakeButton?.texture, touches);
        _handbrake.Update(c.Handbrake, truck.handbrakeButton?.texture, touches);
        Steer(c.WheelAngle, touches);
        Game.Telemetry.Set(PointKey, _segment);
        Game.Telemetry.Set(PhaseKey, PhaseNames[(int)State]);
    }

    readonly record struct Controls(bool Throttle, bool Brake, bool Handbrake, float? WheelAngle);

    Controls Decide(MobileCarController truck)
    {
        var line = path!;
        var body = truck.Transform;
        float speed = truck.Speed;
        float dt = Game.Time.UnscaledFrameTime;
        bool standing = MathF.Abs(speed) < 0.15f;
        var rear = Flat(body.TransformPoint(_rearAxle));

        switch (State)
        {
            case Phase.Done:
                return new Controls(false, false, true, null);

            case Phase.Stopping:
            {
                _standing = standing ? _standing + dt : 0f;
                bool reverse = _last >= 0 && line.points[_last].reverse;
                // Brake with the pedal while fast, then hold the handbrake: at walking pace the brake pedal would
                // put the gearbox into reverse (and the throttle, backing up, into first).
                bool fast = MathF.Abs(speed) > 0.6f;
                if (_standing < 0.2f) return new Controls(fast && reverse, fast && !reverse, !fast, null);
                int next = _last + 1;
                if (next >= line.points.Count || MissedCoupling) { State = Phase.Done; return new Controls(false, false, true, null); }
                if (_last >= 0 && line.points[_last].waitFor is { } gate)
                {
                    State = Phase.Waiting;
                    _gateState = gate.barrierState;
                    return new Controls(false, false, true, null);
                }
                BeginLeg(next, rear);
                return Drive(truck, rear, speed);
            }

            case Phase.Waiting:
            {
                var gate = line.points[_last].waitFor!;
                string now = gate.barrierState;
                bool rising = now == Barrier.Up && _gateState != Barrier.Up;
                _gateState = now;
                if (!rising) return new Controls(false, false, true, null);
                BeginLeg(_last + 1, rear);
                return Drive(truck, rear, speed);
            }

            default:
                return Drive(truck, rear, speed);
        }
    }

    void BeginLeg(int first, Vector2 from)
    {
        _first = first;
        _last = path!.LegEnd(first);
        _segment = first;
        _legStart = from;
        _standing = 0f;
        State = Phase.Driving;
    }

    Vector2 SegmentStart(int segment) => segment == _first ? _legStart : Flat(path!.points[segment - 1].at);

    Controls Drive(MobileCarController truck, Vector2 rear, float speed)
    {
        var line = path!;
        var points = line.points;
        var end = points[_last];
        bool reverse = end.reverse;
        var forward = Flat(truck.Transform.Forward);
        forward = forward.LengthSquared() > 1e-8f ? Vector2.Normalize(forward) : new Vector2(0, -1);
        var travel = reverse ? -forward : forward;
        float along = reverse ? -speed : speed;

        // Where on the leg the rear axle is: move on to the next piece once it is past the end of this one.
        Vector2 a, b;
        float t;
        while (true)
        {
            a = SegmentStart(_segment);
            b = Flat(points[_segment].at);
            t = Project(rear, a, b);
            if (_segment < _last && (t >= 1f || Vector2.Distance(rear, b) < 0.5f)) { _segment++; continue; }
            break;
        }
        float length = Vector2.Distance(a, b);
        float left = (1f - t) * length;
        for (int i = _segment + 1; i <= _last; i++) left += Vector2.Distance(Flat(points[i - 1].at), Flat(points[i].at));

        bool coupled = _hitch?.IsCoupled == true;
        if (end.couple)
        {
            if (coupled) { State = Phase.Stopping; return new Controls(false, false, true, null); }
            // Well past the kingpin without coupling: the approach was off, give up rather than push the trailer.
            if (left < -1.5f) { MissedCoupling = true; State = Phase.Stopping; return new Controls(false, false, true, null); }
        }
        else if (left <= 0.3f)
        {
            // Every leg ends standing: the next one goes the other way, waits, or there is none.
            State = Phase.Stopping;
            return new Controls(false, false, MathF.Abs(speed) <= 0.6f, null);
        }

        // Pure pursuit: the arc through the aim point, as a steering angle for the truck's wheelbase.
        float lookAhead = MathF.Min(this.lookAhead + lookAheadPerSpeed * MathF.Abs(speed), maxLookAhead);
        var aim = PointAlong(a, b, t, lookAhead);
        var toAim = aim - rear;
        float distance = MathF.Max(toAim.Length(), 0.5f);
        float alpha = MathF.Atan2(Cross(travel, toAim), Vector2.Dot(travel, toAim));
        float curvature = 2f * MathF.Sin(alpha) / distance;
        float steer = MathF.Atan(curvature * _wheelBase) * (reverse ? -1f : 1f);
        float reduction = truck.steerReductionSpeed > 0 ? 1f / (1f + speed * speed / (truck.steerReductionSpeed * truck.steerReductionSpeed)) : 1f;
        float lockRad = _maxSteer * MathUtil.Deg2Rad * reduction;
        float wheelMax = wheel?.maximumAngle ?? 500f;
        float wheelAngle = MathUtil.Clamp(steer / lockRad, -1f, 1f) * wheelMax;

        // The speed to keep: the leg's, less in bends, near targets and as the stop comes closer.
        float wanted = end.speed > 0 ? end.speed : reverse ? line.reverseSpeed : line.cruiseSpeed;
        wanted = MathF.Min(wanted, MathF.Sqrt(line.lateralAcceleration / MathF.Max(MathF.Abs(curvature), 1e-3f)));
        if (NearestTarget(rear) < line.targetSlowDistance) wanted = MathF.Min(wanted, line.targetSpeed);
        wanted = MathF.Min(wanted, MathF.Max(MathF.Sqrt(2f * deceleration * MathF.Max(left - 0.3f, 0f)), end.couple ? couplingSpeed : 0.7f));
        if (end.couple && left < 4f) wanted = MathF.Min(wanted, couplingSpeed);

        // Drive on the pedal that moves the truck the way it is to go; in reverse the gearbox swaps the pedals.
        // At walking pace the slowing pedal would change the gear (braking to a stop selects reverse), so below
        // that the handbrake slows a truck going the wrong way.
        bool drive = false, slow = false, handbrake = false;
        if (along < -0.3f) { if (MathF.Abs(speed) > 0.6f) slow = true; else handbrake = true; }
        else if (along < wanted - 0.2f) drive = true;
        else if (along > wanted + 0.8f && along > 0.6f) slow = true;
        return new Controls(reverse ? slow : drive, reverse ? drive : slow, handbrake, wheelAngle);
    }

    float NearestTarget(Vector2 at)
    {
        float best = float.MaxValue;
        foreach (var target in _targets)
        {
            if (target.Destroyed || !target.ActiveInHierarchy) continue;
            best = MathF.Min(best, Vector2.Distance(at, Flat(target.Transform.Position)));
        }
        // Targets shown later (a trailer level's bays) join the watch.
        if (best == float.MaxValue && Game.Scenes.CountWithTag(arabacarpma.Target) > 0)
        {
            Game.Scenes.FindAllWithTag(arabacarpma.Target, _targets);
            foreach (var target in _targets) best = MathF.Min(best, Vector2.Distance(at, Flat(target.Transform.Position)));
        }
        return best;
    }

    /// <summary>The point <paramref name="distance"/> metres along the leg from the point at <paramref name="t"/> of
    /// the current piece; past the leg's end, straight on along its last piece.</summary>
    Vector2 PointAlong(Vector2 a, Vector2 b, float t, float distance)
    {
        var points = path!.points;
        var from = Vector2.Lerp(a, b, MathUtil.Clamp01(t));
        int segment = _segment;
        while (true)
        {
            float piece = Vector2.Distance(from, b);
            if (distance <= piece || segment == _last)
            {
                var dir = b - a;
                dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.Zero;
                if (distance <= piece && piece > 1e-4f) return from + (b - from) / piece * distance;
                return b + dir * (distance - piece);
            }
            distance -= piece;
            segment++;
            a = b;
            from = b;
            b = Flat(points[segment].at);
        }
    }

    void Steer(float? angle, List<Touch> touches)
    {
        var w = wheel;
        bool live = w is { IsActiveAndEnabled: true } && w.wheelPosition.Width > 0;
        if (angle is not float target || !live)
        {
            _wheelFinger.Lift(touches);
            return;
        }
        float limit = wheelTurnSpeed * Game.Time.UnscaledFrameTime;
        _wheelFinger.Turn(w!, MathUtil.Clamp(target - w!.angle, -limit, limit), carry: false, touches);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>How far along a to b the point's foot lies, as a share of the piece (below 0 before a, above 1 past b).</summary>
    static float Project(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        return l2 < 1e-8f ? 1f : Vector2.Dot(p - a, ab) / l2;
    }

    /// <summary>Positive when <paramref name="v"/> points to the left of <paramref name="dir"/> (seen from above, x right and z down the screen).</summary>
    static float Cross(Vector2 dir, Vector2 v) => dir.Y * v.X - dir.X * v.Y;
}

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
/// With a trailer coupled, a leg in reverse is the trailer's: the points are where the trailer's axle is to pass,
/// pure pursuit aims the trailer (the hitch angle that would bend its path onto the arc through the aim point,
/// never beyond a safe angle) and an inner loop steers the truck to hold that hitch angle. When the angle runs
/// away all the same, it pulls forward until the rig is straight and backs up again.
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
    /// <summary>Backing a trailer: the aim point's distance along the line from the trailer's axle, m.</summary>
    public float trailerLookAhead = 7f;
    /// <summary>Backing a trailer: the share of the hitch angle's error the truck's steering closes per metre.</summary>
    public float hitchGain = 0.6f;
    /// <summary>The largest hitch angle it asks for while backing, degrees, well short of the coupling's stop.</summary>
    public float safeHitchAngle = 40f;
    /// <summary>A hitch angle beyond this while backing, degrees, has run away: it pulls forward to straighten.</summary>
    public float runawayHitchAngle = 55f;
    /// <summary>Pulling forward ends once the hitch angle is within this, degrees, after at least
    /// <see cref="straightenDistance"/> metres; at most <see cref="straightenMaxDistance"/>.</summary>
    public float straightAngle = 4f;
    public float straightenDistance = 3f;
    public float straightenMaxDistance = 20f;
    public float straightenSpeed = 1.5f;
    /// <summary>A trailer that comes to the end of its leg farther than this from the last point (m) has missed it:
    /// the rig pulls forward at least <see cref="retryDistance"/> metres along the line and backs in again.</summary>
    public float endTolerance = 0.5f;
    public float retryDistance = 8f;
    /// <summary>Pulling forward: the truck's aim point along the line, m.</summary>
    public float pullLookAhead = 9f;
    /// <summary>Pulling forward goes on (up to <see cref="straightenMaxDistance"/>) until the trailer's axle is within
    /// this of the line, m.</summary>
    public float backOnLine = 1f;

    public enum Phase { Driving, Stopping, Waiting, Done, Straightening }

    static readonly string[] PhaseNames = ["driving", "stopping", "waiting", "done", "straightening"];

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
    /// <summary>The trailer measured for backing, and where its axle's centre is in its own space.</summary>
    Trailer? _trailer;
    float _trailerAxleZ;
    RigBacking _rigShape;
    /// <summary>After pulling forward to straighten: the leg in reverse goes on from where it was.</summary>
    bool _resumeLeg, _pulledForward;
    Vector2 _straightenFrom;
    float _pullDistance;
    /// <summary>How many times the rig pulled forward to back a trailer again: its hitch angle ran away, or the
    /// trailer missed the end of its leg.</summary>
    public int Straightenings { get; private set; }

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
        _resumeLeg = _pulledForward = false;
        _trailer = null;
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
                bool reverse = _last >= 0 && line.points[_last].reverse && !_pulledForward;
                // Brake with the pedal while fast, then hold the handbrake: at walking pace the brake pedal would
                // put the gearbox into reverse (and the throttle, backing up, into first).
                bool fast = MathF.Abs(speed) > 0.6f;
                if (_standing < 0.2f) return new Controls(fast && reverse, fast && !reverse, !fast, null);
                _pulledForward = false;
                if (_resumeLeg)
                {
                    _resumeLeg = false;
                    _standing = 0f;
                    State = Phase.Driving;
                    return Drive(truck, speed);
                }
                int next = _last + 1;
                if (next >= line.points.Count || MissedCoupling) { State = Phase.Done; return new Controls(false, false, true, null); }
                if (_last >= 0 && line.points[_last].waitFor is { } gate)
                {
                    State = Phase.Waiting;
                    _gateState = gate.barrierState;
                    return new Controls(false, false, true, null);
                }
                BeginLeg(next, truck);
                return Drive(truck, speed);
            }

            case Phase.Waiting:
            {
                var gate = line.points[_last].waitFor!;
                string now = gate.barrierState;
                bool rising = now == Barrier.Up && _gateState != Barrier.Up;
                _gateState = now;
                if (!rising) return new Controls(false, false, true, null);
                BeginLeg(_last + 1, truck);
                return Drive(truck, speed);
            }

            case Phase.Straightening:
                return Straighten(truck, rear, speed);

            default:
                return Drive(truck, speed);
        }
    }

    void BeginLeg(int first, MobileCarController truck)
    {
        _first = first;
        _last = path!.LegEnd(first);
        _segment = first;
        _legStart = Tracked(truck, BacksTrailer(path.points[_last]));
        _standing = 0f;
        State = Phase.Driving;
    }

    /// <summary>A leg that backs the coupled trailer: its points are the trailer's axle's.</summary>
    bool BacksTrailer(PathPoint end) => end.reverse && !end.couple && CoupledTrailer() != null;

    /// <summary>The coupled trailer, measured for backing when it is a new one.</summary>
    Trailer? CoupledTrailer()
    {
        var t = _hitch?.CoupledTrailer;
        if (t is null || t == _trailer) return t;
        _trailer = t;
        var shape = Driving.RigGeometry.Measure(t.Object);
        _trailerAxleZ = shape.ReferenceZ;
        float length = MathF.Max(_trailerAxleZ - t.kingpin.Z, 1f);
        _rigShape = new RigBacking(_wheelBase, _rearAxle.Z - _hitch!.fifthWheel.Z, length);
        return t;
    }

    /// <summary>The point that follows the line: the trailer's axle on a leg that backs it, else the truck's rear axle.</summary>
    Vector2 Tracked(MobileCarController truck, bool trailer) =>
        trailer && CoupledTrailer() is { } t
            ? Flat(t.Transform.TransformPoint(new Vector3(0f, 0f, _trailerAxleZ)))
            : Flat(truck.Transform.TransformPoint(_rearAxle));

    /// <summary>The hitch angle now, radians: the truck's heading against the trailer's, positive with the truck turned
    /// to the trailer's left.</summary>
    float HitchAngle(MobileCarController truck, Trailer trailer)
    {
        var f0 = FlatDirection(truck.Transform.Forward);
        var f1 = FlatDirection(trailer.Transform.Forward);
        return MathF.Atan2(Cross(f1, f0), Vector2.Dot(f1, f0));
    }

    static Vector2 FlatDirection(Vector3 v)
    {
        var f = Flat(v);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : new Vector2(0, -1);
    }

    /// <summary>The wheel's angle for a truck curvature (1/m, positive left), within the lock at this speed.</summary>
    float WheelFor(MobileCarController truck, float curvature, float speed)
    {
        float steer = MathF.Atan(curvature * _wheelBase);
        float reduction = truck.steerReductionSpeed > 0 ? 1f / (1f + speed * speed / (truck.steerReductionSpeed * truck.steerReductionSpeed)) : 1f;
        float lockRad = _maxSteer * MathUtil.Deg2Rad * reduction;
        return MathUtil.Clamp(steer / lockRad, -1f, 1f) * (wheel?.maximumAngle ?? 500f);
    }

    /// <summary>Starts pulling forward to back the trailer along the leg again, at least <paramref name="distance"/> m.</summary>
    Controls PullForward(float speed, float distance)
    {
        Straightenings++;
        _standing = 0f;
        _pullDistance = distance;
        State = Phase.Straightening;
        return new Controls(MathF.Abs(speed) > 0.6f, false, MathF.Abs(speed) <= 0.6f, null);
    }

    /// <summary>
    /// Pulling forward to back the trailer again: first stand, then drive ahead at a walking pace with the truck's
    /// rear axle on the leg's line the other way (the trailer follows it onto the line and straightens), until the
    /// rig is straight after the distance asked for (or has gone far enough), then stand again and go on backing
    /// along the same leg.
    /// </summary>
    Controls Straighten(MobileCarController truck, Vector2 rear, float speed)
    {
        var trailer = CoupledTrailer();
        float dt = Game.Time.UnscaledFrameTime;
        if (trailer is null) { State = Phase.Stopping; return new Controls(false, false, true, null); }
        float angle = HitchAngle(truck, trailer);
        var a = SegmentStart(_segment);
        var b = Flat(path!.points[_segment].at);
        var u = b - a;
        u = u.LengthSquared() > 1e-8f ? Vector2.Normalize(u) : -FlatDirection(trailer.Transform.Forward);
        var aim = a + u * (Vector2.Dot(rear - a, u) - pullLookAhead);
        var forward = FlatDirection(truck.Transform.Forward);
        var toAim = aim - rear;
        float alpha = MathF.Atan2(Cross(forward, toAim), Vector2.Dot(forward, toAim));
        float wheelAngle = WheelFor(truck, 2f * MathF.Sin(alpha) / MathF.Max(toAim.Length(), 0.5f), speed);
        if (!_pulledForward)
        {
            // Still rolling back: stop first (the throttle slows it in reverse), then start ahead.
            _standing = MathF.Abs(speed) < 0.15f ? _standing + dt : 0f;
            if (_standing < 0.2f) return new Controls(speed < -0.6f, false, speed >= -0.6f, wheelAngle);
            _pulledForward = true;
            _straightenFrom = rear;
        }
        float moved = Vector2.Distance(rear, _straightenFrom);
        var axle = Tracked(truck, trailer: true);
        float off = MathF.Abs(Cross(u, axle - a));
        bool ready = moved >= _pullDistance && MathF.Abs(angle) <= straightAngle * MathUtil.Deg2Rad && off <= backOnLine;
        if (ready || moved >= MathF.Max(straightenMaxDistance, _pullDistance))
        {
            _resumeLeg = true;
            _standing = 0f;
            State = Phase.Stopping;
            return new Controls(false, speed > 0.6f, speed <= 0.6f, wheelAngle);
        }
        bool drive = speed < straightenSpeed - 0.2f, slow = speed > straightenSpeed + 0.8f;
        return new Controls(drive, slow, speed < -0.3f, wheelAngle);
    }

    Vector2 SegmentStart(int segment) => segment == _first ? _legStart : Flat(path!.points[segment - 1].at);

    Controls Drive(MobileCarController truck, float speed)
    {
        var line = path!;
        var points = line.points;
        var end = points[_last];
        bool reverse = end.reverse;
        var trailer = BacksTrailer(end) ? CoupledTrailer() : null;
        var rear = Tracked(truck, trailer != null);
        var forward = FlatDirection(trailer != null ? trailer.Transform.Forward : truck.Transform.Forward);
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
            if (trailer != null && Vector2.Distance(rear, Flat(end.at)) > endTolerance) return PullForward(speed, retryDistance);
            // Every leg ends standing: the next one goes the other way, waits, or there is none.
            State = Phase.Stopping;
            return new Controls(false, false, MathF.Abs(speed) <= 0.6f, null);
        }

        // Pure pursuit: the arc through the aim point, as a steering angle for the truck's wheelbase.
        float lookAhead = trailer != null ? trailerLookAhead : MathF.Min(this.lookAhead + lookAheadPerSpeed * MathF.Abs(speed), maxLookAhead);
        var aim = PointAlong(a, b, t, lookAhead);
        var toAim = aim - rear;
        float distance = MathF.Max(toAim.Length(), 0.5f);
        float alpha = MathF.Atan2(Cross(travel, toAim), Vector2.Dot(travel, toAim));
        float curvature = 2f * MathF.Sin(alpha) / distance;
        float wheelAngle;
        if (trailer != null)
        {
            // The trailer's arc (along the way it faces, so the other way round when backing) asks for a hitch angle,
            // and the truck steers to hold it.
            float angle = HitchAngle(truck, trailer);
            if (MathF.Abs(angle) > runawayHitchAngle * MathUtil.Deg2Rad) return PullForward(speed, straightenDistance);
            float safe = safeHitchAngle * MathUtil.Deg2Rad;
            float wanted = MathUtil.Clamp(_rigShape.SteadyHitchAngle(-curvature), -safe, safe);
            wheelAngle = WheelFor(truck, _rigShape.TruckCurvature(angle, wanted, hitchGain), speed);
        }
        else wheelAngle = WheelFor(truck, curvature * (reverse ? -1f : 1f), speed);

        // The speed to keep: the leg's, less in bends, near targets and as the stop comes closer.
        float pace = end.speed > 0 ? end.speed : reverse ? line.reverseSpeed : line.cruiseSpeed;
        pace = MathF.Min(pace, MathF.Sqrt(line.lateralAcceleration / MathF.Max(MathF.Abs(curvature), 1e-3f)));
        if (NearestTarget(rear) < line.targetSlowDistance) pace = MathF.Min(pace, line.targetSpeed);
        pace = MathF.Min(pace, MathF.Max(MathF.Sqrt(2f * deceleration * MathF.Max(left - 0.3f, 0f)), end.couple ? couplingSpeed : 0.7f));
        if (end.couple && left < 4f) pace = MathF.Min(pace, couplingSpeed);

        // Drive on the pedal that moves the truck the way it is to go; in reverse the gearbox swaps the pedals.
        // At walking pace the slowing pedal would change the gear (braking to a stop selects reverse), so below
        // that the handbrake slows a truck going the wrong way.
        bool drive = false, slow = false, handbrake = false;
        if (along < -0.3f) { if (MathF.Abs(speed) > 0.6f) slow = true; else handbrake = true; }
        else if (along < pace - 0.2f) drive = true;
        else if (along > pace + 0.8f && along > 0.6f) slow = true;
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

using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// The main camera: follows a vehicle from behind and above, smoothly, looking a little ahead of it. With a trailer
/// coupled or close behind, it rises and frames the whole rig, from the cab's front to the trailer's rear, and while
/// the rig backs also the ground behind the trailer. A truck without a trailer that reverses may swing the view round
/// to look back over it (the player's setting; see <see cref="LookBackSwitch"/> for when). V (or the gamepad's left face button) switches to a view straight down on the rig and back. The camera
/// never stands behind a wall from the vehicle: a ray from over the cab finds the first wall on the way and the
/// camera comes in front of it.
/// </summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? target;
    public float distance = 16f;
    public float height = 6.5f;
    /// <summary>Distance and height over a trailer, from the rig's middle.</summary>
    public float rigDistance = 18f;
    public float rigHeight = 20f;
    /// <summary>An uncoupled trailer whose kingpin is closer than this behind the fifth wheel counts as close, m.</summary>
    public float trailerNear = 16f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float stiffness = 3f;
    /// <summary>Looking straight down (V switches).</summary>
    public bool topDown;
    /// <summary>Least height of the view from above, m; a long rig is seen from higher up so that it fits.</summary>
    public float topDownHeight = 28f;
    /// <summary>Seconds to go over to the view from above and back.</summary>
    public float topDownBlend = 0.8f;
    /// <summary>Backing at least this fast (m/s) for this far (m) in reverse swings the view to look back ...</summary>
    public float lookBackSpeed = 0.5f;
    public float lookBackAfter = 2f;
    /// <summary>... and driving forward at least this fast for this far in a forward gear swings it back.</summary>
    public float lookForwardSpeed = 1f;
    public float lookForwardAfter = 4f;
    /// <summary>Seconds the swing takes.</summary>
    public float swingTime = 1.6f;
    /// <summary>Backing a rig, this much ground behind its rear is kept in the picture too, m ...</summary>
    public float reverseRoom = 12f;
    /// <summary>... and the view's middle leans this share of the way from the rig's middle towards it, so that the
    /// ground the trailer backs into stands clear of the controls at the bottom of the screen.</summary>
    public float backingLean = 0.9f;
    /// <summary>Backing a rig, the view looks down at this angle, degrees (steeper than over a rig going ahead).</summary>
    public float backingPitch = 60f;
    /// <summary>Space kept between the camera and a wall in the way, m.</summary>
    public float wallMargin = 0.5f;

    /// <summary>Published every frame: how far the view has gone over to looking down (0..1) and round to looking
    /// back (0..1).</summary>
    public const string TopDownKey = "camera.topDown", LookBackKey = "camera.lookBack";

    bool _placed;
    /// <summary>0 following the vehicle alone, 1 over its trailer.</summary>
    float _overTrailer;
    float _back, _top, _backing;
    readonly LookBackSwitch _lookBack = new();
    readonly List<Trailer> _trailers = new();
    readonly List<RigGeometry> _trailerShapes = new();
    Trailer? _framed;
    RigGeometry? _shape, _framedShape;
    SceneObject? _measured;
    CarController? _car;
    Drivetrain? _drive;
    TrailerHitch? _hitch;
    Camera? _camera;
    PhysicsWorld? _physics;

    /// <summary>The view is turned (or turning) to look back.</summary>
    public bool LookingBack => _lookBack.Looking;
    /// <summary>How far round the swing is, 0 (looking ahead) to 1 (looking back).</summary>
    public float Swing => _back;
    /// <summary>0 following, 1 looking down from above.</summary>
    public float TopDownBlend => _top;
    /// <summary>A wall stood in the way in the last frame and the camera came in front of it.</summary>
    public bool Blocked { get; private set; }

    protected override void OnSceneStart()
    {
        _camera = GetComponent<Camera>();
        _physics = PhysicsWorld.Of(Game);
        foreach (var c in Object.Scene.Components)
            if (c is Trailer trailer)
            {
                _trailers.Add(trailer);
                _trailerShapes.Add(RigGeometry.Measure(trailer.Object));
            }
    }

    // Shown again (after the cab view), the camera starts where it should be rather than sweeping there.
    protected override void OnEnabled() => _placed = false;

    protected override void OnDestroyed()
    {
        Game.Telemetry.Remove(TopDownKey);
        Game.Telemetry.Remove(LookBackKey);
    }

    protected override void OnFrame()
    {
        if (target is null) return;
        if (_measured != target)
        {
            _shape = RigGeometry.Measure(target);
            _measured = target;
            _car = target.GetComponent<CarController>();
            _drive = _car?.drivetrain ?? target.GetComponent<Drivetrain>();
            _hitch = target.GetComponent<TrailerHitch>();
        }
        var t = target.Transform;
        float dt = Game.Time.FrameTime;
        float k = 1f - MathF.Exp(-stiffness * dt);
        var input = Game.Input;
        if (Game.Time.TimeScale > 0f && (input.KeyPressed(Key.V) || input.GamepadPressed(GamepadButton.FaceLeft))) topDown = !topDown;

        // Which view, each change eased in.
        bool reverse = RigView.InReverse(_drive);
        float speed = _car?.Speed ?? _drive?.VehicleSpeed ?? 0f;
        _lookBack.enterSpeed = lookBackSpeed; _lookBack.enterDistance = lookBackAfter;
        _lookBack.leaveSpeed = lookForwardSpeed; _lookBack.leaveDistance = lookForwardAfter;
        // A rig is backed from behind its trailer, which is where it goes: only a truck alone swings round.
        bool coupled = _hitch?.IsCoupled ?? false;
        bool back = _lookBack.Update(reverse, speed, dt, !coupled && AidSettings.Enabled(Game, Aid.LookBack));
        float over = TrailerBehind(out var trailer, out var trailerShape) ? 1f : 0f;
        if (trailer != null) { _framed = trailer; _framedShape = trailerShape; }
        if (_placed)
        {
            _overTrailer += (over - _overTrailer) * k;
            _back = Toward(_back, back ? 1f : 0f, dt / MathF.Max(swingTime, 1e-3f));
            _top = Toward(_top, topDown ? 1f : 0f, dt / MathF.Max(topDownBlend, 1e-3f));
            _backing += ((reverse || speed < -0.3f ? 1f : 0f) - _backing) * k;
        }
        else
        {
            _overTrailer = over;
            _back = back ? 1f : 0f;
            _top = topDown ? 1f : 0f;
        }
        if (_overTrailer < 0.001f && over == 0f) _framed = null;
        Game.Telemetry.Set(TopDownKey, _top);
        Game.Telemetry.Set(LookBackKey, _back);

        // Where the rig is: the truck alone, or the middle between the cab's front and the trailer's rear.
        var pos = t.DrawPosition;
        var fwd = Flat(t.DrawForward);
        var truckFront = pos + fwd * -(_shape?.Front ?? -3f);
        var centre = pos;
        var rigRear = pos + fwd * -(_shape?.Rear ?? 3f);
        var behindRig = rigRear;
        // From above: the whole rig, and backing the ground behind it too.
        var overCentre = centre;
        float overLength = (_shape?.Rear ?? 3f) - (_shape?.Front ?? -3f);
        if (_framed != null && _framedShape != null)
        {
            var tt = _framed.Transform;
            var trailerForward = Flat(tt.DrawForward);
            rigRear = tt.DrawPosition + trailerForward * -_framedShape.Rear;
            behindRig = rigRear - trailerForward * (reverseRoom * _backing);
            var middle = Vector3.Lerp((truckFront + rigRear) / 2f, behindRig, backingLean * _backing);
            centre = Vector3.Lerp(pos, middle, _overTrailer);
            overCentre = Vector3.Lerp(pos, (truckFront + behindRig) / 2f, _overTrailer);
            overLength += _overTrailer * (Vector3.Distance(truckFront, behindRig) - overLength);
        }

        // Following: behind the way the view faces, which swings round (by the left) to look back.
        float swing = MathF.PI * Smooth(_back);
        var facing = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing));
        float halfFov = (_camera?.fieldOfView ?? 55f) * 0.5f * MathUtil.Deg2Rad;
        var lookAt = Vector3.Lerp(pos + facing * 4f, centre, _overTrailer) + Vector3.UnitY * 1.5f;
        var follow = pos - facing * distance + Vector3.UnitY * height;
        if (_overTrailer > 0f && _framed != null)
        {
            // Over a rig: at the angle the rig's distance and height give, far enough back for both of its ends (and,
            // backing, for the ground it backs into).
            float pitch = MathF.Atan2(rigHeight, rigDistance);
            pitch += (MathF.Max(pitch, backingPitch * MathUtil.Deg2Rad) - pitch) * _backing;
            float reach = MathF.Sqrt(rigDistance * rigDistance + rigHeight * rigHeight);
            float margin = halfFov * 0.8f;
            reach = MathF.Max(reach, FitDistance(Vector3.Dot(truckFront - centre, facing), pitch, margin));
            reach = MathF.Max(reach, FitDistance(Vector3.Dot(rigRear - centre, facing), pitch, margin));
            reach = MathF.Max(reach, FitDistance(Vector3.Dot(behindRig - centre, facing), pitch, margin));
            var overRig = centre - facing * (reach * MathF.Cos(pitch)) + Vector3.UnitY * (reach * MathF.Sin(pitch));
            follow = Vector3.Lerp(follow, overRig, _overTrailer);
        }

        // From above: over the rig's middle, high enough for all of it and the ground round it, the truck's front at
        // the top of the picture.
        float above = MathF.Max(topDownHeight, (overLength / 2f + 9f) / MathF.Tan(halfFov));
        var overhead = overCentre + Vector3.UnitY * above;

        float top = Smooth(_top);
        var wanted = Vector3.Lerp(follow, overhead, top);
        var pivot = pos + Vector3.UnitY * (RigTop() + 0.3f);
        wanted = InFrontOfWalls(pivot, wanted, out _);
        // The first frame puts the camera in place; after that it follows smoothly.
        var p = _placed ? Vector3.Lerp(Transform.Position, wanted, k) : wanted;
        p = InFrontOfWalls(pivot, p, out bool blocked);
        Blocked = blocked;
        Transform.Position = p;
        _placed = true;

        var followRotation = LookRotation(lookAt - p, Vector3.UnitY);
        var downRotation = LookRotation(-Vector3.UnitY, fwd);
        Transform.Rotation = top <= 0f ? followRotation : top >= 1f ? downRotation : Quaternion.Slerp(followRotation, downRotation, top);
    }

    /// <summary>Where on the line from the pivot to a wanted place the camera may stand: in front of the first wall
    /// the line meets (anything fixed; the line ends unblocked at the first moving body, the rig itself or another).</summary>
    Vector3 InFrontOfWalls(Vector3 pivot, Vector3 wanted, out bool blocked)
    {
        blocked = false;
        var physics = _physics;
        var line = wanted - pivot;
        float length = line.Length();
        if (physics is null || length < 1e-3f) return wanted;
        var dir = line / length;
        if (!physics.Raycast(pivot, dir, length + wallMargin, out var hit) || hit.Body != null) return wanted;
        float room = MathF.Max(hit.Distance - wallMargin, 0.5f);
        if (room >= length) return wanted;
        blocked = true;
        return pivot + dir * room;
    }

    /// <summary>The highest point of the truck and of the trailer it frames, over the truck's root.</summary>
    float RigTop() => MathF.Max(_shape?.Top ?? 3.5f, _framed != null ? _framedShape?.Top ?? 0f : 0f);

    /// <summary>The target's trailer is coupled, or an uncoupled one stands close behind its fifth wheel.</summary>
    bool TrailerBehind(out Trailer? trailer, out RigGeometry? shape)
    {
        trailer = null; shape = null;
        if (_hitch is not { } hitch) return false;
        if (hitch.CoupledTrailer is { } coupled)
        {
            trailer = coupled;
            int i = _trailers.IndexOf(coupled);
            if (i < 0) { _trailers.Add(coupled); _trailerShapes.Add(RigGeometry.Measure(coupled.Object)); i = _trailers.Count - 1; }
            shape = _trailerShapes[i];
            return true;
        }
        var fifthWheel = hitch.FifthWheelWorld;
        var t = target!.Transform;
        for (int i = 0; i < _trailers.Count; i++)
        {
            var candidate = _trailers[i];
            if (candidate.IsCoupled || !candidate.IsActiveAndEnabled) continue;
            var gap = candidate.KingpinWorld - fifthWheel;
            float behind = -Vector3.Dot(gap, t.Forward);
            float aside = Vector3.Dot(gap, t.Right);
            if (behind > -2f && behind < trailerNear && MathF.Abs(aside) < 4f)
            {
                trailer = candidate;
                shape = _trailerShapes[i];
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// How far from a point the camera must stand, looking down at it at <paramref name="pitch"/>, to see a point
    /// <paramref name="ahead"/> metres further along the view's heading (negative: nearer the camera) within
    /// <paramref name="margin"/> of the view's middle. A point at offset s seen from distance D lies at
    /// atan2(D sin(pitch), D cos(pitch) + s) below the horizon; keeping that within pitch ± margin bounds D below.
    /// </summary>
    public static float FitDistance(float ahead, float pitch, float margin)
    {
        float edge = ahead >= 0f ? pitch - margin : pitch + margin;
        // A view that reaches the horizon sees any point ahead; one that reaches straight down any point below.
        if (edge <= 0f || edge >= MathF.PI / 2f) return 0f;
        float tan = MathF.Tan(edge);
        float denom = ahead >= 0f ? MathF.Sin(pitch) - tan * MathF.Cos(pitch) : tan * MathF.Cos(pitch) - MathF.Sin(pitch);
        return denom > 1e-6f ? tan * MathF.Abs(ahead) / denom : float.PositiveInfinity;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(v);
    }

    static float Toward(float value, float goal, float step) =>
        value < goal ? MathF.Min(goal, value + step) : MathF.Max(goal, value - step);

    static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>The rotation that looks along <paramref name="forward"/> with <paramref name="up"/> upward on the screen.</summary>
    static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(up))) > 0.999f) up = MathF.Abs(forward.Y) > 0.9f ? -Vector3.UnitZ : Vector3.UnitY;
        // A view matrix turned round is the pose of an object looking along -Z.
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(Vector3.Zero, forward, up), out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}

/// <summary>
/// When the follow camera looks back: after the vehicle has backed, in reverse and faster than a crawl, for a few
/// metres; and looks ahead again only after it has driven forward, in a forward gear, for a few more. Creeping back
/// and forth at walking pace to line up a trailer stays in one view; while the setting is off the view stays ahead.
/// </summary>
public sealed class LookBackSwitch
{
    public float enterSpeed = 0.5f, enterDistance = 2f;
    public float leaveSpeed = 1f, leaveDistance = 4f;
    float _travelled;

    public bool Looking { get; private set; }

    /// <summary>One frame: whether reverse is in, the speed along the vehicle (m/s, negative backing), the frame
    /// time and whether looking back is allowed. Returns <see cref="Looking"/>.</summary>
    public bool Update(bool reverseGear, float speed, float dt, bool allowed)
    {
        if (!allowed)
        {
            Looking = false;
            _travelled = 0f;
            return false;
        }
        if (!Looking)
        {
            // Backing slower than the threshold keeps what was counted; going the other way or out of reverse drops it.
            if (reverseGear && speed < -enterSpeed) _travelled -= speed * dt;
            else if (!reverseGear || speed > 0.05f) _travelled = 0f;
            if (_travelled >= enterDistance) { Looking = true; _travelled = 0f; }
        }
        else
        {
            if (!reverseGear && speed > leaveSpeed) _travelled += speed * dt;
            else if (reverseGear || speed < -0.05f) _travelled = 0f;
            if (_travelled >= leaveDistance) { Looking = false; _travelled = 0f; }
        }
        return Looking;
    }
}

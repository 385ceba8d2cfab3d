using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Sound;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Parking sensors: rays from the rig's corners look for walls ("duvar") and a pip sounds, quicker the nearer the
/// nearest one is. The rays look ahead of the end that leads (the front bumper going forward, the rear of the truck
/// or of its coupled trailer going backward) and, at a shorter reach, out to the sides of every corner. They listen
/// while reverse is in or the rig rolls slowly, and fall silent at speed, at a standstill in a forward gear, while
/// the game is paused and once the level has ended.
/// </summary>
public sealed class ProximitySensor : Component
{
    /// <summary>The truck; the controller on this object when not set.</summary>
    public CarController? car;
    /// <summary>Reach of the rays ahead of the leading end, m: beyond it nothing sounds.</summary>
    public float range = 3f;
    /// <summary>Reach of the rays to the sides, m.</summary>
    public float sideRange = 1.2f;
    /// <summary>At this distance or closer the pips come as fast as they go, m.</summary>
    public float nearest = 0.4f;
    /// <summary>Seconds from one pip to the next at the edge of reach, and at <see cref="nearest"/>.</summary>
    public float slowestInterval = 0.9f;
    public float fastestInterval = 0.11f;
    /// <summary>Faster than this (m/s) the sensors are off.</summary>
    public float maxSpeed = 4.2f;
    /// <summary>Height of the rays over the ground, m (the vehicles' roots stand at ground level).</summary>
    public float rayHeight = 0.6f;
    public float volume = 0.6f;

    /// <summary>Published every frame: the nearest wall the rays found (m, null when none) and the seconds between
    /// pips (0 while silent).</summary>
    public const string DistanceKey = "aids.wallDistance", IntervalKey = "aids.beepInterval";

    const float Push = 0.05f;
    static readonly float Diagonal = MathF.Sqrt(0.5f);

    RigView? _rig;
    PhysicsWorld? _physics;
    LevelManager? _level;
    float _countdown;

    /// <summary>The nearest wall the rays found this frame, m (infinity when none).</summary>
    public float Distance { get; private set; } = float.PositiveInfinity;
    /// <summary>Seconds between pips now; 0 while silent.</summary>
    public float Interval { get; private set; }
    /// <summary>Pips sounded since the scene started.</summary>
    public int Beeps { get; private set; }

    /// <summary>Seconds between pips for a wall at <paramref name="distance"/>: 0 (silent) beyond the reach, the
    /// slowest at the reach's edge, quickening evenly to the fastest at <paramref name="nearest"/> and closer.</summary>
    public static float IntervalFor(float distance, float range, float nearest, float fastest, float slowest)
    {
        if (!(distance < range)) return 0f;
        float t = MathUtil.Clamp01((distance - nearest) / MathF.Max(range - nearest, 1e-3f));
        return fastest + (slowest - fastest) * t;
    }

    protected override void OnSceneStart()
    {
        car ??= GetComponent<CarController>();
        if (car is null) return;
        _rig = new RigView(car);
        _physics = PhysicsWorld.Of(Game);
        _level = Game.Scenes.FindComponent<LevelManager>();
    }

    protected override void OnFrame()
    {
        Distance = Sense();
        Interval = IntervalFor(Distance, range, nearest, fastestInterval, slowestInterval);
        Game.Telemetry.Set(DistanceKey, float.IsFinite(Distance) ? Distance : double.NaN);
        Game.Telemetry.Set(IntervalKey, Interval);
        if (Interval <= 0f)
        {
            // The first pip comes at once when a wall comes into reach.
            _countdown = 0f;
            return;
        }
        _countdown = MathF.Min(_countdown - Game.Time.FrameTime, Interval);
        if (_countdown > 0f) return;
        _countdown = MathF.Max(_countdown + Interval, 0f);
        Beeps++;
        SoundBank.Play(Game, Sfx.ProximityBeep, volume);
    }

    protected override void OnDestroyed()
    {
        Game.Telemetry.Remove(DistanceKey);
        Game.Telemetry.Remove(IntervalKey);
    }

    /// <summary>The nearest wall in reach of the rays, or infinity while the sensors are off.</summary>
    float Sense()
    {
        var rig = _rig;
        if (rig is null || _physics is null || rig.Car.Object.Destroyed) return float.PositiveInfinity;
        if (!AidSettings.Enabled(Game, Aid.Proximity) || Game.Time.TimeScale <= 0f || _level?.Outcome != null) return float.PositiveInfinity;
        float speed = rig.Car.Speed;
        if (MathF.Abs(speed) > maxSpeed) return float.PositiveInfinity;
        bool backward = rig.Backing(0.2f);
        if (!backward && speed < 0.2f) return float.PositiveInfinity;

        var trailer = rig.Trailer(out var trailerShape);
        float nearestWall = float.PositiveInfinity;
        var truck = rig.Truck;
        var body = rig.Car.Transform;
        // The truck's front corners look forward; its rear ones only when no trailer stands over them.
        Look(body, truck, truck.Front, -1f, !backward, trailerShape is null, ref nearestWall);
        if (trailer is null || trailerShape is null) Look(body, truck, truck.Rear, 1f, backward, true, ref nearestWall);
        else
        {
            var tb = trailer.Transform;
            Look(tb, trailerShape, trailerShape.Front, -1f, false, true, ref nearestWall);
            Look(tb, trailerShape, trailerShape.Rear, 1f, backward, true, ref nearestWall);
        }
        return nearestWall;
    }

    /// <summary>Rays from the two corners of one end of a vehicle (at z, facing <paramref name="outward"/> along z):
    /// ahead and diagonally when that end leads, to the sides when asked.</summary>
    void Look(Transform t, RigGeometry g, float z, float outward, bool leads, bool sides, ref float nearestWall)
    {
        float y = rayHeight;
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? g.Left : g.Right, sideSign = s == 0 ? -1f : 1f;
            var corner = new Vector3(x, y, z);
            if (leads)
            {
                Cast(t, corner, new Vector3(0f, 0f, outward), range, ref nearestWall);
                Cast(t, corner, new Vector3(sideSign * Diagonal, 0f, outward * Diagonal), range, ref nearestWall);
            }
            if (sides) Cast(t, corner, new Vector3(sideSign, 0f, 0f), sideRange, ref nearestWall);
        }
    }

    void Cast(Transform t, Vector3 localCorner, Vector3 localDirection, float reach, ref float nearestWall)
    {
        var dir = t.TransformDirection(localDirection);
        var from = t.TransformPoint(localCorner) + dir * Push;
        if (_physics!.Raycast(from, dir, reach, out var hit) && hit.Object.Name == arabacarpma.Wall)
            nearestWall = MathF.Min(nearestWall, hit.Distance + Push);
    }
}

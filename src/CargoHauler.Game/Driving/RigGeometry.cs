using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Driving;

/// <summary>
/// The footprint and the axles of a truck or a trailer in its own space (x to the right, y up, forward along -z),
/// measured once from its box colliders and wheels. The steering geometry is the vehicle physics': the wheels of a
/// steered axle point square to the line from the turn centre, which lies on the line of the unsteered axles.
/// </summary>
public sealed class RigGeometry
{
    RigGeometry(SceneObject root) { Root = root; }

    public SceneObject Root { get; }
    /// <summary>The box round the colliders and wheels: x from <see cref="Left"/> to <see cref="Right"/>, z from
    /// <see cref="Front"/> (the foremost point, the smallest z) to <see cref="Rear"/>, up to <see cref="Top"/>.</summary>
    public float Left { get; private set; }
    public float Right { get; private set; }
    public float Front { get; private set; }
    public float Rear { get; private set; }
    public float Top { get; private set; }
    public float HalfWidth => MathF.Max(-Left, Right);
    /// <summary>The line the vehicle turns about: the mean z of its unsteered axles (a trailer's axles, not its legs).</summary>
    public float ReferenceZ { get; private set; }
    /// <summary>From the foremost steered axle to <see cref="ReferenceZ"/>; 0 when nothing steers.</summary>
    public float Wheelbase { get; private set; }

    readonly List<(Wheel Wheel, Vector2 Mount)> _steered = new();

    /// <summary>Measures the vehicle whose root (the object with its rigid body and axles) is given.</summary>
    public static RigGeometry Measure(SceneObject root)
    {
        var g = new RigGeometry(root);
        var rootT = root.Transform;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        void Include(Vector3 world)
        {
            var p = rootT.InverseTransformPoint(world);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }

        foreach (var box in root.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger) continue;
            var t = box.Transform;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                Include(t.TransformPoint(box.center + corner * box.size));
            }
        }

        var legs = root.GetComponent<Trailer>()?.landingLegs ?? [];
        var axles = new List<Axle>();
        root.GetComponent<Axles>()?.CollectAxles(axles);
        float refSum = 0f, frontZ = float.MaxValue, rearMost = float.MinValue;
        int refCount = 0;
        var wheels = new List<Wheel>();
        var steeredAxles = new List<(Axle Axle, float Z)>();
        foreach (var axle in axles)
        {
            wheels.Clear();
            axle.CollectWheels(wheels);
            if (wheels.Count == 0 || wheels.Exists(w => Array.IndexOf(legs, w) >= 0)) continue;
            float z = 0f;
            foreach (var w in wheels)
            {
                var p = rootT.InverseTransformPoint(w.Transform.Position);
                z += p.Z;
                Include(p.X < 0 ? w.Transform.Position - rootT.Right * w.width / 2 : w.Transform.Position + rootT.Right * w.width / 2);
                Include(w.Transform.Position + rootT.Forward * w.radius);
                Include(w.Transform.Position - rootT.Forward * w.radius);
            }
            z /= wheels.Count;
            rearMost = MathF.Max(rearMost, z);
            if (axle.maxSteeringAngle == 0f) { refSum += z; refCount++; }
            else steeredAxles.Add((axle, z));
            frontZ = MathF.Min(frontZ, z);
        }
        if (lo.X > hi.X) { lo = Vector3.Zero; hi = Vector3.Zero; }
        g.Left = lo.X; g.Right = hi.X; g.Front = lo.Z; g.Rear = hi.Z; g.Top = hi.Y;
        g.ReferenceZ = refCount > 0 ? refSum / refCount : rearMost == float.MinValue ? 0f : rearMost;
        g.Wheelbase = steeredAxles.Count > 0 ? MathF.Max(0f, g.ReferenceZ - frontZ) : 0f;
        foreach (var (axle, _) in steeredAxles)
        {
            wheels.Clear();
            axle.CollectWheels(wheels);
            foreach (var w in wheels)
            {
                var p = rootT.InverseTransformPoint(w.Transform.Position);
                g._steered.Add((w, new Vector2(p.X, p.Z)));
            }
        }
        return g;
    }

    /// <summary>
    /// The curvature the steered wheels stand at now, 1/m, positive turning right: the inverse of the turn radius of
    /// the point on <see cref="ReferenceZ"/> under the vehicle's middle. Each wheel says it through its own angle:
    /// tan(angle) = length / (radius - x), with length its distance from the reference line.
    /// </summary>
    public float Curvature()
    {
        if (_steered.Count == 0) return 0f;
        float sum = 0f;
        foreach (var (wheel, mount) in _steered)
        {
            float tan = MathF.Tan(wheel.SteerAngle * MathUtil.Deg2Rad);
            float length = ReferenceZ - mount.Y;
            float denom = length + mount.X * tan;
            if (MathF.Abs(denom) > 1e-4f) sum += tan / denom;
        }
        return sum / _steered.Count;
    }
}

/// <summary>The player's rig as the aids see it: the truck's controller and shape, its fifth wheel, and the shape of
/// the trailer coupled to it (each trailer measured once, when it first couples).</summary>
public sealed class RigView
{
    RigGeometry? _trailerShape;
    Trailer? _measured;

    public RigView(CarController car)
    {
        Car = car;
        Truck = RigGeometry.Measure(car.Object);
        Hitch = car.GetComponent<TrailerHitch>();
    }

    public CarController Car { get; }
    public RigGeometry Truck { get; }
    public TrailerHitch? Hitch { get; }

    /// <summary>The coupled trailer and its shape, or null.</summary>
    public Trailer? Trailer(out RigGeometry? shape)
    {
        var t = Hitch?.CoupledTrailer;
        if (t != null && t != _measured) { _trailerShape = RigGeometry.Measure(t.Object); _measured = t; }
        shape = t != null ? _trailerShape : null;
        return t;
    }

    /// <summary>Reverse is in, or the gearbox is changing to it.</summary>
    public static bool InReverse(Drivetrain? d) => d != null && d.TargetGear < d.NeutralGear;

    /// <summary>The rig goes backward: rolling back faster than a crawl (m/s), or in reverse and not rolling forward
    /// faster than one.</summary>
    public bool Backing(float crawl)
    {
        float v = Car.Speed;
        return v < -crawl || (InReverse(Car.drivetrain) && v < crawl);
    }
}

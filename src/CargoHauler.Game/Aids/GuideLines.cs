using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Guide lines on the ground: where the corners of the truck, and with a trailer coupled those of the trailer, will
/// run over the next metres if the wheel stays where it is. They show while reverse is in or the truck is slow, from
/// the end that leads: backward from the rear (the trailer's rear), forward from the front bumper and the trailer's
/// axle. The path is worked out in the truck's own space and laid on the ground as the truck is drawn this frame:
/// at the height of the ground found under a few of its points, between them in straight runs.
/// </summary>
public sealed class GuideLines : Component, IWorldDrawable
{
    /// <summary>The truck; the controller on this object when not set.</summary>
    public CarController? car;
    /// <summary>How far ahead the lines reach, m.</summary>
    public float length = 10f;
    /// <summary>Moving forward faster than this (m/s) hides the lines.</summary>
    public float showBelowSpeed = 2.5f;
    public float lineWidth = 0.18f;
    /// <summary>Height of the lines over the ground, m.</summary>
    public float lift = 0.05f;
    public Color truckColor = new(1f, 0.82f, 0.16f, 0.9f);
    public Color trailerColor = new(0.25f, 0.85f, 1f, 0.9f);

    public const int Points = 41;
    /// <summary>Published every frame: 0 no lines, 1 the truck's, 2 the truck's and the trailer's.</summary>
    public const string TelemetryKey = "aids.guideLines";

    /// <summary>Every this many points the ground's height is looked for.</summary>
    const int GroundEvery = 8;

    readonly PredictedPath _path = new(Points);
    readonly Vector2[] _flat = new Vector2[Points];
    readonly Vector3[] _line = new Vector3[Points];
    readonly List<Wheel> _wheels = new();
    Ribbon? _truckLines, _trailerLines;
    RigView? _rig;
    PhysicsWorld? _physics;

    /// <summary>The lines are drawn this frame.</summary>
    public bool Visible { get; private set; }
    public bool TrailerVisible { get; private set; }
    /// <summary>Where the lines' vertices are measured from, in the world (they are drawn at it).</summary>
    public Vector3 Origin { get; private set; }
    /// <summary>The path the lines were made from.</summary>
    public PredictedPath Path => _path;
    public Ribbon? TruckLines => _truckLines;
    public Ribbon? TrailerLines => _trailerLines;

    protected override void OnSceneStart()
    {
        car ??= GetComponent<CarController>();
        if (car is null) return;
        _rig = new RigView(car);
        _physics = PhysicsWorld.Of(Game);
        _wheels.Clear();
        var axles = new List<Axle>();
        car.GetComponent<Axles>()?.CollectAxles(axles);
        foreach (var a in axles) a.CollectWheels(_wheels);
        _truckLines = new Ribbon("guide lines (truck)", 2, Points);
        _trailerLines = new Ribbon("guide lines (trailer)", 2, Points);
    }

    protected override void OnFrame()
    {
        Update();
        Game.Telemetry.Set(TelemetryKey, TrailerVisible ? 2 : Visible ? 1 : 0);
    }

    protected override void OnDestroyed() => Game.Telemetry.Remove(TelemetryKey);

    void Update()
    {
        Visible = TrailerVisible = false;
        var rig = _rig;
        if (rig is null || rig.Car.Object.Destroyed || !AidSettings.Enabled(Game, Aid.GuideLines)) return;
        bool backward = rig.Backing(0.3f);
        if (!backward && MathF.Abs(rig.Car.Speed) > showBelowSpeed) return;
        var truck = rig.Truck;
        if (truck.Wheelbase <= 0f) return;

        var body = rig.Car.Transform;
        var trailer = rig.Trailer(out var trailerShape);

        float step = (backward ? -length : length) / (Points - 1);
        Vector2 hitch = default;
        Vector2? axle = null;
        if (trailer != null && trailerShape != null)
        {
            hitch = Flat(rig.Hitch!.fifthWheel);
            // The trailer's axle now, in the truck's space.
            axle = Flat(body.InverseTransformPoint(trailer.Transform.TransformPoint(new Vector3(0f, 0f, trailerShape.ReferenceZ))));
        }
        _path.Predict(truck.ReferenceZ, truck.Curvature(), step, hitch, axle);

        var drawn = body.DrawLocalToWorld;
        Origin = drawn.Translation;
        float ground = GroundHeight();
        float endZ = backward ? truck.Rear : truck.Front;
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? truck.Left : truck.Right;
            for (int i = 0; i < Points; i++) _flat[i] = _path.TruckPoint(i, x, endZ, truck.ReferenceZ);
            _truckLines!.SetStrip(side, OnGround(drawn, ground), lineWidth);
        }
        _truckLines!.Mesh.MarkChanged();

        if (_path.HasTrailer)
        {
            var t = trailerShape!;
            // Backward the trailer's rear leads; forward its axle shows how far inside it cuts.
            float along = backward ? -(t.Rear - t.ReferenceZ) : 0f;
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? t.Left : t.Right;
                for (int i = 0; i < Points; i++) _flat[i] = _path.TrailerPoint(i, x, along);
                _trailerLines!.SetStrip(side, OnGround(drawn, ground), lineWidth);
            }
            _trailerLines!.Mesh.MarkChanged();
            TrailerVisible = true;
        }
        Visible = true;
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (!Visible) return;
        var world = Matrix4x4.CreateTranslation(Origin);
        pass.Device.DrawMesh(_truckLines!.Mesh, world, truckColor, null);
        if (TrailerVisible) pass.Device.DrawMesh(_trailerLines!.Mesh, world, trailerColor, null);
    }

    /// <summary>The points of <see cref="_flat"/> (the truck's space) in the world, relative to <see cref="Origin"/>,
    /// on the ground: its height is looked for under every few points and under the last, and runs straight between.
    /// Where nothing fixed is found (under the rig, in a wall) the height of the ground under the tyres stands.</summary>
    ReadOnlySpan<Vector3> OnGround(in Matrix4x4 drawn, float tyres)
    {
        int from = 0;
        float fromY = Ground(drawn, 0, tyres);
        for (int i = 0; i < Points; i++)
        {
            var w = Vector3.Transform(new Vector3(_flat[i].X, 0f, _flat[i].Y), drawn);
            _line[i] = new Vector3(w.X - Origin.X, 0f, w.Z - Origin.Z);
        }
        _line[0].Y = fromY;
        while (from < Points - 1)
        {
            int to = Math.Min(from + GroundEvery, Points - 1);
            float toY = Ground(drawn, to, tyres);
            for (int i = from + 1; i <= to; i++) _line[i].Y = fromY + (toY - fromY) * (i - from) / (to - from);
            from = to;
            fromY = toY;
        }
        for (int i = 0; i < Points; i++) _line[i].Y += lift - Origin.Y;
        return _line;
    }

    float Ground(in Matrix4x4 drawn, int i, float tyres)
    {
        var w = Vector3.Transform(new Vector3(_flat[i].X, 0f, _flat[i].Y), drawn);
        var from = new Vector3(w.X, tyres + RayStart, w.Z);
        if (_physics != null && _physics.Raycast(from, -Vector3.UnitY, RayStart + RayReach, out var hit) && hit.Body is null && hit.Distance > 0f)
            return hit.Point.Y;
        return tyres;
    }

    // The ground is looked for from under the rig's frame to a metre below the tyres.
    const float RayStart = 0.5f, RayReach = 1f;

    /// <summary>The height of the ground under the tyres in the world (the truck's own height with every wheel in the air).</summary>
    float GroundHeight()
    {
        float sum = 0f;
        int n = 0;
        foreach (var w in _wheels)
        {
            if (!w.IsGrounded) continue;
            sum += w.ContactPoint.Y;
            n++;
        }
        return n > 0 ? sum / n : Origin.Y;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}

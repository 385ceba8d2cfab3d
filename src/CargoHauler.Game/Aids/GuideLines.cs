using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Guide lines on the ground: where the corners of the truck, and with a trailer coupled those of the trailer, will
/// run over the next metres if the wheel stays where it is. They show while reverse is in or the truck is slow, from
/// the end that leads: backward from the rear (the trailer's rear), forward from the front bumper and the trailer's
/// axle. Backing a trailer, its lines reach farther, far enough to show where it ends up at this wheel angle (they
/// stop where the trailer would fold against the coupling's stop, or where the middle of its rear would meet a
/// wall), and a thinner line from the middle of its rear shows where it would go with the wheel straight. The paths are worked out in the truck's own space and laid on the
/// ground as the truck is drawn this frame: at the height of the ground found under a few of their points, between
/// them in straight runs.
/// </summary>
public sealed class GuideLines : Component, IWorldDrawable
{
    /// <summary>The truck; the controller on this object when not set.</summary>
    public CarController? car;
    /// <summary>How far ahead the lines reach, m.</summary>
    public float length = 10f;
    /// <summary>Backing a trailer, how far back its lines reach, m.</summary>
    public float trailerReach = 26f;
    /// <summary>Moving forward faster than this (m/s) hides the lines.</summary>
    public float showBelowSpeed = 2.5f;
    public float lineWidth = 0.18f;
    /// <summary>Height of the lines over the ground, m.</summary>
    public float lift = 0.05f;
    public Color truckColor = new(1f, 0.82f, 0.16f, 0.9f);
    public Color trailerColor = new(0.25f, 0.85f, 1f, 0.9f);
    /// <summary>The line where a trailer backing up would go with the wheel straight.</summary>
    public Color straightColor = new(1f, 1f, 1f, 0.6f);
    public float straightWidth = 0.12f;

    public const int Points = 41;
    /// <summary>Points of the trailer's lines and of the straight-wheel line.</summary>
    public const int TrailerPoints = 66;
    /// <summary>Published every frame: 0 no lines, 1 the truck's, 2 the truck's and the trailer's, 3 also the line
    /// where the trailer would go backing with the wheel straight.</summary>
    public const string TelemetryKey = "aids.guideLines";

    /// <summary>Every this many points the ground's height is looked for.</summary>
    const int GroundEvery = 8;

    readonly PredictedPath _path = new(Points);
    readonly PredictedPath _trailerPath = new(TrailerPoints);
    readonly PredictedPath _straightPath = new(TrailerPoints);
    readonly Vector2[] _flat = new Vector2[TrailerPoints];
    readonly Vector3[] _line = new Vector3[TrailerPoints];
    readonly List<Wheel> _wheels = new();
    Ribbon? _truckLines, _trailerLines, _straightLine;
    RigView? _rig;
    PhysicsWorld? _physics;

    /// <summary>The lines are drawn this frame.</summary>
    public bool Visible { get; private set; }
    public bool TrailerVisible { get; private set; }
    /// <summary>The line where the trailer would go backing with the wheel straight is drawn this frame.</summary>
    public bool StraightVisible { get; private set; }
    /// <summary>Where the lines' vertices are measured from, in the world (they are drawn at it).</summary>
    public Vector3 Origin { get; private set; }
    /// <summary>The path the truck's lines were made from (with the trailer's over the same length).</summary>
    public PredictedPath Path => _path;
    /// <summary>The path the trailer's lines were made from, and the one with the wheel straight.</summary>
    public PredictedPath TrailerPath => _trailerPath;
    public PredictedPath StraightPath => _straightPath;
    /// <summary>How many points of <see cref="TrailerPath"/> and of <see cref="StraightPath"/> the lines run
    /// through: up to where the trailer would fold against the coupling's stop.</summary>
    public int TrailerReach { get; private set; }
    public int StraightReach { get; private set; }
    public Ribbon? TruckLines => _truckLines;
    public Ribbon? TrailerLines => _trailerLines;
    public Ribbon? StraightLine => _straightLine;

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
        _trailerLines = new Ribbon("guide lines (trailer)", 2, TrailerPoints);
        _straightLine = new Ribbon("guide line (trailer, wheel straight)", 1, TrailerPoints);
    }

    protected override void OnFrame()
    {
        Update();
        Game.Telemetry.Set(TelemetryKey, StraightVisible ? 3 : TrailerVisible ? 2 : Visible ? 1 : 0);
    }

    protected override void OnDestroyed() => Game.Telemetry.Remove(TelemetryKey);

    void Update()
    {
        Visible = TrailerVisible = StraightVisible = false;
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
            _truckLines!.SetStrip(side, OnGround(drawn, ground, Points), lineWidth);
        }
        _truckLines!.Mesh.MarkChanged();

        if (_path.HasTrailer)
        {
            var t = trailerShape!;
            float limit = MathF.Max(5f, trailer!.articulationLimit) * MathUtil.Deg2Rad;
            // Backward the trailer's rear leads and the lines reach farther; forward its axle shows how far inside it cuts.
            float reach = backward ? trailerReach : length;
            float trailerStep = (backward ? -reach : reach) / (TrailerPoints - 1);
            _trailerPath.Predict(truck.ReferenceZ, _path.Curvature, trailerStep, hitch, axle);
            TrailerReach = Unfolded(_trailerPath, limit);
            float along = backward ? -(t.Rear - t.ReferenceZ) : 0f;
            if (backward) TrailerReach = UpToWall(_trailerPath, TrailerReach, along, drawn);
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? t.Left : t.Right;
                for (int i = 0; i < TrailerPoints; i++) _flat[i] = _trailerPath.TrailerPoint(Math.Min(i, TrailerReach - 1), x, along);
                _trailerLines!.SetStrip(side, OnGround(drawn, ground, TrailerPoints), lineWidth);
            }
            _trailerLines!.Mesh.MarkChanged();
            TrailerVisible = true;
            if (backward)
            {
                _straightPath.Predict(truck.ReferenceZ, 0f, trailerStep, hitch, axle);
                StraightReach = UpToWall(_straightPath, Unfolded(_straightPath, limit), along, drawn);
                for (int i = 0; i < TrailerPoints; i++) _flat[i] = _straightPath.TrailerPoint(Math.Min(i, StraightReach - 1), 0f, along);
                _straightLine!.SetStrip(0, OnGround(drawn, ground, TrailerPoints), straightWidth);
                _straightLine.Mesh.MarkChanged();
                StraightVisible = true;
            }
        }
        Visible = true;
    }

    /// <summary>How many of the first <paramref name="reach"/> points of a path the middle of the trailer's rear
    /// passes before it would meet a wall: rays at bumper height along the path, a few points at a time.</summary>
    int UpToWall(PredictedPath path, int reach, float along, in Matrix4x4 drawn)
    {
        if (_physics is null || reach < 2) return reach;
        var from = AtBumper(path.TrailerPoint(0, 0f, along), drawn);
        for (int start = 0; start < reach - 1; start += WallEvery)
        {
            int end = Math.Min(start + WallEvery, reach - 1);
            var to = AtBumper(path.TrailerPoint(end, 0f, along), drawn);
            var d = to - from;
            float length = d.Length();
            // From just off the trailer's rear, so that the ray does not start on its own body.
            if (length > 2f * RayPush && _physics.Raycast(from + d / length * RayPush, d / length, length - RayPush, out var hit)
                && hit.Object.Name == arabacarpma.Wall)
                return Math.Min(reach, start + 1 + (int)MathF.Ceiling((hit.Distance + RayPush) / length * (end - start)));
            from = to;
        }
        return reach;
    }

    /// <summary>A point of the ground plane (the truck's space) in the world, at the height the walls are looked for.</summary>
    Vector3 AtBumper(Vector2 p, in Matrix4x4 drawn) => Vector3.Transform(new Vector3(p.X, WallRayHeight, p.Y), drawn);

    /// <summary>Every this many points a ray looks for a wall in the trailer's way, this high over the ground (m).</summary>
    const int WallEvery = 4;
    const float WallRayHeight = 0.7f, RayPush = 0.05f;

    /// <summary>How many points of a path the rig reaches before its hitch angle passes the coupling's stop
    /// (radians); past that the trailer would be folded against it.</summary>
    static int Unfolded(PredictedPath path, float limit)
    {
        for (int i = 1; i < path.Count; i++)
            if (MathF.Abs(path.HitchAngle(i)) > limit) return i;
        return path.Count;
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (!Visible) return;
        var world = Matrix4x4.CreateTranslation(Origin);
        pass.Device.DrawMesh(_truckLines!.Mesh, world, truckColor, null);
        if (TrailerVisible) pass.Device.DrawMesh(_trailerLines!.Mesh, world, trailerColor, null);
        if (StraightVisible) pass.Device.DrawMesh(_straightLine!.Mesh, world, straightColor, null);
    }

    /// <summary>The points of <see cref="_flat"/> (the truck's space) in the world, relative to <see cref="Origin"/>,
    /// on the ground: its height is looked for under every few points and under the last, and runs straight between.
    /// Where nothing fixed is found (under the rig, in a wall) the height of the ground under the tyres stands.</summary>
    ReadOnlySpan<Vector3> OnGround(in Matrix4x4 drawn, float tyres, int count)
    {
        int from = 0;
        float fromY = Ground(drawn, 0, tyres);
        for (int i = 0; i < count; i++)
        {
            var w = Vector3.Transform(new Vector3(_flat[i].X, 0f, _flat[i].Y), drawn);
            _line[i] = new Vector3(w.X - Origin.X, 0f, w.Z - Origin.Z);
        }
        _line[0].Y = fromY;
        while (from < count - 1)
        {
            int to = Math.Min(from + GroundEvery, count - 1);
            float toY = Ground(drawn, to, tyres);
            for (int i = from + 1; i <= to; i++) _line[i].Y = fromY + (toY - fromY) * (i - from) / (to - from);
            from = to;
            fromY = toY;
        }
        for (int i = 0; i < count; i++) _line[i].Y += lift - Origin.Y;
        return _line.AsSpan(0, count);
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

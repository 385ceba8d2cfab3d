using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Look;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the truck and, in a trailer level, of its trailer, driving
/// where they drove in that run at the same point of the level's clock (the physics step the level has reached). It is only drawn: its object has no collider,
/// no rigid body and no tag, so nothing that asks the physics (targets, walls, the sensors, the cameras) meets it,
/// and it throws no shadow.
/// <para>It reuses the meshes of the scene's own rig, collected once when the scene starts with where each stands on
/// its vehicle (the wheels at rest on their springs), and is posed from the run's kept poses at the physics step the
/// level has reached, between the two last steps as the truck is, so it moves as smoothly at any frame rate. Where it
/// comes close to the player's truck or trailer it fades away, so it does not flicker over the rig it starts on, and
/// likewise round the camera's eye, so it never fills the view from the cab. When the run ends it fades out where that run ended and is gone. Switched by
/// <see cref="GhostSettings"/>, read in every frame. The best run comes from the <see cref="ReplayStore"/> as the
/// level starts, unless one was given before; there is none while a run is watched, nor for a run recorded on
/// another layout of the level.</para>
/// </summary>
public sealed class Ghost : Component, IWorldDrawable
{
    /// <summary>How opaque the ghost is at most, 0 to 1.</summary>
    [Between(0.05, 0.95)] public float opacity = 0.45f;
    /// <summary>The ghost's colour: by itself, or washed over the vehicle's own textures (taken as the scene starts).</summary>
    public Color tint = new(0.55f, 0.8f, 1f);
    /// <summary>How far the parts' own colours are washed towards <see cref="tint"/> (1: the tint alone).</summary>
    [Between(0, 1)] public float tintShare = 1f;
    /// <summary>Keeps the vehicle's textures under the tint; without them the ghost is one even colour, which reads
    /// as a ghost against any paint.</summary>
    public bool textured;
    /// <summary>Nearer than this to the player's vehicle (m, between the bodies' origins) the ghost is not drawn, and
    /// from there it shows fully at <see cref="fadeFar"/>.</summary>
    [Between(0, 100)] public float fadeNear = 2f;
    [Between(0, 100)] public float fadeFar = 5f;
    /// <summary>Likewise for the camera's eye, from the box round each of the ghost's vehicles (m): a view from inside
    /// the ghost, or right against it, sees through it.</summary>
    [Between(0, 100)] public float eyeNear = 0.5f;
    [Between(0, 100)] public float eyeFar = 2.5f;
    /// <summary>Seconds the ghost takes to fade out at the end of its run.</summary>
    [Between(0, 10)] public float endFadeSeconds = 0.6f;

    /// <summary>Telemetry: 1 while the ghost is drawn, and where its truck is then.</summary>
    public const string ShownKey = "ghost.shown", XKey = "ghost.x", ZKey = "ghost.z";

    /// <summary>One mesh of a vehicle: where it stands on the vehicle (for a wheel, before its spring is let down by
    /// <see cref="Wheel"/>'s sag), and how it looks.</summary>
    readonly record struct Part(Mesh Mesh, Matrix4x4 Local, Color Color, Texture? Texture, int Wheel);

    /// <summary>One vehicle of the rig: its parts, the live body they were taken from and its wheels.</summary>
    sealed class Body
    {
        public Part[] Parts = [];
        public Wheel[] Wheels = [];
        public float[] Sag = [];
        public SceneObject? Live;
        /// <summary>The box round its parts, in its own space.</summary>
        public Vector3 Min, Max;
        public Matrix4x4 World, ToLocal;
        public float Alpha;
    }

    readonly Body _truck = new(), _trailer = new();
    RunTape? _tape;
    long _startSteps;
    bool _settled;
    long _posedInFrame = -1;

    /// <summary>The run the ghost drives; null for none. Taken from the replay store as the scene starts, when
    /// nothing has given one before.</summary>
    public RunTape? Tape
    {
        get => _tape;
        set { _tape = value; _posedInFrame = -1; }
    }

    /// <summary>Whether the ghost was drawn in the last frame (the setting on, a run with poses, its run not over).</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the ghost's truck and trailer were drawn in the last frame.</summary>
    public RigPose DrawnPose { get; private set; }

    /// <summary>The physics steps of the level run so far (the first step of the level is step 0, counted once it has run).</summary>
    public long LevelSteps => Game.Time.PhysicsSteps - _startSteps;

    /// <summary>The point of the run, in steps, that the ghost shows now (the run's pose at step s is where the rig
    /// stood when s steps had run): as the truck is drawn, between the poses before and after the last step.</summary>
    public double DrawnStep => LevelSteps - 1 + Game.Time.PhysicsBlend;

    protected override void OnSceneStart()
    {
        _startSteps = Game.Time.PhysicsSteps;
        var scene = Game.Scenes;
        // The best run of this level as it is laid out now; none while a run is watched (nothing records it).
        if (_tape is null && scene.FindComponent<RunRecorder>() is { } recorder
            && ReplayStore.Of(Game).BestRun(scene.CurrentName) is { PoseCount: > 0 } best && best.Layout == recorder.layout)
            _tape = best;
        var car = scene.FindComponent<CarController>();
        if (car != null) Collect(car.Object, _truck);
        var trailer = scene.FindComponent<Trailer>();
        if (trailer != null) Collect(trailer.Object, _trailer);
    }

    protected override void OnFrame()
    {
        // The wheels' sag is taken from the live rig once it has settled on its springs after the start.
        if (!_settled)
        {
            TakeSag(_truck);
            TakeSag(_trailer);
            _settled = LevelSteps >= 30;
        }
        Pose();
        var t = Game.Telemetry;
        t.Set(ShownKey, Shown ? 1 : 0);
        if (Shown)
        {
            t.Set(XKey, DrawnPose.TruckPosition.X);
            t.Set(ZKey, DrawnPose.TruckPosition.Z);
        }
        else
        {
            t.Remove(XKey);
            t.Remove(ZKey);
        }
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (_posedInFrame != Game.Time.FrameCount) Pose();
        if (!Shown) return;
        var eye = pass.Camera?.Transform.DrawPosition;
        Draw(pass.Device, _truck, eye);
        if (_tape!.HasTrailer) Draw(pass.Device, _trailer, eye);
    }

    protected override void OnDestroyed()
    {
        Game.Telemetry.Remove(ShownKey);
        Game.Telemetry.Remove(XKey);
        Game.Telemetry.Remove(ZKey);
    }

    /// <summary>Works out, once a frame, where the ghost stands and how much of it shows.</summary>
    void Pose()
    {
        _posedInFrame = Game.Time.FrameCount;
        Shown = false;
        var tape = _tape;
        if (tape is null || tape.PoseCount == 0 || _truck.Parts.Length == 0 || !GhostSettings.Enabled(Game)) return;
        double step = Math.Max(0, DrawnStep);
        double fadeSteps = Math.Max(1e-3, endFadeSeconds / Math.Max(1e-4, tape.StepSeconds));
        double past = step - tape.Steps;
        if (past >= fadeSteps) return;
        float end = past <= 0 ? 1f : (float)(1 - past / fadeSteps);
        var pose = PoseAt(tape, step);
        DrawnPose = pose;
        Place(_truck, pose.TruckPosition, pose.TruckRotation, end);
        if (tape.HasTrailer) Place(_trailer, pose.TrailerPosition, pose.TrailerRotation, end);
        Shown = _truck.Alpha > 0 || (tape.HasTrailer && _trailer.Alpha > 0);
    }

    /// <summary>The rig at a point of the run. Past the last kept pose (up to a few steps before the end) the truck
    /// goes on to where the run ended, the trailer with it as it hung on at that last pose.</summary>
    static RigPose PoseAt(RunTape tape, double step)
    {
        int lastKept = (tape.PoseCount - 1) * RunTape.PoseEvery;
        if (step <= lastKept || tape.Steps <= lastKept || tape.Result == RunResult.Unfinished) return tape.PoseAt(step);
        var last = tape.Poses[tape.PoseCount - 1];
        float u = (float)Math.Min(1, (step - lastKept) / (tape.Steps - lastKept));
        var position = Vector3.Lerp(last.TruckPosition, tape.EndPosition, u);
        var rotation = Quaternion.Slerp(last.TruckRotation, tape.EndRotation, u);
        // The trailer in the truck's space at the last pose, carried along.
        var turn = Quaternion.Inverse(last.TruckRotation);
        var trailerRotation = rotation * (turn * last.TrailerRotation);
        var trailerPosition = position + Vector3.Transform(Vector3.Transform(last.TrailerPosition - last.TruckPosition, turn), rotation);
        return new RigPose(position, rotation, trailerPosition, trailerRotation);
    }

    void Place(Body body, Vector3 position, Quaternion rotation, float end)
    {
        body.World = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(body.World, out body.ToLocal);
        float near = body.Live is { Destroyed: false } live ? Vector3.Distance(live.Transform.DrawPosition, position) : float.MaxValue;
        body.Alpha = opacity * end * Fade(near, fadeNear, fadeFar);
    }

    /// <summary>0 up to <paramref name="near"/>, rising smoothly to 1 at <paramref name="far"/>.</summary>
    static float Fade(float distance, float near, float far)
    {
        float share = far > near ? Math.Clamp((distance - near) / (far - near), 0f, 1f) : distance >= near ? 1f : 0f;
        return share * share * (3 - 2 * share);
    }

    void Draw(IGraphicsDevice device, Body body, Vector3? eye)
    {
        float alpha = body.Alpha;
        if (eye is { } e)
        {
            var local = Vector3.Transform(e, body.ToLocal);
            alpha *= Fade(Vector3.Distance(local, Vector3.Clamp(local, body.Min, body.Max)), eyeNear, eyeFar);
        }
        if (alpha <= 0.004f) return;
        var parts = body.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var world = p.Wheel < 0 ? p.Local * body.World
                : p.Local * Matrix4x4.CreateTranslation(0, body.Sag[p.Wheel], 0) * body.World;
            var look = new SurfaceLook(p.Color.WithAlpha(alpha), textured ? p.Texture : null) { CastsShadow = false };
            device.DrawMesh(p.Mesh, world, look);
        }
    }

    /// <summary>The lamps a vehicle's lights work: a ghost has none lit, and they would be draws for a few pixels.</summary>
    static readonly string[] Lamps =
    [
        VehicleLights.HeadlightsName, VehicleLights.TailLightsName, VehicleLights.ReversingLightsName,
        VehicleLights.LeftIndicatorsName, VehicleLights.RightIndicatorsName, VehicleLights.MarkerLightsName,
    ];

    /// <summary>The meshes of a vehicle, in its own space: its body and wheels, not its dashboard, lamps or their glows.</summary>
    void Collect(SceneObject vehicle, Body body)
    {
        body.Live = vehicle;
        if (!Matrix4x4.Invert(vehicle.Transform.LocalToWorld, out var toVehicle)) return;
        var wheels = vehicle.GetComponentsInChildren<Wheel>().FindAll(w => w.visual != null);
        var parts = new List<Part>();
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.additive || Array.IndexOf(Lamps, r.Object.Name) >= 0
                || r.mesh.EndsWith(VehicleMeshes.GlowSuffix, StringComparison.Ordinal) || r.GetComponentInParent<DashBoard>() != null) continue;
            if (Game.Meshes.Get(r.mesh) is not { } mesh) continue;
            var shape = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset);
            int wheel = wheels.FindIndex(w => IsUnder(r.Object, w.visual!));
            Matrix4x4 local;
            if (wheel < 0) local = shape * r.Transform.LocalToWorld * toVehicle;
            else
            {
                // A wheel stands at its mount (the spring let right out), upright and pointing ahead.
                var visual = wheels[wheel].visual!.Transform;
                if (!Matrix4x4.Invert(visual.LocalToWorld, out var toVisual)) continue;
                var mount = Vector3.Transform(wheels[wheel].Transform.Position, toVehicle);
                local = shape * r.Transform.LocalToWorld * toVisual * Matrix4x4.CreateTranslation(mount);
            }
            parts.Add(new Part(mesh, local, Washed(r.color), r.texture, wheel));
        }
        body.Parts = parts.ToArray();
        (body.Min, body.Max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in body.Parts)
        {
            var (min, max) = p.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var at = Vector3.Transform(new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y,
                    (corner & 4) == 0 ? min.Z : max.Z), p.Local);
                (body.Min, body.Max) = (Vector3.Min(body.Min, at), Vector3.Max(body.Max, at));
            }
        }
        body.Wheels = wheels.ToArray();
        body.Sag = new float[wheels.Count];
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A part's colour washed towards the ghost's, kept within white (a lit lamp is not to glow).</summary>
    Color Washed(Color c)
    {
        var own = new Color(Math.Min(c.R, 1f), Math.Min(c.G, 1f), Math.Min(c.B, 1f));
        return Color.Lerp(own, tint, tintShare).WithAlpha(1f);
    }

    static void TakeSag(Body body)
    {
        for (int i = 0; i < body.Wheels.Length; i++)
            if (body.Wheels[i] is { IsGrounded: true } w) body.Sag[i] = w.Compression;
    }
}

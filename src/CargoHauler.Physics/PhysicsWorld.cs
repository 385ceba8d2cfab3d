using System.Numerics;
using CargoHauler.Engine;
using Jitter2;
using Jitter2.Collision;

namespace CargoHauler.Physics;

/// <summary>
/// The physics world of a game instance, plugged in as a game system. Each scene gets a fresh world built from its
/// colliders and rigid bodies; each fixed step syncs kinematic bodies from their transforms, lets vehicles prepare,
/// steps the world (vehicle forces act inside its substeps), writes poses back and delivers contact reports.
/// </summary>
public sealed class PhysicsWorld : IGameSystem, IDisposable
{
    readonly Game _game;
    readonly List<BodyInfo> _bodies = new();
    readonly List<BodyInfo> _dynamic = new();
    readonly List<BodyInfo> _kinematic = new();
    readonly List<VehicleRig> _rigs = new();
    readonly List<Collider> _colliderScratch = new();
    readonly List<(BodyInfo Body, string Why)> _lost = new();
    /// <summary>The bottom of the lowest static collider, or null to be found again.</summary>
    float? _lowestStatic;
    readonly World.WorldStep _preSubStep;
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    World? _world;
    BodyBuilder? _builder;
    ContactTracker? _tracker;
    Scene? _scene;
    Couplings? _couplings;

    // Ray cast filter state (one ray at a time, on the main thread).
    BodyInfo? _rayIgnoreA, _rayIgnoreB;
    bool _rayTriggers, _rayForWheels;

    public PhysicsWorld(Game game)
    {
        _game = game;
        _preSubStep = OnPreSubStep;
        _rayFilter = AcceptRayTarget;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Substeps per physics step; vehicle forces are applied in each.</summary>
    public int Substeps { get; set; } = 1;
    public int SolverIterations { get; set; } = 8;
    public int RelaxationIterations { get; set; } = 4;
    /// <summary>How far below the lowest static collider (or below 0 in a world without any) a body may fall before
    /// the world takes it out: nothing under it can ever catch it again.</summary>
    public const float FallLimit = 50f;

    /// <summary>Raised after the physics step in which any trailer of the scene coupled to a truck. Handlers are
    /// dropped when the scene unloads.</summary>
    public event Action<TrailerCoupling>? TrailerCoupled;
    /// <summary>Raised after the physics step in which any trailer of the scene left its truck. Handlers are dropped
    /// when the scene unloads.</summary>
    public event Action<TrailerCoupling>? TrailerUncoupled;

    internal Action<TrailerCoupling>? TrailerCoupledHandlers => TrailerCoupled;
    internal Action<TrailerCoupling>? TrailerUncoupledHandlers => TrailerUncoupled;

    /// <summary>The game's physics world, or null when <see cref="PhysicsSetup.Configure"/> was not called.</summary>
    public static PhysicsWorld? Of(Game game) => game.GetSystem<PhysicsWorld>();

    internal World? Native => _world;
    internal IReadOnlyList<VehicleRig> Rigs => _rigs;
    internal int BodyCount => _bodies.Count;

    // ---- scene lifecycle ----

    public void OnSceneLoaded(Scene scene)
    {
        DisposeWorld();
        _scene = scene;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Math.Max(1, Substeps),
            SolverIterations = (Math.Max(1, SolverIterations), Math.Max(0, RelaxationIterations)),
            Gravity = Gravity.ToJ(),
            AllowDeactivation = true,
        };
        _tracker = new ContactTracker(_world, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _tracker;
        _world.BroadPhaseFilter = _tracker;
        _world.PreSubStep += _preSubStep;
        _builder = new BodyBuilder(_world, _game.Log);
        _couplings = new Couplings(this, _tracker);

        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is RigidBody rb && rb.IsActiveAndEnabled) Build(rb);
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Collider c && c.IsActiveAndEnabled && c.Info is null && OwningBody(c) is null) BuildStatic(c);
    }

    public void OnSceneUnloading(Scene scene)
    {
        DisposeWorld();
        TrailerCoupled = null;
        TrailerUncoupled = null;
    }

    public void Dispose() => DisposeWorld();

    void DisposeWorld()
    {
        foreach (var b in _bodies)
        {
            b.Removed = true;
            foreach (var c in b.Colliders) { c.Removed = true; c.Component.Info = null; }
            if (b.Component != null) b.Component.Info = null;
            if (b.Animation != null && b.Animation.Blocked == b.BlockedCheck) b.Animation.Blocked = null;
        }
        _bodies.Clear(); _dynamic.Clear(); _kinematic.Clear(); _rigs.Clear();
        _world?.Dispose();
        _world = null; _builder = null; _tracker = null; _scene = null; _couplings = null;
        _lowestStatic = null;
    }

    bool Live(Component c) => _world != null && c.Object.Scene == _scene;

    internal void Attach(RigidBody rb)
    {
        if (!Live(rb) || rb.Info != null) return;
        // Colliders that were static or part of an outer body now belong to this one.
        _colliderScratch.Clear();
        rb.Object.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch)
            if (c.Info != null && OwningBody(c) == rb) RemoveCollider(c);
        var outer = rb.Object.Parent?.GetComponentInParent<RigidBody>();
        Build(rb);
        if (outer?.Info != null) Rebuild(outer);
    }

    internal void Detach(RigidBody rb)
    {
        if (!Live(rb) || rb.Info is null) return;
        RemoveBody(rb.Info);
    }

    internal void Attach(Collider c)
    {
        if (!Live(c) || c.Info != null) return;
        var owner = OwningBody(c);
        if (owner is null) BuildStatic(c);
        else if (owner.Info != null) Rebuild(owner);
    }

    internal void Detach(Collider c)
    {
        if (!Live(c) || c.Info is null) return;
        var body = c.Info.Body;
        if (body.IsStatic) RemoveBody(body);
        else if (body.Component != null) Rebuild(body.Component);
    }

    void RemoveCollider(Collider c)
    {
        var body = c.Info!.Body;
        if (body.IsStatic) RemoveBody(body);
        else { c.Info.Removed = true; c.Info = null; }
    }

    void Rebuild(RigidBody rb)
    {
        var info = rb.Info!;
        var v = info.Body.Velocity; var w = info.Body.AngularVelocity;
        RemoveBody(info);
        if (!rb.IsActiveAndEnabled) return;
        Build(rb);
        rb.Info!.Body.Velocity = v; rb.Info.Body.AngularVelocity = w;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    static RigidBody? OwningBody(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb != null) return rb.IsActiveAndEnabled ? rb : null;
        }
        return null;
    }

    void Build(RigidBody rb)
    {
        _colliderScratch.Clear();
        rb.Object.GetComponentsInChildren(_colliderScratch);
        _colliderScratch.RemoveAll(c => !c.IsActiveAndEnabled || OwningBody(c) != rb);
        var info = _builder!.BuildRigid(rb, _colliderScratch);
        _bodies.Add(info);
        if (info.IsKinematic)
        {
            _kinematic.Add(info);
            if (info.Animation is { Blocked: null } anim)
            {
                info.BlockedCheck = () => info.BlockedClip != null && anim.PlayingClip == info.BlockedClip;
                anim.Blocked = info.BlockedCheck;
            }
            return;
        }
        _dynamic.Add(info);
        if (rb.GetComponent<Axles>() is { } axles)
        {
            var rig = new VehicleRig(this, info, axles);
            info.Rig = rig;
            _rigs.Add(rig);
            // Vehicles never sleep: a sleeping body is not checked against triggers or the hitch.
            info.Body.DeactivationTime = TimeSpan.FromDays(365);
            _couplings?.Collect();
        }
    }

    void BuildStatic(Collider c)
    {
        var info = _builder!.BuildStatic(c);
        if (info != null) _bodies.Add(info);
        _lowestStatic = null;
    }

    void RemoveBody(BodyInfo info)
    {
        info.Removed = true;
        foreach (var c in info.Colliders) { c.Removed = true; if (c.Component.Info == c) c.Component.Info = null; }
        if (info.Component != null && info.Component.Info == info) info.Component.Info = null;
        if (info.Animation != null && info.Animation.Blocked == info.BlockedCheck) info.Animation.Blocked = null;
        if (info.Rig != null) { _couplings?.Release(info.Rig); _rigs.Remove(info.Rig); }
        if (info.IsStatic) _lowestStatic = null;
        _bodies.Remove(info); _dynamic.Remove(info); _kinematic.Remove(info);
        _world?.Remove(info.Body);
    }

    // ---- stepping ----

    public void Step(float dt)
    {
        if (_world is null || dt <= 0) return;
        SyncKinematics(dt);
        for (int i = 0; i < _rigs.Count; i++) _rigs[i].BeforeStep(dt);
        _couplings!.Update();
        _tracker!.BeginStep(dt);
        for (int i = 0; i < _kinematic.Count; i++) { _kinematic[i].TouchingDynamic = false; _kinematic[i].PushingDynamic = false; }
        _world.Step(dt, false);
        TakeOutLostBodies();
        WritePoses();
        for (int i = 0; i < _rigs.Count; i++) _rigs[i].AfterStep();
        _tracker.Deliver();
        _couplings.Deliver();
        UpdateBlockedAnimations();
    }

    void OnPreSubStep(TimeStep ts) => SubStep(ts.SubstepDt);

    void SubStep(float dt)
    {
        for (int i = 0; i < _dynamic.Count; i++) ApplyDrag(_dynamic[i], dt);
        for (int i = 0; i < _rigs.Count; i++)
            if (_rigs[i].Partner is null) _rigs[i].SubStep(dt);
        _couplings!.SubStep(dt);
    }

    static void ApplyDrag(BodyInfo b, float dt)
    {
        var rb = b.Component!;
        if (rb.drag <= 0 && rb.angularDrag <= 0) return;
        ref var d = ref b.Body.Data;
        var v = d.Velocity.ToV();
        float speed = v.Length();
        if (rb.drag > 0 && speed > 1e-4f)
        {
            // Never more than stops the body in this substep.
            float dv = MathF.Min(rb.drag * speed * speed * dt / b.Body.Mass, speed);
            d.Velocity = (v - v / speed * dv).ToJ();
        }
        if (rb.angularDrag > 0)
        {
            var w = d.AngularVelocity.ToV();
            var dw = JitterMath.Mul(d.InverseInertiaWorld, -w * rb.angularDrag * dt);
            if (dw.LengthSquared() > w.LengthSquared()) dw = -w;
            d.AngularVelocity = (w + dw).ToJ();
        }
    }

    void SyncKinematics(float dt)
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            var t = b.Component!.Transform;
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(b.Component.centerOfMass, rot);
            var body = b.Body;
            b.KinematicBefore = body.Position.ToV();
            b.KinematicRotationBefore = body.Orientation.ToQ();
            body.Velocity = ((target - body.Position.ToV()) / dt).ToJ();
            var dq = Quaternion.Normalize(rot * Quaternion.Inverse(body.Orientation.ToQ()));
            if (dq.W < 0) dq = -dq;
            float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            body.AngularVelocity = sinHalf > 1e-7f ? (new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt)).ToJ() : default;
            b.KinematicTarget = target;
            b.KinematicRotation = rot;
        }
    }

    /// <summary>
    /// The world's safety net: a dynamic body whose state stopped being numbers, or that fell further below the world
    /// than anything could catch it, is taken out of the world where it is (its object keeps its last sound pose)
    /// and the log says so once. <see cref="RigidBody.LeftWorld"/> tells the game, which ends a level whose truck
    /// went that way.
    /// </summary>
    void TakeOutLostBodies()
    {
        float floor = (_lowestStatic ??= LowestStatic()) - FallLimit;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var body = _dynamic[i].Body;
            var p = body.Position.ToV();
            var q = body.Orientation.ToQ();
            bool numbers = float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W)
                && float.IsFinite(body.Velocity.ToV().LengthSquared()) && float.IsFinite(body.AngularVelocity.ToV().LengthSquared());
            if (!numbers) _lost.Add((_dynamic[i], "its motion stopped being numbers (NaN or infinite)"));
            else if (p.Y < floor) _lost.Add((_dynamic[i], $"it fell to {p.Y:0} m, more than {FallLimit:0} m under the lowest ground ({floor + FallLimit:0.#} m)"));
        }
        foreach (var (info, why) in _lost)
        {
            var rb = info.Component!;
            rb.LeftWorld = why;
            _game.Log.Error($"Physics: body '{rb.Object.Name}' was stopped and taken out of the world: {why}.");
            RemoveBody(info);
        }
        _lost.Clear();
    }

    /// <summary>The bottom of the lowest static collider; 0 without any.</summary>
    float LowestStatic()
    {
        float lowest = float.PositiveInfinity;
        foreach (var b in _bodies)
        {
            if (!b.IsStatic) continue;
            foreach (var shape in b.Body.Shapes) lowest = MathF.Min(lowest, shape.WorldBoundingBox.Min.Y);
        }
        return float.IsFinite(lowest) ? lowest : 0f;
    }

    void WritePoses()
    {
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            var rb = b.Component!;
            var rot = b.Body.Orientation.ToQ();
            rb.Transform.Interpolated = true;
            rb.Transform.Rotation = rot;
            rb.Transform.Position = b.Body.Position.ToV() - Vector3.Transform(rb.centerOfMass, rot);
        }
        // Kinematic bodies land exactly on their transform's pose.
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            b.Body.Position = b.KinematicTarget.ToJ();
            b.Body.Orientation = b.KinematicRotation.ToJ();
        }
    }

    /// <summary>An animated kinematic body that pushes into a dynamic one holds its clip until the two have been
    /// apart for a moment (the pushed body springs back) or another clip starts.</summary>
    void UpdateBlockedAnimations()
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            if (b.Animation is null || b.BlockedCheck is null) continue;
            b.StepsApart = b.TouchingDynamic ? 0 : b.StepsApart + 1;
            if (b.PushingDynamic)
            {
                if (b.Animation.IsPlaying) b.BlockedClip = b.Animation.PlayingClip;
                PutBack(b);
            }
            else if (b.StepsApart > KinematicReleaseSteps) b.BlockedClip = null;
        }
    }

    const int KinematicReleaseSteps = 25;

    /// <summary>Returns a stopped kinematic body and its object to the pose before this step's move.</summary>
    static void PutBack(BodyInfo b)
    {
        var rb = b.Component!;
        b.KinematicTarget = b.KinematicBefore;
        b.KinematicRotation = b.KinematicRotationBefore;
        b.Body.Position = b.KinematicBefore.ToJ();
        b.Body.Orientation = b.KinematicRotationBefore.ToJ();
        b.Body.Velocity = default;
        b.Body.AngularVelocity = default;
        rb.Transform.Interpolated = true;
        rb.Transform.Rotation = b.KinematicRotationBefore;
        rb.Transform.Position = b.KinematicBefore - Vector3.Transform(rb.centerOfMass, b.KinematicRotationBefore);
    }

    /// <summary>Calls each handler in turn. In the shipped game a throwing handler is logged and the others still
    /// hear; in tests the exception goes on.</summary>
    internal void Raise(Action<TrailerCoupling>? handlers, in TrailerCoupling pair)
    {
        if (handlers is null) return;
        if (!_game.Faults.Contain) { handlers(pair); return; }
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<TrailerCoupling>)d)(pair); }
            catch (Exception e)
            {
                _game.Log.Error($"{d.Target?.ToString() ?? d.Method.Name} failed in its coupling handler: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // ---- ray casts ----

    /// <summary>The nearest collider along a ray (triggers only when asked), or false.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        _rayIgnoreA = _rayIgnoreB = null;
        _rayTriggers = includeTriggers;
        _rayForWheels = false;
        return CastRay(origin, direction, maxDistance, out hit);
    }

    /// <summary>A wheel's ray: skips its own rig (and the coupled partner), triggers and colliders wheels pass through.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 direction, float maxDistance, BodyInfo self, BodyInfo? partner, out RaycastHit hit)
    {
        _rayIgnoreA = self; _rayIgnoreB = partner;
        _rayTriggers = false;
        _rayForWheels = true;
        return CastRay(origin, direction, maxDistance, out hit);
    }

    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_world is null) return false;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0) return false;
        var dir = direction / len;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        var col = ShapeTags.Of(proxy);
        if (col is null) return false;
        hit = new RaycastHit(col, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    bool AcceptRayTarget(IDynamicTreeProxy proxy)
    {
        var c = ShapeTags.Of(proxy);
        if (c is null || c.Removed) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (_rayForWheels && c.IgnoredByWheels) return false;
        return c.Body != _rayIgnoreA && c.Body != _rayIgnoreB;
    }
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(ColliderInfo collider, Vector3 point, Vector3 normal, float distance)
    {
        Info = collider; Point = point; Normal = normal; Distance = distance;
    }

    internal ColliderInfo Info { get; }
    public Collider Collider => Info.Component;
    public SceneObject Object => Info.Object;
    /// <summary>The moving body hit, or null for static colliders.</summary>
    public RigidBody? Body => Info.Body.Component;
    public SurfaceMaterial? Material => Info.Material;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}

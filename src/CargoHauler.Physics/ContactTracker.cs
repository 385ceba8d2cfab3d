using System.Numerics;
using CargoHauler.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CargoHauler.Physics;

/// <summary>
/// Sits in the collision pipeline: skips pairs that cannot matter, records which colliders touch and which overlap a
/// trigger (refusing the trigger's contact), then hands the engine collision-begin and trigger-stay reports after the
/// step, in a stable order.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter, IBroadPhaseFilter
{
    struct Touch
    {
        public ColliderInfo A, B;
        public Vector3 Point, Normal; // normal points from A to B
        public Vector3 Relative; // velocity of A relative to B at the point, before the step
        public long Key;
        public RigidBodyShape SA, SB;
    }

    /// <summary>A pair that touched lately, with the shapes whose contact the solver may still keep.</summary>
    readonly record struct Live(ColliderInfo A, ColliderInfo B, RigidBodyShape SA, RigidBodyShape SB);

    const long OwnerFlag = 1L << 62;
    static readonly Comparison<Touch> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    readonly INarrowPhaseFilter? _inner;
    readonly List<Touch> _touches = new(64);
    readonly List<Touch> _overlaps = new(32);
    readonly HashSet<long> _seenThisStep = new();
    /// <summary>Step at which each pair last touched: a pair that parts for less than the debounce time and
    /// touches again (a small bounce off a wall, the truck rocking back on its springs) does not begin a second
    /// collision.</summary>
    readonly Dictionary<long, long> _lastTouch = new();
    readonly HashSet<long> _ownerDelivered = new();
    long _step;
    long _debounceSteps = 10;
    float _dt = 0.01f;
    readonly HashSet<long> _ignoredBodyPairs = new();
    readonly Dictionary<long, Live> _live = new();
    readonly List<long> _parted = new();
    readonly Jitter2.World _world;

    public ContactTracker(Jitter2.World world, INarrowPhaseFilter? inner) { _world = world; _inner = inner; }

    public static long PairKey(int a, int b) => a < b ? ((long)a << 31) | (uint)b : ((long)b << 31) | (uint)a;

    /// <summary>Bodies that never collide with each other (a coupled truck and trailer).</summary>
    public void IgnorePair(BodyInfo a, BodyInfo b, bool ignore)
    {
        long key = PairKey(a.Index, b.Index);
        if (ignore) _ignoredBodyPairs.Add(key); else _ignoredBodyPairs.Remove(key);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeTags.Of(proxyA);
        var b = ShapeTags.Of(proxyB);
        if (a is null || b is null) return true;
        if (a.Removed || b.Removed) return false;
        var ba = a.Body; var bb = b.Body;
        // Static and kinematic things never respond to each other; a trigger needs a dynamic partner too.
        if (!ba.IsDynamic && !bb.IsDynamic) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains(PairKey(ba.Index, bb.Index))) return false;
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ShapeTags.Of(shapeA);
        var b = ShapeTags.Of(shapeB);
        if (a is null || b is null) return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0 && (!a.IsTrigger || a.Notices(b)) && (!b.IsTrigger || b.Notices(a)))
                Record(_overlaps, a, b, pointA, normal, shapeA, shapeB);
            return false;
        }
        bool keep = _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (!keep) return false;
        // An animated kinematic body that would shove a dynamic one (infinite mass against the truck's springs) does
        // not: the contact is refused and the body is stopped and put back after the step.
        if ((a.Body.IsKinematic || b.Body.IsKinematic) && NoteKinematicContact(a, b, pointA, normal, shapeA, shapeB)) return false;
        if (penetration >= -ContactSkin || Closes(shapeA, shapeB, pointA, normal, penetration))
            Record(_touches, a, b, pointA, normal, shapeA, shapeB);
        return true;
    }

    /// <summary>Gap (m) under which two colliders count as touching even when no step closes it.</summary>
    const float ContactSkin = 1e-3f;

    /// <summary>
    /// A predicted contact (continuous collision, the two still apart by -<paramref name="penetration"/>) is a touch
    /// when the two close that gap within this step: the solver stops them there, so the impact is now, at the speed
    /// they have before the step. One that would not close it yet only keeps a fast body from passing through.
    /// </summary>
    bool Closes(RigidBodyShape sa, RigidBodyShape sb, in JVector point, in JVector normal, float penetration)
    {
        var p = point.ToV();
        float closing = Vector3.Dot(PointVelocity(sa.RigidBody, p) - PointVelocity(sb.RigidBody, p), normal.ToV());
        return closing > 0f && closing * _dt >= -penetration - ContactSkin;
    }

    void Record(List<Touch> into, ColliderInfo a, ColliderInfo b, in JVector point, in JVector normal, RigidBodyShape sa, RigidBodyShape sb)
    {
        long key = PairKey(a.Index, b.Index);
        if (into == _overlaps) key |= 1L << 61;
        if (!_seenThisStep.Add(key)) return;
        var p = point.ToV();
        var rel = PointVelocity(sa.RigidBody, p) - PointVelocity(sb.RigidBody, p);
        into.Add(new Touch { A = a, B = b, Point = p, Normal = normal.ToV(), Relative = rel, Key = key, SA = sa, SB = sb });
    }

    static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody body, Vector3 p) =>
        body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), p - body.Position.ToV());

    public void BeginStep(float dt)
    {
        _touches.Clear();
        _overlaps.Clear();
        _seenThisStep.Clear();
        _step++;
        _dt = dt;
        _debounceSteps = Math.Max(1, (long)MathF.Ceiling(DebounceSeconds / dt));
    }

    public const float DebounceSeconds = 0.75f;

    /// <summary>Marks the pair as touching in this step; true when it was not touching just before.</summary>
    bool Touching(long key)
    {
        bool fresh = !_lastTouch.TryGetValue(key, out long last) || _step - last > _debounceSteps;
        _lastTouch[key] = _step;
        return fresh;
    }

    /// <summary>After the step: marks kinematic bodies that touch something dynamic, then delivers the reports.
    /// Hooks may hide or destroy objects; removed colliders are skipped from then on.</summary>
    public void Deliver()
    {
        _touches.Sort(ByKey);
        _overlaps.Sort(ByKey);
        _ownerDelivered.Clear();
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            bool fresh = Touching(t.Key);
            bool freshA = OwnerTouching(t.A, t.B);
            bool freshB = OwnerTouching(t.B, t.A);
            if (fresh) Send(t.A, t.B, t, -t.Normal, begin: true);
            if (freshA) SendToOwner(t.A, t.B, t, -t.Normal, begin: true);
            if (TruckTouching(t.A, t.B) is { } truckA) Deliver(truckA, new Contact(t.B.Object, t.Point, -t.Normal, t.Relative.Length()), begin: true);
            if (fresh) Send(t.B, t.A, t, t.Normal, begin: true);
            if (freshB) SendToOwner(t.B, t.A, t, t.Normal, begin: true);
            if (TruckTouching(t.B, t.A) is { } truckB) Deliver(truckB, new Contact(t.A.Object, t.Point, t.Normal, t.Relative.Length()), begin: true);
            _live[t.Key] = new Live(t.A, t.B, t.SA, t.SB);
        }
        KeepHeldPairs();
        _ownerDelivered.Clear();
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var t = _overlaps[i];
            Send(t.A, t.B, t, -t.Normal, begin: false);
            if (_ownerDelivered.Add(OwnerKey(t.A, t.B))) SendToOwner(t.A, t.B, t, -t.Normal, begin: false);
            Send(t.B, t.A, t, t.Normal, begin: false);
            if (_ownerDelivered.Add(OwnerKey(t.B, t.A))) SendToOwner(t.B, t.A, t, t.Normal, begin: false);
        }
    }

    /// <summary>
    /// A pair the narrow phase did not report this step but whose contact the solver still keeps (a truck rocking on
    /// its springs a millimetre off the wall it hit) goes on touching: it begins again only once the solver has let
    /// it go and the debounce time has passed.
    /// </summary>
    void KeepHeldPairs()
    {
        _parted.Clear();
        foreach (var (key, live) in _live)
        {
            long last = _lastTouch.TryGetValue(key, out long l) ? l : long.MinValue;
            if (last == _step) continue;
            if (!live.A.Removed && !live.B.Removed && Held(live.SA, live.SB))
            {
                _lastTouch[key] = _step;
                if (live.A.Body.Owner != live.A.Object) _lastTouch[OwnerKey(live.A, live.B)] = _step;
                if (live.B.Body.Owner != live.B.Object) _lastTouch[OwnerKey(live.B, live.A)] = _step;
                if (CoupledTruck(live.A) is { } truckA) _lastTouch[OwnerKey(truckA, live.B)] = _step;
                if (CoupledTruck(live.B) is { } truckB) _lastTouch[OwnerKey(truckB, live.A)] = _step;
            }
            else if (_step - last > _debounceSteps) _parted.Add(key);
        }
        foreach (long key in _parted) _live.Remove(key);
    }

    bool Held(RigidBodyShape a, RigidBodyShape b) =>
        a.ShapeId < b.ShapeId ? _world.GetArbiter(a.ShapeId, b.ShapeId, out _) : _world.GetArbiter(b.ShapeId, a.ShapeId, out _);

    /// <summary>The body's own object (when the collider sits on a child) hears about each other collider once:
    /// true when that pair of body and collider begins touching in this step.</summary>
    bool OwnerTouching(ColliderInfo self, ColliderInfo other)
    {
        if (self.Body.Owner == self.Object) return false;
        long key = OwnerKey(self, other);
        if (!_ownerDelivered.Add(key)) return false;
        return Touching(key);
    }

    static long OwnerKey(ColliderInfo self, ColliderInfo other) => OwnerKey(self.Body, other);
    static long OwnerKey(BodyInfo self, ColliderInfo other) => OwnerFlag | ((long)self.Index << 31) | (uint)other.Index;

    /// <summary>The truck a trailer is coupled to: the rig hits things as one, so what the trailer touches the truck
    /// hears too, once for each other collider, as if its own body had touched it.</summary>
    static BodyInfo? CoupledTruck(ColliderInfo self) =>
        self.Body.Rig is { Trailer: not null, Partner: { } truck } && !truck.Body.Removed ? truck.Body : null;

    /// <summary>The coupled truck's object when it begins touching <paramref name="other"/> through its trailer in
    /// this step, or null.</summary>
    SceneObject? TruckTouching(ColliderInfo self, ColliderInfo other)
    {
        if (self.Removed || other.Removed || CoupledTruck(self) is not { } truck) return null;
        long key = OwnerKey(truck, other);
        if (!_ownerDelivered.Add(key) || !Touching(key)) return null;
        return truck.Owner;
    }

    static void Send(ColliderInfo self, ColliderInfo other, in Touch t, Vector3 normal, bool begin)
    {
        if (self.Removed || other.Removed) return;
        Deliver(self.Object, new Contact(other.Object, t.Point, normal, t.Relative.Length()), begin);
    }

    static void SendToOwner(ColliderInfo self, ColliderInfo other, in Touch t, Vector3 normal, bool begin)
    {
        if (self.Removed || other.Removed || self.Body.Removed || self.Body.Owner == self.Object) return;
        Deliver(self.Body.Owner, new Contact(other.Object, t.Point, normal, t.Relative.Length()), begin);
    }

    static void Deliver(SceneObject target, in Contact contact, bool begin)
    {
        if (target.Destroyed) return;
        if (begin) target.SendCollisionBegin(contact);
        else target.SendTriggerStay(contact);
    }

    /// <summary>Notes a kinematic body's contact with a dynamic one; true when the kinematic body itself moves into
    /// it and can be stopped. A dynamic body driving into a still one is pushed back as usual.</summary>
    static bool NoteKinematicContact(ColliderInfo a, ColliderInfo b, in JVector point, in JVector normal, RigidBodyShape sa, RigidBodyShape sb)
    {
        var p = point.ToV();
        var n = normal.ToV(); // from A to B
        return Note(a.Body, b.Body, Vector3.Dot(PointVelocity(sa.RigidBody, p), n))
             | Note(b.Body, a.Body, -Vector3.Dot(PointVelocity(sb.RigidBody, p), n));

        static bool Note(BodyInfo kin, BodyInfo other, float advance)
        {
            if (!kin.IsKinematic || !other.IsDynamic) return false;
            kin.TouchingDynamic = true;
            if (advance <= 1e-3f) return false;
            kin.PushingDynamic = true;
            return kin.BlockedCheck != null;
        }
    }

    /// <summary>Forgets a removed collider's touches so that it begins anew if it comes back.</summary>
    public void Forget(ColliderInfo c) => c.Removed = true;
}

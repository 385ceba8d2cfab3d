using System.Numerics;
using CargoHauler.Engine;
using Jitter2.Dynamics.Constraints;

namespace CargoHauler.Physics;

/// <summary>Couples trailers to trucks at run time: a ball joint at the kingpin, a twist stop for jack-knifing and a
/// tilt stop, with truck-trailer contacts switched off while coupled.</summary>
internal sealed class Couplings(PhysicsWorld physics, ContactTracker tracker)
{
    sealed class Link
    {
        public required VehicleRig Truck, Trailer;
        public required BallSocket Ball;
        public required TwistAngle Twist;
        public required ConeLimit Tilt;
    }

    readonly List<VehicleRig> _trucks = new();
    readonly List<VehicleRig> _trailers = new();
    readonly List<Link> _links = new();
    /// <summary>Uncoupled pairs whose kingpin is in the fifth wheel's throat this step.</summary>
    readonly List<(VehicleRig Truck, VehicleRig Trailer)> _throats = new();
    /// <summary>Hitch-trailer pairs that must part before they may couple again.</summary>
    readonly HashSet<(TrailerHitch, Trailer)> _waitingToPart = new();
    /// <summary>Couplings made (true) and broken (false) since the reports were last delivered.</summary>
    readonly List<(TrailerCoupling Pair, bool Coupled)> _changes = new();

    /// <summary>Takes in the rigs with a hitch or a trailer (called whenever a rig is built).</summary>
    public void Collect()
    {
        _trucks.Clear(); _trailers.Clear();
        foreach (var rig in physics.Rigs)
        {
            if (rig.Hitch != null) _trucks.Add(rig);
            if (rig.Trailer != null) _trailers.Add(rig);
        }
    }

    public void Release(VehicleRig rig)
    {
        for (int i = _links.Count - 1; i >= 0; i--)
            if (_links[i].Truck == rig || _links[i].Trailer == rig) Break(_links[i], removeJoints: true);
        _trucks.Remove(rig); _trailers.Remove(rig);
    }

    public void Update()
    {
        for (int i = _links.Count - 1; i >= 0; i--)
        {
            var link = _links[i];
            if (link.Truck.Hitch!.UncoupleRequested) { link.Truck.Hitch.UncoupleRequested = false; Break(link, removeJoints: true); continue; }
            link.Trailer.Trailer!.ArticulationAngle = Articulation(link.Truck, link.Trailer);
        }
        _throats.Clear();
        foreach (var truck in _trucks)
        {
            var hitch = truck.Hitch!;
            hitch.UncoupleRequested = false;
            if (hitch.IsCoupled || !hitch.autoCouple || !hitch.IsActiveAndEnabled) continue;
            foreach (var trailer in _trailers)
            {
                var t = trailer.Trailer!;
                if (t.IsCoupled || !t.IsActiveAndEnabled) continue;
                var at = Approach(truck, trailer);
                bool inside = at.Along <= hitch.couplingDistance && at.Fits;
                if (_waitingToPart.Contains((hitch, t)))
                {
                    if (!inside) _waitingToPart.Remove((hitch, t));
                    continue;
                }
                if (inside) { Couple(truck, trailer); break; }
                if (at.InThroat) _throats.Add((truck, trailer));
            }
        }
    }

    /// <summary>Each coupled truck and trailer solve their tyres and the kingpin together; a kingpin in a throat is
    /// kept between its sides.</summary>
    public void SubStep(float dt)
    {
        foreach (var link in _links)
            VehicleRig.SubStep(link.Truck, link.Trailer, link.Ball.Anchor1.ToV(), link.Ball.Anchor2.ToV(), dt);
        foreach (var (truck, trailer) in _throats) GuideKingpin(truck, trailer, dt);
    }

    /// <summary>Where a trailer's kingpin is against a truck's fifth wheel.</summary>
    readonly record struct KingpinApproach(float Along, bool Fits, bool InThroat);

    KingpinApproach Approach(VehicleRig truck, VehicleRig trailer)
    {
        var hitch = truck.Hitch!;
        var t = trailer.Trailer!;
        var fw = hitch.FifthWheelWorld;
        var kp = t.KingpinWorld;
        var ht = hitch.Transform;
        var up = ht.Up;
        var gap = kp - fw;
        float height = Vector3.Dot(gap, up);
        float along = (gap - up * height).Length();
        // The heights fit and the trailer stands within the throat's angle of the truck.
        bool fits = height >= -0.05f && height <= hitch.couplingHeight
            && MathF.Abs(Articulation(truck, trailer)) <= hitch.throatAngle;
        float behind = Vector3.Dot(gap, -ht.Forward), across = Vector3.Dot(gap, ht.Right);
        bool inThroat = fits && behind >= 0f && behind <= hitch.throatLength && MathF.Abs(across) <= ThroatHalfWidth(hitch, behind) + ThroatCatch;
        return new KingpinApproach(along, fits, inThroat);
    }

    /// <summary>Half the throat's width <paramref name="behind"/> metres behind the plate's centre: the mouth's at the
    /// back, narrowing to less than the coupling distance at the centre.</summary>
    static float ThroatHalfWidth(TrailerHitch hitch, float behind)
    {
        float centre = 0.5f * hitch.couplingDistance;
        float length = MathF.Max(hitch.throatLength, 1e-3f);
        return centre + (MathF.Max(hitch.throatMouth, centre) - centre) * MathUtil.Clamp01(behind / length);
    }

    /// <summary>How far outside a side the kingpin may already be and still be caught (one step's slip).</summary>
    const float ThroatCatch = 0.02f;

    /// <summary>
    /// One substep of a kingpin between the sides of a throat: where it would pass outside the side it is on (the
    /// sides close in as the truck backs), the two bodies get equal and opposite impulses across the truck at the
    /// kingpin, so the kingpin stays inside and the trailer's nose moves over. The sides only push; they let the
    /// kingpin move inward or out of the mouth freely.
    /// </summary>
    static void GuideKingpin(VehicleRig truck, VehicleRig trailer, float dt)
    {
        var hitch = truck.Hitch!;
        var a = truck.Body.Body; var b = trailer.Body.Body;
        var rotA = a.Orientation.ToQ(); var rotB = b.Orientation.ToQ();
        var comA = a.Position.ToV(); var comB = b.Position.ToV();
        var fw = comA + Vector3.Transform(hitch.fifthWheel - truck.Body.Component!.centerOfMass, rotA);
        var kp = comB + Vector3.Transform(trailer.Trailer!.kingpin - trailer.Body.Component!.centerOfMass, rotB);
        var right = Vector3.Transform(Vector3.UnitX, rotA);
        var back = Vector3.Transform(Vector3.UnitZ, rotA);
        var gap = kp - fw;
        float behind = Vector3.Dot(gap, back), across = Vector3.Dot(gap, right);
        if (behind < 0f || behind > hitch.throatLength) return;
        // Inward for the kingpin, and how far it is inside its side (negative once outside).
        var n = across >= 0f ? -right : right;
        float room = ThroatHalfWidth(hitch, behind) - MathF.Abs(across);
        var ra = kp - comA; var rb = kp - comB;
        var va = a.Velocity.ToV() + Vector3.Cross(a.AngularVelocity.ToV(), ra);
        var vb = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), rb);
        float inward = Vector3.Dot(vb - va, n);
        // Outward no faster than closes the room left in this substep; back inside at once when outside.
        float least = -room / dt;
        if (inward >= least) return;
        var invIa = a.Data.InverseInertiaWorld; var invIb = b.Data.InverseInertiaWorld;
        var raN = Vector3.Cross(ra, n); var rbN = Vector3.Cross(rb, n);
        float k = (a.Mass > 0 ? 1f / a.Mass : 0f) + (b.Mass > 0 ? 1f / b.Mass : 0f)
            + Vector3.Dot(raN, JitterMath.Mul(invIa, raN)) + Vector3.Dot(rbN, JitterMath.Mul(invIb, rbN));
        if (k <= 1e-9f) return;
        var j = n * ((least - inward) / k);
        b.Velocity = (b.Velocity.ToV() + j / b.Mass).ToJ();
        b.AngularVelocity = (b.AngularVelocity.ToV() + JitterMath.Mul(invIb, Vector3.Cross(rb, j))).ToJ();
        a.Velocity = (a.Velocity.ToV() - j / a.Mass).ToJ();
        a.AngularVelocity = (a.AngularVelocity.ToV() - JitterMath.Mul(invIa, Vector3.Cross(ra, j))).ToJ();
    }

    void Couple(VehicleRig truck, VehicleRig trailer)
    {
        var world = physics.Native!;
        var a = truck.Body.Body; var b = trailer.Body.Body;
        var t = trailer.Trailer!;
        var kp = t.KingpinWorld.ToJ();
        var upA = truck.Hitch!.Transform.Up.ToJ();
        var upB = t.Transform.Up.ToJ();

        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(kp);
        ball.Softness = 0f; // a soft joint lets a loaded hitch sag

        // The twist stop counts from the pose at coupling; shift its range so that it is symmetric about straight.
        float start = Articulation(truck, trailer);
        float limit = MathF.Max(5f, t.articulationLimit);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(upA, upB, AngularLimit.FromDegree(-limit - start, limit - start));
        twist.Softness = 0f;

        var tilt = world.CreateConstraint<ConeLimit>(a, b);
        tilt.Initialize(upA, upB, AngularLimit.FromDegree(0f, MathF.Max(1f, t.tiltLimit)));
        tilt.Softness = 0f;

        tracker.IgnorePair(truck.Body, trailer.Body, true);
        truck.Partner = trailer; trailer.Partner = truck;
        foreach (var leg in t.landingLegs) leg.RaisedByTrailer = true;
        t.Hitch = truck.Hitch;
        truck.Hitch.CoupledTrailer = t;
        _links.Add(new Link { Truck = truck, Trailer = trailer, Ball = ball, Twist = twist, Tilt = tilt });
        t.ArticulationAngle = start;
        _changes.Add((new TrailerCoupling(truck.Hitch, t), true));
    }

    void Break(Link link, bool removeJoints)
    {
        _links.Remove(link);
        if (removeJoints && physics.Native is { } world)
        {
            if (link.Ball.IsValid) world.Remove(link.Ball);
            if (link.Twist.IsValid) world.Remove(link.Twist);
            if (link.Tilt.IsValid) world.Remove(link.Tilt);
        }
        tracker.IgnorePair(link.Truck.Body, link.Trailer.Body, false);
        link.Truck.Partner = null; link.Trailer.Partner = null;
        var t = link.Trailer.Trailer!;
        foreach (var leg in t.landingLegs) leg.RaisedByTrailer = false;
        var hitch = link.Truck.Hitch!;
        t.Hitch = null;
        hitch.CoupledTrailer = null;
        _waitingToPart.Add((hitch, t));
        _changes.Add((new TrailerCoupling(hitch, t), false));
    }

    /// <summary>After the step: tells the hitch, the trailer and the world's listeners, in the order things happened.</summary>
    public void Deliver()
    {
        // A handler may uncouple or remove a body, which queues more changes; those go out after the step they happen in.
        int count = _changes.Count;
        for (int i = 0; i < count; i++)
        {
            var (pair, coupled) = _changes[i];
            physics.Raise(coupled ? pair.Hitch.CoupledHandlers : pair.Hitch.UncoupledHandlers, pair);
            physics.Raise(coupled ? pair.Trailer.CoupledHandlers : pair.Trailer.UncoupledHandlers, pair);
            physics.Raise(coupled ? physics.TrailerCoupledHandlers : physics.TrailerUncoupledHandlers, pair);
        }
        _changes.RemoveRange(0, count);
    }

    /// <summary>Trailer heading against the truck's about the truck's up axis, degrees, positive to the left.</summary>
    static float Articulation(VehicleRig truck, VehicleRig trailer)
    {
        var qa = truck.Body.Body.Orientation.ToQ();
        var qb = trailer.Body.Body.Orientation.ToQ();
        var up = Vector3.Transform(Vector3.UnitY, qa);
        var fa = Vector3.Transform(-Vector3.UnitZ, qa);
        var fb = Vector3.Transform(-Vector3.UnitZ, qb);
        return JitterMath.SignedAngle(fa, fb, up) * MathUtil.Rad2Deg;
    }
}

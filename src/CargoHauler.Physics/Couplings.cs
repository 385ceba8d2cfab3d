using System.Numerics;
using CargoHauler.Engine;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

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
        foreach (var truck in _trucks)
        {
            var hitch = truck.Hitch!;
            hitch.UncoupleRequested = false;
            if (hitch.IsCoupled || !hitch.autoCouple || !hitch.IsActiveAndEnabled) continue;
            foreach (var trailer in _trailers)
            {
                var t = trailer.Trailer!;
                if (t.IsCoupled || !t.IsActiveAndEnabled) continue;
                bool inside = WithinReach(truck, trailer, out bool slowEnough);
                if (_waitingToPart.Contains((hitch, t)))
                {
                    if (!inside) _waitingToPart.Remove((hitch, t));
                    continue;
                }
                if (inside && slowEnough) { Couple(truck, trailer); break; }
            }
        }
    }

    /// <summary>Each coupled truck and trailer solve their tyres and the kingpin together.</summary>
    public void SubStep(float dt)
    {
        foreach (var link in _links)
            VehicleRig.SubStep(link.Truck, link.Trailer, link.Ball.Anchor1.ToV(), link.Ball.Anchor2.ToV(), dt);
    }

    bool WithinReach(VehicleRig truck, VehicleRig trailer, out bool slowEnough)
    {
        var hitch = truck.Hitch!;
        var t = trailer.Trailer!;
        var fw = hitch.FifthWheelWorld;
        var kp = t.KingpinWorld;
        var up = hitch.Transform.Up;
        var gap = kp - fw;
        float height = Vector3.Dot(gap, up);
        float along = (gap - up * height).Length();
        var relative = PointVelocity(truck.Body, fw) - PointVelocity(trailer.Body, kp);
        slowEnough = relative.Length() <= hitch.couplingSpeed;
        return along <= hitch.couplingDistance && height >= -0.05f && height <= hitch.couplingHeight;
    }

    static Vector3 PointVelocity(BodyInfo b, Vector3 p) =>
        b.Body.Velocity.ToV() + Vector3.Cross(b.Body.AngularVelocity.ToV(), p - b.Body.Position.ToV());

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

using System.Numerics;
using CargoHauler.Engine;
using Jitter2.LinearMath;

namespace CargoHauler.Physics;

/// <summary>
/// The wheels of one body (a truck or a trailer) and what drives them. Each physics step it maps the driver's
/// inputs to brakes, steering and the drivetrain; in each substep it casts the wheel rays, applies every suspension
/// impulse, then solves all tyres together (brakes and rolling friction on the wheels' spin, slip-stiff tyre
/// impulses inside each tyre's friction ellipse) against the velocity the substep will have after gravity.
/// </summary>
internal sealed class VehicleRig
{
    const int Iterations = 8;
    const float BearingTorque = 5f;
    /// <summary>Below this speed over the ground (m/s) a tyre's patch sticks where it stands.</summary>
    const float RestSpeed = 0.05f;
    /// <summary>Share of a stuck patch's drift taken back per substep, and the most it may drift before it slides along.</summary>
    const float AnchorBias = 0.2f;
    const float AnchorStretch = 0.05f;

    struct WheelSim
    {
        public int Axle;
        public bool Grounded;
        public Vector3 Top, Point, Normal, GroundVel, F, S, R;
        public ColliderInfo? Ground;
        public float Compression, Extension, Force, Inertia, BrakeTorque, BrakeLimit;
        public float A11, A12, A22, L11, L12, L22, Cf, Cs, MaxF, MaxS, JF, JS, JB, MuPeak, LastSlipSpeed;
        public bool Saturated;
        // Where the tyre's patch sticks to the ground while at rest, and the velocities that pull it back there.
        public bool Anchored;
        public Vector3 Anchor;
        public float BiasF, BiasS;
    }

    struct AxleSim
    {
        public Axle Settings;
        public TireModel Tire;
        public int Left, Right;
        public float LocalZ;
    }

    readonly PhysicsWorld _physics;
    readonly Wheel[] _wheels;
    readonly WheelSim[] _sim;
    readonly AxleSim[] _axles;
    readonly int[] _driven;
    readonly float _referenceZ, _wheelbase, _drivenRadius;
    readonly int _frontAxle = -1, _rearAxle = -1;
    float _throttle, _brake, _handbrake, _clutch, _tractionFactor = 1f;
    bool _absEnabled;

    public VehicleRig(PhysicsWorld physics, BodyInfo body, Axles axles)
    {
        _physics = physics;
        Body = body;
        Axles = axles;
        Drivetrain = axles.GetComponent<Drivetrain>();
        Controller = axles.GetComponent<CarController>();
        Trailer = axles.GetComponent<Trailer>();
        Hitch = axles.GetComponent<TrailerHitch>();

        var com = body.Body.Position.ToV();
        var invRot = Quaternion.Inverse(body.Body.Orientation.ToQ());
        var axleList = new List<Axle>();
        axles.CollectAxles(axleList);
        var wheels = new List<Wheel>();
        var sims = new List<AxleSim>();
        var driven = new List<int>();
        var scratch = new List<Wheel>();
        foreach (var axle in axleList)
        {
            scratch.Clear();
            axle.CollectWheels(scratch);
            scratch.RemoveAll(w => wheels.Contains(w));
            if (scratch.Count == 0) continue;
            var sim = new AxleSim { Settings = axle, Tire = TireModel.For(axle.tires), Left = -1, Right = -1 };
            float z = 0;
            foreach (var w in scratch)
            {
                int index = wheels.Count;
                wheels.Add(w);
                w.AxleSettings = axle;
                w.LocalMount = Vector3.Transform(w.Transform.Position - com, invRot);
                z += w.LocalMount.Z;
                if (axle.powered) driven.Add(index);
                if (w == axle.leftWheel) sim.Left = index;
                if (w == axle.rightWheel) sim.Right = index;
            }
            sim.LocalZ = z / scratch.Count;
            sims.Add(sim);
        }
        _wheels = wheels.ToArray();
        _sim = new WheelSim[_wheels.Length];
        for (int i = 0; i < _wheels.Length; i++)
            _sim[i].Axle = sims.FindIndex(a => a.Settings == _wheels[i].AxleSettings);
        _axles = sims.ToArray();
        _driven = driven.ToArray();
        _drivenRadius = _driven.Length > 0 ? _driven.Average(i => _wheels[i].radius) : 0.5f;

        // Steering geometry turns about the line of the unsteered axles (the rearmost axle if all steer).
        float refZ = 0; int refCount = 0; float rearZ = float.MinValue; float frontZ = float.MaxValue;
        for (int a = 0; a < _axles.Length; a++)
        {
            float z = _axles[a].LocalZ;
            if (_axles[a].Settings.maxSteeringAngle == 0f && !IsLandingGear(a)) { refZ += z; refCount++; }
            if (z > rearZ && !IsLandingGear(a)) { rearZ = z; _rearAxle = a; }
            if (z < frontZ && !IsLandingGear(a)) { frontZ = z; _frontAxle = a; }
        }
        _referenceZ = refCount > 0 ? refZ / refCount : rearZ;
        _wheelbase = MathF.Max(0.5f, _referenceZ - frontZ);
    }

    public BodyInfo Body { get; }
    public Axles Axles { get; }
    public Drivetrain? Drivetrain { get; }
    public CarController? Controller { get; }
    public Trailer? Trailer { get; }
    public TrailerHitch? Hitch { get; }
    /// <summary>The coupled truck or trailer.</summary>
    public VehicleRig? Partner { get; set; }
    public IReadOnlyList<Wheel> Wheels => _wheels;
    public float Wheelbase => _wheelbase;

    bool IsLandingGear(int axle)
    {
        if (Trailer is null) return false;
        var legs = Trailer.landingLegs;
        for (int i = 0; i < _wheels.Length; i++)
            if (_sim.Length > i && _sim[i].Axle == axle && Array.IndexOf(legs, _wheels[i]) >= 0) return true;
        return false;
    }

    // ---- once per physics step ----

    public void BeforeStep(float dt)
    {
        var body = Body.Body;
        var rot = body.Orientation.ToQ();
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float speed = Vector3.Dot(body.Velocity.ToV(), fwd);
        float drivenOmega = MeanDrivenOmega();
        var c = Controller;
        float steering = 0;
        if (c != null)
        {
            _tractionFactor = c.tractionControl ? DrivingAids.TractionFactor(this, _tractionFactor, dt) : 1f;
            c.MapPedals(dt, _tractionFactor);
            c.TractionControlActive = c.tractionControl && _tractionFactor < 0.98f && c.AppliedThrottle > 0.01f;
            _throttle = c.AppliedThrottle; _brake = c.AppliedBrake; _handbrake = c.AppliedHandbrake; _clutch = c.ClutchInput;
            float rollover = c.rollStabilityControl ? DrivingAids.RolloverRisk(this) : 0f;
            c.RollStabilityActive = rollover > 0f;
            if (rollover > 0f)
            {
                _throttle *= 1f - rollover;
                _brake = MathF.Max(_brake, rollover);
            }
            steering = c.Steering;
            _absEnabled = c.antiLockBrakes;
            Drivetrain?.UpdateTransmission(dt, c.ThrottleInput, c.BrakeInput, drivenOmega, speed / _drivenRadius);
        }
        else if (Trailer != null)
        {
            // A coupled trailer brakes with its truck; an uncoupled one stands on its parking brake.
            var truck = Partner;
            _throttle = 0; _clutch = 0;
            _brake = truck?._brake ?? 0f;
            _handbrake = truck != null ? truck._handbrake : 1f;
            _absEnabled = truck?._absEnabled ?? false;
        }
        else { _throttle = _brake = _clutch = 0; _handbrake = 0; }

        Steer(steering, MathF.Abs(speed));
        bool abs = false;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var axle = _axles[_sim[i].Axle].Settings;
            float service = _brake * axle.brakeFrictionTorque;
            if (_absEnabled) abs |= DrivingAids.LimitLockingBrake(_wheels[i], _sim[i].MuPeak, ref service);
            _sim[i].BrakeTorque = service + _handbrake * axle.handbrakeFrictionTorque;
        }
        if (c != null)
        {
            c.AntiLockActive = abs;
            c.StabilityControlActive = c.stabilityControl && DrivingAids.Stabilize(this, speed, up);
        }
        else if (Partner?.Controller is { } truckController && abs) truckController.AntiLockActive = true;
    }

    void Steer(float steering, float speed)
    {
        var c = Controller;
        float reduction = c is { steerReductionSpeed: > 0 } ? 1f / (1f + speed * speed / (c.steerReductionSpeed * c.steerReductionSpeed)) : 1f;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var axle = _axles[_sim[i].Axle];
            float delta = steering * axle.Settings.maxSteeringAngle * MathUtil.Deg2Rad * reduction;
            if (MathF.Abs(delta) < 1e-5f) { _wheels[i].SteerRad = 0; continue; }
            // Each wheel points square to the line from the turn centre (steering geometry).
            float length = _referenceZ - axle.LocalZ;
            float radius = length / MathF.Tan(delta);
            float denom = radius - _wheels[i].LocalMount.X;
            if (MathF.Abs(denom) < 1e-3f) denom = MathF.CopySign(1e-3f, radius);
            _wheels[i].SteerRad = MathF.Atan(length / denom);
        }
    }

    internal float MeanDrivenOmega()
    {
        if (_driven.Length == 0) return 0;
        float sum = 0;
        foreach (int i in _driven) sum += _wheels[i].Omega;
        return sum / _driven.Length;
    }

    // ---- every substep ----

    // Velocities of the body while a substep is solved (with this substep's gravity in them).
    Vector3 _v, _w, _gdt, _com;
    Quaternion _rot;
    float _invMass;
    JSymmetricMatrix _invI;
    bool _touching;

    /// <summary>One substep of a rig on its own.</summary>
    public void SubStep(float dt)
    {
        BeginSubStep(dt);
        for (int it = 0; it < Iterations; it++) SolvePass();
        EndSubStep(dt);
    }

    /// <summary>
    /// One substep of a truck and its coupled trailer, solved together: the kingpin joins every pass of the two tyre
    /// solves. Solved apart, each rig's tyres would hold against the pitch the joint is about to take out, and the
    /// rig would creep. The fifth wheel also carries roll: its plate tilts about the truck's cross axis and the kingpin
    /// turns about the trailer's up axis, so the trailer leans with the truck and both suspensions hold it up.
    /// </summary>
    public static void SubStep(VehicleRig truck, VehicleRig trailer, Vector3 anchorOnTruck, Vector3 anchorOnTrailer, float dt)
    {
        truck.BeginSubStep(dt);
        trailer.BeginSubStep(dt);
        var ra = anchorOnTruck - truck._com;
        var rb = anchorOnTrailer - trailer._com;
        var k = PointMass(ra, truck._invMass, truck._invI, default);
        k = PointMass(rb, trailer._invMass, trailer._invI, k);
        if (!JSymmetricMatrix.Inverse(k, out var kInv)) kInv = default;
        // The locked axis is square to both free ones; the trailer's up stays square to the truck's cross axis.
        var truckRight = Vector3.Transform(Vector3.UnitX, truck._rot);
        var trailerUp = Vector3.Transform(Vector3.UnitY, trailer._rot);
        var rollAxis = Vector3.Cross(truckRight, trailerUp);
        float rollLength = rollAxis.Length();
        float rollMass = 0, rollBias = 0;
        if (rollLength > 0.2f)
        {
            rollAxis /= rollLength;
            float kRoll = Vector3.Dot(rollAxis, JitterMath.Mul(truck._invI, rollAxis)) + Vector3.Dot(rollAxis, JitterMath.Mul(trailer._invI, rollAxis));
            rollMass = kRoll > 1e-9f ? 1f / kRoll : 0f;
            rollBias = RollLockBias * Vector3.Dot(trailerUp, truckRight) / dt;
        }
        for (int it = 0; it < Iterations; it++)
        {
            truck.SolvePass();
            trailer.SolvePass();
            // The two anchor points move together: an impulse on the truck, the opposite on the trailer.
            var rel = truck._v + Vector3.Cross(truck._w, ra) - trailer._v - Vector3.Cross(trailer._w, rb);
            var j = -JitterMath.Mul(kInv, rel);
            truck.Apply(j, ra);
            trailer.Apply(-j, rb);
            if (rollMass > 0)
            {
                float l = -(Vector3.Dot(truck._w - trailer._w, rollAxis) + rollBias) * rollMass;
                truck._w += JitterMath.Mul(truck._invI, rollAxis * l);
                trailer._w -= JitterMath.Mul(trailer._invI, rollAxis * l);
            }
        }
        truck.EndSubStep(dt);
        trailer.EndSubStep(dt);
    }

    /// <summary>Share of the fifth wheel's roll error taken out per substep.</summary>
    const float RollLockBias = 0.1f;

    /// <summary><paramref name="sum"/> plus how a unit impulse at <paramref name="r"/> from the centre of mass
    /// changes that point's velocity.</summary>
    static JSymmetricMatrix PointMass(Vector3 r, float invMass, in JSymmetricMatrix invI, JSymmetricMatrix sum)
    {
        var x = Column(Vector3.UnitX, r, invMass, invI);
        var y = Column(Vector3.UnitY, r, invMass, invI);
        var z = Column(Vector3.UnitZ, r, invMass, invI);
        sum.M11 += x.X; sum.M12 += y.X; sum.M13 += z.X;
        sum.M22 += y.Y; sum.M23 += z.Y; sum.M33 += z.Z;
        return sum;
    }

    static Vector3 Column(Vector3 e, Vector3 r, float invMass, in JSymmetricMatrix invI) =>
        e * invMass + Vector3.Cross(JitterMath.Mul(invI, Vector3.Cross(r, e)), r);

    void Apply(Vector3 impulse, Vector3 r)
    {
        _v += impulse * _invMass;
        _w += JitterMath.Mul(_invI, Vector3.Cross(r, impulse));
    }

    /// <summary>Casts the wheel rays, applies the suspension and drives the wheels; then the tyres can be solved.</summary>
    void BeginSubStep(float dt)
    {
        var jb = Body.Body;
        ref var d = ref jb.Data;
        float invMass = jb.Mass > 0 ? 1f / jb.Mass : 0f;
        var invI = d.InverseInertiaWorld;
        var com = d.Position.ToV();
        var rot = d.Orientation.ToQ();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var gdt = jb.AffectedByGravity ? _physics.Gravity * dt : Vector3.Zero;
        // Solve against the velocity after this substep's gravity, so that a parked vehicle holds on a slope.
        var v = d.Velocity.ToV() + gdt;
        var w = d.AngularVelocity.ToV();
        _touching = jb.Contacts.Count > 0;

        for (int i = 0; i < _wheels.Length; i++) Sense(i, com, rot, up, v, w);
        AntiRoll();
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var s = ref _sim[i];
            _wheels[i].NormalForce = s.Force;
            if (!s.Grounded || s.Force <= 0) continue;
            var j = s.Normal * (s.Force * dt);
            v += j * invMass;
            w += JitterMath.Mul(invI, Vector3.Cross(s.Point - com, j));
            PushGround(ref s, -j);
        }

        DriveWheels(dt);
        for (int i = 0; i < _wheels.Length; i++) PrepareTyre(i, dt, com, up, fwd, v - gdt, w, invMass, invI);
        _v = v; _w = w; _gdt = gdt; _com = com; _rot = rot; _invMass = invMass; _invI = invI;
    }

    void SolvePass()
    {
        for (int i = 0; i < _wheels.Length; i++) SolveWheel(i, ref _v, ref _w, _invMass, _invI);
    }

    void EndSubStep(float dt)
    {
        ref var d = ref Body.Body.Data;
        d.Velocity = (_v - _gdt).ToJ();
        d.AngularVelocity = _w.ToJ();
        for (int i = 0; i < _wheels.Length; i++) FinishWheel(i, dt, _v, _w);
        Drivetrain?.EndSubstep(dt, MeanDrivenOmega());
    }

    void Sense(int i, Vector3 com, Quaternion rot, Vector3 up, Vector3 v, Vector3 w)
    {
        ref var s = ref _sim[i];
        var wheel = _wheels[i];
        var axle = _axles[s.Axle].Settings;
        float travel = Suspension.TravelOf(axle);
        var down = -up;
        s.Top = com + Vector3.Transform(wheel.LocalMount, rot) + up * travel;
        float reach = travel + wheel.radius;
        s.Grounded = false; s.Compression = 0; s.Force = 0; s.Extension = travel; s.Ground = null; s.GroundVel = default;
        if (wheel.RaisedByTrailer || !_physics.WheelRay(s.Top, down, reach, Body, Partner?.Body, out var hit)) return;
        s.Grounded = true;
        s.Point = hit.Point;
        // A ray that grazes a side face would push sideways; the suspension acts along the body's up then.
        s.Normal = Vector3.Dot(hit.Normal, up) > 0.3f ? hit.Normal : up;
        s.Compression = reach - hit.Distance;
        s.Extension = MathF.Max(0f, hit.Distance - wheel.radius);
        s.Ground = hit.Info;
        if (!hit.Info.Body.IsStatic)
        {
            var gb = hit.Info.Body.Body;
            s.GroundVel = gb.Velocity.ToV() + Vector3.Cross(gb.AngularVelocity.ToV(), s.Point - gb.Position.ToV());
        }
        var pm = wheel.physicMaterials;
        if (pm != null && pm.TryGetGrip(hit.Material, out var grip)) wheel.ApplySurface(grip);
        var topVel = v + Vector3.Cross(w, s.Top - com) - s.GroundVel;
        s.Force = Suspension.Force(axle, s.Compression, Vector3.Dot(topVel, down));
    }

    void AntiRoll()
    {
        for (int a = 0; a < _axles.Length; a++)
        {
            int l = _axles[a].Left, r = _axles[a].Right;
            if (l < 0 || r < 0) continue;
            float travel = Suspension.TravelOf(_axles[a].Settings);
            float diff = (MathF.Min(_sim[l].Compression, travel) - MathF.Min(_sim[r].Compression, travel)) * _axles[a].Settings.antiRollBarRate;
            if (_sim[l].Grounded) _sim[l].Force += diff;
            if (_sim[r].Grounded) _sim[r].Force -= diff;
        }
        for (int i = 0; i < _sim.Length; i++) _sim[i].Force = MathF.Max(0f, _sim[i].Force);
    }

    void DriveWheels(float dt)
    {
        for (int i = 0; i < _wheels.Length; i++) _sim[i].Inertia = _wheels[i].Inertia;
        if (Drivetrain is null || _driven.Length == 0) return;
        Drivetrain.BeginSubstep(dt, _throttle, _clutch, MeanDrivenOmega(), _driven.Length, out float torque, out float inertia);
        foreach (int i in _driven)
        {
            _sim[i].Inertia += inertia;
            _wheels[i].Omega += torque * dt / _sim[i].Inertia;
        }
    }

    void PrepareTyre(int i, float dt, Vector3 com, Vector3 up, Vector3 fwd, Vector3 v, Vector3 w, float invMass, in JSymmetricMatrix invI)
    {
        ref var s = ref _sim[i];
        var wheel = _wheels[i];
        var axle = _axles[s.Axle];
        var set = axle.Settings;
        var tire = axle.Tire;
        float pressureRolling = TireModel.PressureRolling(set.tiresPressure, set.optimalTiresPressure);
        float rolling = s.Grounded ? wheel.RollingFriction * tire.Rolling * pressureRolling * s.Force * wheel.radius : 0f;
        s.BrakeLimit = (s.BrakeTorque + rolling + BearingTorque) * dt;
        s.JB = 0; s.JF = 0; s.JS = 0; s.Saturated = false;
        s.BiasF = 0; s.BiasS = 0;
        if (!s.Grounded || s.Force <= 0) { s.Grounded = false; s.Anchored = false; return; }

        var n = s.Normal;
        var wheelFwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -wheel.SteerRad));
        var f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : fwd;
        var side = Vector3.Cross(f, n);
        var r = s.Point - com;
        s.F = f; s.S = side; s.R = r;

        var rf = Vector3.Cross(r, f);
        var rs = Vector3.Cross(r, side);
        var irf = JitterMath.Mul(invI, rf);
        float kff = invMass + Vector3.Dot(rf, irf);
        float kss = invMass + Vector3.Dot(rs, JitterMath.Mul(invI, rs));
        float kfs = Vector3.Dot(rs, irf);

        // The slip stiffness scales with the speed the tyre rolls at (without this substep's gravity, which the
        // solve cancels anyway): at a standstill the tyre holds firm.
        float vf = Vector3.Dot(v + Vector3.Cross(w, r) - s.GroundVel, f);
        float rollSpeed = MathF.Abs(wheel.Omega * wheel.radius);
        float pressureGrip = TireModel.PressureGrip(set.tiresPressure, set.optimalTiresPressure);
        float loose = wheel.Grip < 0.999f ? tire.LooseSurfaceBonus : 1f;
        float peak = tire.Peak * wheel.StaticFriction * pressureGrip * loose;
        float slide = tire.Slide * wheel.Grip * pressureGrip * loose;
        float mu = peak + (slide - peak) * MathUtil.Clamp01((s.LastSlipSpeed - 0.5f) / 2f);
        s.MuPeak = peak * set.forwardGripFactor;
        s.MaxF = MathF.Max(1e-6f, mu * set.forwardGripFactor * s.Force * dt);
        s.MaxS = MathF.Max(1e-6f, mu * set.sidewaysGripFactor * s.Force * dt);

        // Linear slip stiffness, taken implicitly: the compliance vanishes at a standstill, so the tyre holds firm.
        float kLong = tire.LongitudinalStiffness * s.Force * wheel.Grip;
        float kLat = tire.CorneringStiffness * s.Force * wheel.Grip * set.sidewaysGripFactor;
        s.Cf = MathF.Max(MathF.Abs(vf), rollSpeed) / (kLong * dt);
        s.Cs = MathF.Abs(vf) / (kLat * dt);
        Stick(ref s, dt, vf, Vector3.Dot(v + Vector3.Cross(w, r) - s.GroundVel, side), rollSpeed, _touching);

        // Two inverse masses: the wheel spinning freely, and the wheel held by its brake (the chassis alone).
        float a22 = kss + s.Cs;
        Invert(kff + wheel.radius * wheel.radius / s.Inertia + s.Cf, kfs, a22, out s.A11, out s.A12, out s.A22);
        Invert(kff + s.Cf, kfs, a22, out s.L11, out s.L12, out s.L22);
    }

    /// <summary>
    /// A tyre at rest on fixed ground keeps its patch where it stands: the solve pulls back whatever drift the slip
    /// model lets through (a slope, a trailer settling on its kingpin), so a parked vehicle stays put. The patch rolls
    /// on with the wheel and lets go once the tyre slides or moves faster than <see cref="RestSpeed"/>, and while the
    /// body touches anything (a wall pushing it back is not drift).
    /// </summary>
    static void Stick(ref WheelSim s, float dt, float vf, float vs, float rollSpeed, bool touching)
    {
        bool resting = !touching && s.Ground is { Body.IsStatic: true } && MathF.Abs(vf) < RestSpeed && MathF.Abs(vs) < RestSpeed && rollSpeed < RestSpeed;
        if (!resting) { s.Anchored = false; return; }
        if (!s.Anchored) { s.Anchored = true; s.Anchor = s.Point; return; }
        var d = s.Point - s.Anchor;
        d -= s.Normal * Vector3.Dot(d, s.Normal);
        float len = d.Length();
        if (len > AnchorStretch) { d *= AnchorStretch / len; s.Anchor = s.Point - d; }
        s.BiasF = AnchorBias * Vector3.Dot(d, s.F) / dt;
        s.BiasS = AnchorBias * Vector3.Dot(d, s.S) / dt;
    }

    static void Invert(float a11, float a12, float a22, out float i11, out float i12, out float i22)
    {
        float det = a11 * a22 - a12 * a12;
        if (MathF.Abs(det) < 1e-12f) { i11 = 1f / a11; i22 = 1f / a22; i12 = 0; return; }
        i11 = a22 / det; i22 = a11 / det; i12 = -a12 / det;
    }

    void SolveWheel(int i, ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invI)
    {
        ref var s = ref _sim[i];
        var wheel = _wheels[i];
        if (!s.Grounded)
        {
            // In the air the brakes just stop the spin, up to their torque.
            float was = s.JB;
            s.JB = MathUtil.Clamp(was - wheel.Omega * s.Inertia, -s.BrakeLimit, s.BrakeLimit);
            wheel.Omega += (s.JB - was) / s.Inertia;
            return;
        }
        var vp = v + Vector3.Cross(w, s.R) - s.GroundVel;
        float vf = Vector3.Dot(vp, s.F), vs = Vector3.Dot(vp, s.S);
        float us = vs + s.BiasS + s.Cs * s.JS;

        // First try the wheel held still by its brake (or rolling friction): the tyre then works on the chassis
        // alone, which converges at once, and the brake takes whatever torque that needs if it can.
        float uf = vf + s.BiasF + s.Cf * s.JF;
        float nf = s.JF - (s.L11 * uf + s.L12 * us);
        float ns = s.JS - (s.L12 * uf + s.L22 * us);
        s.Saturated = ClampToEllipse(ref nf, ref ns, s.MaxF, s.MaxS);
        float brake = -wheel.Omega * s.Inertia + wheel.radius * (nf - s.JF);
        if (MathF.Abs(s.JB + brake) <= s.BrakeLimit)
        {
            s.JB += brake;
            wheel.Omega = 0;
        }
        else
        {
            // The brake slips: it gives its full torque against the spin and the wheel turns under the tyre.
            float was = s.JB;
            s.JB = MathUtil.Clamp(was + brake, -s.BrakeLimit, s.BrakeLimit);
            wheel.Omega += (s.JB - was) / s.Inertia;
            uf = vf + s.BiasF - wheel.Omega * wheel.radius + s.Cf * s.JF;
            nf = s.JF - (s.A11 * uf + s.A12 * us);
            ns = s.JS - (s.A12 * uf + s.A22 * us);
            s.Saturated = ClampToEllipse(ref nf, ref ns, s.MaxF, s.MaxS);
            wheel.Omega -= wheel.radius * (nf - s.JF) / s.Inertia;
        }
        float df = nf - s.JF, ds = ns - s.JS;
        s.JF = nf; s.JS = ns;
        var j = s.F * df + s.S * ds;
        v += j * invMass;
        w += JitterMath.Mul(invI, Vector3.Cross(s.R, j));
    }

    /// <summary>Scales an accumulated tyre impulse back onto its friction ellipse; true when it had to.</summary>
    static bool ClampToEllipse(ref float f, ref float s, float maxF, float maxS)
    {
        float e = f * f / (maxF * maxF) + s * s / (maxS * maxS);
        if (e <= 1f) return false;
        float k = 1f / MathF.Sqrt(e);
        f *= k; s *= k;
        return true;
    }

    void FinishWheel(int i, float dt, Vector3 v, Vector3 w)
    {
        ref var s = ref _sim[i];
        var wheel = _wheels[i];
        wheel.SpinAngle = (wheel.SpinAngle + wheel.Omega * dt * MathUtil.Rad2Deg) % 360f;
        wheel.IsGrounded = s.Grounded;
        wheel.Compression = s.Compression;
        wheel.Ground = s.Ground?.Object;
        wheel.GroundMaterial = s.Ground?.Material;
        if (!s.Grounded)
        {
            wheel.SlipRatio = 0; wheel.SlipAngle = 0; wheel.SlipSpeed = 0; wheel.IsSliding = false; s.LastSlipSpeed = 0;
            return;
        }
        wheel.ContactPoint = s.Point;
        wheel.ContactNormal = s.Normal;
        PushGround(ref s, -(s.F * s.JF + s.S * s.JS));
        var vp = v + Vector3.Cross(w, s.R) - s.GroundVel;
        float vf = Vector3.Dot(vp, s.F), vs = Vector3.Dot(vp, s.S);
        float roll = wheel.Omega * wheel.radius;
        wheel.SlipRatio = (roll - vf) / MathF.Max(MathF.Abs(vf), 1f);
        wheel.SlipAngle = MathF.Atan2(vs, MathF.Max(MathF.Abs(vf), 0.5f)) * MathUtil.Rad2Deg;
        wheel.SlipSpeed = MathF.Sqrt((vf - roll) * (vf - roll) + vs * vs);
        wheel.IsSliding = s.Saturated;
        s.LastSlipSpeed = wheel.SlipSpeed;
        if (s.Saturated) s.Anchored = false;
        else if (s.Anchored) s.Anchor += s.F * (roll * dt);
    }

    /// <summary>A wheel standing on a movable body pushes it back.</summary>
    static void PushGround(ref WheelSim s, Vector3 impulse)
    {
        if (s.Ground is not { } g || !g.Body.IsDynamic) return;
        var j = impulse.ToJ(); var p = s.Point.ToJ();
        g.Body.Body.ApplyImpulse(j, p, true);
    }

    // ---- after the step ----

    public void AfterStep()
    {
        var body = Body.Body;
        var com = body.Position.ToV();
        var rot = body.Orientation.ToQ();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = _wheels[i];
            var axle = _axles[_sim[i].Axle].Settings;
            float travel = Suspension.TravelOf(axle);
            var top = com + Vector3.Transform(wheel.LocalMount, rot) + up * travel;
            float ext = wheel.RaisedByTrailer ? 0f : _sim[i].Extension;
            wheel.WorldPosition = top - up * ext;
            float side = wheel.LocalMount.X >= 0 ? 1f : -1f;
            wheel.Camber = axle.camber + axle.deltaCamber * MathF.Min(_sim[i].Compression, travel);
            axle.oldCamber = wheel.Camber;
            wheel.WorldRotation = Quaternion.Normalize(rot
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -wheel.SteerRad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * wheel.Camber * MathUtil.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -wheel.SpinAngle * MathUtil.Deg2Rad));
            if (wheel.visual is { Destroyed: false } vis)
            {
                vis.Transform.Interpolated = true;
                vis.Transform.Position = wheel.WorldPosition;
                vis.Transform.Rotation = wheel.WorldRotation;
            }
        }
        if (Drivetrain != null)
        {
            Drivetrain.VehicleSpeed = Vector3.Dot(body.Velocity.ToV(), fwd);
            float sum = 0; int n = 0;
            foreach (int i in _driven) { sum += _wheels[i].SurfaceSpeed; n++; }
            Drivetrain.WheelSurfaceSpeed = n > 0 ? sum / n : Drivetrain.VehicleSpeed;
        }
    }

    // ---- for the driving aids ----

    /// <summary>How far the load has moved to one side, as the roll moment of the wheel loads about the body's centre
    /// line against the most they can give: 0 level, 1 when every wheel on one side is off the ground. Landing legs
    /// do not count.</summary>
    internal float LoadTransfer()
    {
        float moment = 0, capacity = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            if (!_sim[i].Grounded || _wheels[i].RaisedByTrailer || IsLandingGear(_sim[i].Axle)) continue;
            float x = _wheels[i].LocalMount.X;
            moment += _sim[i].Force * x;
            capacity += _sim[i].Force * MathF.Abs(x);
        }
        return capacity > 1f ? MathF.Abs(moment) / capacity : 0f;
    }

    internal int WheelCount => _wheels.Length;
    internal Wheel WheelAt(int i) => _wheels[i];
    internal bool IsDriven(int i) => Array.IndexOf(_driven, i) >= 0;
    internal int FrontAxle => _frontAxle;
    internal int RearAxle => _rearAxle;
    internal int AxleOf(int wheel) => _sim[wheel].Axle;
    internal float AxleSteer(int axle)
    {
        float sum = 0; int n = 0;
        for (int i = 0; i < _wheels.Length; i++) if (_sim[i].Axle == axle) { sum += _wheels[i].SteerRad; n++; }
        return n > 0 ? sum / n : 0;
    }
    internal void AddBrakeTorque(int wheel, float torque) => _sim[wheel].BrakeTorque += torque;
    internal float BrakeCapacity(int wheel) => _axles[_sim[wheel].Axle].Settings.brakeFrictionTorque;
}

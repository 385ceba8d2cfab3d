using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>What <see cref="VehicleFactory.CreateTruck{TController}"/> made.</summary>
public sealed record TruckParts(SceneObject Root, RigidBody Body, CarController Controller, Drivetrain Drivetrain,
    Axles Axles, TrailerHitch Hitch, Wheel[] Wheels);

/// <summary>What <see cref="VehicleFactory.CreateTrailer"/> made.</summary>
public sealed record TrailerParts(SceneObject Root, RigidBody Body, Trailer Trailer, Axles Axles, Wheel[] Wheels);

/// <summary>
/// Builds the game's tractor unit (about 8 t, two axles, rear-driven) and its empty semi-trailer (about 6 t, two
/// axles and landing legs) in the scene being built or the running one. A vehicle's object sits on the ground
/// (root at ground level when at rest), looking along -Z turned by the heading.
/// </summary>
public static class VehicleFactory
{
    public const float Wheelbase = 3.8f;
    public const float TruckMass = 8000f;
    public const float TrailerMass = 6000f;
    public const float MaxSteeringAngle = 35f;
    /// <summary>Fifth wheel in the truck's local space.</summary>
    public static readonly Vector3 FifthWheel = new(0f, 1.2f, 1.5f);
    /// <summary>Kingpin in the trailer's local space: the trailer's object stands on the ground under it.</summary>
    public static readonly Vector3 Kingpin = new(0f, 1.25f, 0f);

    public static TruckParts CreateTruck<TController>(Game game, Vector3 position, float headingDegrees = 0f,
        PhysicMaterials? surfaces = null, string name = "Truck") where TController : CarController, new()
    {
        var root = game.Scenes.CreateObject(name);
        Place(root, position, headingDegrees);
        var body = root.AddComponent<RigidBody>();
        body.mass = TruckMass;
        body.centerOfMass = new Vector3(0f, 1.0f, -0.475f);
        body.inertiaBoxSize = new Vector3(2.4f, 2.0f, 6.6f);
        body.drag = 3.5f;
        body.angularDrag = 2000f;
        body.enableCcd = true;

        // The cab, and below it everything from the bumper to the rear light bar as wide as the rear tyres, so the
        // wheels, mudguards and tanks meet a wall as the body does. It stays clear of the ground on the springs and
        // of a trailer's nose above the fifth wheel.
        Part(game, root, "Cab", new Vector3(0f, 2.3f, -2.25f), new Vector3(2.45f, 2.6f, 2.2f));
        Part(game, root, "Chassis", new Vector3(0f, 0.76f, -0.35f), new Vector3(2.47f, 0.76f, 6.0f));

        float front = -Wheelbase / 2, rear = Wheelbase / 2;
        // Wheel centres at full extension, where the springs let the body settle with its root on the ground.
        const float frontY = 0.397f, rearY = 0.428f;
        var fl = MakeWheel(game, root, "WheelFL", new Vector3(-1.025f, frontY, front), 0.52f, 110f, 0.32f, surfaces);
        var fr = MakeWheel(game, root, "WheelFR", new Vector3(1.025f, frontY, front), 0.52f, 110f, 0.32f, surfaces);
        var rl = MakeWheel(game, root, "WheelRL", new Vector3(-0.925f, rearY, rear), 0.52f, 220f, 0.6f, surfaces);
        var rr = MakeWheel(game, root, "WheelRR", new Vector3(0.925f, rearY, rear), 0.52f, 220f, 0.6f, surfaces);

        var axles = root.AddComponent<Axles>();
        axles.frontAxle = new Axle
        {
            leftWheel = fl, rightWheel = fr, wheels = [fl, fr],
            suspensionRate = 200000f, bumpRate = 12000f, reboundRate = 17000f, antiRollBarRate = 45000f,
            brakeFrictionTorque = 16000f, maxSteeringAngle = MaxSteeringAngle, tires = TireType.truck_front,
            tiresPressure = 800f, optimalTiresPressure = 800f,
        };
        axles.rearAxle = new Axle
        {
            leftWheel = rl, rightWheel = rr, wheels = [rl, rr], powered = true,
            suspensionRate = 160000f, bumpRate = 11000f, reboundRate = 15000f, antiRollBarRate = 20000f,
            brakeFrictionTorque = 14000f, handbrakeFrictionTorque = 16000f, tires = TireType.truck_rear,
            tiresPressure = 800f, optimalTiresPressure = 800f,
        };

        var drivetrain = root.AddComponent<Drivetrain>();
        var controller = root.AddComponent<TController>();
        controller.drivetrain = drivetrain;
        var hitch = root.AddComponent<TrailerHitch>();
        hitch.fifthWheel = FifthWheel;
        return new TruckParts(root, body, controller, drivetrain, axles, hitch, [fl, fr, rl, rr]);
    }

    /// <summary>An uncoupled trailer standing on its legs, its kingpin above <paramref name="kingpinGround"/>.</summary>
    public static TrailerParts CreateTrailer(Game game, Vector3 kingpinGround, float headingDegrees = 0f,
        PhysicMaterials? surfaces = null, string name = "Trailer")
    {
        var root = game.Scenes.CreateObject(name);
        Place(root, kingpinGround, headingDegrees);
        var body = root.AddComponent<RigidBody>();
        body.mass = TrailerMass;
        body.centerOfMass = new Vector3(0f, 1.6f, 6.0f);
        body.inertiaBoxSize = new Vector3(2.5f, 2.0f, 13.6f);
        body.drag = 1.5f;
        body.angularDrag = 2000f;
        body.enableCcd = true;
        // The box, and under it from the landing legs back the skirts, wheels and rear bar.
        Part(game, root, "Box", new Vector3(0f, 2.675f, 5.8f), new Vector3(2.5f, 2.75f, 13.6f));
        Part(game, root, "Running Gear", new Vector3(0f, 0.85f, 7.35f), new Vector3(2.46f, 0.9f, 10.5f));

        var w = new List<Wheel>();
        Wheel W(string n, float x, float z) { var wh = MakeWheel(game, root, n, new Vector3(x, 0.409f, z), 0.5f, 120f, 0.4f, surfaces); w.Add(wh); return wh; }
        var l1 = W("Wheel1L", -1.02f, 9.0f); var r1 = W("Wheel1R", 1.02f, 9.0f);
        var l2 = W("Wheel2L", -1.02f, 10.31f); var r2 = W("Wheel2R", 1.02f, 10.31f);
        var legL = MakeWheel(game, root, "LegL", new Vector3(-0.9f, 0.0815f, 2.3f), 0.1f, 10f, 0.2f, surfaces);
        var legR = MakeWheel(game, root, "LegR", new Vector3(0.9f, 0.0815f, 2.3f), 0.1f, 10f, 0.2f, surfaces);

        Axle TrailerAxle(Wheel l, Wheel r) => new()
        {
            leftWheel = l, rightWheel = r, wheels = [l, r],
            suspensionRate = 100000f, bumpRate = 6000f, reboundRate = 8500f, antiRollBarRate = 0f,
            brakeFrictionTorque = 7000f, handbrakeFrictionTorque = 10000f, tires = TireType.truck_rear,
            tiresPressure = 800f, optimalTiresPressure = 800f,
        };
        var axles = root.AddComponent<Axles>();
        axles.frontAxle = TrailerAxle(l1, r1);
        axles.rearAxle = TrailerAxle(l2, r2);
        axles.otherAxles =
        [
            new Axle
            {
                leftWheel = legL, rightWheel = legR, wheels = [legL, legR], suspensionTravel = 0.05f,
                suspensionRate = 600000f, bumpRate = 30000f, reboundRate = 30000f, antiRollBarRate = 0f,
                brakeFrictionTorque = 0f, handbrakeFrictionTorque = 50000f, tires = TireType.offroad_front,
            },
        ];
        var trailer = root.AddComponent<Trailer>();
        trailer.kingpin = Kingpin;
        trailer.landingLegs = [legL, legR];
        w.Add(legL); w.Add(legR);
        return new TrailerParts(root, body, trailer, axles, w.ToArray());
    }

    /// <summary>A trailer placed with its kingpin over the truck's fifth wheel: it couples in the first physics step.</summary>
    public static TrailerParts CreateTrailerOn(Game game, TruckParts truck, PhysicMaterials? surfaces = null, string name = "Trailer")
    {
        var t = truck.Root.Transform;
        // Height 0 in truck space gives the ground point under the fifth wheel. The kingpin then
        // sits 1.25 - 1.2 = 0.05 m above it on a level truck, inside the hitch's default height
        // limit of 0.3.
        var ground = t.TransformPoint(new Vector3(FifthWheel.X, 0f, FifthWheel.Z));
        // Keeps the heading only: the truck's pitch and roll are not passed on to the trailer.
        float heading = MathUtil.ToEuler(t.Rotation).Y;
        return CreateTrailer(game, ground, heading, surfaces, name);
    }

    static void Place(SceneObject o, Vector3 position, float headingDegrees)
    {
        o.Transform.Position = position;
        // A positive heading turns left seen from above: at 90 degrees the vehicle faces -X.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// The box hangs below the root without a body of its own, so its collider counts towards the
    /// root's body.
    /// </summary>
    static void Part(Game game, SceneObject root, string name, Vector3 centre, Vector3 size)
    {
        var o = game.Scenes.CreateObject(name, root);
        o.Transform.LocalPosition = centre;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// The local position is the wheel centre with the suspension fully extended, not at rest.
    /// </summary>
    static Wheel MakeWheel(Game game, SceneObject root, string name, Vector3 local, float radius, float mass, float width, PhysicMaterials? surfaces)
    {
        var o = game.Scenes.CreateObject(name, root);
        o.Transform.LocalPosition = local;
        var w = o.AddComponent<Wheel>();
        w.radius = radius; w.mass = mass; w.width = width; w.physicMaterials = surfaces;
        return w;
    }
}

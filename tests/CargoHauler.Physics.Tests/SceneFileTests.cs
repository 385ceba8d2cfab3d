/*
 * Writes JSON scenes to a temporary folder and loads them through JsonSceneSource into a headless
 * host, so field names, references and value checks are exercised together. One test assembles a
 * whole truck from Level and the Wheel helper, runs it for eight seconds and reads the results
 * back from the live components. The other wraps a single bad component in a minimal scene and
 * expects Start to throw a message that names the file, object, component and field. The scene
 * name given to Start has to match the file name written just before it.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Physics.Tests;

/// <summary>The package's components as scene files set them: by field name, with references, records and assets.</summary>
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder; the Guid
    /// keeps cases and parallel runs from sharing yard.json or bad.json.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "physics-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests() => Directory.CreateDirectory(_folder);
    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// host that loaded from this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces insert a value.
    /// The name matters: the axles in Level refer to the wheels by it, so FL here must match
    /// "leftWheel": "FL" there.
    /// </summary>
    static string Wheel(string name, float x, float y, float z) =>
        $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "components": [ { "type": "Wheel", "radius": 0.52, "mass": 150, "physicMaterials": "Surfaces" } ] }""";

    /// <summary>
    /// WHEELS is a placeholder, so this is not valid JSON until it is replaced. Forward is -Z,
    /// which is why the cab and the front wheels have negative z. The ground box is 1 m thick and
    /// centred at y -0.5, which puts its top at y 0.
    /// </summary>
    const string Level = """
    {
      "objects": [
        { "name": "Surfaces", "components": [ { "type": "PhysicMaterials", "track": "track", "grass": "grass", "sand": "sand", "offRoad": "offroad" } ] },
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [80, 1, 80], "material": "grass" } ] },
        { "name": "gec", "tag": "gec", "position": [0, 1.5, -20], "components": [ { "type": "BoxCollider", "size": [6, 3, 3], "isTrigger": true } ] },
        {
          "name": "Truck",
          "components": [
            { "type": "RigidBody", "mass": 8000, "centerOfMass": [0, 1, -0.4], "inertiaBoxSize": [2.4, 2, 6.6], "enableCcd": true },
            { "type": "Axles",
              "frontAxle": { "leftWheel": "FL", "rightWheel": "FR", "maxSteeringAngle": 35, "suspensionRate": 300000, "bumpRate": 14000, "reboundRate": 20000, "brakeFrictionTorque": 16000, "tires": "truck_front" },
              "rearAxle": { "wheels": ["RL", "RR"], "leftWheel": "RL", "rightWheel": "RR", "powered": true, "suspensionRate": 250000, "bumpRate": 16000, "reboundRate": 22000, "brakeFrictionTorque": 14000, "handbrakeFrictionTorque": 16000, "tires": "truck_rear" } },
            { "type": "Drivetrain", "gearRatios": [-7, 0, 7, 4.6, 3, 2, 1.4, 1], "torqueCurve": [[0, 400], [1000, 1000], [2100, 700], [2300, 0]], "transmission": "Automatic" },
            { "type": "ScriptedCarController", "throttle": 0.4 },
            { "type": "TrailerHitch", "fifthWheel": [0, 1.2, 1.5] }
          ],
          "children": [
            { "name": "Cab", "position": [0, 2.3, -2.25], "components": [ { "type": "BoxCollider", "size": [2.45, 2.6, 2.2] } ] },
            WHEELS
          ]
        }
      ]
    }
    """;

    [Fact]
    public void A_truck_written_as_a_scene_file_stands_drives_and_reads_its_surfaces()
    {
        // The comma between entries keeps the children array valid, as the text lands right after
        // the cab's entry. Replace is case-sensitive, so the "wheels" field of the rear axle is
        // left alone.
        var wheels = string.Join(",\n", Wheel("FL", -1.025f, 0.44f, -1.9f), Wheel("FR", 1.025f, 0.44f, -1.9f), Wheel("RL", -0.925f, 0.46f, 1.9f), Wheel("RR", 0.925f, 0.46f, 1.9f));
        File.WriteAllText(Path.Combine(_folder, "yard.json"), Level.Replace("WHEELS", wheels));
        // The component types named in the JSON are looked up in these assemblies; the test
        // project's own is included here.
        var source = new JsonSceneSource(_folder, [typeof(Component).Assembly, PhysicsSetup.ComponentAssembly, typeof(SceneFileTests).Assembly]);
        using var host = new HeadlessHost(source, configure: g => PhysicsSetup.Configure(g));
        host.Start("yard");
        var truck = host.Game.Scenes.Find("Truck")!;
        // Added before the first frame is run, so no trigger report is missed.
        var log = truck.AddComponent<ContactLog>();
        // Nothing in the test touches the pedals: the drive comes entirely from the throttle of
        // 0.4 in the scene text.
        host.RunFor(8);
        var axles = truck.GetComponent<Axles>()!;
        // The rear axle names RL and RR both in its wheels array and as left and right wheel; a
        // length of 2 shows the array was filled and the pair not counted twice.
        Assert.Equal(2, axles.rearAxle.wheels!.Length);
        // The grass box is the only ground here, so the wheels must agree on one grip value.
        Assert.All(truck.GetComponentsInChildren<Wheel>(), w => Assert.Equal(0.6f, w.Grip));
        Assert.True(truck.Transform.Position.Z < -15f, $"the truck is at {truck.Transform.Position}");
        // The zone's near face is at z -20 + 1.5 = -18.5 and the cab's front is 3.35 m ahead of
        // the truck's origin, so overlap starts once the origin passes about z -15.15.
        Assert.Contains(("gec", "gec"), log.Stays.Select(s => (s.Name, s.Tag)));
        // The ratios run reverse, neutral, then forward, so a gear above NeutralGear is a forward
        // one, which the automatic had to select itself.
        Assert.True(truck.GetComponent<Drivetrain>()!.Gear > truck.GetComponent<Drivetrain>()!.NeutralGear);
    }

    /// <summary>
    /// Each row gives the component JSON, extra object fields and the expected start of the message
    /// after "component ". Extra fields need their own trailing comma. Some limits depend on the
    /// object: size 1000 with scale 1000 makes 1,000,000 on y, over the 100000 allowed, though the
    /// size alone would pass. The tilted axles row adds a RigidBody, since axles without one are
    /// rejected for that instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Drivetrain", "gearRatios": [-7, 7, 4] }""", "", "Drivetrain, field 'gearRatios'")]
    [InlineData("""{ "type": "Drivetrain", "gearRatios": null }""", "", "Drivetrain, field 'gearRatios': cannot be null")]
    [InlineData("""{ "type": "MeshCollider", "mesh": "no-such-mesh" }""", "", "MeshCollider, field 'mesh'")]
    [InlineData("""{ "type": "MeshCollider", "size": [1, -1, 1] }""", "", "MeshCollider, field 'size': must be above 0")]
    [InlineData("""{ "type": "Wheel", "radius": 0 }""", "", "Wheel, field 'radius'")]
    [InlineData("""{ "type": "Wheel", "width": -0.3 }""", "", "Wheel, field 'width'")]
    [InlineData("""{ "type": "BoxCollider", "size": [2, 0, 2] }""", "", "BoxCollider, field 'size': must be above 0")]
    [InlineData("""{ "type": "BoxCollider", "size": [1e30, 1, 1] }""", "", "BoxCollider, field 'size': must be at most")]
    [InlineData("""{ "type": "BoxCollider", "size": [1, 1000, 1] }""", "\"scale\": [1, 1000, 1],", "BoxCollider, field 'size': must be at most 100000 on every axis with the object's scale")]
    [InlineData("""{ "type": "BoxCollider", "center": [0, 1e30, 0] }""", "", "BoxCollider, field 'center': must be from")]
    [InlineData("""{ "type": "RigidBody", "mass": 0 }""", "", "RigidBody, field 'mass': must be from 1 to 10000000 (it is 0)")]
    [InlineData("""{ "type": "RigidBody", "mass": 1e-30 }""", "", "RigidBody, field 'mass': must be from 1 to 10000000 (it is 1E-30)")]
    [InlineData("""{ "type": "RigidBody", "mass": 1e30 }""", "", "RigidBody, field 'mass': must be from 1 to 10000000")]
    [InlineData("""{ "type": "RigidBody", "drag": 1e30 }""", "", "RigidBody, field 'drag': must be from 0 to 100")]
    [InlineData("""{ "type": "RigidBody", "inertiaBoxSize": [2, 0, 2] }""", "", "RigidBody, field 'inertiaBoxSize'")]
    [InlineData("""{ "type": "RigidBody", "bounciness": 1.5 }""", "", "RigidBody, field 'bounciness'")]
    [InlineData("""{ "type": "RigidBody", "friction": -1 }""", "", "RigidBody, field 'friction'")]
    [InlineData("""{ "type": "Drivetrain", "transmission": 9 }""", "", "Drivetrain, field 'transmission': must be one of")]
    [InlineData("""{ "type": "Axles", "frontAxle": { "suspensionRate": 1e20 } }""", "", "Axles, field 'frontAxle.suspensionRate': must be from 1000 to")]
    [InlineData("""{ "type": "Axles", "rearAxle": { "suspensionRate": 0 } }""", "", "Axles, field 'rearAxle.suspensionRate': must be from 1000 to")]
    [InlineData("""{ "type": "Axles", "frontAxle": { "maxSteeringAngle": -35 } }""", "", "Axles, field 'frontAxle.maxSteeringAngle': must be from 0 to 60 (it is -35)")]
    [InlineData("""{ "type": "Axles" }""", "", "Axles, field 'type': the axles carry the RigidBody on their object, and this object has none")]
    [InlineData("""{ "type": "RigidBody" }, { "type": "Axles" }""", "\"rotation\": [0, 0, 180],", "Axles, field 'rotation': a vehicle starts on its wheels: the object's rotation tilts it 180° from upright")]
    [InlineData("""{ "type": "Wheel", "radius": 1e-6 }""", "", "Wheel, field 'radius': must be from 0.05 to 5")]
    [InlineData("""{ "type": "Drivetrain", "gearRatios": [0] }""", "", "Drivetrain, field 'gearRatios': needs at least one forward gear")]
    [InlineData("""{ "type": "Drivetrain", "gearRatios": [-7, 0, 0, 3] }""", "", "Drivetrain, field 'gearRatios[2]': must be above 0, as a forward gear")]
    [InlineData("""{ "type": "Drivetrain", "gearRatios": [-7, 0, 3, 1e6] }""", "", "Drivetrain, field 'gearRatios[3]': must be from -50 to 50")]
    [InlineData("""{ "type": "Drivetrain", "finalDriveRatio": 0 }""", "", "Drivetrain, field 'finalDriveRatio': must be from 0.1 to 50")]
    [InlineData("""{ "type": "Drivetrain", "finalDriveRatio": -4.6 }""", "", "Drivetrain, field 'finalDriveRatio'")]
    [InlineData("""{ "type": "Drivetrain", "efficiency": 0 }""", "", "Drivetrain, field 'efficiency': must be from 0.05 to 1")]
    [InlineData("""{ "type": "Drivetrain", "clutchMaxTorque": -1 }""", "", "Drivetrain, field 'clutchMaxTorque': must be from 1 to")]
    [InlineData("""{ "type": "Axles", "otherAxles": [ { "bumpRate": -5 } ] }""", "", "Axles, field 'otherAxles[0].bumpRate'")]
    public void Unusable_settings_fail_the_scene_naming_the_field(string component, string objectSettings, string expected)
    {
        // The component text goes inside the array brackets, so a row may supply two components
        // separated by a comma.
        File.WriteAllText(Path.Combine(_folder, "bad.json"), $$"""{ "objects": [ { "name": "Thing", {{objectSettings}} "components": [ {{component}} ] } ] }""");
        var source = new JsonSceneSource(_folder, [typeof(Component).Assembly, PhysicsSetup.ComponentAssembly]);
        using var host = new HeadlessHost(source, configure: g => PhysicsSetup.Configure(g));
        // Throws accepts exactly this exception type, and the error must come from Start itself,
        // before any frame runs.
        var error = Assert.Throws<SceneLoadException>(() => host.Start("bad"));
        // A substring match, so a row may stop early, for instance at the field name, and leave
        // the rest of the wording open.
        Assert.Contains("bad.json: object 'Thing', component " + expected, error.Message);
    }
}

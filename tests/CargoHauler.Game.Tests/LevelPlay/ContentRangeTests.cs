/*
 * Proves that bad numbers in content are refused at load time with a message that leads to the
 * field. Each case copies the prefabs and the first level into a temporary folder, changes one
 * thing in the parsed JSON, writes both files back and starts the level from there, expecting a
 * SceneLoadException. The case name ties the two halves together: Mutations pairs it with the
 * expected message, and the switch in the test applies the change.
 */
using System.Text.Json.Nodes;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>A level and its truck with one physics or level value changed to nonsense: the level does not load, and
/// the error names the file, object, component and field.</summary>
public sealed class ContentRangeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so a case gets its own folder and cannot see
    /// another's changes.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("ch-ranges-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The component of that type on the prefab's root object.</summary>
    static JsonObject RootComponent(JsonNode prefab, string type) =>
        prefab["objects"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!.AsObject();

    /// <summary>
    /// The clock is not in the level's own objects but in the overrides it lays on its level_hud
    /// prefab. The returned object is part of the parsed tree, so setting a field on it changes
    /// what is written out later.
    /// </summary>
    static JsonObject LevelClock(JsonNode level) =>
        level["objects"]!.AsArray().Single(o => (string?)o!["prefab"] == "level_hud")!["overrides"]!.AsObject()
            .Select(o => o.Value!["LevelManager"]).First(m => m != null)!.AsObject();

    /// <summary>
    /// Case name, then two pieces of text the error must contain. The second serves where the file
    /// and the field are checked apart; an empty one matches any message.
    /// </summary>
    public static TheoryData<string, string, string> Mutations => new()
    {
        { "level clock 0", "level_1.json: object 'Level', component LevelManager, field 'time': must be from 1 to 36000 (it is 0)", "" },
        { "level clock below 0", "level_1.json: object 'Level', component LevelManager, field 'time': must be from 1 to 36000 (it is -5)", "" },
        { "truck feather-light", "truck.json: object 'Truck', component RigidBody, field 'mass': must be from 1 to 10000000 (it is 1E-30)", "" },
        { "truck without its body", "truck.json", "object 'Truck', component Axles, field 'type': the axles carry the RigidBody on their object" },
        { "no forward gear", "truck.json", "object 'Truck', component Drivetrain, field 'gearRatios': needs at least one forward gear" },
        { "truck of 10 kg on its springs", "truck.json: object 'Truck', component Axles, field 'frontAxle.suspensionRate': is too stiff for the body: with 2.5 kg on each of the 4 wheels", "" },
        { "front dampers a thousand times too hard", "truck.json: object 'Truck', component Axles, field 'frontAxle.bumpRate': damps too hard for its spring and the body", "" },
        { "tiny wheel", "truck.json", "component Wheel, field 'radius': must be from 0.05 to 5 (it is 0)" },
    };

    [Theory, MemberData(nameof(Mutations))]
    public void A_value_no_level_or_truck_could_work_with_fails_the_level_naming_it(string mutation, string expected, string alsoExpected)
    {
        string scenes = Directory.CreateDirectory(Path.Combine(_root, "scenes")).FullName;
        string prefabs = Directory.CreateDirectory(Path.Combine(_root, "prefabs")).FullName;
        // The level is loaded with its prefabs from the copied folder, so the others are needed
        // beside the changed truck.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestContent.Root, "prefabs"))) File.Copy(file, Path.Combine(prefabs, Path.GetFileName(file)));
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "scenes", "level_1.json")))!;
        var truck = JsonNode.Parse(File.ReadAllText(Path.Combine(prefabs, "truck.json")))!;
        // A case name missing here would leave the content unchanged, and the test would fail
        // because nothing is thrown.
        switch (mutation)
        {
            case "level clock 0": LevelClock(level)["time"] = 0; break;
            case "level clock below 0": LevelClock(level)["time"] = -5; break;
            case "truck feather-light": RootComponent(truck, "RigidBody")["mass"] = 1e-30; break;
            case "truck without its body": truck["objects"]![0]!["components"]!.AsArray().Remove(RootComponent(truck, "RigidBody")); break;
            // Shared by four wheels, 10 kg gives the 2.5 kg per wheel that the message quotes.
            case "truck of 10 kg on its springs": RootComponent(truck, "RigidBody")["mass"] = 10; break;
            case "front dampers a thousand times too hard":
                var front = RootComponent(truck, "Axles")["frontAxle"]!;
                // Scaled from the value in the file, so the case stays a thousandfold error when
                // the truck is retuned.
                front["bumpRate"] = front["bumpRate"]!.GetValue<double>() * 1000;
                break;
            // The list holds a single ratio of 0: it is not empty, yet has no forward gear.
            case "no forward gear": RootComponent(truck, "Drivetrain")["gearRatios"] = new JsonArray(0); break;
            case "tiny wheel":
                // Wheels sit on children of the root object; a child without components counts as
                // having none, and the first wheel found is enough.
                var wheel = truck["objects"]![0]!["children"]!.AsArray()
                    .SelectMany(o => o!["components"]?.AsArray() ?? []).First(c => (string?)c!["type"] == "Wheel")!;
                wheel["radius"] = 0;
                break;
        }
        File.WriteAllText(Path.Combine(scenes, "level_1.json"), level.ToJsonString());
        File.WriteAllText(Path.Combine(prefabs, "truck.json"), truck.ToJsonString());

        using var host = new HeadlessHost(new JsonSceneSource(scenes, GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        // The error must come from starting the level; creating the host is outside the assertion.
        var e = Assert.Throws<SceneLoadException>(() => host.Start("level_1"));
        Assert.Contains(expected, e.Message);
        Assert.Contains(alsoExpected, e.Message);
    }
}

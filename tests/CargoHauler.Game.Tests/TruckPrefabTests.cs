/*
 * Loads the demo scene from content and builds the same vehicles in code, then compares the two
 * part by part. Compare walks the body, axles, wheels and box colliders, and SameFields checks
 * plain values by reflection. A value tuned in the factory must therefore be changed in the
 * prefabs too, or the test fails.
 */
using System.Reflection;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests;

/// <summary>The truck and trailer written as prefabs are the ones the physics is tuned and tested with.</summary>
public sealed class TruckPrefabTests
{
    [Fact]
    public void The_prefab_truck_and_trailer_match_the_tuned_vehicles()
    {
        using var content = TestContent.Host().Start("demo_drive");
        TruckParts truck = null!;
        TrailerParts trailer = null!;
        // Both hosts stay alive until the method ends, because the comparison reads live scene
        // objects from each.
        using var built = new HeadlessHost(new CodeSceneSource().Add("s", g =>
        {
            truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, default);
            trailer = VehicleFactory.CreateTrailer(g, new System.Numerics.Vector3(0, 0, 30));
        }), configure: g => PhysicsSetup.Configure(g)).Start("s");

        Compare(truck.Root, content.Game.Scenes.Find("Truck")!);
        Compare(trailer.Root, content.Game.Scenes.Find("Trailer")!);
    }

    static void Compare(SceneObject tuned, SceneObject prefab)
    {
        SameFields(tuned.GetComponent<RigidBody>()!, prefab.GetComponent<RigidBody>()!, tuned.Name);
        var a = tuned.GetComponent<Axles>()!;
        var b = prefab.GetComponent<Axles>()!;
        SameFields(a.frontAxle, b.frontAxle, "front axle");
        SameFields(a.rearAxle, b.rearAxle, "rear axle");
        Assert.Equal(a.otherAxles.Length, b.otherAxles.Length);
        for (int i = 0; i < a.otherAxles.Length; i++) SameFields(a.otherAxles[i], b.otherAxles[i], "axle " + i);

        var wheelsA = tuned.GetComponentsInChildren<Wheel>();
        var wheelsB = prefab.GetComponentsInChildren<Wheel>();
        Assert.Equal(wheelsA.Count, wheelsB.Count);
        foreach (var w in wheelsA)
        {
            // Wheels are paired by place, not by child order. Single throws when no wheel or more
            // than one sits at that position.
            var match = wheelsB.Single(x => Vec(x.Transform.LocalPosition) == Vec(w.Transform.LocalPosition));
            Assert.Equal((w.radius, w.mass, w.width), (match.radius, match.mass, match.width));
        }
        // Sorting the position and size texts makes the comparison independent of child order,
        // while a missing or extra box still fails.
        var boxesA = tuned.GetComponentsInChildren<BoxCollider>().Select(c => (Vec(c.Transform.LocalPosition), Vec(c.size))).Order();
        var boxesB = prefab.GetComponentsInChildren<BoxCollider>().Select(c => (Vec(c.Transform.LocalPosition), Vec(c.size))).Order();
        Assert.Equal(boxesA, boxesB);
    }

    /// <summary>
    /// Three decimals turn positions into keys of millimetre precision: 1.23412 and 1.23408 both
    /// give "1.234".
    /// </summary>
    static string Vec(System.Numerics.Vector3 v) => $"{v.X:F3} {v.Y:F3} {v.Z:F3}";

    /// <summary>Every public number, flag, enum and vector field is equal (wheel references are compared by position above).</summary>
    static void SameFields(object a, object b, string what)
    {
        // Public fields are found at run time, so a newly added number or flag is compared without
        // changing this test.
        foreach (var f in a.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!(f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(System.Numerics.Vector3))) continue;
            // Equality is exact, with no tolerance, even for floats.
            Assert.True(Equals(f.GetValue(a), f.GetValue(b)), $"{what}: {f.Name} is {f.GetValue(b)} in the prefab, {f.GetValue(a)} in the tuned vehicle");
        }
    }
}

/*
 * Holds the truck and trailer of the demo_drive scene to the vehicles VehicleFactory builds in
 * code, and checks that their tyres are covered by colliders. The comparison loads both versions
 * in separate hosts, then Compare goes through body, axles, wheels and boxes, with SameFields
 * comparing plain fields by reflection. Wheels and boxes are matched by local position, so their
 * order in the hierarchy does not matter.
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
        // The callback runs during Start and assigns truck and trailer, which are null until then.
        // The trailer stands 30 along z, clear of the truck.
        using var built = new HeadlessHost(new CodeSceneSource().Add("s", g =>
        {
            truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, default);
            trailer = VehicleFactory.CreateTrailer(g, new System.Numerics.Vector3(0, 0, 30));
        }), configure: g => PhysicsSetup.Configure(g)).Start("s");

        Compare(truck.Root, content.Game.Scenes.Find("Truck")!);
        Compare(trailer.Root, content.Game.Scenes.Find("Trailer")!);
    }

    /// <summary>Wheels are rays, not colliders: each tyre must lie inside a box of its own body at the height of its
    /// hub, or a wall could meet the tyre without the body reporting it.</summary>
    [Theory]
    [InlineData("Truck")]
    [InlineData("Trailer")]
    public void Every_tyre_lies_inside_a_collider_of_its_body(string vehicle)
    {
        using var content = TestContent.Host().Start("demo_drive");
        var root = content.Game.Scenes.Find(vehicle)!;
        // The truck has no Trailer component and so gets an empty list, which puts each of its
        // wheels through the full height test.
        var legs = root.GetComponent<Trailer>()?.landingLegs ?? [];
        // Triggers are left out because they do not stop a wall.
        var boxes = root.GetComponentsInChildren<BoxCollider>().Where(b => !b.isTrigger).ToList();
        Assert.NotEmpty(boxes);
        foreach (var wheel in root.GetComponentsInChildren<Wheel>())
        {
            var hub = wheel.Transform.LocalPosition;
            // The tyre's outline seen from above; a landing leg only by where it stands.
            bool leg = legs.Contains(wheel);
            // Four points around the hub, half the width to each side and one radius to front and
            // back: width 0.3 and radius 0.5 give offsets of 0.15 and 0.5.
            var corners = new[] { -1f, 1f }.SelectMany(sx => new[] { -1f, 1f }.Select(sz =>
                hub + new System.Numerics.Vector3(sx * wheel.width / 2, 0, sz * wheel.radius)));
            bool inside = boxes.Any(b =>
            {
                // Hub and box are compared by local position without rotation, which presumes that
                // both hang unrotated from the same parent.
                var lo = b.Transform.LocalPosition + b.center - b.size / 2;
                var hi = b.Transform.LocalPosition + b.center + b.size / 2;
                // One box must hold all four corners, within a thousandth. The hub must lie within
                // its height, and the tyre's top may stand out by up to 0.05.
                return (leg || (lo.Y <= hub.Y && hub.Y + wheel.radius <= hi.Y + 0.05f))
                    && corners.All(c => c.X >= lo.X - 1e-3f && c.X <= hi.X + 1e-3f && c.Z >= lo.Z - 1e-3f && c.Z <= hi.Z + 1e-3f);
            });
            Assert.True(inside, $"{vehicle}: the tyre of '{wheel.Object.Name}' reaches outside every collider of the body");
        }
    }

    static void Compare(SceneObject tuned, SceneObject prefab)
    {
        SameFields(tuned.GetComponent<RigidBody>()!, prefab.GetComponent<RigidBody>()!, tuned.Name);
        var a = tuned.GetComponent<Axles>()!;
        var b = prefab.GetComponent<Axles>()!;
        SameFields(a.frontAxle, b.frontAxle, "front axle");
        SameFields(a.rearAxle, b.rearAxle, "rear axle");
        // Comes before the loop, so a missing axle fails here instead of running past the array,
        // and an extra one is noticed.
        Assert.Equal(a.otherAxles.Length, b.otherAxles.Length);
        for (int i = 0; i < a.otherAxles.Length; i++) SameFields(a.otherAxles[i], b.otherAxles[i], "axle " + i);

        var wheelsA = tuned.GetComponentsInChildren<Wheel>();
        var wheelsB = prefab.GetComponentsInChildren<Wheel>();
        Assert.Equal(wheelsA.Count, wheelsB.Count);
        foreach (var w in wheelsA)
        {
            // Single throws if no prefab wheel, or more than one, stands at this position.
            var match = wheelsB.Single(x => Vec(x.Transform.LocalPosition) == Vec(w.Transform.LocalPosition));
            Assert.Equal((w.radius, w.mass, w.width), (match.radius, match.mass, match.width));
        }
        var boxesA = tuned.GetComponentsInChildren<BoxCollider>().Select(c => (Vec(c.Transform.LocalPosition), Vec(c.size))).Order();
        var boxesB = prefab.GetComponentsInChildren<BoxCollider>().Select(c => (Vec(c.Transform.LocalPosition), Vec(c.size))).Order();
        Assert.Equal(boxesA, boxesB);
    }

    /// <summary>
    /// Rounds to three decimals, so tiny float differences rarely matter, and yields text that can
    /// be compared and sorted.
    /// </summary>
    static string Vec(System.Numerics.Vector3 v) => $"{v.X:F3} {v.Y:F3} {v.Z:F3}";

    /// <summary>Every public number, flag, enum and vector field is equal (wheel references are compared by position above).</summary>
    static void SameFields(object a, object b, string what)
    {
        // The fields are taken from a's type and read on both objects, so both must be of that
        // type. Values must match exactly, without tolerance.
        foreach (var f in a.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!(f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(System.Numerics.Vector3))) continue;
            Assert.True(Equals(f.GetValue(a), f.GetValue(b)), $"{what}: {f.Name} is {f.GetValue(b)} in the prefab, {f.GetValue(a)} in the tuned vehicle");
        }
    }
}

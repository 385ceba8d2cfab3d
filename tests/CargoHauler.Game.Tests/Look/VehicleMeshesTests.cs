/*
 * Checks the vehicle meshes from three sides: their data and outer size, the wheel visuals against
 * the Wheel components they belong to, and the number of draws the rig costs. The first test needs
 * only a MeshLibrary filled by VehicleMeshes.Register, while the other two run the demo_drive
 * scene on a headless host. Lengths run along Z with forward towards -Z, and a wheel's axle lies
 * along its own X axis.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Look;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Look;

/// <summary>The vehicles' meshes: sound shapes that fit the physics they are drawn for, wheels that turn as the
/// physics turns them, and a rig drawn in few calls.</summary>
public sealed class VehicleMeshesTests
{
    /// <summary>
    /// Starts from an inside-out box so that the first vertex replaces both corners; a mesh without
    /// vertices would return that inside-out box.
    /// </summary>
    static (Vector3 Min, Vector3 Max) Bounds(Mesh m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    [Fact]
    public void Every_vehicle_mesh_is_sound_and_the_bodies_sit_on_their_colliders()
    {
        var meshes = new MeshLibrary();
        VehicleMeshes.Register(meshes);
        foreach (var name in VehicleMeshes.Names)
        {
            var m = meshes.Get(name)!;
            Assert.Equal(name, m.Name);
            // Three indices make one triangle, so a count that is not a multiple of three would
            // leave a broken one at the end.
            Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0, name);
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
            Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            Assert.All(m.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"{name}: texture coordinate {uv}"));
        }
        // Within the cab, frame and bumper colliders lengthwise but for the sun visor's overhang (the mirrors stand
        // out to the sides, the deflector over the roof), and the trailer within its box's collider but for the rear
        // frame and lamps.
        var (tMin, tMax) = Bounds(meshes.Get(VehicleMeshes.TruckBody)!);
        // Forward is -Z, so the smallest Z is the front of the truck and the largest its rear.
        Assert.InRange(tMin.Z, -3.48f, -3.30f);
        Assert.InRange(tMax.Z, 2.50f, 2.70f);
        Assert.InRange(tMax.X, 1.40f, 1.55f);
        Assert.InRange(tMin.Y, 0.30f, 0.50f);
        var (bMin, bMax) = Bounds(meshes.Get(VehicleMeshes.TrailerBody)!);
        Assert.Equal(-1.0f, bMin.Z, 2);
        Assert.InRange(bMax.Z, 12.6f, 12.7f);
        Assert.InRange(bMax.X, 1.25f, 1.30f);
        Assert.InRange(bMin.Y, 0f, 0.05f);
        Assert.Equal(4.05f, bMax.Y, 2);
    }

    [Fact]
    public void Each_wheel_visual_is_its_wheel_size_spins_with_its_wheel_and_the_front_ones_steer_with_the_axle()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var truck = host.Game.Scenes.Find("Truck")!;
        var wheels = truck.GetComponentsInChildren<Wheel>();
        var front = truck.GetComponent<Axles>()!.frontAxle;
        // Needs a wheel whose visual is set, with a MeshRenderer on it or below it; the loop that
        // follows filters out wheels without one.
        MeshRenderer Shown(Wheel w) => w.visual!.GetComponentInChildren<MeshRenderer>()!;

        foreach (var w in wheels.Concat(host.Game.Scenes.Find("Trailer")!.GetComponentsInChildren<Wheel>()).Where(w => w.visual != null))
        {
            var (min, max) = Bounds(host.Game.Meshes.Get(Shown(w).mesh)!);
            // The axle runs along X, so the radius is the furthest reach in Y or Z from the mesh's
            // origin, and the width is the extent in X.
            float radius = MathF.Max(max.Y, max.Z);
            Assert.InRange(radius, w.radius - 0.005f, w.radius + 0.005f);
            Assert.InRange(max.X - min.X, w.width - 0.01f, w.width + 0.06f);
        }

        host.RunFor(1);
        host.Input.KeyDown(Key.W);
        host.Input.KeyDown(Key.A);
        host.RunFor(2.5f);
        var truckRight = Vector3.Transform(Vector3.UnitX, truck.Transform.Rotation);
        var spun = new Dictionary<Wheel, (Vector3 Up, float Spin)>();
        foreach (var w in wheels)
        {
            var shown = Shown(w).Transform;
            var axle = Vector3.Transform(Vector3.UnitX, shown.Rotation);
            Assert.True(Vector3.Distance(axle, Vector3.Transform(Vector3.UnitX, w.WorldRotation)) < 1e-3f, w.Object.Name);
            // Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp. Acos also drops the sign, so the result is compared with the size of the
            // steering angle and its direction is checked separately.
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(axle, truckRight), -1, 1)) * MathUtil.Rad2Deg;
            bool steers = front.wheels.Contains(w);
            if (steers)
            {
                // Steering left (A) turns the front wheels left: negative angles steer left.
                Assert.True(w.SteerAngle < -10f, $"{w.Object.Name} steers {w.SteerAngle}");
                Assert.Equal(MathF.Abs(w.SteerAngle), turned, 0.5f);
            }
            else Assert.True(turned < 1f, $"{w.Object.Name} is turned {turned} degrees");
            // The wheel's up direction is stored relative to the truck, so the truck's own turning
            // between the two readings does not count as spin.
            spun[w] = (Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(truck.Transform.Rotation) * shown.Rotation), w.SpinAngle);
        }

        // Only a few frames, because both angles below are worked out within half a turn either
        // way and a longer run could wrap round.
        host.Frames(3);
        // The steered wheels are left out: their axles are not parallel to the truck's X axis,
        // about which the shown turn is measured.
        foreach (var w in wheels.Where(w => !front.wheels.Contains(w)))
        {
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(truck.Transform.Rotation) * Shown(w).Transform.Rotation);
            var (before, spinBefore) = spun[w];
            // Rolling forward turns the top of the wheel forward (towards -Z): about -X.
            float shownDeg = MathF.Atan2(-Vector3.Dot(Vector3.Cross(before, up), Vector3.UnitX), Vector3.Dot(before, up)) * MathUtil.Rad2Deg;
            // Brings the difference into -180 to 180 across the wrap at 360: from 350 to 10 gives
            // -340 + 540 = 200, and 200 - 180 = 20 degrees.
            float spinDeg = (w.SpinAngle - spinBefore + 540f) % 360f - 180f;
            Assert.True(spinDeg > 5f, $"{w.Object.Name} turned only {spinDeg} degrees");
            Assert.Equal(spinDeg, shownDeg, 0.5f);
        }
    }

    [Fact]
    public void The_truck_and_trailer_standing_draw_in_a_few_dozen_calls_at_most()
    {
        using var host = TestContent.Host().Start("demo_drive");
        host.RunFor(0.5f);
        int withRig = host.Graphics.MeshesDrawn;
        host.Game.Scenes.Find("Truck")!.SetActive(false);
        host.Game.Scenes.Find("Trailer")!.SetActive(false);
        host.Frame();
        // The same scene is drawn with and without the two vehicles, so the difference is what the
        // rig alone costs.
        int rig = withRig - host.Graphics.MeshesDrawn;
        Assert.InRange(rig, 10, 30);
    }
}

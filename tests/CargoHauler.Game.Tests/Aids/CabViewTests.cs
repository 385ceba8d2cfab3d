using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Aids;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>The test lot as the game loads it: the aids join without the scene naming them, and the cab camera looks
/// out through the windscreen.</summary>
public sealed class CabViewTests
{
    [Fact]
    public void The_aids_join_the_test_lot_and_the_cab_camera_sees_out_through_the_windscreen_while_it_is_on()
    {
        using var host = TestContent.Host().Start("drive_test");
        host.Frame();
        var scenes = host.Game.Scenes;
        var truck = scenes.Find("Truck")!;
        Assert.NotNull(truck.GetComponent<GuideLines>());
        Assert.NotNull(truck.GetComponent<ProximitySensor>());
        Assert.NotNull(truck.GetComponent<CouplingMessage>());
        Assert.NotNull(scenes.FindComponent<DashBoard>()!.GetComponent<JackknifeLight>());
        var cab = scenes.Find("oncamera")!;
        var view = cab.GetComponent<CabView>()!;
        var camera = cab.GetComponent<Camera>()!;
        var eye = cab.Transform;
        Assert.True(eye.Forward.Y < -0.1f, "the cab view does not look down at the road");

        // Whatever stands in the way (the windscreen pane, while it is opaque) is what turns see-through.
        Assert.All(OpaqueAhead(truck, eye.Position, eye.Forward), r => Assert.Contains(r, view.Panes));

        // On, the panes are see-through; off again, as they were.
        var before = view.Panes.Select(r => r.color).ToList();
        camera.Enabled = true;
        host.Frame();
        Assert.Empty(OpaqueAhead(truck, eye.Position, eye.Forward));
        camera.Enabled = false;
        host.Frame();
        Assert.Equal(before, view.Panes.Select(r => r.color).ToList());
    }

    /// <summary>The vehicle's opaque parts a ray from the eye passes into within 2.5 m (not those around the eye).</summary>
    static List<MeshRenderer> OpaqueAhead(SceneObject vehicle, Vector3 eye, Vector3 forward)
    {
        var found = new List<MeshRenderer>();
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.color.A < 0.999f || r.GetComponentInParent<DashBoard>() != null) continue;
            var box = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.Transform.LocalToWorld;
            Matrix4x4.Invert(box, out var toBox);
            static bool Inside(Vector3 p) => MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
            if (Inside(Vector3.Transform(eye, toBox))) continue;
            for (float d = 0.05f; d <= 2.5f; d += 0.01f)
                if (Inside(Vector3.Transform(eye + forward * d, toBox))) { found.Add(r); break; }
        }
        return found;
    }
}

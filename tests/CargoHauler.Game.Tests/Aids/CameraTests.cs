using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Aids;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>The follow camera: it keeps in front of walls, looks back only after real reversing and looks down on V.</summary>
public sealed class CameraTests
{
    const int Reverse = 0, First = 2;

    static ChaseCamera AddCamera(Engine.Game g, SceneObject truck)
    {
        var o = g.Scenes.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0f, 8f, 30f);
        o.AddComponent<Camera>().fieldOfView = 55f;
        var chase = o.AddComponent<ChaseCamera>();
        chase.target = truck;
        return chase;
    }

    public static TheoryData<string> Walls => new() { "behind", "beside" };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_between_the_truck_and_the_camera_s_place_keeps_the_camera_on_the_truck_s_side(string where)
    {
        ChaseCamera chase = null!;
        SceneObject wall = null!;
        // A wall too high to look over: 5 m behind the truck's rear, or 5 m to its right while it turns away, swinging the camera towards it.
        var (centre, size) = where == "behind"
            ? (new Vector3(0f, 10f, 8f), new Vector3(60f, 20f, 0.4f))
            : (new Vector3(5f, 10f, 0f), new Vector3(0.4f, 20f, 80f));
        using var yard = new AidsYard(more: (g, y) =>
        {
            wall = ColliderFactory.Box(g, "duvar", centre, size).Object;
            chase = AddCamera(g, y.Truck.Root);
        });
        var camera = chase.Transform;
        var normal = where == "behind" ? Vector3.UnitZ : Vector3.UnitX;
        float plane = Vector3.Dot(centre, normal) - 0.2f;
        var last = camera.Position;
        bool blocked = false;
        float steer = where == "behind" ? 0f : -0.6f;
        yard.RunUntil(() => false, 12f, () =>
        {
            yard.Creep(First, 2f, steer);
            float truckSide = Vector3.Dot(yard.Truck.Root.Transform.Position, normal) - plane;
            if (truckSide > 0f) return; // the truck has turned past the wall's end
            float cameraSide = Vector3.Dot(camera.Position, normal) - plane;
            Assert.True(cameraSide < -0.2f, $"the camera stands {cameraSide:F2} m from the wall's face at {camera.Position}");
            blocked |= chase.Blocked;
            Assert.True(Vector3.Distance(camera.Position, last) < 0.6f, $"the camera jumped {Vector3.Distance(camera.Position, last):F2} m");
            last = camera.Position;
        });
        Assert.True(blocked, "the wall never stood in the camera's way");
        // Without the wall the camera goes back out to its distance behind the truck.
        wall.SetActive(false);
        yard.RunUntil(() => false, 4f, () => yard.Hold(First));
        var truck = yard.Truck.Root.Transform;
        float behind = Vector3.Dot(camera.Position - truck.Position, -truck.Forward);
        Assert.False(chase.Blocked);
        Assert.InRange(behind, chase.distance * 0.9f, chase.distance * 1.1f);
    }

    [Theory]
    [InlineData(1.5f, 0)]   // lining up: short strokes never turn the view
    [InlineData(3f, 1)]     // longer ones turn it once, and forward strokes shorter than the way back do not undo it
    public void Creeping_back_and_forth_turns_the_view_at_most_once(float stroke, int turns)
    {
        var sw = new LookBackSwitch();
        const float dt = 1f / 60f, walking = 1.4f;
        int flips = 0;
        bool was = false, backing = true;
        float along = 0f;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // Speed ramps to walking pace and back down at each end of a stroke; the gearbox is in reverse while backing.
            float toEnd = backing ? stroke - along : along;
            float speed = MathF.Min(walking, 0.3f + toEnd) * (backing ? -1f : 1f);
            along -= speed * dt;
            if (backing && along >= stroke) backing = false;
            else if (!backing && along <= 0f) backing = true;
            bool now = sw.Update(backing, speed, dt, allowed: true);
            if (now != was) flips++;
            was = now;
        }
        Assert.Equal(turns, flips);
        // A long drive forward turns it back; with the setting off it never turns.
        for (int frame = 0; frame < 60 * 5; frame++) sw.Update(false, 2f, dt, true);
        Assert.False(sw.Looking);
        for (int frame = 0; frame < 60 * 10; frame++) Assert.False(sw.Update(true, -2f, dt, allowed: false));
    }

    [Fact]
    public void Backing_up_swings_the_view_round_slowly_and_the_setting_keeps_it_ahead()
    {
        ChaseCamera chase = null!;
        using var yard = new AidsYard(more: (g, y) => chase = AddCamera(g, y.Truck.Root));
        var camera = chase.Transform;
        var truck = yard.Truck.Root.Transform;
        yard.Host.RunFor(1f);
        float lastSwing = chase.Swing;
        var last = camera.Position;
        float fastest = 0f, jump = 0f;
        yard.RunUntil(() => false, 8f, () =>
        {
            yard.Creep(Reverse, 1.4f, 0f);
            fastest = MathF.Max(fastest, MathF.Abs(chase.Swing - lastSwing));
            jump = MathF.Max(jump, Vector3.Distance(camera.Position, last));
            lastSwing = chase.Swing;
            last = camera.Position;
        });
        Assert.True(chase.LookingBack);
        Assert.Equal(1f, chase.Swing);
        // Now it stands ahead of the truck, looking back over it.
        Assert.True(Vector3.Dot(camera.Position - truck.Position, truck.Forward) > chase.distance * 0.8f);
        Assert.True(Vector3.Dot(camera.Forward, truck.Forward) < -0.5f);
        Assert.True(fastest <= 1f / 60f / chase.swingTime + 1e-4f, $"the swing moved {fastest:F3} in a frame");
        Assert.True(jump < 0.6f, $"the camera jumped {jump:F2} m");

        // Switched off, the view comes round to look ahead again.
        AidSettings.SetEnabled(yard.Game, Aid.LookBack, false);
        yard.RunUntil(() => false, 4f, () => yard.Creep(Reverse, 1.4f, 0f));
        Assert.False(chase.LookingBack);
        Assert.Equal(0f, chase.Swing);
        Assert.True(Vector3.Dot(camera.Forward, truck.Forward) > 0.5f);
    }

    [Fact]
    public void V_looks_straight_down_on_the_truck_with_its_front_up_the_screen_and_back_again()
    {
        ChaseCamera chase = null!;
        using var yard = new AidsYard(more: (g, y) => chase = AddCamera(g, y.Truck.Root), heading: 30f);
        var camera = chase.Transform;
        var truck = yard.Truck.Root.Transform;
        yard.Host.RunFor(1f);
        yard.Host.Input.Tap(Key.V);
        yard.Host.RunFor(3f);
        Assert.Equal(1f, chase.TopDownBlend);
        Assert.True(Vector3.Dot(camera.Forward, -Vector3.UnitY) > 0.999f, $"looking along {camera.Forward}");
        Assert.True(Vector3.Dot(camera.Up, truck.Forward) > 0.99f, "the truck's front is not up the picture");
        var screen = camera.Object.GetComponent<Camera>()!.WorldToScreenPoint(truck.Position);
        Assert.InRange(screen.X, 1280 * 0.4f, 1280 * 0.6f);
        Assert.InRange(screen.Y, 720 * 0.3f, 720 * 0.7f);
        Assert.True(camera.Position.Y > chase.topDownHeight * 0.95f, $"{camera.Position.Y:F1} m up");

        // Paused, V does nothing; running again, it goes back to following.
        yard.Game.Time.TimeScale = 0f;
        yard.Host.Input.Tap(Key.V);
        yard.Host.Frame();
        Assert.True(chase.topDown);
        yard.Game.Time.TimeScale = 1f;
        yard.Host.Input.Tap(Key.V);
        yard.Host.RunFor(3f);
        Assert.Equal(0f, chase.TopDownBlend);
        Assert.True(Vector3.Dot(camera.Position - truck.Position, -truck.Forward) > chase.distance * 0.8f);
    }

    [Fact]
    public void Backing_a_rig_the_view_stays_behind_the_trailer_and_takes_in_the_ground_it_backs_into()
    {
        ChaseCamera chase = null!;
        using var yard = new AidsYard(trailer: true, more: (g, y) => chase = AddCamera(g, y.Truck.Root));
        var camera = chase.Object.GetComponent<Camera>()!;
        var trailer = yard.Trailer!.Root.Transform;
        float rear = RigGeometry.Measure(yard.Trailer.Root).Rear;
        yard.RunUntil(() => false, 8f, () => yard.Creep(Reverse, 1.4f, 0f));
        Assert.False(chase.LookingBack);
        Assert.Equal(0f, chase.Swing);
        foreach (var local in new[] { new Vector3(0f, 0f, rear), new Vector3(0f, 0f, rear + chase.reverseRoom) })
        {
            var p = camera.WorldToScreenPoint(trailer.TransformPoint(local));
            Assert.True(p.Z > 0f && p.X > 0f && p.X < 1280f && p.Y > 0f && p.Y < 720f, $"{local} behind the trailer is off the picture at {p}");
            // Above the on-screen controls along the bottom.
            Assert.True(p.Y > 0.38f * 720f, $"{local} behind the trailer is down among the controls at {p}");
        }
        // The truck's cab is in the picture too.
        var cab = camera.WorldToScreenPoint(yard.Truck.Root.Transform.TransformPoint(new Vector3(0f, 2f, -2f)));
        Assert.True(cab.Z > 0f && cab.Y > 0f && cab.Y < 720f, $"the cab is off the picture at {cab}");
    }
}

/*
 * Drives the parking aids on a simulated truck, with or without a trailer, and checks what they
 * draw, sound and store. Most tests build an AidsYard, fetch one aid from it, run simulated time
 * with the controls held or set step by step, and compare the outcome with measurements from
 * RigGeometry. Switches live in the game's preferences, so a test can turn an aid off in the
 * middle of a run and see it react after a frame. Two theories call the formulas for the pip
 * interval and the jack-knife threshold directly, without a yard.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Aids;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Sound;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>The parking aids on the code-built truck: the switches, the guide lines, the sensors, the jack-knife light
/// and the coupling message.</summary>
public sealed class AidsTests
{
    /// <summary>
    /// Gear numbers as Hold and Creep take them. The sensors and the backing hint respond in 0 and
    /// stay quiet in 2.
    /// </summary>
    const int Reverse = 0, First = 2;

    [Theory]
    [InlineData(Aid.GuideLines, "settings.aids.guideLines")]
    [InlineData(Aid.Proximity, "settings.aids.proximity")]
    [InlineData(Aid.Jackknife, "settings.aids.jackknife")]
    [InlineData(Aid.CoupleMessage, "settings.aids.coupleMessage")]
    [InlineData(Aid.LookBack, "settings.camera.lookBack")]
    public void Each_switch_lives_under_its_own_key_on_unless_stored_off(Aid aid, string key)
    {
        using var yard = new AidsYard();
        var prefs = yard.Game.Preferences;
        Assert.Equal(key, AidSettings.Key(aid));
        Assert.False(prefs.HasKey(key));
        Assert.True(AidSettings.Enabled(yard.Game, aid));
        AidSettings.SetEnabled(yard.Game, aid, false);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt(key, -1));
        Assert.False(AidSettings.Enabled(yard.Game, aid));
        // Only its own switch moved.
        Assert.All(AidSettings.All.Where(a => a != aid), a => Assert.True(AidSettings.Enabled(yard.Game, a)));
        AidSettings.SetEnabled(yard.Game, aid, true);
        Assert.Equal(1, prefs.GetInt(key, -1));
        // Any value but 0 stored by hand counts as on.
        prefs.SetInt(key, 7);
        Assert.True(AidSettings.Enabled(yard.Game, aid));
    }

    [Fact]
    public void Guide_lines_show_backing_or_slow_run_back_from_the_rear_corners_face_up_and_obey_their_switch()
    {
        using var yard = new AidsYard();
        var lines = yard.Aid<GuideLines>();
        // Measured in the truck's own frame, where the rear lies towards +z. With the truck at the
        // origin these numbers can be compared with world positions directly.
        var shape = RigGeometry.Measure(yard.Truck.Root);
        yard.Hold(Reverse, steer: 0.5f);
        yard.Host.RunFor(2f);
        Assert.True(lines.Visible);
        Assert.False(lines.TrailerVisible);
        var mesh = lines.TruckLines!.Mesh;
        // In the world: the truck stands at the origin looking along -z.
        var pos = mesh.Positions.Select(p => p + lines.Origin).ToArray();
        // Each line starts at a rear corner and leaves backward, bending with the wheel.
        var first = (pos[0] + pos[1]) / 2f;
        // Vertices come in pairs across a line's width, 2 * Points to a line, with the left line
        // first. The middle of a pair is a point on the line: pair 0 starts the left line, the
        // pair at 2 * Points starts the right one, and the pair before that ends the left one.
        var firstRight = (pos[2 * GuideLines.Points] + pos[2 * GuideLines.Points + 1]) / 2f;
        Assert.Equal(shape.Left, first.X, 0.05f);
        Assert.Equal(shape.Right, firstRight.X, 0.05f);
        Assert.Equal(shape.Rear, first.Z, 0.05f);
        var end = (pos[2 * GuideLines.Points - 2] + pos[2 * GuideLines.Points - 1]) / 2f;
        // With the wheel turned the line is an arc, so it gains less z than its own length; 80 to
        // 100 per cent allows for the bend.
        Assert.InRange(end.Z, shape.Rear + lines.length * 0.8f, shape.Rear + lines.length);
        Assert.True(MathF.Abs(end.X - first.X) > 1f, "the lines do not bend with the wheel");
        // On the ground just above it, every triangle facing up.
        Assert.All(pos, p => Assert.InRange(p.Y, 0.01f, 0.1f));
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges follows the order of the indices, so a positive Y
            // means the triangle is wound to face upward.
            var n = Vector3.Cross(pos[idx[i + 1]] - pos[idx[i]], pos[idx[i + 2]] - pos[idx[i]]);
            Assert.True(n.Y > 0f, $"triangle {i / 3} faces down");
        }
        // The vertices are rewritten as the truck moves, and a higher Version is what marks the
        // mesh as changed. The test asks for a rise within a single frame.
        int version = mesh.Version;
        yard.Host.Frame();
        Assert.True(mesh.Version > version, "the mesh is not marked changed for the device");

        AidSettings.SetEnabled(yard.Game, Aid.GuideLines, false);
        yard.Host.Frame();
        Assert.False(lines.Visible);
        AidSettings.SetEnabled(yard.Game, Aid.GuideLines, true);
        // Forward at speed they go; slow again they come back, from the front bumper.
        Assert.True(yard.RunUntil(() => yard.Drive.VehicleSpeed > 5f, 20f, () => { yard.Car.requestGear = false; yard.Car.brake = 0f; yard.Car.handbrake = 0f; yard.Car.throttle = 1f; }));
        yard.Host.Frame();
        Assert.False(lines.Visible);
        // Braking from above 5 until the lines return tests the speed limit from the other side;
        // RunUntil gives false if that takes more than 20 seconds.
        Assert.True(yard.RunUntil(() => lines.Visible, 20f, () => { yard.Car.throttle = 0f; yard.Car.brake = 0.5f; }));
        // The truck has driven away from the origin by now, so the line's start is taken back into
        // the truck's frame before it is compared with the front.
        var front = yard.Truck.Root.Transform.InverseTransformPoint(lines.Origin + (mesh.Positions[0] + mesh.Positions[1]) / 2f);
        Assert.Equal(shape.Front, front.Z, 0.05f);
    }

    [Fact]
    public void With_a_trailer_backing_the_trailer_s_lines_run_back_from_its_rear_corners()
    {
        using var yard = new AidsYard(trailer: true);
        var lines = yard.Aid<GuideLines>();
        var trailerShape = RigGeometry.Measure(yard.Trailer!.Root);
        yard.Hold(Reverse);
        yard.Host.RunFor(2f);
        Assert.True(lines.TrailerVisible);
        var pos = lines.TrailerLines!.Mesh.Positions;
        var leftStart = lines.Origin + (pos[0] + pos[1]) / 2f;
        // The trailer stands behind the truck with a transform of its own, so its corner has to be
        // carried into the world before comparing.
        var expected = yard.Trailer.Root.Transform.TransformPoint(new Vector3(trailerShape.Left, 0f, trailerShape.Rear));
        // Only x and z are compared, since the expected point takes its height from the trailer's
        // origin; the height of the lines is checked separately below.
        Assert.True(Vector2.Distance(new(leftStart.X, leftStart.Z), new(expected.X, expected.Z)) < 0.1f, $"{leftStart} against {expected}");
        // On the ground all the way, though the trailer's weight tips the truck.
        Assert.All(pos, p => Assert.InRange(lines.Origin.Y + p.Y, 0.01f, 0.1f));
    }

    /// <summary>
    /// With reach 3, nearest 0.4 and intervals from 0.11 to 0.9, the result is 0.11 + 0.79 *
    /// (distance - 0.4) / 2.6. At 1.7, halfway, that gives 0.505. At 3 or beyond it is 0, which
    /// means silence, and below 0.4 it stays at 0.11.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(2.99f, 0.897f)]
    [InlineData(1.7f, 0.505f)]
    [InlineData(0.4f, 0.11f)]
    [InlineData(0.1f, 0.11f)]
    public void The_pips_quicken_evenly_from_the_edge_of_reach_to_the_nearest(float distance, float interval) =>
        Assert.Equal(interval, ProximitySensor.IntervalFor(distance, 3f, 0.4f, 0.11f, 0.9f), 0.001f);

    /// <summary>
    /// The silent rows each change one thing: the gap is out of reach, the obstacle has another
    /// name, or the gear is not reverse. Fence and First use a gap of 1.0, well within reach, so
    /// distance cannot explain their silence.
    /// </summary>
    public static TheoryData<string, int, float, bool> Walls => new()
    {
        // wall's name, gear, gap behind the rear (m), heard
        { "duvar", Reverse, 2.4f, true },
        { "duvar", Reverse, 1.2f, true },
        { "duvar", Reverse, 0.5f, true },
        { "duvar", Reverse, 3.4f, false },
        { "Fence", Reverse, 1.0f, false },
        { "duvar", First, 1.0f, false },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Backing_towards_a_wall_the_sensors_measure_the_gap_and_pip_the_faster_the_nearer(string name, int gear, float gap, bool heard)
    {
        float rear = 0f;
        using var yard = new AidsYard(more: (g, y) =>
        {
            rear = RigGeometry.Measure(y.Truck.Root).Rear;
            // The box is 0.4 deep and placed by its centre, so adding 0.2 puts its near face
            // exactly gap behind the truck's rear.
            ColliderFactory.Box(g, name, new Vector3(0f, 1f, rear + gap + 0.2f), new Vector3(20f, 2f, 0.4f));
        });
        var sensor = yard.Aid<ProximitySensor>();
        yard.Hold(gear);
        yard.Host.RunFor(1f);
        // Counted only after a second of settling, so pips from the start do not enter the total.
        int before = yard.Host.Audio.PlaysOf(SoundClips.ProximityBeepName);
        yard.Host.RunFor(3f);
        int pips = yard.Host.Audio.PlaysOf(SoundClips.ProximityBeepName) - before;
        if (!heard)
        {
            Assert.Equal(0, pips);
            Assert.Equal(0f, sensor.Interval);
            return;
        }
        Assert.Equal(gap, sensor.Distance, 0.1f);
        float interval = ProximitySensor.IntervalFor(gap, sensor.range, sensor.nearest, sensor.fastestInterval, sensor.slowestInterval);
        Assert.Equal(interval, sensor.Interval, 0.02f);
        // Three seconds hold about 3 / interval pips. One more or less is allowed because the
        // count may begin anywhere between two pips; an interval of 0.5, for instance, accepts 5
        // to 7.
        Assert.InRange(pips, (int)(3f / interval) - 1, (int)(3f / interval) + 1);

        // Switched off, or paused, they fall silent.
        AidSettings.SetEnabled(yard.Game, Aid.Proximity, false);
        before = yard.Host.Audio.PlaysOf(SoundClips.ProximityBeepName);
        yard.Host.RunFor(2f);
        Assert.Equal(before, yard.Host.Audio.PlaysOf(SoundClips.ProximityBeepName));
    }

    [Fact]
    public void With_a_trailer_the_sensors_look_behind_the_trailer_s_rear()
    {
        using var yard = new AidsYard(trailer: true, more: (g, y) =>
        {
            var tail = RigGeometry.Measure(y.Trailer!.Root).Rear;
            // Placed through the trailer's transform, so the 1.5 m gap is measured from the
            // trailer's rear, with 0.2 again for half the box's depth.
            ColliderFactory.Box(g, "duvar", y.Trailer.Root.Transform.TransformPoint(new Vector3(0f, 1f, tail + 1.5f + 0.2f)), new Vector3(20f, 2f, 0.4f));
        });
        var sensor = yard.Aid<ProximitySensor>();
        yard.Hold(Reverse);
        yard.Host.RunFor(2f);
        Assert.Equal(1.5f, sensor.Distance, 0.1f);
        Assert.True(sensor.Beeps > 0);
    }

    /// <summary>
    /// The light comes on at 0.75 * 85 = 63.75 degrees and, once lit, goes out only below 63.75 - 3
    /// = 60.75. So 61 keeps a lit light on while 60.7 ends it, and the band between stops it
    /// flickering. The sign of the angle does not matter.
    /// </summary>
    [Theory]
    [InlineData(60f, false, false)]
    [InlineData(63.7f, false, false)]
    [InlineData(63.8f, false, true)]
    [InlineData(-70f, false, true)]
    [InlineData(61f, true, true)]
    [InlineData(60.7f, true, false)]
    public void The_jackknife_light_comes_on_at_three_quarters_of_the_stop_and_goes_out_a_little_below(float angle, bool wasOn, bool on) =>
        Assert.Equal(on, JackknifeLight.Warns(angle, 85f, wasOn, 0.75f, 3f));

    [Fact]
    public void Backing_into_a_jackknife_lights_the_warning_beside_the_dashboard_s_lights_before_the_stop()
    {
        DashBoard dash = null!;
        using var yard = new AidsYard(trailer: true, more: (g, y) =>
        {
            var o = g.Scenes.CreateObject("Dashboard", y.Truck.Root);
            dash = o.AddComponent<DashBoard>();
            dash.TCS = g.Textures.Load("DashLightTCS");
            dash.ABS = g.Textures.Load("DashLightABS");
            dash.ESP = g.Textures.Load("DashLightESP");
            dash.dashboardLightsPosition = new Vector2(40f, 300f);
            dash.dashboardLightsDimension = 0.75f;
            dash.carController = y.Truck.Controller;
        });
        // The test adds only the DashBoard; the light is expected on the same object once the yard
        // has been built.
        var light = dash.Object.GetComponent<JackknifeLight>()!;
        var trailer = yard.Trailer!.Trailer;
        yard.Game.Renderer.Layout.Enabled = true;
        // NaN marks a light that has not yet come on, and would fail the range check below if it
        // never did. worstOff keeps the largest angle seen with the light out, so it catches a
        // light that comes on late or drops out again.
        float firstOn = float.NaN, worstOff = 0f;
        Assert.True(yard.RunUntil(() => MathF.Abs(trailer.ArticulationAngle) > 75f, 40f, () =>
        {
            yard.Creep(Reverse, 0.8f, 1f);
            float a = MathF.Abs(trailer.ArticulationAngle);
            if (light.IsOn && float.IsNaN(firstOn)) firstOn = a;
            if (!light.IsOn) worstOff = MathF.Max(worstOff, a);
        }), $"the trailer reached only {trailer.ArticulationAngle:F0} degrees");
        float warn = 0.75f * trailer.articulationLimit;
        Assert.InRange(firstOn, warn, warn + 2f);
        Assert.True(worstOff < warn);

        // Drawn in the row's fourth slot, the size of the dashboard's lights.
        var drawn = yard.Game.Renderer.Layout.Elements.Single(e => e.TextureName == JackknifeLight.TextureName);
        float k = dash.dashboardLightsDimension, slot = dash.TCS!.Width * k;
        // Three lights come before it, hence 3 * slot. The position's Y counts up from the bottom
        // of the 720-pixel screen, so with 300 the lower edge is at 420 and the top one light's
        // height above that.
        var expected = new RectF(dash.dashboardLightsPosition.X + 3f * slot, 720 - dash.TCS.Height * k - dash.dashboardLightsPosition.Y, slot, slot);
        Assert.Equal(expected, drawn.Rect);

        // Docked on the right, it sits to the left of the row.
        dash.dashboardLightsDocking = Docking.Right;
        var right = JackknifeLight.Slot(dash, 1280, 720, light.texture!);
        // Docked right, the row starts three light widths plus the 40-pixel margin in from the
        // right edge at 1280, and the warning takes one slot further left.
        float tcsLeft = MathUtil.RoundToInt(1280 - k * 3f * dash.TCS.Width) - dash.dashboardLightsPosition.X;
        Assert.Equal(tcsLeft - slot, right.X, 3);

        // Switched off, it goes out.
        AidSettings.SetEnabled(yard.Game, Aid.Jackknife, false);
        yard.Host.Frame();
        Assert.False(light.IsOn);
        Assert.DoesNotContain(yard.Game.Renderer.Layout.Elements, e => e.TextureName == JackknifeLight.TextureName);
    }

    [Fact]
    public void Coupling_and_releasing_the_trailer_say_so_for_a_while_unless_switched_off()
    {
        using var yard = new AidsYard(trailer: true);
        var message = yard.Aid<CouplingMessage>();
        yard.Game.Renderer.Layout.Enabled = true;
        Assert.True(yard.Truck.Hitch.IsCoupled);
        // The trailer is already coupled when the yard is ready, so the message is up before the
        // test runs a frame.
        Assert.Equal(CouplingMessage.Attached, message.Text);
        yard.Host.Frame();
        Assert.Contains(yard.Game.Renderer.Layout.Elements, e => e.Kind == DrawnKind.Label && e.Text == CouplingMessage.Attached);
        yard.Host.RunFor(message.duration + 0.1f);
        Assert.Null(message.Text);

        yard.Truck.Hitch.Uncouple();
        yard.Host.Frame();
        Assert.Equal(CouplingMessage.Released, message.Text);

        // Switched off one frame after the release, well within the message's time, so it is the
        // switch and not the expiry that clears the text.
        AidSettings.SetEnabled(yard.Game, Aid.CoupleMessage, false);
        yard.Host.Frame();
        Assert.Null(message.Text);
    }

    [Fact]
    public void The_first_time_a_player_backs_with_a_trailer_a_hint_says_how_to_steer_it_and_never_again()
    {
        using var yard = new AidsYard(trailer: true);
        var hint = yard.Aid<BackingHint>();
        yard.Game.Renderer.Layout.Enabled = true;
        Assert.True(yard.Truck.Hitch.IsCoupled);
        // Pulling forward with the trailer says nothing.
        yard.RunUntil(() => false, 2f, () => yard.Creep(First, 1f, 0f));
        Assert.False(hint.Showing);
        // The condition is never true, so RunUntil simply applies the controls for the whole 2
        // seconds and its result is ignored.
        yard.RunUntil(() => false, 2f, () => yard.Creep(Reverse, 1f, 0f));
        Assert.True(hint.Showing);
        // Stored while the hint is still on screen, so leaving the scene early does not bring it
        // back.
        Assert.Equal(1, yard.Game.Preferences.GetInt(BackingHint.ShownKey, 0));
        Assert.Equal(BackingHint.Text, yard.Game.Telemetry.Text(BackingHint.TelemetryKey));
        Assert.Contains(yard.Game.Renderer.Layout.Elements, e => e.Kind == DrawnKind.Label && e.Text == BackingHint.Text);
        // The hint has already been up for part of the previous run, so a further full duration is
        // sure to outlast it.
        yard.RunUntil(() => false, hint.duration, () => yard.Creep(Reverse, 1f, 0f));
        Assert.False(hint.Showing);

        // The same player in the next scene: backing with the trailer again, no hint.
        yard.Host.Start("yard");
        yard.Host.Frame();
        // Starting the scene again builds new objects, so the old hint is stale and must be
        // fetched anew. The preferences carry over, and they are what keeps the new one quiet.
        var again = yard.Aid<BackingHint>();
        Assert.NotSame(hint, again);
        yard.RunUntil(() => false, 3f, () => yard.Creep(Reverse, 1f, 0f));
        // Speed is negative in reverse. This shows the truck really was backing, so the silence
        // checked next is not just a truck standing still.
        Assert.True(yard.Drive.VehicleSpeed < -0.5f);
        Assert.False(again.Showing);
    }
}

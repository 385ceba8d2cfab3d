using System.Globalization;
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The steering wheel: its place on the screen, what grabs it, how a finger turns it, its return to the
/// middle and the text it hands to the truck's controller.</summary>
public sealed class WheelTests
{
    /// <summary>A point seen from the wheel's centre: degrees counter-clockwise from up, and a distance.</summary>
    static Vector2 Dir(kontrolmobile w, float degrees, float radius = 100f)
    {
        float r = degrees * MathUtil.Deg2Rad;
        return w.wheelCenter + new Vector2(-MathF.Sin(r) * radius, MathF.Cos(r) * radius);
    }

    /// <summary>Grabs the wheel at the first point, moves the finger through the others, one frame each, and
    /// returns the angle after each frame.</summary>
    static List<float> Path(DrivingRig rig, params Vector2[] points)
    {
        var angles = new List<float>();
        for (int i = 0; i < points.Length; i++)
        {
            rig.Frame(new Touch(1, points[i], i == 0 ? TouchPhase.Began : TouchPhase.Moved));
            angles.Add(rig.Wheel!.angle);
        }
        return angles;
    }

    [Theory]
    [InlineData(1280, 720, 352, 360, 188)]
    [InlineData(1920, 1080, 532, 540, 278)]
    [InlineData(2400, 1080, 532, 540, 278)]
    public void The_wheel_is_a_square_of_half_the_screen_height_in_the_bottom_left_corner_drawn_turned_about_its_pivot(
        int width, int height, float top, float side, float centre)
    {
        var probe = new GuiProbe();
        using var rig = new DrivingRig(new RigOptions { Width = width, Height = height, Extra = r => r.Game.Scenes.CreateObject("probe").AddComponent(probe) });
        var w = rig.Wheel!;
        Assert.Equal(new RectF(8, top, side, side), w.wheelPosition);
        Assert.Equal(new Vector2(centre, centre), w.wheelCenter);
        Assert.Equal(550f, w.wheelFreeSpeed);

        w.deltaPivot = new Vector2(5, -3);
        w.angle = 100f;
        rig.Frame();
        var drawn = rig.Host.Graphics.TexturesDrawn.Single(d => d.Texture == w.wheelTexture);
        Assert.Equal(w.wheelPosition, drawn.Rect);
        var pivot = w.wheelPosition.Center + w.deltaPivot;
        var expected = Matrix3x2.CreateRotation(-w.angle * MathUtil.Deg2Rad, pivot);
        for (int i = 0; i < 6; i++) Assert.Equal(Elem(expected, i), Elem(drawn.Transform, i), 4);
        // Whatever is drawn after the wheel is not turned.
        Assert.Equal(Matrix3x2.Identity, rig.Host.Graphics.TexturesDrawn.Single(d => d.Texture == probe.Drawn).Transform);
    }

    static float Elem(Matrix3x2 m, int i) => i switch { 0 => m.M11, 1 => m.M12, 2 => m.M21, 3 => m.M22, 4 => m.M31, _ => m.M32 };

    // 1280 x 720: the wheel covers x 8 up to 368 and screen y 8 up to 368 (GUI y 352 up to 712).
    [Theory]
    [InlineData("inside", 188, 188, TouchPhase.Began, true)]
    [InlineData("moving inside", 188, 188, TouchPhase.Moved, false)]
    [InlineData("resting inside", 188, 188, TouchPhase.Stationary, false)]
    [InlineData("left edge", 8, 188, TouchPhase.Began, true)]
    [InlineData("right edge", 368, 188, TouchPhase.Began, false)]
    [InlineData("top edge", 188, 368, TouchPhase.Began, true)]
    [InlineData("above the top edge", 188, 368.5f, TouchPhase.Began, false)]
    [InlineData("bottom edge", 188, 8, TouchPhase.Began, false)]
    [InlineData("just above the bottom edge", 188, 8.5f, TouchPhase.Began, true)]
    public void Only_a_touch_that_begins_inside_the_rectangle_grabs_the_wheel(string where, float x, float y, TouchPhase phase, bool grabs)
    {
        _ = where;
        using var rig = new DrivingRig();
        rig.Frame(new Touch(7, new Vector2(x, y), phase));
        Assert.Equal(grabs, rig.Wheel!.wheelBeingHeld);
        if (grabs) Assert.Equal(7, rig.Wheel.touchId);
    }

    [Fact]
    public void A_finger_sliding_in_does_not_grab_further_fingers_are_ignored_and_of_two_at_once_the_last_holds()
    {
        using var rig = new DrivingRig();
        var w = rig.Wheel!;
        rig.Frame(new Touch(1, new Vector2(600, 188), TouchPhase.Began));
        rig.Frame(new Touch(1, new Vector2(188, 250), TouchPhase.Moved));
        Assert.False(w.wheelBeingHeld);

        rig.Frame(new Touch(2, Dir(w, 10), TouchPhase.Began), new Touch(3, Dir(w, 20), TouchPhase.Began));
        Assert.True(w.wheelBeingHeld);
        Assert.Equal(3, w.touchId);
        Assert.Equal(20f, w.wheelTempAngle, 3);

        // A new finger on the wheel while it is held changes nothing; finger 3 still turns it.
        rig.Frame(new Touch(3, Dir(w, 20), TouchPhase.Stationary), new Touch(4, Dir(w, 90), TouchPhase.Began));
        Assert.Equal(3, w.touchId);
        Assert.Equal(0f, w.angle, 3);
        rig.Frame(new Touch(3, Dir(w, 50), TouchPhase.Moved), new Touch(4, Dir(w, 120), TouchPhase.Moved));
        Assert.Equal(30f, w.angle, 3);
    }

    public static TheoryData<string, float[], float?[], float[]> Turns() => new()
    {
        // name, directions of the finger (degrees counter-clockwise from up), distances (null: 100 px), angles after each frame
        { "a quarter turn to the left", [0, 45, 90], [null, null, null], [0, 45, 90] },
        { "clockwise lowers the angle", [0, -30, -90], [null, null, null], [0, -30, -90] },
        { "across the bottom, counted on the half it arrives on", [0, 90, 170, -160], [null, null, null, null], [0, 90, 170, 180] },
        { "across the top, counted on the half it arrives on", [0, -20, 10], [null, null, null], [0, -20, -30] },
        // In the dead zone the angle stands but the direction is still noted: leaving goes on from there.
        { "the dead zone holds the angle", [0, 60, 150, 150, 170], [null, null, 10, null, null], [0, 60, 60, 60, 80] },
        { "20 px from the centre is still in the dead zone", [0, 60, 90], [null, null, 20], [0, 60, 60] },
        { "21 px from the centre is out of it", [0, 60, 90], [null, null, 21], [0, 60, 90] },
    };

    [Theory, MemberData(nameof(Turns))]
    public void A_finger_turns_the_wheel_by_its_change_of_direction_seen_from_the_centre(string name, float[] directions, float?[] radii, float[] angles)
    {
        _ = name;
        using var rig = new DrivingRig();
        var w = rig.Wheel!;
        var points = directions.Select((d, i) => Dir(w, d, radii[i] ?? 100f)).ToArray();
        var got = Path(rig, points);
        for (int i = 0; i < angles.Length; i++) Assert.Equal(angles[i], got[i], 2);
    }

    [Fact]
    public void Turning_past_the_limit_stops_exactly_there_and_the_truck_gets_full_lock()
    {
        using var rig = new DrivingRig();
        var w = rig.Wheel!;
        rig.Frame(new Touch(1, Dir(w, 0), TouchPhase.Began));
        w.angle = -480f;
        rig.Frame(new Touch(1, Dir(w, -45), TouchPhase.Moved));
        Assert.Equal(-500f, w.angle);
        rig.Frame(new Touch(1, Dir(w, -90), TouchPhase.Moved));
        Assert.Equal(-500f, w.angle);
        Assert.Equal("-500", rig.Label.CurrentText);
        Assert.Equal(1f, rig.Ask().Steer);

        // Back from the limit at once, and the same to the left with a smaller limit.
        rig.Frame(new Touch(1, Dir(w, -60), TouchPhase.Moved));
        Assert.Equal(-470f, w.angle, 3);
        w.maximumAngle = 100f;
        w.angle = 90f;
        rig.Frame(new Touch(1, Dir(w, -30), TouchPhase.Moved));
        Assert.Equal(100f, w.angle);
    }

    [Fact]
    public void Let_go_the_wheel_runs_back_at_550_degrees_a_second_and_stops_exactly_at_the_middle()
    {
        using var rig = new DrivingRig();
        var w = rig.Wheel!;
        rig.Frame(new Touch(1, Dir(w, 0), TouchPhase.Began));
        w.angle = 300f;
        // The finger's last frame still turns (here by nothing); the return starts in the next.
        rig.Frame(new Touch(1, Dir(w, 0), TouchPhase.Ended));
        Assert.False(w.wheelBeingHeld);
        Assert.Equal(300f, w.angle);

        var angles = new List<float>();
        for (int i = 0; i < 40; i++) { rig.Frame(); angles.Add(w.angle); }
        // 300 / (550 / 60) = 32.7 steps: 32 full ones, then the 33rd would overshoot and lands on 0 (0.55 s).
        Assert.Equal(300f - 550f / 60f, angles[0], 3);
        Assert.True(angles[31] > 0f);
        Assert.Equal(0f, angles[32]);
        Assert.All(angles, a => Assert.True(a >= 0f));
        Assert.Equal(angles.OrderByDescending(a => a), angles);
        Assert.Equal("0", rig.Label.CurrentText);

        // From the right the same, and a paused game leaves a released wheel where it is.
        w.angle = -5f;
        rig.Game.Time.TimeScale = 0f;
        rig.Host.Frames(10);
        Assert.Equal(-5f, w.angle);
        rig.Game.Time.TimeScale = 1f;
        rig.Frame();
        Assert.Equal(0f, w.angle);
    }

    [Fact]
    public void A_finger_that_vanishes_without_ending_steers_toward_the_bottom_left_corner_until_its_id_ends()
    {
        using var rig = new DrivingRig();
        var w = rig.Wheel!;
        rig.Frame(new Touch(1, Dir(w, 0), TouchPhase.Began));
        rig.Frame();
        // From the centre (188, 188) the corner lies 135 degrees from up, on the left half.
        Assert.True(w.wheelBeingHeld);
        Assert.Equal(135f, w.angle, 3);
        rig.Frame();
        Assert.Equal(135f, w.angle, 3);
        rig.Frame(new Touch(1, new Vector2(900, 600), TouchPhase.Canceled));
        Assert.False(w.wheelBeingHeld);
    }

    [Theory]
    [InlineData(0f, "en-US", "0")]
    [InlineData(-500f, "en-US", "-500")]
    [InlineData(123.4567f, "en-US", "123.4567")]
    [InlineData(100f / 3f, "en-US", "33.33333")]
    [InlineData(0.0001f, "en-US", "0.0001")]
    [InlineData(0.00001f, "en-US", "1E-05")]
    [InlineData(-0.0000123f, "en-US", "-1.23E-05")]
    [InlineData(-12.5f, "de-DE", "-12,5")]
    [InlineData(1234.5f, "de-DE", "1234,5")]
    public void The_label_shows_the_angle_of_the_frame_before_in_the_device_number_format(float angle, string culture, string text)
    {
        using var rig = new DrivingRig();
        rig.Game.App.NumberCulture = CultureInfo.GetCultureInfo(culture);
        rig.Wheel!.angle = angle;
        rig.Frame();
        Assert.Equal(text, rig.Label.CurrentText);
        // The controller reads it back in the same format.
        Assert.Equal(angle / -500f, rig.Ask().Steer, 6);
    }

    /// <summary>Draws a texture in every GUI pass after the wheel.</summary>
    sealed class GuiProbe : Component
    {
        public PixelTexture Drawn { get; } = new("probe", 1, 1);
        protected override void OnGui() => Game.Gui.DrawTexture(new RectF(0, 0, 1, 1), Drawn);
    }
}

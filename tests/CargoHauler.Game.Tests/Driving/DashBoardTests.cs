/*
 * Tests a dashboard component through the values it exposes and the draw calls a headless host
 * records. Tests build a small scene, usually through Rig.Make, which runs one frame before
 * handing the rig back. After that a test writes readings or settings, runs another frame and only
 * then asserts, because the dashboard recomputes its readings and redraws as a frame runs.
 * Expected rectangles are worked out for a 1280 x 720 screen with y counted downward. Two tests go
 * without the rig: one lets a real truck reverse under physics, the other loads the dashboard
 * prefab from a temporary scene folder.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The dashboard's readings, rectangles, lights, bars and on-board instruments, headless.</summary>
public sealed class DashBoardTests
{
    // Textures of chosen sizes, so every rectangle can be worked out by hand.
    static readonly PixelTexture Dial = new("dial", 256, 256);
    /// <summary>
    /// 200 px against the other dial's 256, so a rectangle worked out from the wrong dial gives
    /// different numbers.
    /// </summary>
    static readonly PixelTexture SpeedDial = new("speed dial", 200, 200);
    static readonly PixelTexture NeedleTexture = new("needle", 20, 200);
    /// <summary>
    /// The ABS light is lower than its neighbours (48 against 64), which shows that a light's y
    /// comes from its own height.
    /// </summary>
    static readonly PixelTexture Tcs = new("tcs", 64, 64), Abs = new("abs", 64, 48), Esp = new("esp", 64, 64);
    static readonly PixelTexture Throttle = new("throttle", 10, 120), Brake = new("brake", 10, 120), Clutch = new("clutch", 10, 120);

    /// <summary>A vehicle object with a bare drivetrain (nothing drives it, so the test sets its readings) and the
    /// dashboard on a child, as a scene lays them out; optionally a car controller and on-board instruments.</summary>
    sealed class Rig : IDisposable
    {
        public required HeadlessHost Host { get; init; }
        public required DashBoard Dash { get; init; }
        /// <summary>
        /// Null unless Make was asked for that part, so tests use ! on the ones they requested.
        /// </summary>
        public Drivetrain? Drivetrain { get; init; }
        public ScriptedCarController? Controller { get; init; }
        public SceneObject? TachoNeedle { get; init; }
        public SceneObject? SpeedoNeedle { get; init; }
        public WorldText? SpeedText { get; init; }
        public WorldText? GearText { get; init; }
        public RecordingGraphics Graphics => Host.Graphics;

        /// <summary>
        /// Builds the scene, starts it and runs one frame. drivetrainSettings runs right after the
        /// drivetrain is added and settings runs last, both before that frame, so start values such
        /// as startGear and idleRpm belong there and not after the call.
        /// </summary>
        public static Rig Make(Action<DashBoard>? settings = null, bool drivetrain = true, bool controller = false, bool onBoard = false,
            Action<Drivetrain>? drivetrainSettings = null)
        {
            // These locals are filled by the scene callback below, which Start("s") runs; they
            // must not be read before that.
            DashBoard dash = null!;
            Drivetrain? dt = null;
            ScriptedCarController? cc = null;
            SceneObject? tacho = null, speedo = null;
            WorldText? speedText = null, gearText = null;
            var host = new HeadlessHost(new CodeSceneSource().Add("s", g =>
            {
                var truck = g.Scenes.CreateObject("Truck");
                if (drivetrain)
                {
                    dt = truck.AddComponent<Drivetrain>();
                    drivetrainSettings?.Invoke(dt);
                }
                if (controller) cc = truck.AddComponent<ScriptedCarController>();
                dash = g.Scenes.CreateObject("Dashboard", truck).AddComponent<DashBoard>();
                // Stays null when no controller was asked for, which is the case the test without
                // a car controller relies on.
                dash.carController = cc;
                if (onBoard)
                {
                    tacho = g.Scenes.CreateObject("Tacho Needle", dash.Object);
                    speedo = g.Scenes.CreateObject("Speedo Needle", dash.Object);
                    // Non-zero x and y angles, so a needle turn that overwrote them would be
                    // noticed.
                    tacho.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
                    speedText = g.Scenes.CreateObject("Speed Text", dash.Object).AddComponent<WorldText>();
                    gearText = g.Scenes.CreateObject("Gear Text", dash.Object).AddComponent<WorldText>();
                    // A text that is no gear reading, so a test can tell whether the dashboard
                    // wrote to the label at all.
                    gearText.text = "P";
                    dash.tachoMeterNeedleOnBoard = tacho;
                    dash.speedoMeterNeedleOnBoard = speedo;
                    dash.digitalSpeedoOnBoard = speedText.Object;
                    dash.digitalGearOnBoard = gearText.Object;
                }
                // Runs after the wiring above, so a test can override any of it.
                settings?.Invoke(dash);
            }), configure: GameSetup.Configure).Start("s");
            var rig = new Rig
            {
                Host = host, Dash = dash, Drivetrain = dt, Controller = cc, TachoNeedle = tacho, SpeedoNeedle = speedo,
                SpeedText = speedText, GearText = gearText,
            };
            // Without this frame the readings and recorded draws would not exist yet when a test
            // makes its first assertion.
            host.Frame();
            return rig;
        }

        public void Frame() => Host.Frame();
        public void Frames(int count) => Host.Frames(count);

        /// <summary>The rectangles the last frame drew a texture into, in drawing order.</summary>
        public List<RectF> DrawnRects(PixelTexture texture) =>
            Graphics.TexturesDrawn.Where(d => d.Texture == texture).Select(d => d.Rect).ToList();

        public void Dispose() => Host.Dispose();
    }

    // The drivetrain's and controller's readings are the physics' to set; here nothing steps the physics, so the
    // tests set them as the physics would.
    static void Set(object target, string property, object value) => target.GetType().GetProperty(property)!.SetValue(target, value);

    /// <summary>
    /// Takes both speeds in m/s, signed. The wheel speed falls back to 0, so a dashboard reading
    /// the wrong source shows 0 instead of the vehicle's speed.
    /// </summary>
    static void SetSpeed(Drivetrain dt, float vehicle, float wheels = 0f)
    {
        Set(dt, nameof(Drivetrain.VehicleSpeed), vehicle);
        Set(dt, nameof(Drivetrain.WheelSurfaceSpeed), wheels);
    }

    /// <summary>
    /// SpeedoMeterVelo stays in km/h whatever the unit; only the digital text converts. At 10 m/s
    /// both units give 36 for the former, while the text reads 36 or 22. In the wheel row the
    /// vehicle's own 3 m/s would read 11, so 45 proves the source.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, SpeedoMeterType.RigidBody, Unit.Kmh, 36f, "36")]
    [InlineData(10f, 0f, SpeedoMeterType.RigidBody, Unit.Mph, 36f, "22")]   // 22.37 mph
    [InlineData(-10f, 0f, SpeedoMeterType.RigidBody, Unit.Kmh, 36f, "36")]  // backward reads positive
    [InlineData(3f, -12.5f, SpeedoMeterType.Wheel, Unit.Kmh, 45f, "45")]    // the driven wheels' surface speed
    [InlineData(0f, 0f, SpeedoMeterType.RigidBody, Unit.Mph, 0f, "0")]
    public void Speed_reads_in_the_chosen_unit_from_the_chosen_source(float vehicle, float wheels, SpeedoMeterType type, Unit unit,
        float kmh, string shown)
    {
        using var rig = Rig.Make(d => { d.speedoMeterType = type; d.digitalSpeedoUnit = unit; }, onBoard: true);
        SetSpeed(rig.Drivetrain!, vehicle, wheels);
        rig.Frame();
        Assert.Equal(kmh, rig.Dash.SpeedoMeterVelo, 4);
        Assert.Equal(shown, rig.Dash.SpeedText);
        Assert.Equal(shown, rig.SpeedText!.text);
    }

    /// <summary>
    /// A tie goes to the even number: 56.5 gives 56 and 57.5 gives 58, where rounding halves up
    /// would give 57 and 58. The input must land exactly on the half, hence SpeedGiving.
    /// </summary>
    [Theory]
    [InlineData(56.5f, "56")]
    [InlineData(57.5f, "58")]
    [InlineData(0.5f, "0")]
    [InlineData(1.5f, "2")]
    public void Digital_speed_rounds_halves_to_the_even_neighbour(float digital, string shown)
    {
        using var rig = Rig.Make();
        SetSpeed(rig.Drivetrain!, SpeedGiving(digital, 3.6f));
        rig.Frame();
        // Compared without tolerance: a reading one float step off the half would no longer be a
        // tie, and the text check below would prove nothing.
        Assert.Equal(digital, rig.Dash.DigitalSpeedoVelo);
        Assert.Equal(shown, rig.Dash.SpeedText);
    }

    /// <summary>A speed in m/s whose single-precision product with the factor is exactly the wanted reading.</summary>
    static float SpeedGiving(float reading, float factor)
    {
        // The division is rounded, so multiplying back can miss the reading by a float step or so.
        // The loop moves v to the neighbouring float towards the target until the product matches.
        float v = reading / factor;
        // The limit of 64 steps ends the search when no float gives the exact product; the
        // assertion below then fails the test.
        for (int i = 0; i < 64 && factor * v != reading; i++) v = factor * v < reading ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        Assert.Equal(reading, factor * v);
        return v;
    }

    /// <summary>
    /// An angle is the rest angle plus factor times reading. With 1000 rpm that is -120 + 357.14 =
    /// 237.14 degrees, and with 100 km/h it is -100 + 0.5 x 100 = -50.
    /// </summary>
    [Fact]
    public void Needle_factors_are_clamped_for_good_and_turn_the_needles_from_their_rest_angles()
    {
        using var rig = Rig.Make(d =>
        {
            d.tachoMeterNeedleAngle = -120;
            d.speedoMeterNeedleAngle = -100;
        }, drivetrainSettings: dt => dt.idleRpm = 1000);
        SetSpeed(rig.Drivetrain!, 100f / 3.6f);
        rig.Frame();
        // The default RPMFactor turns 0.35714 degree per rpm; speedoMeterFactor left at 0 is raised to 0.5 per km/h.
        Assert.Equal(-120f + 357.14f, rig.Dash.ActualTachoMeterNeedleAngle, 1);
        Assert.Equal(0.5f, rig.Dash.speedoMeterFactor);
        Assert.Equal(-100f + 50f, rig.Dash.ActualSpeedoMeterNeedleAngle, 3);

        // Both values lie below their lower limits (0 and 0.5). The dashboard writes the limit
        // back into the field itself, and with a factor of 0 the tachometer needle rests at -120
        // whatever the rpm.
        rig.Dash.RPMFactor = -3;
        rig.Dash.speedoMeterFactor = 0.2f;
        rig.Frame();
        Assert.Equal(0f, rig.Dash.RPMFactor);
        Assert.Equal(0.5f, rig.Dash.speedoMeterFactor);
        Assert.Equal(-120f, rig.Dash.ActualTachoMeterNeedleAngle);
    }

    /// <summary>
    /// The sign of the ratio decides, not the index: negative reads R, zero reads H, and forward
    /// gears count from the zero entry. Index 4 with the zero at index 1 reads 3; index 3 with the
    /// zero at index 2 reads 1. Index 1 reads H in one box and R in the other.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -7, 0, 7, 4.6f, 3 }, 0, "R")]
    [InlineData(new float[] { -7, 0, 7, 4.6f, 3 }, 1, "H")]
    [InlineData(new float[] { -7, 0, 7, 4.6f, 3 }, 2, "1")]
    [InlineData(new float[] { -7, 0, 7, 4.6f, 3 }, 4, "3")]
    [InlineData(new float[] { -8, -6, 0, 7, 4.6f }, 0, "R")]  // every reverse gear reads R
    [InlineData(new float[] { -8, -6, 0, 7, 4.6f }, 1, "R")]
    [InlineData(new float[] { -8, -6, 0, 7, 4.6f }, 3, "1")]
    public void Gear_reads_R_H_or_the_forward_gear_from_1(float[] ratios, int gear, string shown)
    {
        using var rig = Rig.Make(onBoard: true, drivetrainSettings: dt => { dt.gearRatios = ratios; dt.startGear = gear; });
        Assert.Equal(shown, rig.Dash.GearText);
        Assert.Equal(shown, rig.GearText!.text);
    }

    [Fact]
    public void Dials_and_needles_take_their_rectangles_from_docking_position_and_scale()
    {
        using var rig = Rig.Make(d =>
        {
            // An RPMFactor of 0 takes the engine speed out of the sum, so the needle stands at
            // exactly its rest angle of 90 degrees for the tip check below.
            d.tachoMeter = Dial; d.tachoMeterNeedle = NeedleTexture; d.tachoMeterPosition = new Vector2(10, 20);
            d.tachoMeterNeedleAngle = 90; d.RPMFactor = 0;
            d.speedoMeter = SpeedDial; d.speedoMeterNeedle = NeedleTexture; d.speedoMeterPosition = new Vector2(-10, 20);
            d.speedoMeterNeedleSize = new Vector2(10, 100); d.speedoMeterDimension = 0.5f;
        });
        // 1280 x 720: the tachometer docked left at (10, 20) with a 256 x 256 dial.
        Assert.Equal(new RectF(10, 448, 256, 256), rig.Dash.TachoMeterRect);
        // Single also fails if the dial is drawn twice in the frame. The y of 448 is 720 - 256 -
        // 20 + 4.
        Assert.Equal(new RectF(10, 448, 256, 256), rig.DrawnRects(Dial).Single());
        // Needles are centred on their dial; the texture's own size when none is given, scaled with the dial.
        Assert.Equal(new RectF(128, 476, 20, 200), rig.Dash.TachoMeterNeedleRect);
        // The size was left unset, and the dashboard stores the texture's size in the field.
        Assert.Equal(new Vector2(20, 200), rig.Dash.tachoMeterNeedleSize);
        // The speedometer docked right: W - its width + x; its y from the unscaled height, so it hangs lower when scaled.
        Assert.Equal(new RectF(1070, 504, 100, 100), rig.DrawnRects(SpeedDial).Single());
        // The dial's centre is (1070 + 50, 504 + 50) = (1120, 554). The needle's 10 x 100 is
        // halved with the dial to 5 x 50 and centred there: 1120 - 2.5 and 554 - 25. Pivot holds
        // this same centre, as the speedometer is handled after the tachometer.
        Assert.Equal(new RectF(1117.5f, 529, 5, 50), rig.Dash.SpeedoMeterNeedleRect);
        Assert.Equal(new Vector2(1120, 554), rig.Dash.Pivot);

        // The needle's draw is turned about its centre, clockwise on the screen: at 90 degrees its tip points right.
        var needle = rig.Graphics.TexturesDrawn.First(d => d.Texture == NeedleTexture);
        // (138, 476) is the middle of the needle's top edge, 100 px above its centre at (138,
        // 576). A quarter turn clockwise carries it to (238, 576).
        var tip = Vector2.Transform(new Vector2(138, 476), needle.Transform);
        Assert.Equal(238f, tip.X, 3);
        Assert.Equal(576f, tip.Y, 3);
        // The matrix is given back: the speedometer dial after the tachometer needle is drawn straight.
        Assert.Equal(Matrix3x2.Identity, rig.Graphics.TexturesDrawn.First(d => d.Texture == SpeedDial).Transform);
    }

    /// <summary>
    /// With no speedometer texture x is 1280 - 0 - 300 = 980; once the 200 px dial is set it
    /// becomes 1280 - 200 - 300 = 780. The tachometer's own width of 256 plays no part.
    /// </summary>
    [Fact]
    public void A_right_docked_tachometer_is_measured_by_the_speedometer_width_which_is_0_when_unset()
    {
        using var rig = Rig.Make(d => { d.tachoMeter = Dial; d.tachoMeterDocking = Docking.Right; d.tachoMeterPosition = new Vector2(-300, 0); });
        Assert.Equal(new RectF(980, 468, 256, 256), rig.Dash.TachoMeterRect);
        rig.Dash.speedoMeter = SpeedDial;
        rig.Frame();
        Assert.Equal(new RectF(780, 468, 256, 256), rig.Dash.TachoMeterRect);
    }

    [Fact]
    public void Gear_label_docked_right_sits_at_the_screen_edge_less_its_offset()
    {
        using var rig = Rig.Make(d =>
        {
            d.gearMonitorDocking = Docking.Right; d.gearMonitorPosition = new Vector2(30, 60);
            d.digitalSpeedoPosition = new Vector2(30, 60);
        }, drivetrainSettings: dt => dt.startGear = 2);
        // Docked right, x is 1280 - 30 - 25 = 1225; docked left it is the offset itself, 30. In
        // both cases y is 720 - 60 - 50 = 610.
        Assert.Equal(new RectF(1225, 610, 50, 50), rig.Dash.GearRect);
        // The order matters here: the gear label is drawn before the speed.
        Assert.Equal(["1", "0"], rig.Graphics.Texts);
        rig.Dash.gearMonitorDocking = Docking.Left;
        rig.Frame();
        Assert.Equal(new RectF(30, 610, 50, 50), rig.Dash.GearRect);
    }

    /// <summary>
    /// A light keeps its place when the others are dark. ABS alone still stands one TCS width in,
    /// at 20 + 64 = 84, with y = 720 - 30 - 48 = 642.
    /// </summary>
    [Fact]
    public void Lights_show_while_their_aid_acts_each_in_its_fixed_slot()
    {
        using var rig = Rig.Make(d =>
        {
            d.TCS = Tcs; d.ABS = Abs; d.ESP = Esp; d.dashboardLightsPosition = new Vector2(20, 30);
        }, controller: true);
        Assert.Empty(rig.Graphics.TexturesDrawn);

        Set(rig.Controller!, nameof(CarController.AntiLockActive), true);
        rig.Frame();
        Assert.Equal(new RectF(84, 642, 64, 48), rig.DrawnRects(Abs).Single());
        Assert.Single(rig.Graphics.TexturesDrawn);

        Set(rig.Controller!, nameof(CarController.TractionControlActive), true);
        Set(rig.Controller!, nameof(CarController.StabilityControlActive), true);
        rig.Dash.dashboardLightsDimension = 0.5f;
        rig.Dash.dashboardLightsDocking = Docking.Right;
        rig.Frame();
        // Docked right: x = -20 + rounded(1280 - 0.5 x 3 x 64), the others one and two light widths further.
        Assert.Equal(new RectF(1164, 658, 32, 32), rig.DrawnRects(Tcs).Single());
        // Scaled by 0.5 a slot is 32 px wide, so x runs 1164, 1196, 1228. The y uses the scaled
        // height: 720 - 30 - 24 = 666 here, 658 for the 32 px lights.
        Assert.Equal(new RectF(1196, 666, 32, 24), rig.DrawnRects(Abs).Single());
        Assert.Equal(new RectF(1228, 658, 32, 32), rig.DrawnRects(Esp).Single());
    }

    /// <summary>
    /// The row's width is three times the TCS width, here 0, so it starts at 1280 - 20 = 1260. ABS
    /// adds the missing TCS width of 0 and stays there; ESP adds the ABS width of 64 and lands at
    /// 1324.
    /// </summary>
    [Fact]
    public void Lights_whose_slot_needs_an_unset_texture_count_it_as_0_wide()
    {
        using var rig = Rig.Make(d =>
        {
            d.ABS = Abs; d.ESP = Esp; d.dashboardLightsPosition = new Vector2(20, 30); d.dashboardLightsDocking = Docking.Right;
        }, controller: true);
        Set(rig.Controller!, nameof(CarController.AntiLockActive), true);
        Set(rig.Controller!, nameof(CarController.StabilityControlActive), true);
        rig.Frame();
        Assert.Equal(new RectF(1260, 642, 64, 48), rig.DrawnRects(Abs).Single());
        Assert.Equal(new RectF(1324, 626, 64, 64), rig.DrawnRects(Esp).Single());
    }

    /// <summary>
    /// Bars stand on the line y = 720 - 40 = 680, and a negative height makes them grow upward. The
    /// throttle's x is 1280 - 30 - 10 = 1240, and the next bars follow to the left in steps of 12
    /// px.
    /// </summary>
    [Fact]
    public void Pedal_bars_grow_up_from_their_line_by_the_applied_pedals_and_the_open_clutch()
    {
        using var rig = Rig.Make(d =>
        {
            d.throttleMonitor = Throttle; d.brakeMonitor = Brake; d.clutchMonitor = Clutch;
            d.pedalsMonitorPosition = new Vector2(-30, 40);
        }, controller: true);
        Set(rig.Controller!, nameof(CarController.AppliedThrottle), 0.5f);
        Set(rig.Controller!, nameof(CarController.AppliedBrake), 1f);
        Set(rig.Drivetrain!.Clutch, nameof(Physics.Clutch.Position), 0.25f);
        rig.Frame();
        Assert.Equal(new RectF(1240, 680, 10, -60), rig.DrawnRects(Throttle).Single());
        Assert.Equal(new RectF(1228, 680, 10, -120), rig.DrawnRects(Brake).Single());
        // The clutch bar shows 1 - Position: 0.75 x 120 = 90.
        Assert.Equal(new RectF(1216, 680, 10, -90), rig.DrawnRects(Clutch).Single());
    }

    /// <summary>
    /// The bars are still drawn, but with a height of 0; the lights are not drawn at all.
    /// </summary>
    [Fact]
    public void Without_a_car_controller_no_light_shows_and_the_throttle_and_brake_bars_stay_empty()
    {
        using var rig = Rig.Make(d =>
        {
            d.TCS = Tcs; d.ABS = Abs; d.ESP = Esp;
            d.throttleMonitor = Throttle; d.brakeMonitor = Brake;
        });
        rig.Frames(3);
        Assert.Empty(rig.DrawnRects(Tcs).Concat(rig.DrawnRects(Abs)).Concat(rig.DrawnRects(Esp)));
        Assert.Equal(0f, rig.DrawnRects(Throttle).Single().Height);
        Assert.Equal(0f, rig.DrawnRects(Brake).Single().Height);
    }

    [Fact]
    public void Without_the_screen_dashboard_the_on_board_needles_and_texts_keep_moving()
    {
        using var rig = Rig.Make(d =>
        {
            // The textures are set all the same, so it is this switch and not a missing texture
            // that keeps the screen empty.
            d.showGUIDashboard = false;
            d.tachoMeter = Dial; d.tachoMeterNeedle = NeedleTexture; d.speedoMeter = SpeedDial; d.speedoMeterNeedle = NeedleTexture;
            d.TCS = Tcs; d.throttleMonitor = Throttle;
            d.speedoMeterFactor = 2;
        }, onBoard: true, drivetrainSettings: dt => { dt.idleRpm = 700; dt.startGear = 3; });
        SetSpeed(rig.Drivetrain!, 5f);
        rig.Frame();
        Assert.Empty(rig.Graphics.TexturesDrawn);
        Assert.Empty(rig.Graphics.Texts);

        Assert.Equal("18", rig.SpeedText!.text);
        Assert.Equal("2", rig.GearText!.text);
        // Turned about their local z only; the x and y angles stay.
        var tacho = rig.TachoNeedle!.Transform.LocalEulerAngles;
        Assert.Equal(10f, tacho.X, 2);
        Assert.Equal(20f, tacho.Y, 2);
        // The dashboard's angle can exceed a full turn, so it is reduced to the range of one turn
        // before the comparison.
        Assert.Equal(rig.Dash.ActualTachoMeterNeedleAngle % 360f, tacho.Z, 1);
        // 5 m/s is 18 km/h, times the factor of 2 gives 36 degrees; the 10 m/s further down
        // doubles that to 72.
        Assert.Equal(36f, rig.SpeedoNeedle!.Transform.LocalEulerAngles.Z, 2);

        SetSpeed(rig.Drivetrain!, 10f);
        rig.Frame();
        Assert.Equal("36", rig.SpeedText.text);
        Assert.Equal(72f, rig.SpeedoNeedle.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Missing readings count as 0 while the dial is still drawn. The speed text is written, but
    /// the gear text keeps the "P" it was given in Make.
    /// </summary>
    [Fact]
    public void A_dashboard_whose_vehicle_has_no_drivetrain_reads_0_and_leaves_the_gear_text_alone()
    {
        using var rig = Rig.Make(d =>
        {
            d.tachoMeter = Dial; d.speedoMeterNeedleAngle = -120; d.clutchMonitor = Clutch;
        }, drivetrain: false, onBoard: true);
        rig.Frames(3);
        Assert.Null(rig.Dash.Drivetrain);
        Assert.Equal("0", rig.SpeedText!.text);
        Assert.Equal("P", rig.GearText!.text);
        Assert.Empty(rig.Graphics.Texts);   // no gear or speed label
        Assert.Single(rig.DrawnRects(Dial));
        // The clutch counts as fully closed, so its bar stands full.
        Assert.Equal(-120f, rig.DrawnRects(Clutch).Single().Height);
    }

    /// <summary>
    /// Uses the real drivetrain and controller on a ground plane instead of set readings, so it
    /// also covers the signs and pedal roles the physics produces.
    /// </summary>
    [Fact]
    public void Reversing_a_real_truck_reads_a_positive_speed_R_and_the_brake_pedal_driving()
    {
        DashBoard dash = null!;
        TruckParts truck = null!;
        using var host = new HeadlessHost(new CodeSceneSource().Add("s", g =>
        {
            ColliderFactory.Ground(g, new Vector2(200, 200), 0f, PhysicsSetup.Surface(g, "track"));
            truck = VehicleFactory.CreateTruck<ScriptedCarController>(g, Vector3.Zero);
            dash = g.Scenes.CreateObject("Dashboard", truck.Root).AddComponent<DashBoard>();
            dash.carController = truck.Controller;
            dash.throttleMonitor = Throttle;
        }), configure: GameSetup.Configure).Start("s");
        // The truck first gets a second to come to rest; the brake held at a standstill then
        // selects reverse and drives it backward.
        host.RunFor(1);
        ((ScriptedCarController)truck.Controller).brake = 1;
        host.RunFor(6);

        Assert.True(truck.Drivetrain.VehicleSpeed < -1f, $"the truck reverses at {truck.Drivetrain.VehicleSpeed} m/s");
        // The vehicle speed is negative in reverse, so it is negated before rounding to match the
        // unsigned reading.
        Assert.Equal(MathUtil.RoundToInt(-truck.Drivetrain.VehicleSpeed * 3.6f).ToString(), dash.SpeedText);
        Assert.Equal("R", dash.GearText);
        // In reverse the brake pedal drives: the throttle bar shows it.
        Assert.Equal(-truck.Controller.AppliedThrottle * 120f, host.Graphics.TexturesDrawn.Single(d => d.Texture == Throttle).Rect.Height);
        Assert.True(truck.Controller.AppliedThrottle > 0.5f);
    }

    [Fact]
    public void The_dashboard_prefab_wires_its_textures_and_on_board_instruments()
    {
        // A scene of our own beside a copy of the prefab: the vehicle with a drivetrain and the dashboard under it.
        var root = Directory.CreateTempSubdirectory("dashboard-prefab-");
        // The host is declared inside the try block, so it is disposed before the finally block
        // deletes the folder it loaded from.
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "scenes"));
            // The prefab folder has to sit beside the scenes folder: the scene source is given
            // only the scenes path and finds the prefab from there.
            Directory.CreateDirectory(Path.Combine(root.FullName, "prefabs"));
            File.Copy(Path.Combine(TestContent.Root, "prefabs", "dashboard.json"), Path.Combine(root.FullName, "prefabs", "dashboard.json"));
            File.WriteAllText(Path.Combine(root.FullName, "scenes", "s.json"), """
                { "objects": [
                  { "name": "Truck", "components": [ { "type": "Drivetrain" }, { "type": "ScriptedCarController" } ] },
                  { "name": "Dashboard", "prefab": "dashboard", "parent": "Truck",
                    "overrides": { "Dashboard": { "DashBoard": { "carController": "Truck" } } } }
                ] }
                """);
            using var host = new HeadlessHost(new JsonSceneSource(Path.Combine(root.FullName, "scenes"), GameSetup.ComponentAssemblies),
                configure: GameSetup.Configure).Start("s");
            host.Frame();
            var dash = host.Game.Scenes.FindComponent<DashBoard>()!;
            Assert.NotNull(dash.Drivetrain);
            Assert.NotNull(dash.carController);
            // Fails if any one of the listed textures was left unset by the prefab.
            Assert.DoesNotContain(null, new[] { dash.tachoMeter, dash.speedoMeter, dash.tachoMeterNeedle, dash.speedoMeterNeedle,
                dash.TCS, dash.ABS, dash.ESP, dash.throttleMonitor, dash.brakeMonitor, dash.clutchMonitor });
            Assert.NotNull(dash.tachoMeterNeedleOnBoard);
            Assert.NotNull(dash.speedoMeterNeedleOnBoard);
            Assert.Equal("0", dash.digitalSpeedoOnBoard!.GetComponent<WorldText>()!.text);
            Assert.Equal("H", dash.digitalGearOnBoard!.GetComponent<WorldText>()!.text);
            // Both dials, both needles and the three bars (the throttle and brake bars empty).
            Assert.Equal(7, host.Graphics.TexturesDrawn.Count);
            // A drivetrain with its default settings starts in neutral, hence H, and the gear
            // comes before the speed.
            Assert.Equal(["H", "0"], host.Graphics.Texts);
        }
        finally { root.Delete(recursive: true); }
    }
}

using System.Globalization;
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Driving;

/// <summary>The screen edge a dashboard element is measured from.</summary>
public enum Docking { Left = 0, Right = 1 }

/// <summary>Unit of the digital speed.</summary>
public enum Unit { Kmh = 0, Mph = 1 }

/// <summary>Which speed the gauges show: the vehicle's own, or the driven wheels' surface speed.</summary>
public enum SpeedoMeterType { RigidBody = 0, Wheel = 1 }

/// <summary>
/// The vehicle's instruments. In every GUI pass it draws a tachometer and a speedometer with turning needles, the
/// traction, anti-lock and stability lights, the throttle, brake and clutch bars, the gear and the speed; and it turns
/// the optional needles and sets the optional texts inside the cab. It sits on a child of the vehicle and only reads
/// the vehicle's drivetrain and, when one is set, its car controller.
/// </summary>
public sealed class DashBoard : Component
{
    /// <summary>GUI depth of the dashboard's drawing (lower draws on top).</summary>
    public int depth = 2;
    public PixelTexture? tachoMeter;
    /// <summary>Offset of the dial in pixels: x from the docking edge, y up from the bottom.</summary>
    public Vector2 tachoMeterPosition;
    public Docking tachoMeterDocking = Docking.Left;
    /// <summary>Scale of the dial and its needle.</summary>
    public float tachoMeterDimension = 1f;
    public PixelTexture? tachoMeterNeedle;
    /// <summary>Needle size in pixels before scaling; (0, 0) takes the texture's own size.</summary>
    public Vector2 tachoMeterNeedleSize;
    /// <summary>Needle angle in degrees at 0 rpm (0 points up, positive turns clockwise).</summary>
    public float tachoMeterNeedleAngle;
    /// <summary>Needle degrees per 10 rpm; never below 0.</summary>
    public float RPMFactor = 3.5714f;
    public PixelTexture? speedoMeter;
    public Vector2 speedoMeterPosition;
    public Docking speedoMeterDocking = Docking.Right;
    public float speedoMeterDimension = 1f;
    public PixelTexture? speedoMeterNeedle;
    public Vector2 speedoMeterNeedleSize;
    /// <summary>Needle angle in degrees at a standstill.</summary>
    public float speedoMeterNeedleAngle;
    /// <summary>Needle degrees per km/h; raised to 0.5 when below.</summary>
    public float speedoMeterFactor;
    public SpeedoMeterType speedoMeterType = SpeedoMeterType.RigidBody;
    public Unit digitalSpeedoUnit = Unit.Kmh;
    public GuiStyle digitalSpeedoStyle = new() { fontSize = 24, alignment = TextAnchor.MiddleCenter, padding = 0 };
    public Vector2 digitalSpeedoPosition;
    public Docking digitalSpeedoDocking = Docking.Left;
    public GuiStyle gearMonitorStyle = new() { fontSize = 24, alignment = TextAnchor.MiddleCenter, padding = 0 };
    public Vector2 gearMonitorPosition;
    public Docking gearMonitorDocking = Docking.Left;
    public PixelTexture? clutchMonitor;
    public PixelTexture? throttleMonitor;
    public PixelTexture? brakeMonitor;
    /// <summary>Offset of the pedal bars from the right edge and the bottom.</summary>
    public Vector2 pedalsMonitorPosition;
    public PixelTexture? ABS;
    public PixelTexture? TCS;
    public PixelTexture? ESP;
    public Vector2 dashboardLightsPosition;
    public Docking dashboardLightsDocking = Docking.Left;
    public float dashboardLightsDimension = 1f;
    /// <summary>3D text object for the speed.</summary>
    public SceneObject? digitalSpeedoOnBoard;
    /// <summary>3D text object for the gear.</summary>
    public SceneObject? digitalGearOnBoard;
    /// <summary>Needles inside the cab, turned about their local z axis.</summary>
    public SceneObject? tachoMeterNeedleOnBoard;
    public SceneObject? speedoMeterNeedleOnBoard;
    /// <summary>Draw the screen instruments (the ones inside the cab follow either way).</summary>
    public bool showGUIDashboard = true;
    /// <summary>Source of the lights and of the throttle and brake bars; without one they stay dark and empty.</summary>
    public CarController? carController;

    WorldText? textMeshSpeed;
    WorldText? textMeshGear;
    Drivetrain? drivetrain;
    RectF tachoMeterRect;
    RectF tachoMeterNeedleRect;
    RectF speedoMeterNeedleRect;
    RectF gearRect;
    Vector2 pivot;
    float actualtachoMeterNeedleAngle;
    float actualspeedoMeterNeedleAngle;
    float speedoMeterVelo;
    float digitalSpeedoVelo;
    float factor;
    int sign = 1;
    int shift;

    // Texts of the whole numbers shown so far, so a GUI pass never builds a string.
    readonly string?[] _numbers = new string?[301];
    int _otherNumber = -1;
    string _otherNumberText = "";
    string _speedText = "0";
    string _gearText = "";

    // The game has no editing preview: whatever runs it is the running game.
    static bool Running => true;

    protected override void OnSceneStart()
    {
        // The dashboard is a child of the vehicle it shows.
        drivetrain = Object.Parent?.GetComponent<Drivetrain>();
        if (digitalSpeedoOnBoard != null) textMeshSpeed = digitalSpeedoOnBoard.GetComponent<WorldText>();
        if (digitalGearOnBoard != null) textMeshGear = digitalGearOnBoard.GetComponent<WorldText>();
        factor = digitalSpeedoUnit == Unit.Kmh ? 3.6f : 2.237f;
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        int w = Game.Screen.Width, h = Game.Screen.Height;

        // Readings. Without a drivetrain the speed reads 0 and the gear text stays as it was.
        float v = 0f;
        if (drivetrain != null)
            v = MathF.Abs(speedoMeterType == SpeedoMeterType.Wheel ? drivetrain.WheelSurfaceSpeed : drivetrain.VehicleSpeed);
        speedoMeterVelo = 3.6f * v;
        digitalSpeedoVelo = factor * v;
        gui.Depth = depth;
        if (RPMFactor < 0f) RPMFactor = 0f;
        if (drivetrain != null) actualtachoMeterNeedleAngle = tachoMeterNeedleAngle + drivetrain.EngineRpm * (RPMFactor / 10f);
        if (speedoMeterFactor < 0.5f) speedoMeterFactor = 0.5f;
        if (drivetrain != null) actualspeedoMeterNeedleAngle = speedoMeterVelo * speedoMeterFactor + speedoMeterNeedleAngle;
        if (drivetrain != null) _gearText = GearTextOf(drivetrain.Gear, drivetrain.NeutralGear);
        _speedText = NumberText(MathUtil.RoundToInt(digitalSpeedoVelo));

        if (!Running || showGUIDashboard) DrawScreenInstruments(gui, w, h);

        if (textMeshSpeed != null) textMeshSpeed.text = _speedText;
        TurnAboutZ(tachoMeterNeedleOnBoard, actualtachoMeterNeedleAngle);
        TurnAboutZ(speedoMeterNeedleOnBoard, actualspeedoMeterNeedleAngle);
        if (textMeshGear != null && drivetrain != null) textMeshGear.text = _gearText;
    }

    void DrawScreenInstruments(Gui gui, int w, int h)
    {
        // Both dials measure a right docking by the speedometer's width; a texture the scene left unset is 0 wide.
        if (tachoMeter != null)
        {
            float d = tachoMeterDocking == Docking.Right ? w - WidthOf(speedoMeter) : 0f;
            tachoMeterRect = DrawDial(gui, tachoMeter, d, tachoMeterPosition, tachoMeterDimension, h);
            if (tachoMeterNeedle != null)
            {
                if (tachoMeterNeedleSize == Vector2.Zero) tachoMeterNeedleSize = new Vector2(tachoMeterNeedle.Width, tachoMeterNeedle.Height);
                tachoMeterNeedleRect = DrawNeedle(gui, tachoMeterNeedle, tachoMeterNeedleSize * tachoMeterDimension, tachoMeterRect,
                    actualtachoMeterNeedleAngle);
            }
        }
        if (speedoMeter != null)
        {
            float d = speedoMeterDocking == Docking.Right ? w - speedoMeter.Width : 0f;
            var dial = DrawDial(gui, speedoMeter, d, speedoMeterPosition, speedoMeterDimension, h);
            if (speedoMeterNeedle != null)
            {
                if (speedoMeterNeedleSize == Vector2.Zero) speedoMeterNeedleSize = new Vector2(speedoMeterNeedle.Width, speedoMeterNeedle.Height);
                speedoMeterNeedleRect = DrawNeedle(gui, speedoMeterNeedle, speedoMeterNeedleSize * speedoMeterDimension, dial,
                    actualspeedoMeterNeedleAngle);
            }
        }

        // The lights sit in fixed slots of one row, whichever of them are lit.
        float k = dashboardLightsDimension;
        Dock(dashboardLightsDocking, MathUtil.RoundToInt(w - k * 3f * WidthOf(TCS)));
        float lx = sign * dashboardLightsPosition.X;
        float ly = dashboardLightsPosition.Y;
        if (TCS != null && LightOn(carController?.TractionControlActive))
            gui.DrawTexture(new RectF(lx + shift, h - TCS.Height * k - ly, TCS.Width * k, TCS.Height * k), TCS);
        if (ABS != null && LightOn(carController?.AntiLockActive))
            gui.DrawTexture(new RectF(WidthOf(TCS) * k + lx + shift, h - ABS.Height * k - ly, ABS.Width * k, ABS.Height * k), ABS);
        if (ESP != null && LightOn(carController?.StabilityControlActive))
            gui.DrawTexture(new RectF(WidthOf(TCS) * k + WidthOf(ABS) * k + lx + shift, h - ESP.Height * k - ly, ESP.Width * k, ESP.Height * k), ESP);

        // Pedal bars stand on one line and grow upward: rectangles of negative height.
        float px = pedalsMonitorPosition.X, line = h - pedalsMonitorPosition.Y;
        if (throttleMonitor != null)
            DrawBar(gui, throttleMonitor, px + w - 10f, line, carController != null ? carController.AppliedThrottle : PreviewBar);
        if (brakeMonitor != null)
            DrawBar(gui, brakeMonitor, px - 12f + w - 10f, line, carController != null ? carController.AppliedBrake : PreviewBar);
        if (clutchMonitor != null)
            DrawBar(gui, clutchMonitor, px - 24f + w - 10f, line, 1f - (drivetrain?.Clutch.Position ?? 0f));

        if (drivetrain != null)
        {
            Dock(gearMonitorDocking, w - 25);
            gearRect = new RectF(sign * gearMonitorPosition.X + shift, h - gearMonitorPosition.Y - 50f, 50f, 50f);
            gui.Label(gearRect, _gearText, gearMonitorStyle);
            Dock(digitalSpeedoDocking, w - 25);
            gui.Label(new RectF(sign * digitalSpeedoPosition.X + shift, h - digitalSpeedoPosition.Y - 50f, 50f, 50f), _speedText, digitalSpeedoStyle);
        }
    }

    /// <summary>The dial's rectangle; its y comes from the unscaled dial height, so a scaled dial grows downward.</summary>
    static RectF DrawDial(Gui gui, PixelTexture dial, float d, Vector2 position, float scale, int h)
    {
        var rect = new RectF(d + position.X, (h - dial.Height) - position.Y + 4f, dial.Width * scale, dial.Height * scale);
        gui.DrawTexture(rect, dial);
        return rect;
    }

    /// <summary>Draws a needle of the given size centred on the dial, turned clockwise by the angle about its centre.</summary>
    RectF DrawNeedle(Gui gui, PixelTexture needle, Vector2 size, RectF dial, float angle)
    {
        var rect = new RectF(dial.X + dial.Width / 2f - size.X / 2f, dial.Y + dial.Height / 2f - size.Y / 2f, size.X, size.Y);
        pivot = rect.Center;
        var matrix = gui.Matrix;
        gui.RotateAroundPivot(angle, pivot);
        gui.DrawTexture(rect, needle);
        gui.Matrix = matrix;
        return rect;
    }

    static void DrawBar(Gui gui, PixelTexture bar, float x, float line, float value) =>
        gui.DrawTexture(new RectF(x, line, 10f, -(value * bar.Height)), bar);

    void Dock(Docking docking, int rightShift)
    {
        sign = docking == Docking.Right ? -1 : 1;
        shift = docking == Docking.Right ? rightShift : 0;
    }

    // Without a car controller the lights only show in a preview, and the pedal bars stand full there.
    static bool LightOn(bool? acting) => acting ?? !Running;
    static float PreviewBar => Running ? 0f : 1f;

    static int WidthOf(PixelTexture? texture) => texture?.Width ?? 0;

    static void TurnAboutZ(SceneObject? needle, float degrees)
    {
        if (needle is null) return;
        var e = needle.Transform.LocalEulerAngles;
        needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, degrees);
    }

    string GearTextOf(int gear, int neutral) =>
        gear < neutral ? "R" : gear == neutral ? "H" : NumberText(gear - neutral);

    string NumberText(int n)
    {
        if ((uint)n < (uint)_numbers.Length) return _numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
        if (n != _otherNumber)
        {
            _otherNumber = n;
            _otherNumberText = n.ToString(CultureInfo.InvariantCulture);
        }
        return _otherNumberText;
    }

    /// <summary>The parent vehicle's drivetrain, found when the scene started.</summary>
    public Drivetrain? Drivetrain => drivetrain;
    public RectF TachoMeterRect => tachoMeterRect;
    public RectF TachoMeterNeedleRect => tachoMeterNeedleRect;
    public RectF SpeedoMeterNeedleRect => speedoMeterNeedleRect;
    public RectF GearRect => gearRect;
    public Vector2 Pivot => pivot;
    public float ActualTachoMeterNeedleAngle => actualtachoMeterNeedleAngle;
    public float ActualSpeedoMeterNeedleAngle => actualspeedoMeterNeedleAngle;
    /// <summary>Speed in km/h.</summary>
    public float SpeedoMeterVelo => speedoMeterVelo;
    /// <summary>Speed in the chosen unit.</summary>
    public float DigitalSpeedoVelo => digitalSpeedoVelo;
    public string SpeedText => _speedText;
    /// <summary>"R" in reverse, "H" in neutral, else the forward gear from 1; empty until a drivetrain reports one.</summary>
    public string GearText => _gearText;
}

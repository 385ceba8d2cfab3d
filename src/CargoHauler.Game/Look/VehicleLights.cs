using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Look;

/// <summary>
/// The lamps of a truck or trailer, following its driver every frame: brake lamps while the service brake acts
/// (which in reverse is the throttle pedal), reversing lamps while a reverse gear is in, the indicators on one side
/// blinking once the wheel is turned far that way (until it comes back near the middle, as a self-cancelling
/// stalk does), and headlamps with the tail and marker lamps while <see cref="headlightsOn"/> is set. A lit lamp is
/// drawn self-lit (colour above 1), so the picture's glow picks it up.
/// The lamps are the <see cref="MeshRenderer"/>s of children with the names below, any of which may be missing.
/// A trailer's lamps follow the truck it is coupled to, and are dark while it stands alone.
/// </summary>
public sealed class VehicleLights : Component
{
    public const string HeadlightsName = "Headlights";
    public const string TailLightsName = "Tail Lights";
    public const string ReversingLightsName = "Reversing Lights";
    public const string LeftIndicatorsName = "Indicators Left";
    public const string RightIndicatorsName = "Indicators Right";
    public const string MarkerLightsName = "Marker Lights";

    /// <summary>The driver the lamps follow: the controller on this object when not set, or for a trailer the one
    /// on the truck it is coupled to.</summary>
    public CarController? carController;
    public bool headlightsOn = true;
    /// <summary>Steering (0 to 1 either way) from which that side's indicators blink, and below which they stop.</summary>
    public float indicatorOnSteering = 0.6f;
    public float indicatorOffSteering = 0.3f;
    /// <summary>Blinks per second.</summary>
    public float blinkRate = 1.5f;
    /// <summary>Service brake (0 to 1) from which the brake lamps light.</summary>
    public float brakeThreshold = 0.05f;
    public Color headlightOff = new(0.72f, 0.74f, 0.78f);
    public Color headlightOn = new(1.35f, 1.33f, 1.25f);
    public Color tailOff = new(0.42f, 0.05f, 0.04f);
    /// <summary>Tail lamps with the headlamps on: lit, but not as bright as braking.</summary>
    public Color tailOn = new(1.25f, 0.09f, 0.06f);
    public Color brakeOn = new(2.3f, 0.24f, 0.13f);
    public Color reversingOff = new(0.70f, 0.70f, 0.72f);
    public Color reversingOn = new(2.3f, 2.3f, 2.2f);
    public Color indicatorOff = new(0.65f, 0.36f, 0.06f);
    public Color indicatorOn = new(2.4f, 1.05f, 0.12f);
    public Color markerOff = new(0.60f, 0.33f, 0.05f);
    public Color markerOn = new(1.5f, 0.72f, 0.10f);

    MeshRenderer? _head, _tail, _reverse, _left, _right, _marker;
    Trailer? _trailer;
    int _indicating;          // -1 left, 0 none, 1 right
    double _blinkStart;

    /// <summary>The driver the lamps follow in this frame, or null (a trailer standing alone).</summary>
    public CarController? Driver => carController ?? _trailer?.Hitch?.GetComponent<CarController>();
    public bool Braking { get; private set; }
    public bool Reversing { get; private set; }
    /// <summary>-1 while the left indicators blink, 1 for the right ones, 0 for neither.</summary>
    public int Indicating => _indicating;
    /// <summary>The blinking indicators are in the lit half of their blink.</summary>
    public bool IndicatorLit { get; private set; }

    protected override void OnSceneStart()
    {
        carController ??= GetComponent<CarController>();
        _trailer = GetComponent<Trailer>();
        _head = Lamp(HeadlightsName);
        _tail = Lamp(TailLightsName);
        _reverse = Lamp(ReversingLightsName);
        _left = Lamp(LeftIndicatorsName);
        _right = Lamp(RightIndicatorsName);
        _marker = Lamp(MarkerLightsName);
        Show();
    }

    MeshRenderer? Lamp(string name) => Object.FindChild(name)?.GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        var car = Driver;
        var drivetrain = car?.drivetrain;
        Braking = car != null && car.AppliedBrake >= brakeThreshold;
        Reversing = drivetrain != null && drivetrain.Gear < drivetrain.NeutralGear;

        float steering = car?.Steering ?? 0f;
        int wanted = _indicating;
        if (car is null) wanted = 0;
        else if (steering <= -indicatorOnSteering) wanted = -1;
        else if (steering >= indicatorOnSteering) wanted = 1;
        else if (MathF.Abs(steering) < indicatorOffSteering || MathF.Sign(steering) != _indicating) wanted = 0;
        double now = Game.Time.Time;
        if (wanted != _indicating)
        {
            _indicating = wanted;
            _blinkStart = now;
        }
        IndicatorLit = _indicating != 0 && (now - _blinkStart) * blinkRate % 1.0 < 0.5;
        Show();
    }

    void Show()
    {
        bool driven = Driver != null;
        bool lamps = headlightsOn && driven;
        if (_head != null) _head.color = lamps ? headlightOn : headlightOff;
        if (_tail != null) _tail.color = Braking ? brakeOn : lamps ? tailOn : tailOff;
        if (_reverse != null) _reverse.color = Reversing ? reversingOn : reversingOff;
        if (_left != null) _left.color = IndicatorLit && _indicating < 0 ? indicatorOn : indicatorOff;
        if (_right != null) _right.color = IndicatorLit && _indicating > 0 ? indicatorOn : indicatorOff;
        if (_marker != null) _marker.color = lamps ? markerOn : markerOff;
    }
}

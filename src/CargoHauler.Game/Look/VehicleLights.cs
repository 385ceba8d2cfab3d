using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Look;

/// <summary>
/// The lamps of a truck or trailer, following its driver every frame: brake lamps while the service brake acts
/// (which in reverse is the throttle pedal), reversing lamps while a reverse gear is in, the indicators on one side
/// blinking once the wheel is turned far that way (until it comes back near the middle, as a self-cancelling
/// stalk does), and headlamps with the tail and marker lamps while <see cref="headlightsOn"/> is set. A lit lamp is
/// drawn self-lit (colour above 1), so the texture's glow picks it up.
/// The lamps are the <see cref="MeshRenderer"/>s of children with the names below, any of which may be missing; a
/// child named like a lamp with " Glow" after it is the soft glow drawn round that lamp while it is lit.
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
    public Color tailOn = new(1.1f, 0.07f, 0.05f);
    public Color brakeOn = new(1.9f, 0.14f, 0.08f);
    public Color reversingOff = new(0.70f, 0.70f, 0.72f);
    public Color reversingOn = new(2.3f, 2.3f, 2.2f);
    public Color indicatorOff = new(0.65f, 0.36f, 0.06f);
    public Color indicatorOn = new(2.0f, 0.9f, 0.1f);
    public Color markerOff = new(0.60f, 0.33f, 0.05f);
    public Color markerOn = new(1.5f, 0.72f, 0.10f);
    /// <summary>How bright a lit lamp's glow is against the lamp.</summary>
    public float glow = 0.8f;
    /// <summary>Brightness from which a lit lamp glows (the tail lamps, dimmer than braking, do not).</summary>
    public float glowFrom = 1.2f;

    /// <summary>A lamp and its glow.</summary>
    readonly record struct Lamp(MeshRenderer? Lens, MeshRenderer? Glow);

    Lamp _head, _tail, _reverse, _left, _right, _marker;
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
        _head = Find(HeadlightsName);
        _tail = Find(TailLightsName);
        _reverse = Find(ReversingLightsName);
        _left = Find(LeftIndicatorsName);
        _right = Find(RightIndicatorsName);
        _marker = Find(MarkerLightsName);
        Show();
    }

    Lamp Find(string name) => new(Object.FindChild(name)?.GetComponent<MeshRenderer>(), Object.FindChild(name + " Glow")?.GetComponent<MeshRenderer>());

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
        bool lamps = headlightsOn && Driver != null;
        Set(_head, lamps ? headlightOn : headlightOff);
        Set(_tail, Braking ? brakeOn : lamps ? tailOn : tailOff);
        Set(_reverse, Reversing ? reversingOn : reversingOff);
        Set(_left, IndicatorLit && _indicating < 0 ? indicatorOn : indicatorOff);
        Set(_right, IndicatorLit && _indicating > 0 ? indicatorOn : indicatorOff);
        Set(_marker, lamps ? markerOn : markerOff);
    }

    /// <summary>Colours a lamp; a bright one shows its glow too, a dim or dark one switches the glow off, so it
    /// costs no drawing.</summary>
    void Set(in Lamp lamp, Color c)
    {
        if (lamp.Lens != null) lamp.Lens.color = c;
        if (lamp.Glow is null) return;
        bool glows = MathF.Max(c.R, MathF.Max(c.G, c.B)) >= glowFrom;
        lamp.Glow.Enabled = glows;
        if (glows) lamp.Glow.color = new Color(c.R * glow, c.G * glow, c.B * glow, 0.99f);
    }
}

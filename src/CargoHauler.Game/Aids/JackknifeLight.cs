using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// A warning light in the dashboard's row of lights: on while the coupled trailer's hitch angle comes near the
/// coupling's stop (<see cref="warnShare"/> of the trailer's articulation limit), flashing in the last few degrees.
/// It takes the row's next slot (to the right of the three lights, or to their left when the row is docked on the
/// right), at the dashboard's scale and depth, and hides with the dashboard's screen instruments.
/// </summary>
public sealed class JackknifeLight : Component
{
    public const string TextureName = "DashLightJackknife";
    /// <summary>Published every frame: 1 while the light is lit, else 0.</summary>
    public const string TelemetryKey = "aids.jackknife";

    /// <summary>The dashboard whose row the light joins; the one on this object when not set.</summary>
    public DashBoard? dashboard;
    /// <summary>The truck's fifth wheel; that of the dashboard's vehicle when not set.</summary>
    public TrailerHitch? hitch;
    public PixelTexture? texture;
    /// <summary>The light comes on at this share of the articulation limit.</summary>
    public float warnShare = 0.75f;
    /// <summary>And goes out again this many degrees below that, so it does not flicker on the edge.</summary>
    public float hysteresis = 3f;
    /// <summary>Within this many degrees of the stop it flashes.</summary>
    public float flashWithin = 6f;
    public float flashRate = 3f;

    /// <summary>The light is lit (it may be in the dark half of a flash).</summary>
    public bool IsOn { get; private set; }
    public bool IsFlashing { get; private set; }

    /// <summary>Whether a hitch angle (degrees, either way) warns, given whether the light was on.</summary>
    public static bool Warns(float angle, float limit, bool wasOn, float share, float hysteresis)
    {
        float on = share * limit;
        return MathF.Abs(angle) >= (wasOn ? on - hysteresis : on);
    }

    protected override void OnSceneStart()
    {
        dashboard ??= GetComponent<DashBoard>();
        hitch ??= dashboard?.Object.Parent?.GetComponent<TrailerHitch>() ?? dashboard?.carController?.GetComponent<TrailerHitch>();
        texture ??= Game.Textures.Load(TextureName);
    }

    protected override void OnFrame()
    {
        Update();
        Game.Telemetry.Set(TelemetryKey, IsOn ? 1 : 0);
    }

    protected override void OnDestroyed() => Game.Telemetry.Remove(TelemetryKey);

    void Update()
    {
        var trailer = hitch?.CoupledTrailer;
        if (trailer is null || !AidSettings.Enabled(Game, Aid.Jackknife))
        {
            IsOn = IsFlashing = false;
            return;
        }
        // The coupling never lets the angle pass its stop, and takes at least 5 degrees for one.
        float limit = MathF.Max(5f, trailer.articulationLimit);
        float angle = trailer.ArticulationAngle;
        IsOn = Warns(angle, limit, IsOn, warnShare, hysteresis);
        IsFlashing = IsOn && MathF.Abs(angle) >= limit - flashWithin;
    }

    protected override void OnGui()
    {
        var d = dashboard;
        if (!IsOn || d is null || texture is null || !d.showGUIDashboard) return;
        if (IsFlashing && (Game.Time.Time * flashRate) % 1.0 >= 0.5) return;
        var gui = Game.Gui;
        gui.Depth = d.depth;
        gui.DrawTexture(Slot(d, Game.Screen.Width, Game.Screen.Height, texture), texture);
    }

    /// <summary>The light's rectangle in GUI pixels: the slot after the dashboard's three lights, measured as the
    /// dashboard places them (each slot as wide as its traction-control light).</summary>
    public static RectF Slot(DashBoard d, int screenWidth, int screenHeight, Texture light)
    {
        float k = d.dashboardLightsDimension;
        float slot = (d.TCS?.Width ?? light.Width) * k;
        var p = d.dashboardLightsPosition;
        float x = d.dashboardLightsDocking == Docking.Right
            ? MathUtil.RoundToInt(screenWidth - k * 3f * (d.TCS?.Width ?? 0)) - p.X - light.Width * k
            : p.X + 3f * slot;
        return new RectF(x, screenHeight - light.Height * k - p.Y, light.Width * k, light.Height * k);
    }
}

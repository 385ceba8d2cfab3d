using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Layout;

/// <summary>
/// Keeps a dashboard's screen instruments in the top-right corner at a size that follows the screen height: the
/// dashboard's own positions are pixels, so they are set again every frame from the screen size, before the GUI
/// passes draw them. Speedometer at the right edge, tachometer beside it, the gear and speed in the dials, the three
/// lights under the tachometer and the pedal bars to its left. The dials are assumed square, of the size the
/// dashboard's pictures have.
/// </summary>
public sealed class DashBoardLayout : Component
{
    /// <summary>The dashboard to place; the one on this object when not set.</summary>
    public DashBoard? dashboard;
    /// <summary>A dial's side as a share of the screen height.</summary>
    public float dialShare = 0.25f;
    /// <summary>Space from the screen's edges and between the dials, as a share of the screen height.</summary>
    public float marginShare = 0.015f;

    protected override void OnSceneStart() => dashboard ??= GetComponent<DashBoard>();

    protected override void OnFrame()
    {
        var d = dashboard;
        if (d?.speedoMeter is null || d.tachoMeter is null) return;
        float w = Game.Screen.Width, h = Game.Screen.Height;
        if (w <= 0 || h <= 0) return;
        float dialW = d.speedoMeter.Width, dialH = d.speedoMeter.Height;
        float side = h * dialShare, margin = h * marginShare;
        float scale = side / dialH;
        d.speedoMeterDimension = d.tachoMeterDimension = scale;
        d.speedoMeterDocking = d.tachoMeterDocking = Docking.Right;

        // A right-docked dial stands at W - (speedometer width) + x; its top at H - (unscaled height) - y + 4.
        float top = margin;
        float y = h - dialH + 4 - top;
        float speedoLeft = w - margin - dialW * scale;
        float tachoLeft = speedoLeft - margin - dialW * scale;
        d.speedoMeterPosition = new Vector2(speedoLeft - (w - dialW), y);
        d.tachoMeterPosition = new Vector2(tachoLeft - (w - dialW), y);

        // Gear and speed read at the foot of their dials, under the dials' own lettering; each label is a 50 px
        // square measured from the left.
        float labelTop = top + side * 0.87f - 25;
        d.gearMonitorDocking = d.digitalSpeedoDocking = Docking.Left;
        d.gearMonitorPosition = new Vector2(tachoLeft + side / 2 - 25, h - labelTop - 50);
        d.digitalSpeedoPosition = new Vector2(speedoLeft + side / 2 - 25, h - labelTop - 50);
        d.gearMonitorStyle.fontSize = d.digitalSpeedoStyle.fontSize = Math.Max(12, (int)(side * 0.14f));

        // The lights in a row under the tachometer.
        float lightH = d.TCS?.Height ?? 64;
        d.dashboardLightsDocking = Docking.Left;
        d.dashboardLightsDimension = side * 0.22f / lightH;
        // A light's top stands at H - (its height x scale) - y.
        d.dashboardLightsPosition = new Vector2(tachoLeft, h - lightH * d.dashboardLightsDimension - (top + side + margin));

        // The three bars stand left of the tachometer, bottoms level with the dials' bottoms.
        d.pedalsMonitorPosition = new Vector2(tachoLeft - margin - w, h - (top + side));
    }
}

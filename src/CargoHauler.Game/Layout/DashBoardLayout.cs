using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Layout;

/// <summary>
/// Keeps a dashboard's screen instruments in the top-right corner at a size that follows the screen height: the
/// dashboard's own positions are pixels, so they are set again every frame from the screen size, before the GUI
/// passes draw them. Speedometer at the right edge, tachometer beside it, the gear and speed in the dials, the three
/// lights under the tachometer and the pedal bars to its left. The dials are assumed square, of the size the
/// dashboard's textures have. They are made smaller where the screen has no room for them: they keep right of the
/// column down the top middle that the level's own texts use (the task, the keys hint, the quality box), and with
/// the lights under them end above the on-screen controls on the right (the gear buttons). Once the level is over
/// the screen instruments give the result panel the screen.
/// </summary>
public sealed class DashBoardLayout : Component
{
    /// <summary>The dashboard to place; the one on this object when not set.</summary>
    public DashBoard? dashboard;
    /// <summary>The truck's on-screen controls to keep above; the scene's when not set.</summary>
    public MobileCarController? controls;
    /// <summary>A dial's side as a share of the screen height, where there is room.</summary>
    public float dialShare = 0.25f;
    /// <summary>Space from the screen's edges and between the dials, as a share of the screen height.</summary>
    public float marginShare = 0.015f;
    /// <summary>Half the width of the top middle column kept for the level's texts, as a share of the screen height.</summary>
    public float centreShare = CentreColumn;

    /// <summary>Half the width of the column down the top middle of a driving screen where the game's own texts
    /// stand, as a share of the screen height.</summary>
    public const float CentreColumn = 0.3f;
    /// <summary>The lights' height as a share of a dial's side.</summary>
    const float LightShare = 0.22f;
    /// <summary>The three pedal bars side by side: 10 pixels each, 12 apart.</summary>
    const float BarsWidth = 34f;

    LevelManager? _level;
    bool _shown;

    protected override void OnSceneStart()
    {
        dashboard ??= GetComponent<DashBoard>();
        controls ??= Game.Scenes.FindComponent<MobileCarController>();
        _level = Game.Scenes.FindComponent<LevelManager>();
        _shown = dashboard?.showGUIDashboard ?? false;
    }

    protected override void OnFrame()
    {
        var d = dashboard;
        if (d is null) return;
        d.showGUIDashboard = _shown && _level?.Outcome is null;
        if (d.speedoMeter is null || d.tachoMeter is null) return;
        float w = Game.Screen.Width, h = Game.Screen.Height;
        if (w <= 0 || h <= 0) return;
        float dialW = d.speedoMeter.Width, dialH = d.speedoMeter.Height;
        float margin = h * marginShare;
        // The level's panels on the left end at three tenths of the width, so the column is no wider than they let it be.
        float left = w / 2 + MathF.Min(centreShare * h, 0.2f * w) + margin;
        // Across: the bars, two dials and the gaps between them and the right edge, right of the middle column.
        float side = MathF.Min(h * dialShare, (w - left - BarsWidth - 3 * margin) / 2);
        // Down: the dials, the lights under them and the gaps, above the controls on that side.
        if (ControlsTop(left) is float floor) side = MathF.Min(side, (floor - 4 * margin) / (1 + LightShare));
        side = MathF.Max(side, 16f);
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
        d.dashboardLightsDimension = side * LightShare / lightH;
        // A light's top stands at H - (its height x scale) - y.
        d.dashboardLightsPosition = new Vector2(tachoLeft, h - lightH * d.dashboardLightsDimension - (top + side + margin));

        // The three bars stand left of the tachometer, bottoms level with the dials' bottoms; bars taller than the
        // dials stand lower, so a full bar stays on the screen.
        float bars = MathF.Max(d.throttleMonitor?.Height ?? 0, MathF.Max(d.brakeMonitor?.Height ?? 0, d.clutchMonitor?.Height ?? 0));
        d.pedalsMonitorPosition = new Vector2(tachoLeft - margin - w, h - (top + MathF.Max(side, bars)));
    }

    /// <summary>The top (GUI pixels) of the highest on-screen control that reaches right of <paramref name="left"/>,
    /// or null when there is none.</summary>
    float? ControlsTop(float left)
    {
        var c = controls;
        if (c is null) return null;
        float h = Game.Screen.Height;
        float floor = float.MaxValue;
        Lower(c.throttleButton);
        Lower(c.brakeButton);
        Lower(c.handbrakeButton);
        Lower(c.gearUpButton);
        Lower(c.gearDownButton);
        return floor < float.MaxValue ? floor : null;

        void Lower(TouchButton? button)
        {
            if (button?.texture is not { } element) return;
            var r = element.ScreenRect;
            if (r.XMax > left && r.Width > 0) floor = MathF.Min(floor, h - r.YMax);
        }
    }
}

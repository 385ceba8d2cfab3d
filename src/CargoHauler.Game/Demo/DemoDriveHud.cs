/*
 * Composes one status line from the truck's drivetrain each frame and draws it, above a fixed line
 * of key hints, in the GUI pass. Contacts arrive separately through a ContactRelay on the truck,
 * which calls back into this component. The scene start must find the drivetrain first; without
 * one the status line stays empty.
 */
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Demo;

/// <summary>Shows the truck's speed, gear and the last thing it hit.</summary>
public sealed class DemoDriveHud : Component
{
    public SceneObject? truck;
    string _lastContact = "-";
    string _line = "";
    Drivetrain? _drivetrain;
    readonly GuiStyle _style = new() { fontSize = 22, textColor = Color.White, padding = 10 };
    readonly System.Text.StringBuilder _text = new();
    /// <summary>
    /// No real reading equals int.MinValue, so the first frame with a drivetrain builds the text.
    /// </summary>
    int _shownKmh = int.MinValue, _shownGear = int.MinValue;

    protected override void OnSceneStart()
    {
        _drivetrain = truck?.GetComponent<Drivetrain>();
        // With no truck the whole chain, assignment included, is skipped.
        if (truck?.GetComponent<ContactRelay>() is null) truck?.AddComponent<ContactRelay>().Hud = this;
    }

    public string LastContact => _lastContact;

    /// <summary>
    /// Resetting the shown gear makes the next frame rebuild the line even if speed and gear are
    /// unchanged.
    /// </summary>
    internal void Touched(string what) { _lastContact = what; _shownGear = int.MinValue; }

    protected override void OnFrame()
    {
        if (_drivetrain is null || truck is null) return;
        int kmh = MathUtil.RoundToInt(_drivetrain.VehicleSpeed * 3.6f);
        int gear = _drivetrain.Gear;
        if (kmh == _shownKmh && gear == _shownGear) return;
        // Rebuilt only when a reading changes, so a steady drive allocates nothing.
        _shownKmh = kmh; _shownGear = gear;
        // Gears count from neutral: if neutral is 1, gear 0 shows R, 1 shows N and 3 shows 2.
        string g = gear < _drivetrain.NeutralGear ? "R" : gear == _drivetrain.NeutralGear ? "N" : (gear - _drivetrain.NeutralGear).ToString();
        _text.Clear().Append(kmh).Append(" km/h   gear ").Append(g).Append("   last contact: ").Append(_lastContact);
        _line = _text.ToString();
    }

    protected override void OnGui()
    {
        int h = Game.Screen.Height;
        Game.Gui.Box(new RectF(16, h - 96, 780, 80));
        Game.Gui.Label(new RectF(16, h - 96, 780, 40), _line, _style);
        Game.Gui.Label(new RectF(16, h - 60, 780, 40), "W/S drive and brake, A/D steer, Space handbrake, E/Q gears", _style);
    }
}

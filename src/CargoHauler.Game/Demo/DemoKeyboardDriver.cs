using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Demo;

/// <summary>Drives the demo truck from the keyboard: W/Up throttle, S/Down brake (reverses at a standstill),
/// A/D or Left/Right steer, Space handbrake, E and Q one gear up or down.</summary>
public sealed class DemoKeyboardDriver : CarController
{
    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear)
    {
        var input = Game.Input;
        throttleInput = input.KeyHeld(Key.W) || input.KeyHeld(Key.Up) ? 1f : 0f;
        brakeInput = input.KeyHeld(Key.S) || input.KeyHeld(Key.Down) ? 1f : 0f;
        float right = input.KeyHeld(Key.D) || input.KeyHeld(Key.Right) ? 1f : 0f;
        float left = input.KeyHeld(Key.A) || input.KeyHeld(Key.Left) ? 1f : 0f;
        steerInput = right - left;
        handbrakeInput = input.KeyHeld(Key.Space) ? 1f : 0f;
        clutchInput = 0f;
        startEngineInput = false;
        int gear = drivetrain?.Gear ?? 0;
        if (input.KeyPressed(Key.E)) gear++;
        if (input.KeyPressed(Key.Q)) gear--;
        targetGear = gear;
    }
}

/// <summary>Follows a vehicle from behind and above, smoothly, looking a little ahead of it.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? target;
    public float distance = 16f;
    public float height = 6.5f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float stiffness = 3f;

    protected override void OnFrame()
    {
        if (target is null) return;
        var t = target.Transform;
        var back = -t.Forward with { Y = 0 };
        if (back.LengthSquared() < 1e-6f) back = System.Numerics.Vector3.UnitZ;
        back = System.Numerics.Vector3.Normalize(back);
        var wanted = t.Position + back * distance + System.Numerics.Vector3.UnitY * height;
        float k = 1f - MathF.Exp(-stiffness * Game.Time.FrameTime);
        Transform.Position = Game.Time.FrameCount <= 1 ? wanted : System.Numerics.Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(t.Position + System.Numerics.Vector3.UnitY * 1.5f - back * 4f);
    }
}

/// <summary>Shows the truck's speed, gear and the last thing it hit, and publishes them to the telemetry.</summary>
public sealed class DemoDriveHud : Component
{
    public SceneObject? truck;
    string _lastContact = "-";
    string _line = "";
    Drivetrain? _drivetrain;
    readonly GuiStyle _style = new() { fontSize = 22, textColor = Color.White, padding = 10 };
    readonly System.Text.StringBuilder _text = new();
    int _shownKmh = int.MinValue, _shownGear = int.MinValue;

    protected override void OnSceneStart()
    {
        _drivetrain = truck?.GetComponent<Drivetrain>();
        if (truck?.GetComponent<ContactRelay>() is null) truck?.AddComponent<ContactRelay>().Hud = this;
    }

    public string LastContact => _lastContact;

    internal void Touched(string what) { _lastContact = what; _shownGear = int.MinValue; }

    protected override void OnFrame()
    {
        if (_drivetrain is null || truck is null) return;
        int kmh = MathUtil.RoundToInt(_drivetrain.VehicleSpeed * 3.6f);
        int gear = _drivetrain.Gear;
        var p = truck.Transform.Position;
        Game.Telemetry.Set("truck.speed", _drivetrain.VehicleSpeed);
        Game.Telemetry.Set("truck.x", p.X);
        Game.Telemetry.Set("truck.z", p.Z);
        Game.Telemetry.Set("truck.gear", gear);
        if (kmh == _shownKmh && gear == _shownGear) return;
        // Rebuilt only when a reading changes, so a steady drive allocates nothing.
        _shownKmh = kmh; _shownGear = gear;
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

/// <summary>Passes the truck's contact reports to the demo HUD.</summary>
public sealed class ContactRelay : Component
{
    internal DemoDriveHud? Hud;
    protected override void OnCollisionBegin(in Contact contact) => Hud?.Touched(contact.OtherName);
    protected override void OnTriggerStay(in Contact contact) => Hud?.Touched(contact.OtherName);
}

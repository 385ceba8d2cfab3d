namespace CargoHauler.Physics;

/// <summary>The clutch between engine and gearbox, worked automatically (by engine speed) and by the driver's pedal.</summary>
public sealed class Clutch
{
    /// <summary>Engagement as a fraction: 0 open (pedal down), 1 closed (driving).</summary>
    public float Position { get; internal set; }
    /// <summary>Engine and gearbox turn together (no slip).</summary>
    public bool Locked { get; internal set; }
    /// <summary>Torque the clutch passed last substep, N·m (positive drives the wheels).</summary>
    public float Torque { get; internal set; }
}

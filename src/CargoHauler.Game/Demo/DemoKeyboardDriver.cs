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

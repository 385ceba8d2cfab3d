using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>Runs its object along its own view at a steady speed in physics steps, and back to where it began after a
/// set distance: a camera on rails, for looking at what speed does to the image.</summary>
public sealed class CameraDolly : Component
{
    /// <summary>World units per second.</summary>
    public float speed = 40f;
    /// <summary>Distance after which the run starts again; 0 or less runs on.</summary>
    public float length = 60f;

    Vector3 _start;
    float _travelled;

    protected override void OnSceneStart()
    {
        _start = Transform.Position;
        Transform.Interpolated = true;
    }

    protected override void OnPhysicsStep()
    {
        float step = speed * Game.Time.PhysicsStep;
        _travelled += MathF.Abs(step);
        if (length > 0f && _travelled > length)
        {
            _travelled = 0f;
            Transform.Position = _start;
            return;
        }
        Transform.Position += Transform.Forward * step;
    }
}

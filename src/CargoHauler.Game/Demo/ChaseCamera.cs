using CargoHauler.Engine;

namespace CargoHauler.Game.Demo;

/// <summary>Follows a vehicle from behind and above, smoothly, looking a little ahead of it.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? target;
    public float distance = 16f;
    public float height = 6.5f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float stiffness = 3f;
    bool _placed;

    protected override void OnFrame()
    {
        if (target is null) return;
        var t = target.Transform;
        var back = -t.DrawForward with { Y = 0 };
        if (back.LengthSquared() < 1e-6f) back = System.Numerics.Vector3.UnitZ;
        back = System.Numerics.Vector3.Normalize(back);
        var wanted = t.DrawPosition + back * distance + System.Numerics.Vector3.UnitY * height;
        float k = 1f - MathF.Exp(-stiffness * Game.Time.FrameTime);
        // The first frame puts the camera in place; after that it follows smoothly.
        Transform.Position = _placed ? System.Numerics.Vector3.Lerp(Transform.Position, wanted, k) : wanted;
        _placed = true;
        Transform.LookAt(t.DrawPosition + System.Numerics.Vector3.UnitY * 1.5f - back * 4f);
    }
}

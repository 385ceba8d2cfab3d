using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Demo;

/// <summary>Follows a vehicle from behind and above, smoothly, looking a little ahead of it. With a trailer coupled or
/// close behind, it rises and comes forward to look down past the trailer's front at the cab and the fifth wheel.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? target;
    public float distance = 16f;
    public float height = 6.5f;
    /// <summary>Distance and height over a trailer.</summary>
    public float rigDistance = 18f;
    public float rigHeight = 20f;
    /// <summary>An uncoupled trailer whose kingpin is closer than this behind the fifth wheel counts as close, m.</summary>
    public float trailerNear = 16f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float stiffness = 3f;
    bool _placed;
    /// <summary>0 following the vehicle alone, 1 over its trailer.</summary>
    float _overTrailer;
    readonly List<Trailer> _trailers = new();

    protected override void OnSceneStart()
    {
        foreach (var c in Object.Scene.Components)
            if (c is Trailer trailer) _trailers.Add(trailer);
    }

    protected override void OnFrame()
    {
        if (target is null) return;
        var t = target.Transform;
        var back = -t.DrawForward with { Y = 0 };
        if (back.LengthSquared() < 1e-6f) back = System.Numerics.Vector3.UnitZ;
        back = System.Numerics.Vector3.Normalize(back);
        float k = 1f - MathF.Exp(-stiffness * Game.Time.FrameTime);
        float over = TrailerBehind() ? 1f : 0f;
        _overTrailer = _placed ? _overTrailer + (over - _overTrailer) * k : over;
        float distance = this.distance + (rigDistance - this.distance) * _overTrailer;
        float height = this.height + (rigHeight - this.height) * _overTrailer;
        var wanted = t.DrawPosition + back * distance + System.Numerics.Vector3.UnitY * height;
        // The first frame puts the camera in place; after that it follows smoothly.
        Transform.Position = _placed ? System.Numerics.Vector3.Lerp(Transform.Position, wanted, k) : wanted;
        _placed = true;
        Transform.LookAt(t.DrawPosition + System.Numerics.Vector3.UnitY * 1.5f - back * 4f);
    }

    /// <summary>The target's trailer is coupled, or an uncoupled one stands close behind its fifth wheel.</summary>
    bool TrailerBehind()
    {
        if (target!.GetComponent<TrailerHitch>() is not { } hitch) return false;
        if (hitch.IsCoupled) return true;
        var fifthWheel = hitch.FifthWheelWorld;
        var t = target.Transform;
        foreach (var trailer in _trailers)
        {
            if (trailer.IsCoupled || !trailer.IsActiveAndEnabled) continue;
            var gap = trailer.KingpinWorld - fifthWheel;
            float behind = -System.Numerics.Vector3.Dot(gap, t.Forward);
            float aside = System.Numerics.Vector3.Dot(gap, t.Right);
            if (behind > -2f && behind < trailerNear && MathF.Abs(aside) < 4f) return true;
        }
        return false;
    }
}

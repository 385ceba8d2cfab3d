using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// Makes the water on its object move: the texture of the object's mesh renderer drifts along <see cref="flow"/> with
/// a slow sway on top, on game time (still while the game is paused). The renderer's reflectivity gives the mirrored sky.
/// </summary>
public sealed class WorldWater : Component
{
    /// <summary>Drift of the texture, in repeats per second.</summary>
    public Vector2 flow = new(0.015f, 0.03f);
    /// <summary>How far the texture sways to and fro, in repeats.</summary>
    public float sway = 0.02f;

    MeshRenderer? _renderer;
    Vector2 _start;

    protected override void OnSceneStart()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _start = _renderer.uvOffset;
    }

    protected override void OnFrame()
    {
        if (_renderer is null) return;
        _renderer.uvOffset = OffsetAt(Game.Time.Time);
    }

    /// <summary>Where the texture lies at a moment of game time; kept within one repeat so it stays exact for hours.</summary>
    public Vector2 OffsetAt(double time)
    {
        float t = (float)(time % 3600.0);
        var drift = flow * t;
        drift = new Vector2(drift.X - MathF.Floor(drift.X), drift.Y - MathF.Floor(drift.Y));
        return _start + drift + sway * new Vector2(MathF.Sin(t * 0.7f), MathF.Cos(t * 0.55f));
    }
}

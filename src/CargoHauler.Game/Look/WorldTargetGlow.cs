using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Look;

/// <summary>
/// Makes a target zone stand out: a glowing outline on the ground round its area and a soft column of light rising
/// from it, both gently pulsing. The area is the object's box collider seen from above (its size and centre) unless
/// <see cref="area"/> is set. It goes with the target: a reached target's object is removed, and the glow with it.
/// </summary>
public sealed class WorldTargetGlow : Component, IWorldDrawable, ICheckedSettings
{
    /// <summary>Width (x) and length (z) of the outline in metres; zero takes the box collider's.</summary>
    public Vector2 area;
    /// <summary>Middle of the outline on the ground, from the object; used when <see cref="area"/> is set.</summary>
    public Vector2 centre;
    /// <summary>The light's colour; channels above 1 make it brighter than the lit world (it glows).</summary>
    public Color color = new(0.3f, 1.5f, 0.75f, 1f);
    /// <summary>Width of the outline's band in metres.</summary>
    public float lineWidth = 0.4f;
    /// <summary>Height of the column of light in metres (0: none).</summary>
    public float columnHeight = 3f;
    /// <summary>Seconds of one pulse, and how deep it goes (0 steady, 1 down to nothing).</summary>
    public float pulseSeconds = 1.8f;
    public float pulseDepth = 0.35f;
    /// <summary>Opacity of the outline and of the column at the top of a pulse.</summary>
    public float outlineStrength = 0.95f;
    public float columnStrength = 0.45f;

    Mesh? _plane, _column;
    PixelTexture? _glow, _beam;
    Vector2 _size, _middle;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        !(lineWidth > 0) ? (nameof(lineWidth), $"must be above 0 (it is {lineWidth})")
        : !(pulseSeconds > 0) ? (nameof(pulseSeconds), $"must be above 0 (it is {pulseSeconds})")
        : !(columnHeight >= 0) ? (nameof(columnHeight), $"must be 0 or more (it is {columnHeight})")
        : pulseDepth is < 0 or > 1 ? (nameof(pulseDepth), $"must be from 0 to 1 (it is {pulseDepth})")
        : null;

    protected override void OnSceneStart()
    {
        _plane = Game.Meshes.Get("plane");
        _column = Game.Meshes.Get(WorldMeshes.Column);
        _glow = Game.Textures.Load(WorldTextures.Glow);
        _beam = Game.Textures.Load(WorldTextures.Beam);
        if (area.X > 0 && area.Y > 0) (_size, _middle) = (area, centre);
        else if (GetComponent<BoxCollider>() is { } box) (_size, _middle) = (new Vector2(box.size.X, box.size.Z), new Vector2(box.center.X, box.center.Z));
        else (_size, _middle) = (new Vector2(4f, 4f), Vector2.Zero);
    }

    /// <summary>0 to 1: the pulse's strength at a moment of game time.</summary>
    public float PulseAt(double time)
    {
        float phase = (float)(time % pulseSeconds / pulseSeconds);
        return 1f - pulseDepth * 0.5f * (1f - MathF.Cos(phase * MathF.Tau));
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (_plane is null || _column is null) return;
        var toWorld = Transform.DrawLocalToWorld;
        float pulse = PulseAt(Game.Time.Time);
        var line = new SurfaceLook(color.WithAlpha(outlineStrength * pulse), _glow) { Additive = true, CastsShadow = false };
        float w = _size.X, l = _size.Y, band = MathF.Min(lineWidth, MathF.Min(w, l) * 0.5f);
        const float lift = 0.04f;
        // The long sides run along z, the short ones along x; the band's texture runs across each strip.
        Strip(pass, toWorld, line, new Vector3(_middle.X - w * 0.5f, lift, _middle.Y), new Vector2(l + band, band), alongZ: true);
        Strip(pass, toWorld, line, new Vector3(_middle.X + w * 0.5f, lift, _middle.Y), new Vector2(l + band, band), alongZ: true);
        Strip(pass, toWorld, line, new Vector3(_middle.X, lift, _middle.Y - l * 0.5f), new Vector2(w - band, band), alongZ: false);
        Strip(pass, toWorld, line, new Vector3(_middle.X, lift, _middle.Y + l * 0.5f), new Vector2(w - band, band), alongZ: false);
        if (columnHeight <= 0) return;
        var beam = new SurfaceLook(color.WithAlpha(columnStrength * pulse), _beam) { Additive = true, CastsShadow = false };
        var world = Matrix4x4.CreateScale(w, columnHeight, l) * Matrix4x4.CreateTranslation(_middle.X, lift, _middle.Y) * toWorld;
        pass.Device.DrawMesh(_column, world, beam);
    }

    void Strip(in DrawPass pass, in Matrix4x4 toWorld, in SurfaceLook look, Vector3 at, Vector2 lengthAndBand, bool alongZ)
    {
        // The plane's texture runs down along its z: turned a quarter for the strips along z, so the band lies across.
        var shape = Matrix4x4.CreateScale(lengthAndBand.X, 1f, lengthAndBand.Y);
        if (alongZ) shape *= Matrix4x4.CreateRotationY(MathF.PI / 2);
        pass.Device.DrawMesh(_plane!, shape * Matrix4x4.CreateTranslation(at) * toWorld, look);
    }
}

using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// The reflections of wet and polished surfaces, kept cheap: over the top face of each listed surface (an object
/// whose <see cref="MeshRenderer"/> draws a box or a plane) it lays a see-through sheen of the sky's colour in strips
/// along the face's longer side, each stronger the flatter the camera looks across it, so the far end shines more
/// than the near one. Switched off, the surfaces show as they are.
/// </summary>
public sealed class SurfaceReflections : Component, IWorldDrawable
{
    /// <summary>The reflecting objects.</summary>
    public SceneObject[] surfaces = [];
    /// <summary>Opacity of the sheen when the camera looks along the surface; a fifth of it from straight above.</summary>
    public float reflectivity = 0.45f;
    /// <summary>Strips per face (at least 1).</summary>
    public int strips = 16;
    /// <summary>Multiplies the sky's colour.</summary>
    public Color tint = Color.White;
    /// <summary>Height of the sheen above the face, in world units, so it never flickers into it.</summary>
    public float lift = 0.02f;

    MeshRenderer?[] _renderers = [];
    Mesh? _plane;

    protected override void OnSceneStart()
    {
        _plane = Game.Meshes.Get("plane");
        _renderers = new MeshRenderer?[surfaces.Length];
        for (int i = 0; i < surfaces.Length; i++)
            if (surfaces[i]?.GetComponent<MeshRenderer>() is { mesh: "box" or "plane" } r) _renderers[i] = r;
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (_plane is null || pass.Camera is not { } camera) return;
        var eye = camera.Transform.DrawPosition;
        var sky = camera.background * tint;
        int n = Math.Max(1, strips);
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (r is null || !r.IsActiveAndEnabled) continue;
            var face = r.Transform.DrawLocalToWorld;
            var up = Vector3.TransformNormal(Vector3.UnitY, face);
            if (up.LengthSquared() < 1e-12f) continue;
            up = Vector3.Normalize(up);
            float top = r.mesh == "box" ? r.size.Y * 0.5f : 0f;
            bool alongZ = r.size.Z >= r.size.X;
            float length = alongZ ? r.size.Z : r.size.X, step = length / n;
            var stripSize = alongZ ? new Vector3(r.size.X, 1f, step) : new Vector3(step, 1f, r.size.Z);
            for (int k = 0; k < n; k++)
            {
                float along = -0.5f * length + (k + 0.5f) * step;
                var centre = r.offset + new Vector3(alongZ ? 0f : along, top + lift, alongZ ? along : 0f);
                var world = Matrix4x4.CreateScale(stripSize) * Matrix4x4.CreateTranslation(centre) * face;
                var toStrip = world.Translation - eye;
                float cos = toStrip.LengthSquared() > 1e-8f ? MathF.Abs(Vector3.Dot(Vector3.Normalize(toStrip), up)) : 1f;
                // More of the sky the flatter the view, as on water.
                float grazing = 1f - cos;
                float alpha = reflectivity * (0.2f + 0.8f * grazing * grazing * grazing);
                pass.Device.DrawMesh(_plane, world, sky.WithAlpha(MathUtil.Clamp01(alpha)), null);
            }
        }
    }
}

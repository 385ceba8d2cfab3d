using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>Grades the image's colours: a ramp from a shadow tint to a highlight tint along brightness, then
/// saturation and contrast. Its shader is <see cref="EffectShaders.ColorGradeSource"/>. A glow before it on the
/// camera hands its small texture over (<see cref="AddGlow"/>), and the grade lays it on in the same pass.</summary>
public sealed class ColorGrade : CameraEffect
{
    /// <summary>Multiplies the dark parts.</summary>
    public Color shadows = new(0.9f, 0.95f, 1.08f, 1f);
    /// <summary>Multiplies the bright parts.</summary>
    public Color highlights = new(1.05f, 1.02f, 0.96f, 1f);
    /// <summary>1 leaves the colours as they are, 0 is grey.</summary>
    public float saturation = 1.3f;
    /// <summary>1 leaves the contrast as it is.</summary>
    public float contrast = 1.12f;

    RenderTexture? _glow;
    float _glowIntensity;
    Color _glowTint;

    /// <summary>Lays a glow over the image before grading it, in this frame only.</summary>
    internal void AddGlow(RenderTexture glow, float intensity, Color tint) => (_glow, _glowIntensity, _glowTint) = (glow, intensity, tint);

    /// <summary>Grades this frame, after <paramref name="effect"/> on the same camera, so it can lay on that effect's glow.</summary>
    internal bool TakesGlowAfter(Component effect) =>
        IsActiveAndEnabled && HasUsableShader && IndexOf(effect) is >= 0 and var i && i < IndexOf(this);

    int IndexOf(Component c)
    {
        var list = Object.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
    {
        var m = Material;
        m.SetTexture("_GlowTex", _glow);
        m.SetFloat("_GlowIntensity", _glow != null ? _glowIntensity : 0f);
        m.SetVector("_GlowTint", new Vector4(_glowTint.R, _glowTint.G, _glowTint.B, 1f));
        _glow = null;
        m.SetVector("_Shadows", new Vector4(shadows.R, shadows.G, shadows.B, 1f));
        m.SetVector("_Highlights", new Vector4(highlights.R, highlights.G, highlights.B, 1f));
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Contrast", contrast);
        Game.Blit(source, destination, m);
    }
}

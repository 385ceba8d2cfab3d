using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>Grades the picture's colours: a ramp from a shadow tint to a highlight tint along brightness, then
/// saturation and contrast. Its shader is <see cref="EffectShaders.ColorGradeSource"/>.</summary>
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

    protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
    {
        var m = Material;
        m.SetVector("_Shadows", new Vector4(shadows.R, shadows.G, shadows.B, 1f));
        m.SetVector("_Highlights", new Vector4(highlights.R, highlights.G, highlights.B, 1f));
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Contrast", contrast);
        Game.Blit(source, destination, m);
    }
}

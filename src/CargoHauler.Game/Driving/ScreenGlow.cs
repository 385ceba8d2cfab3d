using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Makes bright parts of the picture glow: what is brighter than the threshold is drawn four times smaller, blurred
/// twice there and laid back over the picture. Its shader is <see cref="EffectShaders.GlowSource"/>.
/// </summary>
public sealed class ScreenGlow : CameraEffect
{
    const string Pass = "_GlowPass";

    /// <summary>Brightness (0 ... 1) from which a pixel starts to glow.</summary>
    public float threshold = 0.8f;
    /// <summary>How strongly the glow is laid over the picture.</summary>
    public float intensity = 2f;
    /// <summary>Spacing of the blur taps in pixels of the small picture: larger spreads the glow wider.</summary>
    public float spread = 2f;
    public Color tint = new(1f, 0.95f, 0.85f, 1f);

    RenderTexture? _bright, _blurred;

    protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
    {
        int w = Math.Max(1, source.Width / 4), h = Math.Max(1, source.Height / 4);
        EffectTextures.Ensure(Game, ref _bright, w, h);
        EffectTextures.Ensure(Game, ref _blurred, w, h);
        var m = Material;
        m.SetFloat("_Threshold", threshold);
        m.SetFloat("_Intensity", intensity);
        m.SetFloat("_Spread", spread);
        m.SetVector("_GlowTint", new Vector4(tint.R, tint.G, tint.B, 1f));

        m.Blend = BlendMode.Opaque;
        m.SetFloat(Pass, 0f);
        Game.Blit(source, _bright, m);
        m.SetFloat(Pass, 1f);
        Game.Blit(_bright, _blurred, m);
        Game.Blit(_blurred, _bright, m);

        Game.GraphicsDevice.Copy(source, destination);
        m.Blend = BlendMode.Alpha;
        m.SetFloat(Pass, 2f);
        Game.Blit(_bright, destination, m);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EffectTextures.Release(Game, ref _bright);
        EffectTextures.Release(Game, ref _blurred);
    }
}

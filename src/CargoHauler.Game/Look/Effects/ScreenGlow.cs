using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// Makes bright parts of the image glow: what is brighter than the threshold is drawn four times smaller, blurred
/// there across and then down, and laid back over the image; by a colour grade later on the camera, when there is
/// one at work, in its own pass (a full-screen pass saved). Its own shader lays the glow over the image; the two passes before
/// it use the programs <see cref="EffectShaders.GlowBrightName"/> and <see cref="EffectShaders.GlowBlurName"/>, and
/// without them the image is passed on as it is.
/// </summary>
public sealed class ScreenGlow : CameraEffect
{
    /// <summary>Brightness (0 ... 1) from which a pixel starts to glow.</summary>
    public float threshold = 0.8f;
    /// <summary>How strongly the glow is laid over the image.</summary>
    public float intensity = 2f;
    /// <summary>Spacing of the blur taps in pixels of the small texture: larger spreads the glow wider.</summary>
    public float spread = 2f;
    public Color tint = new(1f, 0.95f, 0.85f, 1f);

    RenderTexture? _bright, _blurred;
    Material? _brightPass, _blurPass;

    protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
    {
        var device = Game.GraphicsDevice;
        if (!PassReady(ref _brightPass, EffectShaders.GlowBrightName) || !PassReady(ref _blurPass, EffectShaders.GlowBlurName))
        {
            device.Copy(source, destination);
            return;
        }
        int w = Math.Max(1, source.Width / 4), h = Math.Max(1, source.Height / 4);
        EffectTextures.Ensure(Game, ref _bright, w, h);
        EffectTextures.Ensure(Game, ref _blurred, w, h);

        _brightPass.SetFloat("_Threshold", threshold);
        Game.Blit(source, _bright, _brightPass);
        _blurPass.SetFloat("_Spread", spread);
        _blurPass.SetVector("_Direction", new Vector4(1f, 0f, 0f, 0f));
        Game.Blit(_bright, _blurred, _blurPass);
        _blurPass.SetVector("_Direction", new Vector4(0f, 1f, 0f, 0f));
        Game.Blit(_blurred, _bright, _blurPass);

        if (Object.GetComponent<ColorGrade>() is { } grade && grade.TakesGlowAfter(this))
        {
            grade.AddGlow(_bright, intensity, tint);
            PassImageOn();
            return;
        }
        device.Copy(source, destination);
        var m = Material;
        m.Blend = BlendMode.Alpha;
        m.SetFloat("_Intensity", intensity);
        m.SetVector("_GlowTint", new Vector4(tint.R, tint.G, tint.B, 1f));
        Game.Blit(_bright, destination, m);
    }

    bool PassReady([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ref Material? pass, string shaderName)
    {
        if (pass != null) return true;
        if (Game.Shaders.Find(shaderName) is not { } s || !Game.CompileShader(s)) return false;
        pass = new Material(s);
        return true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ReleasePass(ref _brightPass);
        ReleasePass(ref _blurPass);
        EffectTextures.Release(Game, ref _bright);
        EffectTextures.Release(Game, ref _blurred);
    }

    void ReleasePass(ref Material? pass)
    {
        if (pass is null) return;
        Game.GraphicsDevice.Release(pass);
        pass = null;
    }
}

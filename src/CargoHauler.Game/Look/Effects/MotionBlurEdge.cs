using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// Blurs the edges of the image with the camera's speed along its view. Every physics step turns that speed into a
/// factor from 0 to 1; every rendered image is blended into an accumulation texture kept from frame to frame, and
/// the accumulation is shown. The more speed, the longer old images linger in a ring from the start radius outward;
/// inside the start radius the new image stays sharp. The blending is the shader's (see <see cref="EffectShaders"/>).
/// At a speed factor of 0 the accumulation would be the new image itself, so the image is passed on untouched
/// (two full-screen passes saved, which matters on a software renderer); the accumulation starts again from the new
/// image when the blur comes back.
/// </summary>
public sealed class MotionBlurEdge : CameraEffect
{
    public const string DebugKeyword = "MOTIONBLUREDGE_DEBUG";
    public const string NormalKeyword = "MOTIONBLUREDGE_NORMAL";

    /// <summary>Strength of the blur at a speed factor of 1.</summary>
    public float blurAmount = 0.8f;
    /// <summary>Where the blur is at full strength, as a share of half the image height; held within 0.01 ... 10.</summary>
    public float endRadius = 0.5f;
    /// <summary>Where the blur begins, the same measure and bounds.</summary>
    public float startRadius = 0.2f;
    /// <summary>Speed in world units per second at and below which the factor is 0; held within 0 ... maxSpeed.</summary>
    public float minSpeed = 10f;
    /// <summary>Speed at and above which the factor is 1; never below 0.</summary>
    public float maxSpeed = 60f;
    /// <summary>Offset of the blur centre from the image centre, as a share of the image width.</summary>
    public float centerOffsetX;
    /// <summary>Offset of the blur centre, as a share of the image height (up is positive).</summary>
    public float centerOffsetY;
    /// <summary>Shape of the change between the two radii (1 is even).</summary>
    public float transitionCurve = 1f;
    /// <summary>Shows where the radii lie.</summary>
    public bool debugView;

    float speedFactor;
    float speed;
    Vector3 lastPos;
    Transform myTransform = null!;
    RenderTexture? accumTexture;
    bool _accumStale;

    // The start check's verdict: a device or shader that cannot run the effect stays so for this component, which
    // then passes the image on unchanged whenever the game switches it on.
    bool _usable;

    /// <summary>0 ... 1, from the last physics step.</summary>
    public float SpeedFactor => speedFactor;
    /// <summary>Speed along the view measured in the last physics step, world units per second.</summary>
    public float Speed => speed;
    public Vector3 LastPos => lastPos;
    public RenderTexture? AccumTexture => accumTexture;
    /// <summary>The start check found that this device runs the effect's shader.</summary>
    public bool Usable => _usable;

    protected override void OnCreated() => myTransform = Transform;

    protected override void OnSceneStart() =>
        _usable = Game.GraphicsDevice.SupportsCameraEffects && HasUsableShader;

    protected override void OnPhysicsStep()
    {
        if (maxSpeed < 0f) maxSpeed = 0f;
        minSpeed = MathUtil.Clamp(minSpeed, 0f, maxSpeed);
        var position = myTransform.Position;
        // Only movement along the view counts, forward or backward alike. The first step measures from the origin.
        speed = MathF.Abs(Vector3.Dot(myTransform.Forward, position - lastPos)) / Game.Time.PhysicsStep;
        lastPos = position;
        speedFactor = minSpeed == maxSpeed ? 0f : MathUtil.Clamp01((speed - minSpeed) / (maxSpeed - minSpeed));
    }

    protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
    {
        var device = Game.GraphicsDevice;
        if (!_usable)
        {
            device.Copy(source, destination);
            return;
        }

        int w = source.Width, h = source.Height;
        var globals = Game.ShaderGlobals;
        if (debugView)
        {
            globals.EnableKeyword(DebugKeyword);
            globals.DisableKeyword(NormalKeyword);
        }
        else
        {
            globals.EnableKeyword(NormalKeyword);
            globals.DisableKeyword(DebugKeyword);
        }

        endRadius = MathUtil.Clamp(endRadius, 0.01f, 10f);
        startRadius = MathUtil.Clamp(startRadius, 0.01f, 10f);

        float cx = w * (centerOffsetX + 0.5f), cy = h * (centerOffsetY + 0.5f);
        float r0 = startRadius * h * 0.5f, r1 = endRadius * h * 0.5f;
        var material = Material;
        // The shader writes the new image with the weight as its alpha: the accumulation keeps the rest.
        material.Blend = BlendMode.Alpha;
        globals.SetGlobalVector(EffectShaders.WindowsCorrection, new Vector4(w, h, 0f, 0f));
        material.SetFloat(EffectShaders.AccumOrig, 1f - blurAmount * speedFactor);
        material.SetVector(EffectShaders.CenterPos, new Vector4(cx, cy, 1f / (r1 - r0), r0 / (r1 - r0)));
        material.SetFloat(EffectShaders.TransitionCurve, transitionCurve);

        if (speedFactor <= 0f && !debugView)
        {
            _accumStale = true;
            PassImageOn();
            return;
        }

        // Built from the first image of its size, so the blending never starts from an empty one; so it starts
        // again after a still spell.
        if (EffectTextures.Ensure(Game, ref accumTexture, w, h) || _accumStale) device.Copy(source, accumTexture);
        _accumStale = false;

        Game.Blit(source, accumTexture, material);
        device.Copy(accumTexture, destination);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EffectTextures.Release(Game, ref accumTexture);
    }
}

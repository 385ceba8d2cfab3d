using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>
/// The GLSL 330 programs of the game's camera effects, registered by name so scene files can name them. Each reads
/// the image as <c>_MainTex</c> at <c>fragTexCoord</c> (0, 0 at the bottom-left); see the engine's effect programs
/// for how keywords, floats and vectors reach them.
/// </summary>
public static class EffectShaders
{
    public const string MotionBlurEdgeName = "motion_blur_edge";
    /// <summary>The glow's own program, which lays the glow over the image; the other two passes are found by name.</summary>
    public const string GlowName = "glow";
    public const string GlowBrightName = "glow_bright";
    public const string GlowBlurName = "glow_blur";
    public const string ColorGradeName = "color_grade";

    // Inputs of the edge blur.
    public const string WindowsCorrection = "_WindowsCorrection";
    public const string AccumOrig = "_AccumOrig";
    public const string CenterPos = "_CenterPos";
    public const string TransitionCurve = "_TransitionCurve";

    /// <summary>
    /// Drawn into the accumulation texture with alpha blending: the colour is the new image, the alpha its weight.
    /// Inside the start radius the weight is 1 (sharp), beyond the end radius it is _AccumOrig, and between the two it
    /// goes from one to the other along t^_TransitionCurve, where t = d * _CenterPos.z - _CenterPos.w is 0 at the start
    /// radius and 1 at the end radius. Equal radii make those two components infinite: the image is then left sharp.
    /// The debug variant tints the ring yellow and the outside red and draws both radii as lines.
    /// </summary>
    public const string MotionBlurEdgeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _WindowsCorrection;   // image width and height in pixels
        uniform float _AccumOrig;          // weight of the new image at full blur
        uniform vec4 _CenterPos;           // centre in pixels, then 1 / (r1 - r0) and r0 / (r1 - r0)
        uniform float _TransitionCurve;
        uniform int MOTIONBLUREDGE_DEBUG;
        uniform int MOTIONBLUREDGE_NORMAL;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(_MainTex, fragTexCoord).rgb;
            bool usable = abs(_CenterPos.z) < 1e30 && abs(_CenterPos.w) < 1e30;
            float d = distance(fragTexCoord * _WindowsCorrection.xy, _CenterPos.xy);
            float t = usable ? d * _CenterPos.z - _CenterPos.w : 0.0;
            float ramp = pow(clamp(t, 0.0, 1.0), max(_TransitionCurve, 0.001));
            float weight = mix(1.0, clamp(_AccumOrig, 0.0, 1.0), ramp);
            if (MOTIONBLUREDGE_DEBUG == 1 && MOTIONBLUREDGE_NORMAL == 0 && usable)
            {
                float pixel = 1.0 / max(abs(_CenterPos.z), 1e-6);   // one unit of t in pixels
                if (t > 1.0) c = mix(c, vec3(1.0, 0.15, 0.1), 0.35);
                else if (t > 0.0) c = mix(c, vec3(1.0, 0.85, 0.1), 0.35 * ramp + 0.1);
                if (abs(t) * pixel < 1.5 || abs(t - 1.0) * pixel < 1.5) c = vec3(0.1, 1.0, 0.3);
            }
            finalColor = vec4(c, weight);
        }
        """;

    /// <summary>
    /// The glow's three programs, one per pass (a pass chosen at run time would cost every pixel all three on a
    /// software renderer): <see cref="GlowBrightName"/> keeps the bright parts of the image while drawing it four
    /// times smaller, <see cref="GlowBlurName"/> blurs the small texture along one direction (run across, then down),
    /// and <see cref="GlowName"/> lays it over the
    /// full image with alpha blending (colour g / a with alpha a gives destination x (1 - a) + g: light added
    /// without washing out).
    /// </summary>
    const string GlowTemplate = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTexSize;     // width, height, 1 / width, 1 / height
        uniform float _Threshold;
        uniform float _Intensity;
        uniform float _Spread;
        uniform vec2 _Direction;       // the blur's: (1, 0) across, (0, 1) down
        uniform vec4 _GlowTint;
        out vec4 finalColor;
        const vec3 Luma = vec3(0.2126, 0.7152, 0.0722);
        const int Pass = PASS;
        void main()
        {
            vec2 texel = _MainTexSize.zw;
            if (Pass == 0)
            {
                vec3 c = vec3(0.0);
                for (int i = 0; i < 4; i++)
                {
                    vec2 o = vec2((i & 1) == 0 ? -1.0 : 1.0, (i & 2) == 0 ? -1.0 : 1.0) * texel;
                    vec3 s = texture(_MainTex, fragTexCoord + o).rgb;
                    c += s * smoothstep(_Threshold, 1.0, dot(s, Luma));
                }
                finalColor = vec4(c * 0.25, 1.0);
            }
            else if (Pass == 1)
            {
                // A Gaussian along one direction: run across, then down, it blurs both ways for a fraction of the
                // reads a square of taps takes.
                vec3 c = vec3(0.0);
                float total = 0.0;
                for (int i = -4; i <= 4; i++)
                {
                    float w = exp(-0.175 * float(i * i));
                    c += texture(_MainTex, fragTexCoord + _Direction * (float(i) * _Spread) * texel).rgb * w;
                    total += w;
                }
                finalColor = vec4(c / total, 1.0);
            }
            else
            {
                vec3 g = texture(_MainTex, fragTexCoord).rgb * _Intensity * _GlowTint.rgb;
                float a = clamp(max(g.r, max(g.g, g.b)), 0.0, 1.0);
                finalColor = vec4(a > 0.0 ? g / a : vec3(0.0), a);
            }
        }
        """;

    public static string GlowSource(int pass) => GlowTemplate.Replace("PASS", pass.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A colour ramp from a shadow tint to a highlight tint along brightness, then saturation and contrast.
    /// A glow handed over by the camera's <see cref="ScreenGlow"/> (its small texture <c>_GlowTex</c>) is laid over
    /// the image first, as the glow's own program would (colour g over x gives g + x (1 - max(g))): one full-screen
    /// pass for both. <c>_GlowIntensity</c> 0 leaves the glow out.</summary>
    public const string ColorGradeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _GlowTex;
        uniform float _GlowIntensity;
        uniform vec4 _GlowTint;
        uniform vec4 _Shadows;
        uniform vec4 _Highlights;
        uniform float _Saturation;
        uniform float _Contrast;
        out vec4 finalColor;
        const vec3 Luma = vec3(0.2126, 0.7152, 0.0722);
        void main()
        {
            vec3 c = texture(_MainTex, fragTexCoord).rgb;
            vec3 g = texture(_GlowTex, fragTexCoord).rgb * _GlowIntensity * _GlowTint.rgb;
            c = g + c * (1.0 - clamp(max(g.r, max(g.g, g.b)), 0.0, 1.0));
            c *= mix(_Shadows.rgb, _Highlights.rgb, smoothstep(0.0, 1.0, dot(c, Luma)));
            c = mix(vec3(dot(c, Luma)), c, _Saturation);
            c = (c - 0.5) * _Contrast + 0.5;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public static void Register(ShaderLibrary shaders)
    {
        shaders.Register(new Shader(MotionBlurEdgeName, MotionBlurEdgeSource));
        shaders.Register(new Shader(GlowBrightName, GlowSource(0)));
        shaders.Register(new Shader(GlowBlurName, GlowSource(1)));
        shaders.Register(new Shader(GlowName, GlowSource(2)));
        shaders.Register(new Shader(ColorGradeName, ColorGradeSource));
    }
}

using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

/// <summary>Builds GLSL programs. Raylib answers a program that does not compile or link with its own default one,
/// which must not be mistaken for ours.</summary>
internal static class ShaderBuild
{
    public static bool TryCompile(string? vertex, string fragment, out RlShader shader)
    {
        shader = RL.LoadShaderFromMemory(vertex, fragment);
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>The program, or an exception naming <paramref name="what"/> when this OpenGL cannot build it.</summary>
    public static RlShader Compile(string? vertex, string fragment, string what) =>
        TryCompile(vertex, fragment, out var shader) ? shader
            : throw new InvalidOperationException($"The {what} does not compile on this OpenGL.");
}

/// <summary>What a lighting program is built for: shadows (0 none, 1 hard-edged, 2 soft), a mirrored sky, fog, and
/// self-lit meshes (which skip the light, the shadows and the mirror).</summary>
internal readonly record struct LitVariant(int Shadows, bool Reflects, bool Fog, bool SelfLit)
{
    public int Index => SelfLit ? 12 + (Fog ? 1 : 0) : Shadows * 4 + (Reflects ? 2 : 0) + (Fog ? 1 : 0);
    public const int Count = 14;
}

/// <summary>
/// The lighting programs meshes are drawn with: one sun with its shadow picture, ambient light brighter from the sky
/// than from the ground, a mirrored sky at grazing angles for shiny surfaces, fog by depth, colour times picture, the
/// picture laid by the mesh's coordinates or by metres. A self-lit mesh (a lamp) skips the shading and runs to white
/// where it is brighter than white. Output is premultiplied, as everything on screen is.
/// Each combination of shadows, mirror, fog and self-lighting is a program of its own, built on first use: a software
/// renderer works through both sides of every branch at every pixel, so a switch in a uniform would cost all of them.
/// No program discards a pixel, so such a renderer also skips the shading of whatever nearer solid meshes hide.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // The light of a face is worked out at its corners and blended across (the meshes are flat-faced boxes and low,
    // smooth shapes, which look the same for it), as is the fog's depth: a pixel then costs a picture sample and a few
    // multiplications. Only shadows and the mirrored sky need more per pixel.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uvSpace;        // the mesh's points to the metres a picture laid by metres is measured in
        uniform int uvByMetres;
        uniform vec4 uvTransform;    // repeats (x, y), then the shift (z, w)
        uniform mat4 shadowMatrix;   // the world to the sun's picture, -1 to 1
        uniform vec4 shadowParams;   // 1 / picture size, strength, unused, normal offset in metres
        uniform vec3 lightDirection; // the way the light travels
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        out vec2 texCoord;
        out vec3 skyLight;           // the ambient light the face gets
        out float sunLight;          // how squarely the sun falls on it, 0 to 1
        out float viewDepth;         // distance along the view, for the fog
        out vec3 shadowCoord;
        out vec3 worldPosition;
        out vec3 worldNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec2 uv = vertexTexCoord;
            if (uvByMetres == 1)
            {
                // Each face takes the picture from the side it faces: a wall by its length and height, a floor from above.
                vec3 p = (uvSpace * vec4(vertexPosition, 1.0)).xyz;
                vec3 m = mat3(uvSpace) * vertexNormal;
                vec3 a = abs(m);
                if (a.y >= a.x && a.y >= a.z) uv = vec2(p.x, p.z);
                else if (a.x >= a.z) uv = vec2(m.x > 0.0 ? -p.z : p.z, -p.y);
                else uv = vec2(m.z > 0.0 ? p.x : -p.x, -p.y);
            }
            texCoord = uv * uvTransform.xy + uvTransform.zw;
            skyLight = ambient * (0.8 + 0.2 * n.y);
            sunLight = max(dot(n, -lightDirection), 0.0);
            viewDepth = dot(world.xyz - viewPosition, viewForward);
        #if SHADOWS > 0
            // Pushed out along the normal, so a surface does not shadow itself.
            shadowCoord = (shadowMatrix * vec4(world.xyz + n * shadowParams.w, 1.0)).xyz * 0.5 + 0.5;
        #else
            shadowCoord = vec3(0.0);
        #endif
            worldPosition = world.xyz;
            worldNormal = n;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        in vec2 texCoord;
        in vec3 skyLight;
        in float sunLight;
        in float viewDepth;
        in vec3 shadowCoord;
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform sampler2D texture0;   // premultiplied
        uniform sampler2D shadowMap;  // depth seen from the sun
        uniform vec4 colDiffuse;      // straight alpha
        uniform vec3 lightColor;      // already times intensity
        uniform vec3 fogColor;
        uniform float fogDensity;     // squared, over ln 2
        uniform vec3 viewPosition;
        uniform float selfLit;        // brightness of a self-lit mesh
        uniform float reflectivity;
        uniform vec3 skyHorizon;
        uniform vec3 skyTop;
        uniform vec4 shadowParams;
        out vec4 finalColor;

        // 0 in full shadow, 1 in the sun: the four texels round the point, blended by where it lies between them, or
        // (softer) the sixteen round it, the outer ones weighed by how near the point lies to them.
        float SunShare(vec3 c)
        {
            float texel = shadowParams.x;
            vec2 t = c.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float depth = c.z - texel * 0.5;
        #if SHADOWS == 1
            float a = step(depth, texture(shadowMap, base).r);
            float b = step(depth, texture(shadowMap, base + vec2(texel, 0.0)).r);
            float d = step(depth, texture(shadowMap, base + vec2(0.0, texel)).r);
            float e = step(depth, texture(shadowMap, base + vec2(texel, texel)).r);
            float lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        #else
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x), wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                vec4 row = vec4(
                    step(depth, texture(shadowMap, base + vec2(-1.0, y - 1) * texel).r),
                    step(depth, texture(shadowMap, base + vec2(0.0, y - 1) * texel).r),
                    step(depth, texture(shadowMap, base + vec2(1.0, y - 1) * texel).r),
                    step(depth, texture(shadowMap, base + vec2(2.0, y - 1) * texel).r));
                lit += dot(row, wx) * wy[y];
            }
            lit /= 9.0;
        #endif
            // Outside the picture, or beyond its far end, is sunlit.
            vec3 inside = step(vec3(0.0), c) * step(c, vec3(1.0));
            return mix(1.0, lit, inside.x * inside.y * inside.z);
        }

        void main()
        {
            vec4 texel = texture(texture0, texCoord);
            float alpha = texel.a * colDiffuse.a;
            vec3 rgb = texel.rgb * colDiffuse.rgb;
        #if SELFLIT
            rgb *= selfLit;
            rgb += vec3(0.5 * max(max(rgb.r, max(rgb.g, rgb.b)) - texel.a, 0.0));
        #else
            float sun = sunLight;
        #if SHADOWS > 0
            sun *= 1.0 - shadowParams.y * (1.0 - SunShare(shadowCoord));
        #endif
            rgb *= skyLight + lightColor * sun;
        #if REFLECTS
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPosition - worldPosition);
            float grazing = 1.0 - max(dot(n, v), 0.0);
            float g2 = grazing * grazing;
            float f = reflectivity * (0.04 + 0.96 * g2 * g2 * grazing);
            vec3 r = reflect(-v, n);
            rgb = mix(rgb, mix(skyHorizon, skyTop, sqrt(clamp(r.y, 0.0, 1.0))) * texel.a, f);
        #endif
        #endif
        #if FOG
            rgb = mix(fogColor * texel.a, rgb, exp2(-viewDepth * viewDepth * fogDensity));
        #endif
            finalColor = vec4(rgb * colDiffuse.a, alpha);
        }
        """;

    readonly LitProgram?[] _programs = new LitProgram?[LitVariant.Count];
    ViewSetup _view;
    int _viewStamp;
    Matrix4x4 _shadowMatrix;
    Vector4 _shadowParams;

    /// <summary>Starts a view: every program takes its values when it is first used in it.</summary>
    public void SetView(in ViewSetup view, in Matrix4x4 shadowMatrix, Vector4 shadowParams)
    {
        _view = view;
        _shadowMatrix = shadowMatrix;
        _shadowParams = shadowParams;
        _viewStamp++;
    }

    /// <summary>The program for one mesh, with the view's values and the mesh's surface settings in place.</summary>
    public RlShader Prepare(LitVariant variant, in SurfaceLook look, float selfLit)
    {
        var program = _programs[variant.Index] ??= new LitProgram(variant, Vertex, Fragment);
        if (program.ViewStamp != _viewStamp)
        {
            program.SetView(_view, _shadowMatrix, _shadowParams);
            program.ViewStamp = _viewStamp;
        }
        program.SetSurface(look, selfLit);
        return program.Shader;
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
    }
}

/// <summary>One compiled lighting program and where its values go; a value is only sent when it changes.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    readonly int _lightDirection, _lightColor, _ambient, _fogColor, _fogDensity, _viewPosition, _viewForward, _selfLit, _reflectivity,
        _skyHorizon, _skyTop, _uvSpace, _uvByMetres, _uvTransform, _shadowMatrix, _shadowParams;
    float _selfLitNow = -1f, _reflectivityNow = -1f;
    int _uvByMetresNow = -1;
    Vector4 _uvTransformNow = new(float.NaN);

    public LitProgram(LitVariant variant, string vertex, string fragment)
    {
        string head = "#version 330\n" + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"#define SHADOWS {variant.Shadows}\n#define REFLECTS {(variant.Reflects ? 1 : 0)}\n#define FOG {(variant.Fog ? 1 : 0)}\n#define SELFLIT {(variant.SelfLit ? 1 : 0)}\n");
        Shader = ShaderBuild.Compile(head + vertex, head + fragment, $"lighting shader ({variant})");
        _lightDirection = RL.GetShaderLocation(Shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogDensity = RL.GetShaderLocation(Shader, "fogDensity");
        _viewPosition = RL.GetShaderLocation(Shader, "viewPosition");
        _viewForward = RL.GetShaderLocation(Shader, "viewForward");
        _selfLit = RL.GetShaderLocation(Shader, "selfLit");
        _reflectivity = RL.GetShaderLocation(Shader, "reflectivity");
        _skyHorizon = RL.GetShaderLocation(Shader, "skyHorizon");
        _skyTop = RL.GetShaderLocation(Shader, "skyTop");
        _uvSpace = RL.GetShaderLocation(Shader, "uvSpace");
        _uvByMetres = RL.GetShaderLocation(Shader, "uvByMetres");
        _uvTransform = RL.GetShaderLocation(Shader, "uvTransform");
        _shadowMatrix = RL.GetShaderLocation(Shader, "shadowMatrix");
        _shadowParams = RL.GetShaderLocation(Shader, "shadowParams");
        // The native mesh draw binds each material picture to its own unit; the shadow picture takes the second.
        Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = RL.GetShaderLocation(Shader, "shadowMap");
    }

    public RlShader Shader { get; }
    public int ViewStamp { get; set; }

    public void SetView(in ViewSetup view, in Matrix4x4 shadowMatrix, Vector4 shadowParams)
    {
        var dir = view.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(view.LightDirection) : -Vector3.UnitY;
        float intensity = view.LightColor.A;
        Set(_lightDirection, dir);
        Set(_lightColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B) * intensity);
        Set(_ambient, Rgb(view.Ambient));
        Set(_fogColor, Rgb(view.FogColor));
        // exp(-(d k)^2) = 2^(-d.d k^2 / ln 2)
        if (_fogDensity >= 0) RL.SetShaderValue(Shader, _fogDensity, view.FogDensity * view.FogDensity / MathF.Log(2f), ShaderUniformDataType.Float);
        Set(_viewPosition, view.Position);
        Set(_viewForward, view.Forward);
        Set(_skyHorizon, Rgb(view.ClearColor));
        Set(_skyTop, Rgb(view.SkyTop));
        if (_shadowMatrix >= 0) RL.SetShaderValueMatrix(Shader, _shadowMatrix, shadowMatrix);
        if (_shadowParams >= 0) RL.SetShaderValue(Shader, _shadowParams, shadowParams, ShaderUniformDataType.Vec4);
    }

    void Set(int location, Vector3 value)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    /// <summary>The surface settings of the mesh drawn next.</summary>
    public void SetSurface(in SurfaceLook look, float selfLit)
    {
        if (selfLit != _selfLitNow && _selfLit >= 0) RL.SetShaderValue(Shader, _selfLit, _selfLitNow = selfLit, ShaderUniformDataType.Float);
        float reflect = Math.Clamp(look.Reflectivity, 0f, 1f);
        if (reflect != _reflectivityNow && _reflectivity >= 0) RL.SetShaderValue(Shader, _reflectivity, _reflectivityNow = reflect, ShaderUniformDataType.Float);
        int byMetres = look.Mapping == UvMapping.Mesh ? 0 : 1;
        if (byMetres != _uvByMetresNow) RL.SetShaderValue(Shader, _uvByMetres, _uvByMetresNow = byMetres, ShaderUniformDataType.Int);
        if (byMetres == 1) RL.SetShaderValueMatrix(Shader, _uvSpace, Matrix4x4.Transpose(look.UvSpace));
        var transform = new Vector4(look.UvScale.X, look.UvScale.Y, look.UvOffset.X, look.UvOffset.Y);
        if (transform != _uvTransformNow) RL.SetShaderValue(Shader, _uvTransform, _uvTransformNow = transform, ShaderUniformDataType.Vec4);
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>Writes depth only: the meshes seen from the sun, for the shadow picture.</summary>
internal sealed class DepthShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public DepthShader()
    {
        Shader = ShaderBuild.Compile(Vertex, Fragment, "shadow shader");
    }

    public RlShader Shader { get; }
    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>
/// The sky: a dome round the eye, coloured at its corners from the horizon colour to the colour overhead, brighter
/// towards the sun, and the fog's colour below the horizon, so the far ground fades into it. The colours are worked out
/// per corner and blended across, which costs a pixel next to nothing; the dome lies at the far end of the depth range
/// and is drawn after the solid meshes, so only the pixels they left open are coloured.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyHorizon;
        uniform vec3 skyTop;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;   // towards the sun
        uniform vec3 sunColor;
        out vec3 skyColor;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyTop, pow(up, 0.55));
            c = mix(c, fogColor, clamp(-d.y * 6.0, 0.0, 1.0));
            float toSun = max(dot(d, sunDirection), 0.0);
            c += sunColor * (0.28 * pow(toSun, 6.0) + 0.35 * pow(toSun, 48.0));
            skyColor = c;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    readonly int _horizon, _top, _fog, _sunDirection, _sunColor;

    public SkyShader()
    {
        Shader = ShaderBuild.Compile(Vertex, Fragment, "sky shader");
        _horizon = RL.GetShaderLocation(Shader, "skyHorizon");
        _top = RL.GetShaderLocation(Shader, "skyTop");
        _fog = RL.GetShaderLocation(Shader, "fogColor");
        _sunDirection = RL.GetShaderLocation(Shader, "sunDirection");
        _sunColor = RL.GetShaderLocation(Shader, "sunColor");
    }

    public RlShader Shader { get; }

    public void SetView(in ViewSetup view)
    {
        var toSun = view.LightDirection.LengthSquared() > 1e-12f ? -Vector3.Normalize(view.LightDirection) : Vector3.UnitY;
        RL.SetShaderValue(Shader, _horizon, new Vector3(view.ClearColor.R, view.ClearColor.G, view.ClearColor.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _top, new Vector3(view.SkyTop.R, view.SkyTop.G, view.SkyTop.B), ShaderUniformDataType.Vec3);
        // Without fog the sky below the horizon is the horizon's colour.
        var fog = view.FogDensity > 0 ? view.FogColor : view.ClearColor;
        RL.SetShaderValue(Shader, _fog, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _sunDirection, toSun, ShaderUniformDataType.Vec3);
        float i = view.LightColor.A;
        RL.SetShaderValue(Shader, _sunColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B) * i, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>
/// Shows a finished camera picture on the screen and softens its stair-stepped edges on the way. Two samples half a
/// pixel off the middle along each diagonal read the pixel's eight neighbours in four; where they differ from the
/// pixel by more than a little (an edge), the pixel takes up to two thirds of their blend, and flat areas keep their
/// own colour. Three reads a pixel: the cheapest smoothing that does the job on a software renderer.
/// </summary>
internal sealed class SmoothEdgesShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        const vec3 Luma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 a = texture(texture0, fragTexCoord + vec2(0.5, 0.5) * texelSize).rgb;
            vec3 b = texture(texture0, fragTexCoord - vec2(0.5, 0.5) * texelSize).rgb;
            vec3 around = 0.5 * (a + b);
            float edge = abs(dot(a - m, Luma)) + abs(dot(b - m, Luma));
            float share = smoothstep(0.04, 0.25, edge) * 0.66;
            finalColor = vec4(mix(m, around, share), 1.0);
        }
        """;

    readonly int _texelSize;

    public SmoothEdgesShader()
    {
        Shader = ShaderBuild.Compile(EffectProgram.StandardVertex, Fragment, "edge smoothing shader");
        _texelSize = RL.GetShaderLocation(Shader, "texelSize");
    }

    public RlShader Shader { get; }

    public void SetTexelSize(int width, int height) =>
        RL.SetShaderValue(Shader, _texelSize, new Vector2(1f / Math.Max(1, width), 1f / Math.Max(1, height)), ShaderUniformDataType.Vec2);

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>
/// A compiled camera-effect program and where its values go. The fragment shader reads <c>in vec2 fragTexCoord</c>
/// and <c>in vec4 fragColor</c> from the standard vertex stage (unless it brings its own), samples
/// <c>uniform sampler2D _MainTex</c>, and may declare <c>uniform vec4 _MainTexSize</c> (width, height, 1/width,
/// 1/height). Every other <c>int</c> or <c>bool</c> uniform is a global keyword (1 on, 0 off); every
/// <c>float</c> and <c>vec2..vec4</c> takes the material's value of that name, else the global vector, else zero; every
/// other <c>sampler2D</c> the material's picture of that name, on texture units from 1 (the drawn picture itself when
/// the material has none).
/// </summary>
internal sealed partial class EffectProgram : IDisposable
{
    public const string StandardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    enum Kind { Keyword, Float, Vec2, Vec3, Vec4, Sampler }
    readonly record struct Binding(string Name, int Location, Kind Kind);

    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { "mvp", "_MainTex", "_MainTexSize", "colDiffuse", "texture0" };

    readonly Binding[] _bindings;
    readonly int _mainTex, _mainTexSize;

    EffectProgram(RlShader shader, Binding[] bindings)
    {
        Shader = shader;
        _bindings = bindings;
        _mainTex = RL.GetShaderLocation(shader, "_MainTex");
        _mainTexSize = RL.GetShaderLocation(shader, "_MainTexSize");
    }

    public RlShader Shader { get; }

    /// <summary>Compiles the program; null when it does not compile or link here.</summary>
    public static EffectProgram? TryCompile(Engine.Shader source)
    {
        if (!ShaderBuild.TryCompile(source.VertexSource ?? StandardVertex, source.FragmentSource, out var shader)) return null;
        var bindings = new List<Binding>();
        foreach (var (type, name) in DeclaredUniforms(source.FragmentSource + "\n" + (source.VertexSource ?? "")))
        {
            if (Reserved.Contains(name) || bindings.Exists(b => b.Name == name)) continue;
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0) continue; // declared but optimised away
            var kind = type switch
            {
                "int" or "bool" => Kind.Keyword,
                "float" => Kind.Float,
                "vec2" => Kind.Vec2,
                "vec3" => Kind.Vec3,
                "sampler2D" => Kind.Sampler,
                _ => Kind.Vec4,
            };
            bindings.Add(new Binding(name, loc, kind));
        }
        return new EffectProgram(shader, bindings.ToArray());
    }

    static IEnumerable<(string Type, string Name)> DeclaredUniforms(string source)
    {
        foreach (Match m in UniformPattern().Matches(source))
            foreach (var part in m.Groups[2].Value.Split(','))
            {
                var name = part.Trim();
                int bracket = name.IndexOf('[');
                if (bracket >= 0) continue; // arrays are not fed from materials
                if (name.Length > 0) yield return (m.Groups[1].Value, name);
            }
    }

    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(int|bool|float|vec2|vec3|vec4|sampler2D)\s+([^;]+);")]
    private static partial Regex UniformPattern();

    /// <summary>Sets every uniform for one draw from the source picture, the material and the global settings, and
    /// binds the material's other pictures; <paramref name="textureId"/> finds a picture's texture. Returns how many
    /// texture units past the first it bound (to be let go with <see cref="Unbind"/> after the draw).</summary>
    public int Apply(Texture source, Material material, ShaderGlobals? settings, Func<Texture, uint> textureId, uint sourceId)
    {
        int unit = 0;
        if (_mainTex >= 0) RL.SetShaderValue(Shader, _mainTex, 0, ShaderUniformDataType.Int);
        if (_mainTexSize >= 0)
        {
            float w = Math.Max(1, source.Width), h = Math.Max(1, source.Height);
            RL.SetShaderValue(Shader, _mainTexSize, new Vector4(w, h, 1f / w, 1f / h), ShaderUniformDataType.Vec4);
        }
        foreach (var b in _bindings)
        {
            switch (b.Kind)
            {
                case Kind.Keyword:
                    RL.SetShaderValue(Shader, b.Location, settings != null && settings.IsKeywordEnabled(b.Name) ? 1 : 0, ShaderUniformDataType.Int);
                    break;
                case Kind.Sampler:
                    uint id = material.Textures.TryGetValue(b.Name, out var t) ? textureId(t) : 0;
                    unit++;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id != 0 ? id : sourceId);
                    RL.SetShaderValue(Shader, b.Location, unit, ShaderUniformDataType.Int);
                    Rlgl.ActiveTextureSlot(0);
                    break;
                case Kind.Float:
                    float f = material.Floats.TryGetValue(b.Name, out var mf) ? mf : Global(settings, b.Name).X;
                    RL.SetShaderValue(Shader, b.Location, f, ShaderUniformDataType.Float);
                    break;
                default:
                    var v = material.Vectors.TryGetValue(b.Name, out var mv) ? mv : Global(settings, b.Name);
                    if (b.Kind == Kind.Vec2) RL.SetShaderValue(Shader, b.Location, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                    else if (b.Kind == Kind.Vec3) RL.SetShaderValue(Shader, b.Location, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                    else RL.SetShaderValue(Shader, b.Location, v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        return unit;
    }

    /// <summary>Lets go of the texture units <see cref="Apply"/> bound.</summary>
    public static void Unbind(int units)
    {
        for (int unit = units; unit > 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    static Vector4 Global(ShaderGlobals? settings, string name) =>
        settings != null && settings.GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void Dispose() => RL.UnloadShader(Shader);
}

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
/// self-lit meshes (which skip the light, the shadows and the mirror); and whether the shadow map compares depths
/// as it is read, or the program compares each texel.</summary>
internal readonly record struct LitVariant(int Shadows, bool Reflects, bool Fog, bool SelfLit, bool Compares, bool Instanced = false)
{
    public int Index => (SelfLit ? 12 + (Fog ? 1 : 0) : Shadows * 4 + (Reflects ? 2 : 0) + (Fog ? 1 : 0)) + (Compares && Shadows > 0 ? Count : 0) + (Instanced ? 2 * Count : 0);
    public const int Count = 14;
}

/// <summary>
/// The lighting programs meshes are drawn with: one sun with its shadow map, ambient light brighter from the sky
/// than from the ground, a mirrored sky at grazing angles for shiny surfaces, fog by depth, colour times texture, the
/// texture laid by the mesh's coordinates or by metres. A self-lit mesh (a lamp) skips the shading and runs to white
/// where it is brighter than white. Output is premultiplied, as everything on screen is.
/// Each combination of shadows, mirror, fog and self-lighting is a program of its own, built on first use: a software
/// renderer works through both sides of every branch at every pixel, so a switch in a uniform would cost all of them.
/// No program discards a pixel, so such a renderer also skips the shading of whatever nearer solid meshes hide.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // The light of a face is worked out at its corners and blended across (the meshes are flat-faced boxes and low,
    // smooth shapes, which look the same for it), as is the fog's depth: a pixel then costs a texture sample and a few
    // multiplications. Only shadows and the mirrored sky need more per pixel.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #if INSTANCED
        // Many copies of one mesh in one draw: each brings where it stands and where its texture is measured.
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in mat4 instanceUvSpace;
        uniform mat4 viewProjection;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uvSpace;        // the mesh's points to the metres a texture laid by metres is measured in
        #endif
        uniform int uvByMetres;
        uniform vec4 uvTransform;    // repeats (x, y), then the shift (z, w)
        uniform mat4 shadowMatrix;   // the world to the shadow map, -1 to 1
        uniform vec4 shadowParams;   // 1 / shadow map size, strength, unused, normal offset in metres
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
        #if INSTANCED
            mat4 matModel = instanceModel;
            mat4 uvSpace = instanceUvSpace;
            vec3 n = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
        #else
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
        #endif
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord;
            if (uvByMetres == 1)
            {
                // Each face takes the texture from the side it faces: a wall by its length and height, a floor from above.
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
        #if INSTANCED
            gl_Position = viewProjection * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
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
        #if COMPARES
        uniform sampler2DShadow shadowMap;  // depth seen from the sun, compared as it is read
        #else
        uniform sampler2D shadowMap;  // depth seen from the sun
        #endif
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
        // (softer) that over the nine points a texel apart round it.
        float SunShare(vec3 c)
        {
            float texel = shadowParams.x;
            float depth = c.z - texel * 0.5;
        #if COMPARES
        #if SHADOWS == 1
            float lit = textureLod(shadowMap, vec3(c.xy, depth), 0.0);
        #else
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += textureLod(shadowMap, vec3(c.xy + vec2(x, y) * texel, depth), 0.0);
            lit /= 9.0;
        #endif
        #else
            vec2 t = c.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
        #if SHADOWS == 1
            float a = step(depth, textureLod(shadowMap, base, 0.0).r);
            float b = step(depth, textureLod(shadowMap, base + vec2(texel, 0.0), 0.0).r);
            float d = step(depth, textureLod(shadowMap, base + vec2(0.0, texel), 0.0).r);
            float e = step(depth, textureLod(shadowMap, base + vec2(texel, texel), 0.0).r);
            float lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        #else
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x), wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            {
                vec4 row = vec4(
                    step(depth, textureLod(shadowMap, base + vec2(-1.0, y - 1) * texel, 0.0).r),
                    step(depth, textureLod(shadowMap, base + vec2(0.0, y - 1) * texel, 0.0).r),
                    step(depth, textureLod(shadowMap, base + vec2(1.0, y - 1) * texel, 0.0).r),
                    step(depth, textureLod(shadowMap, base + vec2(2.0, y - 1) * texel, 0.0).r));
                lit += dot(row, wx) * wy[y];
            }
            lit /= 9.0;
        #endif
        #endif
        #if COMPARES
            // Outside the shadow map the sampler reads the farthest depth: sunlit.
            return lit;
        #else
            // Outside the shadow map, or beyond its far end, is sunlit.
            vec3 inside = step(vec3(0.0), c) * step(c, vec3(1.0));
            return mix(1.0, lit, inside.x * inside.y * inside.z);
        #endif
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

    readonly LitProgram?[] _programs = new LitProgram?[LitVariant.Count * 4];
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

    /// <summary>Puts the program for one mesh in use, with the view's values in place.</summary>
    public LitProgram Use(LitVariant variant, GlState gl)
    {
        var program = _programs[variant.Index] ??= new LitProgram(variant, Vertex, Fragment, gl);
        gl.UseProgram(program.Id);
        if (program.ViewStamp != _viewStamp)
        {
            program.SetView(_view, _shadowMatrix, _shadowParams);
            program.ViewStamp = _viewStamp;
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs) p?.Dispose();
    }
}

/// <summary>One compiled lighting program and where its values go; a value is only sent when it changes. Its
/// methods set values on the program in use, which must be this one.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    readonly int _lightDirection, _lightColor, _ambient, _fogColor, _fogDensity, _viewPosition, _viewForward, _selfLit, _reflectivity,
        _skyHorizon, _skyTop, _uvSpace, _uvByMetres, _uvTransform, _shadowMatrix, _shadowParams, _mvp, _model, _normal, _color, _viewProjection;
    float _selfLitNow = -1f, _reflectivityNow = -1f;
    int _uvByMetresNow = -1;
    Vector4 _uvTransformNow = new(float.NaN), _colorNow = new(float.NaN);

    public LitProgram(LitVariant variant, string vertex, string fragment, GlState gl)
    {
        string head = "#version 330\n" + string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"#define SHADOWS {variant.Shadows}\n#define REFLECTS {(variant.Reflects ? 1 : 0)}\n#define FOG {(variant.Fog ? 1 : 0)}\n#define SELFLIT {(variant.SelfLit ? 1 : 0)}\n#define COMPARES {(variant.Compares ? 1 : 0)}\n#define INSTANCED {(variant.Instanced ? 1 : 0)}\n");
        Shader = ShaderBuild.Compile(head + vertex, head + fragment, $"lighting shader ({variant})");
        int Loc(string name) => RL.GetShaderLocation(Shader, name);
        _lightDirection = Loc("lightDirection");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambient");
        _fogColor = Loc("fogColor");
        _fogDensity = Loc("fogDensity");
        _viewPosition = Loc("viewPosition");
        _viewForward = Loc("viewForward");
        _selfLit = Loc("selfLit");
        _reflectivity = Loc("reflectivity");
        _skyHorizon = Loc("skyHorizon");
        _skyTop = Loc("skyTop");
        _uvSpace = Loc("uvSpace");
        _uvByMetres = Loc("uvByMetres");
        _uvTransform = Loc("uvTransform");
        _shadowMatrix = Loc("shadowMatrix");
        _shadowParams = Loc("shadowParams");
        _mvp = Loc("mvp");
        _model = Loc("matModel");
        _normal = Loc("matNormal");
        _color = Loc("colDiffuse");
        _viewProjection = Loc("viewProjection");
        // The texture on the first texture unit, the shadow map on the second, for good.
        gl.UseProgram(Id);
        SetInt(Loc("texture0"), 0);
        SetInt(Loc("shadowMap"), 1);
    }

    public RlShader Shader { get; }
    public uint Id => Shader.Id;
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
        SetFloat(_fogDensity, view.FogDensity * view.FogDensity / MathF.Log(2f));
        Set(_viewPosition, view.Position);
        Set(_viewForward, view.Forward);
        Set(_skyHorizon, Rgb(view.ClearColor));
        Set(_skyTop, Rgb(view.SkyTop));
        if (_shadowMatrix >= 0) Rlgl.SetUniformMatrix(_shadowMatrix, shadowMatrix);
        SetVec4(_shadowParams, shadowParams);
    }

    /// <summary>The surface settings and colour (straight alpha) of the mesh drawn next.</summary>
    public void SetSurface(in SurfaceLook look, float selfLit, Color color)
    {
        if (selfLit != _selfLitNow) SetFloat(_selfLit, _selfLitNow = selfLit);
        float reflect = Math.Clamp(look.Reflectivity, 0f, 1f);
        if (reflect != _reflectivityNow) SetFloat(_reflectivity, _reflectivityNow = reflect);
        int byMetres = look.Mapping == UvMapping.Mesh ? 0 : 1;
        if (byMetres != _uvByMetresNow) SetInt(_uvByMetres, _uvByMetresNow = byMetres);
        if (byMetres == 1 && _uvSpace >= 0) Rlgl.SetUniformMatrix(_uvSpace, Matrix4x4.Transpose(look.UvSpace));
        var transform = new Vector4(look.UvScale.X, look.UvScale.Y, look.UvOffset.X, look.UvOffset.Y);
        if (transform != _uvTransformNow) SetVec4(_uvTransform, _uvTransformNow = transform);
        var c = new Vector4(Math.Clamp(color.R, 0f, 1f), Math.Clamp(color.G, 0f, 1f), Math.Clamp(color.B, 0f, 1f), Math.Clamp(color.A, 0f, 1f));
        if (c != _colorNow) SetVec4(_color, _colorNow = c);
    }

    /// <summary>Where the mesh drawn next stands (row vectors, as System.Numerics has them), and the camera's view
    /// and projection.</summary>
    public void SetTransform(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(world * viewProjection));
        if (_model >= 0) Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(world));
        // Normals go through the inverse transpose; in the library's column layout that is the inverse itself.
        if (_normal >= 0) Rlgl.SetUniformMatrix(_normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
    }

    /// <summary>For an instanced program: the camera's view and projection (row vectors), which the copies go through.</summary>
    public void SetViewProjection(in Matrix4x4 viewProjection)
    {
        if (_viewProjection >= 0) Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(viewProjection));
    }

    static void Set(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void SetVec4(int location, Vector4 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    static void SetFloat(int location, float value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    static void SetInt(int location, int value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>Writes depth only: the meshes seen from the sun, for the shadow map.</summary>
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

    const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    public DepthShader()
    {
        Shader = ShaderBuild.Compile(Vertex, Fragment, "shadow shader");
        Mvp = RL.GetShaderLocation(Shader, "mvp");
        Instanced = ShaderBuild.Compile(InstancedVertex, Fragment, "shadow shader");
        ViewProjection = RL.GetShaderLocation(Instanced, "viewProjection");
    }

    public RlShader Shader { get; }
    public int Mvp { get; }
    /// <summary>The same for many copies of one mesh in one draw.</summary>
    public RlShader Instanced { get; }
    public int ViewProjection { get; }

    public void Dispose()
    {
        RL.UnloadShader(Shader);
        RL.UnloadShader(Instanced);
    }
}

/// <summary>
/// The sky, drawn as the background of the lit pass: a grid over the whole screen at the far end of the depth range,
/// drawn after the solid meshes, so only the pixels they left open are coloured. Each corner of the grid takes the
/// colour of the sky in its direction, from the horizon colour to the colour overhead, brighter towards the sun, and
/// the fog's colour below the horizon, so the far ground fades into it; the colours are blended across, which costs a
/// pixel next to nothing.
/// </summary>
internal sealed unsafe class SkyShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;      // the screen from -1 to 1
        uniform vec3 skyHorizon;
        uniform vec3 skyTop;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;   // towards the sun
        uniform vec3 sunColor;
        uniform vec3 viewForward;
        uniform vec3 viewRight;      // times the half-width of the view at unit distance
        uniform vec3 viewUp;         // times its half-height
        out vec3 skyColor;
        void main()
        {
            vec3 d = normalize(viewForward + vertexPosition.x * viewRight + vertexPosition.y * viewUp);
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyTop, pow(up, 0.55));
            c = mix(c, fogColor, clamp(-d.y * 6.0, 0.0, 1.0));
            float toSun = max(dot(d, sunDirection), 0.0);
            c += sunColor * (0.28 * pow(toSun, 6.0) + 0.35 * pow(toSun, 48.0));
            skyColor = c;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    readonly int _horizon, _top, _fog, _sunDirection, _sunColor, _forward, _right, _up;

    public SkyShader()
    {
        Shader = ShaderBuild.Compile(Vertex, Fragment, "sky shader");
        int Loc(string name) => RL.GetShaderLocation(Shader, name);
        _horizon = Loc("skyHorizon");
        _top = Loc("skyTop");
        _fog = Loc("fogColor");
        _sunDirection = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _forward = Loc("viewForward");
        _right = Loc("viewRight");
        _up = Loc("viewUp");
        Grid = MakeGrid(24, 16);
    }

    public RlShader Shader { get; }

    /// <summary>The grid over the screen: fine enough that the sun's glow and the horizon keep their shape.</summary>
    public Engine.Mesh Grid { get; }

    static Engine.Mesh MakeGrid(int columns, int rows)
    {
        var positions = new Vector3[(columns + 1) * (rows + 1)];
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
                positions[y * (columns + 1) + x] = new Vector3(-1f + 2f * x / columns, -1f + 2f * y / rows, 0f);
        var indices = new int[columns * rows * 6];
        int k = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                indices[k++] = a; indices[k++] = b; indices[k++] = d;
                indices[k++] = a; indices[k++] = d; indices[k++] = c;
            }
        return new Engine.Mesh("sky grid", positions, new Vector3[positions.Length], new Vector2[positions.Length], indices);
    }

    /// <summary>Sets the view's sky on the program, which must be in use.</summary>
    public void SetView(in ViewSetup view, float aspect)
    {
        var toSun = view.LightDirection.LengthSquared() > 1e-12f ? -Vector3.Normalize(view.LightDirection) : Vector3.UnitY;
        Set(_horizon, new Vector3(view.ClearColor.R, view.ClearColor.G, view.ClearColor.B));
        Set(_top, new Vector3(view.SkyTop.R, view.SkyTop.G, view.SkyTop.B));
        // Without fog the sky below the horizon is the horizon's colour.
        var fog = view.FogDensity > 0 ? view.FogColor : view.ClearColor;
        Set(_fog, new Vector3(fog.R, fog.G, fog.B));
        Set(_sunDirection, toSun);
        float i = view.LightColor.A;
        Set(_sunColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B) * i);
        var forward = view.Forward;
        var right = Vector3.Cross(forward, view.Up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        float halfHeight = MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        Set(_forward, forward);
        Set(_right, right * (halfHeight * aspect));
        Set(_up, up * halfHeight);
    }

    static void Set(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>
/// Shows a finished camera image on the screen and softens its stair-stepped edges on the way, in one pass at the
/// screen's resolution. Each pixel reads itself and its four neighbours whole (no filtering, the cheapest read there
/// is); where their brightness spreads (an edge), it takes up to half the blend of the two neighbours across the
/// edge, and flat areas keep their own colour. An image of another size than the screen is read filtered instead.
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
        #if WHOLE
        vec3 At(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), textureSize(texture0, 0) - 1), 0).rgb; }
        #endif
        void main()
        {
        #if WHOLE
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = At(p + ivec2(0, 1)), s = At(p - ivec2(0, 1)), e = At(p + ivec2(1, 0)), w = At(p - ivec2(1, 0));
        #else
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 n = texture(texture0, fragTexCoord + vec2(0.0, texelSize.y)).rgb, s = texture(texture0, fragTexCoord - vec2(0.0, texelSize.y)).rgb;
            vec3 e = texture(texture0, fragTexCoord + vec2(texelSize.x, 0.0)).rgb, w = texture(texture0, fragTexCoord - vec2(texelSize.x, 0.0)).rgb;
        #endif
            float lm = dot(m, Luma), ln = dot(n, Luma), ls = dot(s, Luma), le = dot(e, Luma), lw = dot(w, Luma);
            float range = max(max(max(ln, ls), max(le, lw)), lm) - min(min(min(ln, ls), min(le, lw)), lm);
            // An edge along x changes most up and down: blend with the pixels above and below; one along y with those beside.
            vec3 across = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm) ? 0.5 * (n + s) : 0.5 * (e + w);
            float share = smoothstep(0.04, 0.25, range) * 0.5;
            finalColor = vec4(mix(m, across, share), 1.0);
        }
        """;

    readonly int _texelSize, _stretchedTexelSize;

    public SmoothEdgesShader()
    {
        Whole = ShaderBuild.Compile(EffectProgram.StandardVertex, Fragment.Replace("#version 330\n", "#version 330\n#define WHOLE 1\n"), "edge smoothing shader");
        Stretched = ShaderBuild.Compile(EffectProgram.StandardVertex, Fragment.Replace("#version 330\n", "#version 330\n#define WHOLE 0\n"), "edge smoothing shader");
        _texelSize = RL.GetShaderLocation(Whole, "texelSize");
        _stretchedTexelSize = RL.GetShaderLocation(Stretched, "texelSize");
    }

    /// <summary>For an image of the screen's size, read pixel for pixel.</summary>
    public RlShader Whole { get; }
    /// <summary>For an image of another size, read filtered.</summary>
    public RlShader Stretched { get; }

    public void SetTexelSize(RlShader shader, int width, int height) =>
        RL.SetShaderValue(shader, shader.Id == Whole.Id ? _texelSize : _stretchedTexelSize,
            new Vector2(1f / Math.Max(1, width), 1f / Math.Max(1, height)), ShaderUniformDataType.Vec2);

    public void Dispose()
    {
        RL.UnloadShader(Whole);
        RL.UnloadShader(Stretched);
    }
}

/// <summary>
/// A compiled camera-effect program and where its values go. The fragment shader reads <c>in vec2 fragTexCoord</c>
/// and <c>in vec4 fragColor</c> from the standard vertex stage (unless it brings its own), samples
/// <c>uniform sampler2D _MainTex</c>, and may declare <c>uniform vec4 _MainTexSize</c> (width, height, 1/width,
/// 1/height). Every other <c>int</c> or <c>bool</c> uniform is a global keyword (1 on, 0 off); every
/// <c>float</c> and <c>vec2..vec4</c> takes the material's value of that name, else the global vector, else zero; every
/// other <c>sampler2D</c> the material's texture of that name, on texture units from 1 (the drawn image itself when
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

    /// <summary>Sets every uniform for one draw from the source image, the material and the global settings, and
    /// binds the material's other textures; <paramref name="textureId"/> finds a texture's GL id. Returns how many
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

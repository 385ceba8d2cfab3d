using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

/// <summary>The lighting program every mesh is drawn with: one sun, ambient light brighter from the sky than from
/// the ground, optional distance fog, colour times picture. A self-lit mesh (a lamp) skips the shading and runs to
/// white where it is brighter than white. Output is premultiplied, as everything on screen is.</summary>
internal sealed class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec2 texCoord;
        void main()
        {
            worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            texCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 texCoord;
        uniform sampler2D texture0;   // premultiplied
        uniform vec4 colDiffuse;      // straight alpha
        uniform vec3 lightDirection;  // the way the light travels
        uniform vec3 lightColor;      // already times intensity
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform float selfLit;        // brightness of a self-lit mesh, 0 for a shaded one
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, texCoord);
            float alpha = texel.a * colDiffuse.a;
            if (alpha < 0.004) discard;
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            float sun = max(dot(n, -lightDirection), 0.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 rgb = texel.rgb * colDiffuse.rgb;
            if (selfLit > 0.0)
            {
                rgb *= selfLit;
                rgb += vec3(0.3 * max(max(rgb.r, max(rgb.g, rgb.b)) - texel.a, 0.0));
            }
            else rgb *= ambient * sky + lightColor * sun;
            if (fogDensity > 0.0)
            {
                float d = length(worldPosition - viewPosition) * fogDensity;
                rgb = mix(fogColor * texel.a, rgb, exp(-d * d));
            }
            finalColor = vec4(rgb * colDiffuse.a, alpha);
        }
        """;

    readonly int _lightDirection, _lightColor, _ambient, _fogColor, _fogDensity, _viewPosition, _selfLit;
    float _selfLitValue = -1f;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lighting shader does not compile on this OpenGL.");
        _lightDirection = RL.GetShaderLocation(Shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogDensity = RL.GetShaderLocation(Shader, "fogDensity");
        _viewPosition = RL.GetShaderLocation(Shader, "viewPosition");
        _selfLit = RL.GetShaderLocation(Shader, "selfLit");
    }

    public RlShader Shader { get; }

    public void SetView(in ViewSetup view)
    {
        var dir = view.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(view.LightDirection) : -Vector3.UnitY;
        float intensity = view.LightColor.A;
        RL.SetShaderValue(Shader, _lightDirection, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B) * intensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambient, new Vector3(view.Ambient.R, view.Ambient.G, view.Ambient.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogColor, new Vector3(view.FogColor.R, view.FogColor.G, view.FogColor.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogDensity, MathF.Max(view.FogDensity, 0f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _viewPosition, view.Position, ShaderUniformDataType.Vec3);
    }

    /// <summary>Brightness of the meshes drawn next when they are self-lit, or 0 for shaded ones.</summary>
    public void SetSelfLit(float brightness)
    {
        if (brightness == _selfLitValue) return;
        _selfLitValue = brightness;
        RL.SetShaderValue(Shader, _selfLit, brightness, ShaderUniformDataType.Float);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>
/// A compiled camera-effect program and where its values go. The fragment shader reads <c>in vec2 fragTexCoord</c>
/// and <c>in vec4 fragColor</c> from the standard vertex stage (unless it brings its own), samples
/// <c>uniform sampler2D _MainTex</c>, and may declare <c>uniform vec4 _MainTexSize</c> (width, height, 1/width,
/// 1/height). Every other <c>int</c> or <c>bool</c> uniform is a global keyword (1 on, 0 off); every
/// <c>float</c> and <c>vec2..vec4</c> takes the material's value of that name, else the global vector, else zero.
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

    enum Kind { Keyword, Float, Vec2, Vec3, Vec4 }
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
        var shader = RL.LoadShaderFromMemory(source.VertexSource ?? StandardVertex, source.FragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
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

    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(int|bool|float|vec2|vec3|vec4)\s+([^;]+);")]
    private static partial Regex UniformPattern();

    /// <summary>Sets every uniform for one draw from the source picture, the material and the global settings.</summary>
    public void Apply(Texture source, Material material, ShaderGlobals? settings)
    {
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
    }

    static Vector4 Global(ShaderGlobals? settings, string name) =>
        settings != null && settings.GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void Dispose() => RL.UnloadShader(Shader);
}

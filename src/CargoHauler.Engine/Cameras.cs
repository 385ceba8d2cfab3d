using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>A perspective camera. Enabled cameras render in order of <see cref="depth"/>, lowest first.</summary>
public sealed class Camera : Component, ICheckedSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.1f;
    public float far = 1000f;
    public Color background = new(0.55f, 0.72f, 0.9f, 1f);
    /// <summary>Clear the image before drawing (the first camera of a frame always clears).</summary>
    public bool clear = true;
    public float depth;
    public Color fogColor = new(0.75f, 0.82f, 0.9f, 1f);
    public float fogDensity;
    /// <summary>The sky's colour straight up; the sky runs to it from <see cref="background"/> at the horizon. Left
    /// fully transparent (as it is unless set), it is a deeper shade of the background.</summary>
    public Color skyTop = Color.Clear;

    /// <summary>The colour of the sky straight up, as drawn.</summary>
    public Color SkyTop => skyTop.A > 0 ? skyTop.WithAlpha(1f) : DeeperSky(background);

    /// <summary>What the sky overhead looks like above a horizon of this colour: darker and bluer.</summary>
    public static Color DeeperSky(Color horizon) =>
        new(horizon.R * 0.52f, horizon.G * 0.66f, MathF.Min(1f, horizon.B * 0.92f + 0.02f), 1f);

    public (string Field, string Problem)? CheckSettings(Game game) =>
        !(fieldOfView > 0 && fieldOfView < 180) ? ("fieldOfView", $"must be above 0 and below 180 degrees (it is {fieldOfView})")
        : !(near > 0) ? ("near", $"must be above 0 (it is {near})")
        : !(far > near) ? ("far", $"must be above near ({near}; it is {far})")
        : null;

    /// <summary>The camera the game treats as the main one: the enabled camera on an object tagged "MainCamera",
    /// else the first enabled camera.</summary>
    public static Camera? Main(Game game)
    {
        Camera? first = null;
        var cameras = game.Scenes.Current.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { IsActiveAndEnabled: true } cam)
            {
                if (cam.Object.Tag == "MainCamera") return cam;
                first ??= cam;
            }
        return first;
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, near, far);

    /// <summary>Projects a world point to screen pixels (x from the left, y from the bottom) and its distance
    /// in front of the camera in z (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Project(world, Transform.Position, Transform.Forward, Transform.Up);

    /// <summary>As <see cref="WorldToScreenPoint"/>, seen from where the camera is drawn (for things drawn over the image).</summary>
    internal Vector3 DrawnWorldToScreenPoint(Vector3 world) => Project(world, Transform.DrawPosition, Transform.DrawForward, Transform.DrawUp);

    Vector3 Project(Vector3 world, Vector3 eye, Vector3 forward, Vector3 up)
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        var vp = Matrix4x4.CreateLookAt(eye, eye + forward, up) * ProjectionMatrix(w / (float)Math.Max(1, h));
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        float depthAlongView = Vector3.Dot(world - eye, forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(w / 2f, h / 2f, depthAlongView);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, depthAlongView);
    }

    internal RenderTexture? EffectSource, EffectDestination;

    // The render targets the camera renders into for its effects go with it (object destroyed or scene ended).
    protected internal override void OnDestroyed()
    {
        Release(ref EffectSource);
        Release(ref EffectDestination);
    }

    void Release(ref RenderTexture? target)
    {
        if (target is { Released: false })
        {
            Game.GraphicsDevice.ReleaseRenderTexture(target);
            target.Released = true;
        }
        target = null;
    }
}

/// <summary>The scene's sun: a directional light plus the ambient level. It throws shadows at the quality levels
/// that have them (<see cref="RenderQuality.ShadowMapSize"/>).</summary>
public sealed class Light : Component, ICheckedSettings
{
    public Color color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public Color ambient = new(0.38f, 0.42f, 0.5f, 1f);
    public bool shadows = true;
    /// <summary>0 to 1: how much of the sunlight a shadow takes away (the sky's light stays).</summary>
    public float shadowStrength = 0.8f;

    public (string Field, string Problem)? CheckSettings(Game game) =>
        shadowStrength is >= 0 and <= 1 ? null : ("shadowStrength", $"must be from 0 to 1 (it is {shadowStrength})");
}

/// <summary>An image on the graphics device that can be drawn into and drawn.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool hasDepth) { PixelWidth = width; PixelHeight = height; HasDepth = hasDepth; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public override int Width => PixelWidth;
    public override int Height => PixelHeight;
    public bool HasDepth { get; }
    public bool Released { get; internal set; }
}

/// <summary>A GLSL 330 program. Global keywords reach it as int uniforms of the same name (1 on, 0 off),
/// global and material vectors and floats as uniforms of their names; the drawn texture is "_MainTex", and a
/// material's other textures are the samplers of their names.</summary>
public sealed class Shader
{
    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name; FragmentSource = fragmentSource; VertexSource = vertexSource;
    }
    public string Name { get; }
    public string FragmentSource { get; }
    public string? VertexSource { get; }
    /// <summary>Set by the graphics device when it compiled the program.</summary>
    public bool? IsSupported { get; internal set; }
    public object? Handle { get; set; }
}

public enum BlendMode { Opaque, Alpha }

/// <summary>A shader with its own float, vector and texture values.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader) { Shader = shader; }
    public Shader Shader { get; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Not saved with any scene (materials are built at run time).</summary>
    public bool Hidden { get; set; } = true;
    public bool Released { get; internal set; }
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>Textures the shader reads besides the one it draws (<c>uniform sampler2D</c> of the same name).</summary>
    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public void SetTexture(string name, Texture? value)
    {
        if (value is null) _textures.Remove(name); else _textures[name] = value;
    }

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public object? Handle { get; set; }
}

/// <summary>Shaders by name; the game registers its own sources at start-up.</summary>
public sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    public void Register(Shader shader) => _shaders[shader.Name] = shader;
    public Shader? Find(string name) => _shaders.GetValueOrDefault(name);
}

/// <summary>What one quality level draws: the sun's shadows (the side of the shadow map in pixels, 0 for none;
/// how far they reach in metres; 1 or 2 for harder or softer edges), whether edges are smoothed, and how tiled
/// textures are sampled (<see cref="ViewSetup.Anisotropy"/>: 0 cheapest, 1 trilinear, more anisotropic).</summary>
public readonly record struct RenderQuality(int ShadowMapSize, float ShadowDistance, int ShadowSoftness, bool SmoothEdges, int Anisotropy);

/// <summary>The project's quality levels and the one in force: a setting of the game, not the graphics device.</summary>
public sealed class QualitySettings
{
    int _level;
    readonly RenderQuality[] _render;

    public QualitySettings(IReadOnlyList<string> levelNames, int level)
    {
        if (levelNames.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levelNames));
        LevelNames = levelNames;
        Level = level;
        _render = new RenderQuality[levelNames.Count];
        _autoNames = new string[levelNames.Count];
        for (int i = 0; i < _autoNames.Length; i++) _autoNames[i] = $"Auto ({levelNames[i]})";
        for (int i = 0; i < _render.Length; i++) _render[i] = DefaultRender[Math.Min(i, DefaultRender.Length - 1)];
    }

    /// <summary>The quality levels by name, lowest first: "Lowest", "Low", "Medium", "High", "Ultra" by default.</summary>
    public IReadOnlyList<string> LevelNames { get; }
    public static readonly string[] DefaultLevelNames = ["Lowest", "Low", "Medium", "High", "Ultra"];

    /// <summary>What the default levels draw, lowest first; a list of more levels repeats the last. Shadows come with
    /// the camera effects, from High up, smoothed edges at Ultra (see the build settings' graphics keys). Anisotropic
    /// filtering stays off: a software renderer takes longer for it than for all the rest of the world.</summary>
    public static readonly RenderQuality[] DefaultRender =
    [
        new(0, 0, 0, false, 0),
        new(0, 0, 0, false, 0),
        new(0, 0, 0, false, 1),
        new(1024, 45, 1, false, 1),
        new(2048, 60, 1, true, 1),
    ];

    /// <summary>Index into <see cref="LevelNames"/>, 0 for the first; held inside the list.</summary>
    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, LevelNames.Count - 1);
    }

    public string LevelName => LevelNames[_level];

    /// <summary>The level is picked by the game itself (see <see cref="AutoQuality"/>), not by the player.</summary>
    public bool Auto { get; private set; }

    /// <summary>What picks the level while <see cref="Auto"/> is on.</summary>
    public AutoQuality AutoPick { get; } = new();

    /// <summary>The player's choice: a level's index, or <see cref="AutoChoice"/> (one past the last level) for Auto.
    /// Choosing Auto starts it afresh; choosing a level puts that level in force.</summary>
    public int Choice
    {
        get => Auto ? AutoChoice : _level;
        set
        {
            if (value >= AutoChoice)
            {
                if (!Auto) AutoPick.Restart();
                Auto = true;
                return;
            }
            Auto = false;
            Level = value;
        }
    }

    /// <summary>The choice that stands for Auto: one past the last level.</summary>
    public int AutoChoice => LevelNames.Count;

    /// <summary>The choice as the player reads it: the level's name, or "Auto (High)" with the level Auto is on.</summary>
    public string ChoiceName => Auto ? _autoNames[_level] : LevelName;

    readonly string[] _autoNames;

    /// <summary>What the level in force draws.</summary>
    public RenderQuality Render => _render[_level];

    /// <summary>What each level draws, lowest first.</summary>
    public IReadOnlyList<RenderQuality> RenderByLevel => _render;

    /// <summary>Takes what each level draws from the build settings (the graphics.* lists of
    /// <see cref="BuildSettings"/>, one value per level). A list of the wrong length or with a value out of range is
    /// logged with its key and leaves that value at its default.</summary>
    public void ReadRenderSettings(BuildSettings settings, ILog log)
    {
        var sizes = Numbers(settings.ShadowMapSize, nameof(BuildSettings.ShadowMapSize), 0, 8192, whole: true, log);
        var distances = Numbers(settings.ShadowDistance, nameof(BuildSettings.ShadowDistance), 0, 1000, whole: false, log);
        var softness = Numbers(settings.ShadowSoftness, nameof(BuildSettings.ShadowSoftness), 0, 2, whole: true, log);
        var smooth = Numbers(settings.SmoothEdges, nameof(BuildSettings.SmoothEdges), 0, 1, whole: true, log);
        var anisotropy = Numbers(settings.Anisotropy, nameof(BuildSettings.Anisotropy), 0, 16, whole: true, log);
        for (int i = 0; i < _render.Length; i++)
        {
            var r = _render[i];
            _render[i] = new RenderQuality(
                sizes != null ? (int)sizes[i] : r.ShadowMapSize,
                distances != null ? distances[i] : r.ShadowDistance,
                softness != null ? (int)softness[i] : r.ShadowSoftness,
                smooth != null ? smooth[i] != 0 : r.SmoothEdges,
                anisotropy != null ? (int)anisotropy[i] : r.Anisotropy);
        }
    }

    float[]? Numbers(float[]? values, string property, float min, float max, bool whole, ILog log)
    {
        if (values is null) return null;
        string key = BuildSettings.KeyOf(property);
        bool ok = values.Length == LevelNames.Count && values.All(v => v >= min && v <= max && (!whole || v == MathF.Floor(v)));
        if (ok) return values;
        string kind = whole ? "whole numbers" : "numbers";
        string given = string.Join(",", values.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        log.Error($"settings.json: {key} must list {LevelNames.Count} {kind} from {min} to {max}, one per quality level ({string.Join(", ", LevelNames)}), separated by commas, not '{given}'; using the defaults.");
        return null;
    }
}

/// <summary>Shader inputs shared by every effect of one game: keywords (on or off) and named vectors.</summary>
public sealed class ShaderGlobals
{
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    public void SetGlobalVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetGlobalVector(string name) => _vectors.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, Vector4> GlobalVectors => _vectors;
}

/// <summary>
/// Base of effects that post-process the image of the camera on the same object. An effect that cannot run its
/// shader (none is set, or it does not compile on this device) passes the image on unchanged, so the camera never
/// shows a black or stale image; whether the effect is on stays the game's to say. Its material is built on first
/// use, kept hidden and unsaved, and released when the effect is disabled.
/// </summary>
public abstract class CameraEffect : Component
{
    /// <summary>The effect's shader, by name from the shader library.</summary>
    public Shader? shader;
    Material? _material;

    protected Material Material
    {
        get
        {
            if (_material is { Released: false }) return _material;
            _material = new Material(shader ?? throw new InvalidOperationException($"{GetType().Name} has no shader."))
            {
                Hidden = true,
            };
            return _material;
        }
    }

    /// <summary>True when the material exists right now (for tests of its release).</summary>
    public bool HasMaterial => _material is { Released: false };

    /// <summary>A shader is set and runs on this device (it is compiled on the first ask).</summary>
    public bool HasUsableShader => shader != null && Game.CompileShader(shader);

    bool _passedOn;

    /// <summary>Called from <see cref="Component.OnCameraRendered"/> by an effect with nothing to do this frame: the
    /// image goes on to the next effect as it is, without being drawn or copied (a full-screen pass saved).</summary>
    protected void PassImageOn() => _passedOn = true;

    /// <summary>The effect passed the image on in the hook just run; clears the mark.</summary>
    internal bool TakePassedOn()
    {
        bool passed = _passedOn;
        _passedOn = false;
        return passed;
    }

    protected internal override void OnDisabled()
    {
        if (_material != null)
        {
            Game.GraphicsDevice.Release(_material);
            _material.Released = true;
            _material = null;
        }
    }
}

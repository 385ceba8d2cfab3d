using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>The size of the drawing surface in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Everything a platform gives a game instance: a screen, input, drawing and sound.
/// The raylib window is one backend; the headless backend runs the same game without a window.</summary>
public interface IPlatformBackend : IDisposable
{
    IScreen Screen { get; }
    IInputSource InputSource { get; }
    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }
    /// <summary>The desktop window: fullscreen, size and place, focus. A backend without one has <see cref="NoWindow"/>.</summary>
    IWindowControl Window => NoWindow.Instance;
}

/// <summary>A subsystem plugged into the game instance (the physics world is one). Hooks run at fixed places of the frame.</summary>
public interface IGameSystem
{
    /// <summary>A scene was built and is about to run its first frame.</summary>
    void OnSceneLoaded(Scene scene);
    /// <summary>A scene is about to be torn down.</summary>
    void OnSceneUnloading(Scene scene);
    /// <summary>One fixed step of <paramref name="dt"/> seconds, after the components' physics-step hooks.</summary>
    void Step(float dt);
}

/// <summary>How one camera sees the world for a 3D pass.</summary>
public struct ViewSetup
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public float FieldOfView;   // vertical, degrees
    public float Near, Far;
    public Color ClearColor;
    public bool Clear;
    public Color Ambient;
    public Vector3 LightDirection;  // direction the light travels
    public Color LightColor;
    public Color FogColor;
    public float FogDensity;
}

/// <summary>Drawing operations the engine needs from a graphics backend. 2D coordinates are pixels from the
/// top-left, y down, and every 2D call carries the transform to apply (the GUI matrix).</summary>
public interface IGraphicsDevice
{
    /// <summary>Render textures and shader passes work (camera effects may run).</summary>
    bool SupportsCameraEffects { get; }

    void BeginFrame();
    void EndFrame();

    void BeginView(in ViewSetup view, RenderTexture? target);
    /// <summary>Draws a lit mesh, colour times texture; a colour with a channel above 1 is self-lit (see
    /// <see cref="MeshRenderer.color"/>). A mesh whose <see cref="Mesh.Version"/> changed is uploaded again.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, Texture? texture);
    void EndView();

    void DrawTexture(Texture texture, RectF rect, Color tint, in Matrix3x2 transform);
    void FillRect(RectF rect, Color color, float cornerRadius, in Matrix3x2 transform);
    /// <summary>Draws a text; its lines break at '\n' as <see cref="TextLayout"/> says.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, in Matrix3x2 transform);
    /// <summary>Width of the widest line and height of all lines, laid out as <see cref="TextLayout"/> says.</summary>
    Vector2 MeasureText(string text, float fontSize);
    /// <summary>Limits the 2D draws that follow to a rectangle of device pixels (from the top-left, y down), or
    /// lifts the limit (null).</summary>
    void SetClip(RectF? clip);

    RenderTexture CreateRenderTexture(int width, int height, bool depth);
    void ReleaseRenderTexture(RenderTexture texture);
    /// <summary>Copies source into destination, stretching when the sizes differ.</summary>
    void Copy(Texture source, RenderTexture destination);
    /// <summary>Draws source through the material into destination (source is the material's main texture);
    /// the shader also sees the global keywords and vectors of <paramref name="globals"/>.</summary>
    void Blit(Texture source, RenderTexture destination, Material material, ShaderGlobals globals);
    /// <summary>Compiles the shader (for the globally enabled keywords as needed); false when it cannot run here.</summary>
    bool Compile(Shader shader);
    /// <summary>Frees what the backend holds for a picture, mesh or material.</summary>
    void Release(object resource);

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Sound output. Clips and streamed sounds are made by our own code as samples.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    /// <summary>Loudness of everything the device plays, 0..1 (the player's sound setting).</summary>
    float MasterVolume { get; set; }
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);
    /// <summary>A looping voice whose volume and pitch can follow the game.</summary>
    IAudioVoice Loop(SoundClip clip);
    /// <summary>A voice whose samples the source makes while it plays, on the device's own thread (see
    /// <see cref="ISampleSource"/>): a synthesized engine note that follows the engine speed.</summary>
    IAudioVoice Stream(ISampleSource source);
}

public interface IAudioVoice : IDisposable
{
    float Volume { get; set; }
    float Pitch { get; set; }
}

/// <summary>Mono sound samples, -1..1, at a sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples) { Name = name; SampleRate = sampleRate; Samples = samples; }
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Backend-side data, owned by the audio device.</summary>
    public object? Handle { get; set; }
}

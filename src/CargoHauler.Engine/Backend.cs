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
    /// <summary>The colour the image is cleared with, and the sky's colour at the horizon.</summary>
    public Color ClearColor;
    public bool Clear;
    /// <summary>The sky's colour straight up; the sky runs from <see cref="ClearColor"/> at the horizon to this. Drawn
    /// only in a view that clears (a view drawn over another keeps the image beneath).</summary>
    public Color SkyTop;
    public Color Ambient;
    public Vector3 LightDirection;  // direction the light travels
    public Color LightColor;
    public Color FogColor;
    public float FogDensity;
    /// <summary>The sun's shadows: the side of the square shadow map in pixels (0: no shadows), how far from the
    /// camera they reach in metres, how soft their edges are (1 or 2) and how much of the sun they take (0 to 1).</summary>
    public int ShadowMapSize;
    public float ShadowDistance;
    public int ShadowSoftness;
    public float ShadowStrength;
    /// <summary>How tiled textures are sampled: 0 within the nearest of their smaller copies (cheapest), 1 blended
    /// between two of them (trilinear), more: also that many samples along slanted views (anisotropic).</summary>
    public int Anisotropy;
}

/// <summary>How a texture is laid on a mesh.</summary>
public enum UvMapping
{
    /// <summary>By the mesh's own texture coordinates.</summary>
    Mesh,
    /// <summary>By metres along the object's own axes, each face from the side it faces: the texture stays put on an
    /// object that moves, and keeps its scale however long the object is.</summary>
    Object,
    /// <summary>By metres in the world, each face from the side it faces: pieces side by side line up.</summary>
    World,
}

/// <summary>How one mesh's surface is drawn. Make it with the constructor (which sets the scale to 1 and shadows on).</summary>
public struct SurfaceLook
{
    public SurfaceLook(Color color, Texture? texture = null)
    {
        Color = color; Texture = texture; UvScale = Vector2.One; CastsShadow = true; UvSpace = Matrix4x4.Identity;
    }

    /// <summary>Times the texture, straight alpha. A channel above 1 makes the mesh self-lit, as a lamp is: drawn
    /// without shading at that brightness, running to white where it is brighter than white.</summary>
    public Color Color;
    public Texture? Texture;
    public UvMapping Mapping;
    /// <summary>Repeats of the texture: over the mesh's own coordinates, or per metre when laid by metres.</summary>
    public Vector2 UvScale;
    /// <summary>Shifts the texture, in repeats (a texture that moves, such as water, changes it over time).</summary>
    public Vector2 UvOffset;
    /// <summary>Takes the mesh's own points to the metres a texture laid by metres is measured in (see
    /// <see cref="UvMapping"/>); unused for <see cref="UvMapping.Mesh"/>.</summary>
    public Matrix4x4 UvSpace;
    /// <summary>0 to 1: how much of the sky the surface mirrors when seen at a grazing angle (water, wet paint).</summary>
    public float Reflectivity;
    /// <summary>Adds its light to what is behind it (a glow), instead of covering it.</summary>
    public bool Additive;
    public bool CastsShadow;
    /// <summary>Stood where it stands, unchanged, in the frame before: its shadow can be kept from frame to frame
    /// (walls, scenery, a gate at rest). What is not marked has its shadow drawn anew every frame.</summary>
    public bool Still;

    /// <summary>Drawn after the solid meshes, farthest first, without hiding what is behind: a colour or a texture
    /// that is not fully opaque, or a glow.</summary>
    public readonly bool SeeThrough => Additive || Color.A < 0.999f || Texture is PixelTexture { IsTranslucent: true };
}

/// <summary>Drawing operations the engine needs from a graphics backend. 2D coordinates are pixels from the
/// top-left, y down, and every 2D call carries the transform to apply (the GUI matrix).</summary>
public interface IGraphicsDevice
{
    /// <summary>Render textures and shader passes work (camera effects may run).</summary>
    bool SupportsCameraEffects { get; }

    void BeginFrame();
    void EndFrame();

    /// <summary>Starts a 3D pass. Meshes drawn until <see cref="EndView"/> are drawn at its end, in the order the
    /// <see cref="DrawQueue"/> gives: the sun's shadows first, then the solid meshes nearest first, the sky, then the
    /// see-through ones farthest first.</summary>
    void BeginView(in ViewSetup view, RenderTexture? target);
    void DrawMesh(Mesh mesh, in Matrix4x4 world, in SurfaceLook look);
    /// <summary>Draws a lit mesh, colour times texture, the texture by the mesh's own coordinates.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, Texture? texture) => DrawMesh(mesh, world, new SurfaceLook(color, texture));
    void EndView();
    /// <summary>Shows a camera's finished image over the whole screen; with <paramref name="smoothEdges"/> the
    /// stair steps along edges are smoothed on the way.</summary>
    void Present(Texture frame, bool smoothEdges);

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
    /// <summary>A render target that stands for the screen, of the screen's size: what is copied or drawn into it goes
    /// straight onto the screen, which spares copying a finished image there; it cannot be read from. Null where
    /// the device has none.</summary>
    RenderTexture? ScreenRenderTarget(int width, int height) => null;
    void ReleaseRenderTexture(RenderTexture texture);
    /// <summary>Copies source into destination, stretching when the sizes differ.</summary>
    void Copy(Texture source, RenderTexture destination);
    /// <summary>Draws source through the material into destination (source is the material's main texture);
    /// the shader also sees the global keywords and vectors of <paramref name="globals"/>.</summary>
    void Blit(Texture source, RenderTexture destination, Material material, ShaderGlobals globals);
    /// <summary>Compiles the shader (for the globally enabled keywords as needed); false when it cannot run here.</summary>
    bool Compile(Shader shader);
    /// <summary>Frees what the backend holds for a texture, mesh or material.</summary>
    void Release(object resource);

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Waits until everything drawn so far is done (a software renderer has drawn it, a graphics card has
    /// finished it), before the frame is shown: the frame's work measured without the wait for the screen.</summary>
    void FinishDrawing() { }

    /// <summary>What the last finished frame asked of the graphics library (zero where the device does not count).</summary>
    RenderStats LastFrameStats => default;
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

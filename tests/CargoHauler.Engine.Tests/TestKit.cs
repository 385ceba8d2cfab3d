using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>
/// A component whose hooks write "object:hook" lines to a shared log and run optional actions, so a test can
/// script a scene in a few lines and read back what happened in which order. Its name is unique in this
/// assembly: scene files find component types by short name.
/// </summary>
public sealed class HookSpy : Component
{
    public List<string>? Log;
    public Action<HookSpy>? WhenStarted, EachFrame, EachGui, EachPhysicsStep, WhenDisabled;
    public Action<HookSpy, Contact>? WhenCollision;

    void Note(string hook)
    {
        if (Log is null || Object is null) return;
        Log.Add($"{Object.Name}:{hook}");
    }

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnSceneStart() { Note("start"); WhenStarted?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); EachFrame?.Invoke(this); }
    protected internal override void OnGui() { Note("gui:" + Game.Gui.EventType); EachGui?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); EachPhysicsStep?.Invoke(this); }
    protected internal override void OnCollisionBegin(in Contact contact) { Note("collision:" + contact.OtherName); WhenCollision?.Invoke(this, contact); }
    protected internal override void OnDisabled() { Note("disabled"); WhenDisabled?.Invoke(this); }
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>Only a GUI hook: for GUI tests whose log would drown in frame and physics lines.</summary>
public sealed class GuiSpy : Component
{
    public Action<Gui>? Draw;
    protected internal override void OnGui() => Draw?.Invoke(Game.Gui);
}

/// <summary>Class-wide state of a test component kind, kept on the game instance.</summary>
public sealed class SpyCounters
{
    public int Frames;
}

static class TestScenes
{
    /// <summary>A headless game with one code-built scene "main", already started.</summary>
    public static HeadlessHost Host(Action<Game> build, float frameTime = 1f / 60f, string? preferencesPath = null) =>
        new HeadlessHost(new CodeSceneSource().Add("main", build), preferencesPath: preferencesPath) { FrameTime = frameTime }.Start("main");

    /// <summary>Adds an object carrying a spy that logs to <paramref name="log"/>.</summary>
    public static HookSpy Spy(this Game game, string name, List<string>? log = null, SceneObject? parent = null)
    {
        var spy = game.Scenes.CreateObject(name, parent).AddComponent<HookSpy>();
        spy.Log = log;
        return spy;
    }

    public static GuiSpy AddGui(this Game game, Action<Gui> draw)
    {
        var spy = game.Scenes.CreateObject("gui").AddComponent<GuiSpy>();
        spy.Draw = draw;
        return spy;
    }

    /// <summary>The log lines written since the last call, then forgets them.</summary>
    public static List<string> Drain(this List<string> log)
    {
        var lines = new List<string>(log);
        log.Clear();
        return lines;
    }
}

/// <summary>Builds more of the scene from its own hooks: a child object when created, a leftover when destroyed.</summary>
public sealed class Spawner : Component
{
    public List<string>? Log;
    protected internal override void OnCreated() => Game.Scenes.CreateObject(Object.Name + " child", Object).AddComponent<HookSpy>().Log = Log;
    protected internal override void OnDestroyed() => Game.Scenes.CreateObject(Object.Name + " leftover");
}

/// <summary>
/// A headless backend whose device also keeps where each text was drawn and at what size (the recording device
/// keeps only the strings). Everything else goes to an ordinary headless backend.
/// </summary>
public sealed class TextPlacementBackend : IPlatformBackend, IGraphicsDevice
{
    readonly HeadlessBackend _inner = new();
    RecordingGraphics Device => _inner.RecordingGraphics;

    public List<(string Text, System.Numerics.Vector2 TopLeft, float FontSize)> Texts { get; } = new();
    RectF? _clip;
    /// <summary>The clip in force for each text in <see cref="Texts"/>.</summary>
    public List<RectF?> Clips { get; } = new();
    public ScriptedInput Input => _inner.Input;

    public IScreen Screen => _inner.Screen;
    public IInputSource InputSource => _inner.InputSource;
    public IGraphicsDevice Graphics => this;
    public IAudioDevice Audio => _inner.Audio;
    public bool CloseRequested => false;
    public double Now => 0;
    public void Dispose() { }

    public bool SupportsCameraEffects => Device.SupportsCameraEffects;
    public void BeginFrame() { Texts.Clear(); Clips.Clear(); _clip = null; Device.BeginFrame(); }
    public void EndFrame() => Device.EndFrame();
    public void BeginView(in ViewSetup view, RenderTexture? target) => Device.BeginView(view, target);
    public void DrawMesh(Mesh mesh, in System.Numerics.Matrix4x4 world, in SurfaceLook look) => Device.DrawMesh(mesh, world, look);
    public void EndView() => Device.EndView();
    public void Present(Texture frame, bool smoothEdges) => Device.Present(frame, smoothEdges);
    public void DrawTexture(Texture texture, RectF rect, Color tint, in System.Numerics.Matrix3x2 transform) => Device.DrawTexture(texture, rect, tint, transform);
    public void FillRect(RectF rect, Color color, float cornerRadius, in System.Numerics.Matrix3x2 transform) => Device.FillRect(rect, color, cornerRadius, transform);
    public void DrawText(string text, System.Numerics.Vector2 topLeft, float fontSize, Color color, in System.Numerics.Matrix3x2 transform)
    {
        Texts.Add((text, topLeft, fontSize));
        Clips.Add(_clip);
    }
    public void SetClip(RectF? clip) => _clip = clip;
    public System.Numerics.Vector2 MeasureText(string text, float fontSize) => Device.MeasureText(text, fontSize);
    public RenderTexture CreateRenderTexture(int width, int height, bool depth) => Device.CreateRenderTexture(width, height, depth);
    public void ReleaseRenderTexture(RenderTexture texture) => Device.ReleaseRenderTexture(texture);
    public void Copy(Texture source, RenderTexture destination) => Device.Copy(source, destination);
    public void Blit(Texture source, RenderTexture destination, Material material, ShaderGlobals globals) => Device.Blit(source, destination, material, globals);
    public bool Compile(Shader shader) => Device.Compile(shader);
    public void Release(object resource) => Device.Release(resource);
    public bool SaveScreenshot(string path) => false;

    /// <summary>A started game on this backend with one scene built by <paramref name="build"/>.</summary>
    public Game Start(Action<Game> build)
    {
        var game = new Game(new GameOptions { Backend = this, Scenes = new CodeSceneSource().Add("main", build), Log = new DevLog(null, toStandardError: false) });
        game.Start("main");
        return game;
    }
}

static partial class TestKit
{
    /// <summary>Makes a named pipe (0 on success); opening one for reading waits for a writer.</summary>
    public static int MakeFifo(string path) => MakeFifo(path, 0b110_110_110);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}

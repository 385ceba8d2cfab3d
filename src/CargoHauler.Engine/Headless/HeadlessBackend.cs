using System.Numerics;

namespace CargoHauler.Engine.Headless;

/// <summary>A screen of a size the test chooses.</summary>
public sealed class HeadlessScreen : IScreen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

/// <summary>
/// Input a test scripts frame by frame: mouse moves, presses and releases (in order), keys, typed text and extra touches.
/// What is queued is handed to the game at the next frame and then cleared; held state stays.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly IScreen _screen;
    readonly List<PointerEvent> _mouseEvents = new();
    readonly HashSet<Key> _held = new();
    readonly List<Key> _pressed = new();
    readonly List<char> _chars = new();
    readonly List<Touch> _touches = new();
    readonly float[] _axes = new float[6];
    readonly HashSet<GamepadButton> _padHeld = new();
    readonly List<GamepadButton> _padPressed = new();
    Vector2 _mouse;
    bool _mouseHeld;

    public ScriptedInput(IScreen screen) { _screen = screen; }

    /// <summary>Moves the mouse to GUI pixels (from the top-left).</summary>
    public void MoveMouse(float x, float y) => _mouse = new Vector2(x, y);
    /// <summary>Moves the mouse to screen pixels (from the bottom-left).</summary>
    public void MoveMouseScreen(float x, float y) => _mouse = ScreenSpace.ToGui(new Vector2(x, y), _screen.Height);
    public void MouseDown() { _mouseHeld = true; _mouseEvents.Add(new PointerEvent(true, _mouse)); }
    public void MouseUp() { _mouseHeld = false; _mouseEvents.Add(new PointerEvent(false, _mouse)); }
    /// <summary>Press and release within one frame.</summary>
    public void Click(float guiX, float guiY) { MoveMouse(guiX, guiY); MouseDown(); MouseUp(); }

    public void KeyDown(Key k) { if (_held.Add(k)) _pressed.Add(k); }
    public void KeyUp(Key k) => _held.Remove(k);
    /// <summary>Press and release a key within one frame.</summary>
    public void Tap(Key k) { _pressed.Add(k); }
    public void Type(string text) => _chars.AddRange(text);

    /// <summary>Plugs the first gamepad in or out; the game reads its sticks and buttons only while it is in.</summary>
    public bool GamepadConnected { get; set; }
    public void SetGamepadAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;
    public void GamepadDown(GamepadButton b) { if (_padHeld.Add(b)) _padPressed.Add(b); }
    public void GamepadUp(GamepadButton b) => _padHeld.Remove(b);

    /// <summary>Reports touches (finger ids 1 and up; finger 0 is the mouse) in the next frame only.</summary>
    public void SetTouches(params Touch[] touches) { _touches.Clear(); _touches.AddRange(touches); }

    public void Poll(RawInput raw)
    {
        raw.MousePosition = _mouse;
        raw.MouseHeld = _mouseHeld;
        raw.MouseEvents.AddRange(_mouseEvents);
        // Added one by one: a set handed to UnionWith is walked through a boxed enumerator, 40 bytes a frame.
        raw.KeysHeld.Clear();
        foreach (var k in _held) raw.KeysHeld.Add(k);
        raw.KeysPressed.AddRange(_pressed);
        raw.Chars.AddRange(_chars);
        raw.ExtraTouches.AddRange(_touches);
        raw.GamepadConnected = GamepadConnected;
        _axes.CopyTo(raw.GamepadAxes, 0);
        raw.GamepadButtonsHeld.Clear();
        foreach (var b in _padHeld) raw.GamepadButtonsHeld.Add(b);
        raw.GamepadButtonsPressed.AddRange(_padPressed);
        _padPressed.Clear();
        _mouseEvents.Clear();
        _pressed.Clear();
        _chars.Clear();
        _touches.Clear();
    }
}

/// <summary>Draws nothing and records what was asked, so tests can see what a frame would show.</summary>
public sealed class RecordingGraphics : IGraphicsDevice
{
    public bool SupportsCameraEffects { get; set; } = true;
    public bool ShaderCompiles { get; set; } = true;
    public int FramesDrawn { get; private set; }
    public int MeshesDrawn { get; private set; }
    public int ViewsRendered { get; private set; }
    /// <summary>Texts drawn in the last frame, in drawing order.</summary>
    public List<string> Texts { get; } = new();
    /// <summary>The same texts with where (top-left pixels) and at what font size each was drawn.</summary>
    public List<(string Text, Vector2 TopLeft, float FontSize)> TextDraws { get; } = new();
    /// <summary>Textures drawn in the last frame with their rectangles (top-left pixels).</summary>
    public List<(Texture Texture, RectF Rect, Color Tint, Matrix3x2 Transform)> TexturesDrawn { get; } = new();
    public List<(RectF Rect, Color Color)> Fills { get; } = new();
    public List<(Texture Source, RenderTexture Destination, Material? Material)> Blits { get; } = new();
    /// <summary>The 3D passes of the last frame, in order, and the render target each drew into (null: the screen).</summary>
    public List<(ViewSetup View, RenderTexture? Target)> Views { get; } = new();
    /// <summary>The meshes of the last frame in the order a device draws them (see <see cref="DrawQueue"/>), with
    /// the pass each belongs to (an index into <see cref="Views"/>).</summary>
    public List<(Mesh Mesh, Matrix4x4 World, SurfaceLook Look, int View)> MeshDraws { get; } = new();
    /// <summary>Camera images shown over the screen in the last frame, and whether their edges were smoothed.</summary>
    public List<(Texture Frame, bool SmoothEdges)> Presents { get; } = new();
    public int RenderTexturesAlive { get; private set; }
    public bool RecordDraws { get; set; } = true;

    readonly DrawQueue _queue = new();

    public void BeginFrame()
    {
        Texts.Clear(); TextClips.Clear(); TextDraws.Clear(); TexturesDrawn.Clear(); Fills.Clear(); Blits.Clear();
        Views.Clear(); MeshDraws.Clear(); Presents.Clear();
        _clip = null;
        MeshesDrawn = 0; ViewsRendered = 0;
    }

    public void EndFrame() => FramesDrawn++;

    public void BeginView(in ViewSetup view, RenderTexture? target)
    {
        ViewsRendered++;
        if (RecordDraws) Views.Add((view, target));
        _queue.Begin(view.Position);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, in SurfaceLook look)
    {
        MeshesDrawn++;
        if (RecordDraws) _queue.Add(mesh, world, look);
    }

    public void EndView()
    {
        foreach (int i in _queue.Sort())
        {
            ref readonly var d = ref _queue[i];
            MeshDraws.Add((d.Mesh, d.World, d.Look, Views.Count - 1));
        }
        _queue.Clear();
    }

    public void Present(Texture frame, bool smoothEdges)
    {
        if (RecordDraws) Presents.Add((frame, smoothEdges));
    }

    public void DrawTexture(Texture texture, RectF rect, Color tint, in Matrix3x2 transform)
    {
        if (RecordDraws) TexturesDrawn.Add((texture, rect, tint, transform));
    }

    public void FillRect(RectF rect, Color color, float cornerRadius, in Matrix3x2 transform)
    {
        if (RecordDraws) Fills.Add((rect, color));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, in Matrix3x2 transform)
    {
        if (!RecordDraws) return;
        Texts.Add(text);
        TextClips.Add(_clip);
        TextDraws.Add((text, topLeft, fontSize));
    }

    /// <summary>An even-width estimate (each character 0.55 font sizes wide), laid out in lines as every device does:
    /// good enough for layout in tests.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            longest = Math.Max(longest, ++current);
        }
        return new(longest * fontSize * 0.55f, TextLayout.Height(lines, fontSize));
    }

    /// <summary>The clip in force when each text of the last frame was drawn (parallel to <see cref="Texts"/>).</summary>
    public List<RectF?> TextClips { get; } = new();
    RectF? _clip;

    public void SetClip(RectF? clip) => _clip = clip;

    public RenderTexture CreateRenderTexture(int width, int height, bool depth)
    {
        RenderTexturesAlive++;
        return new RenderTexture(width, height, depth);
    }

    public void ReleaseRenderTexture(RenderTexture texture) => RenderTexturesAlive--;

    RenderTexture? _screen;

    /// <summary>Whether the device offers a render target standing for the screen (see <see cref="IGraphicsDevice.ScreenRenderTarget"/>).</summary>
    public bool HasScreenRenderTarget { get; set; } = true;

    public RenderTexture? ScreenRenderTarget(int width, int height)
    {
        if (!HasScreenRenderTarget) return null;
        if (_screen is null || _screen.Width != width || _screen.Height != height) _screen = new RenderTexture(width, height, false);
        return _screen;
    }
    public void Copy(Texture source, RenderTexture destination) => Blits.Add((source, destination, null));
    public void Blit(Texture source, RenderTexture destination, Material material, ShaderGlobals globals) => Blits.Add((source, destination, material));
    public bool Compile(Shader shader) => ShaderCompiles;
    public void Release(object resource) { }
    public bool SaveScreenshot(string path) => false;
}

/// <summary>
/// Plays nothing and records what was asked: the clips played (the latest <see cref="PlayedCapacity"/>), the voices
/// alive and the master volume. A test makes a voice's samples with <see cref="RecordedVoice.Render"/>, as the
/// device's thread would. Without <see cref="Available"/> it behaves as a machine without a sound device.
/// </summary>
public sealed class RecordingAudio : IAudioDevice
{
    public const int PlayedCapacity = 256;
    readonly List<PlayedSound> _played = new(PlayedCapacity);
    readonly List<RecordedVoice> _voices = new();

    public bool Available { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The clips played, oldest first (only the latest ones are kept).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;
    /// <summary>Every clip played since the start, also those no longer kept.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Voices started and not yet disposed.</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!Available) return;
        // A fixed window of the latest plays: a long run records without growing.
        if (_played.Count == PlayedCapacity) _played.RemoveAt(0);
        _played.Add(new PlayedSound(clip, volume, pitch));
        PlayCount++;
    }

    public IAudioVoice Loop(SoundClip clip) => Start(new ClipLoop(clip), clip);
    public IAudioVoice Stream(ISampleSource source) => Start(source, null);

    /// <summary>Forgets the plays recorded so far.</summary>
    public void ClearPlayed() => _played.Clear();

    /// <summary>How many of the kept plays were of the clip named <paramref name="name"/>.</summary>
    public int PlaysOf(string name)
    {
        int n = 0;
        foreach (var p in _played) if (p.Clip.Name == name) n++;
        return n;
    }

    IAudioVoice Start(ISampleSource source, SoundClip? clip)
    {
        var voice = new RecordedVoice(this, source, clip);
        if (Available) _voices.Add(voice);
        return voice;
    }

    internal void Remove(RecordedVoice voice) => _voices.Remove(voice);
}

/// <summary>A clip the game played, at what volume and pitch.</summary>
public readonly record struct PlayedSound(SoundClip Clip, float Volume, float Pitch);

/// <summary>A voice of <see cref="RecordingAudio"/>: its source (a streamed one, or the clip looped), its volume and pitch.</summary>
public sealed class RecordedVoice : IAudioVoice
{
    readonly RecordingAudio _device;

    internal RecordedVoice(RecordingAudio device, ISampleSource source, SoundClip? clip)
    {
        _device = device; Source = source; Clip = clip;
    }

    public ISampleSource Source { get; }
    /// <summary>The looped clip; null for a streamed voice.</summary>
    public SoundClip? Clip { get; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Disposed { get; private set; }

    /// <summary>The source's next samples, as the device's thread would take them (before volume and pitch).</summary>
    public void Render(Span<float> buffer) => Source.Fill(buffer);

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _device.Remove(this);
    }
}

/// <summary>The backend for tests and tools: no window, scripted input, recorded drawing, a clock the caller drives.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        HeadlessScreen = new HeadlessScreen { Width = width, Height = height };
        Input = new ScriptedInput(HeadlessScreen);
        ScriptedWindow = new ScriptedWindow(HeadlessScreen);
    }

    public HeadlessScreen HeadlessScreen { get; }
    /// <summary>The window a test moves, resizes, takes the focus from and plugs monitors into.</summary>
    public ScriptedWindow ScriptedWindow { get; }
    public IWindowControl Window => ScriptedWindow;
    public ScriptedInput Input { get; }
    public RecordingGraphics RecordingGraphics { get; } = new();
    public IScreen Screen => HeadlessScreen;
    public IInputSource InputSource => Input;
    public IGraphicsDevice Graphics => RecordingGraphics;
    public RecordingAudio RecordingAudio { get; } = new();
    public IAudioDevice Audio => RecordingAudio;
    public bool CloseRequested { get; set; }
    public double Now { get; set; }
    public void Dispose() { }
}

/// <summary>
/// A window a test scripts: its focus, its monitors (one of 1920 x 1080 at first) and where it lies. Its size is the
/// headless screen's: resizing it resizes the screen, and fullscreen gives the screen the size of the monitor the
/// window lies on, until it is left again.
/// </summary>
public sealed class ScriptedWindow : IWindowControl
{
    readonly HeadlessScreen _screen;
    DesktopRect _placement;
    bool _fullscreen;

    public ScriptedWindow(HeadlessScreen screen)
    {
        _screen = screen;
        _placement = new DesktopRect(100, 100, screen.Width, screen.Height);
    }

    public bool Focused { get; set; } = true;
    public List<DesktopRect> MonitorList { get; } = [new DesktopRect(0, 0, 1920, 1080)];
    public IReadOnlyList<DesktopRect> Monitors => MonitorList;

    public DesktopRect Placement
    {
        get => _placement;
        set
        {
            _placement = value;
            if (!_fullscreen) (_screen.Width, _screen.Height) = (value.Width, value.Height);
        }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            var area = value ? MonitorUnder() : _placement;
            (_screen.Width, _screen.Height) = (area.Width, area.Height);
        }
    }

    DesktopRect MonitorUnder()
    {
        int cx = _placement.X + _placement.Width / 2, cy = _placement.Y + _placement.Height / 2;
        foreach (var m in MonitorList)
            if (cx >= m.X && cx < m.XMax && cy >= m.Y && cy < m.YMax) return m;
        return MonitorList.Count > 0 ? MonitorList[0] : _placement;
    }
}

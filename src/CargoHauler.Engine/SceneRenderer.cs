using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>What a drawable is handed when it draws: the device, the screen size and the camera it draws for.</summary>
public readonly struct DrawPass
{
    internal DrawPass(IGraphicsDevice device, int width, int height, Camera? camera)
    {
        Device = device; Width = width; Height = height; Camera = camera;
    }

    public IGraphicsDevice Device { get; }
    /// <summary>Screen size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>In a world pass the camera whose image is drawn; over the image the main camera (or null), for
    /// things placed in the world.</summary>
    public Camera? Camera { get; }
}

/// <summary>A component drawn into every camera's 3D image, at its drawn pose
/// (<see cref="Transform.DrawLocalToWorld"/>). Components join by implementing it, as they join the frame list by
/// overriding a hook.</summary>
public interface IWorldDrawable
{
    void DrawWorld(in DrawPass pass);
}

/// <summary>A component drawn flat over the 3D image, under the GUI, ordered by <see cref="Layer"/> (see
/// <see cref="ScreenSpace"/> for the draw-order rules). Its 2D calls use GUI coordinates.</summary>
public interface IScreenDrawable
{
    /// <summary>A higher layer is drawn on top.</summary>
    float Layer { get; }
    void DrawScreen(in DrawPass pass);
}

/// <summary>
/// Something of the platform drawn over the whole frame, after the GUI, whatever the scene (an advertisement, a
/// banner strip). It belongs to the game, not to a scene, and lasts across scene changes. While one
/// <see cref="CapturesInput"/>, it has the frame's input to itself and the game's components see none.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>True while it covers the screen and the player's input is for it alone.</summary>
    bool CapturesInput { get; }
    /// <summary>At the start of every frame, with the frame's input already read and before the clock advances.</summary>
    void BeginFrame();
    /// <summary>After the GUI, on top of everything (2D calls in GUI coordinates).</summary>
    void Draw(in DrawPass pass);
}

/// <summary>
/// Draws the current scene: every enabled camera in depth order with its world drawables and its effects, then the
/// screen drawables by layer. The frame loop calls it in the order written on <see cref="Game.RunFrame"/>; the GUI's
/// repaint pass draws last, on top.
/// </summary>
public sealed class SceneRenderer
{
    readonly Game _game;
    readonly List<Camera> _cameras = new();
    readonly List<Component> _effects = new();
    readonly List<Component> _screen = new();

    internal SceneRenderer(Game game) { _game = game; }

    IGraphicsDevice Device => _game.GraphicsDevice;

    /// <summary>What the last frame put on the screen, element by element, while its recording is on.</summary>
    public LayoutRecord Layout { get; } = new();

    internal void BeginFrame()
    {
        Layout.BeginFrame();
        Device.BeginFrame();
    }

    /// <summary>The cameras drew a world this frame (meshes in some camera's view).</summary>
    internal bool DrewWorld { get; private set; }

    /// <summary>When the frame just ended had everything drawn (see <see cref="EndFrame"/>), as a stopwatch
    /// timestamp; 0 when it was not asked to.</summary>
    internal long FinishedAt { get; private set; }

    /// <summary>Shows what the GUI drew on top, then the overlays over all of it, then ends the frame; with
    /// <paramref name="finishFirst"/> it waits until all of it is drawn before the image is shown (and notes when),
    /// so the frame's work can be told from the wait for the screen.</summary>
    internal void EndFrame(bool finishFirst = false)
    {
        FinishedAt = 0;
        _game.Gui.EndRepaint(Device);
        var overlays = _game.Overlays;
        if (overlays.Count > 0)
        {
            var pass = new DrawPass(Device, _game.Screen.Width, _game.Screen.Height, null);
            for (int i = 0; i < overlays.Count; i++)
                _game.Faults.Run(overlays[i], Hook.Draw, (overlays[i], pass), static a => a.Item1.Draw(a.pass));
        }
        if (finishFirst)
        {
            Device.FinishDrawing();
            FinishedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        Device.EndFrame();
    }

    internal void DrawCameras()
    {
        var scene = _game.Scenes.Current;
        var device = Device;
        Light? light = null;
        foreach (var l in scene.Lights)
            if (l.IsActiveAndEnabled) { light = l; break; }

        _cameras.Clear();
        DrewWorld = false;
        foreach (var cam in scene.Cameras)
            if (cam.IsActiveAndEnabled) _cameras.Add(cam);
        SortStable(_cameras, static c => c.depth);

        int w = Math.Max(1, _game.Screen.Width), h = Math.Max(1, _game.Screen.Height);
        var quality = _game.Quality.Render;
        bool first = true;
        foreach (var cam in _cameras)
        {
            var view = MakeView(cam, light, first, quality);
            first = false;
            CollectEffects(cam);
            var pass = new DrawPass(device, w, h, cam);
            // Smoothing the edges works on the finished image, so it takes the camera's render target as the effects do.
            bool smooth = quality.SmoothEdges && view.Clear;
            if ((_effects.Count == 0 && !smooth) || !device.SupportsCameraEffects)
            {
                device.BeginView(view, null);
                DrawWorld(scene, pass);
                device.EndView();
                continue;
            }
            // Render into the camera's render target, let each effect fill the next one, then show the last (which is the
            // screen already when the last effect drew there).
            var src = EnsureTarget(ref cam.EffectSource, w, h, true);
            var dst = EnsureTarget(ref cam.EffectDestination, w, h, false);
            device.BeginView(view, src);
            DrawWorld(scene, pass);
            device.EndView();
            for (int i = 0; i < _effects.Count; i++)
            {
                var effect = _effects[i];
                // The last effect draws straight onto the screen, unless the edges are to be smoothed on the way.
                if (i == _effects.Count - 1 && !smooth && device.ScreenRenderTarget(w, h) is { } screen) dst = screen;
                // An effect that cannot run, or that failed, passes the image on as it is; one with nothing to do
                // this frame leaves it where it is.
                bool ran = effect is not CameraEffect { HasUsableShader: false }
                    && _game.Faults.Run(effect, Hook.CameraRendered, (effect, src, dst),
                        static a => a.effect.OnCameraRendered(a.src, a.dst));
                if (ran && effect is CameraEffect ce && ce.TakePassedOn()) continue;
                if (!ran) device.Copy(src, dst);
                (src, dst) = (dst, src);
            }
            device.Present(src, smooth);
        }
    }

    void DrawWorld(Scene scene, in DrawPass pass)
    {
        var list = scene.WorldDrawables;
        if (list.Count > 0) DrewWorld = true;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled)
                _game.Faults.Run(c, Hook.Draw, (c, pass), static a => ((IWorldDrawable)a.c).DrawWorld(a.pass));
        }
    }

    internal void DrawScreenElements()
    {
        var scene = _game.Scenes.Current;
        _screen.Clear();
        foreach (var c in scene.ScreenDrawables)
            if (c.IsActiveAndEnabled) _screen.Add(c);
        SortStable(_screen, static c => ((IScreenDrawable)c).Layer);
        var pass = new DrawPass(Device, _game.Screen.Width, _game.Screen.Height, Camera.Main(_game));
        foreach (var c in _screen)
            _game.Faults.Run(c, Hook.Draw, (c, pass), static a => ((IScreenDrawable)a.c).DrawScreen(a.pass));
    }

    RenderTexture EnsureTarget(ref RenderTexture? rt, int w, int h, bool depth)
    {
        if (rt is { Released: false } && rt.Width == w && rt.Height == h) return rt;
        if (rt != null) { Device.ReleaseRenderTexture(rt); rt.Released = true; }
        rt = Device.CreateRenderTexture(w, h, depth);
        return rt;
    }

    void CollectEffects(Camera cam)
    {
        _effects.Clear();
        foreach (var c in cam.Object.ComponentList)
            if (c.Started && c.IsActiveAndEnabled && (HookTable.Of(c.GetType()) & Hooks.CameraRendered) != 0) _effects.Add(c);
    }

    static ViewSetup MakeView(Camera cam, Light? light, bool first, in RenderQuality quality)
    {
        var t = cam.Transform;
        bool shadows = light is { shadows: true } && quality.ShadowMapSize > 0 && quality.ShadowDistance > 0;
        return new ViewSetup
        {
            Position = t.DrawPosition,
            Forward = t.DrawForward,
            Up = t.DrawUp,
            FieldOfView = cam.fieldOfView,
            Near = cam.near,
            Far = cam.far,
            ClearColor = cam.background,
            Clear = first || cam.clear,
            Ambient = light?.ambient ?? new Color(0.6f, 0.6f, 0.6f),
            LightDirection = light != null ? light.Transform.DrawForward : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)),
            LightColor = light != null ? light.color.WithAlpha(light.intensity) : new Color(0.8f, 0.8f, 0.8f),
            FogColor = cam.fogColor,
            FogDensity = cam.fogDensity,
            SkyTop = cam.SkyTop,
            ShadowMapSize = shadows ? quality.ShadowMapSize : 0,
            ShadowDistance = shadows ? quality.ShadowDistance : 0,
            ShadowSoftness = shadows ? Math.Max(1, quality.ShadowSoftness) : 0,
            ShadowStrength = shadows ? light!.shadowStrength : 0,
            Anisotropy = Math.Max(0, quality.Anisotropy),
        };
    }

    /// <summary>Insertion sort: keeps the order of equal keys (creation order) and allocates nothing.</summary>
    static void SortStable<T>(List<T> list, Func<T, float> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float k = key(item);
            int j = i - 1;
            while (j >= 0 && key(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}

/// <summary>One mesh waiting in a <see cref="DrawQueue"/>.</summary>
public struct QueuedDraw
{
    public Mesh Mesh;
    public Matrix4x4 World;
    public SurfaceLook Look;
    /// <summary>Squared distance from the eye to the middle of the mesh.</summary>
    public float Distance;
    /// <summary>The ball round the mesh in the world (for what the sun's shadow map needs to hold).</summary>
    public Vector3 Centre;
    public float Radius;
}

/// <summary>
/// The meshes of one 3D pass, held until its end and handed out in drawing order. First the solid ones, nearer and
/// smaller first (by the distance to the near side of the ball round each, plus half its radius): what they hide then
/// costs little to draw, and the wide ground pieces everything stands on come last. Then the see-through ones
/// farthest first, so each blends over what is behind it. Meshes of equal rank keep the order they came in. Reused
/// from pass to pass without allocating once it has grown.
/// </summary>
public sealed class DrawQueue
{
    QueuedDraw[] _items = new QueuedDraw[256];
    long[] _keys = new long[256];
    int[] _order = new int[256];
    int _count, _solid;
    Vector3 _eye;

    // The key: the distance's bits (non-negative floats order as their bits do) above the index, which breaks ties.
    const int IndexBits = 24;

    public int Count => _count;
    /// <summary>How many of the queue's first entries, in drawing order, are solid meshes.</summary>
    public int SolidCount => _solid;
    public ref readonly QueuedDraw this[int index] => ref _items[index];

    public void Begin(Vector3 eye)
    {
        Clear();
        _eye = eye;
    }

    public void Add(Mesh mesh, in Matrix4x4 world, in SurfaceLook look)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        var (centre, radius) = mesh.WorldBall(world);
        _items[_count++] = new QueuedDraw
        {
            Mesh = mesh, World = world, Look = look, Centre = centre, Radius = radius,
            Distance = Vector3.DistanceSquared(centre, _eye),
        };
    }

    /// <summary>Sorts the meshes into drawing order: indices into this queue, the first <see cref="SolidCount"/> solid.</summary>
    public ReadOnlySpan<int> Sort()
    {
        int solid = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var d = ref _items[i];
            if (!d.Look.SeeThrough) _keys[solid++] = Key(SolidRank(d), i, farFirst: false);
        }
        int n = solid;
        for (int i = 0; i < _count; i++)
            if (_items[i].Look.SeeThrough) _keys[n++] = Key(_items[i].Distance, i, farFirst: true);
        _keys.AsSpan(0, solid).Sort();
        _keys.AsSpan(solid, n - solid).Sort();
        for (int i = 0; i < n; i++) _order[i] = (int)(_keys[i] & ((1L << IndexBits) - 1));
        _solid = solid;
        return _order.AsSpan(0, n);
    }

    /// <summary>Where a solid mesh comes in the drawing order: lower first.</summary>
    public static float SolidRank(in QueuedDraw d) => MathF.Max(0f, MathF.Sqrt(d.Distance) - d.Radius) + 0.5f * d.Radius;

    static long Key(float distance, int index, bool farFirst)
    {
        long bits = BitConverter.SingleToInt32Bits(float.IsFinite(distance) ? MathF.Max(distance, 0f) : float.MaxValue);
        if (farFirst) bits = int.MaxValue - bits;
        return bits << IndexBits | (uint)index;
    }

    /// <summary>Lets go of the meshes and textures of the last pass.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _solid = 0;
    }
}

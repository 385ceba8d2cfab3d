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
    /// <summary>In a world pass the camera whose picture is drawn; over the picture the main camera (or null), for
    /// things placed in the world.</summary>
    public Camera? Camera { get; }
}

/// <summary>A component drawn into every camera's 3D picture, at its drawn pose
/// (<see cref="Transform.DrawLocalToWorld"/>). Components join by implementing it, as they join the frame list by
/// overriding a hook.</summary>
public interface IWorldDrawable
{
    void DrawWorld(in DrawPass pass);
}

/// <summary>A component drawn flat over the 3D picture, under the GUI, ordered by <see cref="Layer"/> (see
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

    /// <summary>Shows what the GUI drew on top, then the overlays over all of it, then ends the frame.</summary>
    internal void EndFrame()
    {
        _game.Gui.EndRepaint(Device);
        var overlays = _game.Overlays;
        if (overlays.Count > 0)
        {
            var pass = new DrawPass(Device, _game.Screen.Width, _game.Screen.Height, null);
            for (int i = 0; i < overlays.Count; i++)
                _game.Faults.Run(overlays[i], Hook.Draw, (overlays[i], pass), static a => a.Item1.Draw(a.pass));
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
        foreach (var cam in scene.Cameras)
            if (cam.IsActiveAndEnabled) _cameras.Add(cam);
        SortStable(_cameras, static c => c.depth);

        int w = Math.Max(1, _game.Screen.Width), h = Math.Max(1, _game.Screen.Height);
        bool first = true;
        foreach (var cam in _cameras)
        {
            var view = MakeView(cam, light, first);
            first = false;
            CollectEffects(cam);
            var pass = new DrawPass(device, w, h, cam);
            if (_effects.Count == 0 || !device.SupportsCameraEffects)
            {
                device.BeginView(view, null);
                DrawWorld(scene, pass);
                device.EndView();
                continue;
            }
            // Render into the camera's picture, let each effect fill the next one, then show the last.
            var src = EnsureTarget(ref cam.EffectSource, w, h, true);
            var dst = EnsureTarget(ref cam.EffectDestination, w, h, false);
            device.BeginView(view, src);
            DrawWorld(scene, pass);
            device.EndView();
            foreach (var effect in _effects)
            {
                // An effect that cannot run, or that failed, passes the picture on as it is.
                bool ran = effect is not CameraEffect { HasUsableShader: false }
                    && _game.Faults.Run(effect, Hook.CameraRendered, (effect, src, dst),
                        static a => a.effect.OnCameraRendered(a.src, a.dst));
                if (!ran) device.Copy(src, dst);
                (src, dst) = (dst, src);
            }
            device.DrawTexture(src, new RectF(0, 0, w, h), Color.White, Matrix3x2.Identity);
        }
    }

    void DrawWorld(Scene scene, in DrawPass pass)
    {
        var list = scene.WorldDrawables;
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

    static ViewSetup MakeView(Camera cam, Light? light, bool first)
    {
        var t = cam.Transform;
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

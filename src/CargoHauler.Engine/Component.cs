using System.Collections.Concurrent;
using System.Reflection;

namespace CargoHauler.Engine;

/// <summary>
/// Game logic lives in components attached to scene objects. The engine calls the hooks below;
/// a component overrides the ones it needs. Public fields are settings a scene file may set.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool Destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    /// <summary>The running game instance: clock, input, preferences, shared state, services.</summary>
    public Game Game => Object.Game;

    /// <summary>Enabled components of active objects receive hooks. Disabling calls <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool wasLive = IsActiveAndEnabled;
            _enabled = value;
            if (Object is null) return;
            bool live = IsActiveAndEnabled;
            if (wasLive && !live) Object.Game.Scenes.NotifyDisabled(this);
            else if (!wasLive && live) Object.Game.Scenes.NotifyEnabled(this);
        }
    }

    /// <summary>Sets the flag without hooks: for components still being built.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Object is { ActiveInHierarchy: true };

    // ---- hooks ----

    /// <summary>Once, right after the scene (or object) is built and its fields are set.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the component becomes live (enabled on an active object).</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the component's first frame step: when its scene starts, or when it first becomes live.</summary>
    protected internal virtual void OnSceneStart() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>The screen's size has changed since the last frame (a resized window, fullscreen): early in the frame,
    /// before the frame's starts, steps and drawing, so what is laid out once can be laid out again for the new size. It
    /// reaches every started component, a hidden one too.</summary>
    protected internal virtual void OnScreenResized() { }
    /// <summary>Every GUI pass (several per frame: layout, input events, repaint).</summary>
    protected internal virtual void OnGui() { }
    /// <summary>Every fixed physics step, before the world is stepped.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>A collider of this object began touching another (non-trigger) collider.</summary>
    protected internal virtual void OnCollisionBegin(in Contact contact) { }
    /// <summary>Every physics step while this object and a trigger volume overlap (either may be the trigger).</summary>
    protected internal virtual void OnTriggerStay(in Contact contact) { }
    /// <summary>After the camera on this object rendered: fill destination from source.</summary>
    protected internal virtual void OnCameraRendered(RenderTexture source, RenderTexture destination) { }
    /// <summary>When the component stops being live (disabled, object hidden or destroyed).</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>When the component's object is destroyed (also at scene end).</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>() where T : class => Object.GetComponentInChildren<T>();

    /// <summary>Starts a task whose first part runs at once; it continues on the frame loop and ends with this object.</summary>
    public GameTask StartTask(IEnumerator<Wait> routine) => Game.Tasks.Start(this, routine);
    public void StopAllTasks() => Game.Tasks.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}

/// <summary>Which hooks a component type overrides, found once per type so the loop skips empty ones.</summary>
[Flags]
internal enum Hooks
{
    None = 0, Frame = 1, Gui = 2, PhysicsStep = 4, CollisionBegin = 8, TriggerStay = 16, CameraRendered = 32, ScreenResized = 64,
}

internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        Hooks h = Hooks.None;
        if (Overrides(type, nameof(Component.OnFrame))) h |= Hooks.Frame;
        if (Overrides(type, nameof(Component.OnGui))) h |= Hooks.Gui;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) h |= Hooks.PhysicsStep;
        if (Overrides(type, nameof(Component.OnCollisionBegin))) h |= Hooks.CollisionBegin;
        if (Overrides(type, nameof(Component.OnTriggerStay))) h |= Hooks.TriggerStay;
        if (Overrides(type, nameof(Component.OnCameraRendered))) h |= Hooks.CameraRendered;
        if (Overrides(type, nameof(Component.OnScreenResized))) h |= Hooks.ScreenResized;
        return h;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

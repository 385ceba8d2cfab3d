namespace CargoHauler.Engine;

/// <summary>The places where the engine runs game code, as named in the log line of a fault.</summary>
public enum Hook
{
    Created, Enabled, SceneStart, Frame, Gui, PhysicsStep, CollisionBegin, TriggerStay, CameraRendered, Disabled, Destroyed,
    Timer, Task, Draw, SystemStep, ScreenResized,
}

/// <summary>
/// Where the engine runs game code: every hook, timer, task and drawable goes through <see cref="Run{T}"/>. When that code
/// throws, the shipped game logs the fault with its component and hook and goes on (the player never sees an
/// exception); in tests the exception propagates so faults are not hidden.
/// </summary>
public sealed class HookFaults
{
    static readonly string[] Names =
    [
        "created", "enabled", "scene-start", "frame", "GUI", "physics-step", "collision-begin", "trigger-stay",
        "camera-rendered", "disabled", "destroyed", "timer", "task", "draw", "step", "screen-resized",
    ];

    readonly ILog _log;
    // A hook that throws every frame would fill the log: the first fault of each kind is written, repeats are counted.
    readonly HashSet<(object Source, Hook Hook, Type Error)> _logged = new();

    internal HookFaults(ILog log, bool contain) { _log = log; Contain = contain; }

    /// <summary>Log and carry on (true), or let the exception end the frame (false).</summary>
    public bool Contain { get; set; }
    /// <summary>Faults logged and survived so far.</summary>
    public int Count { get; private set; }

    /// <summary>Runs game code for <paramref name="source"/> (a component, or a timer's owner). False when it threw
    /// and the fault was contained; a fault that is not contained propagates.</summary>
    internal bool Run<T>(object source, Hook hook, T argument, Action<T> call)
    {
        try { call(argument); return true; }
        catch (Exception e) when (Handle(e, source, hook)) { return false; }
    }

    /// <summary>Runs one of the component's hooks that take no arguments.</summary>
    internal bool Run(Component c, Hook hook) => Run<Component>(c, hook, c, hook switch
    {
        Hook.Created => static c => c.OnCreated(),
        Hook.Enabled => static c => c.OnEnabled(),
        Hook.SceneStart => static c => c.OnSceneStart(),
        Hook.Frame => static c => c.OnFrame(),
        Hook.Gui => static c => c.OnGui(),
        Hook.PhysicsStep => static c => c.OnPhysicsStep(),
        Hook.ScreenResized => static c => c.OnScreenResized(),
        Hook.Disabled => static c => c.OnDisabled(),
        Hook.Destroyed => static c => c.OnDestroyed(),
        _ => throw new ArgumentOutOfRangeException(nameof(hook), hook, "This hook takes arguments."),
    });

    internal bool RunContact(Component c, Hook hook, in Contact contact) => hook == Hook.CollisionBegin
        ? Run(c, hook, (c, contact), static a => a.c.OnCollisionBegin(a.contact))
        : Run(c, hook, (c, contact), static a => a.c.OnTriggerStay(a.contact));

    bool Handle(Exception e, object source, Hook hook)
    {
        if (!Contain) return false;
        Count++;
        if (_logged.Add((source, hook, e.GetType())))
            _log.Error($"{source} failed in its {Names[(int)hook]} hook: {e.GetType().Name}: {e.Message} (the same fault again is counted, not logged)\n{e.StackTrace}");
        return true;
    }
}

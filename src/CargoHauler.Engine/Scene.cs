namespace CargoHauler.Engine;

/// <summary>One loaded scene: its objects and the components that receive hooks.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Objects = new();
    internal readonly List<Component> All = new();
    internal readonly List<Component> FrameList = new();
    internal readonly List<Component> GuiList = new();
    internal readonly List<Component> PhysicsList = new();
    internal readonly List<Component> PendingStart = new();
    internal readonly List<SceneObject> PendingDestroy = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<SceneObject> AllObjects => Objects;
    /// <summary>Every component of the scene in creation order (destroyed ones leave at the end of their frame).</summary>
    public IReadOnlyList<Component> Components => All;

    internal void Add(Component c)
    {
        All.Add(c);
        var hooks = HookTable.Of(c.GetType());
        if ((hooks & Hooks.Frame) != 0) FrameList.Add(c);
        if ((hooks & Hooks.Gui) != 0) GuiList.Add(c);
        if ((hooks & Hooks.PhysicsStep) != 0) PhysicsList.Add(c);
    }

    internal void Compact()
    {
        All.RemoveAll(static c => c.Destroyed);
        FrameList.RemoveAll(static c => c.Destroyed);
        GuiList.RemoveAll(static c => c.Destroyed);
        PhysicsList.RemoveAll(static c => c.Destroyed);
        Objects.RemoveAll(static o => o.Destroyed);
    }
}

/// <summary>Builds the scene named by a request. Implemented by the scene-file loader; tests may supply their own.</summary>
public interface ISceneSource
{
    bool Exists(string name);
    /// <summary>Builds every object of the scene into <paramref name="scene"/>; throws <see cref="SceneLoadException"/> on bad data.</summary>
    void Build(Game game, Scene scene, string name);
}

public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The scene model of a game instance: the current scene, scene requests (applied after the frame),
/// object lookup, activation, destruction at the end of the frame, and start bookkeeping.
/// </summary>
public sealed class SceneManager
{
    readonly Game _game;
    string? _requested;
    Scene? _building;
    // The empty scene a game has before its first load: no system was told it loaded, so none hears it unload.
    readonly Scene _none;
    readonly List<Component> _scratch = new();

    internal SceneManager(Game game)
    {
        _game = game;
        Current = _none = new Scene("");
    }

    public Scene Current { get; private set; }
    /// <summary>The current scene's name.</summary>
    public string CurrentName => Current.Name;
    /// <summary>The scene asked for in this frame, if any; it replaces the current one after the frame.</summary>
    public string? Requested => _requested;
    public ISceneSource? Source { get; set; }

    /// <summary>Raised after a new scene has been built and before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised before a scene's objects are torn down.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Asks for a scene by name. It takes effect after the current frame; a later request in the same frame wins.</summary>
    public void Request(string name) => _requested = name;

    /// <summary>Creates an empty object in the scene being built, or in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = _building ?? Current;
        var o = new SceneObject(_game, name) { Scene = scene };
        scene.Objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with this name whether active or not (for scene wiring), or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every active object carrying the tag.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Tag == tag && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>Number of active objects with the tag, without allocating.</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Tag == tag && o.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>First component of type T on any active object of the current scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in Current.All)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Marks an object and its descendants for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        obj.Scene.PendingDestroy.Add(obj);
    }

    // ---- internal bookkeeping ----

    internal void Register(Component c)
    {
        c.Object.Scene.Add(c);
        if (c.Object.Scene != _building)
        {
            // Added at run time to a live scene: created at once, started at the next start point.
            c.OnCreated();
            if (c.IsActiveAndEnabled) { c.OnEnabled(); Current.PendingStart.Add(c); }
        }
    }

    // A scene still being built hears nothing: its components are created and enabled once it is complete.
    internal void NotifyEnabled(Component c)
    {
        if (c.Object.Scene == _building) return;
        c.OnEnabled();
        if (!c.Started && !Current.PendingStart.Contains(c)) Current.PendingStart.Add(c);
    }

    internal void NotifyDisabled(Component c)
    {
        if (c.Object.Scene != _building) c.OnDisabled();
    }

    internal void ChangeActive(SceneObject obj, bool active, Action apply)
    {
        _scratch.Clear();
        obj.GetComponentsInChildren(_scratch);
        Span<bool> before = _scratch.Count <= 256 ? stackalloc bool[_scratch.Count] : new bool[_scratch.Count];
        for (int i = 0; i < _scratch.Count; i++) before[i] = _scratch[i].IsActiveAndEnabled;
        apply();
        // Copy: hooks may change activation again.
        var list = _scratch.ToArray();
        for (int i = 0; i < list.Length; i++)
        {
            bool now = list[i].IsActiveAndEnabled;
            if (before[i] && !now) NotifyDisabled(list[i]);
            else if (!before[i] && now) NotifyEnabled(list[i]);
        }
    }

    /// <summary>Runs the start hook of every live component that has not started yet, in creation order.</summary>
    internal void RunPendingStarts()
    {
        var pending = Current.PendingStart;
        // A start hook may activate further objects; those are appended and started in the same call.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.OnSceneStart(); }
            catch (Exception e) when (_game.Faults.Handle(e, c, "scene-start")) { }
        }
        // Keep only the ones still waiting for their object to become live.
        pending.RemoveAll(static c => c.Started || c.Destroyed);
    }

    internal void FlushDestroyed()
    {
        var pending = Current.PendingDestroy;
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++) DestroyNow(pending[i]);
        pending.Clear();
        Current.Compact();
        Current.PendingStart.RemoveAll(static c => c.Destroyed);
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(obj.Transform.GetChild(i).Object);
        foreach (var c in obj.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c.IsActiveAndEnabled) c.OnDisabled();
            c.Destroyed = true;
            _game.Tasks.StopAll(c);
            _game.Timers.CancelAll(c);
            c.OnDestroyed();
        }
        obj.Destroyed = true;
        obj.Transform.SetParent(null, keepWorld: false);
    }

    /// <summary>Applies a pending scene request. Returns false (and keeps the current scene) when the new scene fails to build.</summary>
    internal bool ApplyRequest()
    {
        if (_requested is null) return true;
        string name = _requested;
        _requested = null;
        return LoadNow(name);
    }

    /// <summary>Builds the named scene completely, then swaps it in. A broken scene leaves the old one running.</summary>
    internal bool LoadNow(string name)
    {
        if (Source is null) throw new InvalidOperationException("No scene source is set.");
        var scene = new Scene(name);
        _building = scene;
        try
        {
            Source.Build(_game, scene, name);
        }
        catch (SceneLoadException e)
        {
            _building = null;
            _game.Log.Error($"Scene '{name}' was not loaded: {e.Message}");
            LastLoadError = e;
            return false;
        }
        finally { _building = null; }

        Unload(Current);
        // Nothing of the old scene keeps running: timers without an owner, tasks, GUI focus and presses end with it.
        _game.Timers.Clear();
        _game.Tasks.Clear();
        _game.Gui.ResetState();
        Current = scene;
        LastLoadError = null;
        // What these hooks add to the scene is live at once and has its own hooks already (see Register).
        var built = scene.All.ToArray();
        foreach (var c in built) c.OnCreated();
        foreach (var c in built)
            if (c.IsActiveAndEnabled) { c.OnEnabled(); scene.PendingStart.Add(c); }
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>The error of the last failed scene build, or null.</summary>
    public SceneLoadException? LastLoadError { get; private set; }

    void Unload(Scene scene)
    {
        if (scene != _none) SceneUnloading?.Invoke(scene);
        // By index: a destroyed hook may leave a new object behind, and that one goes too.
        for (int i = 0; i < scene.Objects.Count; i++)
            if (scene.Objects[i].Parent is null) DestroyNow(scene.Objects[i]);
        scene.Objects.Clear();
        scene.Compact();
    }

    internal void UnloadCurrent() => Unload(Current);
}

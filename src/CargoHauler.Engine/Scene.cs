namespace CargoHauler.Engine;

/// <summary>One loaded scene: its objects and the components that receive hooks.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Objects = new();
    internal readonly List<Component> All = new();
    internal readonly List<Component> FrameList = new();
    internal readonly List<Component> GuiList = new();
    internal readonly List<Component> PhysicsList = new();
    internal readonly List<Component> ResizeList = new();
    internal readonly List<Component> PendingStart = new();
    internal readonly List<SceneObject> PendingDestroy = new();
    internal readonly List<Transform> Interpolated = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Component> WorldDrawables = new();
    internal readonly List<Component> ScreenDrawables = new();
    /// <summary>Still being built: its components hear no hooks until the whole scene exists.</summary>
    internal bool Building = true;
    /// <summary>The game systems were told it loaded (so they hear it unload).</summary>
    internal bool Announced;

    internal Scene(Game game, string name) { Game = game; Name = name; }

    public Game Game { get; }
    public string Name { get; }
    public IReadOnlyList<SceneObject> AllObjects => Objects;
    /// <summary>Every component of the scene in creation order (destroyed ones leave at the end of their frame).</summary>
    public IReadOnlyList<Component> Components => All;

    /// <summary>Creates an empty object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && parent.Scene != this)
            throw new InvalidOperationException($"'{name}' cannot go under '{parent.Name}', which belongs to another scene.");
        var o = new SceneObject(Game, name) { Scene = this };
        Objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    internal void Add(Component c)
    {
        All.Add(c);
        var hooks = HookTable.Of(c.GetType());
        if ((hooks & Hooks.Frame) != 0) FrameList.Add(c);
        if ((hooks & Hooks.Gui) != 0) GuiList.Add(c);
        if ((hooks & Hooks.PhysicsStep) != 0) PhysicsList.Add(c);
        if ((hooks & Hooks.ScreenResized) != 0) ResizeList.Add(c);
        if (c is IWorldDrawable) WorldDrawables.Add(c);
        if (c is IScreenDrawable) ScreenDrawables.Add(c);
        if (c is Camera camera) Cameras.Add(camera);
        else if (c is Light light) Lights.Add(light);
    }

    internal void SetInterpolated(Transform t, bool on)
    {
        if (on) Interpolated.Add(t);
        else Interpolated.Remove(t);
    }

    /// <summary>Before a physics step: every interpolated transform keeps the pose it has now.</summary>
    internal void CapturePoses()
    {
        for (int i = 0; i < Interpolated.Count; i++) Interpolated[i].CapturePreviousPose();
    }

    internal void Compact()
    {
        All.RemoveAll(static c => c.Destroyed);
        FrameList.RemoveAll(static c => c.Destroyed);
        GuiList.RemoveAll(static c => c.Destroyed);
        PhysicsList.RemoveAll(static c => c.Destroyed);
        ResizeList.RemoveAll(static c => c.Destroyed);
        WorldDrawables.RemoveAll(static c => c.Destroyed);
        ScreenDrawables.RemoveAll(static c => c.Destroyed);
        Cameras.RemoveAll(static c => c.Destroyed);
        Lights.RemoveAll(static c => c.Destroyed);
        Interpolated.RemoveAll(static t => t.Object.Destroyed);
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
    /// <summary>The name the game's scene has while it shows a scene change that failed twice.</summary>
    public const string LoadErrorScene = "(load error)";

    readonly Game _game;
    string? _requested;
    // The scene a source is building right now: code-built scenes add to it through CreateObject.
    Scene? _building;
    // The empty scene a game has before its first load: no system was told it loaded, so none hears it unload.
    readonly Scene _none;
    readonly List<Component> _scratch = new();
    List<SceneObject>? _destroyOrder = new();
    bool _recovering;

    internal SceneManager(Game game)
    {
        _game = game;
        Current = _none = new Scene(game, "") { Building = false };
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

    /// <summary>Scratch space of the transforms' walks up their parent chains (one game runs on one thread).</summary>
    internal readonly List<Transform> TransformPath = new();

    /// <summary>Asks for a scene by name. It takes effect after the current frame; a later request in the same frame wins.</summary>
    public void Request(string name) => _requested = name;

    /// <summary>Creates an empty object in the current scene, or, while a scene source builds a scene from code, in
    /// that scene. Code that is handed a <see cref="Scene"/> adds to it with <see cref="Scene.CreateObject"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => (_building ?? Current).CreateObject(name, parent);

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

    /// <summary>Number of active objects with the tag, without allocating. Those marked for removal at the end of the
    /// frame count until they go, unless <paramref name="countMarked"/> is false.</summary>
    public int CountWithTag(string tag, bool countMarked = true)
    {
        int n = 0;
        foreach (var o in Current.Objects)
            if (!o.Destroyed && o.Tag == tag && o.ActiveInHierarchy && (countMarked || !o.PendingDestroy)) n++;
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

    HookFaults Faults => _game.Faults;

    internal void Register(Component c)
    {
        var scene = c.Object.Scene;
        scene.Add(c);
        if (scene.Building) return;
        // Added at run time to a live scene: created at once, started at the next start point.
        Faults.Run(c, Hook.Created);
        if (c.IsActiveAndEnabled) { Faults.Run(c, Hook.Enabled); Current.PendingStart.Add(c); }
    }

    // A scene still being built hears nothing: its components are created and enabled once it is complete.
    internal void NotifyEnabled(Component c)
    {
        if (c.Object.Scene.Building) return;
        Faults.Run(c, Hook.Enabled);
        if (!c.Started && !Current.PendingStart.Contains(c)) Current.PendingStart.Add(c);
    }

    internal void NotifyDisabled(Component c)
    {
        if (!c.Object.Scene.Building) Faults.Run(c, Hook.Disabled);
    }

    internal void ChangeActive(SceneObject obj, bool active)
    {
        _scratch.Clear();
        obj.GetComponentsInChildren(_scratch);
        Span<bool> before = _scratch.Count <= 256 ? stackalloc bool[_scratch.Count] : new bool[_scratch.Count];
        for (int i = 0; i < _scratch.Count; i++) before[i] = _scratch[i].IsActiveAndEnabled;
        obj.SetActiveSilently(active);
        // Copy: hooks may change activation again (and reuse the scratch list).
        int count = _scratch.Count;
        var list = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _scratch.CopyTo(list);
        try
        {
            for (int i = 0; i < count; i++)
            {
                bool now = list[i].IsActiveAndEnabled;
                if (before[i] && !now) NotifyDisabled(list[i]);
                else if (!before[i] && now) NotifyEnabled(list[i]);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(list, clearArray: true); }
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
            Faults.Run(c, Hook.SceneStart);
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

    /// <summary>Destroys an object and everything under it now: children before their parent, the last child first.</summary>
    void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        // Hooks run while this list is in use, and one of them may end up here again: it then gets a list of its own.
        var order = _destroyOrder ?? new List<SceneObject>();
        _destroyOrder = null;
        // A depth-first walk in child order, read backwards, visits children before parents, the last child first.
        var walk = new Transform.Walk(obj.Transform);
        while (walk.Next() is { } t) order.Add(t.Object);
        for (int i = order.Count - 1; i >= 0; i--) DestroyOne(order[i]);
        order.Clear();
        _destroyOrder = order;
    }

    void DestroyOne(SceneObject obj)
    {
        if (obj.Destroyed) return;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            if (c.IsActiveAndEnabled) Faults.Run(c, Hook.Disabled);
            c.Destroyed = true;
            _game.Tasks.StopAll(c);
            _game.Timers.CancelAll(c);
            Faults.Run(c, Hook.Destroyed);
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

    /// <summary>
    /// Builds the named scene completely, then swaps it in. A scene that cannot be built leaves the old one running.
    /// One that is built but fails while it comes up (a game system cannot set it up, or a hook throws and faults
    /// are not contained) is torn down again and the scene the game was in is loaded afresh; when that fails too,
    /// the game shows a load-error screen. A fault that is not contained still propagates afterwards.
    /// </summary>
    internal bool LoadNow(string name)
    {
        if (Source is null) throw new InvalidOperationException("No scene source is set.");
        var scene = new Scene(_game, name);
        if (!Build(scene)) return false;

        string? previous = Current == _none || Current.Name == LoadErrorScene ? null : Current.Name;
        Unload(Current);
        // Nothing of the old scene keeps running: timers without an owner, tasks, GUI focus and presses end with it.
        _game.Timers.Clear();
        _game.Tasks.Clear();
        _game.Gui.ResetState();
        Current = scene;
        scene.Building = false;

        try
        {
            // What these hooks add to the scene is live at once and has its own hooks already (see Register).
            var built = scene.All.ToArray();
            foreach (var c in built) Faults.Run(c, Hook.Created);
            foreach (var c in built)
                if (c.IsActiveAndEnabled) { Faults.Run(c, Hook.Enabled); scene.PendingStart.Add(c); }
        }
        catch (Exception e)
        {
            // Only a fault that is not contained gets here (tests): it goes on to the caller.
            Abandon(scene, previous, new SceneLoadException($"Scene '{name}' failed while it came up: {e.GetType().Name}: {e.Message}", e));
            throw;
        }

        try
        {
            scene.Announced = true;
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            var error = new SceneLoadException($"Scene '{name}' could not be set up: {e.GetType().Name}: {e.Message}", e);
            _game.Log.Error($"Scene '{name}' was not loaded: {error.Message}");
            Abandon(scene, previous, error);
            return false;
        }
        LastLoadError = null;
        return true;
    }

    /// <summary>Runs the scene source into a fresh scene; false (with the error logged) when it cannot.</summary>
    bool Build(Scene scene)
    {
        _building = scene;
        try
        {
            Source!.Build(_game, scene, scene.Name);
            return true;
        }
        catch (Exception e)
        {
            // Bad data says so itself; anything else (a file that cannot be read, a builder that throws) is named here.
            var error = e as SceneLoadException
                ?? new SceneLoadException($"Scene '{scene.Name}' could not be built: {e.GetType().Name}: {e.Message}", e);
            _game.Log.Error($"Scene '{scene.Name}' was not loaded: {error.Message}");
            LastLoadError = error;
            return false;
        }
        finally { _building = null; }
    }

    /// <summary>A scene that failed while it came up goes again; the game returns to the scene it was in, or
    /// shows the load-error screen. The first scene of a game has nothing to return to.</summary>
    void Abandon(Scene scene, string? previous, SceneLoadException error)
    {
        Unload(scene);
        Current = _none;
        if (previous != null && !_recovering)
        {
            _recovering = true;
            try
            {
                if (LoadNow(previous)) _game.Log.Error($"Back in scene '{previous}' after scene '{scene.Name}' failed.");
                else ShowLoadError(error);
            }
            finally { _recovering = false; }
        }
        LastLoadError = error;
    }

    void ShowLoadError(SceneLoadException error)
    {
        _game.Log.Error($"Showing the load-error screen: {error.Message}");
        var scene = new Scene(_game, LoadErrorScene) { Building = false };
        Current = scene;
        var label = scene.CreateObject("Load error").AddComponent<ScreenLabel>();
        label.text = "This part of the game could not be loaded.";
        label.position = new System.Numerics.Vector2(0.5f, 0.55f);
        label.alignment = TextAnchor.MiddleCenter;
        label.fontSize = 28;
    }

    /// <summary>The error of the last failed scene change, or null.</summary>
    public SceneLoadException? LastLoadError { get; private set; }

    void Unload(Scene scene)
    {
        if (scene.Announced)
        {
            scene.Announced = false;
            SceneUnloading?.Invoke(scene);
        }
        // By index: a destroyed hook may leave a new object behind, and that one goes too.
        for (int i = 0; i < scene.Objects.Count; i++)
            if (scene.Objects[i].Parent is null) DestroyNow(scene.Objects[i]);
        scene.Objects.Clear();
        scene.Compact();
    }

    internal void UnloadCurrent() => Unload(Current);
}

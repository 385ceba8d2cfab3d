namespace CargoHauler.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components.
/// Component search order: an object's own components in the order they were added; "in children" walks the
/// object itself, then its children depth-first in child order; "in parent" walks the object, then each ancestor.
/// Lookups see disabled components and inactive objects too (scene wiring needs them); only destroyed ones are gone.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;

    internal SceneObject(Game game, string name)
    {
        Game = game;
        Name = name;
        Transform = new Transform(this);
    }

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public bool Destroyed
    {
        get => _destroyed;
        internal set { _destroyed = value; Transform.ActivityChanged(); }
    }
    bool _destroyed;
    internal bool PendingDestroy;
    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;
    public IReadOnlyList<Component> Components => ComponentList;
    public SceneObject? Parent => Transform.Parent?.Object;

    public bool ActiveSelf => _activeSelf;
    /// <summary>The object and all its ancestors are active (and none is destroyed).</summary>
    public bool ActiveInHierarchy => Transform.ActiveInHierarchy;

    /// <summary>Shows (true) or hides (false) the object and everything under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        Game.Scenes.ChangeActive(this, active);
    }

    /// <summary>Sets the flag without hooks: for objects still being built (and for the scene model itself).</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        Transform.ActivityChanged();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.Object.Name}'.");
        c.Object = this;
        ComponentList.Add(c);
        Game.Scenes.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var walk = new Transform.Walk(Transform);
        while (walk.Next() is { } t)
            if (t.Object.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, in the search order above.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        var walk = new Transform.Walk(Transform);
        while (walk.Next() is { } t)
            foreach (var c in t.Object.ComponentList)
                if (c is T found && !c.Destroyed) results.Add(found);
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list);
        return list;
    }

    /// <summary>Finds a descendant by name (depth-first), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        var walk = new Transform.Walk(Transform);
        walk.Next();    // not the object itself
        while (walk.Next() is { } t)
            if (t.Object.Name == name) return t.Object;
        return null;
    }

    public override string ToString() => $"SceneObject '{Name}'";

    /// <summary>Delivers a collision-begin report to every live component of this object.</summary>
    public void SendCollisionBegin(in Contact contact) => SendContact(Hook.CollisionBegin, contact);

    /// <summary>Delivers a trigger-stay report to every live component of this object.</summary>
    public void SendTriggerStay(in Contact contact) => SendContact(Hook.TriggerStay, contact);

    void SendContact(Hook hook, in Contact contact)
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (c.Started && c.IsActiveAndEnabled) Game.Faults.RunContact(c, hook, contact);
        }
    }
}

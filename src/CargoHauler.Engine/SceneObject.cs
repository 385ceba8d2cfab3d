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
    public bool Destroyed { get; internal set; }
    internal bool PendingDestroy;
    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; internal set; } = null!;
    public IReadOnlyList<Component> Components => ComponentList;
    public SceneObject? Parent => Transform.Parent?.Object;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf || t.Object.Destroyed) return false;
            return true;
        }
    }

    /// <summary>Shows (true) or hides (false) the object and everything under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        Game.Scenes.ChangeActive(this, active, () => _activeSelf = active);
    }

    /// <summary>Sets the flag without hooks: for objects still being built.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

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
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponentInChildren<T>() is { } t) return t;
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, in the search order above.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) results.Add(t);
        foreach (var child in Transform.Children)
            child.Object.GetComponentsInChildren(results);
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
        foreach (var child in Transform.Children)
        {
            if (child.Object.Name == name) return child.Object;
            if (child.Object.FindChild(name) is { } deeper) return deeper;
        }
        return null;
    }

    public override string ToString() => $"SceneObject '{Name}'";

    /// <summary>Delivers a collision-begin report to every live component of this object.</summary>
    public void SendCollisionBegin(in Contact contact)
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnCollisionBegin(contact); }
            catch (Exception e) when (Game.Faults.Handle(e, c, "collision-begin")) { }
        }
    }

    /// <summary>Delivers a trigger-stay report to every live component of this object.</summary>
    public void SendTriggerStay(in Contact contact)
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnTriggerStay(contact); }
            catch (Exception e) when (Game.Faults.Handle(e, c, "trigger-stay")) { }
        }
    }
}

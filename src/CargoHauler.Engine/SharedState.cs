namespace CargoHauler.Engine;

/// <summary>
/// Class-wide shared fields of components: one instance per type per game, created on first use, surviving
/// scene changes. Kept on the game instance (not in statics) so several games can run side by side.
/// </summary>
public sealed class SharedState
{
    readonly Dictionary<Type, object> _values = new();

    public T Get<T>() where T : class, new()
    {
        if (_values.TryGetValue(typeof(T), out var v)) return (T)v;
        var created = new T();
        _values[typeof(T)] = created;
        return created;
    }

    public bool Has<T>() => _values.ContainsKey(typeof(T));
}

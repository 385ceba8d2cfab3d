namespace CargoHauler.Engine;

/// <summary>Named things that scene files refer to by name and that are neither objects, components, textures
/// nor shaders (surface materials, for one). Systems register theirs when the game is set up.</summary>
public sealed class AssetRegistry
{
    readonly Dictionary<(Type, string), object> _assets = new();

    public void Register<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    public T? Find<T>(string name) where T : class => _assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    /// <summary>Looks up by runtime type (the scene loader's path).</summary>
    public object? Find(Type type, string name) => _assets.GetValueOrDefault((type, name));

    public IEnumerable<string> NamesOf(Type type) => _assets.Keys.Where(k => k.Item1 == type).Select(k => k.Item2);
}

namespace CargoHauler.Engine;

/// <summary>Named values the game publishes about its state each frame (the truck, the level), for the
/// executable's telemetry file and for tests. Keys keep their first-set order.</summary>
public sealed class TelemetryValues
{
    readonly List<string> _keys = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    readonly List<double> _numbers = new();
    readonly List<string?> _texts = new();

    public int Count => _keys.Count;
    public string KeyAt(int i) => _keys[i];
    /// <summary>The text of entry i, or null when it holds a number.</summary>
    public string? TextAt(int i) => _texts[i];
    public double NumberAt(int i) => _numbers[i];

    public void Set(string key, double value) { int i = Slot(key); _numbers[i] = value; _texts[i] = null; }
    public void Set(string key, string value) { int i = Slot(key); _texts[i] = value; }

    /// <summary>Drops a key (a publisher that is gone); the keys after it keep their order.</summary>
    public void Remove(string key)
    {
        if (!_index.Remove(key, out int i)) return;
        _keys.RemoveAt(i); _numbers.RemoveAt(i); _texts.RemoveAt(i);
        for (int k = i; k < _keys.Count; k++) _index[_keys[k]] = k;
    }

    public double Number(string key) => _index.TryGetValue(key, out int i) ? _numbers[i] : double.NaN;
    public string? Text(string key) => _index.TryGetValue(key, out int i) ? _texts[i] : null;

    int Slot(string key)
    {
        if (_index.TryGetValue(key, out int i)) return i;
        _index[key] = _keys.Count;
        _keys.Add(key); _numbers.Add(0); _texts.Add(null);
        return _keys.Count - 1;
    }
}

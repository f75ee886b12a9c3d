namespace Vorlith.Platform;

/// <summary>Typed key-value save store. (Placeholder until the store lands.)</summary>
public sealed class KeyValueStore
{
    readonly Dictionary<string, object> _values = new();
    public static KeyValueStore InMemory() => new();
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public bool TryGet<T>(string key, out T value)
    {
        if (_values.TryGetValue(key, out var o) && o is T t) { value = t; return true; }
        value = default!;
        return false;
    }
    public void Set<T>(string key, T value) where T : notnull => _values[key] = value;
}

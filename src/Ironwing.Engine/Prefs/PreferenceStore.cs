namespace Ironwing.Engine;

/// <summary>Integer values under string keys; a missing key reads as the default given.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    private PreferenceStore() { }

    public static PreferenceStore InMemory() => new();

    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Save() => IsDirty = false;
}

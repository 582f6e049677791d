namespace Vexmoor.Engine.Prefs;

/// <summary>Persistent preferences: integers and strings by key.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Writes pending changes now.</summary>
    void Save();
}

/// <summary>Preferences kept in memory only: tests, and the fallback when no file can be used.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var v) && v is int i && i == value)
        {
            Assigned(key);
            return;
        }
        Values[key] = value;
        Changed(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Values.TryGetValue(key, out var v) && v is string s && s == value)
        {
            Assigned(key);
            return;
        }
        Values[key] = value;
        Changed(key);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Changed(key);
    }

    public virtual void Save() { }

    /// <summary>Every stored entry (an int or a string), for a replay's snapshot.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries => Values.OrderBy(kv => kv.Key, StringComparer.Ordinal);

    /// <summary>Called when the key was set to the value it already had (nothing to write).</summary>
    protected virtual void Assigned(string key) { }

    /// <summary>Called after the value under the key was set to a new value or deleted.</summary>
    protected virtual void Changed(string key) { }
}

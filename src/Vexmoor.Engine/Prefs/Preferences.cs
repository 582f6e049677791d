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

/// <summary>One stored value: an integer, a text, or another object a store keeps for itself (a file's
/// value the game cannot use). Integers are held unboxed, so setting one allocates nothing.</summary>
public readonly struct StoredValue
{
    private readonly int _int;
    private readonly object? _other;

    private StoredValue(int i, object? other)
    {
        _int = i;
        _other = other;
    }

    public static StoredValue Of(int value) => new(value, null);

    public static StoredValue Of(string value) => new(0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>A value that is neither an integer nor a text the game reads.</summary>
    public static StoredValue Opaque(object value) => new(0, value ?? throw new ArgumentNullException(nameof(value)));

    public bool IsInt => _other == null;

    public int Int => _int;

    /// <summary>The text, or null when the value is no text.</summary>
    public string? Text => _other as string;

    /// <summary>The object a store kept, or null for integers and texts.</summary>
    public object? Other => _other is string ? null : _other;

    /// <summary>The value as one object (an int is boxed): for listings, never on a frame's path.</summary>
    public object Boxed => _other ?? _int;
}

/// <summary>Preferences kept in memory only: tests, and the fallback when no file can be used.</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>Room for the keys a game stores (a few dozen), so that a first-time key set in play
    /// does not grow the table.</summary>
    protected const int InitialRoom = 128;

    protected readonly Dictionary<string, StoredValue> Values = new(InitialRoom, StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Text is { } s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var v) && v.IsInt && v.Int == value)
        {
            Assigned(key);
            return;
        }
        Values[key] = StoredValue.Of(value);
        Changed(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Values.TryGetValue(key, out var v) && v.Text is { } s && s == value)
        {
            Assigned(key);
            return;
        }
        Values[key] = StoredValue.Of(value);
        Changed(key);
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Changed(key);
    }

    public virtual void Save() { }

    /// <summary>Every stored entry (an int, a string or a store's own value), in key order, for a
    /// replay's snapshot.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries =>
        Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value.Boxed));

    /// <summary>Called when the key was set to the value it already had (nothing to write).</summary>
    protected virtual void Assigned(string key) { }

    /// <summary>Called after the value under the key was set to a new value or deleted.</summary>
    protected virtual void Changed(string key) { }
}

namespace Vexmoor.Game.Tests.Integration;

/// <summary>Preferences kept in memory with their integers unboxed and room for every key the game
/// stores: changing a value allocates nothing, so that a test measuring a frame's bytes measures the
/// game's own (the shipped stores box each integer they keep).</summary>
internal sealed class UnboxedPreferences : IPreferences
{
    private readonly Dictionary<string, int> _ints = new(256, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(256, StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _strings.Remove(key);
    }

    public void Save() { }
}

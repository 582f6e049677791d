
namespace Vexmoor;

/// <summary>Preferences held in memory over another store: reads see the store below until a key is
/// written or deleted here; nothing ever reaches the store below, and saving does nothing.</summary>
public sealed class OverlayPreferences(IPreferences below) : IPreferences
{
    private readonly Dictionary<string, object?> _changes = new(StringComparer.Ordinal);

    /// <summary>The store the reads fall through to.</summary>
    public IPreferences Below { get; } = below ?? throw new ArgumentNullException(nameof(below));

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_changes.TryGetValue(key, out var v))
            return Below.GetInt(key, defaultValue);
        return v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_changes.TryGetValue(key, out var v))
            return Below.GetString(key, defaultValue);
        return v as string ?? defaultValue;
    }

    public void SetInt(string key, int value) => _changes[key] = value;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _changes[key] = value;
    }

    public bool HasKey(string key) => _changes.TryGetValue(key, out var v) ? v != null : Below.HasKey(key);

    /// <summary>A deleted key is remembered as gone (null), so the store below stays as it is.</summary>
    public void DeleteKey(string key) => _changes[key] = null;

    public void Save() { }
}

/// <summary>Lets the attract mode play without leaving a trace: while it plays the game's preferences
/// are an in-memory layer over the player's, and the process-wide counts a game changes (games played
/// since launch, difficulty, restart flag, game overs seen by the break service) are put back when it
/// ends, before the start screen is built again.</summary>
public static class AttractSandbox
{
    private sealed class Saved
    {
        public IPreferences Prefs = null!;
        public int GameCount, GameMode, AdGameOvers;
        public bool IsRestart;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Saved> Active = new();

    public static bool IsActive(Runtime rt) => Active.TryGetValue(rt, out _);

    /// <summary>The attract mode starts: later writes go to a copy in memory.</summary>
    public static void Enter(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (IsActive(rt))
            return;
        var saved = new Saved
        {
            Prefs = rt.Prefs,
            GameCount = GameManager.GameCount,
            GameMode = GameManager.gameMode,
            IsRestart = GameManager.isRestart,
            AdGameOvers = AdManager.Instance?.GameOverCount ?? 0,
        };
        Active.AddOrUpdate(rt, saved);
        rt.Prefs = new OverlayPreferences(saved.Prefs);
        rt.Log.Info("Attract mode: playing on a copy of the preferences");
    }

    /// <summary>The attract mode ends: the player's preferences and counts come back. Call while the
    /// start screen's reload is pending; the screens then read only the player's own values.</summary>
    public static void Leave(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (!Active.TryGetValue(rt, out var saved))
            return;
        Active.Remove(rt);
        rt.Prefs = saved.Prefs;
        GameManager.GameCount = saved.GameCount;
        GameManager.gameMode = saved.GameMode;
        GameManager.isRestart = saved.IsRestart;
        AdManager.Instance?.RestoreGameOverCount(saved.AdGameOvers);
        RatingRequest.Instance?.Dismiss();
        GameServicesManager.Instance?.HideToast();
        ScoreManager.Instance?.Reset();
        rt.Log.Info("Attract mode ended: the player's preferences are back");
    }

    /// <summary>Leaves once the next scene load has built its objects, before their first frame.</summary>
    public static void LeaveOnNextLoad(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        void Once(SceneDefinition _)
        {
            rt.Scenes.SceneLoaded -= Once;
            Leave(rt);
        }
        rt.Scenes.SceneLoaded += Once;
    }
}


namespace Vexmoor;

/// <summary>Counts what happened in a run of the game, for the host's statistics and for soak runs:
/// games started, boards completed, cores collected, tiles laid, deaths, continues, the most objects
/// of each pool type lent at once, and the runtime's caught exceptions. It is fed by the game's own
/// events (state changes, the ball's events, the pool's loans) and looks at the controller's board
/// number and continue flag once a frame, so it survives scene reloads. Nothing here allocates once
/// the run is going.
/// Attach it after the game statics were last reset: a reset forgets its subscriptions. The events
/// are process-wide, so two runtimes playing in one process would count into each other.</summary>
public sealed class GameStats : IDisposable
{
    private static readonly HashSet<string> TileTypes = new(StringComparer.Ordinal)
    {
        ObjectPool.Type_FlatHex, ObjectPool.Type_SkewHex, ObjectPool.Type_FlatCenterHex,
        ObjectPool.Type_SkewCenterHex, ObjectPool.Type_SwitchHex,
    };

    private readonly Runtime _runtime;
    // Filled with every known type up front, so that a loan never adds an entry during play.
    private readonly Dictionary<string, int> _maxLent = new(StringComparer.Ordinal);
    private GameManager? _watched;
    private bool _watchedContinued;
    private int _watchedLevel;
    private bool _attached;

    private GameStats(Runtime runtime)
    {
        _runtime = runtime;
        foreach (var type in ObjectPool.TypeNames)
            _maxLent[type] = 0;
    }

    public long Games { get; private set; }
    public long BoardsCompleted { get; private set; }
    public long CoresCollected { get; private set; }
    public long TilesLaid { get; private set; }
    public long Deaths { get; private set; }
    public long Continues { get; private set; }
    public long Exceptions => _runtime.ExceptionCount;

    /// <summary>The most objects of the type that were lent at once (0 for a type never lent).</summary>
    public int MaxLent(string type) => _maxLent.GetValueOrDefault(type);

    /// <summary>Starts counting for the runtime.</summary>
    public static GameStats Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var stats = new GameStats(runtime);
        GameManager.GameStateChanged += stats.OnGameStateChanged;
        PlayerController.PlayerDied += stats.OnPlayerDied;
        PlayerController.CollectedCore += stats.OnCollectedCore;
        ObjectPool.ObjectLent += stats.OnObjectLent;
        runtime.FrameEnded += stats.OnFrameEnded;
        stats._attached = true;
        return stats;
    }

    /// <summary>Stops counting; the figures stay readable.</summary>
    public void Dispose()
    {
        if (!_attached)
            return;
        _attached = false;
        GameManager.GameStateChanged -= OnGameStateChanged;
        PlayerController.PlayerDied -= OnPlayerDied;
        PlayerController.CollectedCore -= OnCollectedCore;
        ObjectPool.ObjectLent -= OnObjectLent;
        _runtime.FrameEnded -= OnFrameEnded;
    }

    /// <summary>The figures as name/value pairs, in a fixed order: the counts, one max_lent_ entry per
    /// pool type, then the exceptions.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Values()
    {
        var list = new List<KeyValuePair<string, long>>
        {
            new("games", Games),
            new("boards_completed", BoardsCompleted),
            new("cores_collected", CoresCollected),
            new("tiles_laid", TilesLaid),
            new("deaths", Deaths),
            new("continues", Continues),
        };
        foreach (var (type, max) in _maxLent)
            list.Add(new("max_lent_" + type, max));
        list.Add(new("exceptions", Exceptions));
        return list;
    }

    /// <summary>Adds every figure to a run's statistics, read when the report is made.</summary>
    public void RegisterWith(RunStats registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var (name, _) in Values())
        {
            string key = name;
            if (!registry.Contains(key))
                registry.Register(key, () => Read(key));
        }
    }

    private long Read(string name) => name switch
    {
        "games" => Games,
        "boards_completed" => BoardsCompleted,
        "cores_collected" => CoresCollected,
        "tiles_laid" => TilesLaid,
        "deaths" => Deaths,
        "continues" => Continues,
        "exceptions" => Exceptions,
        _ when name.StartsWith("max_lent_", StringComparison.Ordinal) => MaxLent(name["max_lent_".Length..]),
        _ => 0,
    };

    private void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing)
            Games++;
        else if (newState == GameState.GameOver && LastBoardComplete())
            BoardsCompleted++;
    }

    // The last board ends the game from the level mode's frame check, with every hole occupied; the
    // earlier boards show as a rising board number instead.
    private bool LastBoardComplete()
    {
        var gm = GameManager.Instance;
        var platform = PlatformManager.Instance;
        if (gm == null || platform == null || gm.Runtime != _runtime || platform.levelList.Count == 0
            || gm.level != platform.levelList.Count)
            return false;
        var holes = platform.holesList;
        for (int i = 0; i < holes.Count; i++)
        {
            var trigger = holes[i].GetComponent<ChangeBallLayer>();
            if (trigger == null || !trigger.isOccupied)
                return false;
        }
        return true;
    }

    private void OnPlayerDied() => Deaths++;

    private void OnCollectedCore() => CoresCollected++;

    private void OnObjectLent(string type, int lentNow)
    {
        if (TileTypes.Contains(type))
            TilesLaid++;
        if (_maxLent.TryGetValue(type, out int max))
        {
            if (lentNow > max)
                _maxLent[type] = lentNow;
        }
        else
        {
            _maxLent[type] = lentNow; // a template outside the known types: once, on its first loan
        }
    }

    // A continue sets the controller's flag for the rest of its scene; a reload brings a new controller.
    private void OnFrameEnded()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Runtime != _runtime)
            return;
        if (!ReferenceEquals(gm, _watched))
        {
            _watched = gm;
            _watchedContinued = false;
            _watchedLevel = gm.level;
        }
        if (gm.level > _watchedLevel)
            BoardsCompleted += gm.level - _watchedLevel;
        _watchedLevel = gm.level;
        if (gm.isContinued && !_watchedContinued)
            Continues++;
        _watchedContinued = gm.isContinued;
    }
}

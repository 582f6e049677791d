namespace Vexmoor;

/// <summary>The game controller's scene-set values.</summary>
public sealed class GameTuning
{
    /// <summary>Radius of the chain's sphere in the shipped content, and the default wherever no
    /// content has set one.</summary>
    public const int DefaultSphereRadius = 120;

    public int shpereRadius = DefaultSphereRadius;
    public int timerMultiplier = 60;
    public int targetFrameRate = 60;
    public int maxColor = 3;
    public int stepSwitch = 8;
    public HexagonRatio hexEasyProb = new();
    public HazardRatio hazardEasyProb = new();
    public HexagonRatio hexNormalProb = new();
    public HazardRatio hazardNormalProb = new();
    public HexagonRatio hexHardProb = new();
    public HazardRatio hazardHardProb = new();
}

/// <summary>Clone counts of the pool, by type name.</summary>
public sealed class PoolTuning
{
    public int defaultBufferAmount = 3;
    public Dictionary<string, int> amountToBuffer = new(StringComparer.Ordinal);

    public int CountFor(string typeName) => amountToBuffer.TryGetValue(typeName, out int n) ? n : defaultBufferAmount;
}

/// <summary>The data the game scene is built from, read from the content directory and checked as it
/// is read: a bad file throws a <see cref="ContentException"/> naming the file, line and fault.
/// tuning.json holds the sections "gameManager", "objectPool", "coinManager", "appLinks" (optional)
/// and "chain" (the tiles, core, hazards, follow camera and planet); the boards of the level mode are
/// their own files in the boards directory.</summary>
public sealed class GameContent
{
    public const string TuningFileName = "tuning.json";

    /// <summary>Lowest and highest radius of the chain's sphere.</summary>
    public const int MinSphereRadius = 10;
    public const int MaxSphereRadius = 1000;

    internal const int MaxWeight = 100_000;

    public GameTuning Game { get; private set; } = new();
    public PoolTuning Pool { get; private set; } = new();
    public int InitialCoins { get; private set; }
    public AppLinkSettings Links { get; private set; } = new();

    /// <summary>The chain's scene values (the code's defaults for content made in code).</summary>
    public ChainTuning Chain { get; private set; } = new();

    /// <summary>The boards of the level mode, in play order: the content's boards directory, or a
    /// player's own directory put here in its place (none for content made in code).</summary>
    public BoardSet? Boards { get; set; }

    public const string BoardsDirectoryName = "boards";

    /// <summary>Where the content was read from (null for content made in code).</summary>
    public string? Directory { get; private set; }

    /// <summary>The content beside the game's binary.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent Load(string directory) => Load(directory, null);

    /// <summary>Reads the content; the boards come from <paramref name="boardsDirectory"/> when given
    /// (a player's own boards), else from the content's boards directory.</summary>
    public static GameContent Load(string directory, string? boardsDirectory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        string path = Path.Combine(directory, TuningFileName);
        if (!File.Exists(path))
            throw new ContentException(path, 0, 0, "the file is missing");
        var content = FromTuning(ContentReader.ParseFile(path));
        content.Directory = directory;
        content.Boards = BoardSet.LoadDirectory(boardsDirectory ?? Path.Combine(directory, BoardsDirectoryName));
        return content;
    }

    /// <summary>Reads tuning text; <paramref name="fileName"/> names it in error messages.</summary>
    public static GameContent FromTuningText(string json, string fileName = TuningFileName) =>
        FromTuning(ContentReader.Parse(json, fileName));

    private static GameContent FromTuning(ContentNode node)
    {
        var root = node.AsObject("the tuning file");
        var content = new GameContent
        {
            Game = ReadGame(root.Object("gameManager")),
        };
        content.Pool = ReadPool(root.Object("objectPool"), content.Game);
        var coins = root.Object("coinManager");
        content.InitialCoins = coins.Int("initialCoins", 0, 1_000_000_000);
        coins.Finish();
        if (root.Has("appLinks"))
            content.Links = AppLinkSettings.Read(root.Object("appLinks"));
        content.Chain = ChainTable.Read(root.Object("chain"), content.Game.shpereRadius);
        root.Finish();
        return content;
    }

    private static GameTuning ReadGame(ContentObject o)
    {
        var g = new GameTuning();
        foreach (var v in GameTable.Values)
            v.Read(o, g);
        if (g.targetFrameRate == 0)
            throw o.Get("targetFrameRate").Error("targetFrameRate must be -1 (the platform's rate) or a positive rate, not 0");
        o.Finish();
        return g;
    }

    internal static HexagonRatio ReadHex(ContentObject parent, string key)
    {
        var o = parent.Object(key);
        var r = new HexagonRatio
        {
            Flat = o.Int("Flat", 0, MaxWeight),
            Skew = o.Int("Skew", 0, MaxWeight),
            FlatCenter = o.Int("FlatCenter", 0, MaxWeight),
            SkewCenter = o.Int("SkewCenter", 0, MaxWeight),
            Switch = o.Int("Switch", 0, MaxWeight),
        };
        o.Finish();
        RequirePositive(o, key, r.ToArray());
        return r;
    }

    internal static HazardRatio ReadHazard(ContentObject parent, string key)
    {
        var o = parent.Object(key);
        var r = new HazardRatio
        {
            Non = o.Int("Non", 0, MaxWeight),
            Patrol = o.Int("Patrol", 0, MaxWeight),
            ShortBar = o.Int("ShortBar", 0, MaxWeight),
            LongBar = o.Int("LongBar", 0, MaxWeight),
            Gun = o.Int("Gun", 0, MaxWeight),
        };
        o.Finish();
        RequirePositive(o, key, r.ToArray());
        return r;
    }

    // Every difficulty can be played, and each new chain tile draws from both of its pickers.
    private static void RequirePositive(ContentObject o, string key, int[] weights)
    {
        if (!weights.Any(w => w > 0))
            throw o.Error($"{key} needs at least one positive weight");
    }

    private static PoolTuning ReadPool(ContentObject o, GameTuning game)
    {
        var defaultNode = o.Get("defaultBufferAmount");
        var p = new PoolTuning { defaultBufferAmount = defaultNode.AsInt("defaultBufferAmount", 0, 10_000) };
        var amounts = o.Object("amountToBuffer");
        var nodes = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
        foreach (var (type, value) in amounts.Members())
        {
            if (!ObjectPool.TypeNames.Contains(type))
                throw value.Error($"\"{type}\" is no pool type (known: {string.Join(", ", ObjectPool.TypeNames)})");
            p.amountToBuffer[type] = value.AsInt(type, 0, 10_000);
            nodes[type] = value;
        }
        o.Finish();

        // The callers of the pool have no answer to an empty type: a type the chain asks for needs at
        // least one clone, or the chain cannot be played.
        foreach (var (type, why) in NeededTypes(game))
        {
            if (p.CountFor(type) > 0)
                continue;
            if (nodes.TryGetValue(type, out var node))
                throw node.Error($"\"{type}\" has 0 clones, but {why}; it needs at least 1");
            throw defaultNode.Error($"defaultBufferAmount 0 leaves \"{type}\" (which has no entry in amountToBuffer) with no clones, but {why}; give it an entry of at least 1");
        }
        return p;
    }

    /// <summary>The pool types the chain asks for with these weights, each with the reason.</summary>
    private static IEnumerable<(string Type, string Why)> NeededTypes(GameTuning g)
    {
        (string Name, HexagonRatio R)[] hex = [("hexEasyProb", g.hexEasyProb), ("hexNormalProb", g.hexNormalProb), ("hexHardProb", g.hexHardProb)];
        (string Name, HazardRatio R)[] hazard = [("hazardEasyProb", g.hazardEasyProb), ("hazardNormalProb", g.hazardNormalProb), ("hazardHardProb", g.hazardHardProb)];

        string? Weighted<T>((string Name, T R)[] records, Func<T, int> weight, string field)
        {
            var names = records.Where(x => weight(x.R) > 0).Select(x => x.Name).ToList();
            if (names.Count == 0)
                return null;
            string list = names.Count == 1 ? names[0] : string.Join(", ", names[..^1]) + " and " + names[^1];
            return $"{list} give{(names.Count == 1 ? "s" : "")} {field} a weight";
        }

        yield return (ObjectPool.Type_FlatHex, "the chain's first tile is one");
        yield return (ObjectPool.Type_Core, "every chain tile places a core");
        (string Type, string? Why)[] drawn =
        [
            (ObjectPool.Type_SkewHex, Weighted(hex, r => r.Skew, "Skew")),
            (ObjectPool.Type_FlatCenterHex, Weighted(hex, r => r.FlatCenter, "FlatCenter")),
            (ObjectPool.Type_SkewCenterHex, Weighted(hex, r => r.SkewCenter, "SkewCenter")),
            (ObjectPool.Type_SwitchHex, Weighted(hex, r => r.Switch, "Switch")),
            (ObjectPool.Type_PatrolHex, Weighted(hazard, r => r.Patrol, "Patrol")),
            (ObjectPool.Type_ShortBar, Weighted(hazard, r => r.ShortBar, "ShortBar")),
            (ObjectPool.Type_LongBar, Weighted(hazard, r => r.LongBar, "LongBar")),
            (ObjectPool.Type_Gun, Weighted(hazard, r => r.Gun, "Gun")),
        ];
        foreach (var (type, why) in drawn)
            if (why != null)
                yield return (type, why);
        if (Weighted(hazard, r => r.Gun, "Gun") is string guns)
            yield return (ObjectPool.Type_Bullet, "guns fire bullets, and " + guns);
    }

    /// <summary>Copies the controller's scene-set values (own copies of the records).</summary>
    public void ApplyTo(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        foreach (var v in GameTable.Values)
            v.Copy(Game, gm);
    }

    internal static HexagonRatio Copy(HexagonRatio r) => new()
    {
        Flat = r.Flat,
        Skew = r.Skew,
        FlatCenter = r.FlatCenter,
        SkewCenter = r.SkewCenter,
        Switch = r.Switch,
    };

    internal static HazardRatio Copy(HazardRatio r) => new()
    {
        Non = r.Non,
        Patrol = r.Patrol,
        ShortBar = r.ShortBar,
        LongBar = r.LongBar,
        Gun = r.Gun,
    };
}

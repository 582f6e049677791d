namespace Vexmoor;

/// <summary>One value of the "gameManager" section: its key, how it is read and checked into
/// <see cref="GameTuning"/> (whose initialiser is the default) and how it is copied onto the
/// <see cref="GameManager"/>.</summary>
public sealed class GameValue
{
    private GameValue(string key, int min, int max, Action<ContentObject, GameTuning> read, Action<GameTuning, GameManager> copy,
        Func<GameTuning, bool> inRange)
    {
        Key = key;
        Min = min;
        Max = max;
        Read = read;
        Copy = copy;
        InRange = inRange;
    }

    public string Key { get; }

    /// <summary>Range of the number, or of each weight of a weight table.</summary>
    public int Min { get; }
    public int Max { get; }

    public Action<ContentObject, GameTuning> Read { get; }
    public Action<GameTuning, GameManager> Copy { get; }

    /// <summary>True when the value held in the tuning lies in range.</summary>
    public Func<GameTuning, bool> InRange { get; }

    public static GameValue Whole(string key, int min, int max, Func<GameTuning, int> get, Action<GameTuning, int> set,
        Action<GameManager, int> copy) =>
        new(key, min, max, (o, g) => set(g, o.Int(key, min, max)), (g, gm) => copy(gm, get(g)), g => get(g) >= min && get(g) <= max);

    /// <summary>Weights of the five tile kinds; the manager gets its own copy.</summary>
    public static GameValue Hex(string key, Func<GameTuning, HexagonRatio> get, Action<GameTuning, HexagonRatio> set,
        Action<GameManager, HexagonRatio> copy) =>
        new(key, 0, GameContent.MaxWeight, (o, g) => set(g, GameContent.ReadHex(o, key)), (g, gm) => copy(gm, GameContent.Copy(get(g))),
            g => Array.TrueForAll(get(g).ToArray(), w => w >= 0 && w <= GameContent.MaxWeight));

    /// <summary>Weights of the five hazard kinds; the manager gets its own copy.</summary>
    public static GameValue Hazard(string key, Func<GameTuning, HazardRatio> get, Action<GameTuning, HazardRatio> set,
        Action<GameManager, HazardRatio> copy) =>
        new(key, 0, GameContent.MaxWeight, (o, g) => set(g, GameContent.ReadHazard(o, key)), (g, gm) => copy(gm, GameContent.Copy(get(g))),
            g => Array.TrueForAll(get(g).ToArray(), w => w >= 0 && w <= GameContent.MaxWeight));
}

/// <summary>The "gameManager" section of tuning.json in file order: each value's key, range, field on
/// <see cref="GameTuning"/> and on <see cref="GameManager"/>, named once here. The reader and
/// <see cref="GameContent.ApplyTo"/> go through this table.</summary>
public static class GameTable
{
    public static IReadOnlyList<GameValue> Values { get; } =
    [
        GameValue.Whole("shpereRadius", GameContent.MinSphereRadius, GameContent.MaxSphereRadius, g => g.shpereRadius, (g, v) => g.shpereRadius = v, (m, v) => m.shpereRadius = v),
        GameValue.Whole("timerMultiplier", 1, 3600, g => g.timerMultiplier, (g, v) => g.timerMultiplier = v, (m, v) => m.timerMultiplier = v),
        // -1 is the platform's rate; 0 is refused after the section is read.
        GameValue.Whole("targetFrameRate", -1, 1000, g => g.targetFrameRate, (g, v) => g.targetFrameRate = v, (m, v) => m.targetFrameRate = v),
        GameValue.Whole("maxColor", 1, 64, g => g.maxColor, (g, v) => g.maxColor = v, (m, v) => m.maxColor = v),
        GameValue.Whole("stepSwitch", 1, 1000, g => g.stepSwitch, (g, v) => g.stepSwitch = v, (m, v) => m.stepSwitch = v),
        GameValue.Hex("hexEasyProb", g => g.hexEasyProb, (g, v) => g.hexEasyProb = v, (m, v) => m.hexEasyProb = v),
        GameValue.Hazard("hazardEasyProb", g => g.hazardEasyProb, (g, v) => g.hazardEasyProb = v, (m, v) => m.hazardEasyProb = v),
        GameValue.Hex("hexNormalProb", g => g.hexNormalProb, (g, v) => g.hexNormalProb = v, (m, v) => m.hexNormalProb = v),
        GameValue.Hazard("hazardNormalProb", g => g.hazardNormalProb, (g, v) => g.hazardNormalProb = v, (m, v) => m.hazardNormalProb = v),
        GameValue.Hex("hexHardProb", g => g.hexHardProb, (g, v) => g.hexHardProb = v, (m, v) => m.hexHardProb = v),
        GameValue.Hazard("hazardHardProb", g => g.hazardHardProb, (g, v) => g.hazardHardProb = v, (m, v) => m.hazardHardProb = v),
    ];
}

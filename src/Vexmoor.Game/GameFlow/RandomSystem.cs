using System.Globalization;

namespace Vexmoor;

/// <summary>One range of a picker: the weight index and the running sum of positive weights up to and
/// including it.</summary>
public readonly record struct RandomRange(int Index, int UpperBound);

/// <summary>Weighted picker: loaded once with a row of integer weights, then draws indices of that row.
/// A draw r in [0, Total) picks the first range whose upper bound is at least r, so the first range
/// gets one extra chance and the last one one fewer.</summary>
public sealed class RandomSystem
{
    private readonly GameRandom _random;
    private readonly GameLog _log;
    private bool _warnedEmpty;

    public List<RandomRange> RandomBoard = [];
    public int Total;

    public RandomSystem(GameRandom random, GameLog log)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public void LoadIndex(int[] info)
    {
        ArgumentNullException.ThrowIfNull(info);
        RandomBoard.Clear();
        int s = 0;
        for (int i = 0; i < info.Length; i++)
        {
            int w = info[i];
            if (w <= 0)
                continue;
            RandomBoard.Add(new RandomRange(i, s + w));
            Total += w;
            s += w;
        }
    }

    public int RandomValue()
    {
        // A picker without any positive weight has nothing to draw from; it answers index 0 (the
        // first entry of the row) so that the caller still gets a valid index, and says so once.
        if (RandomBoard.Count == 0)
        {
            if (!_warnedEmpty)
            {
                _warnedEmpty = true;
                _log.Warning("RandomSystem: no positive weight loaded; every draw gives 0");
            }
            return 0;
        }

        int result = RandomBoard[0].Index;
        int r = _random.Range(0, Total);
        foreach (var range in RandomBoard)
        {
            if (range.UpperBound >= r)
            {
                result = range.Index;
                break;
            }
        }
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"Total:{Total} -- Rand:{r}"));
        return result;
    }
}

/// <summary>Weights of the five tile kinds, in kind order.</summary>
public sealed class HexagonRatio
{
    public int Flat;
    public int Skew;
    public int FlatCenter;
    public int SkewCenter;
    public int Switch;

    public int[] ToArray() => [Flat, Skew, FlatCenter, SkewCenter, Switch];
}

/// <summary>Weights of the five hazard choices, in hazard order.</summary>
public sealed class HazardRatio
{
    public int Non;
    public int Patrol;
    public int ShortBar;
    public int LongBar;
    public int Gun;

    public int[] ToArray() => [Non, Patrol, ShortBar, LongBar, Gun];
}

using System.Globalization;

namespace Vexmoor.Engine;

/// <summary>Per-frame measurements of a run (update time, allocated bytes) and the report printed at
/// exit as one "name: value" line each.</summary>
public sealed class FrameStats
{
    private readonly List<double> _updateSeconds;
    private long _allocatedBytes;

    public FrameStats(int expectedFrames = 1024) => _updateSeconds = new List<double>(Math.Max(16, expectedFrames));

    public int Frames => _updateSeconds.Count;

    /// <summary>Sum of the frame times handed to the runtime.</summary>
    public double SimulatedSeconds { get; private set; }

    public long AllocatedBytes => _allocatedBytes;

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : _allocatedBytes / (double)Frames;

    public void Record(double frameTime, double updateSeconds, long allocatedBytes)
    {
        _updateSeconds.Add(updateSeconds);
        SimulatedSeconds += frameTime;
        _allocatedBytes += Math.Max(0, allocatedBytes);
    }

    /// <summary>The update time, in milliseconds, that p percent of the frames stayed within (nearest rank).</summary>
    public double UpdateMillisecondsPercentile(double p)
    {
        if (_updateSeconds.Count == 0)
            return 0;
        var sorted = _updateSeconds.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)] * 1000.0;
    }

    /// <summary>The report: the run's own figures first, then the game's counts in registration order.</summary>
    public List<KeyValuePair<string, double>> Report(double wallSeconds, RunStats? extra = null)
    {
        var lines = new List<KeyValuePair<string, double>>
        {
            new("frames", Frames),
            new("simulated_seconds", SimulatedSeconds),
            new("wall_seconds", wallSeconds),
            new("realtime_ratio", wallSeconds > 0 ? SimulatedSeconds / wallSeconds : 0),
            new("update_ms_p50", UpdateMillisecondsPercentile(50)),
            new("update_ms_p99", UpdateMillisecondsPercentile(99)),
            new("alloc_bytes_per_frame", AllocatedBytesPerFrame),
        };
        if (extra != null)
            lines.AddRange(extra.Snapshot());
        return lines;
    }

    public static void Write(TextWriter output, IEnumerable<KeyValuePair<string, double>> lines)
    {
        foreach (var (name, value) in lines)
            output.WriteLine($"{name}: {Format(value)}");
    }

    public static string Format(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
            return value.ToString(CultureInfo.InvariantCulture);
        return Math.Abs(value - Math.Round(value)) < 1e-9 && Math.Abs(value) < 1e15
            ? Math.Round(value).ToString("0", CultureInfo.InvariantCulture)
            : value.ToString("0.######", CultureInfo.InvariantCulture);
    }
}

/// <summary>Counts the game reports for the end-of-run statistics (tiles laid, boards completed...):
/// set or add values by name, or register a reading taken when the report is made.</summary>
public sealed class RunStats
{
    private readonly List<string> _order = [];
    private readonly Dictionary<string, double> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<double>> _readers = new(StringComparer.Ordinal);

    public void Set(string name, double value)
    {
        Declare(name);
        _values[name] = value;
    }

    public void Add(string name, double delta = 1)
    {
        Declare(name);
        _values[name] = _values.GetValueOrDefault(name) + delta;
    }

    /// <summary>A value read when the report is made (replaces any value set under that name).</summary>
    public void Register(string name, Func<double> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        Declare(name);
        _readers[name] = read;
    }

    public double Get(string name) =>
        _readers.TryGetValue(name, out var r) ? r() : _values.GetValueOrDefault(name);

    public bool Contains(string name) => _values.ContainsKey(name) || _readers.ContainsKey(name);

    public IEnumerable<KeyValuePair<string, double>> Snapshot()
    {
        foreach (var name in _order)
            yield return new(name, Get(name));
    }

    private void Declare(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Any(c => char.IsWhiteSpace(c) || c == ':'))
            throw new ArgumentException($"A statistic's name is one word without ':' (got '{name}')", nameof(name));
        if (!Contains(name))
            _order.Add(name);
    }
}

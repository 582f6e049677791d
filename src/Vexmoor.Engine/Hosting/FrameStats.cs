using System.Globalization;

namespace Vexmoor.Engine.Hosting;

/// <summary>Per-frame measurements of a run (update time, allocated bytes) and the report printed at
/// exit as one "name: value" line each. Memory does not grow with the run: the first
/// <see cref="ExactFrames"/> update times are kept as they are (exact percentiles), and every time also
/// goes into a fixed histogram of 0.5 % wide classes, which gives the percentiles of longer runs.</summary>
public sealed class FrameStats
{
    /// <summary>Runs up to this many frames get exact percentiles.</summary>
    public const int ExactFrames = 1 << 14;

    private const double HistogramMin = 1e-7;
    private const double HistogramRatio = 1.005;
    private static readonly double LogRatio = Math.Log(HistogramRatio);
    /// <summary>Classes from 0.1 µs to about 100 s; the first and last also take what lies beyond.</summary>
    private static readonly int HistogramClasses = (int)Math.Ceiling(Math.Log(100 / HistogramMin) / Math.Log(HistogramRatio)) + 1;

    private readonly List<double> _exact;
    private readonly long[] _histogram = new long[HistogramClasses];
    private long _frames;
    private double _min = double.MaxValue, _max;
    private long _allocatedBytes;
    private long _quietFrames, _quietBytes, _quietAllocating, _quietMax;

    /// <summary>The expected frame count only sizes the exact buffer (never beyond <see cref="ExactFrames"/>).</summary>
    public FrameStats(int expectedFrames = 1024) => _exact = new List<double>(Math.Clamp(expectedFrames, 16, ExactFrames));

    public long Frames => _frames;

    /// <summary>Sum of the frame times handed to the runtime.</summary>
    public double SimulatedSeconds { get; private set; }

    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : _allocatedBytes / (double)Frames;

    /// <summary>Frames the host marked quiet (they started no routine and loaded no scene).</summary>
    public long QuietFrames => _quietFrames;

    public double AllocatedBytesPerQuietFrame => _quietFrames == 0 ? 0 : _quietBytes / (double)_quietFrames;

    /// <summary>Records a frame; <paramref name="quiet"/> marks one that started no routine and loaded
    /// no scene (reported apart when the host marks any).</summary>
    public void Record(double frameTime, double updateSeconds, long allocatedBytes, bool quiet)
    {
        Record(frameTime, updateSeconds, allocatedBytes);
        if (!quiet)
            return;
        long b = Math.Max(0, allocatedBytes);
        _quietFrames++;
        _quietBytes += b;
        if (b > 0)
            _quietAllocating++;
        _quietMax = Math.Max(_quietMax, b);
    }

    public void Record(double frameTime, double updateSeconds, long allocatedBytes)
    {
        if (_exact.Count < ExactFrames)
            _exact.Add(updateSeconds);
        _histogram[ClassOf(updateSeconds)]++;
        _min = Math.Min(_min, updateSeconds);
        _max = Math.Max(_max, updateSeconds);
        _frames++;
        SimulatedSeconds += frameTime;
        _allocatedBytes += Math.Max(0, allocatedBytes);
    }

    private static int ClassOf(double seconds) =>
        seconds <= HistogramMin ? 0 : Math.Min(HistogramClasses - 1, (int)(Math.Log(seconds / HistogramMin) / LogRatio) + 1);

    /// <summary>The update time, in milliseconds, that p percent of the frames stayed within (nearest
    /// rank). Exact up to <see cref="ExactFrames"/> frames; beyond, within half a percent.</summary>
    public double UpdateMillisecondsPercentile(double p)
    {
        if (_frames == 0)
            return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * _frames));
        if (_frames <= ExactFrames)
        {
            var sorted = _exact.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(rank, _frames) - 1] * 1000.0;
        }
        long seen = 0;
        for (int c = 0; c < _histogram.Length; c++)
        {
            seen += _histogram[c];
            if (seen < rank)
                continue;
            // The class's middle, within what was seen at all.
            double middle = c == 0 ? HistogramMin : HistogramMin * Math.Pow(HistogramRatio, c - 0.5);
            return Math.Clamp(middle, _min, _max) * 1000.0;
        }
        return _max * 1000.0;
    }

    /// <summary>The report: the run's own figures first (with <paramref name="memory"/>, the process's
    /// memory too), then the game's counts in registration order.</summary>
    public List<KeyValuePair<string, double>> Report(double wallSeconds, RunStats? extra = null, bool memory = false)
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
        if (_quietFrames > 0)
        {
            lines.Add(new("quiet_frames", _quietFrames));
            lines.Add(new("alloc_bytes_per_quiet_frame", AllocatedBytesPerQuietFrame));
            lines.Add(new("quiet_frames_allocating", _quietAllocating));
            lines.Add(new("quiet_frame_alloc_max", _quietMax));
        }
        if (memory)
            AddMemory(lines);
        if (extra != null)
            lines.AddRange(extra.Snapshot());
        return lines;
    }

    /// <summary>Memory as the system and the collector see it when the report is made: the peak resident
    /// set of the whole process (drawing included), what the collector holds for managed objects, and
    /// its pauses so far.</summary>
    private static void AddMemory(List<KeyValuePair<string, double>> lines)
    {
        var gc = GC.GetGCMemoryInfo();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        lines.Add(new("peak_resident_mib", Math.Round(self.PeakWorkingSet64 / 1048576.0, 1)));
        lines.Add(new("gc_committed_mib", Math.Round(gc.TotalCommittedBytes / 1048576.0, 1)));
        lines.Add(new("gc_heap_mib", Math.Round(gc.HeapSizeBytes / 1048576.0, 1)));
        lines.Add(new("gc_collections", GC.CollectionCount(0)));
        lines.Add(new("gc_pause_ms", Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1)));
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

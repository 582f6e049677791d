namespace Vexmoor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The game's log: fixed lines from the game, warnings and errors from the engine. Lines go to
/// every sink added (console, file); the last lines are kept in memory for tests and the stats.</summary>
public sealed class GameLog
{
    private readonly List<Action<LogLevel, string>> _sinks = [];
    private readonly Queue<string> _recent = new();

    /// <summary>How many recent lines are kept in memory.</summary>
    public int KeepLines { get; set; } = 2000;

    public IReadOnlyCollection<string> Recent => _recent;

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>When false, informational lines are counted but not written to the sinks (fast headless runs).</summary>
    public bool WriteInfo { get; set; } = true;

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line)
    {
        WarningCount++;
        Write(LogLevel.Warning, line);
    }

    public void Error(string line)
    {
        ErrorCount++;
        Write(LogLevel.Error, line);
    }

    public bool Contains(string line) => _recent.Contains(line);

    public void ClearRecent() => _recent.Clear();

    private void Write(LogLevel level, string line)
    {
        if (KeepLines > 0)
        {
            if (_recent.Count >= KeepLines)
                _recent.Dequeue();
            _recent.Enqueue(line);
        }
        if (level == LogLevel.Info && !WriteInfo)
            return;
        foreach (var s in _sinks)
        {
            try { s(level, line); }
            catch (IOException) { }
        }
    }

    /// <summary>A sink writing "[level] line" to a text writer (console or file).</summary>
    public static Action<LogLevel, string> WriterSink(TextWriter w) => (level, line) =>
    {
        w.WriteLine(level == LogLevel.Info ? line : $"[{level.ToString().ToLowerInvariant()}] {line}");
        w.Flush();
    };
}

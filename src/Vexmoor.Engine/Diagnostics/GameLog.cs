using System.Globalization;
using System.Text;

namespace Vexmoor.Engine.Diagnostics;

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
    private const int DefaultKeepLines = 2000;

    // Room for every line kept (16 KB), so that a line logged in play never grows the queue.
    private readonly Queue<string> _recent = new(DefaultKeepLines);

    /// <summary>How many recent lines are kept in memory.</summary>
    public int KeepLines { get; set; } = DefaultKeepLines;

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

    /// <summary>A sink writing "[level] line" to a text writer (console or file). Control characters
    /// left in a line are escaped here too, and the further lines of a message with several (a stack
    /// trace) are indented, so no message can pass for another line of the log or drive the terminal.</summary>
    public static Action<LogLevel, string> WriterSink(TextWriter w) => (level, line) =>
    {
        line = ForOutput(line);
        w.WriteLine(level == LogLevel.Info ? line : $"[{level.ToString().ToLowerInvariant()}] {line}");
        w.Flush();
    };

    /// <summary>A message made safe to print: control characters escaped, further lines indented.</summary>
    public static string ForOutput(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.Contains('\n', StringComparison.Ordinal))
            return EscapeControls(message);
        return string.Join("\n    ", message.TrimEnd('\n').Split('\n').Select(l => EscapeControls(l)));
    }

    /// <summary>A name or value for a message, in single quotes, with its control characters escaped:
    /// a file name holding a newline or ESC shows as '\n' or '\x1B' instead of breaking the line.</summary>
    public static string Quote(string? value) => "'" + EscapeControls(value ?? "") + "'";

    /// <summary>The text with every control character (C0, DEL, C1), line or paragraph separator and
    /// bidirectional override written as an escape (\n, \t, \r, \xHH, \uHHHH) and backslashes left as they are.</summary>
    public static string EscapeControls(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
            i++;
        if (i == text.Length)
            return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append(c <= 0xFF ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}

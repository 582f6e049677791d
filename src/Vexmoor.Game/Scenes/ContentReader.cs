/*
 * Turns JSON text into a tree of nodes and turns each fault into a ContentException carrying its
 * place. Every way in ends at the byte overload of Parse, which checks the bytes, walks the tokens
 * through the recursive ReadValue and has Place convert byte offsets to lines and columns. Callers
 * then take values out through typed getters, which check kind and range and build their errors
 * from the position stored in the node. An object also notes which keys were asked for, so Finish
 * belongs after the last read of that object.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vexmoor;

/// <summary>A content file is wrong. The message names the file, the line (and column) and the fault,
/// and is meant to be shown to the player as it is.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, int column, string problem)
        : base(Format(file, line, column, problem))
    {
        // This keeps the name as given; only the message built by Format has it escaped.
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public ContentException() : this("content", 0, 0, "bad content") { }

    /// <summary>
    /// Line and Column stay 0 here, and the message is used unchanged, without Format.
    /// </summary>
    public ContentException(string message) : base(message)
    {
        File = "";
        Problem = message;
    }

    public ContentException(string message, Exception innerException) : base(message, innerException)
    {
        File = "";
        Problem = message;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }

    private static string Format(string file, int line, int column, string problem)
    {
        // A file name holding a newline or ESC is shown escaped, never raw.
        file = GameLog.EscapeControls(file);
        if (line <= 0)
            return $"{file}: {problem}";
        return column > 0 ? $"{file}, line {line}, column {column}: {problem}" : $"{file}, line {line}: {problem}";
    }
}

/// <summary>A value of a content file with the place it came from.</summary>
public abstract class ContentNode
{
    protected ContentNode(string file, int line, int column)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>
    /// A phrase that completes "must be a number, not ...", so it carries its own article or quotes
    /// the value.
    /// </summary>
    public abstract string KindName { get; }

    /// <summary>
    /// Returns the exception without throwing it, so callers write "throw node.Error(...)" and can
    /// use it in a ?? expression.
    /// </summary>
    public ContentException Error(string problem) => new(File, Line, Column, problem);

    public ContentObject AsObject(string what) =>
        this as ContentObject ?? throw Error($"{what} must be an object, not {KindName}");

    public ContentArray AsArray(string what) =>
        this as ContentArray ?? throw Error($"{what} must be a list, not {KindName}");

    /// <summary>
    /// Both bounds are inclusive. The checks run from kind to wholeness to range, so that the
    /// message names the first thing that is wrong.
    /// </summary>
    public int AsInt(string what, int min, int max)
    {
        if (this is not ContentValue { Kind: JsonValueKind.Number } v)
            throw Error($"{what} must be a whole number, not {KindName}");
        if (!v.IsInteger)
            throw Error($"{what} must be a whole number, not {v.Text}");
        if (v.Integer < min || v.Integer > max)
            throw Error($"{what} must be between {min} and {max} (found {v.Text})");
        // The cast loses nothing, because the value has just been found to lie between two ints.
        return (int)v.Integer;
    }

    public float AsFloat(string what, float min, float max)
    {
        if (this is not ContentValue { Kind: JsonValueKind.Number } v)
            throw Error($"{what} must be a number, not {KindName}");
        // Written as a negated "inside the range" test so that a NaN would fail too. A number such
        // as 1e999 parses to infinity and fails against any finite max.
        if (!(v.Number >= min && v.Number <= max))
            throw Error($"{what} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)} (found {v.Text})");
        return (float)v.Number;
    }

    public string AsString(string what) =>
        this is ContentValue { Kind: JsonValueKind.String } v ? v.Text : throw Error($"{what} must be a text, not {KindName}");
}

/// <summary>A JSON object whose keys are read one by one; <see cref="Finish"/> then rejects every key
/// nobody asked for, so a misspelt key is an error instead of a silently ignored value.</summary>
public sealed class ContentObject : ContentNode
{
    /// <summary>
    /// A list keeps the file's order, which Members and Finish rely on; Add keeps the keys unique,
    /// so a search can stop at its first match.
    /// </summary>
    private readonly List<(string Key, int Line, int Column, ContentNode Value)> _members = [];
    /// <summary>
    /// Find and Members fill this; Has and Keys do not, so testing for a key without fetching it
    /// still leaves it unknown to Finish.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    internal ContentObject(string file, int line, int column) : base(file, line, column) { }

    public override string KindName => "an object";

    public IEnumerable<string> Keys => _members.Select(m => m.Key);

    internal void Add(string key, int line, int column, ContentNode value)
    {
        foreach (var m in _members)
            if (m.Key == key)
                throw new ContentException(File, line, column, $"the key \"{key}\" appears twice");
        _members.Add((key, line, column, value));
    }

    public bool Has(string key) => _members.Exists(m => m.Key == key);

    /// <summary>
    /// Null means the key is absent. A key whose value is JSON null gives a ContentValue of kind
    /// Null instead.
    /// </summary>
    public ContentNode? Find(string key)
    {
        foreach (var m in _members)
        {
            if (m.Key == key)
            {
                _read.Add(key);
                return m.Value;
            }
        }
        return null;
    }

    /// <summary>
    /// There is no place to show for an absent key, so the error points at the start of the object
    /// that lacks it.
    /// </summary>
    public ContentNode Get(string key) => Find(key) ?? throw Error($"missing key \"{key}\"");

    public int Int(string key, int min, int max) => Get(key).AsInt(key, min, max);

    public float Float(string key, float min, float max) => Get(key).AsFloat(key, min, max);

    public string String(string key) => Get(key).AsString(key);

    public ContentObject Object(string key) => Get(key).AsObject(key);

    public ContentArray Array(string key) => Get(key).AsArray(key);

    /// <summary>Every member in file order, each marked as read.</summary>
    public IEnumerable<(string Key, ContentNode Value)> Members()
    {
        foreach (var m in _members)
        {
            // Marking happens as the caller iterates, so a loop that stops early leaves the later
            // keys unread and Finish will reject them.
            _read.Add(m.Key);
            yield return (m.Key, m.Value);
        }
    }

    /// <summary>Fails on the first key that was never read.</summary>
    public void Finish()
    {
        // Covers this object's own keys only; a nested object needs its own call to Finish.
        foreach (var m in _members)
            if (!_read.Contains(m.Key))
                throw new ContentException(File, m.Line, m.Column, $"unknown key \"{m.Key}\"");
    }
}

/// <summary>
/// Keeps no record of which items were read, so a caller that expects a certain length has to check
/// it.
/// </summary>
public sealed class ContentArray : ContentNode
{
    internal ContentArray(string file, int line, int column) : base(file, line, column) { }

    public List<ContentNode> Items { get; } = [];

    public override string KindName => "a list";
}

public sealed class ContentValue : ContentNode
{
    internal ContentValue(string file, int line, int column, JsonValueKind kind, string text) : base(file, line, column)
    {
        Kind = kind;
        Text = text;
        if (kind == JsonValueKind.Number)
        {
            // Only a sign and digits are allowed, so 12 and -3 are whole numbers while 3.0 and 1e3
            // are not, although Number holds their values.
            IsInteger = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i);
            Integer = i;
            Number = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }

    public JsonValueKind Kind { get; }
    public string Text { get; }
    public bool IsInteger { get; }
    public long Integer { get; }
    public double Number { get; }

    public override string KindName => Kind switch
    {
        JsonValueKind.String => $"the text \"{Text}\"",
        JsonValueKind.Number => $"the number {Text}",
        JsonValueKind.True or JsonValueKind.False => Text,
        _ => "null",
    };
}

/// <summary>Reads a JSON content file into nodes that remember their line and column.</summary>
public static class ContentReader
{
    /// <summary>
    /// Encoding to UTF-8 first lets text and files share one parser and one way of counting places.
    /// </summary>
    public static ContentNode Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        return Parse(bytes, file);
    }

    /// <summary>Largest content file read, in bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads and parses a content file. Only a plain file (or a link to one) is opened: a named
    /// pipe would wait for a writer for ever and a device would read without end.</summary>
    public static ContentNode ParseFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            // A null result is reported as a file over the cap. The exception thrown here passes
            // the catch below, whose filter takes only IOException and
            // UnauthorizedAccessException.
            bytes = SafeFiles.ReadCapped(path, MaxFileBytes)
                ?? throw new ContentException(path, 0, 0, $"the file is larger than {MaxFileBytes} bytes; a content file is far smaller");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, 0, $"cannot be read ({e.Message})");
        }
        return Parse(bytes, path);
    }

    public static ContentNode Parse(byte[] bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Utf8JsonReader does not accept a byte order mark, so it is cut off. Offsets then start
        // at the first real character, which gets column 1.
        int offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var data = new ReadOnlySpan<byte>(bytes, offset, bytes.Length - offset).ToArray();
        // Must be built from the trimmed data, the same array the reader walks, or every offset
        // would be shifted.
        var lines = LineStarts(data);
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        // Also true for zero bytes, so an empty file gets this plain message instead of a JSON
        // syntax error.
        if (Array.TrueForAll(data, b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            throw new ContentException(file, 1, 1, "the file is empty");
        // The JSON reader throws outside its own error type on bytes that are no UTF-8 text.
        if (!System.Text.Unicode.Utf8.IsValid(data))
        {
            int bad = FirstInvalidUtf8(data);
            var (bl, bc) = Place(data, lines, bad);
            throw new ContentException(file, bl, bc, $"not UTF-8 text (byte 0x{data[bad]:X2})");
        }
        try
        {
            // Moves to the first token, where ReadValue expects the reader to stand.
            reader.Read();
            var root = ReadValue(ref reader, data, lines, file);
            // Reading on checks the rest of the file: anything but white space after the data fails.
            while (reader.Read())
            {
            }
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? -1) + 1;
            int col = (int)(e.BytePositionInLine ?? -1) + 1;
            string msg = e.Message;
            // The library appends its own zero-based position to the message; it is cut off so
            // that it does not contradict the place given by Format.
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                msg = msg[..cut];
            throw new ContentException(file, line, col, "malformed JSON: " + msg.TrimEnd('.', ' '));
        }
    }

    /// <summary>The string at the reader, or a fault at its place when it holds no text (an escaped
    /// lone surrogate such as \ud800).</summary>
    private static string Text(ref Utf8JsonReader r, string file, int line, int col)
    {
        try
        {
            return r.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(file, line, col, "a string holds an escaped lone surrogate (\\uD800 to \\uDFFF without its pair)");
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the loops
    /// below can simply read on. The reader's own depth limit, which raises a JsonException, bounds
    /// the recursion.
    /// </summary>
    private static ContentNode ReadValue(ref Utf8JsonReader r, byte[] data, List<int> lines, string file)
    {
        // Taken before any child is read, because reading children moves TokenStartIndex on.
        var (line, col) = Place(data, lines, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var obj = new ContentObject(file, line, col);
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        var (kl, kc) = Place(data, lines, r.TokenStartIndex);
                        string key = Text(ref r, file, kl, kc);
                        // Steps from the key to its value. If the text ends here, Read throws a
                        // JsonException, which Parse reports.
                        r.Read();
                        obj.Add(key, kl, kc, ReadValue(ref r, data, lines, file));
                    }
                    return obj;
                }
            case JsonTokenType.StartArray:
                {
                    var arr = new ContentArray(file, line, col);
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        arr.Items.Add(ReadValue(ref r, data, lines, file));
                    return arr;
                }
            case JsonTokenType.String:
                return new ContentValue(file, line, col, JsonValueKind.String, Text(ref r, file, line, col));
            case JsonTokenType.Number:
                // The number is kept as written, so an error can quote 1e3 rather than 1000.
                return new ContentValue(file, line, col, JsonValueKind.Number, Encoding.UTF8.GetString(r.ValueSpan));
            case JsonTokenType.True:
                return new ContentValue(file, line, col, JsonValueKind.True, "true");
            case JsonTokenType.False:
                return new ContentValue(file, line, col, JsonValueKind.False, "false");
            default:
                return new ContentValue(file, line, col, JsonValueKind.Null, "null");
        }
    }

    /// <summary>
    /// Call it only with data that failed the validity check. UTF-16 never needs more chars than
    /// there are UTF-8 bytes, so the buffer is large enough. The conversion stops at the bad
    /// sequence, and the count of bytes read is its index: for 41 42 FF that is 2.
    /// </summary>
    private static int FirstInvalidUtf8(byte[] data)
    {
        var chars = new char[data.Length];
        System.Text.Unicode.Utf8.ToUtf16(data, chars, out int read, out _, replaceInvalidSequences: false);
        return Math.Min(read, data.Length - 1);
    }

    /// <summary>
    /// The result is ascending and begins with 0, as the binary search in Place needs. For
    /// "a\nbc\n" it is 0, 2, 5.
    /// </summary>
    private static List<int> LineStarts(byte[] data)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < data.Length; i++)
            if (data[i] == (byte)'\n')
                starts.Add(i + 1);
        return starts;
    }

    private static (int Line, int Column) Place(byte[] data, List<int> lines, long index)
    {
        int i = (int)index;
        int k = lines.BinarySearch(i);
        if (k < 0)
            k = ~k - 1;
        int start = lines[k];
        // Columns count UTF-16 chars, not bytes, so a two-byte letter such as é moves the column
        // on by one.
        return (k + 1, Encoding.UTF8.GetCharCount(data, start, i - start) + 1);
    }
}

using System.Globalization;
using System.Text;

namespace Vexmoor;

/// <summary>Reads and checks one board file. The format is described in content/boards/README.md:
/// optional header lines (<c>title: ...</c>, <c>balls: N</c>, comments starting with ';'), then a grid
/// of one character per cell, one row per line, ended by the end of the file, a blank line or a comment.</summary>
public static class BoardFile
{
    /// <summary>Largest board file accepted, in bytes.</summary>
    public const int MaxFileBytes = 4096;
    public const int MaxColumns = 16;
    public const int MaxRows = 12;
    /// <summary>Smallest grid side: a hole needs a row or column of board on each side.</summary>
    public const int MinSide = 3;
    /// <summary>Most balls a board may use (the scene has this many).</summary>
    public const int MaxBalls = 5;
    public const int MaxTitleLength = 40;

    public const char FloorChar = '.';
    public const char HoleChar = 'O';
    public const char WallChar = '#';
    public const char VoidChar = '~';

    private const string Legend = "a board uses . (floor), O (hole), # (wall), ~ (off the board) and 1 to 5 (ball starts)";

    /// <summary>Reads a board file. Only a plain file is read: a link is refused rather than followed,
    /// and a named pipe or device is refused without being opened (opening a pipe waits for a writer).</summary>
    public static Board Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            switch (SafeFiles.Kind(path, followLinks: false))
            {
                case FileKind.SymbolicLink:
                    throw new ContentException(path, 0, 0, "the file is a link; a board must be a plain file");
                case FileKind.Directory:
                    throw new ContentException(path, 0, 0, "this is a directory; a board must be a plain file");
                case FileKind.Special:
                    throw new ContentException(path, 0, 0, "this is not a plain file but a named pipe, socket or device; a board must be a plain file");
            }
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                throw TooBig(path, info.Length);
            // An empty file is not opened: where the kind of a file cannot be told, pipes and devices
            // measure 0 bytes too.
            if (info.Exists && info.Length == 0)
                return Parse(ReadOnlySpan<byte>.Empty, path);
            // Read at most one byte past the limit, in case the file grew since it was measured.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > MaxFileBytes)
                throw TooBig(path, total);
            bytes = buffer[..total];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(path, 0, 0, "there is no such file");
        }
        catch (IOException e)
        {
            throw new ContentException(path, 0, 0, "the file cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(path, 0, 0, "the file cannot be read: " + e.Message);
        }
        return Parse(bytes, path);
    }

    /// <summary>Parses the bytes of a board file (UTF-8; a byte order mark is allowed).</summary>
    public static Board Parse(ReadOnlySpan<byte> bytes, string source)
    {
        if (bytes.Length > MaxFileBytes)
            throw TooBig(source, bytes.Length);
        // Bytes that are not UTF-8 become U+FFFD and are reported where they stand.
        return Parse(Encoding.UTF8.GetString(bytes), source);
    }

    /// <summary>Parses the text of a board file; <paramref name="source"/> names it in messages.</summary>
    public static Board Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        if (text.Length > MaxFileBytes)
            throw TooBig(source, Encoding.UTF8.GetByteCount(text));
        return new Reader(text, source).Read();
    }

    private static ContentException TooBig(string source, long size) =>
        new(source, 0, 0, $"the file is {size} bytes long; a board file may hold at most {MaxFileBytes}");

    private sealed class Reader(string text, string source)
    {
        private string? _title;
        private int _titleLine;
        private int _balls = -1;
        private int _ballsLine, _ballsColumn;
        private readonly List<BoardCell[]> _rows = [];
        private int _firstGridLine;
        private readonly Dictionary<int, (GridPos Pos, int Line, int Col)> _starts = [];
        private readonly List<(GridPos Pos, int Line, int Col)> _holes = [];

        private ContentException Fault(int line, int col, string fault) => new(source, line, col, fault);

        public Board Read()
        {
            if (text.Length > 0 && text[0] == '\uFEFF')
                text = text[1..];
            string[] lines = text.Split('\n');
            int i = 0;

            // Header: key: value lines, comments and blank lines, up to the first grid row.
            for (; i < lines.Length; i++)
            {
                string line = TrimEnd(lines[i]);
                string lead = line.TrimStart(' ', '\t');
                if (lead.Length == 0 || lead[0] == ';')
                    continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0)
                    break;
                ReadHeader(line, colon, i + 1);
            }
            if (i >= lines.Length)
                throw Fault(0, 0, lines.All(l => TrimEnd(l).Length == 0) ? "the file is empty" : "the file has no grid of cells after its header");

            // Grid: one row per line until a blank line, a comment or the end.
            _firstGridLine = i + 1;
            for (; i < lines.Length; i++)
            {
                string line = TrimEnd(lines[i]);
                if (line.Length == 0 || line.TrimStart(' ', '\t').StartsWith(';'))
                    break;
                ReadRow(line, i + 1);
            }

            // After the grid only blank lines and comments may follow.
            for (; i < lines.Length; i++)
            {
                string lead = TrimEnd(lines[i]).TrimStart(' ', '\t');
                if (lead.Length != 0 && lead[0] != ';')
                    throw Fault(i + 1, FirstNonBlank(lines[i]) + 1, "text after the end of the grid; a blank line or a comment ends the grid, so rows may not be split by one");
            }
            return Check();
        }

        private void ReadHeader(string line, int colon, int lineNo)
        {
            string key = line[..colon].Trim();
            string rawValue = line[(colon + 1)..];
            string value = rawValue.Trim();
            int valueCol = colon + 2 + (rawValue.Length - rawValue.TrimStart().Length);
            int keyCol = FirstNonBlank(line) + 1;
            switch (key)
            {
                case "title":
                    if (_title != null)
                        throw Fault(lineNo, keyCol, $"a second title line (the first is on line {_titleLine})");
                    if (value.Length == 0)
                        throw Fault(lineNo, valueCol, "the title is empty");
                    if (value.Length > MaxTitleLength)
                        throw Fault(lineNo, valueCol + MaxTitleLength, $"the title is {value.Length} characters long; at most {MaxTitleLength} fit on the screen");
                    for (int c = 0; c < value.Length; c++)
                    {
                        if (char.IsControl(value[c]) || value[c] == '\uFFFD')
                            throw Fault(lineNo, valueCol + c, $"the title holds {Describe(value, c)}");
                    }
                    _title = value;
                    _titleLine = lineNo;
                    break;
                case "balls":
                    if (_balls >= 0)
                        throw Fault(lineNo, keyCol, $"a second balls line (the first is on line {_ballsLine})");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int balls) || balls < 1 || balls > MaxBalls)
                        throw Fault(lineNo, valueCol, $"balls must be a whole number from 1 to {MaxBalls}, not '{Printable(value)}'");
                    _balls = balls;
                    _ballsLine = lineNo;
                    _ballsColumn = valueCol;
                    break;
                default:
                    throw Fault(lineNo, keyCol, key.Length == 0
                        ? "a header line needs a name before its ':' (title or balls)"
                        : $"unknown header '{Printable(key)}'; a board's header knows title and balls");
            }
        }

        private void ReadRow(string line, int lineNo)
        {
            int row = _rows.Count;
            if (row >= MaxRows)
                throw Fault(lineNo, 1, $"the grid has more than {MaxRows} rows; a board is at most {MaxColumns} cells wide and {MaxRows} rows deep");
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
                throw Fault(lineNo, colon + 1, "a header line inside the grid; header lines (title:, balls:) go above the grid");
            var cells = new BoardCell[line.Length];
            for (int c = 0; c < line.Length; c++)
            {
                char ch = line[c];
                var pos = new GridPos(c, row);
                switch (ch)
                {
                    case FloorChar: cells[c] = BoardCell.Floor; break;
                    case HoleChar:
                        cells[c] = BoardCell.Hole;
                        _holes.Add((pos, lineNo, c + 1));
                        break;
                    case WallChar: cells[c] = BoardCell.Wall; break;
                    case VoidChar: cells[c] = BoardCell.Void; break;
                    case >= '1' and <= '5':
                        int ball = ch - '0';
                        if (_starts.TryGetValue(ball, out var first))
                            throw Fault(lineNo, c + 1, $"ball {ball} starts twice (first on line {first.Line}, column {first.Col})");
                        _starts[ball] = (pos, lineNo, c + 1);
                        cells[c] = BoardCell.Start;
                        break;
                    default:
                        throw Fault(lineNo, c + 1, $"unknown character {Describe(line, c)}; {Legend}{Hint(ch)}");
                }
                if (c + 1 > MaxColumns)
                    throw Fault(lineNo, c + 1, $"the row is {line.Length} cells wide; a board is at most {MaxColumns} cells wide");
            }
            if (row > 0 && line.Length != _rows[0].Length)
                throw Fault(lineNo, Math.Min(line.Length, _rows[0].Length) + 1,
                    $"the row is {line.Length} cells wide but the first row (line {_firstGridLine}) is {_rows[0].Length}; every row must be as wide as the first");
            _rows.Add(cells);
        }

        private Board Check()
        {
            int width = _rows[0].Length, height = _rows.Count;
            if (width < MinSide || height < MinSide)
                throw Fault(_firstGridLine, 1, $"the board is {width} by {height} cells; it must be at least {MinSide} by {MinSide}");

            var cells = new BoardCell[width * height];
            for (int r = 0; r < height; r++)
                _rows[r].CopyTo(cells, r * width);

            // Ball starts are numbered 1, 2, 3 ... without gaps.
            if (_starts.Count == 0)
                throw Fault(_firstGridLine, 1, "the board has no ball start; mark where ball 1 starts with 1");
            int highest = _starts.Keys.Max();
            for (int b = 1; b <= highest; b++)
            {
                if (!_starts.ContainsKey(b))
                {
                    var at = _starts[highest];
                    throw Fault(at.Line, at.Col, $"ball {highest} has a start but ball {b} has none; number the starts 1, 2, 3 ... without gaps");
                }
            }
            if (_balls >= 0 && highest < _balls)
                throw Fault(_ballsLine, _ballsColumn, $"the header asks for {_balls} balls but the grid marks only {highest} ball start{(highest == 1 ? "" : "s")}");
            if (_balls >= 0 && highest > _balls)
            {
                var at = _starts[_balls + 1];
                throw Fault(at.Line, at.Col, $"a start for ball {_balls + 1}, but the header (line {_ballsLine}) asks for {_balls} ball{(_balls == 1 ? "" : "s")}");
            }

            var starts = new GridPos[highest];
            foreach (var (ball, s) in _starts)
                starts[ball - 1] = s.Pos;
            var holes = _holes.Select(h => h.Pos).ToArray();
            var board = new Board(source, Path.GetFileNameWithoutExtension(source), _title ?? "", width, height, cells, starts, holes);

            if (_holes.Count == 0)
                throw Fault(_firstGridLine, 1, "the board has no hole; mark one with O");
            foreach (var (pos, line, col) in _holes)
            {
                if (pos.Col == 0 || pos.Row == 0 || pos.Col == width - 1 || pos.Row == height - 1)
                    throw Fault(line, col, "a hole on the outer edge of the grid; a hole needs a cell of board on every side to hold its cup");
                if (!Board.Neighbours(pos).Any(n => board.IsRollable(n.Col, n.Row)))
                    throw Fault(line, col, "a hole with no floor beside it (above, below, left or right); no ball could roll in");
            }
            if (_holes.Count > highest)
            {
                var extra = _holes[highest];
                throw Fault(extra.Line, extra.Col, $"the board has {_holes.Count} holes but only {highest} ball{(highest == 1 ? "" : "s")}; it could never be completed");
            }
            var unreachable = board.UnreachableHoles();
            if (unreachable.Count > 0)
            {
                var h = _holes.First(x => x.Pos == unreachable[0]);
                throw Fault(h.Line, h.Col, "no ball can reach this hole: walls, holes or gaps cut it off from every ball start");
            }
            CheckEveryHoleHasABall(board);
            return board;
        }

        /// <summary>A ball stays in the first hole it drops into, so every hole needs a ball of its own
        /// that can reach it: the holes are matched to the balls that reach them, and a board on which
        /// some holes share too few balls (a ball walled off from the holes it would be needed for) is
        /// refused at the first of those holes.</summary>
        private void CheckEveryHoleHasABall(Board board)
        {
            bool[,] reach = ReachOfEachBall(board);
            int holes = board.Holes.Count, balls = board.Balls;
            var ballOf = new int[holes];
            var holeOf = new int[balls];
            Array.Fill(ballOf, -1);
            Array.Fill(holeOf, -1);
            for (int h = 0; h < holes; h++)
            {
                if (Augment(h, new bool[balls], reach, ballOf, holeOf))
                    continue;

                // Hole h gets no ball: the holes reached from it by alternating paths share fewer balls
                // than they number.
                var stuckHoles = new SortedSet<int> { h };
                var sharedBalls = new SortedSet<int>();
                var queue = new Queue<int>([h]);
                while (queue.Count > 0)
                {
                    int x = queue.Dequeue();
                    for (int b = 0; b < balls; b++)
                    {
                        if (!reach[b, x] || !sharedBalls.Add(b))
                            continue;
                        int y = holeOf[b];
                        if (y >= 0 && stuckHoles.Add(y))
                            queue.Enqueue(y);
                    }
                }
                var first = _holes[stuckHoles.Min];
                var others = stuckHoles.Skip(1).Select(i => $"line {_holes[i].Line}, column {_holes[i].Col}").ToList();
                string holesText = others.Count == 0 ? "this hole" : $"this hole and the one{(others.Count == 1 ? "" : "s")} at {string.Join(" and ", others)}";
                string ballsText = string.Join(" and ", sharedBalls.Select(b => (b + 1).ToString(CultureInfo.InvariantCulture)));
                var walledOff = Enumerable.Range(0, balls).Where(b => Enumerable.Range(0, holes).All(x => !reach[b, x])).ToList();
                string walledText = walledOff.Count == 0 ? ""
                    : $"; ball{(walledOff.Count == 1 ? "" : "s")} {string.Join(" and ", walledOff.Select(b => (b + 1).ToString(CultureInfo.InvariantCulture)))} {(walledOff.Count == 1 ? "is" : "are")} walled off from every hole";
                throw Fault(first.Line, first.Col,
                    $"{holesText} can be reached only by ball{(sharedBalls.Count == 1 ? "" : "s")} {ballsText}, and a ball stays in the first hole it drops into, so the board could never be completed{walledText}");
            }
        }

        /// <summary>One step of matching holes to balls: finds hole h a ball, moving other holes to other
        /// balls that reach them where needed.</summary>
        private static bool Augment(int h, bool[] seen, bool[,] reach, int[] ballOf, int[] holeOf)
        {
            for (int b = 0; b < seen.Length; b++)
            {
                if (!reach[b, h] || seen[b])
                    continue;
                seen[b] = true;
                if (holeOf[b] < 0 || Augment(holeOf[b], seen, reach, ballOf, holeOf))
                {
                    holeOf[b] = h;
                    ballOf[h] = b;
                    return true;
                }
            }
            return false;
        }

        /// <summary>reach[ball, hole]: the hole borders the floor the ball can roll over from its start
        /// (walls, gaps and holes bound that floor).</summary>
        private static bool[,] ReachOfEachBall(Board board)
        {
            var reach = new bool[board.Balls, board.Holes.Count];
            var region = new bool[board.Width * board.Height];
            var queue = new Queue<GridPos>();
            for (int b = 0; b < board.Balls; b++)
            {
                Array.Clear(region);
                var start = board.Starts[b];
                region[start.Row * board.Width + start.Col] = true;
                queue.Enqueue(start);
                while (queue.Count > 0)
                {
                    foreach (var n in Board.Neighbours(queue.Dequeue()))
                    {
                        if (!board.IsRollable(n.Col, n.Row) || region[n.Row * board.Width + n.Col])
                            continue;
                        region[n.Row * board.Width + n.Col] = true;
                        queue.Enqueue(n);
                    }
                }
                for (int h = 0; h < board.Holes.Count; h++)
                {
                    foreach (var n in Board.Neighbours(board.Holes[h]))
                        reach[b, h] |= board.IsRollable(n.Col, n.Row) && region[n.Row * board.Width + n.Col];
                }
            }
            return reach;
        }

        private static string TrimEnd(string line) => line.TrimEnd(' ', '\t', '\r');

        private static int FirstNonBlank(string line)
        {
            int k = 0;
            while (k < line.Length && (line[k] == ' ' || line[k] == '\t'))
                k++;
            return k;
        }

        private static string Hint(char ch) => ch switch
        {
            ' ' or '\t' => " (use ~ for cells off the board)",
            'o' or '0' => " (a hole is a capital O)",
            ';' => " (comment lines go above or below the grid)",
            >= '6' and <= '9' => $" (a board has at most {MaxBalls} balls)",
            _ => "",
        };
    }

    /// <summary>Names a character for a message: printable ones quoted, others by code.</summary>
    private static string Describe(string s, int index)
    {
        char ch = s[index];
        if (ch == ' ')
            return "' ' (a space)";
        if (ch == '\t')
            return "a tab";
        if (ch == '\uFFFD')
            return "a byte that is not UTF-8 text";
        if (char.IsHighSurrogate(ch) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
            return $"U+{char.ConvertToUtf32(ch, s[index + 1]):X4}";
        if (char.IsControl(ch) || char.IsSurrogate(ch) || char.IsWhiteSpace(ch))
            return $"U+{(int)ch:X4}";
        return $"'{ch}'";
    }

    /// <summary>Text from the file made safe to show: control characters replaced, length capped.</summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 24));
        foreach (char ch in s)
        {
            if (sb.Length >= 20)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}

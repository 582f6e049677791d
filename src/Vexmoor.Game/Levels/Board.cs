namespace Vexmoor;

/// <summary>What one square of a board holds.</summary>
public enum BoardCell
{
    /// <summary>Off the board: nothing to stand on.</summary>
    Void,
    Floor,
    Hole,
    /// <summary>Floor with a block on it that stops the balls.</summary>
    Wall,
    /// <summary>Floor where a ball starts.</summary>
    Start,
}

/// <summary>A cell of a board's grid: column from the left, row from the top of the file.</summary>
public readonly record struct GridPos(int Col, int Row)
{
    public override string ToString() => $"({Col}, {Row})";
}

/// <summary>A board of the level mode as read from its file: a grid of cells, the ball starts in ball
/// order (ball 1, the one the camera follows, first) and the holes in reading order.</summary>
public sealed class Board
{
    private readonly BoardCell[] _cells;

    internal Board(string source, string name, string title, int width, int height, BoardCell[] cells,
        IReadOnlyList<GridPos> starts, IReadOnlyList<GridPos> holes)
    {
        Source = source;
        Name = name;
        Title = title;
        Width = width;
        Height = height;
        _cells = cells;
        Starts = starts;
        Holes = holes;
    }

    /// <summary>The file the board came from, as it was named to the loader.</summary>
    public string Source { get; }

    /// <summary>The file name without its extension ("01").</summary>
    public string Name { get; }

    /// <summary>The title line of the file, or empty.</summary>
    public string Title { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Ball starts: entry i is where ball i + 1 starts.</summary>
    public IReadOnlyList<GridPos> Starts { get; }

    public IReadOnlyList<GridPos> Holes { get; }

    /// <summary>Number of balls the board is played with.</summary>
    public int Balls => Starts.Count;

    public BoardCell this[int col, int row] =>
        col < 0 || row < 0 || col >= Width || row >= Height ? BoardCell.Void : _cells[row * Width + col];

    public BoardCell this[GridPos p] => this[p.Col, p.Row];

    /// <summary>Floor a ball can roll over (plain floor or a start).</summary>
    public bool IsRollable(int col, int row) => this[col, row] is BoardCell.Floor or BoardCell.Start;

    /// <summary>Cells with something under them: everything but the void.</summary>
    public bool IsSolid(int col, int row) => this[col, row] != BoardCell.Void;

    /// <summary>The holes that no ball can roll into from its start: a flood fill over rollable floor
    /// from every start; a hole counts as reachable when it borders a reached cell.</summary>
    public IReadOnlyList<GridPos> UnreachableHoles()
    {
        var reached = new bool[Width * Height];
        var queue = new Queue<GridPos>();
        foreach (var s in Starts)
        {
            reached[s.Row * Width + s.Col] = true;
            queue.Enqueue(s);
        }
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var n in Neighbours(p))
            {
                if (!IsRollable(n.Col, n.Row) || reached[n.Row * Width + n.Col])
                    continue;
                reached[n.Row * Width + n.Col] = true;
                queue.Enqueue(n);
            }
        }
        var unreachable = new List<GridPos>();
        foreach (var h in Holes)
        {
            bool any = false;
            foreach (var n in Neighbours(h))
                any |= n.Col >= 0 && n.Row >= 0 && n.Col < Width && n.Row < Height && reached[n.Row * Width + n.Col];
            if (!any)
                unreachable.Add(h);
        }
        return unreachable;
    }

    /// <summary>The four side neighbours (north, south, west, east); some may lie outside the grid.</summary>
    public static GridPos[] Neighbours(GridPos p) =>
        [new(p.Col, p.Row - 1), new(p.Col, p.Row + 1), new(p.Col - 1, p.Row), new(p.Col + 1, p.Row)];
}

namespace Vexmoor;

/// <summary>The boards of one game, in play order: every <c>*.txt</c> file of one directory, sorted by
/// file name. Only the files directly inside the directory are read; links are refused.</summary>
public sealed class BoardSet
{
    /// <summary>Most boards a directory may hold.</summary>
    public const int MaxBoards = 99;

    private BoardSet(string directory, IReadOnlyList<Board> boards)
    {
        Directory = directory;
        Boards = boards;
    }

    public string Directory { get; }
    public IReadOnlyList<Board> Boards { get; }
    public int Count => Boards.Count;

    /// <summary>Balls per board, in play order (board N uses entry N - 1).</summary>
    public int[] BallCounts() => [.. Boards.Select(b => b.Balls)];

    /// <summary>Where the game's own boards lie beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "boards");

    /// <summary>The game's own boards.</summary>
    public static BoardSet LoadDefault() => LoadDirectory(DefaultDirectory);

    /// <summary>Loads every board file of a directory. Any fault raises a <see cref="ContentException"/>
    /// naming the file (and line and column) and what is wrong; the first faulty file in order is named.</summary>
    public static BoardSet LoadDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] files;
        try
        {
            if (!System.IO.Directory.Exists(path))
                throw new ContentException(path, 0, 0, "there is no such directory");
            var options = new EnumerationOptions { RecurseSubdirectories = false, MatchCasing = MatchCasing.CaseInsensitive };
            files = [.. System.IO.Directory.EnumerateFiles(path, "*.txt", options)
                .Where(f => string.Equals(Path.GetExtension(f), ".txt", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)];
        }
        catch (IOException e)
        {
            throw new ContentException(path, 0, 0, "the directory cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(path, 0, 0, "the directory cannot be read: " + e.Message);
        }
        if (files.Length == 0)
            throw new ContentException(path, 0, 0, "the directory holds no boards (files named *.txt)");
        if (files.Length > MaxBoards)
            throw new ContentException(path, 0, 0, $"the directory holds {files.Length} boards; a game has at most {MaxBoards}");

        var boards = new List<Board>(files.Length);
        foreach (string file in files)
            boards.Add(BoardFile.Load(Path.Combine(path, Path.GetFileName(file))));
        return new BoardSet(path, boards);
    }
}

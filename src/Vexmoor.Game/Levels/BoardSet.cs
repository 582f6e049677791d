
namespace Vexmoor;

/// <summary>The boards of one game, in play order: every <c>*.txt</c> file of one directory, sorted by
/// file name. Only the files directly inside the directory are read; links are refused; entries that
/// are not plain files (named pipes, sockets, devices) are no boards: they are passed over, unopened,
/// and listed in <see cref="Skipped"/>.</summary>
public sealed class BoardSet
{
    /// <summary>Most boards a directory may hold.</summary>
    public const int MaxBoards = 99;

    private BoardSet(string directory, IReadOnlyList<Board> boards, IReadOnlyList<string> skipped)
    {
        Directory = directory;
        Boards = boards;
        Skipped = skipped;
    }

    public string Directory { get; }
    public IReadOnlyList<Board> Boards { get; }
    public int Count => Boards.Count;

    /// <summary>What was passed over and why, one line each ("x.txt: skipped, it is not a plain file ..."),
    /// for the log.</summary>
    public IReadOnlyList<string> Skipped { get; }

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
            // A missing directory is told apart by the listing below (which also tells one the game may
            // not look into); a file in its place is named as such here.
            if (!System.IO.Directory.Exists(path) && SafeFiles.Kind(path) is FileKind.Regular or FileKind.Special)
                throw new ContentException(path, 0, 0, "this is not a directory; boards are read from a directory of *.txt files");
            // Inaccessible directories are not passed over in silence: one the game may not read is
            // reported as such, not as one without boards.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = false,
                MatchCasing = MatchCasing.CaseInsensitive,
                IgnoreInaccessible = false,
            };
            files = [.. System.IO.Directory.EnumerateFiles(path, "*.txt", options)
                .Where(f => string.Equals(Path.GetExtension(f), ".txt", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)];
        }
        catch (DirectoryNotFoundException)
        {
            throw new ContentException(path, 0, 0, "there is no such directory");
        }
        catch (IOException e)
        {
            throw new ContentException(path, 0, 0, "the directory cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(path, 0, 0, "the directory cannot be read: " + e.Message);
        }

        var boardFiles = new List<string>(files.Length);
        var skipped = new List<string>();
        foreach (string file in files)
        {
            string full = Path.Combine(path, Path.GetFileName(file));
            var kind = SafeFiles.Kind(full, followLinks: false);
            // Links stay in, so that loading refuses them by name; a directory named *.txt is no file.
            if (kind is FileKind.Special or FileKind.Directory)
                skipped.Add($"{Path.GetFileName(file)}: skipped, it is not a plain file ({SafeFiles.Describe(kind)})");
            else
                boardFiles.Add(full);
        }
        if (boardFiles.Count == 0)
        {
            string passed = skipped.Count == 0 ? ""
                : $"; passed over {skipped.Count} {(skipped.Count == 1 ? "entry that is" : "entries that are")} not a plain file ({string.Join(", ", skipped.Select(x => x[..x.IndexOf(':', StringComparison.Ordinal)]))})";
            throw new ContentException(path, 0, 0, "the directory holds no boards (files named *.txt)" + passed);
        }
        if (boardFiles.Count > MaxBoards)
            throw new ContentException(path, 0, 0, $"the directory holds {boardFiles.Count} boards; a game has at most {MaxBoards}");

        var boards = new List<Board>(boardFiles.Count);
        foreach (string file in boardFiles)
            boards.Add(BoardFile.Load(file));
        return new BoardSet(path, boards, skipped);
    }
}

/*
 * Covers how boards are loaded from a directory, what is refused or skipped, and whether the
 * shipped boards can be solved. xUnit creates a new instance for each test, so each one works in a
 * temporary directory that the constructor makes and Dispose deletes with its contents. Tests fill
 * it through Write, load it with BoardSet.LoadDirectory or GameContent.Load, and check the boards'
 * order or the file, position and problem carried by a ContentException.
 */
namespace Vexmoor.Game.Tests.Levels;

public sealed class BoardSetTests : IDisposable
{
    internal static string ShippedDir => BoardSet.DefaultDirectory;

    /// <summary>
    /// The Guid keeps tests that run at the same time out of each other's directories.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-boards-" + Guid.NewGuid().ToString("N"));

    public BoardSetTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A minimal valid board with one ball and one hole. It has no title line, so tests that need a
    /// title put one in front.
    /// </summary>
    private const string OneBall = ".....\n.1.O.\n.....\n";

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_dir, name), text);

    [Fact]
    public void The_shipped_boards_grow_from_one_ball_to_five()
    {
        var set = BoardSet.LoadDefault();

        Assert.True(set.Count >= 12, $"{set.Count} boards");
        int[] balls = set.BallCounts();
        Assert.Equal(1, balls[0]);
        Assert.Equal(1, balls[1]);
        Assert.Equal(5, balls[^1]);
        // Equal counts may follow each other, but a drop may not. The message numbers boards from
        // 1, so i = 1 compares board 2 with board 1.
        for (int i = 1; i < balls.Length; i++)
            Assert.True(balls[i] >= balls[i - 1], $"board {i + 1} has fewer balls than board {i}");
        Assert.Single(set.Boards[0].Holes);
        Assert.Single(set.Boards[1].Holes);
        Assert.All(set.Boards, b => Assert.False(string.IsNullOrEmpty(b.Title), b.Name));
    }

    /// <summary>
    /// Gives each file a case of its own, so a failure names the board.
    /// </summary>
    public static TheoryData<string> ShippedBoards()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ShippedDir, "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedBoards))]
    public void Every_shipped_board_can_be_completed_by_tilting(string file)
    {
        var board = BoardFile.Load(Path.Combine(ShippedDir, file));

        // A board may have spare balls but not more holes than balls, since each hole needs one of
        // its own.
        Assert.InRange(board.Holes.Count, 1, board.Balls);
        // Checked before the solver, because this names the holes that cannot be reached, while
        // the solver only answers null.
        Assert.Empty(board.UnreachableHoles());
        // Not only reachable one by one: some sequence of full tilts fills every hole at once.
        Assert.NotNull(TiltSolver.Solve(board));
    }

    /// <summary>
    /// Solve returns its tilts as a string of letters, or null when no sequence fills all holes. In
    /// the first board, a tilt right carries each ball along its own row into its own hole. In the
    /// second, a tilt down first only moves the pair to the other row, where they again share one
    /// hole.
    /// </summary>
    [Fact]
    public void The_tilt_model_tells_a_trap_from_a_solvable_board()
    {
        // One ball per hole, lined up: one tilt right fills both.
        Assert.Equal("R", TiltSolver.Solve(BoardFile.Parse(".......\n.1..O..\n.2..O..\n.......\n", "a.txt")));
        // The balls share a row and every full tilt that moves them drops both into the same hole.
        Assert.Null(TiltSolver.Solve(BoardFile.Parse("~~~~~~~\n~12.O.~\n~...O.~\n~~~~~~~\n", "b.txt")));
    }

    [Fact]
    public void A_directory_loads_its_txt_files_in_file_name_order_and_ignores_the_rest()
    {
        // The files are written out of order, so the expected result, 10, a, b, has to come from
        // sorting the names.
        Write("b.txt", "title: B\n" + OneBall);
        Write("a.txt", "title: A\n" + OneBall);
        Write("10.txt", "title: Ten\n" + OneBall);
        Write("README.md", "not a board");
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        // This text is no valid board, so the load would fail if it went into subdirectories.
        File.WriteAllText(Path.Combine(_dir, "sub", "0.txt"), "not read");

        var set = BoardSet.LoadDirectory(_dir);

        Assert.Equal(["Ten", "A", "B"], set.Boards.Select(b => b.Title));
        Assert.Equal([1, 1, 1], set.BallCounts());
    }

    [Fact]
    public void A_players_own_directory_takes_the_place_of_the_games_boards()
    {
        Write("mine.txt", "title: Mine\n" + OneBall);

        var content = GameContent.Load(GameContent.DefaultDirectory, _dir);

        Assert.Equal(_dir, content.Boards!.Directory);
        // Only the player's board is left: the directory replaces the shipped set and is not
        // merged with it.
        Assert.Equal(["Mine"], content.Boards.Boards.Select(b => b.Title));
    }

    [Fact]
    public void A_faulty_board_in_a_directory_is_named_in_the_message()
    {
        Write("01.txt", OneBall);
        // The x is the third character of the third line; both numbers count from 1. The valid
        // 01.txt shows that the message picks out the faulty file.
        Write("02.txt", ".....\n.1.O.\n..x..\n");

        var e = Assert.Throws<ContentException>(() => BoardSet.LoadDirectory(_dir));

        Assert.Equal(Path.Combine(_dir, "02.txt"), e.File);
        Assert.Equal((3, 3), (e.Line, e.Column));
    }

    [Fact]
    public void A_missing_or_empty_directory_is_refused()
    {
        // Has to come before the Write below, while the directory is still empty.
        Assert.Contains("no boards", Assert.Throws<ContentException>(() => BoardSet.LoadDirectory(_dir)).Message, StringComparison.Ordinal);
        string missing = Path.Combine(_dir, "nope");
        var e = Assert.Throws<ContentException>(() => BoardSet.LoadDirectory(missing));
        Assert.Equal($"{missing}: there is no such directory", e.Message);
        Write("01.txt", OneBall);
        string file = Path.Combine(_dir, "01.txt");
        Assert.Equal($"{file}: this is not a directory; boards are read from a directory of *.txt files",
            Assert.Throws<ContentException>(() => BoardSet.LoadDirectory(file)).Message);
    }

    [Fact]
    public void A_link_inside_the_directory_is_refused_and_not_followed()
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        // The link's target is a valid board, so following it would load without complaint and the
        // refusal can only be due to the link.
        File.WriteAllText(Path.Combine(outside, "secret.txt"), OneBall);
        string levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "01.txt"), OneBall);
        try
        {
            File.CreateSymbolicLink(Path.Combine(levels, "02.txt"), Path.Combine(outside, "secret.txt"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return; // this system does not let us make links; nothing to check
        }

        var ex = Assert.Throws<ContentException>(() => BoardSet.LoadDirectory(levels));

        // The error names the link itself, not the file it points to.
        Assert.Equal(Path.Combine(levels, "02.txt"), ex.File);
        Assert.Contains("link", ex.Problem, StringComparison.Ordinal);
    }

    [NonRegularFileTheory]
    [InlineData(NonRegularFiles.Fifo)]
    [InlineData(NonRegularFiles.Socket)]
    public void An_entry_named_txt_that_is_no_plain_file_is_passed_over_unopened_and_logged(string kind)
    {
        Write("01.txt", "title: One\n" + OneBall);
        string special = Path.Combine(_dir, "02.txt");
        using var keep = NonRegularFiles.Make(kind, special);

        // Opening a FIFO for reading normally blocks until a writer appears, so the load runs
        // inside WithinSeconds.
        var content = NonRegularFiles.WithinSeconds(kind, special, () => GameContent.Load(GameContent.DefaultDirectory, _dir));
        Assert.Equal(["One"], content.Boards!.Boards.Select(b => b.Title));
        Assert.StartsWith("02.txt: skipped, it is not a plain file", Assert.Single(content.Boards.Skipped), StringComparison.Ordinal);
        var rt = new Runtime();
        // Registering the scenes is what brings the skipped entries into the runtime's log; the
        // assertion below wants exactly one such line.
        SceneList.RegisterAll(rt, content);
        Assert.Single(rt.Log.Recent, line => line.Contains($"Boards in {_dir}: 02.txt: skipped", StringComparison.Ordinal));

        // Named on its own it is refused, unopened; alone in its directory it leaves no boards.
        var direct = Assert.Throws<ContentException>(() => NonRegularFiles.WithinSeconds(kind, special, () => BoardFile.Load(special)));
        Assert.Equal(special, direct.File);
        Assert.Contains("not a plain file", direct.Problem, StringComparison.Ordinal);
        // Removes the only real board, so the next load finds nothing but the special entry and
        // must mention it in the "no boards" message.
        File.Delete(Path.Combine(_dir, "01.txt"));
        var none = Assert.Throws<ContentException>(() => NonRegularFiles.WithinSeconds(kind, special, () => BoardSet.LoadDirectory(_dir)));
        Assert.Equal($"{_dir}: the directory holds no boards (files named *.txt); passed over 1 entry that is not a plain file (02.txt)", none.Message);
    }

    [DeviceFact]
    public void A_device_named_txt_that_reads_without_end_is_passed_over_unread()
    {
        Write("01.txt", "title: One\n" + OneBall);
        string device = Path.Combine(_dir, "02.txt");
        using var keep = NonRegularFiles.Make(NonRegularFiles.Device, device);

        // A load that read this entry to its end would not finish, so the time limit applies here
        // as well.
        var set = NonRegularFiles.WithinSeconds(NonRegularFiles.Device, device, () => BoardSet.LoadDirectory(_dir));
        Assert.Equal(["One"], set.Boards.Select(b => b.Title));
        Assert.Equal("02.txt: skipped, it is not a plain file (a device, FIFO or socket)", Assert.Single(set.Skipped));
        var direct = Assert.Throws<ContentException>(() => NonRegularFiles.WithinSeconds(NonRegularFiles.Device, device, () => BoardFile.Load(device)));
        Assert.Contains("not a plain file", direct.Problem, StringComparison.Ordinal);
    }

    [OrdinaryUserFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_directory_that_may_not_be_read_is_reported_as_such_not_as_empty()
    {
        Write("01.txt", OneBall);
        string closed = Path.Combine(_dir, "closed");
        Directory.CreateDirectory(closed);
        File.WriteAllText(Path.Combine(closed, "01.txt"), OneBall);
        // Takes away all rights, even the owner's. Root could still list the directory, so the
        // loads below run through AsOrdinaryUser.
        File.SetUnixFileMode(closed, UnixFileMode.None);
        try
        {
            // The exception is caught inside the delegate and handed back as a value, so it can be
            // examined out here.
            var e = AsOrdinaryUser.Run(() => Record.Exception(() => BoardSet.LoadDirectory(closed)));
            var refused = Assert.IsType<ContentException>(e);
            Assert.Equal(closed, refused.File);
            Assert.StartsWith("the directory cannot be read", refused.Problem, StringComparison.Ordinal);
            Assert.DoesNotContain("no boards", refused.Message, StringComparison.Ordinal);
            // The same user reads an open directory: the refusal came from the permission alone.
            Assert.Single(AsOrdinaryUser.Run(() => BoardSet.LoadDirectory(_dir)).Boards);
        }
        finally
        {
            // Restores the owner's rights even when an assertion fails; without them Dispose could
            // not list and delete this directory as an ordinary user.
            File.SetUnixFileMode(closed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}

/*
 * Tests how BoardFile turns board text into cells, starts and holes, and how it refuses faulty
 * input. Accepted boards are given inline and checked through the parsed properties. Refused ones
 * are files in the bad folder beside this source, paired in BadFiles with the position and message
 * expected from a ContentException, and a further test keeps that table and the folder in step. A
 * final fuzz test feeds random and mutated bytes to the parser, where a valid board or a
 * ContentException are the only outcomes allowed.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Vexmoor.Game.Tests.Levels;

public class BoardFileTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file when the argument is omitted, so
    /// the corpus is read from the source tree and not from the build output.
    /// </summary>
    internal static string HereDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    internal static string BadDir => Path.Combine(HereDir(), "bad");

    [Fact]
    public void A_board_with_header_comments_crlf_bom_and_trailing_blanks_reads_cell_by_cell()
    {
        string text = "\uFEFF; a comment\r\ntitle:  Two Balls  \r\n\r\nballs: 2\r\n"
            + "~#....\r\n.2..O.  \r\n.1O..~\t\r\n~~~~~~\r\n\r\n; trailing comment\r\n\r\n";
        var b = BoardFile.Parse(text, "x/two.txt");

        Assert.Equal("Two Balls", b.Title);
        // The name comes from the path, without folder and extension; the title comes from the
        // header, trimmed but with its inner blank kept.
        Assert.Equal("two", b.Name);
        Assert.Equal((6, 4), (b.Width, b.Height));
        Assert.Equal(2, b.Balls);
        // Ball order follows the digits, not the reading order.
        Assert.Equal([new GridPos(1, 2), new GridPos(1, 1)], b.Starts);
        // Holes have no digits to order them and come in reading order, row by row, so (4, 1)
        // stands before (2, 2).
        Assert.Equal([new GridPos(4, 1), new GridPos(2, 2)], b.Holes);
        Assert.Equal(BoardCell.Void, b[0, 0]);
        Assert.Equal(BoardCell.Wall, b[1, 0]);
        Assert.Equal(BoardCell.Floor, b[2, 0]);
        Assert.Equal(BoardCell.Start, b[1, 1]);
        Assert.Equal(BoardCell.Hole, b[2, 2]);
        Assert.Equal(BoardCell.Void, b[5, 2]);
        // Positions outside the grid read as Void instead of throwing: column -1 is left of the
        // board and row 4 lies just below its last row, 3.
        Assert.Equal(BoardCell.Void, b[-1, 0]);
        Assert.Equal(BoardCell.Void, b[0, 4]);
    }

    [Theory]
    // Comment lines may follow the grid at once, with or without a blank line between.
    [InlineData(".....\n.1.O.\n.....\n; right below the grid\n")]
    [InlineData(".....\n.1.O.\n.....\n  ; indented\r\n\n; and another\n")]
    [InlineData("title: T\n.....\n.1.O.\n.....\n;\n")]
    public void A_comment_line_right_below_the_grid_ends_it(string text)
    {
        var b = BoardFile.Parse(text, "c.txt");
        // Had the comment been taken as a row, the height would be 4 or the parse would fail on
        // its characters.
        Assert.Equal((5, 3), (b.Width, b.Height));
        Assert.Equal([new GridPos(3, 1)], b.Holes);
    }

    [Theory]
    // Each hole has a ball of its own that reaches it, though some balls could reach several holes
    // or none: completion only needs the holes filled.
    [InlineData("#######\n#1.O.O#\n#2....#\n#######\n")] // two balls share a room with two holes
    [InlineData("#########\n#1.O.2.O#\n#########\n#3......#\n#########\n")] // ball 3 is not needed
    [InlineData("#########\n#2.O.1.O#\n#########\n")] // ball 2 takes the near hole, so ball 1 can take the far one
    [InlineData("#######\n#1..O.#\n###O###\n#2....#\n#######\n")] // a hole between two rooms serves either ball
    public void A_board_whose_holes_each_get_a_ball_of_their_own_is_accepted(string text)
    {
        var b = BoardFile.Parse(text, "ok.txt");
        Assert.InRange(b.Holes.Count, 1, b.Balls);
    }

    [Fact]
    public void Ball_count_defaults_to_the_starts_and_a_board_may_have_fewer_holes_than_balls()
    {
        // With no balls header, the three digits in the grid set the count to 3. The missing title
        // reads as an empty string, not null.
        var b = BoardFile.Parse(".....\n.1.2.\n..O..\n.3...\n.....\n", "three.txt");
        Assert.Equal(3, b.Balls);
        Assert.Single(b.Holes);
        Assert.Equal("", b.Title);
    }

    // One file per fault: where the message must point and what it must say.
    public static TheoryData<string, int, int, string> BadFiles => new()
    {
        { "unknown-char.txt", 3, 4, "unknown character 'x'" },
        { "tab-in-grid.txt", 2, 3, "unknown character a tab" },
        { "lowercase-hole.txt", 2, 4, "a hole is a capital O" },
        { "not-utf8.txt", 3, 3, "not UTF-8" },
        { "no-start.txt", 1, 1, "no ball start" },
        { "fewer-starts-than-balls.txt", 2, 8, "asks for 3 balls but the grid marks only 2 ball starts" },
        { "more-starts-than-balls.txt", 4, 2, "a start for ball 2, but the header (line 1) asks for 1 ball" },
        { "start-twice.txt", 3, 4, "ball 1 starts twice (first on line 2, column 2)" },
        { "start-gap.txt", 3, 2, "ball 3 has a start but ball 2 has none" },
        { "hole-on-edge.txt", 1, 3, "a hole on the outer edge" },
        { "hole-walled-in.txt", 3, 4, "a hole with no floor beside it" },
        { "unreachable-hole.txt", 3, 7, "no ball can reach this hole" },
        { "more-holes-than-balls.txt", 3, 6, "2 holes but only 1 ball" },
        { "no-hole.txt", 2, 1, "no hole" },
        { "ragged.txt", 3, 7, "the row is 6 cells wide but the first row (line 1) is 7" },
        { "too-wide.txt", 1, 17, "at most 16 cells wide" },
        { "too-deep.txt", 13, 1, "more than 12 rows" },
        { "too-small.txt", 1, 1, "the board is 4 by 2 cells" },
        { "empty.txt", 0, 0, "the file is empty" },
        { "header-only.txt", 0, 0, "no grid" },
        { "huge.txt", 0, 0, "a board file may hold at most 4096" },
        { "balls-not-a-number.txt", 1, 8, "balls must be a whole number from 1 to 5, not 'three'" },
        { "balls-out-of-range.txt", 1, 8, "balls must be a whole number from 1 to 5, not '7'" },
        { "unknown-header.txt", 1, 1, "unknown header 'colour'" },
        { "title-twice.txt", 2, 1, "a second title line (the first is on line 1)" },
        { "empty-title.txt", 1, 7, "the title is empty" },
        { "header-in-grid.txt", 3, 6, "a header line inside the grid" },
        { "text-after-grid.txt", 5, 1, "text after the end of the grid" },
        { "text-after-comment.txt", 5, 1, "a blank line or a comment ends the grid" },
        // Every hole is reachable, but not each by a ball of its own.
        { "ball-walled-off.txt", 4, 4, "this hole and the one at line 5, column 5 can be reached only by ball 1, and a ball stays in the first hole it drops into, so the board could never be completed; ball 2 is walled off from every hole" },
        { "holes-share-a-ball.txt", 3, 4, "this hole and the one at line 4, column 6 can be reached only by ball 1," },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_faulty_board_is_refused_with_file_line_column_and_fault(string file, int line, int column, string fault)
    {
        string path = Path.Combine(BadDir, file);
        var e = Assert.Throws<ContentException>(() => BoardFile.Load(path));

        Assert.Equal(path, e.File);
        // Lines and columns count from 1. The pair 0, 0 marks a fault of the file as a whole, such
        // as an empty file, which has no place to point at.
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(fault, e.Problem, StringComparison.Ordinal);
        string place = line == 0 ? $"{path}: " : $"{path}, line {line}, column {column}: ";
        Assert.Equal(place + e.Problem, e.Message);
    }

    [Fact]
    public void Every_file_of_the_faulty_corpus_has_its_expectation()
    {
        // Both sides are sorted ordinally because the directory listing has no guaranteed order.
        // The comparison fails for a file without an expectation as well as for an expectation
        // without a file.
        var listed = BadFiles.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        var present = Directory.GetFiles(BadDir, "*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(present, listed);
    }

    /// <summary>
    /// Random bytes are mapped onto these 13 characters by remainder: byte 200 gives 200 % 13 = 5,
    /// the character '2'.
    /// </summary>
    private const string BoardChars = ".O#~12345\n:; ";
    /// <summary>
    /// Adds characters a board must refuse or treat with care, such as a sixth ball, a tab and a
    /// stray letter. The last one becomes the single byte 0xFF, which never occurs in valid UTF-8.
    /// </summary>
    private const string MutationChars = ".O#~123456\n\r\t: x\u00ff";

    [Fact]
    public void Random_bytes_and_mutated_boards_never_crash_the_parser()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced from
        // the loop index in the file name.
        var rnd = new Random(1234);
        byte[] good = Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(BoardSetTests.ShippedDir, "10.txt")));
        int accepted = 0, refused = 0;
        for (int i = 0; i < 600; i++)
        {
            byte[] input;
            // Of the 600 inputs, the odd 300 are mutated boards; the even ones split into 150 of
            // raw random bytes and 150 made of board characters.
            if (i % 2 == 0)
            {
                input = new byte[rnd.Next(0, 300)];
                rnd.NextBytes(input);
                // Some inputs made only of the board's own characters, to get past the first check.
                if (i % 4 == 0)
                    for (int k = 0; k < input.Length; k++)
                        input[k] = (byte)BoardChars[input[k] % BoardChars.Length];
            }
            else
            {
                // Starts from a fresh copy each time, so changes do not pile up over the rounds.
                // The upper bound of Next is exclusive, so 1 to 3 bytes are overwritten and the
                // length stays the same.
                input = (byte[])good.Clone();
                for (int k = rnd.Next(1, 4); k > 0; k--)
                    input[rnd.Next(input.Length)] = (byte)MutationChars[rnd.Next(MutationChars.Length)];
            }
            // Only ContentException is caught; an index, decoding or other exception from the
            // parser escapes and fails the test.
            try
            {
                var b = BoardFile.Parse(input, $"fuzz{i}.txt");
                Assert.InRange(b.Holes.Count, 1, b.Balls);
                accepted++;
            }
            catch (ContentException e)
            {
                int lines = Encoding.UTF8.GetString(input).Split('\n').Length;
                Assert.InRange(e.Line, 0, lines);
                Assert.False(string.IsNullOrWhiteSpace(e.Problem));
                refused++;
            }
        }
        // Both outcomes occur, so the fuzz reaches past the first checks.
        Assert.True(accepted > 0 && refused > 0, $"accepted {accepted}, refused {refused}");
    }
}

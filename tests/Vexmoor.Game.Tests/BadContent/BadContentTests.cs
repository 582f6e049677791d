/*
 * Checks how GameContent refuses bad tuning input and accepts unusual but workable tuning. The
 * refusal tests make a temporary directory, put a bad file or other entry (or nothing) at the name
 * the loader looks for, call GameContent.Load on the directory and inspect the ContentException; a
 * finally block then deletes the directory. Rows for the corpus theory come from TuningCases, and
 * a separate fact compares them with the files on disk, so table and corpus must change together.
 * The zero-clone theory works in memory instead, editing the shipped tuning text and passing it to
 * FromTuningText.
 */
namespace Vexmoor.Game.Tests.BadContent;

/// <summary>A corpus of broken tuning files, each loaded from a content directory of its own the way
/// the game loads its content: every one must be refused with a ContentException whose message names
/// the file, the line and the fault, and reads as a message (no exception names or stack).</summary>
public class BadContentTests
{
    /// <summary>
    /// Resolved from the directory of the running test binaries, not the current directory, so the
    /// corpus files have to be present in the build output.
    /// </summary>
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "BadContent", "tuning");

    /// <summary>Corpus file, the line the message must name, and a piece of the fault.</summary>
    public static TheoryData<string, int, string> TuningCases() => new()
    {
        { "empty.json", 1, "the file is empty" },
        { "only-bom.json", 1, "the file is empty" },
        { "binary.json", 1, "not UTF-8 text (byte 0x89)" },
        { "invalid-utf8.json", 6, "not UTF-8 text (byte 0xFF)" },
        { "truncated.json", 16, "malformed JSON" },
        { "trailing-comma.json", 35, "trailing comma" },
        { "comment.json", 7, "malformed JSON" },
        { "single-quotes.json", 6, "malformed JSON" },
        { "crlf-bad-line.json", 7, "malformed JSON" },
        { "two-documents.json", 37, "malformed JSON" },
        { "nested-deep.json", 34, "depth" },
        { "overflow.json", 4, "timerMultiplier must be a whole number" },
        { "null-value.json", 7, "stepSwitch must be a whole number, not null" },
        { "string-section.json", 12, "hexHardProb must be an object" },
        { "negative-pool.json", 29, "Bullet must be between 0 and" },
        { "root-array.json", 1, "the tuning file must be an object, not a list" },
        // Text that is no Unicode: bytes that are not UTF-8, and escapes of half a surrogate pair.
        { "surrogate-bytes.json", 39, "not UTF-8 text (byte 0xED)" },
        { "overlong-utf8.json", 37, "not UTF-8 text (byte 0xC0)" },
        { "lone-surrogate.json", 38, "a string holds an escaped lone surrogate" },
        { "reversed-surrogates.json", 37, "a string holds an escaped lone surrogate" },
        { "lone-surrogate-key.json", 6, "a string holds an escaped lone surrogate" },
        // A pool type the chain asks for with no clones.
        { "pool-zero-flat.json", 18, "\"FlatHexagon\" has 0 clones, but the chain's first tile is one" },
        { "pool-zero-core.json", 25, "\"Core\" has 0 clones, but every chain tile places a core" },
        { "pool-zero-switch.json", 22, "\"SwitchHexagon\" has 0 clones, but hexEasyProb, hexNormalProb and hexHardProb give Switch a weight" },
        { "pool-zero-bullet-by-default.json", 16, "defaultBufferAmount 0 leaves \"Bullet\" (which has no entry in amountToBuffer) with no clones, but guns fire bullets" },
    };

    [Theory]
    [MemberData(nameof(TuningCases))]
    public void A_broken_tuning_file_is_refused_naming_file_line_and_fault(string name, int line, string fault)
    {
        // A new directory for each row keeps rows apart, because the loader takes a directory and
        // looks for one fixed file name in it.
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            // The copy takes the loader's file name, so messages name this path and not the corpus
            // name.
            File.Copy(Path.Combine(Corpus, name), path);
            // Assert.Throws accepts exactly this type, so a JSON or IO exception that escapes
            // unwrapped fails the row.
            var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.Equal(path, e.File);
            Assert.Equal(line, e.Line);
            Assert.StartsWith($"{path}, line {line}", e.Message, StringComparison.Ordinal);
            // Only a piece of the fault is matched: the row for negative-pool.json stops at
            // "between 0 and", so the upper limit can change without touching the table.
            Assert.Contains(fault, e.Message, StringComparison.Ordinal);
            AssertReadsAsAMessage(e.Message);
        }
        finally
        {
            // Recursive, because the directory still holds the copied file, and in finally so that
            // a failed assertion leaves nothing behind.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Fails in both directions: for a corpus file without a row, which would otherwise go untested
    /// unnoticed, and for a row without a file.
    /// </summary>
    [Fact]
    public void Every_corpus_file_has_a_case()
    {
        var listed = TuningCases().Select(row => (string)row[0]).ToHashSet();
        var files = Directory.GetFiles(Corpus).Select(Path.GetFileName).ToHashSet();
        // Sets have no defined order, so both sides are sorted before they are compared element by
        // element.
        Assert.Equal(files.Order(), listed.Order());
    }

    /// <summary>
    /// The two stages share one directory and their order matters: the missing file has to be tried
    /// before anything is created at the path.
    /// </summary>
    [Fact]
    public void A_missing_or_unreadable_tuning_file_is_refused_with_its_name()
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            var missing = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            // Nothing was read, so the message has the path but no line number.
            Assert.Equal($"{path}: the file is missing", missing.Message);

            Directory.CreateDirectory(path); // a directory where the file should be
            var unreadable = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.StartsWith(path, unreadable.Message, StringComparison.Ordinal);
            AssertReadsAsAMessage(unreadable.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each string is one change. The first row replaces text with itself, which shows that the
    /// shipped tuning already holds a type with zero clones. The Skew and Gun rows clear the
    /// weights as well as the clone count, since a type that still has a weight could be asked for.
    /// </summary>
    [Theory]
    // Changes to the shipped tuning (find|replace, applied in turn) that leave types with no clones
    // which nothing can ask for.
    [InlineData("\"CoverHexagon\": 0|\"CoverHexagon\": 0")]
    [InlineData("\"SkewHexagon\": 12|\"SkewHexagon\": 0", "\"Skew\": 2|\"Skew\": 0", "\"Skew\": 3|\"Skew\": 0", "\"Skew\": 4|\"Skew\": 0")]
    [InlineData("\"Gun\": 8|\"Gun\": 0", "\"Bullet\": 48|\"Bullet\": 0", "\"Gun\": 2 }|\"Gun\": 0 }", "\"Gun\": 3 }|\"Gun\": 0 }", "\"Gun\": 4 }|\"Gun\": 0 }")]
    [InlineData("\"DieEffect\": 4|\"DieEffect\": 0")] // a death without its burst still ends the game
    public void A_type_that_nothing_can_ask_for_may_have_no_clones(params string[] changes)
    {
        string text = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName));
        foreach (string change in changes)
        {
            // Only the first two parts are used, so neither the text to find nor its replacement
            // may contain a '|'.
            var (find, replace) = (change.Split('|')[0], change.Split('|')[1]);
            // Replace returns the text unchanged when it finds nothing, so without this check a
            // change in the shipped tuning would quietly turn a row into a test of something else.
            Assert.Contains(find, text, StringComparison.Ordinal);
            // Every occurrence is replaced, so the search strings carry the old value, and some a
            // closing brace, to pick out the intended entry.
            text = text.Replace(find, replace, StringComparison.Ordinal);
        }
        // Returning without an exception is the main result here: the loader must accept the zero
        // counts.
        var content = GameContent.FromTuningText(text);
        Assert.Contains(content.Pool.amountToBuffer, kv => kv.Value == 0);
    }

    [Vexmoor.Game.Tests.Levels.NonRegularFileTheory]
    [InlineData(Vexmoor.Game.Tests.Levels.NonRegularFiles.Fifo)]
    [InlineData(Vexmoor.Game.Tests.Levels.NonRegularFiles.Socket)]
    public void A_tuning_file_that_is_no_plain_file_is_refused_unopened(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            // Disposed at the end of the try block, which comes before the finally block deletes
            // the directory.
            using var keep = Vexmoor.Game.Tests.Levels.NonRegularFiles.Make(kind, path);
            // Opening a FIFO for reading can block until a writer appears, so the load goes
            // through WithinSeconds instead of being called directly.
            var e = Assert.Throws<ContentException>(() =>
                Vexmoor.Game.Tests.Levels.NonRegularFiles.WithinSeconds(kind, path, () => GameContent.Load(dir)));
            Assert.Equal($"{path}: cannot be read (it is not a regular file (a device, FIFO or socket))", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_tuning_file_beyond_the_size_cap_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            // The text is a valid empty JSON object in single-byte characters, MaxFileBytes + 2
            // bytes long with its braces, so size and not syntax is what the refusal must report.
            File.WriteAllText(path, "{" + new string(' ', ContentReader.MaxFileBytes) + "}");
            var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.Equal($"{path}: the file is larger than {ContentReader.MaxFileBytes} bytes; a content file is far smaller", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// An exception type name, the "   at " that starts a .NET stack frame, or a line break would
    /// each show that raw exception text leaked into the message. The comparison is case-sensitive,
    /// so the plain word "exception" passes.
    /// </summary>
    internal static void AssertReadsAsAMessage(string message)
    {
        Assert.DoesNotContain("Exception", message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }
}

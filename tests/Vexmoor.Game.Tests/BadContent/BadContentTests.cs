namespace Vexmoor.Game.Tests.BadContent;

/// <summary>A corpus of broken tuning files, each loaded from a content directory of its own the way
/// the game loads its content: every one must be refused with a ContentException whose message names
/// the file, the line and the fault, and reads as a message (no exception names or stack).</summary>
public class BadContentTests
{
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
    };

    [Theory]
    [MemberData(nameof(TuningCases))]
    public void A_broken_tuning_file_is_refused_naming_file_line_and_fault(string name, int line, string fault)
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            File.Copy(Path.Combine(Corpus, name), path);
            var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.Equal(path, e.File);
            Assert.Equal(line, e.Line);
            Assert.StartsWith($"{path}, line {line}", e.Message, StringComparison.Ordinal);
            Assert.Contains(fault, e.Message, StringComparison.Ordinal);
            AssertReadsAsAMessage(e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_corpus_file_has_a_case()
    {
        var listed = TuningCases().Select(row => (string)row[0]).ToHashSet();
        var files = Directory.GetFiles(Corpus).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(files.Order(), listed.Order());
    }

    [Fact]
    public void A_missing_or_unreadable_tuning_file_is_refused_with_its_name()
    {
        var dir = Directory.CreateTempSubdirectory("vexmoor-bad-").FullName;
        try
        {
            string path = Path.Combine(dir, GameContent.TuningFileName);
            var missing = Assert.Throws<ContentException>(() => GameContent.Load(dir));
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

    internal static void AssertReadsAsAMessage(string message)
    {
        Assert.DoesNotContain("Exception", message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }
}

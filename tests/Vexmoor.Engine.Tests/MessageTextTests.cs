/*
 * Tests the text that GameLog writes and the folders that UserDirectories picks. Quote turns a
 * name into text that stays on one line, and the writer sink escapes what a message still holds
 * when it is printed. The folder lookups take the environment as a function, so the tests need not
 * touch the process's own variables.
 */
namespace Vexmoor.Engine.Tests;

/// <summary>Names and values printed in messages can neither forge a line of the log nor send the
/// terminal an escape sequence; the user's folders ignore relative XDG variables.</summary>
public class MessageTextTests
{
    /// <summary>
    /// Line feed, carriage return and tab get short escapes; the other escaped characters get two
    /// hex digits up to U+00FF and four above. A backslash already in the name isn't doubled.
    /// </summary>
    [Theory]
    [InlineData("boards/one.txt", "'boards/one.txt'")]
    [InlineData("a\nb", "'a\\nb'")]
    [InlineData("x\r\n[error] forged", "'x\\r\\n[error] forged'")]
    [InlineData("\u001b[31mred\u001b[0m", "'\\x1B[31mred\\x1B[0m'")]
    [InlineData("tab\there\u0007", "'tab\\there\\x07'")]
    [InlineData("c1 \u0085 del \u007f", "'c1 \\x85 del \\x7F'")]
    [InlineData("txt.\u202Eexe", "'txt.\\u202Eexe'")]
    [InlineData("line\u2028sep", "'line\\u2028sep'")]
    [InlineData("ü 漢 \\n stays", "'ü 漢 \\n stays'")]
    public void A_quoted_name_shows_its_control_characters_as_escapes(string name, string shown) =>
        Assert.Equal(shown, GameLog.Quote(name));

    [Fact]
    public void The_log_writer_escapes_what_a_message_left_raw_and_indents_its_further_lines()
    {
        var log = new GameLog();
        var w = new StringWriter();
        log.AddSink(GameLog.WriterSink(w));
        log.Warning("Board \u001b]0;title\u0007 x\n[error] forged\nat Frame()");
        // The last newline is trimmed, or the split would end in an empty line that fails the
        // indent check.
        var lines = w.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal("[warning] Board \\x1B]0;title\\x07 x", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("    ", l, StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', w.ToString());
    }

    [Theory]
    [InlineData("XDG_STATE_HOME", "/srv/state", "/srv/state")]
    [InlineData("XDG_STATE_HOME", "relative/state", null)]
    [InlineData("XDG_STATE_HOME", "./state", null)]
    [InlineData("XDG_STATE_HOME", "", null)]
    [InlineData("XDG_CONFIG_HOME", "~/.config", null)]
    [InlineData("XDG_CONFIG_HOME", "/home/p/.cfg", "/home/p/.cfg")]
    [InlineData("XDG_PICTURES_DIR", "Pictures", null)]
    public void An_xdg_variable_counts_only_when_it_is_an_absolute_path(string variable, string value, string? used)
    {
        string? Env(string name) => name == variable ? value : null;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The last arm treats any other name as the pictures folder, so a new variable in the data
        // needs its own arm.
        var (got, fallback) = variable switch
        {
            "XDG_STATE_HOME" => (UserDirectories.StateHome(Env), Path.Combine(home, ".local", "state")),
            "XDG_CONFIG_HOME" => (UserDirectories.ConfigHome(Env), Path.Combine(home, ".config")),
            _ => (UserDirectories.Pictures(Env), Path.Combine(home, "Pictures")),
        };
        // A null in the data means the fallback; "~/.config" gets it too, as the tilde isn't
        // expanded.
        Assert.Equal(used ?? fallback, got);
        Assert.True(Path.IsPathFullyQualified(got));
    }
}

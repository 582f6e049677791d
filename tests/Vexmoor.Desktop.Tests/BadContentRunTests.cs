/*
 * Starts the built game as a child process on faulty content, either in a scratch copy whose files
 * have been damaged or from the test folder with --levels naming a faulty folder of boards.
 * CopyOfTheGame keeps the damage away from the files beside the tests, and Run gives each process
 * its own home and returns its exit code and both output streams. Both tests remove their scratch
 * folder in a finally block, so a failed assertion leaves none behind.
 */
using System.Diagnostics;

namespace Vexmoor.Desktop.Tests;

/// <summary>The real program with broken content beside it: the start stops with exit code 2 and the
/// message (file, line, fault) on stderr, and no stack trace.</summary>
public class BadContentRunTests
{
    public static TheoryData<string, string, string?, string> Cases() => new()
    {
        // label, content file, change to it (find|replace; null removes the file or directory), what stderr must name
        { "malformed", "tuning.json", "\"maxColor\": 3,|\"maxColor\": 3", "tuning.json, line 7" },
        { "out of range", "tuning.json", "\"shpereRadius\": 120|\"shpereRadius\": 5", "tuning.json, line 3, column 21: shpereRadius must be between 10 and 1000" },
        { "no UTF-8", "tuning.json", "\"stepSwitch\"|\"step\u00ffSwitch\"", "not UTF-8 text" },
        { "half a surrogate pair", "tuning.json", "\"maxColor\"|\"max\\ud800Color\"", "tuning.json, line 6, column 5: a string holds an escaped lone surrogate" },
        { "no cores", "tuning.json", "\"Core\": 24|\"Core\": 0", "tuning.json, line 25, column 15: \"Core\" has 0 clones" },
        { "missing", "tuning.json", null, "tuning.json: the file is missing" },
        { "bad board", "boards/02.txt", "balls: |balls: many ", "02.txt, line 2" },
        { "no boards", "boards", null, "boards: there is no such directory" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_stops_the_start_with_exit_code_2_and_its_message(string label, string file, string? change, string expected)
    {
        string game = CopyOfTheGame();
        try
        {
            string path = Path.Combine(game, "content", file);
            // A null change covers both kinds of target: "boards" is a directory and needs a
            // recursive delete, "tuning.json" is a file.
            if (change == null && Directory.Exists(path))
            {
                Directory.Delete(path, true);
            }
            else if (change == null)
            {
                File.Delete(path);
            }
            else
            {
                // The change is cut at '|', so neither half may hold that character.
                var (find, replace) = (change.Split('|')[0], change.Split('|')[1]);
                string text = File.ReadAllText(path);
                // Without this check a find text that no longer occurs would leave the file
                // intact, and the failure would look like the game accepting bad content.
                Assert.Contains(find, text, StringComparison.Ordinal);
                text = text.Replace(find, replace, StringComparison.Ordinal);
                // Latin-1 writes the one stray byte that is no UTF-8 as it stands.
                File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(text));
            }

            // One headless frame keeps the run short if the game accepts the content after all; it
            // then ends by itself with another code.
            var (code, stdout, stderr) = Run(game, "--headless", "--frames", "1");
            Assert.True(code == 2, $"{label}: exit {code}\n{stderr}");
            Assert.Contains(expected, stderr, StringComparison.Ordinal);
            Assert.Contains(path, stderr, StringComparison.Ordinal);
            // .NET starts each frame of a stack trace with "   at ".
            Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
        }
        finally
        {
            Directory.Delete(game, true);
        }
    }

    [Theory]
    [InlineData("a faulty board", "title: Mine\nballs: 1\n.1..\n....\n", "mine.txt", "line 3, column 1: the board is 4 by 2 cells")]
    [InlineData("an empty folder", null, null, "holds no boards")]
    [InlineData("no such folder", null, null, "there is no such directory")]
    public void A_faulty_folder_of_own_boards_stops_the_start_with_exit_code_2(string label, string? board, string? name, string expected)
    {
        // The parent folder is made in every case, so the cleanup has something to delete even
        // when the levels folder is left out on purpose. The space in "my boards" also shows that
        // the path arrives as one argument.
        string scratch = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "levels-" + Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(scratch, "my boards");
        try
        {
            Directory.CreateDirectory(scratch);
            if (label != "no such folder")
                Directory.CreateDirectory(levels);
            if (board != null)
                File.WriteAllText(Path.Combine(levels, name!), board);
            var (code, stdout, stderr) = Run(AppContext.BaseDirectory, "--headless", "--frames", "1", "--levels", levels);
            Assert.True(code == 2, $"{label}: exit {code}\n{stderr}");
            Assert.Contains(expected, stderr, StringComparison.OrdinalIgnoreCase);
            // A faulty board must be named by its own path; where no board was written, the
            // message must name the folder.
            Assert.Contains(name != null ? Path.Combine(levels, name) : levels, stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    /// <summary>The built program (beside the tests) copied with its content into a scratch folder.</summary>
    private static string CopyOfTheGame()
    {
        string from = AppContext.BaseDirectory;
        string to = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "game-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            // The test assembly's own files and the test platform are left out; the program, its
            // libraries and its content remain.
            if (rel.StartsWith("Vexmoor.Desktop.Tests", StringComparison.Ordinal) || rel.Contains("TestPlatform", StringComparison.Ordinal))
                continue;
            string target = Path.Combine(to, rel);
            // File.Copy does not create folders, so the target's folder, including the scratch
            // root itself, has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// Runs the Vexmoor.dll found in dir, with dir as working directory, and fails the test if it
    /// has not ended after two minutes.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(string dir, params string[] args)
    {
        // A new home for each run keeps preferences and logs of one run from reaching the next.
        string home = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "home-" + Guid.NewGuid().ToString("N"));
        var psi = GameProcess.StartInfo(home, args);
        psi.RedirectStandardInput = true;
        psi.WorkingDirectory = dir;
        // The first argument is the program to run; replacing it makes the copy in dir start
        // instead of the one StartInfo chose.
        psi.ArgumentList[0] = Path.Combine(dir, "Vexmoor.dll");
        using var p = Process.Start(psi)!;
        // Closing the input at once gives the child an end of file, so it cannot wait for typing.
        p.StandardInput.Close();
        // Both streams are read at the same time, because a child that fills one pipe while the
        // test waits on the other would block for good.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit within 2 minutes");
        }
        p.WaitForExit();
        // A start that stops early may never have created its home, so a missing folder is no
        // failure.
        try { Directory.Delete(home, recursive: true); }
        catch (DirectoryNotFoundException) { }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

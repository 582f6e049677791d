/*
 * Starts the game as a child process and checks what it leaves behind when a signal ends it, when
 * F12 is pressed and when a disk refuses writes. Tests that send a signal share one path: Launch,
 * then WaitFor until the log or a file shows the run is under way, then Signal, then Finish for
 * the exit code and both outputs. That order matters, since a signal sent too early would test the
 * start-up instead of the running game. The full-disk test needs no signal, because its run ends
 * by itself after a few frames.
 */
using System.Diagnostics;
using System.Text.Json;
using Vexmoor.Engine.Tests;

namespace Vexmoor.Desktop.Tests;

/// <summary>The real game stopped by signals, and its pictures: every stop saves and prints --stats;
/// F12 writes only into the pictures folder, never over a file; a full disk never gets a file
/// announced as saved.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StopAndPictureTests
{
    /// <summary>
    /// Compared with the first eight bytes of each picture, so that a file which merely has the
    /// right extension does not pass.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Polls the condition about every 100 ms for up to 60 s. The condition is tested before the
    /// exit check, so a game that met it and then ended still counts as ready; one that ended
    /// without meeting it fails at once with its error output instead of using up the time.
    /// </summary>
    private static void WaitFor(Func<bool> ready, Process p, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!ready())
        {
            if (p.HasExited)
                Assert.Fail($"the game ended (exit {p.ExitCode}) before {what}: {p.StandardError.ReadToEnd()}");
            if (DateTime.UtcNow > until)
            {
                // The kill comes first because Assert.Fail throws, and a game left running would
                // outlive the test.
                p.Kill(entireProcessTree: true);
                Assert.Fail($"timed out waiting for {what}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Reads the whole log again on each call, which lets WaitFor use it as a condition while the
    /// game is still writing.
    /// </summary>
    private static bool LogHas(GameProcess game, string text)
    {
        try
        {
            // Sharing for write and delete is needed because the game may hold the log open at the
            // same moment.
            using var fs = new FileStream(game.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // A log that does not exist yet also ends here (FileNotFoundException is an
            // IOException) and means "not yet", so the caller keeps polling.
            return false;
        }
    }

    /// <summary>
    /// Collects what the game printed and its exit code after a signal. Killing and failing after
    /// 60 s keeps a game that ignores the signal from hanging the whole test run.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Finish(Process p)
    {
        // Both reads start before the wait: a game that fills a pipe nobody empties would block on
        // its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop within 60 s of the signal");
        }
        p.WaitForExit();
        // Each Result blocks until its stream has ended, so the texts are complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// kill takes the name without its SIG prefix: TERM, HUP or INT.
    /// </summary>
    private static void Signal(Process p, string name) => SystemKit.Must("kill", "-s", name, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Rows of signal name and headless flag. With a screen and a deliverable SIGINT there are six
    /// rows; with neither, only TERM and HUP headless remain.
    /// </summary>
    public static TheoryData<string, bool> Stops()
    {
        // A test run started in the background by a non-interactive shell ignores Ctrl+C, and so does
        // every game it starts: the game rightly keeps an ignored SIGINT ignored, so INT is tested only
        // where it can arrive.
        bool interrupts = !SigIntIgnored();
        var data = new TheoryData<string, bool> { { "TERM", true }, { "HUP", true } };
        if (interrupts)
            data.Add("INT", true);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            data.Add("TERM", false);
            data.Add("HUP", false);
            if (interrupts)
                data.Add("INT", false);
        }
        return data;
    }

    /// <summary>True when this process ignores SIGINT (bit 1 of the SigIgn mask in /proc/self/status).</summary>
    private static bool SigIntIgnored()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                // The mask is hexadecimal and signal n has bit n-1, so SIGINT (2) is tested with
                // 0x2. A mask ending in 6 gives 6 & 2 = 2, ignored; one ending in 4 gives 0, not
                // ignored.
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
            }
        }
        catch (IOException)
        {
        }
        // Reached when the line or the /proc file is missing; INT is then tested as usual.
        return false;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_signal_ends_the_run_like_closing_the_window_saving_and_printing_stats(string signal, bool headless)
    {
        using var game = new GameProcess();
        if (!headless)
            game.UsePrivateScreen();
        string prefs = Path.Combine(game.Home, "prefs.json");
        string[] args = headless
            ? ["--headless", "--autoplay", "--stats", "--prefs", prefs, "--seed", "5"]
            : ["--autoplay", "--stats", "--prefs", prefs, "--seed", "5", "--max-fps", "30", "--no-msaa"];
        using var p = game.Launch(args);
        // The first frame writes the install date: from then on the run is under way.
        WaitFor(() => File.Exists(prefs) && (headless || LogHas(game, "First frame drawn")), p, "the first frame");
        // Lets the run go on past its first frame, so the signal arrives in the middle of play.
        Thread.Sleep(500);
        Signal(p, signal);
        var (code, stdout, stderr) = Finish(p);

        // Zero shows that the game handled the signal: a process killed by it is reported as 128
        // plus the signal number, 143 for TERM.
        Assert.True(code == 0, $"exit {code} after SIG{signal}: {stderr}");
        var stats = GameProcess.ParseStats(stdout);
        // A missing count reads as 0, so the failure shows the output instead of a missing-key
        // exception.
        Assert.True(stats.GetValueOrDefault("frames") > 0, $"no --stats after SIG{signal}:\n{stdout}");
        Assert.Equal(0, stats["exceptions"]);
        Assert.True(LogHas(game, $"Stopping on SIG{signal}: saving"), "the stop is not in the log");
        // Parsing also proves the file whole, since JSON cut off halfway throws.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        Assert.True(doc.RootElement.TryGetProperty("TAMRO_INSTALL_TIMESTAMP", out _));
    }

    [MountFact]
    public void Preferences_on_a_read_only_disk_are_read_kept_and_saved_at_exit_once_it_is_writable()
    {
        using var game = new GameProcess();
        // Declared after the game, so it is disposed before the home folder it is mounted in.
        using var fs = new Tmpfs(Path.Combine(game.Home, "disk"), 256);
        string prefs = Path.Combine(fs.Dir, "preferences.json");
        // Written while the disk still accepts it. The install timestamp is left out on purpose:
        // finding it at the end proves a save after the remount.
        File.WriteAllText(prefs, "{\"TAMRO_COINS\": 250, \"HIGHSCORE0\": 12}");
        fs.Remount(readOnly: true);
        using var p = game.Launch("--headless", "--prefs", prefs, "--seed", "4");
        // Waiting for the warning ensures that a save has really failed before the disk becomes
        // writable again.
        WaitFor(() => LogHas(game, "Preferences could not be written"), p, "the first failed save");
        fs.Remount(readOnly: false);
        Thread.Sleep(300);
        Signal(p, "TERM");
        var (code, _, stderr) = Finish(p);
        Assert.True(code == 0, stderr);
        // One warning for the failed writes, none claiming the file was ignored.
        Assert.Single(stderr.Split('\n'), l => l.Contains("Preferences", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        Assert.Equal(250, doc.RootElement.GetProperty("TAMRO_COINS").GetInt32());
        Assert.Equal(12, doc.RootElement.GetProperty("HIGHSCORE0").GetInt32());
        Assert.True(doc.RootElement.TryGetProperty("TAMRO_INSTALL_TIMESTAMP", out _), "the exit did not save");
    }

    [WindowFact]
    public void F12_saves_into_the_pictures_folder_only_and_never_over_a_file()
    {
        using var game = new GameProcess();
        var screen = game.UsePrivateScreen();
        // The window library's own capture would write here (the working directory) and replace this.
        string bystander = Path.Combine(game.Home, "screenshot000.png");
        File.WriteAllText(bystander, "the player's own file");
        using var p = game.Launch("--max-fps", "30", "--no-msaa", "--seed", "2");
        WaitFor(() => LogHas(game, "First frame drawn"), p, "the first frame");
        // With --sync the search waits until a window matches; the anchors in the pattern rule out
        // longer titles.
        var (found, ids, said) = screen.RunXdotool("search", "--sync", "--name", "^Vexmoor$");
        Assert.True(found == 0, $"no game window: {ids}{said}");
        // One id is printed per line, and the first is used.
        string window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        screen.Xdotool("windowfocus", "--sync", window);
        // Two presses within a second (each held over a few frames, as a player's is): the second
        // picture gets its own name.
        for (int i = 0; i < 2; i++)
        {
            // Held for 200 ms, about six frames at 30 a second; the second press starts about 300
            // ms after the first.
            screen.MustXdotool("keydown", "--window", window, "F12");
            Thread.Sleep(200);
            screen.MustXdotool("keyup", "--window", window, "F12");
            Thread.Sleep(100);
        }
        // The folder is checked first because GetFiles throws when it does not exist.
        WaitFor(() => Directory.Exists(Pictures(game)) && Directory.GetFiles(Pictures(game), "*.png").Length >= 2, p, "two pictures");
        Thread.Sleep(500);
        Signal(p, "TERM");
        var (code, _, stderr) = Finish(p);
        Assert.True(code == 0, stderr);

        Assert.Equal("the player's own file", File.ReadAllText(bystander));
        Assert.Equal(["screenshot000.png"], Directory.GetFiles(game.Home, "screenshot*").Select(Path.GetFileName));
        // Lists files of every kind, so a leftover temporary file would break the count of two.
        var pictures = Directory.GetFiles(Pictures(game));
        Assert.Equal(2, pictures.Length);
        foreach (var png in pictures)
        {
            Assert.EndsWith(".png", png, StringComparison.Ordinal);
            Assert.Equal(PngSignature, File.ReadAllBytes(png)[..8]);
        }
        Assert.DoesNotContain("could not be saved", stderr, StringComparison.OrdinalIgnoreCase);
    }

    private static string Pictures(GameProcess game) => Path.Combine(game.Home, "pictures", "Vexmoor");

    [WindowMountFact]
    public void A_screenshot_to_a_full_disk_is_reported_and_leaves_no_file()
    {
        using var game = new GameProcess();
        using var fs = new Tmpfs(Path.Combine(game.Home, "disk"), 64);
        // The disk is full before the game starts, so the picture has no room from its first byte.
        fs.Fill();
        string shot = Path.Combine(fs.Dir, "shot.png");
        var r = game.Run("--test-card", "--frames", "5", "--screenshot", shot);
        Assert.Equal(1, r.ExitCode);
        Assert.DoesNotContain("Screenshot saved", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("Screenshot not saved", r.Stderr, StringComparison.Ordinal);
        // Only the file that fills the disk may remain: neither an empty or partial picture nor a
        // temporary one.
        Assert.Equal(["filler"], Directory.GetFileSystemEntries(fs.Dir).Select(Path.GetFileName));
    }
}

/// <summary>A window test that also mounts a small tmpfs: skipped with the reason where either is missing.</summary>
public sealed class WindowMountFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason. The screen is checked
    /// first, so where both are missing the reason names the display; where both are present Skip
    /// stays null and the test runs.
    /// </summary>
    public WindowMountFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need a screen (run them under xvfb-run)";
        else if (Tmpfs.WhyNot is string why)
            Skip = why;
    }
}

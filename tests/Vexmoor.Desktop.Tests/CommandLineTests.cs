/*
 * Tests the command line at two levels: GameCommandLine.Parse is called directly for options it
 * can refuse by itself, and GameProcess runs the real program where exit codes, streams or written
 * files matter. Each process test creates its own GameProcess, keeps its folders under that
 * object's Home and disposes it at the end. Code 0 stands for a completed run and 2 for a refused
 * command line.
 */
namespace Vexmoor.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Names the --stats output must hold. The "exceptions" figure is not listed, but the stats
    /// test looks it up separately and so needs it too.
    /// </summary>
    private static readonly string[] StatNames =
        ["frames", "simulated_seconds", "wall_seconds", "realtime_ratio", "update_ms_p50", "update_ms_p99", "alloc_bytes_per_frame"];

    [Fact]
    public void Headless_run_of_600_frames_exits_0_and_prints_every_stat()
    {
        using var game = new GameProcess();
        var r = game.Run("--headless", "--frames", "600", "--stats", "--seed", "7");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var stats = GameProcess.ParseStats(r.Stdout);
        foreach (var name in StatNames)
            Assert.True(stats.ContainsKey(name), $"missing '{name}' in:\n{r.Stdout}");
        Assert.Equal(600, stats["frames"]);
        // 600 frames in 10 simulated seconds means a fixed step of 1/60 s, whatever the real speed
        // of the machine.
        Assert.Equal(10.0, stats["simulated_seconds"], 3);
        Assert.True(stats["wall_seconds"] > 0);
        // The ratio is worked out again from the two printed times; the 1 % tolerance leaves room
        // for rounding in the output. The check above that wall_seconds is positive also keeps
        // this division valid.
        Assert.Equal(stats["simulated_seconds"] / stats["wall_seconds"], stats["realtime_ratio"], 0.01 * stats["realtime_ratio"]);
        Assert.True(stats["update_ms_p50"] <= stats["update_ms_p99"]);
        Assert.Equal(0, stats["exceptions"]);
    }

    /// <summary>
    /// The rows cover an unknown option, values that are no number or out of range, a missing
    /// value, a screenshot name that is not .png, and options that exclude each other, such as
    /// --headless with --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--width", "10")]
    [InlineData("--width", "2147483647")]
    [InlineData("--width", "100000")]
    [InlineData("--height", "4321")]
    [InlineData("--height", "-720")]
    [InlineData("--max-fps", "-1")]
    [InlineData("--max-fps", "1001")]
    [InlineData("--frames", "-5")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--headless", "--ui-snapshots", "shots")]
    [InlineData("--seed")]
    [InlineData("--test-card", "--scene", "0")]
    public void A_bad_option_or_value_is_refused_with_the_usage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (options, exitCode) = GameCommandLine.Parse(args, output, error);
        Assert.Null(options);
        Assert.Equal(2, exitCode);
        Assert.Contains("Usage:", error.ToString());
        // Most rows do not mention --frames, so finding it shows that the list of options was
        // printed and not just the faulty argument.
        Assert.Contains("--frames", error.ToString());
    }

    // The process itself: a bad option ends it with code 2, and so does a scene the build list lacks
    // (found only once the scenes are registered).
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless", "--frames", "1", "--scene", "NoSuchScene")]
    [InlineData("--headless", "--frames", "1", "--scene", "99")]
    public void A_bad_option_or_scene_ends_the_process_with_code_2_and_the_usage(params string[] args)
    {
        using var game = new GameProcess();
        var r = game.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage:", r.Stderr);
        Assert.Contains("--frames", r.Stderr);
    }

    /// <summary>
    /// Each value tries to break out of its message: a newline followed by a false log tag, and
    /// escape sequences that would clear the screen, set the title or change the colour of a
    /// terminal.
    /// </summary>
    [Theory]
    [InlineData("--scene", "x\n[error] forged\u001b[2J")]
    [InlineData("--screenshot", "evil\u001b]0;title\u0007\n[warning] forged.jpg")]
    [InlineData("--frames", "1\u001b[31m\r\n[error] forged")]
    public void A_name_or_value_in_a_message_can_neither_forge_a_line_nor_send_an_escape(string option, string value)
    {
        using var game = new GameProcess();
        var r = game.Run(option, value);
        Assert.Equal(2, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.Stderr);
        Assert.DoesNotContain('\u0007', r.Stderr);
        // Leading carriage returns are dropped so that one placed before the bracket cannot hide a
        // forged line. The genuine message also contains "forged", so it passes only because it
        // does not itself start with a bracket.
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.TrimStart('\r').StartsWith('[') && l.Contains("forged", StringComparison.Ordinal));
        Assert.Contains("forged", r.Stderr); // the value is shown, escaped
    }

    [Fact]
    public void A_preferences_path_with_control_characters_is_shown_escaped()
    {
        using var game = new GameProcess();
        string dir = Path.Combine(game.Home, "odd\n[error] forged\u001b[2J");
        // A directory cannot serve as the preferences file, which makes the game name the path in
        // a message while the run still ends with 0. The newline must then appear as the two
        // characters \n and the escape as \x1B.
        Directory.CreateDirectory(dir);
        var r = game.Run("--headless", "--frames", "3", "--prefs", dir);
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain('\u001b', r.Stderr);
        Assert.Contains("odd\\n[error] forged\\x1B[2J", r.Stderr);
    }

    [Fact]
    public void Relative_xdg_folders_are_ignored_for_the_usual_ones_under_home()
    {
        using var game = new GameProcess();
        // HOME is set as well, so that the fallback folder .local/state lies where the test can
        // read it.
        game.Environment["HOME"] = game.Home;
        game.Environment["XDG_STATE_HOME"] = "relative-state";
        var r = game.Run("--frames", "2", "--headless", "--seed", "42");
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The seed ties the log to this run.
        Assert.Contains("seed 42", File.ReadAllText(Path.Combine(game.Home, ".local", "state", "vexmoor", "vexmoor.log")));
        Assert.False(Directory.Exists(Path.Combine(game.Home, "relative-state")));
    }

    [Fact]
    public void Help_and_version_exit_0()
    {
        using var game = new GameProcess();
        var help = game.Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--headless", help.Stdout);
        var version = game.Run("--version");
        Assert.Equal(0, version.ExitCode);
        // Nothing but three dotted numbers and trailing white space may be printed, so a script
        // can read the version as it stands.
        Assert.Matches(@"^\d+\.\d+\.\d+\s*$", version.Stdout);
    }

    [Fact]
    public void The_scene_is_chosen_by_name_or_index()
    {
        using var game = new GameProcess();
        // Index and name go through separate runs of the same GameProcess, and both must be
        // accepted.
        foreach (var scene in new[] { "0", SceneList.GameSceneName })
        {
            var r = game.Run("--headless", "--frames", "3", "--scene", scene);
            Assert.True(r.ExitCode == 0, $"--scene {scene}: exit {r.ExitCode}: {r.Stderr}");
        }
    }

    [Fact]
    public void An_unusable_preferences_path_warns_once_and_the_run_goes_on()
    {
        using var game = new GameProcess();
        string dir = Path.Combine(game.Home, "a-directory");
        Directory.CreateDirectory(dir);
        // Thirty frames give a warning that is repeated during play time to show up as a count
        // above 1.
        var r = game.Run("--headless", "--frames", "30", "--prefs", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        int warnings = r.Stderr.Split('\n').Count(l => l.Contains("Preferences", StringComparison.Ordinal));
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void The_log_goes_to_a_file_in_the_state_directory()
    {
        using var game = new GameProcess();
        var r = game.Run("--headless", "--frames", "2", "--seed", "42");
        Assert.Equal(0, r.ExitCode);
        // Here the state folder is Home/state, without the .local part, because this test leaves
        // the environment of GameProcess as it is.
        string log = File.ReadAllText(Path.Combine(game.Home, "state", "vexmoor", "vexmoor.log"));
        Assert.Contains("seed 42", log);
    }
}

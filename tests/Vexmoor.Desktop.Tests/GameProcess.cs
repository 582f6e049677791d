using System.Diagnostics;

namespace Vexmoor.Desktop.Tests;

/// <summary>Starts the built game (the Vexmoor assembly beside the tests) in a scratch home, so its
/// log, preferences and pictures stay out of the user's folders. Disposing it ends any game it started
/// that still runs and removes the home with everything the games left in it.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly List<Process> _started = [];

    public GameProcess()
    {
        Home = Path.Combine(Path.GetTempPath(), "vexmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
    }

    public string Home { get; }

    /// <summary>The test's own screen, once <see cref="UsePrivateScreen"/> made it; games start on it.</summary>
    public PrivateScreen? Screen { get; private set; }

    /// <summary>From now on the games start on a screen of this test's own (made on first use).</summary>
    public PrivateScreen UsePrivateScreen() => Screen ??= new PrivateScreen(Home);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Environment variables to set (or, with null, remove) for the game, over the scratch
    /// folders' defaults.</summary>
    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>A game executable to start instead of the managed game beside the tests (a native
    /// build, say); null for the managed one.</summary>
    public string? Executable { get; set; }

    public Result Run(params string[] args)
    {
        using var p = Launch(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit within 3 minutes: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start the game built beside the tests, in <paramref name="home"/>, with its output
    /// read and every folder it writes (state, config, pictures, data, temporary files and the sound
    /// system's runtime folder) inside that home; on <paramref name="screen"/> when one is given.</summary>
    internal static ProcessStartInfo StartInfo(string home, IEnumerable<string> args, PrivateScreen? screen = null, string? executable = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Vexmoor.dll");
        Assert.True(executable != null || File.Exists(dll), $"The game is not built beside the tests: {dll}");
        var psi = new ProcessStartInfo(executable ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        if (executable == null)
            psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(home, "pictures");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        // Whatever else falls back to the home folder (the default replays folder, say) stays inside it.
        psi.Environment["HOME"] = home;
        // Temporary files (the runtime's debug pipes, left behind by a killed game) and the sound
        // system's runtime folder, which it would otherwise make in /tmp and never remove.
        psi.Environment["TMPDIR"] = PrivateFolder(home, "tmp");
        psi.Environment["XDG_RUNTIME_DIR"] = PrivateFolder(home, "run");
        screen?.Apply(psi);
        return psi;
    }

    /// <summary>Starts the game and returns at once; the caller reads its output and waits for it.</summary>
    public Process Launch(params string[] args)
    {
        var psi = StartInfo(Home, args, Screen, Executable);
        psi.RedirectStandardInput = true;
        foreach (var (name, value) in Environment)
        {
            if (value == null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        lock (_started)
            _started.Add(p);
        return p;
    }

    /// <summary>A folder of the home that only this user may enter (the runtime folder must be so).</summary>
    private static string PrivateFolder(string home, string name)
    {
        string dir = Path.Combine(home, name);
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>The game's log file in the scratch state folder.</summary>
    public string LogFile => Path.Combine(Home, "state", "vexmoor", "vexmoor.log");

    // The figures of a --stats report that depend on the machine, not on the run.
    private static readonly string[] Timing =
        ["wall_seconds", "realtime_ratio", "update_ms_p50", "update_ms_p99", "alloc_bytes_per_frame", "alloc_bytes_per_quiet_frame", "quiet_frames_allocating", "quiet_frame_alloc_max",
        "peak_resident_mib", "gc_committed_mib", "gc_heap_mib", "gc_collections", "gc_pause_ms"];

    /// <summary>The counts of a --stats report that a run repeats exactly (the machine's figures left
    /// out), from a run that ended well.</summary>
    public static Dictionary<string, double> Counts(Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var stats = ParseStats(r.Stdout);
        foreach (var t in Timing)
            stats.Remove(t);
        Assert.True(stats.ContainsKey("games"), "no game counts in the report:\n" + r.Stdout);
        return stats;
    }

    /// <summary>The "name: value" lines of a --stats report.</summary>
    public static Dictionary<string, double> ParseStats(string stdout)
    {
        var stats = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon <= 0)
                continue;
            if (double.TryParse(line[(colon + 2)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v))
                stats[line[..colon]] = v;
        }
        return stats;
    }

    public void Dispose()
    {
        // A test that failed half-way may leave a game running (one without --frames never ends by
        // itself): end it before its home goes.
        lock (_started)
        {
            foreach (var p in _started)
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.Kill(entireProcessTree: true);
                        p.WaitForExit();
                    }
                }
                catch (InvalidOperationException)
                {
                    // Never started or already gone.
                }
            }
            _started.Clear();
        }
        Screen?.Dispose();
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs a screen: skipped when there is no DISPLAY (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows())
            Skip = "No DISPLAY: window tests need a screen (run them under xvfb-run)";
    }
}

/// <summary>A theory that needs a screen, skipped like <see cref="WindowFactAttribute"/> without one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows())
            Skip = "No DISPLAY: window tests need a screen (run them under xvfb-run)";
    }
}

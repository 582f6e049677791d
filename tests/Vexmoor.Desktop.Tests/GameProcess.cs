using System.Diagnostics;

namespace Vexmoor.Desktop.Tests;

/// <summary>Starts the built game (the Vexmoor assembly beside the tests) in a scratch home, so its
/// log, preferences and pictures stay out of the user's folders.</summary>
internal sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        Home = Path.Combine(Path.GetTempPath(), "vexmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Home);
    }

    public string Home { get; }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public Result Run(params string[] args)
    {
        using var p = Start(args);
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

    /// <summary>Starts the game and returns at once (the caller reads its output and ends it).</summary>
    public Process Start(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Vexmoor.dll");
        Assert.True(File.Exists(dll), $"The game is not built beside the tests: {dll}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Home,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(Home, "pictures");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        return p;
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
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs a screen: skipped when there is no DISPLAY (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows())
            Skip = "No DISPLAY: window tests need a screen (run them under xvfb-run)";
    }
}

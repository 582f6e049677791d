using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Vexmoor.Engine.Tests;

namespace Vexmoor.Desktop.Tests;

/// <summary>A virtual screen of one test's own (Xvfb at 1280x720, as the test command's): a window on
/// it keeps the keyboard focus and the pointer whatever other tests open meanwhile, so tests that press
/// keys or need a focused game run beside the others instead of one at a time. Only clients holding
/// its cookie (kept in the test's home) may connect.</summary>
internal sealed class PrivateScreen : IDisposable
{
    private readonly Process _server;

    public PrivateScreen(string home)
    {
        Authority = Path.Combine(home, "Xauthority");
        string xauth = SystemKit.Tool("xauth") ?? throw new InvalidOperationException("xauth is needed for a private screen");
        string cookie = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // The server accepts every cookie in the file; the entry for the real display number is added
        // once the server has chosen it.
        SystemKit.Must(xauth, "-q", "-f", Authority, "add", ":0", ".", cookie);

        var psi = new ProcessStartInfo(SystemKit.Tool("Xvfb") ?? throw new InvalidOperationException("Xvfb is needed for a private screen"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: the server picks a free display and writes its number to stdout once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-auth", Authority, "-nolisten", "tcp", "-noreset", "-screen", "0", "1280x720x24" })
            psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        var stderr = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not start: " + (stderr.IsCompleted ? stderr.Result : "no answer within 30 s"));
        }
        Display = ":" + n.ToString(CultureInfo.InvariantCulture);
        SystemKit.Must(xauth, "-q", "-f", Authority, "add", Display, ".", cookie);
    }

    /// <summary>The value of DISPLAY for programs on this screen.</summary>
    public string Display { get; }

    /// <summary>The cookie file (XAUTHORITY) for programs on this screen.</summary>
    public string Authority { get; }

    /// <summary>Puts a program about to start on this screen.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XAUTHORITY"] = Authority;
    }

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string Xdotool(params string[] args) => RunXdotool(args).Stdout;

    /// <summary>Runs xdotool on this screen; a failure throws with what it said.</summary>
    public void MustXdotool(params string[] args)
    {
        var (code, stdout, stderr) = RunXdotool(args);
        if (code != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {stdout}{stderr}");
    }

    /// <summary>Runs xdotool on this screen: its exit code, output and errors.</summary>
    public (int Code, string Stdout, string Stderr) RunXdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        Apply(psi);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
            p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, output, stderr.Result);
    }

    private void Stop()
    {
        if (_server.HasExited)
            return;
        // SIGTERM lets the server remove its lock file and socket; SIGKILL only when it does not go.
        SystemKit.Run("kill", "-s", "TERM", _server.Id.ToString(CultureInfo.InvariantCulture));
        if (!_server.WaitForExit(10_000))
            _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _server.Dispose();
    }
}

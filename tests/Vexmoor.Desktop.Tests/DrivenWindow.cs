using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vexmoor.Desktop.Tests;

/// <summary>A window test that needs xdotool as well as a screen.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need a screen (run them under xvfb-run)";
        else if (!DrivenWindow.HasXdotool)
            Skip = "xdotool is not installed";
    }
}

/// <summary>The real game in a window, started in a scratch home on the test's own screen (so no other
/// window takes its focus) and driven through xdotool: keys, clicks, and its log lines (the console
/// log) read as they come.</summary>
internal sealed class DrivenWindow : IDisposable
{
    private readonly Process _process;
    private readonly PrivateScreen _screen;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = [];
    private string? _window;

    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public DrivenWindow(GameProcess home, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(home);
        _screen = home.UsePrivateScreen();
        _process = Process.Start(GameProcess.StartInfo(home.Home, args, _screen))!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Every log line read so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            while (_lines.TryDequeue(out var l))
                _seen.Add(l);
            return _seen;
        }
    }

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="count"/> lines with the fragment.</summary>
    public void WaitFor(string fragment, int count = 1, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(fragment) < count)
        {
            if (_process.HasExited)
                Assert.Fail($"The game exited (code {_process.ExitCode}) before \"{fragment}\" x{count}:\n{string.Join('\n', Lines)}");
            if (DateTime.UtcNow > until)
                Assert.Fail($"No \"{fragment}\" x{count} within {seconds} s:\n{string.Join('\n', Lines)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the first drawn frame, then gives the window the keyboard focus.</summary>
    public void WaitForWindow()
    {
        WaitFor("First frame drawn");
        var ids = Xdotool("search", "--sync", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(ids);
        _window = ids[^1].Trim();
        Xdotool("windowfocus", "--sync", _window);
        Xdotool("mousemove", "--window", _window, "640", "360");
    }

    public void Key(params string[] keys)
    {
        foreach (var k in keys)
        {
            Xdotool("key", "--delay", "60", k);
            Thread.Sleep(150);
        }
    }

    /// <summary>A click at window pixels: press and release in one go, as a touchpad tap gives.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", _window!, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("click", "1");
        Thread.Sleep(150);
    }

    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"The game did not exit within {seconds} s:\n{string.Join('\n', Lines)}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private string Xdotool(params string[] args) => _screen.Xdotool(args);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

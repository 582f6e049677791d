using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexmoor.Engine.Tests;

/// <summary>What the machine the tests run on allows: root, mounting, the tools the fault tests use.</summary>
internal static class SystemKit
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    public static string? Tool(string name)
    {
        foreach (var dir in new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" })
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Runs a program and returns its exit code and everything it wrote.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static void Must(string program, params string[] args)
    {
        var (code, output) = Run(program, args);
        if (code != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({code}): {output}");
    }

    /// <summary>The dotnet host that runs the tests, for starting helper programs.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}

/// <summary>A small tmpfs mounted for one test (a full or read-only disk on demand).</summary>
internal sealed class Tmpfs : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    public Tmpfs(string dir, int kib)
    {
        Directory.CreateDirectory(dir);
        Dir = dir;
        SystemKit.Must("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", dir);
    }

    public string Dir { get; }

    /// <summary>Why no tmpfs can be mounted here, or null when it can.</summary>
    public static string? WhyNot => Refusal.Value;

    public void Remount(bool readOnly) => SystemKit.Must("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Dir);

    /// <summary>Fills the file system with one file until a write fails; returns that file.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Dir, "filler");
        var chunk = new byte[1024];
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                fs.Write(chunk);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    public void Dispose() => SystemKit.Run("umount", "-l", Dir);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
            return "a tmpfs needs Linux";
        if (!SystemKit.IsRoot)
            return "mounting a tmpfs needs root";
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = SystemKit.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
            if (code != 0)
                return "mounting a tmpfs is not permitted here: " + output.Trim();
            SystemKit.Run("umount", dir);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "no mount command: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(dir); }
            catch (IOException) { }
        }
    }
}

/// <summary>A test that mounts a tmpfs: skipped with the reason where the machine does not allow it.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Tmpfs.WhyNot is string why)
            Skip = why;
    }
}

/// <summary>A test that needs a file the game may not read: any user but root can make one with chmod;
/// root reads everything, so there the test runs its reader without the override capabilities
/// (setpriv), and is skipped where that tool is missing.</summary>
public sealed class UnreadableFactAttribute : FactAttribute
{
    public UnreadableFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "file modes are a Unix matter";
        else if (SystemKit.IsRoot && SystemKit.Tool("setpriv") == null)
            Skip = "running as root, which reads any file, and setpriv (to drop that right) is missing";
    }
}

/// <summary>A test that makes device nodes: needs root.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!SystemKit.IsRoot)
            Skip = "making a device node needs root";
    }
}

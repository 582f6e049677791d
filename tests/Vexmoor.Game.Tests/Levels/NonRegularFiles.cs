using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Vexmoor.Game.Tests.Levels;

/// <summary>Entries that are not plain files, made at test time: a named pipe (mkfifo) and a socket.</summary>
internal static class NonRegularFiles
{
    public const string Fifo = "fifo";
    public const string Socket = "socket";
    /// <summary>A character device that reads zeros without end (as /dev/zero); only root may make one.</summary>
    public const string Device = "device";

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MkNod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong dev);

    private const uint CharDevice = 0x2000;
    private const ulong ZeroDevice = (1 << 8) | 5; // major 1, minor 5

    /// <summary>Makes a zero device at the path; the error number when that is not allowed here.</summary>
    public static int TryMakeDevice(string path) =>
        MkNod(path, CharDevice | 0x1A4, ZeroDevice) == 0 ? 0 : Marshal.GetLastPInvokeError();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Makes the entry; the returned object keeps a socket bound (dispose it after the test).</summary>
    public static IDisposable Make(string kind, string path)
    {
        if (kind == Fifo)
        {
            Assert.True(MkFifo(path, 0x1A4) == 0, $"mkfifo {path}: error {Marshal.GetLastPInvokeError()}"); // mode 0644
            return new Nothing();
        }
        if (kind == Device)
        {
            int error = TryMakeDevice(path);
            Assert.True(error == 0, $"mknod {path}: error {error}");
            return new Nothing();
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>Runs work that must not wait on the entry. If it has not ended in time, the pipe gets a
    /// writer (so the blocked read ends) and the test fails.</summary>
    public static T WithinSeconds<T>(string kind, string path, Func<T> work, int seconds = 20)
    {
        var task = Task.Run(work);
        bool finished;
        try
        {
            finished = task.Wait(TimeSpan.FromSeconds(seconds));
        }
        catch (AggregateException)
        {
            finished = true; // it failed in time; the failure is thrown below as it was
        }
        if (!finished)
        {
            if (kind == Fifo)
            {
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            Assert.Fail($"waited {seconds} s on the {kind}");
        }
        return task.GetAwaiter().GetResult();
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}

/// <summary>A theory over kinds of special entries; the whole theory is skipped where none can be made.</summary>
public sealed class NonRegularFileTheoryAttribute : TheoryAttribute
{
    public NonRegularFileTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "named pipes and sockets do not live in directories on Windows";
    }
}

/// <summary>Reading as an ordinary user: permission bits do not stop root, so as root the check runs on
/// a thread of its own whose file-system user is "nobody" (Linux's setfsuid, which also drops root's
/// power to override permissions for that thread alone).</summary>
internal static class AsOrdinaryUser
{
    private const uint Nobody = 65534;

    [DllImport("libc", EntryPoint = "setfsuid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int SetFsUid(uint uid);

    /// <summary>Why it cannot be done here, or null.</summary>
    public static string? WhyNot() =>
        OperatingSystem.IsWindows() ? "permission bits are a Unix matter"
        : Environment.IsPrivilegedProcess && !OperatingSystem.IsLinux() ? "running as root, and only Linux lets one thread drop root's rights"
        : null;

    public static T Run<T>(Func<T> work)
    {
        if (!Environment.IsPrivilegedProcess)
            return work();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            int previous = SetFsUid(Nobody);
            try
            {
                // setfsuid reports the previous id; asking again shows whether the change took.
                if (SetFsUid(Nobody) != (int)Nobody)
                    throw new InvalidOperationException("setfsuid did not take");
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                SetFsUid((uint)previous);
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return result;
    }
}

/// <summary>A test of permission bits: skipped where they cannot be made to bite.</summary>
public sealed class OrdinaryUserFactAttribute : FactAttribute
{
    public OrdinaryUserFactAttribute() => Skip = AsOrdinaryUser.WhyNot();
}

/// <summary>A test with a device node: skipped where this process may not make one (not root, or a
/// container that forbids it).</summary>
public sealed class DeviceFactAttribute : FactAttribute
{
    public DeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "device nodes are made here only on Linux";
            return;
        }
        string probe = Path.Combine(Path.GetTempPath(), "vexmoor-device-probe-" + Guid.NewGuid().ToString("N"));
        int error = NonRegularFiles.TryMakeDevice(probe);
        if (error == 0)
            File.Delete(probe);
        else
            Skip = $"this process may not make device nodes (error {error}; it takes root)";
    }
}

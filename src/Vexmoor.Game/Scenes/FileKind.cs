using System.Runtime.InteropServices;

namespace Vexmoor;

/// <summary>What a path names, found without opening it (opening a named pipe waits for a writer, and
/// a device can be read without end).</summary>
public enum FileKind
{
    Missing,
    /// <summary>A plain file of data: the only kind the game reads as content.</summary>
    Regular,
    Directory,
    /// <summary>A symbolic link (not followed).</summary>
    Link,
    /// <summary>A named pipe, a socket, a device or anything else that is not a plain file.</summary>
    Other,
    /// <summary>It could not be looked at (no permission to search its directory): reading it fails
    /// the same way, and that read names the fault.</summary>
    Unknown,
}

public static class FileKinds
{
    /// <summary>The kind of the entry itself; a link is reported as a link, not followed.</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() && LinuxKind(path) is FileKind kind)
            return kind;
        // Elsewhere (and on a Linux without statx) only what .NET tells: pipes and devices do not turn
        // up in directory listings on Windows, and they measure 0 bytes everywhere, which the callers
        // refuse before opening.
        var info = new FileInfo(path);
        if ((info.Attributes & FileAttributes.ReparsePoint) != 0 && info.LinkTarget != null)
            return FileKind.Link;
        if (System.IO.Directory.Exists(path))
            return FileKind.Directory;
        if (!info.Exists)
            return FileKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    /// <summary>How to name a kind in a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "there is no such file",
        FileKind.Directory => "it is a directory",
        FileKind.Link => "it is a link",
        FileKind.Other => "it is not a plain file (a named pipe, socket or device)",
        FileKind.Unknown => "it cannot be looked at",
        _ => "it is a plain file",
    };

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int SFmt = 0xF000, SReg = 0x8000, SDir = 0x4000, SLnk = 0xA000;
    private const int ENoEnt = 2, ENotDir = 20;

    private static bool _noStatx;

    private static FileKind? LinuxKind(string path)
    {
        if (_noStatx)
            return null;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENoEnt or ENotDir ? FileKind.Missing : FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & SFmt;
        return mode switch
        {
            SReg => FileKind.Regular,
            SDir => FileKind.Directory,
            SLnk => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}

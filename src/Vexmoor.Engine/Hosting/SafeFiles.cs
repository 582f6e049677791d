using System.Runtime.InteropServices;
using System.Text;
using Vexmoor.Engine.Diagnostics;

namespace Vexmoor.Engine.Hosting;

/// <summary>What a path names, as far as the game's files care.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device, a socket: never read as a file nor replaced.</summary>
    Special,
    SymbolicLink,
}

/// <summary>Careful file handling for the player's files (preferences, pictures): only regular files
/// are read, reads are capped, writes go to a short temporary name beside the target, are flushed to
/// disk and only then renamed into place, and a failed write leaves nothing behind.</summary>
public static class SafeFiles
{
    /// <summary>The longest file name (in UTF-8 bytes) the usual file systems take.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>What the path names. With <paramref name="followLinks"/> a symbolic link is followed
    /// (a dangling one reads as missing); without, a link reads as <see cref="FileKind.SymbolicLink"/>.</summary>
    public static FileKind Kind(string path, bool followLinks = true)
    {
        if (OperatingSystem.IsLinux() && StatxMode(path, followLinks) is int mode)
        {
            if (mode == 0)
                return FileKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.SymbolicLink,
                _ => FileKind.Special,
            };
        }
        // Elsewhere (or where the call is missing) the attributes are what there is.
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (!info.Exists)
                return !followLinks && info.LinkTarget != null ? FileKind.SymbolicLink : FileKind.Missing;
        }
        if (!followLinks && info.LinkTarget != null)
            return FileKind.SymbolicLink;
        return info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
    }

    /// <summary>The file a path finally names: the path itself, or the end of its chain of symbolic links.</summary>
    public static string ResolveLinks(string path)
    {
        string full = Path.GetFullPath(path);
        if (Kind(full, followLinks: false) != FileKind.SymbolicLink)
            return full;
        var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
        return target == null ? full : Path.GetFullPath(target.FullName);
    }

    /// <summary>Reads a regular file whole, but never more than <paramref name="maxBytes"/>: returns null
    /// when the file is longer. Throws <see cref="IOException"/> when the path is not a regular file (it
    /// is never opened then, so a FIFO cannot hang the read) and for the usual read failures.</summary>
    public static byte[]? ReadCapped(string path, int maxBytes)
    {
        var kind = Kind(path);
        if (kind != FileKind.Regular)
            throw new IOException(kind == FileKind.Missing ? "there is no such file" : $"it is not a regular file ({Describe(kind)})");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(0, fs.CanSeek ? fs.Length + 1 : 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        if (total > maxBytes)
            return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "a device, FIFO or socket",
    };

    /// <summary>Writes bytes to <paramref name="target"/> atomically: a temporary file beside it is
    /// written, flushed to disk, checked for its length and renamed over the target (or, without
    /// <paramref name="overwrite"/>, moved only where no file exists yet). The new file gets
    /// <paramref name="mode"/> where the platform has file modes. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> on failure, with the temporary file removed and the
    /// target as it was.</summary>
    public static void WriteAtomically(string target, ReadOnlySpan<byte> bytes, bool overwrite, UnixFileMode? mode = null)
    {
        string full = Path.GetFullPath(target);
        string dir = Path.GetDirectoryName(full) ?? throw new IOException("the path has no folder");
        var kind = Kind(full);
        if (kind is FileKind.Directory or FileKind.Special)
            throw new IOException($"{GameLog.Quote(full)} is {Describe(kind)}, not a file: it is left alone");
        if (!overwrite && kind != FileKind.Missing)
            throw new IOException($"{GameLog.Quote(full)} exists already");
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, TemporaryName(Path.GetFileName(full)));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is UnixFileMode m && !OperatingSystem.IsWindows())
                options.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                if (fs.Length != bytes.Length)
                    throw new IOException($"only {fs.Length} of {bytes.Length} bytes were written");
            }
            if (mode is UnixFileMode exact && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, exact); // the creation mode went through the umask
            if (overwrite)
            {
                File.Move(tmp, full, overwrite: true);
            }
            else
            {
                // Fails where a file of that name exists, so nothing is ever replaced.
                File.Move(tmp, full, overwrite: false);
            }
        }
        catch (IOException e) when (e.Message.Contains(tmp, StringComparison.Ordinal))
        {
            // The player needs the reason ("No space left on device"), not the temporary's name.
            throw new IOException(e.Message.Replace($" : '{tmp}'", "", StringComparison.Ordinal).Replace(tmp, Path.GetFileName(full), StringComparison.Ordinal), e);
        }
        finally
        {
            try
            {
                if (Kind(tmp, followLinks: false) == FileKind.Regular)
                    File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more can be done; the next start clears stale temporaries.
            }
        }
    }

    /// <summary>The prefix of every temporary file made beside a file of this name (".NAME." with NAME
    /// shortened so that the whole temporary name stays within the limit).</summary>
    public static string TemporaryPrefix(string fileName) =>
        "." + Truncate(fileName, MaxNameBytes - ".".Length - ".4294967295.0123456789ab.tmp".Length - 1) + ".";

    /// <summary>A fresh temporary name: the prefix, the process id and a random part, 48 bits from the
    /// system's secure random source. They are taken from a new GUID, whose random bytes come from that
    /// source directly: the runtime's random-bytes call would load the system's crypto library (several
    /// MiB resident for the rest of the run) for nothing else.</summary>
    public static string TemporaryName(string fileName)
    {
        Span<byte> random = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(random);
        return $"{TemporaryPrefix(fileName)}{Environment.ProcessId}.{Convert.ToHexStringLower(random[..6])}.tmp";
    }

    /// <summary>A sibling name "NAME + suffix" within the length limit: NAME is shortened as needed.</summary>
    public static string SiblingName(string fileName, string suffix) =>
        Truncate(fileName, MaxNameBytes - Encoding.UTF8.GetByteCount(suffix)) + suffix;

    /// <summary>The longest start of <paramref name="s"/> whose UTF-8 form has at most <paramref name="maxBytes"/> bytes.</summary>
    public static string Truncate(string s, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(s) <= maxBytes)
            return s;
        int bytes = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int end = 0;
        while (e.MoveNext())
        {
            int n = Encoding.UTF8.GetByteCount((string)e.Current);
            if (bytes + n > maxBytes)
                break;
            bytes += n;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return s[..end];
    }

    // ---- Linux file types ------------------------------------------------------------------------

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool? _statxWorks;

    /// <summary>The st_mode of the path, or null where it does not exist or the call is not there.</summary>
    private static int? StatxMode(string path, bool followLinks)
    {
        if (_statxWorks == false)
            return null;
        var buffer = new byte[256];
        try
        {
            int r = NativeStatx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer);
            _statxWorks = true;
            if (r != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there. ENOSYS: a kernel without the call. Anything else
                // (EACCES on a folder): let the open report it.
                if (errno is 2 or 20)
                    return 0;
                if (errno == 38)
                    _statxWorks = false;
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxWorks = false;
            return null;
        }
        // struct statx: u32 mask, u32 blksize, u64 attributes, u32 nlink, u32 uid, u32 gid, u16 mode.
        return BitConverter.ToUInt16(buffer, 28);
    }
}

using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>The one way the game writes a PNG file (F12, --screenshot, the share picture): the image is
/// encoded in memory, written to a temporary file beside the target, flushed to disk, checked and only
/// then renamed into place. A full disk or any other failure leaves no file (not even an empty one) and
/// is reported to the caller, who never announces a picture that was not saved.</summary>
internal static unsafe class PngWriter
{
    /// <summary>Writes the image to <paramref name="path"/>; without <paramref name="overwrite"/> an
    /// existing file is never replaced (the write fails instead). Returns null on success, else why not.</summary>
    public static string? Save(Image image, string path, bool overwrite)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0)
            return "the picture could not be encoded";
        try
        {
            SafeFiles.WriteAtomically(path, new ReadOnlySpan<byte>(data, size), overwrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>Saves into a folder under a fresh name made from <paramref name="stem"/> ("stem.png",
    /// then "stem-2.png"...), never replacing a file. Returns the path written, or null with the reason.</summary>
    public static string? SaveNew(Image image, string directory, string stem, out string? error)
    {
        error = null;
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(directory, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            if (SafeFiles.Kind(path, followLinks: false) != FileKind.Missing)
                continue;
            error = Save(image, path, overwrite: false);
            if (error == null)
                return path;
            // Taken meanwhile by another writer: try the next name; any other failure ends here.
            if (SafeFiles.Kind(path, followLinks: false) == FileKind.Missing)
                return null;
        }
        error ??= "no free file name";
        return null;
    }
}

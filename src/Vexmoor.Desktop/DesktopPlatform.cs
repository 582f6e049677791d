using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Vexmoor.Engine;
using EngineTexture = Vexmoor.Engine.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>The desktop's platform services: the real calendar, links opened in the browser, PNG files.</summary>
internal static class DesktopPlatform
{
    public static void Fill(Runtime rt, ShareRecorder recorder)
    {
        var p = rt.Platform;
        var log = rt.Log;
        p.UtcNow = static () => DateTime.UtcNow;
        p.OpenUrl = uri => OpenUrl(uri, log);
        p.CaptureFrame = recorder.CapturePicture;
        p.CaptureClipFrame = recorder.CaptureClipFrame;
        p.SavePng = (texture, path) => SavePng(texture, path, log, recorder);
        p.SaveSharePicture = (texture, card, path) => CheckTarget(path, log) && recorder.SaveShare(texture, card, path, log);
        p.PicturesDirectory = DesktopPaths.PicturesDirectory();
        p.HasWindow = true;
    }

    /// <summary>Opens an https address with the desktop's opener, started directly (never through a
    /// shell) with the address as its one argument. Anything but an absolute https address is refused.</summary>
    public static bool OpenUrl(Uri uri, GameLog log)
    {
        if (!IsOpenable(uri))
        {
            log.Warning($"Refused to open '{uri}': only https addresses are opened");
            return false;
        }
        var psi = new ProcessStartInfo(Opener())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenable(Uri? uri) =>
        uri != null && uri.IsAbsoluteUri && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Writes a texture as a PNG file, making its folder if needed; a picture held on the
    /// graphics card is read back from there.</summary>
    public static bool SavePng(EngineTexture texture, string path, GameLog log, ShareRecorder? recorder = null)
    {
        if (!CheckTarget(path, log))
            return false;
        Image image;
        if (texture.IsHeld)
        {
            if (recorder == null || !recorder.TryRead(texture, out image))
            {
                log.Warning($"Could not save {path}: the picture is gone");
                return false;
            }
        }
        else
        {
            image = TextureCache.ToImage(texture);
        }
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
            log.Warning($"Could not save {path}");
        return ok;
    }

    /// <summary>A PNG file name whose folder exists or could be made.</summary>
    private static bool CheckTarget(string path, GameLog log)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Not saved: {path} is not a .png file name");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Could not save {path}: {e.Message}");
            return false;
        }
        return true;
    }
}

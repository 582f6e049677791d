using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using EngineTexture = Vexmoor.Engine.Rendering.Texture2D;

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
        p.SaveSharePicture = (texture, card, path) => SaveSharePicture(texture, card, path, log, recorder);
        p.PicturesDirectory = DesktopPaths.PicturesDirectory();
        p.HasWindow = true;
    }

    /// <summary>Opens an https address with the desktop's opener, started directly (never through a
    /// shell) with the address as its one argument. Anything but an absolute https address is refused.</summary>
    public static bool OpenUrl(Uri uri, GameLog log)
    {
        if (!IsOpenable(uri))
        {
            log.Warning($"Refused to open {GameLog.Quote(uri.ToString())}: only https addresses are opened");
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

    /// <summary>Writes a texture as a PNG file (making its folder if needed), never replacing a file; a
    /// picture held on the graphics card is read back from there.</summary>
    public static bool SavePng(EngineTexture texture, string path, GameLog log, ShareRecorder? recorder = null)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Not saved: {GameLog.Quote(path)} is not a .png file name");
            return false;
        }
        Image image;
        if (!texture.IsHeld)
        {
            image = TextureCache.ToImage(texture);
        }
        else if (recorder == null || !recorder.TryRead(texture, out image))
        {
            log.Warning($"Could not save {GameLog.Quote(path)}: the picture is gone");
            return false;
        }
        return Write(image, path, log);
    }

    /// <summary>Writes a picture to share: opaque, with the card of the game's figures over it.</summary>
    public static bool SaveSharePicture(EngineTexture texture, ShareCard card, string path, GameLog log, ShareRecorder recorder)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Not saved: {GameLog.Quote(path)} is not a .png file name");
            return false;
        }
        if (!recorder.TryCompose(texture, card, out var image))
        {
            log.Warning($"Could not save {GameLog.Quote(path)}: no drawing surface");
            return false;
        }
        return Write(image, path, log);
    }

    /// <summary>Writes an image and frees it.</summary>
    private static bool Write(Image image, string path, GameLog log)
    {
        string? error;
        try
        {
            error = PngWriter.Save(image, path, overwrite: false);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (error != null)
            log.Warning($"Could not save {GameLog.Quote(path)}: {error}");
        return error == null;
    }
}

using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Vexmoor.Engine;
using EngineTexture = Vexmoor.Engine.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>The desktop's platform services: the real calendar, links opened in the browser, PNG files.</summary>
internal static class DesktopPlatform
{
    public static void Fill(Runtime rt, Func<EngineTexture?> captureFrame)
    {
        var p = rt.Platform;
        var log = rt.Log;
        p.UtcNow = static () => DateTime.UtcNow;
        p.OpenUrl = uri => OpenUrl(uri, log);
        p.CaptureFrame = captureFrame;
        p.SavePng = (texture, path) => SavePng(texture, path, log);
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

    /// <summary>Writes a texture as a PNG file (making its folder if needed), never replacing a file.</summary>
    public static bool SavePng(EngineTexture texture, string path, GameLog log)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Not saved: {GameLog.Quote(path)} is not a .png file name");
            return false;
        }
        var image = TextureCache.ToImage(texture);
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

namespace Vexmoor.Desktop;

/// <summary>Where the game keeps its files in the user's home: preferences (config directory), the log
/// (state directory) and screenshots (pictures folder).</summary>
internal static class DesktopPaths
{
    /// <summary>XDG_STATE_HOME or ~/.local/state (the local application data folder elsewhere), under "vexmoor".</summary>
    public static string StateDirectory()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Home(), ".local", "state");
        }
        return Path.Combine(baseDir, "vexmoor");
    }

    public static string LogFile() => Path.Combine(StateDirectory(), "vexmoor.log");

    /// <summary>XDG_PICTURES_DIR or ~/Pictures (the pictures folder elsewhere), under "Vexmoor".</summary>
    public static string PicturesDirectory()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures)
                : Path.Combine(Home(), "Pictures");
        }
        return Path.Combine(baseDir, GameInfo.Title);
    }

    /// <summary>A file name in the pictures folder that does not exist yet: Vexmoor-20260101-120000.png.</summary>
    public static string NewScreenshotPath(DateTime localNow)
    {
        string dir = PicturesDirectory();
        string stem = $"{GameInfo.Title}-{localNow:yyyyMMdd-HHmmss}";
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(dir, $"{stem}-{n}.png");
        return path;
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}

namespace Vexmoor.Engine.Hosting;

/// <summary>The user's folders for the game's files, in one place: config (preferences), state (the
/// log) and pictures. On Linux they follow the XDG variables; a variable that is unset, empty or a
/// relative path is ignored (as the XDG rules require) and the usual folder under the home is used.</summary>
public static class UserDirectories
{
    /// <summary>XDG_CONFIG_HOME or ~/.config (the application data folder elsewhere).</summary>
    public static string ConfigHome(Func<string, string?>? env = null) =>
        FromVariable("XDG_CONFIG_HOME", env)
        ?? (OperatingSystem.IsLinux() ? Path.Combine(Home(), ".config") : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>XDG_STATE_HOME or ~/.local/state (the local application data folder on Windows and macOS).</summary>
    public static string StateHome(Func<string, string?>? env = null) =>
        FromVariable("XDG_STATE_HOME", env)
        ?? (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Home(), ".local", "state"));

    /// <summary>XDG_PICTURES_DIR or ~/Pictures (the pictures folder on Windows).</summary>
    public static string Pictures(Func<string, string?>? env = null) =>
        FromVariable("XDG_PICTURES_DIR", env)
        ?? (OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) : Path.Combine(Home(), "Pictures"));

    /// <summary>The variable's value when it is an absolute path; null otherwise.</summary>
    public static string? FromVariable(string name, Func<string, string?>? env = null)
    {
        string? value = (env ?? Environment.GetEnvironmentVariable)(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : null;
    }

    // Not verified: the runtime's default answers an empty path for a home folder that does not exist
    // yet, and the folders above would then be made relative to the working directory.
    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}


namespace Vexmoor.Desktop;

/// <summary>Where the game keeps its files in the user's home: preferences (config directory), the log
/// (state directory) and screenshots (pictures folder).</summary>
internal static class DesktopPaths
{
    /// <summary>The state directory (XDG_STATE_HOME or ~/.local/state) under "vexmoor".</summary>
    public static string StateDirectory() => Path.Combine(UserDirectories.StateHome(), "vexmoor");

    public static string LogFile() => Path.Combine(StateDirectory(), "vexmoor.log");

    /// <summary>The pictures folder (XDG_PICTURES_DIR or ~/Pictures) under "Vexmoor".</summary>
    public static string PicturesDirectory() => Path.Combine(UserDirectories.Pictures(), GameInfo.Title);
}

namespace Vexmoor;

/// <summary>The game's name and version as shown in the window and the log.</summary>
public static class GameInfo
{
    public const string Title = "Vexmoor";

    /// <summary>The game's version (the build's informational version, without a source revision).</summary>
    public static string Version { get; } =
        (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(typeof(GameInfo).Assembly)
            ?.InformationalVersion ?? "0").Split('+')[0];
}

namespace Vexmoor;

/// <summary>The game's name and version as shown in the window and the log.</summary>
public static class GameInfo
{
    public const string Title = "Vexmoor";
}

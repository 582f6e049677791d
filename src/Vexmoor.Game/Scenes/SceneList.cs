
namespace Vexmoor;

/// <summary>The game's build list: the game scene first, then the camera-and-parallax kit's scenes.</summary>
public static class SceneList
{
    public const string GameSceneName = "Game";

    /// <summary>Registers every scene. The content is read and checked here, once, so that a bad file
    /// stops the start with its message; null reads it from beside the binary.</summary>
    public static void RegisterAll(Runtime runtime, GameContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        content ??= GameContent.Load(GameContent.DefaultDirectory);
        if (content.Boards is { } boards)
            foreach (string skipped in boards.Skipped)
                runtime.Log.Warning($"Boards in {boards.Directory}: {skipped}");
        runtime.Scenes.Register(GameSceneName, rt => GameScene.Build(rt, content));
        runtime.Scenes.Register(KitScenes.ParallaxSceneName, KitScenes.BuildParallax);
        runtime.Scenes.Register(KitScenes.LineSceneName, KitScenes.BuildLine);
    }
}

using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The game's build list: the game scene first, then the camera-and-parallax kit's scenes.</summary>
public static class SceneList
{
    public const string GameSceneName = "Game";

    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(GameSceneName, StandInScene.Build);
        runtime.Scenes.Register(KitScenes.ParallaxSceneName, KitScenes.BuildParallax);
        runtime.Scenes.Register(KitScenes.LineSceneName, KitScenes.BuildLine);
    }
}

using Vexmoor.Engine;

namespace Vexmoor;

public static partial class GameScene
{
    /// <summary>The template services of the screens. The first of each survives reloads; the copies a
    /// reload makes remove themselves at once.</summary>
    private static partial void BuildServices(GameSceneContext ctx)
    {
        var rt = ctx.Runtime;
        new GameObject(rt, "CharacterManager").AddComponent<CharacterManager>();
        new GameObject(rt, "AdManager").AddComponent<AdManager>();
        new GameObject(rt, "DailyRewardController").AddComponent<DailyRewardController>();
        new GameObject(rt, "GameServicesManager").AddComponent<GameServicesManager>();
        new GameObject(rt, "ScreenshotSharer").AddComponent<ScreenshotSharer>();
        new GameObject(rt, "AppLinks").AddComponent<AppLinks>(ctx.Content.Links.ApplyTo);
        new GameObject(rt, "RatingRequest").AddComponent<RatingRequest>();
    }

    /// <summary>The screens and their controller, and the replays' buttons and screen.</summary>
    private static partial void BuildScreens(GameSceneContext ctx)
    {
        ctx.UIManager = ScreenBuilder.Build(ctx.Runtime);
        ReplayScreen.Build(ctx.Runtime, ctx.UIManager);
    }
}

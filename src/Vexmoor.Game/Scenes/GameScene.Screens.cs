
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

    /// <summary>The screens and their controller, the game-over title, and the replays' buttons and screen.</summary>
    private static partial void BuildScreens(GameSceneContext ctx)
    {
        ctx.UIManager = ScreenBuilder.Build(ctx.Runtime);
        BuildGameOverTitle(ctx.Runtime, ctx.UIManager);
        ReplayScreen.Build(ctx.Runtime, ctx.UIManager);
    }

    /// <summary>"GAME OVER" and the cause of the end on one line, on a dark plate of its own between the
    /// new-best badge and the difficulty buttons, on the game-over screen only.</summary>
    private static void BuildGameOverTitle(Runtime rt, UIManager ui)
    {
        var canvas = ui.mainCanvas;
        if (canvas == null)
            return;
        var plate = Ui.Panel(rt, "GameOverTitle", canvas.Transform, new System.Numerics.Vector2(0, 280), new System.Numerics.Vector2(640, 40),
            UiTheme.Panel.WithAlpha(0.96f), 12f, 0.5f, 0f);
        var node = plate.GameObject;
        var title = Ui.Label(rt, "Title", node.Transform, "", 20, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(620, 26),
            UiTheme.Bad, bold: true);
        // On an object of its own: the title it shows and hides is off until the game ends.
        new GameObject(rt, "DeathCause").AddComponent<DeathCause>(d =>
        {
            d.panel = node;
            d.title = title;
        });
    }
}

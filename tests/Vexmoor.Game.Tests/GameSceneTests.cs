
/*
 * Runs the registered game scene in a runtime by fixed frame steps, first idle, then through
 * start, game over and restart, and checks which manager instances are replaced and which survive.
 */
namespace Vexmoor.Game.Tests;

[Collection("GameStatics")]
public class GameSceneTests
{
    [Fact]
    public void The_game_scene_builds_and_runs_headless_and_a_restart_keeps_the_services()
    {
        // The managers are reached through static instances, so state from an earlier test is
        // reset before the runtime is built.
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 11 }) { RethrowExceptions = true };
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(300, 1f / 60f);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal(0, rt.Log.ErrorCount);

        var gm = GameManager.Instance!;
        // The shipped content's values, as the file gives them.
        Assert.Equal(ShippedTuning.Number("gameManager", "shpereRadius"), gm.shpereRadius);
        Assert.Equal(ShippedTuning.Number("gameManager", "targetFrameRate"), rt.Screen.TargetFrameRate);
        Assert.Equal(GameState.Prepare, gm.GameState);
        Assert.NotNull(ObjectPool.Instance);
        Assert.NotNull(PlatformManager.Instance);
        var score = ScoreManager.Instance!;
        Assert.Equal(ShippedTuning.Number("coinManager", "initialCoins"), CoinManager.Instance!.Coins);
        Assert.NotNull(SoundManager.Instance!.background);

        gm.StartGame();
        rt.Run(60, 1f / 60f);
        Assert.Equal(GameState.Playing, gm.GameState);
        gm.GameOver();
        gm.RestartGame(0.2f);
        // Thirty frames at 1/60 s make 0.5 s, well past the 0.2 s given to the restart, so the
        // reload is over before the checks.
        rt.Run(30, 1f / 60f);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        Assert.Same(score, ScoreManager.Instance);
        // The same instance alone would not rule out a duplicate object from the reload; the count
        // does.
        Assert.Equal(1, rt.Objects.Count(o => o.GetComponent<ScoreManager>() != null));
        Assert.Equal(0, rt.ExceptionCount);
    }
}

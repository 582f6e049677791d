
namespace Vexmoor.Game.Tests.Screens;

/// <summary>The start screen's watch-for-coins and daily-reward buttons show only at the first start
/// after launch; a start screen reached later without a restart (Extras, then Next round the kit's
/// scenes back to the game) shows them no more.</summary>
[Collection("GameStatics")]
public sealed class WatchButtonTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public void Dispose() => GameStatics.Reset();

    private static bool Shown(Runtime rt, string name) =>
        rt.Objects.Any(o => o.Name == name && !o.IsTemplate && o.ActiveInHierarchy);

    private static void Press(Runtime rt, string name)
    {
        var button = rt.Objects.First(o => o.Name == name && !o.IsTemplate && o.ActiveInHierarchy).GetComponent<UiButton>()!;
        button.Press();
        rt.RunSeconds(0.1f, Frame);
    }

    /// <summary>From the game's start screen through Extras and every kit scene's Next, back to the game.</summary>
    private static void RoundTheExtras(Runtime rt)
    {
        Press(rt, "ExtrasBtn");
        Assert.NotEqual(SceneList.GameSceneName, rt.Scenes.ActiveScene!.Name);
        for (int i = 0; i < 5 && rt.Scenes.ActiveScene!.Name != SceneList.GameSceneName; i++)
        {
            rt.FindFirst<TopMenuController>()!.nextButton!.Press();
            rt.RunSeconds(0.1f, Frame);
        }
        Assert.Equal(SceneList.GameSceneName, rt.Scenes.ActiveScene!.Name);
        rt.RunSeconds(0.5f, Frame);
    }

    [Theory]
    [InlineData(false)] // the first start after launch, and back from the extras before any game
    [InlineData(true)] // a game over first, then back to the start screen from the extras
    public void The_launch_buttons_show_on_the_start_screen_until_the_first_game_over(bool playFirst)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 4 }) { RethrowExceptions = true };
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.RunSeconds(0.5f, Frame);
        Assert.True(Shown(rt, "Title"));
        Assert.True(Shown(rt, "WatchRewardedAdBtn"));

        if (playFirst)
        {
            Press(rt, "Mode0Btn");
            Assert.False(Shown(rt, "WatchRewardedAdBtn"));
            GameManager.Instance!.playerController!.Die();
            rt.RunSeconds(0.5f, Frame);
            Assert.Equal(GameState.GameOver, GameManager.Instance!.GameState);
            // The game-over screen offers the watch button again.
            Assert.True(Shown(rt, "WatchRewardedAdBtn"));
        }

        RoundTheExtras(rt);
        Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState);
        Assert.True(Shown(rt, "Title"));
        Assert.True(Shown(rt, "ModeBtns"));
        Assert.Equal(!playFirst, Shown(rt, "WatchRewardedAdBtn"));
        if (playFirst)
            Assert.False(Shown(rt, "DailyRewardBtn"));

        // The next game over brings the watch button back on its own screen.
        Press(rt, "Mode1Btn");
        Assert.False(Shown(rt, "WatchRewardedAdBtn"));
        GameManager.Instance!.playerController!.Die();
        rt.RunSeconds(0.5f, Frame);
        Assert.True(Shown(rt, "WatchRewardedAdBtn"));
        Assert.Equal(0, rt.ExceptionCount);
    }
}


/*
 * Follows the continue offer for a player short of coins, and checks where the final message
 * stands on the game-over screen. The first class lets the clock run out with 20 coins, earns 50
 * in the reward break and spends 50 on the continue, watching the button state, the selection and
 * the watch button's parent on the way. The second compares screen rectangles at three window
 * sizes. Both run the event system's layout before they read any rectangle.
 */
namespace Vexmoor.Game.Tests.Screens;

[Collection("GameStatics")]
public class ContinueOfferTests
{
    [Fact]
    public void Too_few_coins_disable_the_continue_with_its_reason_and_the_break_beside_it_pays_for_it()
    {
        var s = ScreensScene.Create();
        s.SetCoins(20);
        s.Press("Mode0Btn");
        // The watch button moves into the offer while that is open, so its first parent is
        // remembered to check its return.
        var home = s.Object("WatchRewardedAdBtn").Transform.Parent;
        // A second more than the 30 the first board's clock allows.
        s.RunSeconds(31f);
        Assert.True(s.Shown("ContinueBtns"));

        var offer = s.Object("ContinueBtns");
        var watch = s.Object("WatchRewardedAdBtn");
        var cont = s.Object("ContinueBtn").GetComponent<UiButton>()!;
        var reason = offer.Transform.Find("Reason")!.GameObject.GetComponent<UiText>()!;
        Assert.False(cont.Interactable);
        Assert.Equal("Need 50 coins", reason.Text);
        // The break is inside the dialog, beside the continue, and has the keys.
        Assert.Same(offer.Transform, watch.Transform.Parent);
        s.Runtime.EventSystem.Layout();
        var panel = offer.GetComponent<UiRect>()!.ScreenRect;
        var w = watch.GetComponent<UiRect>()!.ScreenRect;
        var c = cont.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(w.X >= panel.X && w.X + w.Width <= panel.X + panel.Width && w.Y >= panel.Y && w.Y + w.Height <= panel.Y + panel.Height,
            $"watch {w} outside the offer {panel}");
        // Compared after rounding to one decimal, so the two buttons must share a row but tiny
        // layout differences pass.
        Assert.Equal(c.Centre.Y, w.Centre.Y, 1);
        Assert.Equal("WatchRewardedAdBtn", s.Runtime.EventSystem.CurrentSelected?.Name);

        // Submit acts on the selected button, here the watch button. Seven seconds outlast the
        // five-second break and let the reward dialog open.
        s.Runtime.Input.PushCommand(UiCommand.Submit);
        s.RunSeconds(7f);
        s.Press("CollectBtn");
        // 20 + 50 = 70 now covers the cost, so the reason goes and the selection moves to the
        // continue; paying 50 leaves the 20 checked below.
        Assert.Equal(70, ScreensScene.Coins.Coins);
        Assert.True(cont.Interactable);
        Assert.Equal("", reason.Text);
        Assert.Equal("ContinueBtn", s.Runtime.EventSystem.CurrentSelected?.Name);

        s.Runtime.Input.PushCommand(UiCommand.Submit);
        s.Run(2);
        Assert.True(ScreensScene.Game.isContinued);
        Assert.Equal(20, ScreensScene.Coins.Coins);
        // Once the offer has closed the watch button is back in its own place for the game-over screen.
        Assert.Same(home, watch.Transform.Parent);
    }
}

[Collection("GameStatics")]
public class FinalMessageTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    public void The_final_message_stands_on_its_own_pill_clear_of_the_score_the_badge_and_the_buttons(int w, int h)
    {
        var s = ScreensScene.Create();
        s.Runtime.Screen.Width = w;
        s.Runtime.Screen.Height = h;
        // With a stored best of 0 the game sets a new best, so the badge is on screen to be
        // compared with the message.
        s.Prefs.SetInt(ScoreManager.HIGHSCORE0, 0);
        s.Press("Mode0Btn");
        // The text is set by hand, which spares playing through all levels; the ball's death then
        // brings up the game-over screen.
        s.UI.allLevelCompleteText!.Text = PlatformManager.AllLevelsCompleteMessage;
        ScreensScene.Game.playerController!.Die();
        s.RunSeconds(1f);
        Assert.True(s.Shown("NewBestScore"));
        s.Runtime.EventSystem.Layout();
        UiRectF R(string name) => s.Object(name).GetComponent<UiRect>()!.ScreenRect;
        var pill = s.Object("AllLevelComplete");
        Assert.True(pill.GetComponent<UiPanel>()!.Enabled);
        var message = R("AllLevelComplete");
        foreach (var other in new[] { "NewBestScore", "ModeBtns", "WatchRewardedAdBtn", "Score", "ShareBtn" })
        {
            var o = R(other);
            // Two rectangles overlap when their spans cross on both axes. The comparisons are
            // strict, so a message ending at 300 and a button starting at 300 only touch and pass.
            bool overlap = message.X < o.X + o.Width && o.X < message.X + message.Width && message.Y < o.Y + o.Height && o.Y < message.Y + message.Height;
            Assert.False(overlap, $"the final message {message} overlaps {other} {o} at {w}x{h}");
        }
    }
}

using Vexmoor.Engine;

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
        var home = s.Object("WatchRewardedAdBtn").Transform.Parent;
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
        Assert.Equal(c.Centre.Y, w.Centre.Y, 1);
        Assert.Equal("WatchRewardedAdBtn", s.Runtime.EventSystem.CurrentSelected?.Name);

        s.Runtime.Input.PushCommand(UiCommand.Submit);
        s.RunSeconds(7f);
        s.Press("CollectBtn");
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


/*
 * Drives the pause menu with buttons and keys and notes the requests it raises. Paused builds the
 * scene, subscribes to the menu, starts a game if asked, and opens the card; each test goes on
 * from there. The menu object survives scene loads while the game controller is replaced, so the
 * one subscription still hears requests after a restart.
 */
namespace Vexmoor.Game.Tests.Screens;

[Collection("GameStatics")]
public class PauseMenuTests
{
    /// <summary>
    /// The fallback text makes a lost selection show up in a failed comparison as a readable name.
    /// </summary>
    private static string Selected(ScreensScene s) => s.Runtime.EventSystem.CurrentSelected?.Name ?? "(none)";

    private static (ScreensScene Scene, PauseMenu Menu, List<string> Heard) Paused(bool inGame)
    {
        var s = ScreensScene.Create();
        var menu = PauseMenu.For(s.Runtime);
        var heard = new List<string>();
        // Subscribed before the card opens, so the list holds the requests in the order they came.
        // A quit request is only noted here and ends nothing.
        menu.ResumeRequested += () => heard.Add("resume");
        menu.QuitRequested += () => heard.Add("quit");
        if (inGame)
        {
            s.Press("Mode2Btn");
            s.RunSeconds(1f);
        }
        menu.Open();
        // One frame passes after opening before the tests read the selection or send keys.
        s.Run(1);
        return (s, menu, heard);
    }

    [Theory]
    [InlineData(false, new[] { "ResumeBtn", "ControlsPauseBtn", "QuitGameBtn" })]
    [InlineData(true, new[] { "ResumeBtn", "RestartBtn", "MainMenuBtn", "ControlsPauseBtn", "QuitGameBtn" })]
    public void The_card_offers_restart_and_main_menu_only_during_a_game_and_the_keys_walk_it(bool inGame, string[] order)
    {
        var (s, _, _) = Paused(inGame);
        Assert.Equal(inGame, s.Shown("RestartBtn"));
        Assert.Equal(inGame, s.Shown("MainMenuBtn"));
        // The buttons under the card stop answering while it is open.
        Assert.False(s.Object("Mode0Btn").GetComponent<UiButton>()!.Interactable && s.Shown("Mode0Btn"));
        // The first button is already selected when the card opens, so one press of Down fewer
        // than there are buttons walks the whole card.
        var walked = new List<string> { Selected(s) };
        for (int i = 1; i < order.Length; i++)
        {
            s.Runtime.Input.PushCommand(UiCommand.Down);
            s.Run(1);
            walked.Add(Selected(s));
        }
        Assert.Equal(order, walked);
    }

    [Fact]
    public void Esc_resumes_from_the_card_and_steps_back_from_the_quit_question()
    {
        var (s, menu, heard) = Paused(inGame: true);
        // Quitting asks first: no request is raised yet, and the selection lands on the answer
        // that keeps the game.
        s.Press("QuitGameBtn");
        Assert.True(menu.IsAskingToQuit);
        Assert.Equal("KeepPlayingBtn", Selected(s));
        Assert.Empty(heard);

        s.Cancel();
        Assert.True(menu.IsOpen);
        Assert.False(menu.IsAskingToQuit);
        Assert.Equal("ResumeBtn", Selected(s));
        // Esc counts as used up by the menu even though it only stepped back from the question.
        Assert.True(s.Runtime.EventSystem.CancelConsumed);

        s.Cancel();
        Assert.False(menu.IsOpen);
        Assert.Equal(["resume"], heard);

        menu.Open();
        s.Run(1);
        // Only the confirming press adds "quit"; the "resume" before it comes from the second Esc.
        s.Press("QuitGameBtn");
        s.Press("ConfirmQuitBtn");
        Assert.Equal(["resume", "quit"], heard);
    }

    [Fact]
    public void Restart_plays_the_same_difficulty_again_and_Main_menu_goes_back_to_the_start_screen()
    {
        var (s, menu, heard) = Paused(inGame: true);
        var firstGame = ScreensScene.Game;
        s.Press("RestartBtn");
        s.RunSeconds(0.2f);
        // Restarting also raises the resume request, so a listener that paused the game hears that
        // play goes on.
        Assert.Equal(["resume"], heard);
        // A different controller object shows that the scene was loaded again, while the static
        // game mode kept difficulty 2 across the load.
        Assert.NotSame(firstGame, ScreensScene.Game);
        Assert.Equal(GameState.Playing, ScreensScene.Game.GameState);
        Assert.Equal(2, GameManager.gameMode);
        Assert.False(menu.IsOpen);

        menu.Open();
        s.Run(1);
        s.Press("MainMenuBtn");
        s.RunSeconds(0.2f);
        Assert.Equal(GameState.Prepare, ScreensScene.Game.GameState);
        Assert.True(s.UI.title!.ActiveInHierarchy);
        Assert.True(s.Shown("ModeBtns"));
        // The card's object outlives the loads: a second pause finds the same one.
        Assert.Same(menu, PauseMenu.For(s.Runtime));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

namespace Vexmoor.Desktop.Tests;

/// <summary>The real program driven by keys and clicks.</summary>
[Collection("DrivenWindow")]
public class DrivenWindowTests
{
    [DrivenWindowFact]
    public void Esc_pauses_Esc_resumes_and_Quit_game_asks_before_closing()
    {
        using var home = new GameProcess();
        using var game = new DrivenWindow(home.Home, "--seed", "1", "--prefs", Path.Combine(home.Home, "prefs.json"));
        game.WaitForWindow();

        game.Key("Escape");
        game.WaitFor("Game paused");
        game.Key("Escape");
        game.WaitFor("Game resumed");
        // The press that resumed must not pause again.
        Thread.Sleep(1000);
        Assert.Equal(1, game.Count("Game paused"));

        // Paused again: down to Quit game, Enter asks; the question's default keeps playing and goes
        // back to the card, where Esc resumes.
        game.Key("Escape");
        game.WaitFor("Game paused", 2);
        game.Key("Down", "Return", "Return", "Escape");
        game.WaitFor("Game resumed", 2);

        // Once more, and this time the question is answered with Quit.
        game.Key("Escape");
        game.WaitFor("Game paused", 3);
        game.Key("Down", "Return", "Left", "Return");
        Assert.Equal(0, game.WaitForExit());
    }
}

namespace Vexmoor.Desktop.Tests;

/// <summary>The real program driven by keys and clicks.</summary>
public class DrivenWindowTests
{
    [DrivenWindowFact]
    public void Esc_pauses_Esc_resumes_and_Quit_game_asks_before_closing()
    {
        using var home = new GameProcess();
        using var game = new DrivenWindow(home, "--seed", "1", "--prefs", Path.Combine(home.Home, "prefs.json"));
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
        game.Key("Down", "Down", "Return", "Return", "Escape");
        game.WaitFor("Game resumed", 2);

        // Once more, and this time the question is answered with Quit.
        game.Key("Escape");
        game.WaitFor("Game paused", 3);
        game.Key("Down", "Down", "Return", "Left", "Return");
        Assert.Equal(0, game.WaitForExit());
    }

    [DrivenWindowFact]
    public void A_click_whose_press_and_release_come_in_one_frame_still_presses_the_button()
    {
        using var home = new GameProcess();
        using var game = new DrivenWindow(home, "--seed", "1", "--prefs", Path.Combine(home.Home, "prefs.json"));
        game.WaitForWindow();
        game.Key("Escape");
        game.WaitFor("Game paused");
        // xdotool's click sends the press and the release back to back: the window polls both at once.
        // On the start screen the card holds Resume, Controls and Quit game; Resume stands at y 298.
        game.Click(640, 298);
        game.WaitFor("Game resumed", seconds: 10);
        game.Key("Escape");
        game.WaitFor("Game paused", 2);
        game.Click(640, 298);
        game.WaitFor("Game resumed", 2, seconds: 10);
    }

    [DrivenWindowFact]
    public void The_help_key_during_a_round_shows_the_controls_over_the_pause_card()
    {
        using var home = new GameProcess();
        using var game = new DrivenWindow(home, "--seed", "1", "--prefs", Path.Combine(home.Home, "prefs.json"));
        game.WaitForWindow();
        game.Key("Return");   // the selected difficulty: a round starts
        Thread.Sleep(1000);
        game.Key("F1");
        game.WaitFor("Game paused");
        // Esc closes the controls first (the card stays), then resumes.
        game.Key("Escape");
        Thread.Sleep(500);
        Assert.Equal(0, game.Count("Game resumed"));
        game.Key("Escape");
        game.WaitFor("Game resumed", seconds: 10);
    }
}

/// <summary>The attract mode in the real program (a class of its own: its idle wait is long, and the
/// other driven tests run beside it on their own screens).</summary>
public class AttractWindowTests
{
    [DrivenWindowFact]
    public void The_attract_mode_leaves_the_preferences_file_unchanged_byte_for_byte()
    {
        using var home = new GameProcess();
        string prefs = Path.Combine(home.Home, "prefs.json");
        // A player with a few coins and no best yet: any game played as theirs would write a best.
        File.WriteAllText(prefs, "{\"TAMRO_COINS\": 80, \"HIGHSCORE0\": 0, \"HIGHSCORE1\": 0, \"HIGHSCORE2\": 0}");
        using var game = new DrivenWindow(home, "--seed", "4", "--prefs", prefs);
        game.WaitForWindow();
        Thread.Sleep(3000); // the first frames store what a first launch stores (the install time)
        byte[] before = File.ReadAllBytes(prefs);

        game.WaitFor("Attract mode: playing", seconds: 90);
        Thread.Sleep(8000); // it starts a game (which scores its first point) and plays for a while
        game.Key("shift");
        game.WaitFor("Attract mode ended");
        Thread.Sleep(1500);
        Assert.Equal(before, File.ReadAllBytes(prefs));

        // Quit through the pause card: the exit's own save must not write the copy either.
        game.Key("Escape");
        game.WaitFor("Game paused");
        game.Key("Down", "Down", "Return", "Left", "Return");
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }
}


/*
 * Checks that demonstration play leaves the player's data as it was, together with the preference
 * layer that keeps writes away from a store. The first test lets the autopilot play until a game
 * ends, then reports input and compares the store, the static game state and the start screen with
 * how they began. The second uses OverlayPreferences alone, with no scene, and reads both the
 * layer and the store below after the same writes.
 */
namespace Vexmoor.Game.Tests.Screens;

/// <summary>
/// Game mode and game count are static, so these classes share one xUnit collection, whose tests do
/// not run in parallel with each other.
/// </summary>
[Collection("GameStatics")]
public class AttractTraceTests
{
    /// <summary>Preferences whose whole content a test can compare.</summary>
    private sealed class VisiblePreferences : MemoryPreferences
    {
        /// <summary>
        /// Returns a copy, so a snapshot taken earlier does not change with later writes.
        /// </summary>
        public Dictionary<string, object> Snapshot() => new(Entries);
    }

    [Fact]
    public void The_attract_mode_plays_whole_games_and_leaves_preferences_counts_and_start_screen_as_they_were()
    {
        var prefs = new VisiblePreferences();
        // Known values are stored before the scene is built: 70 coins cover one continue at 50,
        // and both numbers are read back from the labels at the end.
        prefs.SetInt(ScoreManager.HIGHSCORE0, 0);
        prefs.SetInt(CoinManager.CoinsKey, 70);
        var s = ScreensScene.Create(prefs);
        var rt = s.Runtime;
        var pilot = Autopilot.Install(rt, a =>
        {
            a.attractMode = true;
            a.idleSeconds = 2f;
            a.difficulty = 1;
            a.continueChance = 1f;
        });
        s.Run(2);
        // Taken after two frames, so anything the scene stores while starting up belongs to the
        // state that must come back.
        var before = prefs.Snapshot();
        string[] startScreen = ["Title", "ModeBtns", "MenuButtons", "WatchRewardedAdBtn", "DailyRewardBtn"];
        Assert.All(startScreen, n => Assert.True(n == "Title" ? s.UI.title!.ActiveInHierarchy : s.Shown(n), n));

        // Idle: the pilot plays, pays a continue, and ends at least one game.
        for (int i = 0; i < 150 * 50 && GameManager.GameCount == 0; i++)
            s.Run(1);
        Assert.True(GameManager.GameCount > 0, "the attract mode ended no game");
        Assert.True(pilot.Piloting);
        Assert.NotEqual(70, CoinManager.Instance!.Coins); // it did spend (in its copy)
        // While the pilot plays, rt.Prefs is not the test's own store: the count rises here, yet
        // the snapshot of prefs compares equal below.
        Assert.True(rt.Prefs.GetInt(RatingRequest.GamesPlayedKey, 0) > 0);

        rt.Input.AnyInput = true;
        s.Run(3);
        Assert.False(pilot.Piloting);
        Assert.Same(prefs, rt.Prefs);
        Assert.Equal(before, prefs.Snapshot());
        Assert.Equal(0, GameManager.GameCount);
        Assert.Equal(0, GameManager.gameMode);
        Assert.Equal(GameState.Prepare, ScreensScene.Game.GameState);
        Assert.All(startScreen, n => Assert.True(n == "Title" ? s.UI.title!.ActiveInHierarchy : s.Shown(n), n));
        Assert.Equal("0", s.UI.scoreMode1!.Text);
        Assert.Equal("0", s.UI.bestScore!.Text);
        Assert.Equal("70", s.UI.coinText!.Text);
        Assert.Equal("Mode0Btn", s.Runtime.EventSystem.CurrentSelected?.Name);
        Assert.False(RatingRequest.Instance!.IsShowing);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_layer_reads_through_until_written_and_deletes_without_touching_the_store_below()
    {
        var below = new MemoryPreferences();
        below.SetInt("a", 1);
        below.SetString("b", "x");
        var layer = new OverlayPreferences(below);
        Assert.Equal(1, layer.GetInt("a"));
        layer.SetInt("a", 5);
        layer.DeleteKey("b");
        layer.SetString("c", "new");
        // Saving the layer must not push its changes down, which the reads from the store below
        // confirm.
        layer.Save();
        Assert.Equal((5, false, "", "new"), (layer.GetInt("a"), layer.HasKey("b"), layer.GetString("b"), layer.GetString("c")));
        Assert.Equal((1, true, "x", false), (below.GetInt("a"), below.HasKey("b"), below.GetString("b"), below.HasKey("c")));
        // A key written as a string reads as the default when asked for an integer, as in the store.
        Assert.Equal(9, layer.GetInt("c", 9));
    }
}

/*
 * Checks the score, the best score and the flag for a new best, along with the events and stored
 * preferences that go with them. GameManager.gameMode selects the preference key, so the tests set
 * it before Reset, which clears the score and loads that difficulty's best. Events listens to the
 * two static events and lists the values they send.
 */
namespace Vexmoor.Game.Tests;

/// <summary>
/// Mode, score and events are static, so these tests must not run beside others that use them.
/// </summary>
[Collection("GameStatics")]
public class ScoreTests
{
    /// <summary>
    /// Made after Reset in the tests, so the lists hold what the additions raise and nothing from
    /// the reset.
    /// </summary>
    private sealed class Events
    {
        public readonly List<int> Scores = [];
        public readonly List<int> Bests = [];

        public Events()
        {
            ScoreManager.ScoreUpdated += Scores.Add;
            ScoreManager.HighscoreUpdated += Bests.Add;
        }
    }

    [Fact]
    public void A_first_game_sets_and_stores_a_new_best_and_the_flag_follows_only_the_last_addition()
    {
        var scene = GameTestScene.Create();
        var score = GameTestScene.Score;
        var prefs = scene.Runtime.Prefs;
        GameManager.gameMode = 1;
        score.Reset();
        var ev = new Events();
        Assert.Equal((0, 0, false), (score.Score, score.HighScore, score.HasNewHighScore));

        score.AddScore(1);
        Assert.Equal((1, 1, true), (score.Score, score.HighScore, score.HasNewHighScore));
        Assert.Equal(1, prefs.GetInt("HIGHSCORE1"));
        Assert.Equal([1], ev.Scores);
        Assert.Equal([1], ev.Bests);

        // Adding 0 still raises ScoreUpdated with the unchanged 1. That only equals the best, so
        // the flag drops and no best is announced.
        score.AddScore(0);
        Assert.False(score.HasNewHighScore);
        Assert.Equal([1, 1], ev.Scores);
        Assert.Equal([1], ev.Bests);

        // An equal value is no new best. The key checks below show that mode 1 wrote to neither
        // neighbour.
        score.UpdateHighScore(1);
        Assert.Equal([1], ev.Bests);
        Assert.False(prefs.HasKey("HIGHSCORE0"));
        Assert.False(prefs.HasKey("HIGHSCORE2"));
    }

    [Fact]
    public void Each_difficulty_keeps_its_own_best_and_reset_loads_it()
    {
        var scene = GameTestScene.Create();
        var score = GameTestScene.Score;
        var prefs = scene.Runtime.Prefs;
        prefs.SetInt("HIGHSCORE0", 4);
        prefs.SetInt("HIGHSCORE2", 9);

        GameManager.gameMode = 2;
        score.Reset();
        Assert.Equal(9, score.HighScore);
        // 5 stays below the loaded 9, so the stored 9 must survive until the check at the end.
        score.AddScore(5);
        Assert.False(score.HasNewHighScore);

        GameManager.gameMode = 0;
        score.Reset();
        Assert.Equal((0, 4), (score.Score, score.HighScore));
        // 6 beats the 4 loaded for mode 0 and is stored there, while mode 2 keeps its 9.
        score.AddScore(6);
        Assert.Equal((6, 9), (prefs.GetInt("HIGHSCORE0"), prefs.GetInt("HIGHSCORE2")));
        Assert.False(prefs.HasKey("HIGHSCORE1"));
    }

    [Fact]
    public void A_difficulty_outside_0_to_2_neither_loads_nor_stores_a_best_but_still_raises_it()
    {
        var scene = GameTestScene.Create();
        var score = GameTestScene.Score;
        GameManager.gameMode = 1;
        scene.Runtime.Prefs.SetInt("HIGHSCORE1", 3);
        score.Reset();
        // Mode 7 has no key, so Reset leaves the 3 loaded for mode 1 standing. Adding 5 then beats
        // it in memory and raises the event, but the stored 3 stays.
        GameManager.gameMode = 7;
        score.Reset();
        Assert.Equal(3, score.HighScore);
        var ev = new Events();
        score.AddScore(5);
        Assert.Equal(5, score.HighScore);
        Assert.Equal([5], ev.Bests);
        Assert.Equal(3, scene.Runtime.Prefs.GetInt("HIGHSCORE1"));
    }
}

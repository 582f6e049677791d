/*
 * Starts the game on preferences filled beforehand and checks how it treats values it would not
 * have written itself. The frame rate is judged at start-up, so those tests only create a scene;
 * the game count needs a game over first. The last test covers the content reader instead, with
 * broken text in a JSON string.
 */
using System.Text;

namespace Vexmoor.Game.Tests.Screens;

/// <summary>Values read back from the preferences are held to what the game itself can write: the
/// frame rate to the settings screen's choices, the game count to whole non-negative numbers that
/// never wrap.</summary>
[Collection("GameStatics")]
public class StoredValueTests
{
    /// <summary>
    /// Halfway values go up: 45 lies midway between 30 and 60 and gives 60, 90 lies midway between
    /// 60 and 120 and gives 120. The values -1 and 0 pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(30, 30)]
    [InlineData(44, 30)]
    [InlineData(45, 60)]
    [InlineData(89, 60)]
    [InlineData(90, 120)]
    [InlineData(500, 120)]
    [InlineData(int.MaxValue, 120)]
    [InlineData(-1, -1)]
    [InlineData(0, 0)] // no cap
    public void A_stored_frame_rate_becomes_the_nearest_rate_the_settings_screen_offers(int stored, int used)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(UIManager.FrameRateKey, stored);
        var s = ScreensScene.Create(prefs);
        Assert.Equal(used, s.Runtime.Screen.TargetFrameRate);
        Assert.Equal(used, ScreensScene.Game.targetFrameRate);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_stored_frame_rate_that_is_no_choice_leaves_the_games_own(int stored)
    {
        // Measured from a start with empty preferences, so the test holds whatever rate the game
        // sets for itself.
        int own = ScreensScene.Create(new MemoryPreferences()).Runtime.Screen.TargetFrameRate;
        var prefs = new MemoryPreferences();
        prefs.SetInt(UIManager.FrameRateKey, stored);
        Assert.Equal(own, ScreensScene.Create(prefs).Runtime.Screen.TargetFrameRate);
    }

    /// <summary>
    /// A negative count is taken as 0 before the game is added, so -5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(-5, 1)]
    [InlineData(6, 7)]
    public void The_game_count_rises_by_one_a_game_and_stops_at_the_largest_integer(int stored, int after)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(RatingRequest.GamesPlayedKey, stored);
        var s = ScreensScene.Create(prefs);
        ScreensScene.Game.GameState = GameState.Playing;
        ScreensScene.Game.GameOver();
        s.RunSeconds(1.5f);
        Assert.Equal(after, prefs.GetInt(RatingRequest.GamesPlayedKey));
    }

    /// <summary>
    /// Columns count from 1 and point at the string's opening quote, not at the escape. In the
    /// first case two spaces, the six characters of the quoted key, a colon and a space fill
    /// columns 1 to 10, so the value opens at 11.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"a\": 1,\n  \"name\": \"x\\ud800\"\n}", 3, 11)]
    [InlineData("{\n  \"\\udc00key\": 1\n}", 2, 3)]
    public void A_content_string_with_a_lone_surrogate_is_refused_at_its_line_and_column(string json, int line, int column)
    {
        // Plain ASCII on disk: the escape only turns into a broken character when read.
        var e = Assert.Throws<ContentException>(() => ContentReader.Parse(Encoding.ASCII.GetBytes(json), "tuning.json"));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}, column {column}", e.Message, StringComparison.Ordinal);
        Assert.Contains("lone surrogate", e.Message, StringComparison.Ordinal);
    }
}

using System.Globalization;

namespace Vexmoor.Game.Tests.Screens;

[Collection("GameStatics")]
public class DailyRewardTests
{
    [Theory]
    [InlineData(0, 0, 5, "REWARD IN 00:00:05")]
    [InlineData(5, 59, 59, "REWARD IN 05:59:59")]
    [InlineData(1, 2, 3, "REWARD IN 01:02:03")]
    [InlineData(23, 0, 0, "REWARD IN 23:00:00")]
    public void The_countdown_label_shows_hours_minutes_and_seconds_with_two_digits(int h, int m, int sec, string label) =>
        Assert.Equal(label, DailyRewardController.CountdownLabel(new TimeSpan(h, m, sec)));

    [Fact]
    public void Grabbing_pays_a_reward_then_the_label_counts_down_from_the_interval_until_it_is_due_again()
    {
        var s = ScreensScene.Create();
        s.SetCoins(0);
        var label = s.UI.dailyRewardBtnText!;
        Assert.Equal("GRAB YOUR REWARD!", label.Text);
        Assert.Equal("activate", s.UI.dailyRewardAnimator!.CurrentState);

        s.Press("DailyRewardBtn");
        Assert.True(s.Shown("RewardUI"));
        Assert.False(s.Shown("CollectBtn")); // shows when the coins have landed
        s.RunSeconds(1.5f);
        int paid = ScreensScene.Coins.Coins;
        Assert.InRange(paid, 20, 50);
        Assert.Equal(0, paid % 5);
        var stored = s.Prefs.GetString(DailyRewardController.NextRewardTimeKey);
        Assert.Equal(s.Clock.AddHours(6), DateTime.FromBinary(long.Parse(stored, CultureInfo.InvariantCulture)));

        s.Clock = s.Clock.AddSeconds(1);
        s.Run(1);
        Assert.Equal("REWARD IN 05:59:59", label.Text);
        Assert.Equal("deactivate", s.UI.dailyRewardAnimator.CurrentState);
        // Not due: pressing again pays nothing.
        s.Press("CollectBtn");
        s.UI.GrabDailyReward();
        Assert.Equal(paid, ScreensScene.Coins.Coins);

        s.Clock = s.Clock.AddHours(6);
        s.Run(1);
        Assert.Equal("GRAB YOUR REWARD!", label.Text);
        Assert.True(DailyRewardController.Instance!.CanRewardNow());
    }

    [Fact]
    public void A_disabled_daily_reward_shows_no_button_on_any_screen()
    {
        var s = ScreensScene.Create();
        DailyRewardController.Instance!.disable = true;
        s.UI.Reset();
        s.UI.ShowStartUI();
        s.Run(1);
        Assert.False(s.Shown("DailyRewardBtn"));
        s.Press("Mode0Btn");
        ScreensScene.Game.GameOver();
        s.Run(1);
        Assert.False(s.Shown("DailyRewardBtn"));
        Assert.True(s.Shown("ModeBtns"));
    }

    [Fact]
    public void Daily_rewards_are_20_to_50_in_steps_of_5_and_every_step_comes_up()
    {
        var s = ScreensScene.Create();
        var daily = DailyRewardController.Instance!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
            seen.Add(daily.DrawReward(s.Runtime.Random));
        Assert.Equal([20, 25, 30, 35, 40, 45, 50], seen.Order());
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("-1")]
    [InlineData("9223372036854775807")]
    public void An_unreadable_stored_time_means_a_reward_is_due(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(DailyRewardController.NextRewardTimeKey, stored);
        ScreensScene.Create(prefs);
        var daily = DailyRewardController.Instance!;
        if (daily.NextRewardTime == null)
            Assert.True(daily.CanRewardNow());
        else
            Assert.True(daily.TimeUntilReward() <= daily.RewardInterval);
    }

    [Fact]
    public void A_clock_turned_back_never_makes_the_wait_longer_than_the_interval()
    {
        var s = ScreensScene.Create();
        var daily = DailyRewardController.Instance!;
        daily.ResetNextRewardTime();
        s.Clock = s.Clock.AddDays(-3);
        Assert.Equal(daily.RewardInterval, daily.TimeUntilReward());
        s.Clock = s.Clock.AddHours(6);
        Assert.True(daily.CanRewardNow());
    }
}

[Collection("GameStatics")]
public class PreferencesSurviveTests
{
    [Fact]
    public void Best_scores_coins_character_sound_music_and_the_reward_time_survive_a_new_runtime()
    {
        var prefs = new MemoryPreferences();
        var first = ScreensScene.Create(prefs);
        first.SetCoins(77);
        CharacterManager.Instance!.CurrentCharacterIndex = 3;
        first.Press("SettingsBtn");
        first.Press("SoundTabBtn");
        first.Press("SoundOnBtn");
        first.Press("MusicOnBtn");
        first.Press("DoneBtn");
        first.Press("DailyRewardBtn");
        first.RunSeconds(1.5f);
        first.Press("CollectBtn");
        int coins = ScreensScene.Coins.Coins;
        // Scores on two difficulties.
        first.Press("Mode1Btn");
        ScoreManager.Instance!.AddScore(6);
        ScreensScene.Game.GameOver();
        first.Run(1);
        GameManager.gameMode = 2;
        ScoreManager.Instance.Reset();
        ScoreManager.Instance.AddScore(3);

        var second = ScreensScene.Create(prefs);
        Assert.Equal("0", second.UI.scoreMode0!.Text);
        Assert.Equal("7", second.UI.scoreMode1!.Text);
        Assert.Equal("3", second.UI.scoreMode2!.Text);
        Assert.Equal(coins, ScreensScene.Coins.Coins);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), second.UI.coinText!.Text);
        Assert.Equal(3, CharacterManager.Instance!.CurrentCharacterIndex);
        Assert.True(SoundManager.Instance!.IsSoundOff());
        Assert.True(SoundManager.Instance.IsMusicOff());
        Assert.False(DailyRewardController.Instance!.CanRewardNow());
        Assert.StartsWith("REWARD IN 0", second.UI.dailyRewardBtnText!.Text);
        Assert.Equal([7], GameServicesManager.Instance!.Leaderboard(1).Select(e => e.Score));
    }

    [Fact]
    public void A_stored_character_outside_the_list_falls_back_to_the_first()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(CharacterManager.CurrentCharacterKey, 99);
        ScreensScene.Create(prefs);
        var cm = CharacterManager.Instance!;
        Assert.Equal(0, cm.CurrentCharacterIndex);
        cm.CurrentCharacterIndex = -1;
        cm.CurrentCharacterIndex = cm.characters.Count;
        Assert.Equal(0, cm.CurrentCharacterIndex);
    }
}

[Collection("GameStatics")]
public class LinkTests
{
    [Theory]
    [InlineData("https://vexmoor.example/store", true)]
    [InlineData("  https://vexmoor.example/news  ", true)]
    [InlineData("http://vexmoor.example/store", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://user:secret@vexmoor.example/", false)]
    [InlineData("vexmoor.example/store", false)]
    [InlineData("/store", false)]
    [InlineData("", false)]
    [InlineData("xdg-open https://vexmoor.example", false)]
    public void Only_absolute_https_addresses_are_opened(string address, bool opens)
    {
        var s = ScreensScene.Create();
        var opened = new List<Uri>();
        s.Runtime.Platform.OpenUrl = u => { opened.Add(u); return true; };
        var links = AppLinks.Instance!;
        links.newsPageUrl = address;

        s.UI.OpenNewsPage();

        Assert.Equal(opens ? 1 : 0, opened.Count);
        if (opens)
            Assert.Equal(Uri.UriSchemeHttps, opened[0].Scheme);
    }

    [Fact]
    public void The_menu_buttons_open_the_three_pages_of_the_content()
    {
        var content = GameContent.FromTuningText(TuningWithLinks("https://vexmoor.example/news"));
        var s = ScreensScene.Create(options: x => x.Links = content.Links);
        var opened = new List<string>();
        s.Runtime.Platform.OpenUrl = u => { opened.Add(u.AbsoluteUri); return true; };
        s.Press("RateBtn");
        s.Press("NewsBtn");
        s.Press("CommunityBtn");
        Assert.Equal(["https://vexmoor.example/store", "https://vexmoor.example/news", "https://vexmoor.example/community"], opened);
    }

    private static string TuningWithLinks(string news)
    {
        string json = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName));
        int brace = json.IndexOf('{', StringComparison.Ordinal);
        return json[..(brace + 1)] + $$"""

              "appLinks": {
                "storePage": "https://vexmoor.example/store",
                "newsPage": "{{news}}",
                "communityPage": "https://vexmoor.example/community"
              },
            """ + json[(brace + 1)..];
    }

    [Fact]
    public void Link_buttons_without_an_address_are_not_shown_and_the_menu_row_closes_up()
    {
        // The game's own content configures no pages.
        var content = GameContent.FromTuningText(File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName)));
        Assert.Equal(("", "", ""), (content.Links.storePage, content.Links.newsPage, content.Links.communityPage));

        var s = ScreensScene.Create(options: x => x.Links = new AppLinkSettings { newsPage = "https://vexmoor.example/news" });
        Assert.Equal((false, true, false), (s.Shown("RateBtn"), s.Shown("NewsBtn"), s.Shown("CommunityBtn")));
        var xs = s.Object("MenuButtons").GetComponentsInChildren<UiButton>()
            .Where(b => b.GameObject.ActiveSelf).Select(b => b.GetComponent<UiRect>()!.Offset.X).ToList();
        Assert.Equal(6, xs.Count);
        Assert.Equal(0f, xs.Sum(), 3); // centred
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(152f, p.Second - p.First, 3));
    }

    [Fact]
    public void A_link_in_the_content_that_is_not_https_stops_the_load_with_its_place()
    {
        string json = TuningWithLinks("http://vexmoor.example/news");
        var e = Assert.Throws<ContentException>(() => GameContent.FromTuningText(json));
        Assert.Contains("newsPage", e.Message, StringComparison.Ordinal);
        Assert.True(e.Line > 0);
    }
}

[Collection("GameStatics")]
public class GameServicesTests
{
    [Fact]
    public void Achievements_unlock_as_the_score_rises_and_are_kept()
    {
        var prefs = new MemoryPreferences();
        var s = ScreensScene.Create(prefs);
        var unlocked = new List<string>();
        GameServicesManager.AchievementUnlocked += a => unlocked.Add(a.Id);
        s.Press("Mode0Btn");
        for (int i = 0; i < 9; i++)
            ScoreManager.Instance!.AddScore(1);
        Assert.Equal(["first_steps", "rolling"], unlocked);
        Assert.True(s.Shown("AchievementToast"));
        ScoreManager.Instance!.AddScore(30);
        Assert.Equal(["first_steps", "rolling", "hex_master"], unlocked);
        s.RunSeconds(3f);
        Assert.False(s.Shown("AchievementToast"));

        ScreensScene.Create(prefs);
        var services = GameServicesManager.Instance!;
        Assert.True(services.IsUnlocked("hex_master"));
        Assert.False(services.IsUnlocked("legend"));
    }

    [Fact]
    public void The_leaderboard_and_achievement_buttons_initialise_first_then_open_their_screens()
    {
        var s = ScreensScene.Create();
        Assert.False(GameServicesManager.Instance!.IsInitialized);
        s.Press("LeaderboardBtn");
        Assert.False(s.Shown("LeaderboardUI"));
        Assert.True(GameServicesManager.Instance.IsInitialized);
        s.Press("LeaderboardBtn");
        Assert.True(s.Shown("LeaderboardUI"));
        Assert.Equal("CloseBtn", s.Runtime.EventSystem.CurrentSelected?.Name);
        s.Cancel();
        Assert.False(s.Shown("LeaderboardUI"));
        s.Press("AchievementsBtn");
        Assert.True(s.Shown("AchievementsUI"));
    }

    [Fact]
    public void Each_difficulty_keeps_its_best_five_scores_best_first_with_their_dates()
    {
        var s = ScreensScene.Create();
        var services = GameServicesManager.Instance!;
        int[] scores = [4, 9, 0, 2, 7, 9, 1, 5];
        for (int i = 0; i < scores.Length; i++)
        {
            s.Clock = s.Clock.AddDays(1);
            services.ReportScore(1, scores[i]);
        }
        services.ReportScore(0, 3);
        services.ReportScore(7, 50);

        var board = services.Leaderboard(1);
        Assert.Equal([9, 9, 7, 5, 4], board.Select(e => e.Score));
        // Equal scores: the earlier one ranks first.
        Assert.True(board[0].Date < board[1].Date);
        Assert.Equal([3], services.Leaderboard(0).Select(e => e.Score));
        Assert.Empty(services.Leaderboard(2));
        Assert.StartsWith("1.      9", services.LeaderboardLines(1)[0], StringComparison.Ordinal);
        Assert.Equal("5.      -", services.LeaderboardLines(0)[4]);
    }

    [Fact]
    public void A_score_that_misses_the_board_leaves_its_text_without_allocating_and_a_text_changed_elsewhere_is_read_again()
    {
        var prefs = new MemoryPreferences();
        var s = ScreensScene.Create(prefs);
        var services = GameServicesManager.Instance!;
        string key = GameServicesManager.LeaderboardKeyPrefix + "1";
        foreach (int score in new[] { 9, 8, 7, 6, 5 })
        {
            s.Clock = s.Clock.AddDays(1);
            services.ReportScore(1, score);
        }
        string full = prefs.GetString(key);

        long before = GC.GetAllocatedBytesForCurrentThread();
        services.ReportScore(1, 3);
        services.ReportScore(1, 5); // as good as the last, but later: it ranks after it
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(full, prefs.GetString(key));

        // Another game on the same file wrote its own board (or the player reset it): that one counts.
        long date = s.Clock.ToBinary();
        prefs.SetString(key, FormattableString.Invariant($"20:{date};bad;4:{date}"));
        services.ReportScore(1, 12);
        Assert.Equal([20, 12, 4], services.Leaderboard(1).Select(e => e.Score));
        prefs.DeleteKey(key);
        services.ReportScore(1, 2);
        Assert.Equal([2], services.Leaderboard(1).Select(e => e.Score));
    }

    [Fact]
    public void A_game_over_reports_the_score_of_its_difficulty()
    {
        var s = ScreensScene.Create();
        s.Press("Mode2Btn");
        ScoreManager.Instance!.AddScore(4);
        ScreensScene.Game.GameOver();
        Assert.Equal([5], GameServicesManager.Instance!.Leaderboard(2).Select(e => e.Score));
        Assert.Empty(GameServicesManager.Instance.Leaderboard(0));
    }
}

[Collection("GameStatics")]
public class RatingRequestTests
{
    private const string Store = "https://vexmoor.example/store";

    private static void PlayGames(ScreensScene s, int count, float secondsEach = 0f)
    {
        for (int i = 0; i < count; i++)
        {
            ScreensScene.Game.GameState = GameState.Playing;
            if (secondsEach > 0f)
                s.RunSeconds(secondsEach);
            ScreensScene.Game.GameOver();
            s.RunSeconds(1.5f);
        }
    }

    /// <summary>A player with a store page to rate on and a quarter of an hour of play behind them.</summary>
    private static ScreensScene Seasoned(MemoryPreferences prefs, Action<ScreensScene>? options = null)
    {
        prefs.SetInt(RatingRequest.PlaySecondsKey, 15 * 60);
        var s = ScreensScene.Create(prefs, options);
        AppLinks.Instance!.storePageUrl = Store;
        return s;
    }

    [Fact]
    public void It_asks_after_six_games_not_again_soon_and_never_once_the_player_rated()
    {
        var prefs = new MemoryPreferences();
        var s = Seasoned(prefs);
        var start = s.Clock;
        Assert.Equal(start, DateTime.FromBinary(long.Parse(prefs.GetString(RatingRequest.InstallTimestampKey), CultureInfo.InvariantCulture)));
        Assert.Equal(RatingRequest.NoRequestYet, prefs.GetInt(RatingRequest.LastRequestGamesPlayedKey, RatingRequest.NoRequestYet));

        PlayGames(s, 5);
        Assert.False(s.Shown("RatingRequestUI"));
        PlayGames(s, 1);
        Assert.True(s.Shown("RatingRequestUI"));
        Assert.Equal("RateNowBtn", s.Runtime.EventSystem.CurrentSelected?.Name);
        Assert.Equal(6, prefs.GetInt(RatingRequest.LastRequestGamesPlayedKey));
        s.Press("LaterBtn");

        // Ten more games the same day: not yet.
        PlayGames(s, 10);
        Assert.False(s.Shown("RatingRequestUI"));
        // Days later, the next game asks again; the install date is kept on a new start.
        s.Clock = s.Clock.AddDays(4);
        var again = ScreensScene.Create(prefs, x => x.Clock = s.Clock);
        AppLinks.Instance!.storePageUrl = Store;
        PlayGames(again, 1);
        Assert.True(again.Shown("RatingRequestUI"));
        Assert.Equal(start, DateTime.FromBinary(long.Parse(prefs.GetString(RatingRequest.InstallTimestampKey), CultureInfo.InvariantCulture)));

        var opened = new List<Uri>();
        again.Runtime.Platform.OpenUrl = u => { opened.Add(u); return true; };
        again.Press("RateNowBtn");
        Assert.Single(opened);
        again.Clock = again.Clock.AddDays(30);
        PlayGames(again, 20);
        Assert.False(again.Shown("RatingRequestUI"));
        Assert.Equal(17 + 20, prefs.GetInt(RatingRequest.GamesPlayedKey));
    }

    [Theory]
    [InlineData(true, 0f, false)]  // six quick games: no real play yet
    [InlineData(true, 2f, true)]   // six games of two seconds reach the ten seconds asked for
    [InlineData(false, 2f, false)] // no store page: nothing to rate on
    public void The_first_request_waits_for_real_play_time_and_needs_a_store_page(bool storePage, float secondsEach, bool asks)
    {
        var prefs = new MemoryPreferences();
        var s = ScreensScene.Create(prefs);
        AppLinks.Instance!.storePageUrl = storePage ? Store : "";
        RatingRequest.Instance!.minPlaySeconds = 10;
        PlayGames(s, 6, secondsEach);
        Assert.Equal(asks, s.Shown("RatingRequestUI"));
        // The play time is kept across launches (whole seconds, written at each game over).
        Assert.InRange(prefs.GetInt(RatingRequest.PlaySecondsKey), (int)(6 * secondsEach) - 1, (int)(6 * secondsEach));
    }

    [Fact]
    public void A_game_started_before_the_request_comes_up_is_not_interrupted()
    {
        var prefs = new MemoryPreferences();
        var s = Seasoned(prefs);
        PlayGames(s, 5);
        // The sixth game over makes a request due, but the next game starts at once.
        ScreensScene.Game.GameState = GameState.Playing;
        ScreensScene.Game.GameOver();
        s.RunSeconds(0.3f);
        ScreensScene.Game.GameState = GameState.Playing;
        s.RunSeconds(2f);
        Assert.False(s.Shown("RatingRequestUI"));
        Assert.Equal(RatingRequest.NoRequestYet, prefs.GetInt(RatingRequest.LastRequestGamesPlayedKey, RatingRequest.NoRequestYet));
        // The next game over asks as usual.
        ScreensScene.Game.GameOver();
        s.RunSeconds(1.5f);
        Assert.True(s.Shown("RatingRequestUI"));
    }
}

[Collection("GameStatics")]
public class SharingTests
{
    private static Texture2D Frame(int w = 64, int h = 36) => new(w, h);

    [Fact]
    public void Frames_are_kept_only_while_playing_with_a_window_and_a_death_takes_the_screenshot()
    {
        var s = ScreensScene.Create();
        int captures = 0;
        s.Runtime.Platform.CaptureFrame = () => { captures++; return Frame(); };
        var sharer = ScreenshotSharer.Instance!;

        s.Press("Mode0Btn");
        s.RunSeconds(2f);
        Assert.Equal(0, captures); // no window: nothing to capture

        s.Runtime.Platform.HasWindow = true;
        s.RunSeconds(5f);
        Assert.InRange(captures, 18, 22); // about four a second
        s.Balls[0].Die();
        Assert.NotNull(sharer.CapturedScreenshot);
        Assert.Equal(sharer.clipFrames, sharer.RecordedClip.Count);
        Assert.Equal(16, sharer.RecordedClip[0].Width);

        int after = captures;
        s.RunSeconds(2f);
        Assert.Equal(after, captures); // game over: recording stopped
    }

    [Fact]
    public void The_share_screen_shows_the_picture_and_saves_it_to_the_pictures_folder()
    {
        var s = ScreensScene.Create();
        var saved = new List<string>();
        using var pictures = new TestFolder("vexmoor-test-pictures-");
        s.Runtime.Platform.PicturesDirectory = pictures.Path;
        s.Runtime.Platform.SavePng = (_, path) => { saved.Add(path); return true; };
        s.Runtime.Platform.CaptureFrame = () => Frame();
        s.Press("Mode0Btn");
        s.Balls[0].Die();
        s.Run(1);
        s.Press("ShareBtn");
        Assert.True(s.Shown("ShareUI"));
        var shot = s.Object("Screenshot").GetComponent<UiImage>()!;
        Assert.Same(ScreenshotSharer.Instance!.CapturedScreenshot, shot.Texture);
        Assert.Equal("SaveBtn", s.Runtime.EventSystem.CurrentSelected?.Name);

        s.Press("SaveBtn");
        var path = Assert.Single(saved);
        Assert.Equal(s.Runtime.Platform.PicturesDirectory, Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path, StringComparison.Ordinal);
        Assert.Equal("Saved to " + path, s.Object("Status").GetComponent<UiText>()!.Text);
        s.Cancel();
        Assert.False(s.Shown("ShareUI"));
    }

    [Fact]
    public void Without_a_picture_the_share_screen_says_so_and_saving_is_off()
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        ScreensScene.Game.GameOver();
        s.Run(1);
        s.Press("ShareBtn");
        Assert.False(s.Object("SaveBtn").GetComponent<UiButton>()!.Interactable);
        Assert.StartsWith("No picture yet", s.Object("Status").GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_save_is_reported_as_a_failure()
    {
        var s = ScreensScene.Create();
        using var pictures = new TestFolder("vexmoor-test-pictures-");
        s.Runtime.Platform.PicturesDirectory = pictures.Path;
        s.Runtime.Platform.SavePng = (_, _) => false;
        s.Runtime.Platform.CaptureFrame = () => Frame();
        s.Press("Mode0Btn");
        s.Balls[0].Die();
        s.Run(1);
        s.Press("ShareBtn");
        s.Press("SaveBtn");
        Assert.Equal("Could not save the picture.", s.Object("Status").GetComponent<UiText>()!.Text);
    }
}


/*
 * Plays through the screens as a player would, from launch over the continue offer and game over
 * to a restart, and covers the reward break, settings, ball choice and keyboard along the way.
 * Apart from the last test, each builds its scene with ScreensScene.Create, presses buttons by
 * object name, lets game time pass and then reads what is shown, selected and stored. Choosing a
 * difficulty after game over replaces the scene, so objects such as the UI controller must be
 * fetched again from there on. The last test loads the real scene list on a runtime of its own.
 */
namespace Vexmoor.Game.Tests.Screens;

[Collection("GameStatics")]
public class ScreenFlowTests
{
    private static string Selected(ScreensScene s) => s.Runtime.EventSystem.CurrentSelected?.Name ?? "(none)";

    [Fact]
    public void A_new_player_starts_declines_the_continue_sees_game_over_and_restarts_on_another_difficulty()
    {
        var s = ScreensScene.Create();

        // Start screen at launch: title, difficulties, menu, and the launch-only watch and daily buttons.
        foreach (var shown in new[] { "Header", "Title", "ModeBtns", "MenuButtons", "WatchRewardedAdBtn", "DailyRewardBtn", "BgPanel" })
            Assert.True(s.Shown(shown), shown);
        // Checking what is hidden matters as much as what shows: these belong to play, the offer,
        // game over or a dialog and must not leak into the launch screen.
        foreach (var hidden in new[] { "Score", "NewBestScore", "ShareBtn", "ContinueBtns", "TimerPanel", "SettingsUI" })
            Assert.False(s.Shown(hidden), hidden);
        Assert.Equal("Mode0Btn", Selected(s));

        s.Press("Mode1Btn");
        Assert.Equal(1, GameManager.gameMode);
        Assert.Equal(GameState.Playing, ScreensScene.Game.GameState);
        foreach (var shown in new[] { "Header", "Score", "TimerPanel" })
            Assert.True(s.Shown(shown), shown);
        foreach (var hidden in new[] { "Title", "ModeBtns", "MenuButtons", "WatchRewardedAdBtn", "WatchRewardedAdBtn2", "DailyRewardBtn", "BgPanel", "ShareBtn" })
            Assert.False(s.Shown(hidden), hidden);
        // The score starts at 1, not 0, which is why the game that ends below without a point
        // gained still records a best of 1.
        Assert.Equal("1", s.UI.score!.Text);

        // Time runs out on board 1: the offer shows with its continue button selected.
        s.RunSeconds(31f);
        Assert.True(s.Shown("ContinueBtns"));
        Assert.True(s.Shown("WatchRewardedAdBtn"));
        Assert.Equal("ContinueBtn", Selected(s));

        // Declining ends the game at once; the assertions follow without running another frame.
        s.Press("NoThanksBtn");
        Assert.Equal(GameState.GameOver, ScreensScene.Game.GameState);
        foreach (var shown in new[] { "Header", "Score", "ModeBtns", "MenuButtons", "ShareBtn", "WatchRewardedAdBtn", "DailyRewardBtn", "NewBestScore" })
            Assert.True(s.Shown(shown), shown);
        Assert.False(s.Shown("ContinueBtns"));
        Assert.False(s.Shown("Title"));
        Assert.Equal("1", s.UI.scoreMode1!.Text);
        Assert.Equal("Mode1Btn", Selected(s)); // Enter plays the same difficulty again

        // Kept to prove the scene is rebuilt: s.UI gives the current controller, which must be a
        // different object once the load is done.
        var oldUi = s.UI;
        s.Press("Mode2Btn");
        // The mode is static and already set before the new scene exists, so the rebuilt scene can
        // start straight into play with it.
        Assert.Equal(2, GameManager.gameMode);
        s.RunSeconds(0.3f);
        Assert.NotSame(oldUi, s.UI);
        Assert.Equal(GameState.Playing, ScreensScene.Game.GameState);
        // The rebuilt start screen gave way to the game screen; the launch-only buttons stayed away.
        Assert.False(s.Shown("Title"));
        Assert.False(s.Shown("WatchRewardedAdBtn"));
        Assert.False(s.Shown("DailyRewardBtn"));
        Assert.True(s.Shown("Score"));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    /// <summary>
    /// The two rows sit on either side of the price: 49 coins are refused and stay 49, while 50 are
    /// accepted and leave 0.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void The_continue_costs_50_coins_and_with_fewer_nothing_changes(int coins, bool continues)
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        s.RunSeconds(31f);
        Assert.True(s.Shown("ContinueBtns"));
        // The balls stand still while the offer waits, so the later check can tell whether the
        // continue set them moving.
        Assert.All(s.Balls, b => Assert.False(b.isPlay));
        s.SetCoins(coins);

        s.Press("ContinueBtn");

        Assert.Equal(continues ? 0 : 49, ScreensScene.Coins.Coins);
        Assert.Equal(!continues, s.Shown("ContinueBtns"));
        Assert.Equal(!continues, s.Shown("WatchRewardedAdBtn"));
        Assert.Equal(continues, ScreensScene.Game.isContinued);
        Assert.All(s.Balls, b => Assert.Equal(continues, b.isPlay));
        Assert.Equal(GameState.Playing, ScreensScene.Game.GameState);
        // The labels are read a frame later; a full 30 on the timer shows that the continue
        // refilled the clock.
        if (continues)
        {
            s.Run(1);
            Assert.Equal("30", s.UI.timerText!.Text);
            Assert.Equal("0", s.UI.coinText!.Text);
        }
    }

    [Fact]
    public void A_continue_leaves_an_inactive_ball_stopped()
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        s.RunSeconds(31f);
        // Switched off while the offer is open, so the continue has to tell active balls from
        // inactive ones when it starts them again. The 80 coins cover the price.
        s.Balls[1].GameObject.SetActive(false);
        s.SetCoins(80);
        s.Press("ContinueBtn");
        Assert.True(s.Balls[0].isPlay);
        Assert.False(s.Balls[1].isPlay);
    }

    /// <summary>
    /// The game ends at once with its starting score of 1, which beats a stored best of 0 but not
    /// one of 5.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void The_new_best_badge_shows_only_when_the_game_beat_the_stored_best(int storedBest, bool badge)
    {
        var prefs = new MemoryPreferences();
        // Stored before the scene is created, so it is the best the game is measured against.
        prefs.SetInt(ScoreManager.HIGHSCORE0, storedBest);
        var s = ScreensScene.Create(prefs);
        s.Press("Mode0Btn");
        ScreensScene.Game.GameOver();
        s.Run(1);
        Assert.Equal(badge, s.Shown("NewBestScore"));
    }

    [Fact]
    public void Watching_for_coins_pays_once_however_often_the_button_was_pressed()
    {
        var s = ScreensScene.Create();
        s.SetCoins(10);
        s.Press("WatchRewardedAdBtn");
        Assert.True(s.Shown("RewardBreak"));
        // The break covers the screen; the watch button below no longer answers, but the scene can
        // still press it through the controller as a second binding would.
        s.UI.WatchRewardedAd();
        s.UI.WatchRewardedAd();
        // Three presses by now, and still no payment: the coins come only when the break
        // completes.
        Assert.Equal(10, ScreensScene.Coins.Coins);

        // Just past the five-second break. The three presses together pay one reward, 10 + 50 =
        // 60.
        s.RunSeconds(5.1f);
        Assert.False(s.Shown("RewardBreak"));
        Assert.True(s.Shown("RewardUI"));
        Assert.Equal(60, ScreensScene.Coins.Coins);
        // Gives a second payment time to arrive late, so the repeated check would catch it.
        s.RunSeconds(2f);
        Assert.Equal(60, ScreensScene.Coins.Coins);
        Assert.Equal("+50", s.Object("Amount").GetComponent<UiText>()!.Text);
        Assert.Equal("CollectBtn", Selected(s));
        s.Press("CollectBtn");
        Assert.False(s.Shown("RewardUI"));
    }

    [Fact]
    public void Skipping_the_reward_break_pays_nothing_and_a_later_break_still_pays()
    {
        var s = ScreensScene.Create();
        s.SetCoins(0);
        s.Press("WatchRewardedAdBtn");
        s.RunSeconds(2f);
        // Esc two seconds in ends the break early.
        s.Cancel();
        s.Run(1);
        Assert.False(s.Shown("RewardBreak"));
        // Runs well past the moment the break would have completed, so a clock still ticking after
        // the skip would show up as coins or a reward dialog.
        s.RunSeconds(5f);
        Assert.Equal(0, ScreensScene.Coins.Coins);
        Assert.False(s.Shown("RewardUI"));

        // The handler subscribed by the skipped press runs at the next completed break.
        AdManager.Instance!.ShowRewardedAdToEarnCoins();
        s.RunSeconds(5.1f);
        Assert.Equal(50, ScreensScene.Coins.Coins);
    }

    [Fact]
    public void The_watch_button_in_the_continue_offer_earns_the_coins_for_the_continue()
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        s.RunSeconds(31f);
        // Emptied after the offer has opened, so the coins for the continue can come only from the
        // break: 0 + 50 - 50 = 0.
        s.SetCoins(0);
        s.Press("WatchRewardedAdBtn");
        s.RunSeconds(7f);
        s.Press("CollectBtn");
        // Collecting the reward returns to the offer, which has stayed open through the break and
        // still waits for an answer.
        Assert.True(s.Shown("ContinueBtns"));
        s.Press("ContinueBtn");
        Assert.Equal(0, ScreensScene.Coins.Coins);
        Assert.True(ScreensScene.Game.isContinued);
    }

    [Fact]
    public void Settings_toggle_sound_and_music_their_faces_follow_the_preferences_and_Esc_closes()
    {
        var s = ScreensScene.Create();
        s.Press("SettingsBtn");
        Assert.True(s.Shown("SettingsUI"));
        Assert.False(s.Shown("ModeBtns"));
        // The dialog opens on its first page with the first tab selected; pressing the Sound tab
        // takes the focus to the page's first switch.
        Assert.Equal("DisplayTabBtn", Selected(s));
        s.Press("SoundTabBtn");
        Assert.Equal("SoundOnBtn", Selected(s));
        // Buttons below the panel do not answer the pointer while it is open.
        Assert.False(s.Object("CharactersBtn").GetComponent<UiButton>()!.Interactable);

        // Submit presses the selected switch. On and off are two separate buttons shown in turn,
        // so the selection has to move to the one that replaces it or the keyboard would lose its
        // place.
        s.Runtime.Input.PushCommand(UiCommand.Submit);
        s.Run(2);
        Assert.True(SoundManager.Instance!.IsSoundOff());
        Assert.False(s.Shown("SoundOnBtn"));
        Assert.True(s.Shown("SoundOffBtn"));
        Assert.Equal("SoundOffBtn", Selected(s));

        s.Press("MusicOnBtn");
        Assert.True(SoundManager.Instance.IsMusicOff());
        Assert.True(s.Shown("MusicOffBtn"));

        // Changed elsewhere, the faces follow on the next frame.
        s.Prefs.SetInt(SoundManager.SoundPreferenceKey, 1);
        // A stored 1 reads as sound on. It is written past the dialog, so the buttons can follow
        // only by reading the preference again.
        s.Run(1);
        Assert.True(s.Shown("SoundOnBtn"));
        Assert.False(s.Shown("SoundOffBtn"));

        s.Cancel();
        Assert.False(s.Shown("SettingsUI"));
        Assert.True(s.Shown("ModeBtns"));
        Assert.True(s.Object("CharactersBtn").GetComponent<UiButton>()!.Interactable);
    }

    /// <summary>
    /// The numbered buttons set their own number; DISPLAY is stored as -1 and NONE as 0.
    /// </summary>
    [Theory]
    [InlineData("FrameRate30Btn", 30)]
    [InlineData("FrameRate60Btn", 60)]
    [InlineData("FrameRateDISPLAYBtn", -1)]
    [InlineData("FrameRate120Btn", 120)]
    [InlineData("FrameRateNONEBtn", 0)]
    public void The_frame_rate_choice_applies_at_once_and_to_the_next_game_controller(string button, int rate)
    {
        // The same store goes to both scenes, which is how the choice reaches the second one.
        var prefs = new MemoryPreferences();
        var s = ScreensScene.Create(prefs);
        s.Press("SettingsBtn");
        s.Press(button);
        Assert.Equal(rate, s.Runtime.Screen.TargetFrameRate);
        Assert.Equal(rate, ScreensScene.Game.targetFrameRate);

        var next = ScreensScene.Create(prefs);
        Assert.Equal(rate, next.Runtime.Screen.TargetFrameRate);
    }

    [Fact]
    public void Esc_closes_only_the_topmost_overlay()
    {
        var s = ScreensScene.Create();
        s.Press("SettingsBtn");
        // Opens the reward dialog on top of Settings, so two overlays are waiting for Esc and each
        // press may close just one.
        s.UI.ShowRewardUI(20);
        s.RunSeconds(2f);
        s.Cancel();
        Assert.False(s.Shown("RewardUI"));
        Assert.True(s.Shown("SettingsUI"));
        s.Cancel();
        Assert.False(s.Shown("SettingsUI"));
    }

    [Fact]
    public void Characters_replace_the_main_screen_and_the_chosen_ball_is_kept()
    {
        var s = ScreensScene.Create();
        var cm = CharacterManager.Instance!;
        // Starts at -1, an index no ball has, so a 2 later can come only from the event.
        int changed = -1;
        CharacterManager.CurrentCharacterChanged += i => changed = i;
        Assert.True(cm.characters.Count >= 6);
        Assert.All(cm.characters, c => Assert.Equal("Character", c.Tag));
        Assert.All(cm.characters, c => Assert.True(c.IsTemplate));

        s.Press("CharactersBtn");
        Assert.False(s.Shown("MainCanvas"));
        Assert.True(s.Shown("CharacterSelectionUI"));
        Assert.Equal("SelectBtn", Selected(s));
        // Moving on only browses: two steps lead from ball 0 to ball 2, and SelectBtn makes that
        // one current, raises the event and stores the index.
        s.Press("NextBtn");
        s.Press("NextBtn");
        s.Press("SelectBtn");
        Assert.Equal(2, cm.CurrentCharacterIndex);
        Assert.Equal(2, changed);
        Assert.Equal(2, s.Prefs.GetInt(CharacterManager.CurrentCharacterKey));
        Assert.Equal("SELECTED", Ui.Caption(s.Object("SelectBtn").GetComponent<UiButton>()!).Text);
        // Pressing another ball's button shows it without choosing it, so the current index stays
        // 2.
        s.Press("Character4Btn");
        Assert.Equal(2, cm.CurrentCharacterIndex);

        s.Cancel();
        Assert.True(s.Shown("MainCanvas"));
        Assert.False(s.Shown("CharacterSelectionUI"));
    }

    [Fact]
    public void The_score_label_pulses_on_every_score_change()
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        var anim = s.UI.scoreAnimator!;
        // Raises the score from its starting 1 to 2 and starts the pulse in the same call, before
        // a frame has run.
        ScoreManager.Instance!.AddScore(1);
        Assert.Equal("NewScore", anim.CurrentState);
        Assert.True(anim.IsPlaying);
        s.Run(1);
        // One frame into the pulse the label must already be scaled away from its normal size of
        // 1.
        Assert.NotEqual(1f, s.UI.score!.GetComponent<UiRect>()!.Scale);
        s.Run(5);
        Assert.Equal("2", s.UI.score.Text);
    }

    [Fact]
    public void The_keyboard_alone_picks_a_difficulty_and_answers_the_continue_offer()
    {
        var s = ScreensScene.Create();
        // Runs a frame after each command, so that one has taken effect before the next is sent.
        void Key(UiCommand c)
        {
            s.Runtime.Input.PushCommand(c);
            s.Run(1);
        }

        // From Mode0Btn two steps right reach Mode2Btn; one step back left makes Submit start
        // difficulty 1.
        Key(UiCommand.Right);
        Key(UiCommand.Right);
        Assert.Equal("Mode2Btn", Selected(s));
        Key(UiCommand.Left);
        Key(UiCommand.Submit);
        Assert.Equal(1, GameManager.gameMode);
        Assert.Equal(GameState.Playing, ScreensScene.Game.GameState);

        s.RunSeconds(31.5f); // the offer has popped in
        Key(UiCommand.Down);
        // Down moves from the continue to the refusal below it, and Submit there ends the game.
        Assert.Equal("NoThanksBtn", Selected(s));
        Key(UiCommand.Submit);
        Assert.Equal(GameState.GameOver, ScreensScene.Game.GameState);
    }

    [Fact]
    public void In_the_real_game_scene_Extras_loads_the_next_scene_of_the_build_list()
    {
        // This test builds its runtime itself, so it clears the static game state first. With
        // RethrowExceptions on, an exception in a scene script fails the test where it occurs.
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 3 }) { RethrowExceptions = true };
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(3, 1f / 60f);
        var extras = rt.Objects.First(o => o.Name == "ExtrasBtn").GetComponent<UiButton>()!;
        Assert.True(extras.GameObject.ActiveInHierarchy);
        extras.Press();
        rt.Run(3, 1f / 60f);
        Assert.Equal(1, rt.Scenes.ActiveScene!.BuildIndex);
        // No UI controller remains, which shows that the new scene replaced the game scene and was
        // not loaded beside it.
        Assert.Null(rt.FindFirst<UIManager>());
        Assert.Equal(0, rt.ExceptionCount);
    }
}

using System.Globalization;

namespace Vexmoor;

/// <summary>The screen controller: shows the start, game and game-over screens in answer to the game
/// state, keeps the score, best-score and coin labels current, and carries what the buttons do
/// (difficulty, continue offer, rewards, settings, characters, sharing, leaderboard, achievements,
/// links). It only activates and deactivates the panels the scene gives it. Its first-frame step must
/// run before the game controller's (after a restart the game controller starts the game in its own
/// first-frame step, and a start screen built after that would cover the game screen), hence the lower
/// execution order.</summary>
[ExecutionOrder(-20)]
public class UIManager : Component, IUpdate
{
    /// <summary>Coins a continue costs.</summary>
    public const int ContinueCost = 50;

    // Under the continue while the coins do not reach its price (made once, not at each offer).
    private static readonly string ContinueShortText = "Need " + ContinueCost.ToString(CultureInfo.InvariantCulture) + " coins";

    /// <summary>Where the chosen frame rate is kept between launches.</summary>
    public const string FrameRateKey = SettingDefinitions.FrameRateKey;

    public GameObject? mainCanvas;
    public GameObject? characterSelectionUI;
    public GameObject? header;
    public GameObject? title;
    public UiText? score;
    public UiText? bestScore;
    public UiText? coinText;
    public UiText? scoreMode0;
    public UiText? scoreMode1;
    public UiText? scoreMode2;
    public GameObject? newBestScore;
    public GameObject? menuButtons;
    public GameObject? dailyRewardBtn;
    public UiText? dailyRewardBtnText;
    public GameObject? rewardUI;
    public GameObject? settingsUI;
    public GameObject? soundOnBtn;
    public GameObject? soundOffBtn;
    public GameObject? musicOnBtn;
    public GameObject? musicOffBtn;
    public GameObject? modeBtns;
    public GameObject? bgPanel;
    public GameObject? shareBtn;
    public GameObject? watchRewardedAdBtn;
    public GameObject? shareUI;
    public ShareUIController? shareUIController;
    public AnimationController? scoreAnimator;
    public AnimationController? dailyRewardAnimator;
    public GameObject? watchRewardedAdBtn2;
    public UiText? timerText;
    /// <summary>From this many seconds left the countdown turns to the warning colour.</summary>
    public const int LowTimeSeconds = 5;
    public GameObject? continueBtns;
    public UiText? allLevelCompleteText;

    /// <summary>The continue button of the offer and the line under it that says why it cannot act.</summary>
    public UiButton? continueBtn;
    public UiText? continueReason;

    /// <summary>Where the continue and the watch button stand inside the offer (reference pixels from its centre).</summary>
    public static readonly System.Numerics.Vector2 OfferContinuePlace = new(-180, 20);
    public static readonly System.Numerics.Vector2 OfferWatchPlace = new(180, 20);

    /// <summary>The frame-rate choices of the settings panel, by rate (30, 60, 120, -1 for the display's, 0 for none).</summary>
    public List<(int Rate, UiButton Button)> frameRateBtns = [];

    // Labels are rewritten only when their value changes (a new string every frame is garbage).
    private int _shownScore = int.MinValue, _shownBest = int.MinValue, _shownCoins = int.MinValue;
    private string? _shownRewardLabel;
    private Transform? _watchHome;
    private System.Numerics.Vector2 _watchHomeOffset, _watchHomeSize;
    private int _watchHomeIndex;
    private int _continueState = -1;
    private GameObject? _offerSelection;
    private bool _selectionAway;
    // The game controller's own rate, before a stored choice replaced it (Reset to defaults goes back to it).
    private int? _contentFrameRate;

    private GameManager? Game => GameManager.Instance;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += OnScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
        // A watch press still waiting for its break must not reach a screen that is gone.
        AdManager.CompletedRewardedAdToEarnCoins -= OnCompleteRewardedAdToEarnCoins;
    }

    protected override void Start()
    {
        scoreAnimator = score?.GetComponent<AnimationController>();
        dailyRewardAnimator = dailyRewardBtn?.GetComponent<AnimationController>();
        RefreshModeScores();
        if (bestScore != null && ScoreManager.Instance != null)
            bestScore.Text = NumberText.Of(ScoreManager.Instance.HighScore);
        ApplyStoredFrameRate();
        var ads = AdManager.Instance;
        var watchCaption = watchRewardedAdBtn?.Transform.Find("Text")?.GameObject.GetComponent<UiText>();
        if (ads != null && watchCaption != null)
            watchCaption.Text = "WATCH A BREAK  +" + ads.RewardedAdReward.ToString(CultureInfo.InvariantCulture) + " COINS";
        HideUnaddressedLinks();
        Reset();
        ShowStartUI();
    }

    /// <summary>The link buttons whose page has no address are not shown; the rest of the menu row
    /// closes up, centred.</summary>
    private void HideUnaddressedLinks()
    {
        if (menuButtons == null)
            return;
        var links = AppLinks.Instance;
        (string Name, bool Shown)[] pages =
        [
            ("RateBtn", links?.HasStorePage == true),
            ("NewsBtn", links?.HasNewsPage == true),
            ("CommunityBtn", links?.HasCommunityPage == true),
        ];
        foreach (var (name, shown) in pages)
            menuButtons.Transform.Find(name)?.GameObject.SetActive(shown);
        var row = new List<UiRect>();
        for (int i = 0; i < menuButtons.Transform.ChildCount; i++)
        {
            var child = menuButtons.Transform.GetChild(i).GameObject;
            var rect = child.GetComponent<UiRect>();
            if (child.ActiveSelf && rect != null && child.GetComponent<UiButton>() != null)
                row.Add(rect);
        }
        const float step = 152f;
        for (int i = 0; i < row.Count; i++)
            row[i].Offset = new System.Numerics.Vector2((i - (row.Count - 1) / 2f) * step, row[i].Offset.Y);
    }

    private void RefreshModeScores()
    {
        SetText(scoreMode0, Prefs.GetInt(ScoreManager.HIGHSCORE0, 0));
        SetText(scoreMode1, Prefs.GetInt(ScoreManager.HIGHSCORE1, 0));
        SetText(scoreMode2, Prefs.GetInt(ScoreManager.HIGHSCORE2, 0));
    }

    private static void SetText(UiText? label, int value)
    {
        if (label != null)
            label.Text = NumberText.Of(value);
    }

    // ---- screens --------------------------------------------------------------------------------

    public void Reset()
    {
        mainCanvas?.SetActive(true);
        characterSelectionUI?.SetActive(false);
        header?.SetActive(false);
        title?.SetActive(false);
        score?.GameObject.SetActive(false);
        newBestScore?.SetActive(false);
        menuButtons?.SetActive(false);
        dailyRewardBtn?.SetActive(false);
        settingsUI?.SetActive(false);
        shareUI?.SetActive(false);
    }

    public void ShowStartUI()
    {
        settingsUI?.SetActive(false);
        header?.SetActive(true);
        title?.SetActive(true);
        modeBtns?.SetActive(true);
        menuButtons?.SetActive(true);
        shareBtn?.SetActive(false);
        if (GameManager.GameCount == 0)
        {
            ShowWatchForCoinsBtn();
            ShowDailyRewardBtn();
        }
        SelectModeButton();
    }

    /// <summary>Gives the difficulty button of the current difficulty the selection, so Enter plays
    /// (again) at once.</summary>
    private void SelectModeButton()
    {
        if (modeBtns == null || !modeBtns.ActiveInHierarchy)
            return;
        int mode = GameManager.gameMode is >= 0 and <= 2 ? GameManager.gameMode : 0;
        var button = modeBtns.Transform.Find(mode switch { 1 => "Mode1Btn", 2 => "Mode2Btn", _ => "Mode0Btn" });
        if (button != null && button.GameObject.ActiveInHierarchy)
            Runtime.EventSystem.SetSelected(button.GameObject);
    }

    public void ShowGameUI()
    {
        header?.SetActive(true);
        title?.SetActive(false);
        score?.GameObject.SetActive(true);
        modeBtns?.SetActive(false);
        menuButtons?.SetActive(false);
        dailyRewardBtn?.SetActive(false);
        watchRewardedAdBtn?.SetActive(false);
        watchRewardedAdBtn2?.SetActive(false);
        bgPanel?.SetActive(false);
        shareBtn?.SetActive(false);
    }

    public void ShowGameOverUI()
    {
        header?.SetActive(true);
        title?.SetActive(false);
        score?.GameObject.SetActive(true);
        newBestScore?.SetActive(ScoreManager.Instance?.HasNewHighScore == true);
        continueBtns?.SetActive(false);
        modeBtns?.SetActive(true);
        menuButtons?.SetActive(true);
        settingsUI?.SetActive(false);
        ShowDailyRewardBtn();
        shareBtn?.SetActive(true);
        ShowWatchForCoinsBtn();
        // The countdown has ended; its panel comes back with the next game.
        timerText?.Transform.Parent?.GameObject.SetActive(false);
        SelectModeButton();
    }

    /// <summary>Shows the watch button with its pop-in. It shows whether or not a break is ready right
    /// now; pressing it when none is ready does nothing.</summary>
    public void ShowWatchForCoinsBtn()
    {
        if (watchRewardedAdBtn == null)
            return;
        watchRewardedAdBtn.SetActive(true);
        watchRewardedAdBtn.GetComponent<AnimationController>()?.SetTrigger("activate");
    }

    public void ShowDailyRewardBtn()
    {
        // A scene without the daily reward service counts as disabled: the button could not pay.
        var daily = DailyRewardController.Instance;
        if (daily != null && !daily.disable)
            dailyRewardBtn?.SetActive(true);
    }

    // ---- events ---------------------------------------------------------------------------------

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.Playing:
                ShowGameUI();
                break;
            case GameState.GameOver:
                RefreshModeScores();
                ShowGameOverUI();
                break;
        }
    }

    private void OnScoreUpdated(int newScore) => scoreAnimator?.Play("NewScore");

    public void Update()
    {
        var scores = ScoreManager.Instance;
        if (scores != null)
        {
            Write(score, scores.Score, ref _shownScore);
            Write(bestScore, scores.HighScore, ref _shownBest);
        }
        var coins = CoinManager.Instance;
        if (coins != null)
            Write(coinText, coins.Coins, ref _shownCoins);

        // The last seconds of the countdown show in the warning colour.
        var gm = GameManager.Instance;
        if (timerText != null && gm != null)
            timerText.Color = gm.timer <= LowTimeSeconds ? UiTheme.Bad : UiTheme.Text;

        UpdateOffer();

        var daily = DailyRewardController.Instance;
        if (daily != null && !daily.disable && dailyRewardBtn != null && dailyRewardBtn.ActiveInHierarchy)
        {
            string label;
            string trigger;
            if (daily.CanRewardNow())
            {
                label = "GRAB YOUR REWARD!";
                trigger = "activate";
            }
            else
            {
                label = DailyRewardController.CountdownLabel(daily.TimeUntilReward());
                trigger = "deactivate";
            }
            if (dailyRewardBtnText != null && label != _shownRewardLabel)
            {
                _shownRewardLabel = label;
                dailyRewardBtnText.Text = label;
            }
            // Firing the same trigger again every frame would restart its tween every frame and hold
            // the button at the tween's first pose; a trigger is fired when the state changes.
            if (dailyRewardAnimator != null && dailyRewardAnimator.CurrentState != trigger)
                dailyRewardAnimator.SetTrigger(trigger);
        }

        if (settingsUI != null && settingsUI.ActiveSelf)
        {
            UpdateMuteButtons();
            UpdateMusicButtons();
        }
    }

    /// <summary>While the continue offer is open the watch button stands inside it, beside the
    /// continue; the continue looks disabled and says why while the coins do not reach its price,
    /// and the selection moves to the watch button then.</summary>
    private void UpdateOffer()
    {
        if (continueBtns == null || watchRewardedAdBtn == null)
            return;
        bool open = continueBtns.ActiveInHierarchy;
        var watch = watchRewardedAdBtn.Transform;
        var rect = watchRewardedAdBtn.GetComponent<UiRect>();
        if (rect == null)
            return;
        if (open && watch.Parent != continueBtns.Transform)
        {
            _watchHome = watch.Parent;
            _watchHomeOffset = rect.Offset;
            _watchHomeSize = rect.Size;
            _watchHomeIndex = watch.GetSiblingIndex();
            watch.SetParent(continueBtns.Transform, false);
            rect.Offset = OfferWatchPlace;
            rect.Size = new System.Numerics.Vector2(340, 66);
        }
        else if (!open && watch.Parent == continueBtns.Transform && _watchHome != null)
        {
            watch.SetParent(_watchHome, false);
            rect.Offset = _watchHomeOffset;
            rect.Size = _watchHomeSize;
            // Back in its own place, drawn under the dialogs that come later in the canvas again.
            watch.SetSiblingIndex(_watchHomeIndex);
        }
        if (!open || continueBtn == null)
        {
            _continueState = -1;
            _offerSelection = null;
            _selectionAway = false;
            return;
        }
        bool affordable = CoinManager.Instance != null && CoinManager.Instance.Coins >= ContinueCost;
        int state = affordable ? 1 : 0;
        if (state != _continueState)
        {
            _continueState = state;
            continueBtn.Interactable = affordable;
            var caption = continueBtn.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>();
            if (caption != null)
                caption.Color = affordable ? UiTheme.TextOnAccent : UiTheme.TextDim;
            if (continueReason != null)
                continueReason.Text = affordable ? "" : ContinueShortText;
            // The keys go to the button that can act: the break while coins are short, the continue
            // once they are there (when the selection is back in the offer, after the reward screen).
            _offerSelection = affordable ? continueBtn.GameObject : watchRewardedAdBtn;
        }
        var events = Runtime.EventSystem;
        var current = events.CurrentSelected;
        bool inOffer = current == null || current.Transform.IsChildOf(continueBtns.Transform);
        if (!inOffer)
        {
            // On an overlay (the break, the reward screen): choose again when the keys come back.
            _selectionAway = true;
            return;
        }
        if (_selectionAway)
        {
            _selectionAway = false;
            _offerSelection = affordable ? continueBtn.GameObject : watchRewardedAdBtn;
        }
        if (_offerSelection != null && _offerSelection.ActiveInHierarchy)
            events.SetSelected(_offerSelection);
        _offerSelection = null;
    }

    private static void Write(UiText? label, int value, ref int shown)
    {
        if (label == null || value == shown)
            return;
        shown = value;
        label.Text = NumberText.Of(value);
    }

    public void UpdateMuteButtons()
    {
        bool off = SoundManager.Instance?.IsSoundOff() == true;
        soundOnBtn?.SetActive(!off);
        soundOffBtn?.SetActive(off);
    }

    public void UpdateMusicButtons()
    {
        bool off = SoundManager.Instance?.IsMusicOff() == true;
        musicOffBtn?.SetActive(off);
        musicOnBtn?.SetActive(!off);
    }

    // ---- button operations ----------------------------------------------------------------------

    /// <summary>A difficulty button: the pressed button's name gives the difficulty; then a game starts
    /// (from the start screen) or the scene restarts with it (from the game-over screen). Pressed with
    /// no difficulty button selected, the difficulty stays as it was.</summary>
    public void StartGame()
    {
        var selected = Runtime.EventSystem.CurrentSelected;
        switch (selected?.Name)
        {
            case "Mode0Btn":
                GameManager.gameMode = 0;
                break;
            case "Mode1Btn":
                GameManager.gameMode = 1;
                break;
            case "Mode2Btn":
                GameManager.gameMode = 2;
                break;
        }
        ScoreManager.Instance?.Reset();
        var gm = Game;
        if (gm == null)
            return;
        if (gm.GameState == GameState.Prepare)
            gm.StartGame();
        if (gm.GameState == GameState.GameOver)
            RestartGame();
    }

    public void RestartGame() => Game?.RestartGame(0.2f);

    public void EndGame() => Game?.GameOver();

    /// <summary>Pays for the one continue and lets the balls roll again; with too few coins nothing happens.</summary>
    public void ContinueGame()
    {
        var coins = CoinManager.Instance;
        var gm = Game;
        if (coins == null || gm == null || coins.Coins < ContinueCost)
            return;
        coins.AddCoins(-ContinueCost);
        mainCanvas?.GetComponent<FeedbackCues>()?.Continued();
        continueBtns?.SetActive(false);
        watchRewardedAdBtn?.SetActive(false);
        gm.ContinueGame();
        foreach (var ball in gm.playerList)
        {
            if (!ball.IsAlive() || !ball.ActiveSelf)
                continue;
            var pc = ball.GetComponent<PlayerController>();
            if (pc != null)
                pc.isPlay = true;
        }
    }

    public void NoThanks() => Game?.playerController?.Die();

    public void WatchRewardedAd()
    {
        AdManager.CompletedRewardedAdToEarnCoins += OnCompleteRewardedAdToEarnCoins;
        AdManager.Instance?.ShowRewardedAdToEarnCoins();
    }

    public void OnCompleteRewardedAdToEarnCoins()
    {
        AdManager.CompletedRewardedAdToEarnCoins -= OnCompleteRewardedAdToEarnCoins;
        ShowRewardUI(AdManager.Instance?.RewardedAdReward ?? 50);
    }

    public void ShowRewardUI(int reward)
    {
        rewardUI?.SetActive(true);
        rewardUI?.GetComponent<RewardUIController>()?.Reward(reward);
    }

    public void HideRewardUI() => rewardUI?.GetComponent<RewardUIController>()?.Close();

    public void GrabDailyReward()
    {
        var daily = DailyRewardController.Instance;
        if (daily == null || !daily.CanRewardNow())
            return;
        ShowRewardUI(daily.DrawReward(Random));
        daily.ResetNextRewardTime();
    }

    public void ShowSettingsUI()
    {
        var hintsCaption = settingsUI?.GetComponentsInChildren<UiButton>(includeInactive: true)
            .FirstOrDefault(b => b.Name == "ShowHintsAgainBtn")?.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>();
        if (hintsCaption != null)
            hintsCaption.Text = ShowHintsAgainCaption;
        settingsUI?.SetActive(true);
        modeBtns?.SetActive(false);
        // Faces and the frame-rate choice are right from the first frame (the dialog itself gives its
        // first tab the selection, so the keys work at once).
        UpdateMuteButtons();
        UpdateMusicButtons();
        RefreshFrameRateButtons();
    }

    /// <summary>Reset to defaults, for the parts kept here and in the sound service: sound and music
    /// on, and the game's own frame rate.</summary>
    public void ResetSoundAndFrameRate()
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            if (sound.IsSoundOff())
                ToggleSound();
            if (sound.IsMusicOff())
                ToggleMusic();
        }
        Prefs.DeleteKey(FrameRateKey);
        if (_contentFrameRate is int rate)
        {
            if (Game != null)
                Game.targetFrameRate = rate;
            Screen.TargetFrameRate = rate;
        }
        RefreshFrameRateButtons();
    }

    public void HideSettingsUI()
    {
        settingsUI?.SetActive(false);
        modeBtns?.SetActive(true);
        SelectModeButton();
    }

    public void ToggleSound()
    {
        SoundManager.Instance?.ToggleSound();
        KeepSelectionOnFace(soundOnBtn, soundOffBtn, UpdateMuteButtons);
    }

    public void ToggleMusic()
    {
        SoundManager.Instance?.ToggleMusic();
        KeepSelectionOnFace(musicOnBtn, musicOffBtn, UpdateMusicButtons);
    }

    // The two faces of a toggle swap places; a player on the keyboard keeps the toggle selected.
    private void KeepSelectionOnFace(GameObject? on, GameObject? off, Action update)
    {
        var events = Runtime.EventSystem;
        bool wasSelected = events.CurrentSelected != null && (events.CurrentSelected == on || events.CurrentSelected == off);
        if (settingsUI == null || !settingsUI.ActiveSelf)
            return;
        update();
        if (!wasSelected)
            return;
        var visible = on != null && on.ActiveSelf ? on : off;
        if (visible != null)
            events.SetSelected(visible);
    }

    /// <summary>The frame-rate choice: 30, 60, 120, -1 (the display's rate) or 0 (no cap). Applies at once, keeps it for
    /// the game controllers of later loads, and remembers it between launches.</summary>
    public void SetFrameRate(int rate)
    {
        if (!SettingDefinitions.IsValidFrameRate(rate))
            return;
        Prefs.SetInt(FrameRateKey, rate);
        if (Game != null)
            Game.targetFrameRate = rate;
        Screen.TargetFrameRate = rate;
        RefreshFrameRateButtons();
    }

    private void ApplyStoredFrameRate()
    {
        _contentFrameRate = Game?.targetFrameRate;
        // Only what the settings screen offers: a stored rate of 1 (or 500) becomes the nearest choice.
        if (GameSettings.For(Runtime).StoredFrameRate is not int rate)
            return;
        // Runs before the game controller's first-frame step, which asks the platform for this rate.
        if (Game != null)
            Game.targetFrameRate = rate;
        Screen.TargetFrameRate = rate;
    }

    /// <summary>The settings screen's frame-rate choice nearest to a stored value, or null when it is
    /// none of them (see <see cref="SettingDefinitions.OfferedFrameRate"/>).</summary>
    public static int? OfferedFrameRate(int stored) => SettingDefinitions.OfferedFrameRate(stored);

    private void RefreshFrameRateButtons()
    {
        int current = Game?.targetFrameRate ?? Screen.TargetFrameRate;
        foreach (var (rate, button) in frameRateBtns)
            if (button.IsAlive())
                Ui.Colour(button, rate == current ? ButtonStyle.Primary : ButtonStyle.Normal);
    }

    public void ShowCharacterSelectionScene()
    {
        mainCanvas?.SetActive(false);
        characterSelectionUI?.SetActive(true);
    }

    public void CloseCharacterSelectionScene()
    {
        mainCanvas?.SetActive(true);
        characterSelectionUI?.SetActive(false);
    }

    public void ShowLeaderboardUI()
    {
        var services = GameServicesManager.Instance;
        if (services == null)
            return;
        if (services.IsInitialized)
            services.ShowLeaderboardUI();
        else
            services.Initialize(announce: true);
    }

    public void ShowAchievementsUI()
    {
        var services = GameServicesManager.Instance;
        if (services == null)
            return;
        if (services.IsInitialized)
            services.ShowAchievementsUI();
        else
            services.Initialize(announce: true);
    }

    public void ShowShareUI()
    {
        var sharer = ScreenshotSharer.Instance;
        if (sharer == null || sharer.disableSharing)
            return;
        if (shareUIController != null)
        {
            shareUIController.ImgTex = sharer.CapturedScreenshot;
            shareUIController.Clip = sharer.RecordedClip;
        }
        shareUI?.SetActive(true);
    }

    public void HideShareUI() => shareUI?.SetActive(false);

    public const string ShowHintsAgainCaption = "SHOW HINTS AGAIN";

    /// <summary>Every hint comes again from the next moment it is due.</summary>
    public void ShowHintsAgain()
    {
        HintGuide.ShowAgain(Prefs);
        var caption = settingsUI?.GetComponentsInChildren<UiButton>()
            .FirstOrDefault(b => b.Name == "ShowHintsAgainBtn")?.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>();
        if (caption != null)
            caption.Text = "HINTS WILL SHOW AGAIN";
    }

    /// <summary>The controls overlay (keys, mouse, gamepad).</summary>
    public void ShowControls() => ControlsOverlay.For(Runtime).Open();

    public void RateApp() => AppLinks.Instance?.OpenStorePage();

    /// <summary>Opens the game's first community page (news).</summary>
    public void OpenNewsPage() => AppLinks.Instance?.OpenNewsPage();

    /// <summary>Opens the game's second community page.</summary>
    public void OpenCommunityPage() => AppLinks.Instance?.OpenCommunityPage();

    public void ButtonClickSound() => SoundManager.PlayButtonClick();

    /// <summary>Loads the next scene of the build list (the camera kit), when there is one.</summary>
    public void OpenExtras()
    {
        if (Scenes.SceneCountInBuildSettings > 1)
            Scenes.LoadScene(1);
        else
            Log.Warning("No extras scene in the build list");
    }
}

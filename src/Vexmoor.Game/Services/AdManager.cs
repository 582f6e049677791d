using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>The advertising service. The desktop has no advertisement network, so a rewarded
/// advertisement is a short "reward break": an overlay counts down a few seconds and then pays its
/// reward through <see cref="CompletedRewardedAdToEarnCoins"/>. Skipping the break pays nothing.
/// Interstitial breaks (every few game overs) and the banner strip are off by default.</summary>
[ExecutionOrder(-100)]
public sealed class AdManager : GameService<AdManager>, IUpdate
{
    /// <summary>Raised when a rewarded break for coins ran to its end.</summary>
    public static event Action? CompletedRewardedAdToEarnCoins;

    /// <summary>Whether coins can be earned by a rewarded break.</summary>
    public bool enableRewardedAd = true;
    /// <summary>Coins paid for one rewarded break.</summary>
    public int rewardedAdReward = 50;
    /// <summary>Length of a rewarded break in seconds.</summary>
    public float rewardedBreakSeconds = 5f;

    public bool enableInterstitial;
    /// <summary>An interstitial break follows every this many game overs.</summary>
    public int gameOversPerInterstitial = 3;
    public float interstitialSeconds = 3f;

    public bool enableBanner;

    private GameObject? _breakCanvas;
    private UiText? _breakTitle, _breakMessage, _breakCount;
    private UiRect? _breakFill;
    private GameObject? _banner;
    private float _left, _length;
    private bool _rewarded;
    private int _shownCount = -1;

    /// <summary>Game overs seen since the service started.</summary>
    public int GameOverCount { get; private set; }

    /// <summary>Puts the count back (a game the player did not play, such as the attract mode's, does
    /// not count towards the next break).</summary>
    internal void RestoreGameOverCount(int count) => GameOverCount = Math.Max(0, count);

    /// <summary>True while a break is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Coins a rewarded break pays.</summary>
    public int RewardedAdReward => rewardedAdReward;

    public bool IsRewardedAdReady() => enableRewardedAd && !IsShowing;

    protected override void ServiceAwake()
    {
        BuildBreakOverlay();
        BuildBanner();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Destroy(_breakCanvas);
            Destroy(_banner);
        }
        base.OnDestroy();
    }

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver || Instance != this)
            return;
        GameOverCount++;
        if (enableInterstitial && gameOversPerInterstitial > 0 && GameOverCount % gameOversPerInterstitial == 0 && !IsShowing)
            Open("SHORT BREAK", "Back to the game in", interstitialSeconds, rewarded: false);
    }

    /// <summary>Shows a rewarded break for coins when one is ready; otherwise does nothing.</summary>
    public void ShowRewardedAdToEarnCoins()
    {
        if (!IsRewardedAdReady())
            return;
        Open("REWARD BREAK",
            string.Create(CultureInfo.InvariantCulture, $"Thanks for playing! {rewardedAdReward} coins arrive in"),
            rewardedBreakSeconds, rewarded: true);
    }

    /// <summary>Ends the break early: no reward.</summary>
    public void SkipBreak()
    {
        if (!IsShowing)
            return;
        Close();
    }

    private void Open(string title, string message, float seconds, bool rewarded)
    {
        IsShowing = true;
        _rewarded = rewarded;
        _length = MathF.Max(0.01f, seconds);
        _left = _length;
        _shownCount = -1;
        if (_breakTitle != null)
            _breakTitle.Text = title;
        if (_breakMessage != null)
            _breakMessage.Text = message;
        Refresh();
        _breakCanvas?.SetActive(true);
    }

    private void Close()
    {
        IsShowing = false;
        _breakCanvas?.SetActive(false);
    }

    public void Update()
    {
        if (_banner != null && _banner.ActiveSelf != enableBanner)
            _banner.SetActive(enableBanner);
        if (!IsShowing)
            return;
        // Real time, not game time: the break runs on while the game is frozen.
        _left -= Time.UnscaledDeltaTime;
        Refresh();
        if (_left > 0f)
            return;
        bool pay = _rewarded;
        Close();
        if (pay)
            CompletedRewardedAdToEarnCoins?.Invoke();
    }

    private void Refresh()
    {
        int count = (int)MathF.Ceiling(MathF.Max(0f, _left));
        if (_breakCount != null && count != _shownCount)
        {
            _shownCount = count;
            _breakCount.Text = NumberText.Of(count);
        }
        if (_breakFill != null)
            _breakFill.Size = new Vector2(440f * (1f - Math.Clamp(_left / _length, 0f, 1f)), 14f);
    }

    private void BuildBreakOverlay()
    {
        var rt = Runtime;
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "RewardBreak",
            SortOrder = 60,
            KeepAcrossScenes = true,
            Backdrop = new Color(0.01f, 0.02f, 0.05f, 0.9f),
            PanelSize = new Vector2(560, 360),
            Title = "REWARD BREAK",
            TitleName = "Title",
            TitleSize = 40,
            TitleY = -125,
            TitleHeight = 56,
            Message = "",
            MessageSize = 22,
            MessageY = -70,
        });
        var panel = dialog.Panel;
        _breakTitle = dialog.Heading;
        _breakMessage = dialog.Message;
        _breakCount = Ui.Label(rt, "Count", panel, "5", 88, new Vector2(0, 10), new Vector2(200, 100), bold: true);
        Ui.Panel(rt, "Track", panel, new Vector2(0, 80), new Vector2(440, 14), new Color(1, 1, 1, 0.08f), 7f);
        var fill = Ui.Panel(rt, "Fill", panel, new Vector2(-220, 80), new Vector2(0, 14), UiTheme.Accent, 7f);
        _breakFill = fill.GetComponent<UiRect>();
        _breakFill!.Pivot = new Vector2(0f, 0.5f);
        var skip = Ui.Button(rt, "SkipBtn", panel, "SKIP", new Vector2(0, 135), new Vector2(200, 52), SkipBreak, ButtonStyle.Quiet, 22);
        dialog.Modal(SkipBreak, skip.GameObject);
        _breakCanvas = dialog.Canvas;
    }

    private void BuildBanner()
    {
        var rt = Runtime;
        var canvas = Ui.Canvas(rt, "Banner", 5);
        DontDestroyOnLoad(canvas);
        var strip = Ui.Panel(rt, "Strip", canvas.Transform, new Vector2(0, -30), new Vector2(720, 44), UiTheme.Panel, 12f, 0.5f, 1f);
        Ui.Label(rt, "Text", strip.Transform, "VEXMOOR  -  new boards are on the way", 20, Vector2.Zero, new Vector2(700, 40), UiTheme.TextDim);
        canvas.SetActive(false);
        _banner = canvas;
    }

    /// <summary>Clears the static event (test fixtures).</summary>
    public static void ResetStatics()
    {
        CompletedRewardedAdToEarnCoins = null;
        ResetInstance();
    }
}

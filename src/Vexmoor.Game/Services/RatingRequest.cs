using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>Asks the player, now and then, to rate the game: once several games and some real play
/// time lie behind them, and not again until more games and some days have passed; never again once
/// the player chose to rate, and never when the game has no store page to rate on. Counts games in
/// "TAMRO_GAMES_PLAYED", play time in "VEXMOOR_PLAY_SECONDS", and remembers the install and the last
/// request.</summary>
[ExecutionOrder(-100)]
public sealed class RatingRequest : GameService<RatingRequest>, IUpdate
{
    public const string GamesPlayedKey = "TAMRO_GAMES_PLAYED";
    public const string LastRequestGamesPlayedKey = "TAMRO_LAST_REQUEST_GAMES_PLAYED";
    public const string InstallTimestampKey = "TAMRO_INSTALL_TIMESTAMP";
    public const string LastRequestTimeKey = "TAMRO_LAST_REQUEST_TIME";
    /// <summary>Whole seconds of play (game time while a game runs), summed over all launches.</summary>
    public const string PlaySecondsKey = "VEXMOOR_PLAY_SECONDS";
    public const int NoRequestYet = -9999;
    /// <summary>Stored as the last request's game count once the player went to rate: never ask again.</summary>
    public const int RatedMarker = int.MaxValue;

    /// <summary>Games played before the first request.</summary>
    public int firstRequestAfterGames = 6;
    /// <summary>Seconds of real play before the first request (quick deaths alone do not count as enjoying it).</summary>
    public int minPlaySeconds = 15 * 60;
    /// <summary>Games between two requests.</summary>
    public int gamesBetweenRequests = 10;
    /// <summary>Days between two requests.</summary>
    public double daysBetweenRequests = 3;
    /// <summary>Hours after the first launch before any request.</summary>
    public double hoursAfterInstall;
    /// <summary>Seconds after the game over before the request shows (the game-over screen first).</summary>
    public float delayAfterGameOver = 1.2f;

    private GameObject? _canvas;
    private float _showIn = -1f;
    private float _unsavedPlay;

    private DateTime Now => Runtime.Platform.UtcNow();

    public int GamesPlayed => Math.Max(0, Prefs.GetInt(GamesPlayedKey, 0));
    public bool IsShowing => _canvas != null && _canvas.ActiveSelf;

    protected override void ServiceAwake()
    {
        if (ReadDate(InstallTimestampKey) == null)
            WriteDate(InstallTimestampKey, Now);
        Build();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Destroy(_canvas);
        base.OnDestroy();
    }

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (Instance != this)
            return;
        if (newState == GameState.Playing)
        {
            // A new game began before the request came up (a quick restart): never ask during play.
            _showIn = -1f;
            return;
        }
        if (newState != GameState.GameOver)
            return;
        StorePlayTime();
        // The count stops at the largest integer instead of wrapping to a negative one.
        if (GamesPlayed < int.MaxValue)
            Prefs.SetInt(GamesPlayedKey, GamesPlayed + 1);
        if (ShouldRequest())
            _showIn = delayAfterGameOver;
    }

    /// <summary>Whether a request is due now.</summary>
    public bool ShouldRequest()
    {
        if (AppLinks.Instance?.HasStorePage != true || PlaySeconds < minPlaySeconds)
            return false;
        int games = GamesPlayed;
        int last = Prefs.GetInt(LastRequestGamesPlayedKey, NoRequestYet);
        if (last == RatedMarker || games < firstRequestAfterGames || (long)games - last < gamesBetweenRequests)
            return false;
        var now = Now;
        var install = ReadDate(InstallTimestampKey);
        if (install != null && now - install.Value < TimeSpan.FromHours(hoursAfterInstall))
            return false;
        var lastTime = ReadDate(LastRequestTimeKey);
        return lastTime == null || now - lastTime.Value >= TimeSpan.FromDays(daysBetweenRequests)
            // A last request dated in the future means the clock was turned back: ask again from now on.
            || lastTime.Value > now + TimeSpan.FromDays(daysBetweenRequests);
    }

    /// <summary>Seconds of play so far, stored and not yet stored.</summary>
    public int PlaySeconds => Prefs.GetInt(PlaySecondsKey, 0) + (int)_unsavedPlay;

    // Play time is written at each game over, not every frame.
    private void StorePlayTime()
    {
        int whole = (int)_unsavedPlay;
        if (whole <= 0)
            return;
        _unsavedPlay -= whole;
        Prefs.SetInt(PlaySecondsKey, (int)Math.Min(int.MaxValue, (long)Prefs.GetInt(PlaySecondsKey, 0) + whole));
    }

    public void Update()
    {
        if (GameManager.Instance?.GameState == GameState.Playing)
            _unsavedPlay += Time.DeltaTime;
        if (_showIn < 0f)
            return;
        _showIn -= Time.UnscaledDeltaTime;
        if (_showIn <= 0f)
        {
            _showIn = -1f;
            if (GameManager.Instance?.GameState != GameState.Playing)
                Show();
        }
    }

    /// <summary>Shows the request and remembers it.</summary>
    public void Show()
    {
        Prefs.SetInt(LastRequestGamesPlayedKey, GamesPlayed);
        WriteDate(LastRequestTimeKey, Now);
        _canvas?.SetActive(true);
    }

    /// <summary>The player chose to rate: open the store page and never ask again.</summary>
    public void Rate()
    {
        Prefs.SetInt(LastRequestGamesPlayedKey, RatedMarker);
        _canvas?.SetActive(false);
        AppLinks.Instance?.OpenStorePage();
    }

    /// <summary>Forgets a request that is due or showing without counting it as asked (the games were
    /// not the player's own).</summary>
    internal void Dismiss()
    {
        _showIn = -1f;
        _unsavedPlay = 0f;
        _canvas?.SetActive(false);
    }

    /// <summary>The player chose later: ask again after the usual wait.</summary>
    public void Later() => _canvas?.SetActive(false);

    private DateTime? ReadDate(string key)
    {
        string s = Prefs.GetString(key, "");
        if (s.Length == 0 || !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
            return null;
        try { return DateTime.FromBinary(bin).ToUniversalTime(); }
        catch (ArgumentException) { return null; }
    }

    private void WriteDate(string key, DateTime date) =>
        Prefs.SetString(key, date.ToBinary().ToString(CultureInfo.InvariantCulture));

    private void Build()
    {
        var rt = Runtime;
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "RatingRequestUI",
            SortOrder = 45,
            KeepAcrossScenes = true,
            PanelSize = new Vector2(560, 300),
            Title = "ENJOYING VEXMOOR?",
            TitleSize = 40,
            TitleY = -92,
            TitleHeight = 56,
            Message = "A rating on the store page helps a lot.",
            MessageSize = 24,
            MessageY = -30,
        });
        var panel = dialog.Panel;
        var rate = Ui.Button(rt, "RateNowBtn", panel, "RATE NOW", new Vector2(-120, 70), new Vector2(210, 60), Rate, ButtonStyle.Primary);
        Ui.Button(rt, "LaterBtn", panel, "LATER", new Vector2(120, 70), new Vector2(210, 60), Later);
        dialog.Modal(Later, rate.GameObject);
        _canvas = dialog.Canvas;
    }
}

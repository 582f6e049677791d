/*
 * Keeps a score board for each of three difficulties and a bit mask of unlocked achievements in
 * the preferences, and shows them on two dialogs and a toast. Two static events drive it: a change
 * to GameOver sends the final score to ReportScore, and a score change goes to CheckAchievements.
 * ServiceAwake builds the canvases once and hidden; the Show methods fill them from the
 * preferences before making them visible, and a change made while a screen is open refills it. The
 * parsed boards in memory only spare ReportScore from reading the same text again, so the stored
 * text stays the authority. Update does nothing but run down the toast's time.
 */
using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>A leaderboard entry: a score and the date it was made.</summary>
public readonly record struct LeaderboardEntry(int Score, DateTime Date);

/// <summary>An achievement unlocked by reaching a score in one game.</summary>
public sealed record Achievement(string Id, string Title, string Description, int Score);

/// <summary>The game services on the desktop: a local leaderboard per difficulty (best few scores with
/// their dates) and a few score achievements, both kept in the preferences, each with its own screen.
/// They initialise on first use; the score is reported at every game over and achievements unlock as
/// the score changes.</summary>
[ExecutionOrder(-100)]
public sealed class GameServicesManager : GameService<GameServicesManager>, IUpdate
{
    /// <summary>
    /// The difficulty's digit is appended, so the boards are stored under VEXMOOR_LEADERBOARD0 to
    /// VEXMOOR_LEADERBOARD2.
    /// </summary>
    public const string LeaderboardKeyPrefix = "VEXMOOR_LEADERBOARD";
    public const string AchievementsKey = "VEXMOOR_ACHIEVEMENTS";
    private static readonly string[] ModeNames = ["EASY", "NORMAL", "HARD"];

    /// <summary>Raised when an achievement unlocks.</summary>
    public static event Action<Achievement>? AchievementUnlocked;

    /// <summary>
    /// ServiceAwake reads this to build the rows and size the buffer. A later change alters how
    /// many scores are kept and how many lines are made, but not how many rows the screen has.
    /// </summary>
    public int leaderboardSize = 5;

    /// <summary>
    /// An entry's position is its bit in the stored mask: "hex_master" at index 2 is bit value 4.
    /// Inserting, removing or reordering entries would move players' unlocks to other achievements;
    /// new ones belong at the end.
    /// </summary>
    public List<Achievement> achievements =
    [
        new("first_steps", "First Steps", "Score 5 in one game", 5),
        new("rolling", "Rolling On", "Score 10 in one game", 10),
        new("hex_master", "Hex Master", "Score 25 in one game", 25),
        new("legend", "Vexmoor Legend", "Score 50 in one game", 50),
    ];

    private GameObject? _leaderboardCanvas, _achievementsCanvas, _toastCanvas;
    private UiText? _boardTitle;
    private readonly List<UiText> _boardRows = [];
    private readonly List<(UiText Title, UiText Status, UiPanel Row)> _achievementRows = [];
    private readonly List<UiButton> _tabs = [];
    private UiText? _toastText;
    /// <summary>
    /// Seconds the toast still has to show; at zero or below Update leaves the toast alone.
    /// </summary>
    private float _toastLeft;
    /// <summary>
    /// Indexes ModeNames, so it must stay in 0..2; ShowLeaderboardUI and ShowBoard both force it
    /// into that range.
    /// </summary>
    private int _boardMode;

    public bool IsInitialized { get; private set; }

    /// <summary>Prepares the services (on the desktop: nothing to sign in to, the data is local).
    /// Started by the player's button, it says so, since that press opens nothing yet.</summary>
    public void Initialize(bool announce = false)
    {
        if (IsInitialized)
            return;
        // Set once and not cleared here, so a later call returns early and shows no toast, even
        // with announce set.
        IsInitialized = true;
        Log.Info("Game services ready");
        if (announce)
            ShowToast("LEADERBOARD AND ACHIEVEMENTS READY");
    }

    protected override void ServiceAwake()
    {
        // One place more than the board keeps, because ReportScore adds the new score before it
        // cuts the list back.
        foreach (var board in _boards)
            board.Capacity = Math.Max(0, leaderboardSize) + 1;
        _boardBuffer = new char[33 * (Math.Max(0, leaderboardSize) + 1)];
        BuildLeaderboard();
        BuildAchievements();
        BuildToast();
    }

    protected override void OnDestroy()
    {
        // A duplicate is destroyed before its ServiceAwake runs and owns no canvases. The test
        // must come before the base call, which clears Instance.
        if (Instance == this)
        {
            Destroy(_leaderboardCanvas);
            Destroy(_achievementsCanvas);
            Destroy(_toastCanvas);
        }
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        // These events are static and outlive any one component, so each subscription here needs
        // its counterpart in OnDisable; otherwise a removed service would go on being called.
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated += ScoreManager_ScoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.ScoreUpdated -= ScoreManager_ScoreUpdated;
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        // A duplicate may be subscribed for a moment before it is gone; without the Instance test
        // one game could be reported twice.
        if (newState != GameState.GameOver || Instance != this)
            return;
        var score = ScoreManager.Instance;
        if (score != null)
            ReportScore(GameManager.gameMode, score.Score);
    }

    private void ScoreManager_ScoreUpdated(int newScore)
    {
        // Runs on every score change, so an achievement unlocks during play and does not wait for
        // the game over.
        if (Instance == this)
            CheckAchievements(newScore);
    }

    // ---- leaderboard ----------------------------------------------------------------------------

    private static readonly string[] LeaderboardKeys =
        [.. Enumerable.Range(0, 3).Select(m => LeaderboardKeyPrefix + m.ToString(CultureInfo.InvariantCulture))];

    /// <summary>
    /// Indexes the array directly and throws outside 0..2; callers check the mode first.
    /// </summary>
    private static string LeaderboardKey(int mode) => LeaderboardKeys[mode];

    // Each difficulty's board as last read or written, with the stored text it stands for: a game over
    // reads the text again only when it changed under the board (another game on the same file, a
    // reset), and writes a new text only when its score made the board.
    private readonly List<LeaderboardEntry>[] _boards = [[], [], []];
    /// <summary>
    /// Starts as null, which differs even from the empty text of a board not stored yet, so the
    /// first report of each difficulty parses.
    /// </summary>
    private readonly string?[] _boardTexts = new string?[3];
    private char[] _boardBuffer = [];

    /// <summary>
    /// Higher scores come first; of two equal scores the earlier one ranks higher, so a tie does
    /// not push out the older entry.
    /// </summary>
    private static readonly Comparison<LeaderboardEntry> BestFirst =
        static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Date.CompareTo(b.Date);

    /// <summary>The stored entries of a difficulty, best first.</summary>
    public List<LeaderboardEntry> Leaderboard(int mode)
    {
        // A fresh list on each call, so a caller may change it without disturbing the cached
        // boards.
        var list = new List<LeaderboardEntry>();
        if (mode is < 0 or > 2)
            return list;
        Parse(Prefs.GetString(LeaderboardKey(mode), ""), list);
        return list;
    }

    /// <summary>Reads a stored board ("score:date;score:date...") into the list, best first; an
    /// unreadable entry is skipped, the rest stays.</summary>
    private static void Parse(string text, List<LeaderboardEntry> into)
    {
        into.Clear();
        foreach (var range in text.AsSpan().Split(';'))
        {
            // An empty text still yields one empty range, which is skipped here, so it gives an
            // empty board.
            var item = text.AsSpan(range);
            if (item.IsEmpty)
                continue;
            int colon = item.IndexOf(':');
            // Exactly one colon is accepted: "12:5:7" is dropped whole, not read as score 12.
            if (colon < 0 || item[(colon + 1)..].Contains(':')
                || !int.TryParse(item[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)
                || !long.TryParse(item[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
                continue;
            DateTime date;
            // FromBinary throws for a number that parses as a long but stands for no valid date;
            // only that entry is lost.
            try { date = DateTime.FromBinary(bin); }
            catch (ArgumentException) { continue; }
            into.Add(new LeaderboardEntry(score, date));
        }
        into.Sort(BestFirst);
    }

    /// <summary>Adds a game's score to its difficulty's board, keeping the best few. Scores of 0 and
    /// difficulties outside 0..2 are not kept.</summary>
    public void ReportScore(int mode, int score)
    {
        Initialize();
        if (mode is < 0 or > 2 || score <= 0)
            return;
        string key = LeaderboardKey(mode);
        string stored = Prefs.GetString(key, "");
        var list = _boards[mode];
        if (!string.Equals(stored, _boardTexts[mode], StringComparison.Ordinal))
        {
            Parse(stored, list);
            _boardTexts[mode] = stored;
        }
        list.Add(new LeaderboardEntry(score, Runtime.Platform.UtcNow()));
        // With five places holding 40, 30, 20, 10 and 8, a 9 sorts fifth and the 8 is cut. Another
        // 8 with a later date sorts sixth and is cut itself, which leaves the text unchanged.
        list.Sort(BestFirst);
        if (list.Count > leaderboardSize)
            list.RemoveRange(leaderboardSize, list.Count - leaderboardSize);
        // This span looks into the shared buffer, which the next Write overwrites, so the text
        // must become a string before it is kept.
        var text = Write(list);
        // A score that did not make the board leaves its text as it was: the stored one is set again.
        string written = text.SequenceEqual(stored) ? stored : new string(text);
        Prefs.SetString(key, written);
        _boardTexts[mode] = written;
        // Must follow the store, since FillLeaderboard reads the board back from the preferences.
        if (_leaderboardCanvas != null && _leaderboardCanvas.ActiveSelf)
            FillLeaderboard();
    }

    /// <summary>The stored text of a board, written into a buffer kept for it.</summary>
    private ReadOnlySpan<char> Write(List<LeaderboardEntry> list)
    {
        // An entry is at most 11 digits of score, 20 of date, a colon and a semicolon.
        int need = list.Count * 33;
        // ServiceAwake's buffer normally suffices: for size 5 it has 198 characters, and five
        // entries need at most 165. The bound matters because the TryFormat results below are not
        // checked; in too short a buffer a number would be left out silently.
        if (_boardBuffer.Length < need)
            _boardBuffer = new char[Math.Max(need, 33 * (leaderboardSize + 1))];
        var span = _boardBuffer.AsSpan();
        int n = 0;
        foreach (var e in list)
        {
            // The separator goes before every entry but the first, so the text has no trailing
            // semicolon.
            if (n > 0)
                span[n++] = ';';
            e.Score.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            span[n++] = ':';
            e.Date.ToBinary().TryFormat(span[n..], out w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        return span[..n];
    }

    // ---- achievements ---------------------------------------------------------------------------

    private int UnlockedMask => Prefs.GetInt(AchievementsKey, 0);

    public bool IsUnlocked(string id)
    {
        // An unknown id gives -1 and counts as locked.
        int i = achievements.FindIndex(a => a.Id == id);
        return i >= 0 && (UnlockedMask & (1 << i)) != 0;
    }

    /// <summary>Unlocks every achievement whose score the given score reaches.</summary>
    public void CheckAchievements(int score)
    {
        int mask = UnlockedMask;
        int before = mask;
        // Stopping at 31 entries keeps the mask's sign bit unused. A jump to score 12 from an
        // empty mask sets bits 0 and 1, giving 3, and the toast ends up showing the second title.
        for (int i = 0; i < achievements.Count && i < 31; i++)
        {
            if ((mask & (1 << i)) != 0 || score < achievements[i].Score)
                continue;
            Initialize();
            mask |= 1 << i;
            // Stored before the event is raised, so a handler that calls IsUnlocked already gets
            // true.
            Prefs.SetInt(AchievementsKey, mask);
            ShowToast("ACHIEVEMENT UNLOCKED: " + achievements[i].Title.ToUpperInvariant());
            AchievementUnlocked?.Invoke(achievements[i]);
        }
        if (mask != before && _achievementsCanvas != null && _achievementsCanvas.ActiveSelf)
            FillAchievements();
    }

    // ---- screens --------------------------------------------------------------------------------

    public void ShowLeaderboardUI()
    {
        // A game mode outside 0..2 opens on EASY, whereas ShowBoard clamps to the nearest board.
        _boardMode = GameManager.gameMode is >= 0 and <= 2 ? GameManager.gameMode : 0;
        FillLeaderboard();
        HideToast();
        _leaderboardCanvas?.SetActive(true);
    }

    public void HideLeaderboardUI() => _leaderboardCanvas?.SetActive(false);

    public void ShowAchievementsUI()
    {
        FillAchievements();
        HideToast();
        _achievementsCanvas?.SetActive(true);
    }

    public void HideAchievementsUI() => _achievementsCanvas?.SetActive(false);

    /// <summary>Switches the leaderboard screen to a difficulty.</summary>
    public void ShowBoard(int mode)
    {
        _boardMode = Math.Clamp(mode, 0, 2);
        FillLeaderboard();
    }

    /// <summary>The lines the leaderboard screen shows for a difficulty.</summary>
    public List<string> LeaderboardLines(int mode)
    {
        var lines = new List<string>();
        var list = Leaderboard(mode);
        for (int i = 0; i < leaderboardSize; i++)
        {
            // Places without a score get a dash, so the line count is leaderboardSize however few
            // games are stored.
            lines.Add(i < list.Count
                ? string.Create(CultureInfo.InvariantCulture, $"{i + 1}.   {list[i].Score,4}      {list[i].Date:yyyy-MM-dd}")
                : string.Create(CultureInfo.InvariantCulture, $"{i + 1}.      -"));
        }
        return lines;
    }

    private void FillLeaderboard()
    {
        if (_boardTitle != null)
            _boardTitle.Text = "BEST SCORES - " + ModeNames[_boardMode];
        var lines = LeaderboardLines(_boardMode);
        // The row count was fixed at build time; rows beyond the current lines are blanked so no
        // old text stays.
        for (int i = 0; i < _boardRows.Count; i++)
            _boardRows[i].Text = i < lines.Count ? lines[i] : "";
        for (int i = 0; i < _tabs.Count; i++)
            Ui.Colour(_tabs[i], i == _boardMode ? ButtonStyle.Primary : ButtonStyle.Normal);
    }

    private void FillAchievements()
    {
        // Row i belongs to achievement i; BuildAchievements makes at most six rows, and
        // achievements past them unlock without being listed.
        for (int i = 0; i < _achievementRows.Count && i < achievements.Count; i++)
        {
            bool on = IsUnlocked(achievements[i].Id);
            var (title, status, row) = _achievementRows[i];
            title.Text = achievements[i].Title + "  -  " + achievements[i].Description;
            title.Color = on ? UiTheme.Text : UiTheme.TextDim;
            status.Text = on ? "UNLOCKED" : "LOCKED";
            status.Color = on ? UiTheme.Accent : UiTheme.TextDim;
            row.OutlineColor = on ? UiTheme.Accent.WithAlpha(0.6f) : UiTheme.Outline;
        }
    }

    private void ShowToast(string text)
    {
        if (_toastText == null || _toastCanvas == null)
            return;
        _toastText.Text = text;
        // A toast that arrives while another shows replaces its text and starts the 2.5 seconds
        // afresh.
        _toastLeft = 2.5f;
        _toastCanvas.SetActive(true);
        // Child 0 is the pill from BuildToast, which carries the animation; a child placed before
        // it would take its place here.
        _toastCanvas.Transform.GetChild(0).GameObject.GetComponent<AnimationController>()?.SetTrigger("activate");
    }

    internal void HideToast()
    {
        _toastLeft = 0f;
        _toastCanvas?.SetActive(false);
    }

    public void Update()
    {
        if (_toastLeft <= 0f)
            return;
        // Unscaled time lets the toast run out even when game time is slowed or stopped.
        _toastLeft -= Time.UnscaledDeltaTime;
        if (_toastLeft <= 0f)
            _toastCanvas?.SetActive(false);
    }

    private void BuildLeaderboard()
    {
        var rt = Runtime;
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "LeaderboardUI",
            SortOrder = 30,
            KeepAcrossScenes = true,
            PanelSize = new Vector2(640, 540),
            Title = "LEADERBOARD",
            TitleSize = 44,
            TitleY = -225,
        });
        var panel = dialog.Panel;
        for (int m = 0; m < 3; m++)
        {
            // The handler needs its own copy: all lambdas would share m, which is 3 after the
            // loop, and ShowBoard would clamp that to HARD for every tab.
            int mode = m;
            _tabs.Add(Ui.Button(rt, "Tab" + ModeNames[m], panel, ModeNames[m], new Vector2(-190 + 190 * m, -160),
                new Vector2(170, 48), () => ShowBoard(mode), ButtonStyle.Normal, 22));
        }
        _boardTitle = Ui.Label(rt, "BoardTitle", panel, "", 22, new Vector2(0, -108), new Vector2(600, 34), UiTheme.TextDim);
        // Five rows end at 142; a sixth would sit at 192, only 30 from the close button at 222, so
        // a larger board needs a new layout.
        for (int i = 0; i < leaderboardSize; i++)
        {
            var row = Ui.Panel(rt, "Row", panel, new Vector2(0, -58 + 50 * i), new Vector2(520, 42), UiTheme.PanelLight, 10f);
            _boardRows.Add(Ui.Label(rt, "Text", row.Transform, "", 26, new Vector2(20, 0), new Vector2(480, 40),
                align: TextAlign.Left, bold: i == 0));
        }
        var close = Ui.Button(rt, "CloseBtn", panel, "CLOSE", new Vector2(0, 222), new Vector2(220, 56), HideLeaderboardUI, ButtonStyle.Primary);
        dialog.Modal(HideLeaderboardUI, close.GameObject);
        _leaderboardCanvas = dialog.Canvas;
    }

    private void BuildAchievements()
    {
        var rt = Runtime;
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "AchievementsUI",
            SortOrder = 30,
            KeepAcrossScenes = true,
            PanelSize = new Vector2(720, 520),
            Title = "ACHIEVEMENTS",
            TitleSize = 44,
            TitleY = -210,
        });
        var panel = dialog.Panel;
        for (int i = 0; i < achievements.Count && i < 6; i++)
        {
            var row = Ui.Panel(rt, "Row", panel, new Vector2(0, -130 + 72 * i), new Vector2(640, 60), UiTheme.PanelLight, 12f);
            var title = Ui.Label(rt, "Title", row.Transform, "", 24, new Vector2(-70, 0), new Vector2(460, 50), align: TextAlign.Left);
            var status = Ui.Label(rt, "Status", row.Transform, "", 22, new Vector2(240, 0), new Vector2(140, 50), bold: true);
            _achievementRows.Add((title, status, row));
        }
        var close = Ui.Button(rt, "CloseBtn", panel, "CLOSE", new Vector2(0, 205), new Vector2(220, 56), HideAchievementsUI, ButtonStyle.Primary);
        dialog.Modal(HideAchievementsUI, close.GameObject);
        _achievementsCanvas = dialog.Canvas;
    }

    private void BuildToast()
    {
        var rt = Runtime;
        var canvas = Ui.Canvas(rt, "AchievementToast", 50);
        // The toast is built once without Dialog, so it must be kept across scene loads here, as
        // KeepAcrossScenes asks for the two dialogs.
        DontDestroyOnLoad(canvas);
        var pill = Ui.Panel(rt, "Toast", canvas.Transform, new Vector2(290, 112), new Vector2(540, 52), UiTheme.Panel, 26f, 0f, 0f);
        pill.OutlineColor = UiTheme.Accent;
        pill.GameObject.AddComponent<AnimationController>();
        _toastText = Ui.Label(rt, "Text", pill.Transform, "", 20, Vector2.Zero, new Vector2(520, 48), UiTheme.Accent, bold: true);
        canvas.SetActive(false);
        _toastCanvas = canvas;
    }

    /// <summary>Clears the static event (test fixtures).</summary>
    public static void ResetStatics()
    {
        // Drops handlers left by an earlier fixture, which would otherwise still be called in the
        // next one.
        AchievementUnlocked = null;
        ResetInstance();
    }
}

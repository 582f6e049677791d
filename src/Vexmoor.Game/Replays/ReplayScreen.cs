/*
 * Puts recorded runs into the game's menus and hands a chosen one to the platform for playback.
 * Build creates the widgets once, hidden at first, and attaches the component whose Update shows
 * or hides the two entry buttons. Open takes a snapshot of the kept runs, and Refresh writes one
 * page of it into a fixed set of row buttons. Turn and Watch work on that same snapshot and page
 * number, so a row's meaning depends on both, and the folder is read again only at the next Open.
 */
using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>The replays in the screens: a "REPLAYS" button beside the difficulty buttons (start and
/// game-over screens) that opens the Replays screen, the last 20 runs and the best run of each
/// difficulty, a page at a time; and a "Watch replay" button on the game-over screen that plays the
/// game just ended. Both show only where the host offers replays (a playback offers them as its
/// recording did, so the screens stay the same).</summary>
public sealed class ReplayScreen : Component, IUpdate
{
    /// <summary>
    /// Sets both how many row buttons Build makes and the page arithmetic. Rows sit 62 apart from y
    /// -178, so the seventh is at 194; an eighth at 256 would run into the page buttons at 275.
    /// </summary>
    public const int RowsPerPage = 7;
    /// <summary>
    /// Indexed by the difficulty number that a game's start mark carries, so the order must stay 0,
    /// 1, 2.
    /// </summary>
    private static readonly string[] DifficultyNames = ["EASY", "NORMAL", "HARD"];

    public UIManager? ui;
    public GameObject? replaysBtn;
    public GameObject? watchBtn;
    public GameObject? overlay;
    public UiText? summary;
    public UiText? pageText;
    public UiText? emptyText;
    public readonly List<UiButton> rows = [];

    private List<ReplayEntry> _entries = [];
    private readonly List<string> _bestTags = [];
    /// <summary>
    /// Zero-based, and kept within the page count by Turn; the label shows it plus one.
    /// </summary>
    private int _page;

    /// <summary>The entries the screen shows now (the folder's kept runs, newest first).</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    public static ReplayScreen Build(Runtime rt, UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(ui);
        // The buttons are made before the component exists, so their callbacks capture this
        // one-element array and look inside it only when clicked. It is filled at the end of
        // Build.
        var box = new ReplayScreen[1];
        var root = ui.mainCanvas!.Transform;
        var replays = Ui.Button(rt, "ReplaysBtn", root, "REPLAYS", new Vector2(380, 205), new Vector2(200, 56),
            () => box[0].Open(), ButtonStyle.Quiet, 22);
        var watch = Ui.Button(rt, "WatchReplayBtn", root, "Watch replay", new Vector2(-240, 150), new Vector2(200, 50),
            () => box[0].WatchLast(), ButtonStyle.Normal, 20, 0.5f, 0f);
        replays.GameObject.SetActive(false);
        watch.GameObject.SetActive(false);

        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "ReplaysUI",
            SortOrder = 21,
            PanelSize = new Vector2(980, 660),
            Title = "REPLAYS",
            TitleSize = 46,
            TitleY = -285,
            TextMargin = 40,
            Message = "",
            MessageName = "Summary",
            MessageSize = 20,
            MessageY = -240,
            MessageHeight = 30,
        });
        var panel = dialog.Panel;
        var summary = dialog.Message!;
        var empty = Ui.Label(rt, "Empty", panel, "No replays yet: every run you play in the window is kept here.", 24,
            new Vector2(0, -40), new Vector2(900, 40), UiTheme.TextDim);
        var rowButtons = new List<UiButton>();
        for (int i = 0; i < RowsPerPage; i++)
        {
            // Each callback needs its own copy: a captured loop variable would read RowsPerPage in
            // every row by the time of a click.
            int index = i;
            var row = Ui.Button(rt, "Replay" + i + "Btn", panel, "", new Vector2(0, -178 + 62 * i), new Vector2(900, 54),
                () => box[0].Watch(index), ButtonStyle.Normal, 21);
            Ui.Caption(row).Align = TextAlign.Left;
            Ui.Caption(row).GetComponent<UiRect>()!.Offset = new Vector2(24, 0);
            rowButtons.Add(row);
        }
        Ui.Button(rt, "PrevPageBtn", panel, "<", new Vector2(-330, 275), new Vector2(76, 58), () => box[0].Turn(-1), ButtonStyle.Normal, 32);
        var pageText = Ui.Label(rt, "Page", panel, "", 20, new Vector2(-200, 275), new Vector2(150, 40), UiTheme.TextDim);
        Ui.Button(rt, "NextPageBtn", panel, ">", new Vector2(-70, 275), new Vector2(76, 58), () => box[0].Turn(1), ButtonStyle.Normal, 32);
        var close = Ui.Button(rt, "CloseReplaysBtn", panel, "CLOSE", new Vector2(300, 275), new Vector2(220, 58), () => box[0].Close(), ButtonStyle.Primary);
        dialog.Modal(() => box[0].Close(), close.GameObject);

        var go = new GameObject(rt, "ReplayScreen");
        box[0] = go.AddComponent<ReplayScreen>(s =>
        {
            s.ui = ui;
            s.replaysBtn = replays.GameObject;
            s.watchBtn = watch.GameObject;
            s.overlay = dialog.Canvas;
            s.summary = summary;
            s.pageText = pageText;
            s.emptyText = empty;
            s.rows.AddRange(rowButtons);
        });
        return box[0];
    }

    /// <summary>
    /// Works out visibility afresh on each call, so no menu or game state change has to notify this
    /// class. A missing UI or button group counts as no menu.
    /// </summary>
    public void Update()
    {
        bool offered = Runtime.Platform.ReplaysOffered;
        bool menus = ui?.modeBtns?.ActiveInHierarchy == true;
        Show(replaysBtn, offered && menus);
        Show(watchBtn, offered && menus && GameManager.Instance?.GameState == GameState.GameOver && Runtime.Platform.CurrentReplay != null);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on)
            go.SetActive(on);
    }

    /// <summary>Opens the Replays screen with the folder as it is now.</summary>
    public void Open()
    {
        ui?.ButtonClickSound();
        string? dir = Runtime.Platform.ReplaysDirectory;
        // At most 23 entries: the newest 20, then up to three older record runs in difficulty
        // order, so the tail need not be newest first.
        _entries = dir == null ? [] : ReplayLibrary.Kept(ReplayLibrary.List(dir));
        _bestTags.Clear();
        var bests = new string[3];
        for (int d = 0; d < 3; d++)
        {
            var best = ReplayLibrary.BestOf(_entries, d);
            // Max cannot meet an empty sequence here, because BestOf returns only a run that has a
            // game of this difficulty.
            string score = best == null ? "-" : best.Games.Where(g => g.Difficulty == d).Max(g => g.Score).ToString(CultureInfo.InvariantCulture);
            bests[d] = $"{DifficultyNames[d]} {score}";
        }
        if (summary != null)
            summary.Text = _entries.Count == 0 ? "" : $"The last {ReplayLibrary.KeepRecent} runs and the best of each difficulty.   Best: {string.Join("   ", bests)}";
        _page = 0;
        Refresh();
        overlay?.SetActive(true);
    }

    public void Close()
    {
        ui?.ButtonClickSound();
        overlay?.SetActive(false);
    }

    private void Turn(int by)
    {
        ui?.ButtonClickSound();
        // Rounds up, so 23 entries give (23 + 6) / 7 = 4 pages; an empty list still counts as one
        // page, which keeps the modulo below from dividing by zero.
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        // Wraps at both ends. Adding pages before the second modulo handles C#'s negative
        // remainder: from page 0 of 4, going back gives -1, then 3.
        _page = ((_page + by) % pages + pages) % pages;
        Refresh();
    }

    private void Refresh()
    {
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (pageText != null)
            pageText.Text = $"{_page + 1} / {pages}";
        emptyText?.GameObject.SetActive(_entries.Count == 0);
        for (int i = 0; i < rows.Count; i++)
        {
            // On page 3 of 23 entries the rows map to 21, 22 and up; those from 23 on are hidden
            // and keep their old text.
            int index = _page * RowsPerPage + i;
            bool shown = index < _entries.Count;
            rows[i].GameObject.SetActive(shown);
            if (shown)
                Ui.Caption(rows[i]).Text = Describe(_entries[index], _entries, Runtime.Platform.CurrentReplay);
        }
        overlay?.GetComponent<ModalOverlay>()?.SelectFirst();
    }

    /// <summary>One line of the list: when, the best game's difficulty and score, how long, and
    /// whether it is a difficulty's best or ended early.</summary>
    public static string Describe(ReplayEntry e, IReadOnlyList<ReplayEntry> all, string? current = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        string when = e.StartUtc.ToLocalTime().ToString("d MMM  HH:mm", CultureInfo.InvariantCulture);
        // Drops the fraction, and minutes do not roll into hours: 3725.9 seconds reads 62:05.
        int t = (int)e.Seconds;
        string length = $"{t / 60}:{t % 60:00}";
        // The pattern fails on a null Best, which is how a run without an ended game gets its own
        // text.
        string game = e.Best is var (d, score, _)
            ? $"{(d is >= 0 and <= 2 ? DifficultyNames[d] : "?")}  {score} {(score == 1 ? "point" : "points")}"
            : "no finished game";
        string tag = "";
        // Compares by reference, so the entry must be an element of the list passed in; an equal
        // copy gets no tag. A run can earn several tags, even for a difficulty other than that of
        // the game shown.
        for (int k = 0; k < 3; k++)
            if (ReferenceEquals(ReplayLibrary.BestOf(all, k), e))
                tag += $"   BEST {DifficultyNames[k]}";
        // The first match wins: the current run is never labelled damaged or ended early, and
        // damage hides the early end.
        string state = e.Path == current ? "   (this run, so far)"
            : e.Problem != null ? "   (damaged: plays up to the damage)"
            : !e.Complete ? "   (ended early)" : "";
        return $"{when}     {game}     {length}{tag}{state}";
    }

    private void Watch(int row)
    {
        int index = _page * RowsPerPage + row;
        if (index >= _entries.Count)
            return;
        ui?.ButtonClickSound();
        var e = _entries[index];
        // Starts 60 frames before the best game, about a second at the 60 per second the library
        // assumes: a start at 500 gives 440, one at 45 gives 0. Without an ended game, playback
        // begins at frame 0.
        int from = e.Best is var (_, _, start) ? Math.Max(0, start - 60) : 0;
        Runtime.Platform.WatchReplay?.Invoke(e.Path, from);
    }

    private void WatchLast()
    {
        ui?.ButtonClickSound();
        // Reads the path again at the click, as it may differ from what Update last saw; null
        // leaves only the click sound.
        if (Runtime.Platform.CurrentReplay is { } path)
            Runtime.Platform.WatchReplay?.Invoke(path, -1);
    }
}

/*
 * Writes small replay files into a temporary folder, points the runtime's platform at that folder,
 * and drives the real screens to see which buttons show and which file and frame they ask for. The
 * recordings are made before the GameRun is built, so the Replays screen finds the folder already
 * filled when it is opened. The WatchReplay callback only notes its arguments; no replay is played
 * back. Because xUnit builds a new instance for every test, each test has its own folder, created
 * by the constructor and deleted with its content by Dispose.
 */
using Vexmoor.Game.Tests.Soak;

namespace Vexmoor.Game.Tests.Replays;

/// <summary>The replays in the real screens: "Watch replay" only on the game-over screen, the Replays
/// screen listing the folder, and both asking the host for the right file and frame; nothing shows
/// where the host offers no replays.</summary>
[Collection("GameStatics")]
public sealed class ReplayScreenTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps folders of different tests apart; the row and page counts
    /// checked below hold only if the folder contains just what the test itself recorded.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-replay-screen-" + Guid.NewGuid().ToString("N"));

    public ReplayScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes one finished recording and returns its path. The minute is added to a fixed start
    /// time, so a larger minute makes a newer run, and that time goes into both the file's path and
    /// its header.
    /// </summary>
    private string Recorded(int minute, int difficulty, int score, int startFrame)
    {
        var start = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc).AddMinutes(minute);
        string path = ReplayLibrary.NewPath(_dir, start);
        var rt = new Runtime();
        using var rec = ReplayRecorder.Create(path, new ReplayHeader { GameVersion = "t", StartUtcTicks = start.Ticks }, rt);
        // The game-started mark lands after this many captured frames of a sixtieth of a second:
        // 300 puts it five seconds into the run, and 0 puts it before any frame.
        for (int f = 0; f < startFrame; f++)
            rec.Capture(1f / 60f);
        rec.Mark(GameReplay.GameStartedMark, difficulty);
        rec.Mark(GameReplay.GameOverMark, score);
        rec.Finish();
        return path;
    }

    private static UiButton Button(Runtime rt, string name) =>
        rt.Find(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void Watch_replay_shows_at_game_over_and_the_replays_screen_plays_the_chosen_run()
    {
        // The older run gets the harder difficulty and the better score, and its path is kept
        // because its row is the one pressed later.
        string older = Recorded(0, difficulty: 2, score: 7, startFrame: 300);
        Recorded(5, difficulty: 0, score: 1, startFrame: 30);
        using var run = new GameRun(seed: 3);
        var rt = run.Runtime;
        var asked = new List<(string Path, int Frame)>();
        rt.Platform.ReplaysOffered = true;
        rt.Platform.ReplaysDirectory = _dir;
        rt.Platform.CurrentReplay = "current.vxreplay";
        rt.Platform.WatchReplay = (p, f) => asked.Add((p, f));
        for (int i = 0; i < 30; i++)
            run.Tick();

        var screen = rt.FindFirst<ReplayScreen>()!;
        var replays = screen.replaysBtn!.GetComponent<UiButton>()!;
        var watch = screen.watchBtn!;
        Assert.True(replays.GameObject.ActiveInHierarchy, "no Replays button on the start screen");
        Assert.False(watch.ActiveInHierarchy, "Watch replay before any game");

        replays.Press();
        run.Tick();
        var overlay = screen.overlay!;
        Assert.True(overlay.ActiveInHierarchy);
        var rows = screen.rows.Select(b => b.GameObject).ToList();
        Assert.Equal(2, rows.Count(r => r.ActiveInHierarchy));
        // The newest run comes first: the one from minute 5 with difficulty 0 fills row 0 as EASY,
        // and the one from minute 0 with difficulty 2 fills row 1 as HARD.
        Assert.Contains("EASY", Ui.Caption(rows[0].GetComponent<UiButton>()!).Text, StringComparison.Ordinal);
        Assert.Contains("BEST HARD", Ui.Caption(rows[1].GetComponent<UiButton>()!).Text, StringComparison.Ordinal);
        rows[1].GetComponent<UiButton>()!.Press();
        // The game-started mark of that run is at frame 300, and 60 frames make a second: 300 - 60
        // = 240.
        Assert.Equal([(older, 240)], asked); // a second before its best game began
        Button(rt, "CloseReplaysBtn").Press();
        run.Tick();
        Assert.False(overlay.ActiveInHierarchy);

        Button(rt, "Mode1Btn").Press();
        for (int i = 0; i < 30; i++)
            run.Tick();
        Assert.False(watch.ActiveInHierarchy, "Watch replay during play");
        // Ends the game directly instead of waiting for its clock, so no continue offer has to be
        // answered first.
        GameManager.Instance!.GameOver();
        for (int i = 0; i < 5; i++)
            run.Tick();
        Assert.True(watch.ActiveInHierarchy, "no Watch replay on the game-over screen");
        watch.GetComponent<UiButton>()!.Press();
        // For the current run the path comes from CurrentReplay and the frame is -1, not one
        // worked out from a mark. The list still holds the earlier request, so only its last entry
        // is compared.
        Assert.Equal(("current.vxreplay", -1), asked[^1]);
    }

    [Fact]
    public void The_list_turns_a_page_at_a_time_and_wraps()
    {
        // Two runs more than a page holds give a full first page and a second page of two rows.
        // Each score equals its minute, so a caption tells which run it belongs to.
        for (int m = 0; m < ReplayScreen.RowsPerPage + 2; m++)
            Recorded(m, difficulty: 1, score: m, startFrame: 0);
        using var run = new GameRun(seed: 3);
        var rt = run.Runtime;
        rt.Platform.ReplaysOffered = true;
        rt.Platform.ReplaysDirectory = _dir;
        rt.Platform.WatchReplay = (_, _) => { };
        for (int i = 0; i < 30; i++)
            run.Tick();
        var screen = rt.FindFirst<ReplayScreen>()!;
        screen.replaysBtn!.GetComponent<UiButton>()!.Press();
        // The same row objects serve every page and the unused ones are switched off, so counting
        // the rows' own active flags gives the size of the page shown.
        int Shown() => screen.rows.Count(r => r.GameObject.ActiveSelf);

        Assert.Equal(ReplayScreen.RowsPerPage, Shown());
        Assert.Equal("1 / 2", screen.pageText!.Text);
        Button(rt, "NextPageBtn").Press();
        Assert.Equal(2, Shown());
        Assert.Equal("2 / 2", screen.pageText.Text);
        // With the newest first, the last page ends with minutes 1 and 0. The space after "point"
        // matters: "1 points" would not match.
        Assert.Contains("1 point ", Ui.Caption(screen.rows[0]).Text, StringComparison.Ordinal); // the two oldest runs, last
        Assert.Contains("0 points", Ui.Caption(screen.rows[1]).Text, StringComparison.Ordinal);
        // Next on the last page leads to the first, and Previous on the first leads to the last.
        Button(rt, "NextPageBtn").Press();
        Assert.Equal("1 / 2", screen.pageText.Text);
        Button(rt, "PrevPageBtn").Press();
        Assert.Equal("2 / 2", screen.pageText.Text);
    }

    [Fact]
    public void Where_the_host_offers_no_replays_neither_button_shows()
    {
        // The platform is left at its defaults here, so this also pins down that replays are not
        // offered unless a host says so.
        using var run = new GameRun(seed: 3);
        var rt = run.Runtime;
        for (int i = 0; i < 30; i++)
            run.Tick();
        var screen = rt.FindFirst<ReplayScreen>()!;
        Assert.False(screen.replaysBtn!.ActiveInHierarchy);
        Button(rt, "Mode1Btn").Press();
        for (int i = 0; i < 30; i++)
            run.Tick();
        GameManager.Instance!.GameOver();
        for (int i = 0; i < 5; i++)
            run.Tick();
        Assert.False(screen.watchBtn!.ActiveInHierarchy);
        Assert.False(screen.replaysBtn.ActiveInHierarchy);
    }
}

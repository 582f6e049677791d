
/*
 * Checks how the replay library names, lists and prunes recorded runs, using real files in a
 * temporary folder. Run writes a tiny replay with one game's difficulty and score, dated by a
 * minute offset that sets its age. The pruning test builds a folder where every rule applies to
 * some file, then compares what is left with the expected set.
 */
namespace Vexmoor.Game.Tests.Replays;

/// <summary>The replays folder keeps the last 20 runs and the best run of each difficulty, and leaves
/// files that are no replay alone.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, created in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-replay-library-" + Guid.NewGuid().ToString("N"));

    public ReplayLibraryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A run of no frames with one finished game on a difficulty.
    private string Run(int minute, int difficulty, int score, bool finished = true)
    {
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc).AddMinutes(minute);
        string path = ReplayLibrary.NewPath(_dir, start);
        var rt = new Runtime();
        using var rec = ReplayRecorder.Create(path, new ReplayHeader { GameVersion = "t", StartUtcTicks = start.Ticks }, rt);
        // These two marks carry the game's difficulty and score, from which the library works out
        // the best run.
        rec.Mark(GameReplay.GameStartedMark, difficulty);
        rec.Mark(GameReplay.GameOverMark, score);
        if (finished)
            rec.Finish();
        // The recorder is closed on return either way; without Finish the replay stays incomplete,
        // yet it must still be listed.
        return path;
    }

    [Fact]
    public void Pruning_keeps_the_newest_twenty_and_the_best_of_each_difficulty()
    {
        string bestEasy = Run(0, difficulty: 0, score: 50);
        string bestHard = Run(1, difficulty: 2, score: 9);
        string beaten = Run(2, difficulty: 1, score: 1);
        var old = Enumerable.Range(3, 5).Select(m => Run(m, 1, 1)).ToList();
        // Minutes 10 to 29: even ones are on difficulty 0, odd ones on 1, all with score 2. The
        // last, minute 29, is left unfinished.
        var recent = Enumerable.Range(10, 20).Select(m => Run(m, m % 2, 2, finished: m != 29)).ToList();
        string bestNormal = recent[^1]; // normal's best (2, the newest of equals) is among the newest
        string stranger = Path.Combine(_dir, "notes" + ReplayLibrary.Extension);
        File.WriteAllText(stranger, "not a replay");

        int removed = ReplayLibrary.Prune(_dir);

        var left = Directory.GetFiles(_dir).ToHashSet();
        // Of 28 runs, the beaten one and the five old ones go. The 20 newest and two older bests
        // stay, as does the file that is no replay.
        Assert.Equal(6, removed);
        Assert.Equal(recent.Append(bestEasy).Append(bestHard).Append(stranger).ToHashSet(), left);
        Assert.DoesNotContain(beaten, left);
        Assert.DoesNotContain(old[0], left);

        var listed = ReplayLibrary.List(_dir);
        Assert.Equal(recent[^1], listed[0].Path); // newest first; the unfinished run is listed too
        Assert.False(listed[0].Complete);
        Assert.Equal(bestNormal, ReplayLibrary.BestOf(listed, 1)!.Path);
        Assert.Equal((0, 50, 0), ReplayLibrary.BestOf(listed, 0)!.Best);
        // 20 newest plus the best of difficulties 0 and 2; the best of 1 is already among the
        // newest.
        Assert.Equal(22, ReplayLibrary.Kept(listed).Count);
    }

    [Fact]
    public void A_second_run_in_the_same_second_gets_its_own_name()
    {
        var t = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        string a = ReplayLibrary.NewPath(_dir, t);
        // The file has to exist before the second call, so that its name counts as taken.
        File.WriteAllText(a, "");
        string b = ReplayLibrary.NewPath(_dir, t);
        Assert.NotEqual(a, b);
        Assert.EndsWith(ReplayLibrary.Extension, b, StringComparison.Ordinal);
    }
}

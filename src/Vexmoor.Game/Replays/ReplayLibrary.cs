using System.Globalization;

namespace Vexmoor;

/// <summary>One recorded run in the replays folder, as the Replays screen lists it.</summary>
public sealed record ReplayEntry(string Path, DateTime StartUtc, int Frames, double Seconds, bool Complete, string? Problem,
    IReadOnlyList<(int Difficulty, int Score, int StartFrame)> Games)
{
    /// <summary>The run's best game (highest score), or null when no game ended in it.</summary>
    public (int Difficulty, int Score, int StartFrame)? Best =>
        Games.Count == 0 ? null : Games.OrderByDescending(g => g.Score).First();
}

/// <summary>The replays folder: each run is one file, named by its start time. The folder keeps the
/// last <see cref="KeepRecent"/> runs and, beyond those, the run with the best game of each
/// difficulty; older ones are removed when a new run starts.</summary>
public static class ReplayLibrary
{
    public const int KeepRecent = 20;
    public const string Extension = ".vxreplay";

    /// <summary>A new file name for a run starting now (a number is added if the name is taken).</summary>
    public static string NewPath(string directory, DateTime utc)
    {
        string stem = "run-" + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = System.IO.Path.Combine(directory, stem + Extension);
        for (int n = 2; File.Exists(path); n++)
            path = System.IO.Path.Combine(directory, $"{stem}-{n}{Extension}");
        return path;
    }

    /// <summary>Every run in the folder that can be read, newest first. Files that are no replay of
    /// this format are left out (and left alone).</summary>
    public static List<ReplayEntry> List(string directory)
    {
        var list = new List<ReplayEntry>();
        string[] files;
        try
        {
            if (!Directory.Exists(directory))
                return list;
            files = Directory.GetFiles(directory, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return list;
        }
        foreach (var f in files)
        {
            var e = Describe(f);
            if (e != null)
                list.Add(e);
        }
        // Names carry the start time, so they sort like it.
        list.Sort((a, b) => string.CompareOrdinal(System.IO.Path.GetFileName(b.Path), System.IO.Path.GetFileName(a.Path)));
        return list;
    }

    public static ReplayEntry? Describe(string path)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(path);
        }
        catch (ReplayException)
        {
            return null;
        }
        var games = new List<(int, int, int)>();
        int difficulty = 0, start = 0;
        foreach (var m in file.Marks)
        {
            if (m.Kind == GameReplay.GameStartedMark)
                (difficulty, start) = (m.Value, m.Frame);
            else if (m.Kind == GameReplay.GameOverMark)
                games.Add((difficulty, m.Value, start));
        }
        double seconds = double.TryParse(file.Summary.GetValueOrDefault("simulated_seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            ? s
            : file.FrameCount / 60.0;
        return new ReplayEntry(path, new DateTime(file.Header.StartUtcTicks, DateTimeKind.Utc), file.FrameCount, seconds,
            file.Complete, file.Problem, games);
    }

    /// <summary>What the folder keeps of a list (newest first): the newest runs and the best run of
    /// each difficulty, in that order, each once.</summary>
    public static List<ReplayEntry> Kept(IReadOnlyList<ReplayEntry> newestFirst)
    {
        ArgumentNullException.ThrowIfNull(newestFirst);
        var kept = newestFirst.Take(KeepRecent).ToList();
        for (int d = 0; d <= 2; d++)
        {
            var best = BestOf(newestFirst, d);
            if (best != null && !kept.Contains(best))
                kept.Add(best);
        }
        return kept;
    }

    /// <summary>The run holding the highest score on a difficulty (the newest of equals).</summary>
    public static ReplayEntry? BestOf(IReadOnlyList<ReplayEntry> newestFirst, int difficulty)
    {
        ReplayEntry? best = null;
        int bestScore = int.MinValue;
        foreach (var e in newestFirst)
        {
            foreach (var (d, score, _) in e.Games)
            {
                if (d == difficulty && score > bestScore)
                {
                    best = e;
                    bestScore = score;
                }
            }
        }
        return best;
    }

    /// <summary>Removes the runs the folder no longer keeps; returns how many were removed.</summary>
    public static int Prune(string directory)
    {
        var all = List(directory);
        var kept = new HashSet<string>(Kept(all).Select(e => e.Path), StringComparer.Ordinal);
        int removed = 0;
        foreach (var e in all)
        {
            if (kept.Contains(e.Path))
                continue;
            try
            {
                File.Delete(e.Path);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }
}

namespace Vexmoor.Game.Tests.Soak;

/// <summary>The game's counts of a seeded autopilot run, pinned: a change to the engine (physics above
/// all) that is meant to make the game faster must leave them exactly as they are. A change that alters
/// play on purpose sets new figures here, read from this test's failure message (or from
/// <c>bench/Vexmoor.Bench -- census --seed 1 --difficulty N --frames 36000</c>).</summary>
[Collection("GameStatics")]
public class SeededRunTests
{
    private const int Frames = 10 * 60 * 60; // ten minutes of game time

    [Theory]
    [InlineData(0, "games=5, boards_completed=12, cores_collected=80, tiles_laid=86, deaths=4, continues=2")]
    [InlineData(1, "games=8, boards_completed=10, cores_collected=77, tiles_laid=85, deaths=7, continues=2")]
    [InlineData(2, "games=13, boards_completed=19, cores_collected=53, tiles_laid=66, deaths=12, continues=2")]
    public void A_seeded_autopilot_run_gives_the_same_counts(int difficulty, string counts)
    {
        using var run = new GameRun(seed: 1);
        Autopilot.Install(run.Runtime, a => a.difficulty = difficulty);
        for (int f = 0; f < Frames; f++)
            run.Tick();
        Assert.Empty(run.Faults);
        string seen = string.Join(", ", run.Stats.Values()
            .Where(kv => kv.Value != 0 && !kv.Key.StartsWith("max_lent_", StringComparison.Ordinal))
            .Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.True(counts == seen, $"difficulty {difficulty}: {seen}");
    }
}

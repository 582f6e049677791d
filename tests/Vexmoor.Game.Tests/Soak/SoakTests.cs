using Xunit.Abstractions;

namespace Vexmoor.Game.Tests.Soak;

/// <summary>The real scene played headless by the autopilot for minutes of game time at 1/60 s frames,
/// restarted or ended at random moments: no exception, no broken invariant, no pool type ever asked for while
/// empty, and managed memory flat after the warm-up. VEXMOOR_SOAK_MINUTES sets a longer run.</summary>
[Collection("GameStatics")]
public class SoakTests(ITestOutputHelper output)
{
    private const double WarmUpSeconds = 60;
    private const double SampleEverySeconds = 30;
    // Generous: catches a leak that grows with play, not the noise of a full collection.
    private const long AllowedGrowthBytes = 4 * 1024 * 1024;

    [Fact]
    public void The_autopilot_plays_for_minutes_with_random_restarts_and_nothing_leaks()
    {
        int minutes = GameRun.FromEnvironment("VEXMOOR_SOAK_MINUTES", 5);
        using var run = new GameRun(seed: 2024, recordAs: "soak",
            pilot: h => GameReplay.NotePilot(h, GameReplay.Autoplay, maxDelay: 0.8f));
        var rt = run.Runtime;
        var pilot = run.Pilot!;
        var dice = new GameRandom(99);
        double nextRestart = dice.Range(20f, 90f);
        var samples = new List<(double Seconds, long Bytes)>();
        double nextSample = WarmUpSeconds;
        long frames = (long)minutes * 60 * 60;

        for (long f = 0; f < frames; f++)
        {
            run.Tick();
            double now = rt.Time.TimeAsDouble;
            if (now >= nextRestart)
            {
                nextRestart = now + dice.Range(20f, 90f);
                var gm = GameManager.Instance;
                if (gm != null && !rt.Scenes.IsLoadPending)
                {
                    // What the restart button does, or the end button (the pilot then restarts);
                    // as recorded actions, so the run's replay does the same.
                    if (dice.Value < 0.5f)
                        run.Act(GameReplay.RestartAction);
                    else if (gm.GameState == GameState.Playing)
                        run.Act(GameReplay.EndAction);
                }
            }
            if (now >= nextSample)
            {
                nextSample += SampleEverySeconds;
                samples.Add((now, GC.GetTotalMemory(true)));
            }
            if (run.Faults.Count > 0)
                break;
            var pool = ObjectPool.Instance;
            if (pool != null && pool.DryCounts.Count > 0)
                Assert.Fail($"pool ran dry at frame {run.Frames}: " +
                    string.Join(", ", pool.DryCounts.Select(kv => $"{kv.Key} x{kv.Value}")));
        }

        output.WriteLine(run.Describe());
        output.WriteLine($"difficulty buttons pressed: {pilot.GamesPressed}");
        output.WriteLine("managed memory after warm-up (s: KiB): " +
            string.Join(", ", samples.Select(s => $"{s.Seconds:0}: {s.Bytes / 1024}")));
        Assert.True(run.Faults.Count == 0, run.FaultReport());
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal(0, rt.Log.ErrorCount);
        Assert.True(run.Reloads > 0, "the run never restarted");
        Assert.True(pilot.GamesPressed > 1, "the pilot never restarted after a game over");
        Assert.True(samples.Count >= 2, "too short a run to sample memory");
        long growth = samples[^1].Bytes - samples[0].Bytes;
        output.WriteLine($"growth from the first sample to the last: {growth / 1024} KiB");
        Assert.True(growth < AllowedGrowthBytes, $"managed memory grew by {growth / 1024} KiB after the warm-up");
        run.Passed();
    }
}

namespace Vexmoor.Game.Tests.Soak;

/// <summary>The physics step of a long seeded autopilot run allocates nothing on quiet frames (frames
/// that start no routine and load no scene) once the run is under way. Play keeps doing things the
/// step has not done since its scene was built: a ball touching more floor triangles at once than
/// before, more tiles joining one island, more shapes moving in one step, more pairs beginning or
/// ending to touch in one step; each of those grew one of the library's lists or pools in the middle
/// of a game. Counts bytes, not time.</summary>
[Collection("GameStatics")]
public class QuietPhysicsStepTests
{
    private const int Warmup = 600;
    private const int Frames = 10 * 60 * 60; // ten minutes of game time

    /// <summary>Adds up the bytes allocated in the physics steps of a frame.</summary>
    private sealed class StepBytes : IFrameProbe
    {
        private long _start;
        public long Frame;
        public long Steps;

        public void Begin(FramePhase phase)
        {
            if (phase == FramePhase.PhysicsStep)
                _start = GC.GetAllocatedBytesForCurrentThread();
        }

        public void End(FramePhase phase)
        {
            if (phase != FramePhase.PhysicsStep)
                return;
            Frame += GC.GetAllocatedBytesForCurrentThread() - _start;
            Steps++;
        }

        public void BeginCallback(Component component) { }
        public void EndCallback(Component component) { }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 1)]
    public void The_physics_steps_of_quiet_frames_allocate_nothing(int seed, int difficulty)
    {
        var first = AllocatingFrames(seed, difficulty);
        if (first.Count == 0)
            return;
        // The runtime's own shared tables (its cache of type checks, say) grow on whichever thread
        // fills them, at no fixed moment. A seeded run repeats exactly, so what the game or the
        // physics allocates comes back at the same frame in a second run; only that is a fault.
        var second = AllocatingFrames(seed, difficulty);
        var both = first.Keys.Where(second.ContainsKey).Select(f => $"frame {f}: {first[f]} B").ToList();
        Assert.True(both.Count == 0, $"seed {seed}, difficulty {difficulty}: {both.Count} quiet frames allocated in the physics step in both runs: {string.Join(", ", both)}");
    }

    /// <summary>Quiet frames whose physics steps allocated, with their bytes, over one seeded run.</summary>
    private static Dictionary<int, long> AllocatingFrames(int seed, int difficulty)
    {
        using var run = new GameRun(seed);
        Autopilot.Install(run.Runtime, a => a.difficulty = difficulty);
        int loads = 0;
        run.Runtime.Scenes.SceneLoaded += _ => loads++;
        for (int f = 0; f < Warmup; f++)
            run.Tick();

        var probe = new StepBytes();
        run.Runtime.Probe = probe;
        var allocating = new Dictionary<int, long>();
        int quiet = 0;
        for (int f = 0; f < Frames; f++)
        {
            long started = run.Runtime.Routines.StartedCount;
            int loaded = loads;
            probe.Frame = 0;
            run.Tick();
            if (run.Runtime.Routines.StartedCount != started || loads != loaded)
                continue;
            quiet++;
            if (probe.Frame != 0)
                allocating[Warmup + f] = probe.Frame;
        }
        run.Runtime.Probe = null;

        Assert.Empty(run.Faults);
        Assert.True(run.Reloads >= 3, $"{run.Reloads} reloads: the run should play several games");
        Assert.True(quiet > Frames * 9 / 10, $"{quiet} quiet frames of {Frames}");
        Assert.True(probe.Steps > Frames * 4 / 5, $"{probe.Steps} physics steps");
        return allocating;
    }
}

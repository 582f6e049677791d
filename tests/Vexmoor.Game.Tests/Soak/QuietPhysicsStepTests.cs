namespace Vexmoor.Game.Tests.Soak;

/// <summary>The physics of a long seeded autopilot run allocates nothing on quiet frames (frames that
/// start no routine and load no scene), from the first frame after the scene's load on: the physics
/// steps, and the ball shadow's raycast after each frame, whose sync brings boards into play and out of
/// it. Play keeps doing things the physics has not done since its scene was built: the first step
/// bringing the ball into play, the first teleport, a ball touching more floor triangles at once than
/// before, more tiles joining one island, more shapes moving in one step, more pairs beginning or ending
/// to touch in one step, a board with more shapes than any before leaving play, more bodies in play at
/// once; each of those grew one of the library's lists or pools, or the engine's, in the middle of a
/// game. A first run in the process makes what the process makes once. Counts bytes, not time.</summary>
[Collection("GameStatics")]
public class QuietPhysicsStepTests
{
    private const int Frames = 10 * 60 * 60; // ten minutes of game time
    private const int ProcessWarmup = 600;

    /// <summary>Adds up the bytes allocated in the physics steps of a frame and in the ball shadows'
    /// late updates (a raycast and the shadow's placement).</summary>
    private sealed class PhysicsBytes : IFrameProbe
    {
        private long _start, _callbackStart;
        public long Frame;
        public long Steps, Shadows;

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

        public void BeginCallback(Component component)
        {
            if (component is BallShadow)
                _callbackStart = GC.GetAllocatedBytesForCurrentThread();
        }

        public void EndCallback(Component component)
        {
            if (component is not BallShadow)
                return;
            Frame += GC.GetAllocatedBytesForCurrentThread() - _callbackStart;
            Shadows++;
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 1)]
    public void Physics_on_quiet_frames_allocates_nothing_from_the_first_frame_after_the_load(int seed, int difficulty)
    {
        using (var first = new GameRun(seed))
        {
            Autopilot.Install(first.Runtime, a => a.difficulty = difficulty);
            for (int f = 0; f < ProcessWarmup; f++)
                first.Tick();
        }

        var once = AllocatingFrames(seed, difficulty);
        if (once.Count == 0)
            return;
        // The runtime's own shared tables (its cache of type checks, say) grow on whichever thread
        // fills them, at no fixed moment. A seeded run repeats exactly, so what the game or the
        // physics allocates comes back at the same frame in a second run; only that is a fault.
        var again = AllocatingFrames(seed, difficulty);
        var both = once.Keys.Where(again.ContainsKey).Select(f => $"frame {f}: {once[f]} B").ToList();
        Assert.True(both.Count == 0, $"seed {seed}, difficulty {difficulty}: {both.Count} quiet frames allocated in physics in both runs: {string.Join(", ", both)}");
    }

    /// <summary>Quiet frames whose physics allocated, with their bytes, over one seeded run from the
    /// first frame after the load.</summary>
    private static Dictionary<int, long> AllocatingFrames(int seed, int difficulty)
    {
        using var run = new GameRun(seed);
        Autopilot.Install(run.Runtime, a => a.difficulty = difficulty);
        int loads = 0;
        run.Runtime.Scenes.SceneLoaded += _ => loads++;
        run.Tick(); // the scene's load

        var probe = new PhysicsBytes();
        run.Runtime.Probe = probe;
        var allocating = new Dictionary<int, long>();
        int quiet = 0;
        for (int f = 1; f <= Frames; f++)
        {
            long started = run.Runtime.Routines.StartedCount;
            int loaded = loads;
            probe.Frame = 0;
            run.Tick();
            if (run.Runtime.Routines.StartedCount != started || loads != loaded)
                continue;
            quiet++;
            if (probe.Frame != 0)
                allocating[f] = probe.Frame;
        }
        run.Runtime.Probe = null;

        Assert.Empty(run.Faults);
        Assert.True(run.Reloads >= 3, $"{run.Reloads} reloads: the run should play several games");
        Assert.True(quiet > Frames * 9 / 10, $"{quiet} quiet frames of {Frames}");
        Assert.True(probe.Steps > Frames * 4 / 5, $"{probe.Steps} physics steps");
        Assert.True(probe.Shadows > Frames / 2, $"{probe.Shadows} shadow updates");
        return allocating;
    }
}

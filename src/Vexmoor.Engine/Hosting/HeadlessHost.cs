using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Hosting;

/// <summary>Runs the frame loop without a window: each frame covers a fixed frame time, and frames run
/// one after another as fast as the machine allows. Used by tests and by headless runs of the game.
/// The update time of each frame is measured with the clock the caller hands in (seconds, any origin);
/// without one, update times read as zero.</summary>
public sealed class HeadlessHost
{
    private readonly Func<double>? _clock;

    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f, Func<double>? clock = null, int expectedFrames = 1024)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!(frameTime > 0f))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame must cover some time");
        Runtime = runtime;
        FrameTime = frameTime;
        _clock = clock;
        Stats = new FrameStats(expectedFrames);
        Saver = new PreferencesSaver(runtime);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; }
    public FrameStats Stats { get; }
    public PreferencesSaver Saver { get; }

    /// <summary>Whether the frame since these readings started no routine and loaded no scene.</summary>
    public static bool Quiet(Runtime runtime, long routinesStarted, int scenesLoaded)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Routines.StartedCount == routinesStarted && runtime.Scenes.LoadCount == scenesLoaded;
    }

    /// <summary>Runs one frame and records its update time and the bytes it allocated.</summary>
    public void Step() => Step(FrameTime);

    /// <summary>Runs one frame of the given time (a replay's recorded frame times).</summary>
    public void Step(float frameTime)
    {
        long started = Runtime.Routines.StartedCount;
        int loads = Runtime.Scenes.LoadCount;
        double t0 = _clock?.Invoke() ?? 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Runtime.Tick(frameTime);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        double t1 = _clock?.Invoke() ?? 0;
        Runtime.Audio.Update(frameTime);
        Stats.Record(frameTime, t1 - t0, a1 - a0, Quiet(Runtime, started, loads));
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or maxFrames have run;
    /// returns whether the condition held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (done())
                return true;
        }
        return false;
    }
}

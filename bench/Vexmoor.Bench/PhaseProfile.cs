/*
 * Times the runtime from inside through a probe it calls back, then prints the result as a table.
 * Run reads the options, calls Measure twice and reports only the second result. Measure builds a
 * new Runtime, plays the warm-up, and then attaches a Probe whose Begin/End pairs collect time
 * while Measure times each whole Tick around them. The Probe holds raw Stopwatch ticks summed over
 * the run, and Run converts them to microseconds per frame when printing.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>Where a frame's time goes: mean microseconds per frame for each phase of the runtime's frame
/// and for the component types that cost most in their per-step, per-frame and late callbacks, over
/// warm frames of autopilot play. A measured run:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- phases [--frames N] [--warmup N]
/// [--difficulty 0|1|2] [--seed N] [--no-pilot] [--top N]</c>. The probe's own clock reads add a little
/// to every figure, so the table shows shares, not the bare frame cost.</summary>
internal static class PhaseProfile
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 5000);
        int warmup = Options.Int(args, "--warmup", 600);
        int seed = Options.Int(args, "--seed", 1);
        int difficulty = Options.Int(args, "--difficulty", 1);
        int top = Options.Int(args, "--top", 12);
        bool pilot = Array.IndexOf(args, "--no-pilot") < 0;
        // A discarded run first so the measured one runs warm code.
        Measure(difficulty, Math.Min(frames, 3000), warmup, seed, pilot);
        var probe = Measure(difficulty, frames, warmup, seed, pilot);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"phase profile: difficulty {difficulty}, {(pilot ? "autopilot" : "no pilot")}, {frames} frames of {Dt:0.#####} s after {warmup} warm-up frames, seed {seed}"));
        // Turns a run's summed ticks into mean microseconds per frame: at 10,000,000 ticks a
        // second, 50,000,000 ticks over 5000 frames give 1000.
        double us(long t) => t * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine(string.Create(inv, $"  {"phase",-14} {"us/frame",9} {"share",6} {"calls/frame",11} {"p50 us",8}"));
        double p50(int ph)
        {
            // Sorts one phase's column across the frames and takes the middle one, the upper of
            // the two for an even count (index 2500 of 5000). It needs at least one measured
            // frame.
            var v = probe.PerFrame.Select(f => f[ph]).Order().ToArray();
            return v[v.Length / 2] * 1e6 / Stopwatch.Frequency;
        }
        long total = probe.FrameTicks;
        foreach (FramePhase ph in Enum.GetValues<FramePhase>())
        {
            // The share is taken of the whole Tick, so time outside the phases counts in the total
            // but in no row.
            long t = probe.PhaseTicks[(int)ph];
            Console.WriteLine(string.Create(inv,
                $"  {ph,-14} {us(t),9:0.00} {100.0 * t / Math.Max(1, total),5:0.0}% {probe.PhaseCalls[(int)ph] / (double)frames,11:0.00} {p50((int)ph),8:0.00}"));
        }
        Console.WriteLine(string.Create(inv, $"  {"whole Tick",-14} {us(total),9:0.00}"));
        Console.WriteLine("  (p50: the median frame's time in that phase)");
        Console.WriteLine("  top component types by callback time (all callbacks of the type together):");
        foreach (var kv in probe.ByType.OrderByDescending(kv => kv.Value.Ticks).Take(top))
            Console.WriteLine(string.Create(inv,
                $"    {kv.Key,-32} {us(kv.Value.Ticks),8:0.00} us/frame, {kv.Value.Calls / (double)frames,6:0.0} calls/frame"));
        return 0;
    }

    private static Probe Measure(int difficulty, int frames, int warmup, int seed, bool pilot)
    {
        // Measure runs twice in one process, so static state is reset before each new runtime.
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        if (pilot)
            Autopilot.Install(rt, a => a.difficulty = difficulty);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(warmup, Dt);
        var probe = new Probe();
        // Attached only after the warm-up, so those frames reach none of the sums.
        rt.Probe = probe;
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(Dt);
            probe.FrameTicks += Stopwatch.GetTimestamp() - t0;
            // Outside the timed span, so storing the frame's row does not count towards it.
            probe.EndFrame();
        }
        rt.Probe = null;
        return probe;
    }

    private sealed class Probe : IFrameProbe
    {
        /// <summary>
        /// Indexed by the enum's numeric value, so FramePhase must run from 0 without gaps.
        /// </summary>
        public readonly long[] PhaseTicks = new long[Enum.GetValues<FramePhase>().Length];
        public readonly long[] PhaseCalls = new long[Enum.GetValues<FramePhase>().Length];
        /// <summary>
        /// One start per phase: different phases may overlap, but a phase must end before it begins
        /// again.
        /// </summary>
        private readonly long[] _phaseStart = new long[Enum.GetValues<FramePhase>().Length];
        public readonly Dictionary<string, (long Ticks, long Calls)> ByType = [];
        public long FrameTicks;
        public readonly List<long[]> PerFrame = [];
        private long[] _frame = new long[Enum.GetValues<FramePhase>().Length];
        /// <summary>
        /// A single start for all callbacks, so one must end before the next begins.
        /// </summary>
        private long _callbackStart;

        public void EndFrame()
        {
            PerFrame.Add(_frame);
            // PerFrame keeps the array itself, so clearing it for reuse would wipe the stored
            // frame.
            _frame = new long[_frame.Length];
        }

        public void Begin(FramePhase phase) => _phaseStart[(int)phase] = Stopwatch.GetTimestamp();

        public void End(FramePhase phase)
        {
            long t = Stopwatch.GetTimestamp() - _phaseStart[(int)phase];
            PhaseTicks[(int)phase] += t;
            // Added, not assigned, so a phase that runs several times in a frame counts in full.
            _frame[(int)phase] += t;
            PhaseCalls[(int)phase]++;
        }

        public void BeginCallback(Component component) => _callbackStart = Stopwatch.GetTimestamp();

        public void EndCallback(Component component)
        {
            long t = Stopwatch.GetTimestamp() - _callbackStart;
            string name = component.GetType().Name;
            // A type's first callback finds no entry and leaves v at (0, 0), so the sums start
            // from zero.
            ByType.TryGetValue(name, out var v);
            ByType[name] = (v.Ticks + t, v.Calls + 1);
        }
    }

}

/*
 * Run measures scene loads in two rounds, the first load and then a number of reloads, and prints
 * each with its top types. Two sources feed a figure: the heading takes the calling thread's exact
 * byte counter, while the lines below it come from Sampler's ticks, which may include other
 * threads, so the two need not add up. Recording is switched on only around the Tick being
 * measured, and Take empties the tally so that the first load's types don't leak into the
 * reloads'.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>What the scene loads allocate, by type: the runtime's allocation samples (one about every
/// 100 KB allocated) during the first load of the game scene and during reloads. A measured run:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- alloc-types [--reloads N] [--top N]</c>.</summary>
internal static class AllocationTypes
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int reloads = Options.Int(args, "--reloads", 20);
        int top = Options.Int(args, "--top", 25);
        using var sampler = new Sampler();
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        sampler.Recording = true;
        rt.Tick(Dt);
        sampler.Recording = false;
        long first = GC.GetAllocatedBytesForCurrentThread() - b0;
        Thread.Sleep(500);
        var firstTypes = sampler.Take();
        // 120 frames, two seconds of game time, pass unrecorded between the first load and the
        // reloads.
        rt.Run(120, Dt);
        long reloadBytes = 0;
        for (int i = 0; i < reloads; i++)
        {
            rt.Scenes.LoadScene(SceneList.GameSceneName);
            // The counter is read after LoadScene returns, so only what the following Tick
            // allocates is counted.
            long r0 = GC.GetAllocatedBytesForCurrentThread();
            sampler.Recording = true;
            rt.Tick(Dt);
            sampler.Recording = false;
            reloadBytes += GC.GetAllocatedBytesForCurrentThread() - r0;
            rt.Run(30, Dt);
        }
        Thread.Sleep(500);
        var reloadTypes = sampler.Take();
        Print($"first load: {first} B", firstTypes, top, 1);
        Print($"reload: {reloadBytes / Math.Max(1, reloads)} B each (mean of {reloads})", reloadTypes, top, reloads);
        return 0;
    }

    /// <summary>
    /// Sums are divided by per in whole numbers: three ticks of 100,000 B over 20 reloads print as
    /// 15,000 B.
    /// </summary>
    private static void Print(string heading, Dictionary<string, long> types, int top, int per)
    {
        Console.WriteLine(heading + "; sampled bytes by type:");
        foreach (var (k, v) in types.OrderByDescending(kv => kv.Value).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {v / per,10} B  {k}"));
    }

    /// <summary>Listens to the runtime's allocation ticks; keeps the sampled amount per type name.</summary>
    private sealed class Sampler : EventListener
    {
        private readonly Dictionary<string, long> _types = [];
        /// <summary>
        /// Guards _types, since the runtime can deliver events on a thread other than the one
        /// calling Take.
        /// </summary>
        private readonly Lock _lock = new();
        public volatile bool Recording;

        public Dictionary<string, long> Take()
        {
            lock (_lock)
            {
                var copy = new Dictionary<string, long>(_types);
                _types.Clear();
                return copy;
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The base constructor also raises this for sources that already exist, so the
            // runtime's source is found however late the listener is made. Allocation ticks are
            // only sent at verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version suffix to the event's name.
            if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
                return;
            int ti = e.PayloadNames.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0 || e.Payload == null)
                return;
            string type = e.Payload[ti] as string ?? "?";
            // A payload without the amount counts as 100,000 B, roughly the interval between
            // ticks.
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture) : 100_000;
            lock (_lock)
                _types[type] = _types.GetValueOrDefault(type) + amount;
        }
    }
}

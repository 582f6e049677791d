using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>Where the bytes of quiet frames (frames that start no routine and load no scene) are
/// allocated: by frame phase and by component type, over an autopilot run. A measured run:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- alloc [--frames N] [--warmup N] [--difficulty 0|1|2] [--seed N] [--each]</c>;
/// with --each, every quiet frame that allocates is listed with its bytes by phase and component type.
/// The warm-up frames (600 by default, at least 1: the first frame builds the scene) are not looked at.</summary>
internal static class AllocationProbe
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 36_000);
        int seed = Options.Int(args, "--seed", 1);
        int difficulty = Options.Int(args, "--difficulty", 1);
        int warmup = Math.Max(1, Options.Int(args, "--warmup", 600));
        bool each = Array.IndexOf(args, "--each") >= 0;
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        Autopilot.Install(rt, a => a.difficulty = difficulty);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        // Each frame is followed by the audio backend's own step, as the hosts do (it retires finished
        // sounds; without it the sounds in progress pile up).
        for (int f = 0; f < warmup; f++)
        {
            rt.Tick(Dt);
            rt.Audio.Update(Dt);
        }
        int loads = 0;
        rt.Scenes.SceneLoaded += _ => loads++;
        var probe = new Probe();
        rt.Probe = probe;
        var total = new Dictionary<string, long>();
        long quiet = 0;
        for (int f = 0; f < frames; f++)
        {
            long started = rt.Routines.StartedCount;
            int loaded = loads;
            probe.Frame.Clear();
            long own0 = probe.Own;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(Dt);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0 - (probe.Own - own0);
            rt.Audio.Update(Dt);
            if (rt.Routines.StartedCount != started || loads != loaded || b == 0)
                continue;
            quiet += b;
            foreach (var (k, v) in probe.Frame)
                total[k] = total.GetValueOrDefault(k) + v;
            if (each)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frame {f}: {b} B ({string.Join(", ", probe.Frame.Select(kv => $"{kv.Key} {kv.Value}"))})"));
        }
        rt.Probe = null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quiet frames allocated {quiet} B in all; by phase and component type:"));
        foreach (var (k, v) in total.OrderByDescending(kv => kv.Value).Take(20))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {v,10} B  {k}"));
        return 0;
    }

    /// <summary>Bytes by phase and component type. What the probe allocates itself (a component type's
    /// key the first time it allocates, its figures' entries) is counted apart in <see cref="Own"/> and
    /// left out of every figure, so that it shows no bytes the game did not allocate.</summary>
    private sealed class Probe : IFrameProbe
    {
        public readonly Dictionary<string, long> Frame = new(64);
        private readonly long[] _phase = new long[16];
        private readonly long[] _phaseOwn = new long[16];
        private long _callback, _callbackOwn;

        /// <summary>Bytes the probe allocated itself since it was made.</summary>
        public long Own { get; private set; }

        // Keys made at once, so that the first frame that allocates does not pay for them.
        private readonly string[] _phaseKeys = [.. Enum.GetNames<FramePhase>().Select(n => "phase " + n)];
        private readonly Dictionary<Type, string> _typeKeys = new(256);

        public void Begin(FramePhase phase)
        {
            _phaseOwn[(int)phase] = Own;
            _phase[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
        }

        public void End(FramePhase phase)
        {
            long b = GC.GetAllocatedBytesForCurrentThread() - _phase[(int)phase] - (Own - _phaseOwn[(int)phase]);
            if (b > 0)
                Add(_phaseKeys[(int)phase], b);
        }

        public void BeginCallback(Component component)
        {
            _callbackOwn = Own;
            _callback = GC.GetAllocatedBytesForCurrentThread();
        }

        public void EndCallback(Component component)
        {
            long b = GC.GetAllocatedBytesForCurrentThread() - _callback - (Own - _callbackOwn);
            if (b <= 0)
                return;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t = component.GetType();
            if (!_typeKeys.TryGetValue(t, out var key))
                _typeKeys[t] = key = t.Name;
            Own += GC.GetAllocatedBytesForCurrentThread() - a0;
            Add(key, b);
        }

        private void Add(string key, long bytes)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Frame[key] = Frame.GetValueOrDefault(key) + bytes;
            Own += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>Start-up time against the pool's stock: the game's own content with every pool type's clone
/// count set to N, timed from the scene load to the end of its first frame (when the pool has cloned
/// everything), then the next second of frames. A measured run that prints its figures:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- startup [N ...]</c> (default 250 500 1000 2000).
/// If start-up grows linearly with the stock, the time per object stays flat as N doubles.</summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        int[] stocks = args.Length > 0
            ? [.. args.Select(a => int.Parse(a, CultureInfo.InvariantCulture))]
            : [250, 500, 1000, 2000];
        var inv = CultureInfo.InvariantCulture;
        // One small run first so that the first figure does not pay for the JIT.
        Measure(10);
        Console.WriteLine("stock per type | objects | first frame ms | us per object | next 60 frames ms | managed MiB after");
        foreach (int n in stocks)
        {
            var (objects, ms, next, mib) = Measure(n);
            Console.WriteLine(string.Create(inv,
                $"{n,14} | {objects,7} | {ms,14:0.0} | {ms * 1000 / Math.Max(1, objects),13:0.0} | {next,17:0.0} | {mib,8:0.0}"));
        }
        return 0;
    }

    private static (int Objects, double Ms, double NextMs, double MiB) Measure(int stock)
    {
        GameStatics.Reset();
        var content = GameContent.Load(GameContent.DefaultDirectory);
        foreach (string type in ObjectPool.TypeNames)
            content.Pool.amountToBuffer[type] = stock;
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt, content);
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Tick(1f / 60f);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The start screen's next second: idle pooled objects must cost nothing per frame.
        long t1 = Stopwatch.GetTimestamp();
        rt.Run(60, 1f / 60f);
        double next = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        var pool = ObjectPool.Instance!;
        int objects = ObjectPool.TypeNames.Sum(pool.StockOf);
        double mib = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        return (objects, ms, next, mib);
    }
}

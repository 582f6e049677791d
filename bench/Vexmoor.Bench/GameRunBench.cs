using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>Whole-game runs, headless, played by the autopilot: game seconds simulated per wall second
/// for each difficulty, and per-frame cost (update time p50/p99, managed bytes allocated per frame, on
/// all frames and on the frames that start no routine and load no scene). A measured run that prints its figures:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- game [--frames N] [--warmup N]
/// [--difficulty 0|1|2] [--seed N] [--no-pilot]</c> (without the pilot the scene waits on its start
/// screen).</summary>
internal static class GameRunBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 10_000);
        int warmup = Options.Int(args, "--warmup", 600);
        int seed = Options.Int(args, "--seed", 1);
        int only = Options.Int(args, "--difficulty", -1);
        bool pilot = Array.IndexOf(args, "--no-pilot") < 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole-game run: {frames} frames of {Dt:0.#####} s after {warmup} warm-up frames, seed {seed}, one thread"));
        // A discarded run first, so that the first difficulty measured does not pay for the JIT.
        RunOne(only is >= 0 and <= 2 ? only : 0, Math.Min(frames, 3000), warmup, seed, pilot, print: false);
        for (int d = 0; d <= 2; d++)
            if (only < 0 || only == d)
                RunOne(d, frames, warmup, seed, pilot);
        return 0;
    }

    private static void RunOne(int difficulty, int frames, int warmup, int seed, bool pilot, bool print = true)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        using var stats = GameStats.Attach(rt);
        if (pilot)
            Autopilot.Install(rt, a => a.difficulty = difficulty);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(warmup, Dt);

        int loads = 0;
        rt.Scenes.SceneLoaded += _ => loads++;
        var ticks = new long[frames];
        long allBytes = 0, quietBytes = 0, quietFrames = 0, quietAllocating = 0, quietMax = 0, loadBytes = 0;
        long wallStart = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            long started = rt.Routines.StartedCount;
            int loaded = loads;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(Dt);
            ticks[f] = Stopwatch.GetTimestamp() - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allBytes += b;
            if (loads != loaded)
                loadBytes += b;
            // A scene load (a restart) builds the whole scene: not a frame of play.
            if (rt.Routines.StartedCount == started && loads == loaded)
            {
                quietFrames++;
                quietBytes += b;
                if (b > 0)
                    quietAllocating++;
                quietMax = Math.Max(quietMax, b);
            }
        }
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        if (!print)
            return;
        double game = frames * (double)Dt;
        Array.Sort(ticks);
        double us(long t) => t * 1e6 / Stopwatch.Frequency;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"difficulty {difficulty}: {game:0} game s in {wall:0.000} wall s = {game / wall:0}x real time"));
        Console.WriteLine(string.Create(inv,
            $"  frame update: p50 {us(ticks[frames / 2]):0.0} us, p99 {us(ticks[(int)(frames * 0.99)]):0.0} us, max {us(ticks[^1]):0.0} us"));
        Console.WriteLine(string.Create(inv,
            $"  allocated: {allBytes / (double)frames:0.0} B/frame over all frames; {quietFrames} frames started no routine and loaded no scene ({loads} loads): " +
            $"{(quietFrames > 0 ? quietBytes / (double)quietFrames : 0):0.0} B/frame, {quietAllocating} of them allocated, at most {quietMax} B; " +
            $"the {loads} loads {loadBytes / Math.Max(1, loads) / 1024.0:0} KiB each, frames that started routines {(allBytes - loadBytes - quietBytes) / (double)Math.Max(1, frames - quietFrames - loads):0} B each"));
        Console.WriteLine("  " + string.Join(", ", stats.Values().Where(kv => kv.Value != 0).Select(kv => $"{kv.Key}={kv.Value}")));
        Console.WriteLine(string.Create(inv, $"  exceptions {rt.ExceptionCount}, log errors {rt.Log.ErrorCount}, warnings {rt.Log.WarningCount}"));
    }

}

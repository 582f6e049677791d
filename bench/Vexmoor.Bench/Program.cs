using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

internal static class Program
{
    /// <summary>Measured runs by name ("game", "startup", "phases", "census", "reloads", "alloc", "alloc-types", "chain-run", "chain-follow", "board-build"); anything else goes to the benchmark switcher.</summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game")
            return GameRunBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "chain-follow")
            return ChainFollowBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "board-build")
            return BoardBuildBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup")
            return StartupBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "alloc-types")
            return AllocationTypes.Run(args[1..]);
        if (args.Length > 0 && args[0] == "alloc")
            return AllocationProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "reloads")
            return PhysicsCensus.Reloads(args[1..]);
        if (args.Length > 0 && args[0] == "census")
            return PhysicsCensus.Run(args[1..]);
        if (args.Length > 0 && args[0] == "phases")
            return PhaseProfile.Run(args[1..]);
        // "chain-run [frames]": the chain's measured run (frames per second, bytes per frame).
        if (args.Length > 0 && args[0] == "chain-run")
        {
            int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000;
            ChainBench.MeasuredRun(frames, Console.Out);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

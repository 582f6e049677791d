using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

internal static class Program
{
    /// <summary>"game" runs the whole-game measurement; anything else goes to the benchmark switcher.</summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "game")
            return GameRunBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

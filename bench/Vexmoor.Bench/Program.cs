using BenchmarkDotNet.Running;

namespace Vexmoor.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // "chain-run [frames]": the chain's measured run (frames per second, bytes per frame).
        if (args.Length > 0 && args[0] == "chain-run")
        {
            int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6000;
            ChainBench.MeasuredRun(frames, Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

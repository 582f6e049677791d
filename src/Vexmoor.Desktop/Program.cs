namespace Vexmoor.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var (options, exitCode) = GameCommandLine.Parse(args, Console.Out, Console.Error);
        if (options == null)
            return exitCode;
        // Listen before anything slow starts, so a stop asked for during start-up still saves.
        using var signals = StopSignals.Listen();
        using var session = GameSession.Create(options, Console.Error, out exitCode);
        if (session == null)
            return exitCode;
        return options.Headless
            ? HeadlessRun.Run(options, session, signals, Console.Out)
            : DesktopHost.Run(options, session, signals, Console.Out, Console.Error);
    }
}

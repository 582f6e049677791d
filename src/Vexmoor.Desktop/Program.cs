namespace Vexmoor.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var (options, exitCode) = GameCommandLine.Parse(args, Console.Out, Console.Error);
        if (options == null)
            return exitCode;
        using var session = GameSession.Create(options, Console.Error, out exitCode);
        if (session == null)
            return exitCode;
        return options.Headless
            ? HeadlessRun.Run(options, session, Console.Out)
            : DesktopHost.Run(options, session, Console.Out, Console.Error);
    }
}

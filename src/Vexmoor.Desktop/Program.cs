/*
 * Starts the game: the command line is parsed into options, and control then goes down one path,
 * either writing icon files, a headless run or the desktop host, whose result becomes the process
 * exit code. Parsing and session creation can each end the run early by returning null together
 * with the exit code to use.
 */
namespace Vexmoor.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var (options, exitCode) = GameCommandLine.Parse(args, Console.Out, Console.Error);
        if (options == null)
            return exitCode;
        if (options.WriteIconsDirectory != null)
            return WriteIcons(options.WriteIconsDirectory);
        // Listen before anything slow starts, so a stop asked for during start-up still saves.
        using var signals = StopSignals.Listen();
        // Declared after the signals, so it is disposed before them, and signals are still
        // listened for while the session closes.
        using var session = GameSession.Create(options, Console.Error, out exitCode);
        if (session == null)
            return exitCode;
        return options.Headless
            ? HeadlessRun.Run(options, session, signals, Console.Out)
            : DesktopHost.Run(options, session, signals, Console.Out, Console.Error);
    }

    private static int WriteIcons(string directory)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        try
        {
            foreach (var path in GameIcon.WriteAll(directory))
                Console.Out.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The icons could not be written to {directory}: {e.Message}");
            return 1;
        }
    }
}

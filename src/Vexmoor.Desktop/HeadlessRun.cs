using System.Diagnostics;
using Vexmoor.Engine;

namespace Vexmoor.Desktop;

/// <summary>The game without a window: fixed 1/60 s frames. With --frames they run back to back as
/// fast as the machine allows; without, at real-time pace until stopped (Ctrl+C, SIGTERM, SIGHUP).
/// Either way the end saves the preferences and prints --stats.</summary>
internal static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameOptions o, GameSession session, StopSignals signals, TextWriter output)
    {
        var rt = session.Runtime;
        rt.Screen.TargetFrameRate = 60;
        RegisterHostStats(rt);
        var host = new HeadlessHost(rt, FrameTime, Clock.Seconds, o.Frames ?? 4096);
        double start = Clock.Seconds();
        if (o.Frames is int frames)
        {
            for (int i = 0; i < frames && !signals.Requested; i++)
                host.Step();
        }
        else
        {
            double next = start;
            while (!signals.Requested)
            {
                host.Step();
                next += FrameTime;
                double wait = next - Clock.Seconds();
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25)
                    next = Clock.Seconds(); // fell far behind: do not try to catch up in a burst
            }
        }
        double wall = Clock.Seconds() - start;
        return Finish(rt, host.Saver, signals, o.Stats ? host.Stats.Report(wall, rt.Platform.Stats) : null, output, 0);
    }

    /// <summary>The end of a run, windowed or not: note the signal that stopped it, save the
    /// preferences, print the statistics (a closed terminal after SIGHUP only loses them).</summary>
    public static int Finish(Runtime rt, PreferencesSaver saver, StopSignals signals, List<KeyValuePair<string, double>>? stats, TextWriter output, int exitCode)
    {
        if (signals.Received is { } signal)
            rt.Log.Info($"Stopping on {signal}: saving and ending the run");
        saver.SaveAtExit();
        if (stats != null)
        {
            try
            {
                FrameStats.Write(output, stats);
            }
            catch (IOException)
            {
                // The output is gone (its terminal closed); the run itself went well.
            }
        }
        return exitCode;
    }

    /// <summary>Counts every run reports besides the frame figures.</summary>
    public static void RegisterHostStats(Runtime rt)
    {
        rt.Platform.Stats.Register("exceptions", () => rt.ExceptionCount);
        rt.Platform.Stats.Register("log_errors", () => rt.Log.ErrorCount);
    }
}

/// <summary>The real clock, for the hosts' measurements (the game never reads it).</summary>
internal static class Clock
{
    public static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

using System.Diagnostics;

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
        // Headless runs keep their fixed calendar when recorded; a playback runs as fast as it can.
        var recorder = o.RecordPath != null ? session.StartRecording(o.RecordPath, Clock.Seconds, calendarMoves: false) : null;
        var player = session.StartPlayback();
        if (player != null && player.File.Header.Option(HostPause.HeaderOption) == "1")
        {
            // A window's run: its pauses are played with the window's pause (card and all).
            var pause = new HostPause(rt);
            player.ActionHandler = code =>
            {
                if (!pause.RunAction(code))
                    GameReplay.RunAction(code);
            };
        }
        double start = Clock.Seconds();
        if (player != null)
        {
            int limit = o.Frames ?? int.MaxValue;
            for (int i = 0; i < limit && !signals.Requested && player.Next(out float dt); i++)
                host.Step(dt);
        }
        else if (o.Frames is int frames)
        {
            for (int i = 0; i < frames && !signals.Requested; i++)
                Step(host, recorder);
        }
        else
        {
            double next = start;
            while (!signals.Requested)
            {
                Step(host, recorder);
                next += FrameTime;
                double wait = next - Clock.Seconds();
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25)
                    next = Clock.Seconds(); // fell far behind: do not try to catch up in a burst
            }
        }
        double wall = Clock.Seconds() - start;
        if (player is { Finished: true })
            CheckAgainstRecording(player.File, rt);
        session.FinishRecording(rt.Platform.Stats.Snapshot().Prepend(new("frames", host.Stats.Frames))
            .Append(new("simulated_seconds", host.Stats.SimulatedSeconds)));
        return Finish(rt, host.Saver, signals, o.Stats ? host.Stats.Report(wall, rt.Platform.Stats, memory: true) : null, output, 0);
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

    /// <summary>A whole playback must end with the counts its recording ended with: each that differs is
    /// reported (it would mean the run did not repeat exactly).</summary>
    private static void CheckAgainstRecording(ReplayFile file, Runtime rt)
    {
        int checkedCounts = 0;
        foreach (var (name, value) in rt.Platform.Stats.Snapshot())
        {
            if (!file.Summary.TryGetValue(name, out string? recorded)
                || !double.TryParse(recorded, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double r))
                continue;
            checkedCounts++;
            if (r != value)
                rt.Log.Warning($"The playback parted from its recording: {name} is {value}, the recording ended with {r}");
        }
        if (checkedCounts > 0)
            rt.Log.Info($"The playback ended with the recording's counts ({checkedCounts} compared)");
    }

    private static void Step(HeadlessHost host, ReplayRecorder? recorder)
    {
        if (recorder == null)
        {
            host.Step();
            return;
        }
        host.Step(recorder.Capture(host.FrameTime));
        recorder.FlushIfDue();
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

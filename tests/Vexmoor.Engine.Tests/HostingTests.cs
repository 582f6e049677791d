/*
 * Drives the headless host, its frame statistics, the run report, the preferences saver and the
 * Cancel event through small scenes, with no window and no real-time waiting. Most tests build
 * their own runtime, step it by fixed frames through the host or by direct ticks, then check the
 * figures. The statistics tests feed frame times straight in, so the expected percentiles can be
 * worked out by hand. The preference tests use a uniquely named temporary folder, removed in a
 * finally block, and wait for the saver before they look at the disk.
 */
namespace Vexmoor.Engine.Tests;

/// <summary>The headless host and its figures: fixed frames, measured update time and allocation, the
/// --stats report, the preferences written at the end of a changed frame, and Cancel as the frame's
/// handlers left it.</summary>
public class HostingTests
{
    /// <summary>
    /// Gives each frame a known minimum allocation. The array's header comes on top of its 1000
    /// bytes, so the test asks for at least 1000 per frame, not an exact figure. Storing it in a
    /// field keeps the allocation from being optimised away.
    /// </summary>
    private sealed class Allocator : Component, IUpdate
    {
        public int Frames;
        public object? Last;

        public void Update()
        {
            Frames++;
            Last = new byte[1000];
        }
    }

    [Fact]
    public void The_headless_host_runs_fixed_frames_and_measures_update_time_and_allocation()
    {
        var rt = new Runtime();
        var a = new GameObject(rt, "a").AddComponent<Allocator>();
        double now = 0;
        // Each reading of the clock moves it on by a millisecond: every frame measures 1 ms.
        var host = new HeadlessHost(rt, 1f / 30f, () => now += 0.001);
        host.Run(30);
        Assert.Equal(30, a.Frames);
        Assert.Equal(30, host.Stats.Frames);
        // 30 frames of 1/30 s make one second. The comparison is to four decimals because the step
        // is a float and its rounding error adds up.
        Assert.Equal(1.0, host.Stats.SimulatedSeconds, 4);
        Assert.Equal(1.0, rt.Time.TimeAsDouble, 4);
        Assert.Equal(1.0, host.Stats.UpdateMillisecondsPercentile(50), 6);
        Assert.True(host.Stats.AllocatedBytesPerFrame >= 1000, $"{host.Stats.AllocatedBytesPerFrame} bytes per frame");
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        Assert.True(host.RunUntil(() => rt.Time.FrameCount == 5, 100));
        Assert.Equal(5, host.Stats.Frames);
        // A condition that never holds ends at the frame limit and returns false. The statistics
        // carry on across calls: 5 frames before and 3 now make 8.
        Assert.False(host.RunUntil(() => false, 3));
        Assert.Equal(8, host.Stats.Frames);
    }

    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        var s = new FrameStats();
        // Records 1 ms to 100 ms once each, so the nearest rank for percentile p is simply p ms.
        for (int i = 1; i <= 100; i++)
            s.Record(0.01, i / 1000.0, 0);
        Assert.Equal(50, s.UpdateMillisecondsPercentile(50), 6);
        Assert.Equal(99, s.UpdateMillisecondsPercentile(99), 6);
        Assert.Equal(100, s.UpdateMillisecondsPercentile(100), 6);
        // With no frames recorded there is no rank to pick, and the answer is 0.
        Assert.Equal(0, new FrameStats().UpdateMillisecondsPercentile(50));
    }

    [Fact]
    public void Long_runs_keep_their_statistics_in_fixed_memory_and_percentiles_within_half_a_percent()
    {
        var s = new FrameStats();
        var random = new Random(3);
        double Sample() => 0.00002 + random.NextDouble() * random.NextDouble() * 0.004; // 20 µs to 4 ms, skewed
        // Goes ten frames past ExactFrames, so anything allocated on reaching that limit is
        // already made when the measurement below begins.
        for (int i = 0; i < FrameStats.ExactFrames + 10; i++)
        {
            s.Record(1 / 60.0, Sample(), 0);
        }
        // From here on nothing is allocated, however long the run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300_000; i++)
            s.Record(1 / 60.0, 0.001, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(FrameStats.ExactFrames + 10 + 300_000, s.Frames);

        // Percentiles of a long run against the exact ones.
        var t2 = new FrameStats();
        var exact = new double[200_000];
        for (int i = 0; i < exact.Length; i++)
            t2.Record(1 / 60.0, exact[i] = Sample(), 0);
        Array.Sort(exact);
        foreach (double p in new[] { 50.0, 99.0, 100.0 })
        {
            // Nearest rank on the sorted samples, turned from seconds into milliseconds: for p =
            // 50, the rank is 100,000 of 200,000, at index 99,999.
            double want = exact[(int)Math.Ceiling(p / 100 * exact.Length) - 1] * 1000;
            Assert.InRange(t2.UpdateMillisecondsPercentile(p), want * 0.995, want * 1.005);
        }
    }

    [Fact]
    public void The_report_lists_the_run_figures_then_the_games_counts_in_order()
    {
        var extra = new RunStats();
        extra.Add("tiles_laid");
        extra.Add("tiles_laid", 2);
        int boards = 0;
        extra.Register("boards", () => boards);
        // Changed after registering: the report must show 4, so the delegate is read when the
        // report is made, not when it is registered.
        boards = 4;
        var s = new FrameStats();
        // Two half-second frames simulate 1 s against 2 s of wall time, a ratio of 0.5. Of the two
        // samples, p50 takes rank 1 (1 ms) and p99 rounds 1.98 up to rank 2 (3 ms); allocation is
        // the mean of 10 and 30.
        s.Record(0.5, 0.001, 10);
        s.Record(0.5, 0.003, 30);
        var w = new StringWriter();
        FrameStats.Write(w, s.Report(2.0, extra));
        Assert.Equal(
            "frames: 2\nsimulated_seconds: 1\nwall_seconds: 2\nrealtime_ratio: 0.5\nupdate_ms_p50: 1\nupdate_ms_p99: 3\n" +
            "alloc_bytes_per_frame: 20\ntiles_laid: 3\nboards: 4\n",
            w.ToString().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("with:colon")]
    public void A_stat_name_must_be_one_word(string name) =>
        Assert.Throws<ArgumentException>(() => new RunStats().Set(name, 1));

    [Fact]
    public void Preferences_are_written_at_the_end_of_a_frame_that_changed_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            var rt = new Runtime(new RuntimeOptions { Preferences = new JsonFilePreferences(path) });
            var host = new HeadlessHost(rt);
            // A frame without a change leaves no file behind.
            host.Step();
            Assert.False(File.Exists(path));
            rt.Prefs.SetInt("HIGHSCORE0", 12);
            host.Step();
            host.Saver.WaitForWrite();
            Assert.Contains("\"HIGHSCORE0\": 12", File.ReadAllText(path));
            Assert.False(host.Saver.Failed);
        }
        finally
        {
            // The test never creates the folder itself, so it may be missing if a step failed
            // before the write.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_write_warns_once_and_the_next_change_or_the_exit_writes_everything(bool atExit)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "folder");
        File.WriteAllText(blocker, "");
        // A path beneath an ordinary file cannot be created, which makes the write fail without
        // touching permissions.
        string path = Path.Combine(blocker, "prefs.json");
        try
        {
            var log = new GameLog();
            // The preferences' folder is a file: every write fails until it is removed.
            var rt = new Runtime(new RuntimeOptions { Log = log, Preferences = new JsonFilePreferences(path, log) });
            var host = new HeadlessHost(rt);
            rt.Prefs.SetInt("TAMRO_COINS", 5);
            host.Run(10);
            host.Saver.WaitForWrite();
            Assert.True(host.Saver.Failed);
            // A second change brings a second failed write, yet the warning count stays at 1 and
            // the value in memory is still the new one.
            rt.Prefs.SetInt("TAMRO_COINS", 6);
            host.Run(10);
            host.Saver.WaitForWrite();
            Assert.Equal(1, log.WarningCount);
            Assert.Equal(6, rt.Prefs.GetInt("TAMRO_COINS"));

            // The disk is usable again: the values kept meanwhile are written by the next save.
            File.Delete(blocker);
            if (atExit)
            {
                host.Run(5);
                Assert.False(File.Exists(path)); // nothing new changed: frames do not retry
                host.Saver.SaveAtExit();
            }
            else
            {
                // Changing another key is enough: the save also carries the coins value that
                // failed to reach the disk earlier.
                rt.Prefs.SetInt("HIGHSCORE0", 3);
                host.Step();
                host.Saver.WaitForWrite();
            }
            Assert.False(host.Saver.Failed);
            // A fresh instance reads from the file, so the check does not rest on values held in
            // memory.
            var back = new JsonFilePreferences(path);
            Assert.Equal(6, back.GetInt("TAMRO_COINS"));
            // In the exit case HIGHSCORE0 was never set, so the default 0 comes back.
            Assert.Equal(atExit ? 0 : 3, back.GetInt("HIGHSCORE0"));
            Assert.Equal(1, log.WarningCount);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts each Cancel it receives but consumes one only while open, closing itself as it does.
    /// That lets the test tell a Cancel that was seen from one that was taken.
    /// </summary>
    private sealed class Overlay : Component
    {
        public bool Open;
        public int Seen;

        protected internal override void OnEnable() => Runtime.EventSystem.CancelPressed += OnCancel;
        protected internal override void OnDisable() => Runtime.EventSystem.CancelPressed -= OnCancel;

        private void OnCancel()
        {
            Seen++;
            if (!Open)
                return;
            Open = false;
            Runtime.EventSystem.ConsumeCancel();
        }
    }

    [Fact]
    public void Cancel_counts_as_consumed_only_in_the_frame_a_handler_took_it()
    {
        var rt = new Runtime();
        var overlay = new GameObject(rt, "overlay").AddComponent<Overlay>(o => o.Open = true);
        rt.Input.PushCommand(UiCommand.Cancel);
        rt.Tick(0.02f);
        Assert.True(rt.EventSystem.CancelConsumed);
        Assert.False(overlay.Open);

        // No command is pushed for this tick, so the flag must have been cleared since the
        // previous frame.
        rt.Tick(0.02f);
        Assert.False(rt.EventSystem.CancelConsumed);

        // Nothing open: the handler sees Cancel but leaves it, so the host would pause.
        rt.Input.PushCommand(UiCommand.Cancel);
        rt.Tick(0.02f);
        Assert.Equal(2, overlay.Seen);
        Assert.False(rt.EventSystem.CancelConsumed);
    }
}

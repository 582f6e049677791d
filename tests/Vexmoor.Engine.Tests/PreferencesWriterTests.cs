/*
 * Checks saving through the store's background writer, where SaveInBackground hands over a copy of
 * the values and returns. The outcome is not applied when the writer finishes but when a later
 * call on the calling thread takes it in: another SaveInBackground, Flush, Save or StopWriter. The
 * first test drives this through Runtime and HeadlessHost frames, and the others call StartWriter
 * and StopWriter themselves. Second stores opened on the same path show what really reached the
 * disk.
 */
namespace Vexmoor.Engine.Tests;

/// <summary>The preferences file written beside the game: frames that change a value neither wait for
/// the disk nor allocate, and nothing set while a write is under way is lost or overwritten.</summary>
public sealed class PreferencesWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-prefs-writer-" + Guid.NewGuid().ToString("N"));

    public PreferencesWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "preferences.json");

    private static void WaitForWriter(JsonFilePreferences file)
    {
        // An idle writer has finished its file work, but its result may still be waiting to be
        // taken in, so callers follow this with another step or save.
        Assert.True(SpinWait.SpinUntil(() => !file.WriterBusy, TimeSpan.FromSeconds(30)), "the writer never finished");
    }

    [Fact]
    public void Frames_that_change_preferences_allocate_nothing_and_the_file_follows()
    {
        var file = new JsonFilePreferences(FilePath);
        var rt = new Runtime(new RuntimeOptions { Preferences = file });
        var host = new HeadlessHost(rt);
        // First writes size the copies the frames reuse.
        for (int i = 0; i < 3; i++)
        {
            rt.Prefs.SetInt("HIGHSCORE0", i);
            rt.Prefs.SetInt("TAMRO_COINS", 10 + i);
            rt.Prefs.SetString("SKIN", "red");
            host.Step();
            WaitForWriter(file);
            // This step takes in the result of the finished write, so the next round starts with
            // nothing outstanding.
            host.Step();
        }

        long bytes = 0;
        int writes = 0;
        for (int i = 0; i < 40; i++)
        {
            // The counter covers the current thread only, so the writer's own allocations do not
            // count. The wait for the writer lies between the two measured spans because its
            // lambda and polling may allocate.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Prefs.SetInt("HIGHSCORE0", 100 + i);
            if (i % 2 == 0)
                rt.Prefs.SetInt("TAMRO_COINS", 500 + i);
            host.Step(); // hands the write over
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // Must still be true when the writer has already finished, until the next step takes
            // the result in; otherwise the total of 40 would depend on timing.
            writes += file.WriteInProgress ? 1 : 0;
            WaitForWriter(file);
            b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(); // takes its result in
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Assert.Equal(0, bytes);
        Assert.Equal(40, writes);
        Assert.False(file.IsDirty);
        var back = new JsonFilePreferences(FilePath);
        // The last round has i = 39, giving 139. Coins change only in even rounds, the last being
        // i = 38, giving 538.
        Assert.Equal(139, back.GetInt("HIGHSCORE0"));
        Assert.Equal(538, back.GetInt("TAMRO_COINS"));
        Assert.Equal("red", back.GetString("SKIN"));
        host.Saver.SaveAtExit();
    }

    [Fact]
    public void A_value_set_while_a_write_is_under_way_stays_and_goes_into_the_next_write()
    {
        var file = new JsonFilePreferences(FilePath);
        file.StartWriter();
        try
        {
            file.SetInt("HIGHSCORE0", 1);
            file.SetString("SKIN", "red");
            file.SaveInBackground();
            Assert.True(file.WriteInProgress);
            // Set after the write took its copy: the write carries 1 and "red".
            file.SetInt("HIGHSCORE0", 2);
            file.DeleteKey("SKIN");
            // Waits for the write under way and takes its result in without starting another, so
            // the newer values stay in memory, the store stays dirty and the file still shows 1
            // and "red".
            file.Flush();
            Assert.Equal(2, file.GetInt("HIGHSCORE0"));
            Assert.False(file.HasKey("SKIN"));
            Assert.True(file.IsDirty);
            var between = new JsonFilePreferences(FilePath);
            Assert.Equal(1, between.GetInt("HIGHSCORE0"));
            Assert.Equal("red", between.GetString("SKIN"));

            file.SaveInBackground();
            file.Save(); // waits for the write under way; nothing is left to write after it
            Assert.False(file.IsDirty);
            var after = new JsonFilePreferences(FilePath);
            Assert.Equal(2, after.GetInt("HIGHSCORE0"));
            Assert.False(after.HasKey("SKIN"));
        }
        finally
        {
            // Runs even when an assertion fails, so the writer has ended before Dispose deletes
            // its folder.
            file.StopWriter();
        }
    }

    [Fact]
    public void A_background_write_merges_another_games_values_and_keeps_the_larger_best()
    {
        var other = new JsonFilePreferences(FilePath);
        other.SetInt("HIGHSCORE0", 90);
        other.SetInt("TAMRO_COINS", 7);
        other.SetInt("DAILY_A", 1);
        other.SetInt("DAILY_B", 2);
        other.Save();

        var file = new JsonFilePreferences(FilePath);
        file.KeepLargest("HIGHSCORE0");
        file.StartWriter();
        // These changes come after the second store has read the file, so it can learn of them
        // only by merging during its own write.
        other.SetInt("HIGHSCORE1", 33);
        other.DeleteKey("DAILY_A");
        other.DeleteKey("DAILY_B");
        other.Save();
        file.SetInt("HIGHSCORE0", 40);
        file.SaveInBackground();
        // Stopping has to finish the pending write and take its result in, since the checks below
        // read the store straight away.
        file.StopWriter();
        // The other game's new key is taken in; the lower best did not win.
        Assert.Equal(33, file.GetInt("HIGHSCORE1"));
        Assert.Equal(90, file.GetInt("HIGHSCORE0"));
        Assert.False(file.HasKey("DAILY_A") || file.HasKey("DAILY_B")); // deleted there, untouched here
        var back = new JsonFilePreferences(FilePath);
        Assert.Equal(90, back.GetInt("HIGHSCORE0"));
        Assert.Equal(33, back.GetInt("HIGHSCORE1"));
        Assert.Equal(7, back.GetInt("TAMRO_COINS"));
    }

    [Fact]
    public void A_background_write_that_fails_warns_once_on_the_game_thread_and_keeps_the_values()
    {
        string blocker = Path.Combine(_dir, "folder");
        // A regular file stands where the parent folder should be, so the write fails for any
        // user, root included, which a permission change would not ensure.
        File.WriteAllText(blocker, "");
        var log = new GameLog();
        var file = new JsonFilePreferences(Path.Combine(blocker, "preferences.json"), log);
        file.StartWriter();
        file.SetInt("TAMRO_COINS", 5);
        file.SaveInBackground();
        WaitForWriter(file);
        Assert.Equal(0, log.WarningCount); // the log is written by the frame that takes the result in
        // Takes in the failed result, which raises the single warning and leaves the value dirty
        // for another try.
        file.SaveInBackground();
        Assert.Equal(1, log.WarningCount);
        Assert.True(file.WriteFailing);
        Assert.True(file.IsDirty);

        // With the blocker gone nothing stands at the folder's path, and the test does not create
        // it: the store has to make the folder itself.
        File.Delete(blocker);
        file.SetInt("TAMRO_COINS", 6);
        file.SaveInBackground();
        file.StopWriter();
        Assert.False(file.WriteFailing);
        Assert.False(file.IsDirty);
        Assert.Equal(6, new JsonFilePreferences(Path.Combine(blocker, "preferences.json")).GetInt("TAMRO_COINS"));
        Assert.Equal(1, log.WarningCount);
    }
}

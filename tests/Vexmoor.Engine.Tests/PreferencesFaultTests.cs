using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vexmoor.Engine.Tests;

/// <summary>Kills writer processes at random moments and checks that the preferences file is always
/// absent, or a complete version that is at least as new as the last one seen. VEXMOOR_KILLS and
/// VEXMOOR_WRITER_ROUNDS set longer runs (README: Long test runs).</summary>
public sealed class PreferencesFaultTests : IDisposable
{
    /// <summary>A count from the environment (long runs by hand), else the CI default.</summary>
    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-prefs-kill-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public PreferencesFaultTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "preferences.json");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Writer : IDisposable
    {
        private readonly Process _process;
        private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Writer(string file, string name)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Vexmoor.PrefsWriter.dll");
            var psi = new ProcessStartInfo(SystemKit.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add(name);
            // The runtime's temporary files (debug pipes that a killed writer leaves behind) go into
            // the test's folder, which is removed with it.
            string temp = Path.Combine(Path.GetDirectoryName(file)!, "tmp");
            Directory.CreateDirectory(temp);
            psi.Environment["TMPDIR"] = temp;
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == "started")
                    _started.TrySetResult();
            };
            _process.ErrorDataReceived += (_, _) => { };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public void WaitStarted()
        {
            if (!_started.Task.Wait(TimeSpan.FromSeconds(20)))
                throw new TimeoutException("the writer did not start");
            Assert.False(_process.HasExited, "the writer stopped by itself");
        }

        public void Kill()
        {
            _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                Kill();
            _process.Dispose();
        }

    }

    private static string Expected(string writer, int counter)
    {
        string unit = string.Create(CultureInfo.InvariantCulture, $"{writer}:{counter};");
        return string.Concat(Enumerable.Repeat(unit, 4000 / unit.Length + 1));
    }

    /// <summary>Reads the file as a reader would and checks it is one complete version; returns its
    /// counter, or -1 when there is no file.</summary>
    private int CheckFile()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_file);
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        int counter = root.GetProperty("counter").GetInt32();
        string writer = root.GetProperty("writer").GetString()!;
        Assert.Equal(Expected(writer, counter), root.GetProperty("text").GetString());
        Assert.Equal(3, root.EnumerateObject().Count());
        return counter;
    }

    /// <summary>The store itself reads the same version, does not take a temporary file for it and
    /// finds nothing to set aside.</summary>
    private void CheckStore(int counter)
    {
        var log = new GameLog();
        var p = new JsonFilePreferences(_file, log);
        Assert.Equal(counter, p.GetInt("counter", -1));
        Assert.Null(p.MovedAsidePath);
        Assert.Equal(0, log.WarningCount);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt*"));
        // Temporary files of killed writers are cleared away by the next store that opens the file.
        Assert.Empty(Directory.GetFiles(_dir, ".preferences.json.*.tmp"));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_the_old_or_a_new_complete_file()
    {
        int kills = FromEnvironment("VEXMOOR_KILLS", 30);
        var random = new Random(20240601);
        int last = -1, grew = 0;
        for (int k = 0; k < kills; k++)
        {
            using (var w = new Writer(_file, "solo"))
            {
                w.WaitStarted();
                Thread.Sleep(random.Next(0, 60));
                w.Kill();
            }
            int counter = CheckFile();
            if (last >= 0)
                Assert.True(counter >= last, $"kill {k}: counter went back from {last} to {counter}");
            if (counter > last)
                grew++;
            last = counter;
            if (counter >= 0)
                CheckStore(counter);
        }
        Assert.True(last > 0, "the writer never saved");
        Assert.True(grew > kills / 2, $"the file changed after only {grew} of {kills} kills");
    }

    [Fact]
    public void Two_writers_at_once_never_corrupt_the_file()
    {
        int rounds = FromEnvironment("VEXMOOR_WRITER_ROUNDS", 4);
        var random = new Random(77);
        int reads = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var a = new Writer(_file, "a");
            using var b = new Writer(_file, "b");
            a.WaitStarted();
            b.WaitStarted();
            // Read while both write, then kill them one after the other at random moments.
            var until = DateTime.UtcNow.AddMilliseconds(300 + random.Next(0, 300));
            while (DateTime.UtcNow < until)
            {
                CheckFile();
                reads++;
            }
            a.Kill();
            CheckFile();
            Thread.Sleep(random.Next(0, 50));
            b.Kill();
            int counter = CheckFile();
            Assert.True(counter > 0);
            CheckStore(counter);
        }
        Assert.True(reads > rounds);
    }
}

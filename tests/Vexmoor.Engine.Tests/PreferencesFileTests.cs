/*
 * Runs the JSON preferences store against real files in a temporary folder that the constructor
 * makes and Dispose removes around each test case. Most tests put raw bytes at a path, open a
 * store on it, change a value, save, and then judge the result through a second store or the raw
 * bytes, so values held only in memory cannot pass for saved ones. A GameLog passed to the store
 * counts its warnings, which shows whether trouble was reported once, repeatedly or not at all.
 * Faults such as pipes, device nodes and full or read-only disks are made for real through
 * SystemKit and Tmpfs. The last tests check SafeFiles directly, for atomic writes and temporary
 * names.
 */
using System.Text;
using System.Text.Json;

namespace Vexmoor.Engine.Tests;

/// <summary>The preferences file against what a player's disk can hold: odd contents, files that are
/// no files, files the game may not read, read-only and full disks, links, modes, long names and a
/// second game writing the same file. Whatever happens, nothing the player earned is lost.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferencesFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives each case its own folder. Tests
    /// that compare the whole folder listing depend on it starting empty.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-prefs-file-" + Guid.NewGuid().ToString("N"));

    public PreferencesFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A test may leave a file without permissions; the folder goes all the same.
        foreach (var f in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            // Both failures are swallowed so that one entry whose mode cannot be changed does not
            // keep the folder from being deleted below.
            try { File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// GetBytes adds no byte order mark, so the row that tests one has to put its three bytes in
    /// front itself.
    /// </summary>
    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins raw bytes with encoded text, because invalid UTF-8 such as C3 28 cannot come out of
    /// encoding a string.
    /// </summary>
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Searches the bytes and not decoded text, since decoding would turn invalid sequences into
    /// replacement characters and hide whether they survived.
    /// </summary>
    private static bool Holds(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>Every entry of a folder with its kind: what "left alone" is checked against.</summary>
    private static List<string> Entries(string dir) =>
        Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal)
            .Select(e => $"{Path.GetFileName(e)}:{SafeFiles.Kind(e, followLinks: false)}").ToList();

    /// <summary>
    /// Each row sets 250 coins beside one odd element. In the last row the odd part is a key, and
    /// FF is never valid in UTF-8; there the saved file is searched only for the coins, and the key
    /// is covered by comparing the kept copy byte for byte.
    /// </summary>
    public static TheoryData<string, byte[], byte[], bool> OddButKept => new()
    {
        // what, the file, bytes that must still be in the file after a save, whether a copy is kept
        { "escaped lone surrogate", B("{\"TAMRO_COINS\": 250, \"TAMRO_NEXT_DAILY_REWARD_TIME\": \"\\ud800\"}"), B("\"\\ud800\""), false },
        { "invalid UTF-8 in a text", Cat(B("{\"TAMRO_COINS\": 250, \"name\": \"a"), [0xC3, 0x28], B("\"}")), Cat(B("\"a"), [0xC3, 0x28], B("\"")), false },
        { "number beyond any double", B("{\"TAMRO_COINS\": 250, \"big\": 1e400}"), B("1e400"), false },
        { "fraction", B("{\"TAMRO_COINS\": 250, \"half\": 0.5}"), B("0.5"), false },
        { "true, null and nested data", B("{\"TAMRO_COINS\": 250, \"t\": true, \"n\": null, \"l\": [1, {\"x\": 2}]}"), B("[1, {\"x\": 2}]"), false },
        { "byte order mark", Cat([0xEF, 0xBB, 0xBF], B("{\"TAMRO_COINS\": 250}")), B("\"TAMRO_COINS\": 250"), false },
        { "a key that is no text", Cat(B("{\"TAMRO_COINS\": 250, \""), [0xFF], B("\": 1}")), B("\"TAMRO_COINS\": 250"), true },
    };

    [Theory]
    [MemberData(nameof(OddButKept))]
    public void A_file_with_values_the_game_cannot_use_keeps_the_rest_and_loses_nothing(string what, byte[] file, byte[] kept, bool copy)
    {
        File.WriteAllBytes(FilePath, file);
        var log = new GameLog();
        var p = new JsonFilePreferences(FilePath, log);
        Assert.Equal(250, p.GetInt("TAMRO_COINS"));
        Assert.Null(p.MovedAsidePath);
        Assert.False(p.IsReadOnly, what);
        // A warning at opening is expected only in the case that also keeps a copy; odd values
        // that stay in the file pass silently.
        Assert.Equal(copy ? 1 : 0, log.WarningCount);

        // Changing an unrelated key makes the save rewrite the file, which is when odd values
        // could get lost.
        p.SetInt("HIGHSCORE0", 9);
        p.Save();
        byte[] saved = File.ReadAllBytes(FilePath);
        Assert.True(Holds(saved, kept), $"{what}: not kept by the save:\n{Encoding.UTF8.GetString(saved)}");
        var again = new JsonFilePreferences(FilePath, log);
        Assert.Equal(250, again.GetInt("TAMRO_COINS"));
        Assert.Equal(9, again.GetInt("HIGHSCORE0"));
        // The copy must equal the whole input, not just the part that could not be used. Without a
        // copy the path stays null.
        if (copy)
            Assert.Equal(file, File.ReadAllBytes(p.BackupPath!));
        else
            Assert.Null(p.BackupPath);
    }

    [Theory]
    [InlineData("500.0", 500)]
    [InlineData("5e2", 500)]
    [InlineData("-3.0", -3)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("1.5", 7)]
    [InlineData("2147483648", 7)]
    [InlineData("1e400", 7)]
    public void Whole_numbers_in_any_notation_read_as_integers_and_others_as_the_default(string number, int expected)
    {
        // The number goes in unquoted, so the store meets the notation exactly as the row spells
        // it.
        File.WriteAllText(FilePath, $"{{\"v\": {number}}}");
        // The default of 7 equals none of the readable values, so a 7 can only mean the number was
        // refused: 1.5 has a fraction and 2147483648 is one above int.MaxValue, while 5e2 is whole
        // and gives 500.
        Assert.Equal(expected, new JsonFilePreferences(FilePath).GetInt("v", 7));
    }

    [Fact]
    public void A_file_larger_than_any_preferences_is_set_aside_unread()
    {
        // The padding alone is MaxFileBytes long; the key, quotes and braces add 11 bytes, so the
        // file is just over the limit while still being valid JSON. Only its size can be the
        // reason to refuse it.
        byte[] big = B("{\"pad\": \"" + new string('x', JsonFilePreferences.MaxFileBytes) + "\"}");
        File.WriteAllBytes(FilePath, big);
        var log = new GameLog();
        var p = new JsonFilePreferences(FilePath, log);
        Assert.False(p.HasKey("pad"));
        Assert.Equal(1, log.WarningCount);
        // An equal length shows that the file was moved whole and not cut at the limit.
        Assert.Equal(big.Length, new FileInfo(p.MovedAsidePath!).Length);
    }

    private void MakeFifo(string path) => SystemKit.Must("mkfifo", path);

    public static TheoryData<string> NotFiles => new() { "directory", "fifo", "link to a fifo" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_path_that_is_no_regular_file_is_never_read_renamed_or_replaced(string kind)
    {
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(FilePath);
                break;
            case "fifo":
                MakeFifo(FilePath);
                break;
            // The link itself is not a pipe, so the store has to judge what the path leads to and
            // not only the entry at the path.
            case "link to a fifo":
                MakeFifo(Path.Combine(_dir, "pipe"));
                File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "pipe"));
                break;
        }
        CheckLeftAlone(FilePath);
    }

    [RootFact]
    public void A_device_node_is_never_read_renamed_or_replaced()
    {
        // A private copy of /dev/zero: reading it would never end.
        SystemKit.Must("mknod", FilePath, "c", "1", "5");
        CheckLeftAlone(FilePath);
    }

    private void CheckLeftAlone(string path)
    {
        // The names and kinds are recorded before the store opens. A renamed entry, a link
        // replaced by a regular file or a leftover temporary file would each change this list.
        var before = Entries(_dir);
        var log = new GameLog();
        // Opening a pipe for reading blocks until a writer appears, so the store is opened on
        // another thread and given 20 seconds. A wrong read then fails the test instead of hanging
        // the run.
        var open = Task.Run(() => new JsonFilePreferences(path, log));
        if (!open.Wait(TimeSpan.FromSeconds(20)))
        {
            // Let a reader stuck on a FIFO go before failing.
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("opening the preferences hung");
        }
        var p = open.Result;
        Assert.True(p.IsReadOnly);
        Assert.Equal(1, log.WarningCount);
        p.SetInt("TAMRO_COINS", 5);
        p.Save();
        // The second save checks that the warning is not repeated; the count below must still be
        // 1.
        p.Save();
        // A read-only store still takes values in memory, so play can go on although nothing
        // reaches the disk.
        Assert.Equal(5, p.GetInt("TAMRO_COINS"));
        Assert.Equal(before, Entries(_dir));
        Assert.Equal(1, log.WarningCount);
    }

    [UnreadableFact]
    public void A_file_the_game_may_not_read_is_never_written_over()
    {
        byte[] original = B("{\"TAMRO_COINS\": 250, \"HIGHSCORE1\": 31}");
        File.WriteAllBytes(FilePath, original);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        if (SystemKit.IsRoot)
        {
            // Root reads any file: run the store in a process without that right.
            string writer = Path.Combine(AppContext.BaseDirectory, "Vexmoor.PrefsWriter.dll");
            // Capabilities missing from the bounding set are not regained when the helper program
            // starts. It still runs as root and owns the file, but the empty mode now stops it
            // from reading, as it would stop an ordinary user.
            var (code, output) = SystemKit.Run("setpriv", "--bounding-set=-dac_override,-dac_read_search,-fowner", "--",
                SystemKit.DotnetHost(), writer, FilePath, "--set", "TAMRO_COINS", "100");
            Assert.True(code == 0, output);
            Assert.Contains("read default", output);
            Assert.Contains("readonly", output);
        }
        else
        {
            var p = new JsonFilePreferences(FilePath);
            Assert.True(p.IsReadOnly);
            p.SetInt("TAMRO_COINS", 100);
            p.Save();
        }
        // The mode is put back first because the test itself has to read the file for the
        // comparison.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(original, File.ReadAllBytes(FilePath));
        // The listing shows that the unreadable file was neither set aside nor joined by a
        // temporary file.
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [MountFact]
    public void A_file_on_a_read_only_disk_is_read_and_kept_and_written_once_the_disk_is_writable()
    {
        // The using declaration unmounts at the end of the method, which comes before Dispose
        // deletes the folder tree around the mount point.
        using var fs = new Tmpfs(Path.Combine(_dir, "ro"), 256);
        string path = Path.Combine(fs.Dir, "preferences.json");
        byte[] original = B("{\"TAMRO_COINS\": 250, \"HIGHSCORE0\": 12}");
        File.WriteAllBytes(path, original);
        // The file has to be written before this remount, after which nothing on the mount can be
        // changed.
        fs.Remount(readOnly: true);

        var log = new GameLog();
        var p = new JsonFilePreferences(path, log);
        Assert.Equal(250, p.GetInt("TAMRO_COINS"));
        Assert.Equal(12, p.GetInt("HIGHSCORE0"));
        p.SetInt("TAMRO_COINS", 260);
        p.Save();
        // The cause is the same as for the first save, so the warning count must stay at 1.
        p.Save();
        Assert.True(p.WriteFailing);
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(original, File.ReadAllBytes(path));

        fs.Remount(readOnly: false);
        // No value is set between the failed saves and this one, so 260 can only arrive if the
        // failed saves left it pending.
        p.Save();
        Assert.False(p.WriteFailing);
        var again = new JsonFilePreferences(path);
        Assert.Equal(260, again.GetInt("TAMRO_COINS"));
        Assert.Equal(12, again.GetInt("HIGHSCORE0"));
    }

    [MountFact]
    public void On_a_full_disk_a_save_fails_whole_and_goes_through_once_there_is_room()
    {
        using var fs = new Tmpfs(Path.Combine(_dir, "full"), 64);
        string path = Path.Combine(fs.Dir, "preferences.json");
        byte[] original = B("{\"TAMRO_COINS\": 250}");
        File.WriteAllBytes(path, original);
        // The filler goes in after the original file and takes the remaining room of the 64 KiB
        // disk, so the 20000-character board set below cannot fit.
        string filler = fs.Fill();

        var log = new GameLog();
        var p = new JsonFilePreferences(path, log);
        p.SetString("board", new string('x', 20000));
        p.SetInt("TAMRO_COINS", 300);
        p.Save();
        Assert.True(p.WriteFailing);
        // The old file must be whole after the failure, and the listing that follows shows that no
        // partly written temporary file stays behind.
        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Equal(["filler", "preferences.json"], Directory.GetFiles(fs.Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        File.Delete(filler);
        // Saves again without setting anything: the board and the 300 coins must still be waiting
        // from the failed attempt.
        p.Save();
        Assert.False(p.WriteFailing);
        var again = new JsonFilePreferences(path);
        Assert.Equal(300, again.GetInt("TAMRO_COINS"));
        Assert.Equal(20000, again.GetString("board").Length);
    }

    [Theory]
    [InlineData(0, UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(0, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]
    [InlineData(1, UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(2, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    public void A_save_keeps_links_as_links_and_the_file_its_mode(int links, UnixFileMode mode)
    {
        string real = Path.Combine(_dir, "real", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"TAMRO_COINS\": 250}");
        File.SetUnixFileMode(real, mode);
        string path = real;
        // Each link points at the path before it. With two links, link0.json leads to the real
        // file and link1.json to link0.json, and the store opens link1.json.
        for (int i = 0; i < links; i++)
        {
            string link = Path.Combine(_dir, $"link{i}.json");
            File.CreateSymbolicLink(link, path);
            path = link;
        }

        var p = new JsonFilePreferences(path);
        Assert.Equal(250, p.GetInt("TAMRO_COINS"));
        p.SetInt("HIGHSCORE2", 4);
        p.Save();

        // LinkTarget is null for a regular file, so this fails if the save put a new file where a
        // link was.
        for (int i = 0; i < links; i++)
            Assert.NotNull(new FileInfo(Path.Combine(_dir, $"link{i}.json")).LinkTarget);
        Assert.Equal(4, new JsonFilePreferences(real).GetInt("HIGHSCORE2"));
        Assert.Equal(mode, File.GetUnixFileMode(real));
        // The search covers subfolders because a temporary file could be left beside a link or
        // beside the real file.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Two_games_on_one_file_merge_on_save_and_the_best_never_goes_down()
    {
        var a = new JsonFilePreferences(FilePath);
        var b = new JsonFilePreferences(FilePath);
        // Both stores mark the key before it is set, so that merging takes the larger value, 40
        // over 25, where an ordinary key takes the newer write.
        a.KeepLargest("HIGHSCORE0");
        b.KeepLargest("HIGHSCORE0");

        a.SetInt("HIGHSCORE0", 40);
        a.SetInt("TAMRO_COINS", 120);
        a.SetString("gone", "x");
        a.Save();
        // b opened before a wrote: it still holds the old values, and sets a lower best.
        b.SetInt("HIGHSCORE0", 25);
        b.SetInt("TAMRO_CURRENT_CHARACTER", 3);
        b.Save();
        // A third store reads the disk, so the checks do not lean on what a or b hold in memory.
        var file = new JsonFilePreferences(FilePath);
        Assert.Equal(40, file.GetInt("HIGHSCORE0"));
        Assert.Equal(120, file.GetInt("TAMRO_COINS"));
        Assert.Equal(3, file.GetInt("TAMRO_CURRENT_CHARACTER"));
        // What b now holds is what the file holds.
        Assert.Equal(40, b.GetInt("HIGHSCORE0"));
        Assert.Equal(120, b.GetInt("TAMRO_COINS"));

        // Other values: the newer write wins, a deletion included; the other game's keys stay.
        a.SetInt("TAMRO_COINS", 90);
        a.DeleteKey("gone");
        a.Save();
        // The file holds 90 from a, and b saves last, so 70 wins although it is smaller. b never
        // changed "gone", so its save must not bring the deleted key back.
        b.SetInt("TAMRO_COINS", 70);
        b.Save();
        file = new JsonFilePreferences(FilePath);
        Assert.Equal(70, file.GetInt("TAMRO_COINS"));
        Assert.False(file.HasKey("gone"));
        Assert.Equal(3, file.GetInt("TAMRO_CURRENT_CHARACTER"));
        Assert.Equal(40, file.GetInt("HIGHSCORE0"));
    }

    /// <summary>
    /// The limit is 255 bytes, not characters: 'é' takes two bytes in UTF-8, so 127 of them make
    /// 254. At 255 there is no room to append anything to the name, yet saving and setting aside
    /// must both work.
    /// </summary>
    [Theory]
    [InlineData(200, 'a')]
    [InlineData(250, 'a')]
    [InlineData(255, 'a')]
    [InlineData(127, 'é')]
    public void Names_up_to_the_length_limit_are_saved_and_set_aside(int count, char c)
    {
        string path = Path.Combine(_dir, new string(c, count));
        var p = new JsonFilePreferences(path);
        p.SetInt("TAMRO_COINS", 77);
        p.Save();
        Assert.Equal(77, new JsonFilePreferences(path).GetInt("TAMRO_COINS"));

        File.WriteAllText(path, "{ not json");
        var log = new GameLog();
        var bad = new JsonFilePreferences(path, log);
        Assert.Equal(1, log.WarningCount);
        Assert.NotNull(bad.MovedAsidePath);
        Assert.True(Encoding.UTF8.GetByteCount(Path.GetFileName(bad.MovedAsidePath!)) <= 255);
        Assert.Equal("{ not json", File.ReadAllText(bad.MovedAsidePath!));
        // Once the bad file is set aside the store is writable again and starts a new file under
        // the same long name.
        bad.SetInt("TAMRO_COINS", 1);
        bad.Save();
        Assert.Equal(1, new JsonFilePreferences(path).GetInt("TAMRO_COINS"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_string_written_by_the_game_reads_back_exactly()
    {
        var p = new JsonFilePreferences(FilePath);
        p.SetString("s", "\u001b[31m\n\"ü漢\ud83d\ude00");
        p.Save();
        // The file is parsed with JsonDocument and not with the store, so an escaping mistake made
        // alike in writing and reading cannot cancel itself out.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal("\u001b[31m\n\"ü漢\ud83d\ude00", doc.RootElement.GetProperty("s").GetString());
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void An_atomic_write_replaces_a_file_only_when_asked_and_leaves_no_temporary(bool overwrite, bool exists, bool written)
    {
        string path = Path.Combine(_dir, "picture.png");
        if (exists)
            File.WriteAllText(path, "old");
        // Assert.Throws accepts exactly IOException here and no derived type, so an error such as
        // a missing folder would not pass for the refusal to overwrite.
        void Write() => SafeFiles.WriteAtomically(path, B("new"), overwrite);
        if (written)
            Write();
        else
            Assert.Throws<IOException>(Write);
        Assert.Equal(written ? "new" : "old", File.ReadAllText(path));
        // Checked in the refused case as well, where the temporary file must be gone although the
        // write did not go through.
        Assert.Equal(["picture.png"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_names_carry_the_process_and_a_fresh_random_part()
    {
        var names = Enumerable.Range(0, 64).Select(_ => SafeFiles.TemporaryName("preferences.json")).ToList();
        // A name is this head, twelve hexadecimal digits and ".tmp"; the slice below cuts out the
        // digits by the lengths of the two fixed ends.
        string head = SafeFiles.TemporaryPrefix("preferences.json") + Environment.ProcessId + ".";
        var parts = names.Select(n =>
        {
            Assert.StartsWith(head, n, StringComparison.Ordinal);
            Assert.EndsWith(".tmp", n, StringComparison.Ordinal);
            string random = n[head.Length..^".tmp".Length];
            Assert.Matches("^[0-9a-f]{12}$", random);
            return random;
        }).ToList();
        // With 64 names there are 2016 pairs against 2^48 possible values, so a chance repeat is
        // too unlikely to make this test unsteady.
        Assert.Equal(parts.Count, parts.Distinct().Count());
        // Every hexadecimal digit place varies: no part of the 48 bits is fixed.
        for (int i = 0; i < 12; i++)
            Assert.True(parts.Select(p => p[i]).Distinct().Count() > 1, $"digit {i} never changes");
    }
}

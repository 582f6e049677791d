/*
 * Checks the everyday contract of the preferences stores: typed reads with defaults, saving and
 * reading back, and recovery from a damaged file. One test uses MemoryPreferences, and the others
 * use JsonFilePreferences on a real file. Values that are set stay in memory until Save, so the
 * tests look at the disk before and after it and open a second store to see what was really
 * written. A damaged file is moved aside as a whole, while a wrong type in a good file affects
 * just the key that is read.
 */
using System.Text;
using System.Text.Json;

namespace Vexmoor.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The constructor does not create "sub", so a first save has to do it. Tests that write the
    /// file by hand create the folder themselves.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "sub", "preferences.json");

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_the_default()
    {
        var p = new MemoryPreferences();
        p.SetString("s", "text");
        p.SetInt("i", 3);
        // A text asked for as a number gives the caller's default; nothing is converted and
        // nothing is thrown.
        Assert.Equal(7, p.GetInt("s", 7));
        Assert.Equal("d", p.GetString("i", "d"));
        Assert.Equal(3, p.GetInt("i"));
        Assert.Equal(-9999, p.GetInt("missing", -9999));
        Assert.Equal("", p.GetString("missing"));
        p.SetInt("s", 4); // a key can change its type
        Assert.Equal(4, p.GetInt("s"));
        p.DeleteKey("s");
        Assert.False(p.HasKey("s"));
    }

    [Fact]
    public void A_save_writes_a_complete_file_that_a_new_store_reads_back()
    {
        var log = new GameLog();
        var p = new JsonFilePreferences(FilePath, log);
        p.SetInt("HIGHSCORE0", 12);
        p.SetInt("neg", -9999);
        p.SetString("TAMRO_NEXT_DAILY_REWARD_TIME", "638412345678901234");
        p.SetString("quote", "a \"b\" \\ ü\n");
        p.Save();

        // Parsing the file with JsonDocument shows that it is valid JSON to other readers as well,
        // not just to the store that wrote it.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
        {
            Assert.Equal(12, doc.RootElement.GetProperty("HIGHSCORE0").GetInt32());
            Assert.Equal("a \"b\" \\ ü\n", doc.RootElement.GetProperty("quote").GetString());
        }
        var again = new JsonFilePreferences(FilePath, log);
        Assert.Equal(12, again.GetInt("HIGHSCORE0"));
        Assert.Equal(-9999, again.GetInt("neg"));
        Assert.Equal("638412345678901234", again.GetString("TAMRO_NEXT_DAILY_REWARD_TIME"));
        Assert.Equal("a \"b\" \\ ü\n", again.GetString("quote"));
        Assert.Equal(0, log.WarningCount);
        // A leftover temporary file would show up in this listing.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_replaces_the_file_by_rename_rather_than_rewriting_it_in_place()
    {
        var p = new JsonFilePreferences(FilePath);
        p.SetInt("v", 1);
        p.Save();
        // A reader that opened the old file keeps seeing the old, complete version.
        using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var before = new StreamReader(reader, Encoding.UTF8, false, 1024, leaveOpen: true).ReadToEnd();
        p.SetInt("v", 2);
        p.SetString("long", new string('x', 10000));
        p.Save();
        // Rewinds the same open handle, which leaveOpen kept usable. If the save had written in
        // place, this second read would return the new, longer text.
        reader.Position = 0;
        var held = new StreamReader(reader, Encoding.UTF8, false, 1024, leaveOpen: true).ReadToEnd();
        Assert.Equal(before, held);
        Assert.Equal(2, new JsonFilePreferences(FilePath).GetInt("v"));
    }

    [Fact]
    public void Writes_are_coalesced_until_Save_and_an_unchanged_store_writes_nothing()
    {
        var p = new JsonFilePreferences(FilePath);
        for (int i = 0; i < 500; i++)
        {
            p.SetInt("counter", i);
            p.SetString("text", $"t{i}");
        }
        // A thousand set calls have not touched the disk; they only marked the store as dirty.
        Assert.False(File.Exists(FilePath));
        Assert.True(p.IsDirty);
        p.Save();
        Assert.False(p.IsDirty);
        Assert.Equal(499, new JsonFilePreferences(FilePath).GetInt("counter"));

        // With the file gone, its return is the sign that a save wrote something. It must stay
        // away after a save without changes and after setting equal values, and come back once a
        // key is deleted.
        File.Delete(FilePath);
        p.Save();
        p.SetInt("counter", 499); // same value: no change
        p.SetString("text", "t499");
        p.Save();
        Assert.False(File.Exists(FilePath));
        p.DeleteKey("text");
        p.Save();
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// The two objects are each valid alone, so that case fails only if the store also looks at
    /// what follows the first. The truncated file does contain HIGHSCORE0, yet the test expects the
    /// default for it: nothing is salvaged from a broken file.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"HIGHSCORE0\": 12,\n  \"TAMRO_COI") },
        { "garbage", [0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80, 0x7B] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "two objects", Encoding.UTF8.GetBytes("{\"a\": 1}{\"b\": 2}") },
        { "nulls", new byte[64] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_a_warning_and_defaults_are_used(string what, byte[] contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, contents);
        var log = new GameLog();
        var p = new JsonFilePreferences(FilePath, log);
        Assert.Equal(5, p.GetInt("HIGHSCORE0", 5));
        Assert.False(p.HasKey("a"));
        Assert.Equal(1, log.WarningCount);
        Assert.False(File.Exists(FilePath), what);
        Assert.NotNull(p.MovedAsidePath);
        // The damaged file must survive byte for byte under its new name.
        Assert.Equal(contents, File.ReadAllBytes(p.MovedAsidePath!));

        // The game goes on and its next save makes a good file.
        p.SetInt("HIGHSCORE0", 3);
        p.Save();
        Assert.Equal(3, new JsonFilePreferences(FilePath, log).GetInt("HIGHSCORE0"));
        // Still one warning, so neither the save nor opening the good file added another.
        Assert.Equal(1, log.WarningCount);

        // A second bad file does not overwrite the first one set aside.
        File.WriteAllBytes(FilePath, contents);
        // The same path goes bad a second time, so the store has to choose a name that is not
        // taken yet.
        var second = new JsonFilePreferences(FilePath, log);
        Assert.NotEqual(p.MovedAsidePath, second.MovedAsidePath);
        Assert.True(File.Exists(p.MovedAsidePath));
    }

    [Fact]
    public void Values_of_the_wrong_type_in_the_file_read_as_defaults_and_the_rest_is_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // 1.5 has a fraction and 99999999999 is too large for an int, while "12" in quotes remains
        // a text and is not parsed as a number.
        File.WriteAllText(FilePath, """
            {"text": "hello", "int": 5, "real": 1.5, "big": 99999999999, "flag": true, "nothing": null,
             "list": [1], "obj": {"a": 1}, "numtext": "12"}
            """);
        var log = new GameLog();
        var p = new JsonFilePreferences(FilePath, log);
        Assert.Equal("hello", p.GetString("text"));
        Assert.Equal(5, p.GetInt("int"));
        Assert.Equal(7, p.GetInt("text", 7));
        Assert.Equal("d", p.GetString("int", "d"));
        foreach (var key in new[] { "real", "big", "flag", "nothing", "list", "obj", "numtext" })
            Assert.Equal(7, p.GetInt(key, 7));
        Assert.Equal("12", p.GetString("numtext"));
        Assert.Null(p.MovedAsidePath);
        Assert.True(File.Exists(FilePath));
        // Asking for the wrong type is no damage: the file stays in place and nothing is logged.
        Assert.Equal(0, log.WarningCount);
    }
}


/*
 * Checks how tuning JSON becomes game content, and how bad JSON is refused. Good input goes
 * through GameContent.Load or FromTuningText, and the results are compared with the numbers
 * ShippedTuning reads from the same shipped file. The rejection tests edit that shipped text or
 * pass short broken texts, then inspect the file, line and message of the ContentException.
 * Expected line numbers depend on the layout of the shipped file, so adding or moving a line there
 * means updating BadFiles.
 */
namespace Vexmoor.Game.Tests;

/// <summary>
/// Classes in one xUnit collection run one after another, which keeps the static game state used
/// below from being changed by another class mid-test.
/// </summary>
[Collection("GameStatics")]
public class ContentTests
{
    [Fact]
    public void The_shipped_tuning_loads_and_keeps_play_above_height_110()
    {
        var content = GameContent.Load(GameContent.DefaultDirectory);
        var g = content.Game;
        Assert.Equal(ShippedTuning.Number("gameManager", "shpereRadius"), g.shpereRadius);
        Assert.Equal(ShippedTuning.Number("gameManager", "targetFrameRate"), g.targetFrameRate);
        Assert.True(g.shpereRadius > 110);
        // The type is passed as the assertion message so that a failure names the pool that is too
        // small. Type_CoverHex is exempt from the minimum of four.
        foreach (var type in ObjectPool.TypeNames.Where(t => t != ObjectPool.Type_CoverHex))
            Assert.True(content.Pool.CountFor(type) >= 4, type);

        GameStatics.Reset();
        var rt = new Runtime();
        var gm = new GameObject(rt, "GM").AddComponent<GameManager>(content.ApplyTo);
        Assert.Equal(g.shpereRadius, gm.shpereRadius);
        Assert.Equal(g.hazardHardProb.Gun, gm.hazardHardProb.Gun);
        // The manager must hold its own weights object; sharing one would let a change made during
        // play alter the loaded content.
        Assert.NotSame(g.hexEasyProb, gm.hexEasyProb);
    }

    [Fact]
    public void Harder_difficulties_draw_fewer_flat_tiles_and_more_hazards()
    {
        var g = GameContent.FromTuningText(ShippedTuning.Text).Game;
        // Turns a weight into its fraction of the total, so tables with different totals can be
        // compared. The cast comes before the division to avoid integer division: the shipped
        // normal hazard weights 4, 2, 3, 2, 3 give 4/14, about 0.29, for no hazard.
        static float Share(int[] w, int i) => w[i] / (float)w.Sum();
        float[] flat = [Share(g.hexEasyProb.ToArray(), 0), Share(g.hexNormalProb.ToArray(), 0), Share(g.hexHardProb.ToArray(), 0)];
        float[] noHazard = [Share(g.hazardEasyProb.ToArray(), 0), Share(g.hazardNormalProb.ToArray(), 0), Share(g.hazardHardProb.ToArray(), 0)];
        Assert.True(flat[0] > flat[1] && flat[1] > flat[2]);
        Assert.True(noHazard[0] > noHazard[1] && noHazard[1] > noHazard[2]);
        Assert.True(flat[0] > 0.5f && noHazard[0] > 0.5f);
    }

    /// <summary>Each case: a change to the shipped file, the line the error must name, and a word of
    /// the problem.</summary>
    public static TheoryData<string, string, string, int, string> BadFiles() => new()
    {
        { "malformed", "\"maxColor\": 3,", "\"maxColor\": 3", 7, "malformed JSON" },
        { "missing key", "    \"stepSwitch\": 8,\n", "", 2, "missing key \"stepSwitch\"" },
        { "unknown key", "\"maxColor\": 3,", "\"maxColor\": 3, \"maxColour\": 3,", 6, "unknown key \"maxColour\"" },
        { "wrong type", "\"timerMultiplier\": 60", "\"timerMultiplier\": \"60\"", 4, "whole number" },
        { "fraction", "\"timerMultiplier\": 60", "\"timerMultiplier\": 60.5", 4, "whole number" },
        { "radius too small", "\"shpereRadius\": 120", "\"shpereRadius\": 5", 3, "between 10 and 1000" },
        { "radius too large", "\"shpereRadius\": 120", "\"shpereRadius\": 1001", 3, "between 10 and 1000" },
        { "no positive weight", "\"Non\": 4, \"Patrol\": 2, \"ShortBar\": 3, \"LongBar\": 2, \"Gun\": 3",
            "\"Non\": 0, \"Patrol\": 0, \"ShortBar\": 0, \"LongBar\": 0, \"Gun\": 0", 11, "hazardNormalProb needs at least one positive weight" },
        { "negative weight", "\"Flat\": 4,", "\"Flat\": -4,", 12, "between 0 and" },
        { "unknown pool type", "\"Bullet\": 48", "\"Bullits\": 48", 29, "no pool type" },
        { "duplicate key", "\"Core\": 24,", "\"Core\": 24, \"Core\": 2,", 25, "appears twice" },
        { "frame rate zero", "\"targetFrameRate\": 60", "\"targetFrameRate\": 0", 5, "targetFrameRate" },
        { "section of wrong kind", "\"coinManager\": {\n    \"initialCoins\": 100\n  }", "\"coinManager\": 100", 33, "must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_tuning_file_is_rejected_with_its_name_line_and_fault(string label, string find, string replace,
        int line, string problem)
    {
        string text = ShippedTuning.Text;
        // Replace returns the text unchanged when nothing matches, so this check makes an outdated
        // case fail here instead of as a puzzling missing exception.
        Assert.Contains(find, text, StringComparison.Ordinal);
        text = text.Replace(find, replace, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => GameContent.FromTuningText(text, "tuning.json"));
        Assert.Equal("tuning.json", e.File);
        Assert.True(line == e.Line, $"{label}: {e.Message}");
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"tuning.json, line {line}", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", 1, "empty")]
    [InlineData("[1, 2]", 1, "must be an object")]
    [InlineData("{ \"gameManager\": {} } {}", 1, "malformed JSON")]
    [InlineData("  \n ", 1, "empty")]
    [InlineData("{ \"gameManager\": {} }", 1, "missing key \"shpereRadius\"")]
    [InlineData("{\n  \"gameManager\": {\n", 3, "malformed JSON")]
    public void Broken_files_name_the_place_of_the_fault(string text, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => GameContent.FromTuningText(text, "t.json"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The directory is never created, and the process id makes a clash with a real one
        // unlikely.
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-no-content-" + Environment.ProcessId);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Contains(Path.Combine(dir, "tuning.json"), e.Message, StringComparison.Ordinal);
        Assert.Contains("missing", e.Message, StringComparison.Ordinal);
    }
}

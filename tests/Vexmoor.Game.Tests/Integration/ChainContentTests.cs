/*
 * Checks the chain section of the tuning text from both sides. One test parses the shipped text,
 * compares it with the raw JSON numbers, then changes two values and follows them into the parsed
 * chain and the tile templates. The other breaks one value at a time by pattern and expects the
 * load to stop with an error that names the place and the problem. Expected numbers come from the
 * shipped text itself, so retuning within the allowed ranges needs no edit here.
 */
namespace Vexmoor.Game.Tests.Integration;

/// <summary>The chain's values in tuning.json reach the scene and are checked like the rest.</summary>
[Collection("GameStatics")]
public sealed class ChainContentTests
{
    private static string Shipped => ShippedTuning.Text;

    private static float Chain(string group, string key) => (float)ShippedTuning.Number("chain", group, key);

    private static int LineOf(string text, string part) =>
        text[..text.IndexOf(part, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

    [Fact]
    public void The_shipped_chain_values_are_read_and_reach_the_templates()
    {
        var chain = GameContent.FromTuningText(Shipped).Chain;
        Assert.Equal(Chain("tile", "timeLife"), chain.TimeLife);
        Assert.Equal(Chain("tile", "verSpeed"), chain.VerSpeed);
        Assert.Equal(Chain("ball", "drag"), chain.BallDrag);
        // The speeds are an array, so they are read from the section node directly; the comparison
        // covers their order and count too.
        Assert.Equal(ShippedTuning.Section("chain")["bullet"]!["moveSpeedList"]!.AsArray().Select(n => (float)n!.GetValue<double>()), chain.BulletSpeeds);
        Assert.Equal(Chain("camera", "speedFollow"), chain.CameraSpeedFollow);
        Assert.Equal(Chain("planet", "planetRadius"), chain.PlanetRadius);

        // Other values than the shipped ones (both within their ranges) reach the templates.
        float life = chain.TimeLife == 4.5f ? 5.5f : 4.5f, follow = chain.CameraSpeedFollow == 7f ? 8f : 7f;
        var root = System.Text.Json.Nodes.JsonNode.Parse(Shipped)!;
        root["chain"]!["tile"]!["timeLife"] = life;
        root["chain"]!["camera"]!["speedFollow"] = follow;
        var changed = GameContent.FromTuningText(root.ToJsonString());
        GameStatics.Reset();
        var rt = new Runtime();
        var templates = ChainTemplates.BuildAll(rt, changed.Chain, new ChainPalette());
        // Templates without a tile component give null here and are filtered out before the check.
        Assert.All(templates.Select(t => t.GetComponent<HexagonController>()).Where(h => h != null), h => Assert.Equal(life, h!.timeLife));
        Assert.Equal(follow, changed.Chain.CameraSpeedFollow);
    }

    /// <summary>Each case: the shipped text to change (a pattern: whatever numbers the file holds now),
    /// its replacement, the key whose line the error names, and a word of the problem.</summary>
    public static TheoryData<string, string, string, string> BadChains() => new()
    {
        { @"""timeLife"": [0-9.]+, ""timeFlicker"": [0-9.]+", "\"timeLife\": 1, \"timeFlicker\": 2", "\"timeFlicker\"", "shorter than timeLife" },
        { @"""verSpeed"": [0-9.]+", "\"verSpeed\": -50", "\"verSpeed\"", "between 1 and 1000" },
        { @"""moveSpeedList"": \[[^\]]*\]", "\"moveSpeedList\": [5, 6]", "\"moveSpeedList\"", "three speeds" },
        { @"""moveSpeedList"": \[[^\]]*\]", "\"moveSpeedList\": [5, \"fast\", 6]", "\"moveSpeedList\"", "must be a number" },
        { @"""drag"": [0-9.]+,", "\"drag\": -1,", "\"drag\"", "between 0 and 100" },
        { @"""planetRadius"": [0-9.]+", "\"planetRadius\": 100", "\"planetRadius\"", "below the death radius 115" },
        { @"""timeShootDelayHard"": [0-9.]+", "\"timeShootDelayHard\": 3, \"timeShootDelayInsane\": 1", "\"timeShootDelayInsane\"", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadChains))]
    public void A_bad_chain_value_stops_the_load_with_its_file_line_and_fault(string find, string replace, string at, string problem)
    {
        var pattern = new System.Text.RegularExpressions.Regex(find);
        // Exactly one match is required: with none the text would stay valid, and with several the
        // edit could land on another key of the same name.
        Assert.Single(pattern.Matches(Shipped));
        // In a regex replacement a dollar sign starts a substitution, so each is doubled to be
        // inserted literally.
        string text = pattern.Replace(Shipped, replace.Replace("$", "$$", StringComparison.Ordinal), 1);
        var e = Assert.Throws<ContentException>(() => GameContent.FromTuningText(text, "tuning.json"));
        // The line is looked up in the changed text, so a key that only the replacement adds, such
        // as timeShootDelayInsane, can be found.
        Assert.Equal(LineOf(text, at), e.Line);
        Assert.True(e.Column > 0);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"tuning.json, line {e.Line}, column {e.Column}", e.Message, StringComparison.Ordinal);
    }
}

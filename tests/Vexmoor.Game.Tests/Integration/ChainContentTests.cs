namespace Vexmoor.Game.Tests.Integration;

/// <summary>The chain's values in tuning.json reach the scene and are checked like the rest.</summary>
[Collection("GameStatics")]
public sealed class ChainContentTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName));

    private static int LineOf(string text, string part) =>
        text[..text.IndexOf(part, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

    [Fact]
    public void The_shipped_chain_values_are_read_and_reach_the_templates()
    {
        var chain = GameContent.FromTuningText(Shipped).Chain;
        Assert.Equal(16f, chain.TimeLife);
        Assert.Equal(100f, chain.VerSpeed);
        Assert.Equal(3f, chain.BallDrag);
        Assert.Equal([5f, 6f, 6f], chain.BulletSpeeds);
        Assert.Equal(12f, chain.CameraSpeedFollow);
        Assert.Equal(75f, chain.PlanetRadius);

        var changed = GameContent.FromTuningText(Shipped.Replace("\"timeLife\": 16", "\"timeLife\": 4.5", StringComparison.Ordinal)
            .Replace("\"speedFollow\": 12", "\"speedFollow\": 7", StringComparison.Ordinal));
        GameStatics.Reset();
        var rt = new Runtime();
        var templates = ChainTemplates.BuildAll(rt, changed.Chain, new ChainPalette());
        Assert.All(templates.Select(t => t.GetComponent<HexagonController>()).Where(h => h != null), h => Assert.Equal(4.5f, h!.timeLife));
        Assert.Equal(7f, changed.Chain.CameraSpeedFollow);
    }

    /// <summary>Each case: the text to change, its replacement, the key whose line the error names,
    /// and a word of the problem.</summary>
    public static TheoryData<string, string, string, string> BadChains() => new()
    {
        { "\"timeLife\": 16, \"timeFlicker\": 0.01", "\"timeLife\": 1, \"timeFlicker\": 2", "\"timeFlicker\"", "shorter than timeLife" },
        { "\"verSpeed\": 100", "\"verSpeed\": -50", "\"verSpeed\"", "between 1 and 1000" },
        { "\"moveSpeedList\": [5, 6, 6]", "\"moveSpeedList\": [5, 6]", "\"moveSpeedList\"", "three speeds" },
        { "\"moveSpeedList\": [5, 6, 6]", "\"moveSpeedList\": [5, \"fast\", 6]", "\"moveSpeedList\"", "must be a number" },
        { "\"drag\": 3,", "\"drag\": -1,", "\"drag\"", "between 0 and 100" },
        { "\"planetRadius\": 75", "\"planetRadius\": 100", "\"planetRadius\"", "below the death radius 115" },
        { "\"timeShootDelayHard\": 3", "\"timeShootDelayHard\": 3, \"timeShootDelayInsane\": 1", "\"timeShootDelayInsane\"", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadChains))]
    public void A_bad_chain_value_stops_the_load_with_its_file_line_and_fault(string find, string replace, string at, string problem)
    {
        string text = Shipped;
        Assert.Contains(find, text, StringComparison.Ordinal);
        text = text.Replace(find, replace, StringComparison.Ordinal);
        var e = Assert.Throws<ContentException>(() => GameContent.FromTuningText(text, "tuning.json"));
        Assert.Equal(LineOf(text, at), e.Line);
        Assert.True(e.Column > 0);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"tuning.json, line {e.Line}, column {e.Column}", e.Message, StringComparison.Ordinal);
    }
}

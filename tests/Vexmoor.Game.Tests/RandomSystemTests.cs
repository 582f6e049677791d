/*
 * Checks the weighted picker, which turns a row of weights into ranges and draws an index from
 * them. The picker logs each draw's total and random number, and Draw reads that line back, so the
 * tests can compare the number drawn with the index returned. The seeds are fixed, so every run
 * sees the same draws.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexmoor.Game.Tests;

public partial class RandomSystemTests
{
    /// <summary>
    /// Tied to the picker's log text: if the wording of that line changes, the tests that go
    /// through Draw fail.
    /// </summary>
    [GeneratedRegex(@"^Total:(\d+) -- Rand:(\d+)$")]
    private static partial Regex DrawLine();

    /// <summary>Draws n times and pairs each logged draw with the index it gave.</summary>
    private static List<(int Total, int R, int Result)> Draw(int[] weights, int n, int seed = 3)
    {
        var log = new GameLog();
        var picker = new RandomSystem(new GameRandom(seed), log);
        picker.LoadIndex(weights);
        var results = new List<(int, int, int)>();
        for (int i = 0; i < n; i++)
        {
            // Cleared before each draw so that Single proves one draw writes exactly one line.
            log.ClearRecent();
            int result = picker.RandomValue();
            var line = Assert.Single(log.Recent);
            var m = DrawLine().Match(line);
            Assert.True(m.Success, line);
            results.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), result));
        }
        return results;
    }

    [Fact]
    public void Loading_keeps_one_range_per_positive_weight_with_running_upper_bounds()
    {
        var picker = new RandomSystem(new GameRandom(1), new GameLog());
        picker.LoadIndex([0, 3, 0, 2, 0]);
        // Each range holds an index and a running upper bound: index 1 ends at 3, index 3 at 3 + 2
        // = 5. Zero weights leave no range but keep their place in the numbering.
        Assert.Equal([new RandomRange(1, 3), new RandomRange(3, 5)], picker.RandomBoard);
        Assert.Equal(5, picker.Total);

        var negative = new RandomSystem(new GameRandom(1), new GameLog());
        // Negative weights are skipped like zeros and do not lower the total: 2, then 2 + 1 = 3.
        negative.LoadIndex([-4, 2, 0, -1, 1]);
        Assert.Equal([new RandomRange(1, 2), new RandomRange(4, 3)], negative.RandomBoard);
        Assert.Equal(3, negative.Total);
    }

    [Fact]
    public void A_draw_takes_the_first_range_reaching_it_so_draws_0_to_3_give_1_and_draw_4_gives_3()
    {
        var draws = Draw([0, 3, 0, 2, 0], 400);
        Assert.All(draws, d => Assert.Equal(5, d.Total));
        // Draws run from 0 to the total less one, while the upper bounds are inclusive. So 3 still
        // falls to index 1, and only 4 reaches index 3.
        Assert.Equal([0, 1, 2, 3, 4], draws.Select(d => d.R).Distinct().Order());
        Assert.All(draws, d => Assert.Equal(d.R <= 3 ? 1 : 3, d.Result));
    }

    /// <summary>
    /// With weights 1 and 1 the draws are 0 and 1, and the first range ends at 1, so it takes both
    /// and index 1 cannot come up.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 0, 2)]
    [InlineData(new[] { 5, 0, 0, 0, 0 }, 0, 5)]
    [InlineData(new[] { -3, 0, 7, -1, 0 }, 2, 7)]
    public void Rows_that_can_only_give_one_index(int[] weights, int index, int total)
    {
        var draws = Draw(weights, 200);
        Assert.All(draws, d => Assert.Equal((total, index), (d.Total, d.Result)));
        Assert.Equal(Enumerable.Range(0, total), draws.Select(d => d.R).Distinct().Order());
    }

    [Fact]
    public void A_picker_without_positive_weights_answers_0_and_warns_once()
    {
        var log = new GameLog();
        var picker = new RandomSystem(new GameRandom(1), log);
        // No range is left, so the picker answers 0 without a draw, and the second call adds no
        // further warning.
        picker.LoadIndex([0, -2, 0]);
        Assert.Equal(0, picker.RandomValue());
        Assert.Equal(0, picker.RandomValue());
        Assert.Equal(1, log.WarningCount);
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("Total:", StringComparison.Ordinal));
    }
}

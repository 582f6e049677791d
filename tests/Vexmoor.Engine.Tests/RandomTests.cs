/*
 * Checks the engine's seeded random generator by drawing many values from fixed seeds and
 * comparing their bounds, spread and order with what callers rely on.
 */
namespace Vexmoor.Engine.Tests;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integers_fall_in_min_inclusive_to_max_exclusive(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Widening to long before subtracting keeps the full int range from wrapping: int.MaxValue
        // - int.MinValue would come out as -1 in int and count as a small range. For -5 to 5 the
        // width is 10, so ten distinct values must turn up.
        if ((long)max - min <= 10)
            Assert.Equal((int)((long)max - min), seen.Count); // every value comes up
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum()
    {
        var r = new GameRandom(1);
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void Reals_fall_in_min_to_max_inclusive(float min, float max)
    {
        var r = new GameRandom(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // The draws must span 99% of the width, so a generator stuck in one part fails; for 3 to 3
        // both sides are 0.
        Assert.True(hi - lo >= (max - min) * 0.99f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var sa = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToList();
        var sb = Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)).ToList();
        var sc = Enumerable.Range(0, 100).Select(_ => c.Range(0, 1000)).ToList();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        // ToList has already drawn 100 values from a, so this shows that reseeding drops that
        // progress.
        a.Reseed(42);
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)));
        Assert.Equal(new Runtime(new RuntimeOptions { Seed = 9 }).Random.Value, new GameRandom(9).Value);
    }
}

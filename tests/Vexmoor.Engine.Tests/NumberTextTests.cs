using System.Globalization;

namespace Vexmoor.Engine.Tests;

/// <summary>A counting label's text is the number as the invariant culture writes it, and the numbers
/// it keeps come back as the same string without a new one being made.</summary>
public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(NumberText.MadeAtOnce - 1)]
    [InlineData(NumberText.MadeAtOnce)]
    [InlineData(NumberText.Kept - 1)]
    [InlineData(NumberText.Kept)]
    [InlineData(-1)]
    [InlineData(-30)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_reads_as_the_invariant_culture_writes_it(int value)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign differs from the invariant one's.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(NumberText.MadeAtOnce + 5)]
    public void A_kept_number_is_made_once(int value)
    {
        var first = NumberText.Of(value);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = NumberText.Of(value);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0, allocated);
    }
}

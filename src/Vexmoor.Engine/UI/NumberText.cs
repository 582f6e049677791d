using System.Globalization;

namespace Vexmoor.Engine.UI;

/// <summary>The text of a whole number for a label. A label that counts (a timer, a score, coins) would
/// make a new string each time it changes; the numbers 0 to 999 are made once, all together, the first
/// time any number is asked for (a scene's first labels), and those up to 9,999 each the first time it
/// is shown.</summary>
public static class NumberText
{
    /// <summary>Numbers below this are kept once made.</summary>
    public const int Kept = 10_000;

    /// <summary>Numbers below this are made all at once.</summary>
    public const int MadeAtOnce = 1_000;

    private static readonly string?[] Texts = MakeFirst();

    private static string?[] MakeFirst()
    {
        var texts = new string?[Kept];
        for (int i = 0; i < MadeAtOnce; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>The number in the invariant culture, as <c>value.ToString(CultureInfo.InvariantCulture)</c>.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= Kept)
            return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>The measured runs' options: "--name N" anywhere in the arguments, else the fallback.</summary>
internal static class Options
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

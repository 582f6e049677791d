namespace Vexmoor.Desktop;

internal static class Program
{
    private static int Main() => 0;
}

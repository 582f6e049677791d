namespace Vexmoor.Game.Tests;

/// <summary>A folder of one test's own under the temporary folder, removed with everything in it when
/// the test ends.</summary>
internal sealed class TestFolder : IDisposable
{
    public TestFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

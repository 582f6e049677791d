using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vexmoor.Desktop.Tests;

/// <summary>The published game (on Linux x64 with a C toolchain, native code compiled ahead of time,
/// which is also what a Release build runs) plays the same seeded game as the managed build the other
/// tests start, and opens its window and draws. Reflection the native build lacks, or a physics path
/// that differs with the instruction set, would show here as a failed start or other counts.</summary>
public sealed class NativeBuildTests(PublishedGame published) : IClassFixture<PublishedGame>
{
    [Fact]
    public void The_published_game_plays_the_managed_builds_seeded_game()
    {
        using var game = new GameProcess();
        string[] run = ["--headless", "--autoplay", "--difficulty", "2", "--seed", "11", "--frames", "4000", "--stats"];
        var managedRun = game.Run(run);
        var managed = GameProcess.Counts(managedRun);
        game.Executable = published.Executable;
        var publishedRun = game.Run(run);
        var counts = GameProcess.Counts(publishedRun);
        Assert.True(managed["games"] >= 1 && managed["tiles_laid"] > 0 && managed["boards_completed"] > 0, "the run did too little to compare");
        Assert.Equal(managed, counts);
        // Frames that start no routine and load no scene allocate as rarely in the published build as in
        // the managed one (a library path that allocates only when compiled ahead of time, such as a sort
        // that makes its comparison delegate, shows up here as hundreds of such frames).
        double managedQuiet = GameProcess.ParseStats(managedRun.Stdout)["quiet_frames_allocating"];
        double publishedQuiet = GameProcess.ParseStats(publishedRun.Stdout)["quiet_frames_allocating"];
        Assert.True(publishedQuiet <= managedQuiet + 3, $"quiet frames allocating: {publishedQuiet} published, {managedQuiet} managed");
    }

    [WindowFact]
    public void The_published_game_opens_its_window_and_draws()
    {
        using var game = new GameProcess { Executable = published.Executable };
        game.UsePrivateScreen();
        string shot = Path.Combine(game.Home, "shot.png");
        var windowed = game.Run("--autoplay", "--seed", "3", "--frames", "180", "--screenshot", shot, "--stats");
        Assert.True(windowed.ExitCode == 0, $"exit {windowed.ExitCode}: {windowed.Stderr}");
        Assert.DoesNotContain("[error]", windowed.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, GameProcess.ParseStats(windowed.Stdout)["exceptions"]);
        Assert.True(new FileInfo(shot).Length > 20_000, "the screenshot is missing or blank");
    }
}

/// <summary>The game published once for the tests of a class, as packaging does, into a folder removed
/// afterwards: native code on Linux x64 with a C toolchain (checked), else the managed build.</summary>
public sealed class PublishedGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "published-" + Guid.NewGuid().ToString("N"));

    public PublishedGame()
    {
        Publish(_dir);
        bool expectNative = OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64 && HasCCompiler();
        if (expectNative)
            Assert.False(File.Exists(Path.Combine(_dir, "Vexmoor.dll")), "expected a native build (a C toolchain is present), got a managed one");
        Executable = Path.Combine(_dir, OperatingSystem.IsWindows() ? "Vexmoor.exe" : "Vexmoor");
        Assert.True(File.Exists(Executable), $"nothing to start in {_dir}");
    }

    public string Executable { get; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static bool HasCCompiler() =>
        new[] { "/usr/bin/clang", "/usr/bin/gcc", "/usr/local/bin/clang", "/usr/local/bin/gcc" }.Any(File.Exists);

    /// <summary>Publishes the game for this machine into <paramref name="output"/>, as packaging does.</summary>
    private static string Publish(string output)
    {
        string project = Path.Combine(RepositoryRoot(), "src", "Vexmoor.Desktop");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", output, "-nologo",
                     "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            psi.ArgumentList.Add(a);
        // No build server outlives the publish holding its output open.
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("Publishing did not finish within 10 minutes");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return output;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexmoor.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The repository's root is not above " + AppContext.BaseDirectory);
    }
}

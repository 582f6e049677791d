/*
 * Runs the real install.sh and uninstall.sh through bash against a scratch tree, and checks the
 * icon pixels that GameIcon renders. The constructor lays out a home folder, a data folder already
 * holding files of the player's own, and a build folder to install from. Each script test then
 * calls Script, which points HOME and XDG_DATA_HOME into that tree, and inspects the files left on
 * disk. The install has to come before the uninstall, since the uninstall is judged by what it
 * takes away again. Dispose deletes the tree afterwards.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Vexmoor.Desktop.Tests;

/// <summary>The install scripts, run for real with HOME and XDG_DATA_HOME in a scratch folder: they put
/// the game, its menu entry and its icons under the data folder and take exactly those away again,
/// leaving the player's replays and anything else alone; and the icon the game draws for them.</summary>
public sealed class PackagingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each case a tree of
    /// its own and no install can be seen by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmoor-install-" + Guid.NewGuid().ToString("N"));
    private readonly string _home, _data, _build;

    /// <summary>
    /// Runs before each test case. The home folder is left empty on purpose, because one test later
    /// asserts that it is empty again after an uninstall.
    /// </summary>
    public PackagingTests()
    {
        _home = Path.Combine(_root, "home");
        _data = Path.Combine(_root, "data");
        _build = Path.Combine(_root, "build");
        Directory.CreateDirectory(_home);
        // What the player has already: another game's menu entry, and replays.
        Directory.CreateDirectory(Path.Combine(_data, "applications"));
        File.WriteAllText(Path.Combine(_data, "applications", "other.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(_data, "vexmoor", "replays"));
        File.WriteAllText(Path.Combine(_data, "vexmoor", "replays", "run-1.vxreplay"), "kept");
        // A build as make.sh lays it out, with the real icons and entry template.
        Directory.CreateDirectory(Path.Combine(_build, "vexmoor", "content", "boards"));
        // Written as plain text, so the file has no execute bit here; the install test finds one
        // on the installed copy, which means the install has to set it.
        File.WriteAllText(Path.Combine(_build, "vexmoor", "Vexmoor"), "#!/bin/sh\necho played\n");
        File.WriteAllText(Path.Combine(_build, "vexmoor", "content", "boards", "01.txt"), "board");
        GameIcon.WriteAll(Path.Combine(_build, "icons"));
        File.Copy(Path.Combine(Packaging, "vexmoor.desktop.in"), Path.Combine(_build, "vexmoor.desktop.in"));
    }

    /// <summary>
    /// xUnit calls this after a failed test too. An IOException during the delete is swallowed so
    /// that a leftover folder doesn't turn a passing test into a failing one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent has packaging/install.sh, so
    /// the tests work from any build output depth inside the repository. Looking for the script,
    /// not just the folder, skips an unrelated folder named packaging.
    /// </summary>
    private static string Packaging
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string p = Path.Combine(dir.FullName, "packaging");
                if (File.Exists(Path.Combine(p, "install.sh")))
                    return p;
            }
            throw new InvalidOperationException("packaging/ not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Runs one packaging script and returns its exit code with its output, standard output first
    /// and standard error after it, not in the order they were written. A null xdgDataHome is
    /// passed on as an empty value, so the variable of the machine running the tests never reaches
    /// the script.
    /// </summary>
    private (int Code, string Output) Script(string name, string? xdgDataHome, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Packaging, name));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_DATA_HOME"] = xdgDataHome ?? "";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), name + " did not finish");
        return (p.ExitCode, output);
    }

    /// <summary>
    /// Lists files and folders alike, as relative paths in ordinal order, so two listings can be
    /// compared as sequences. Contents are not compared, which is why the replay's text is checked
    /// separately.
    /// </summary>
    private static List<string> Tree(string dir) =>
        [.. Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal)];

    [Fact]
    public void Install_puts_the_game_entry_and_icons_in_the_data_folder_and_uninstall_takes_exactly_those_away()
    {
        // Taken before the install, as the state the uninstall must restore.
        var before = Tree(_data);

        var (code, output) = Script("install.sh", _data, _build);
        Assert.True(code == 0, output);
        string game = Path.Combine(_data, "vexmoor", "game", "Vexmoor");
        Assert.True(File.Exists(game));
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(game).HasFlag(UnixFileMode.UserExecute));
        Assert.Equal("board", File.ReadAllText(Path.Combine(_data, "vexmoor", "game", "content", "boards", "01.txt")));
        var entry = File.ReadAllLines(Path.Combine(_data, "applications", "vexmoor.desktop"));
        // Compares whole lines, so the path must be quoted exactly as shown.
        Assert.Contains($"Exec=\"{game}\"", entry);
        Assert.Contains("Icon=vexmoor", entry);
        Assert.Contains("[Desktop Entry]", entry);
        foreach (int size in GameIcon.Sizes)
            Assert.Equal((size, size), PngSize(Path.Combine(_data, "icons", "hicolor", $"{size}x{size}", "apps", "vexmoor.png")));

        // Installing again replaces the first install in place.
        (code, output) = Script("install.sh", _data, _build);
        Assert.True(code == 0, output);

        (code, output) = Script("uninstall.sh", _data);
        Assert.True(code == 0, output);
        // Empty folders count as well: the uninstall has to remove the directories the install
        // made, yet keep vexmoor itself, which held the replays before.
        Assert.Equal(before, Tree(_data));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_data, "vexmoor", "replays", "run-1.vxreplay")));
    }

    /// <summary>
    /// An empty or relative value must be treated as unset, with .local/share under HOME used in
    /// its place. The uninstall gets the same value, so both scripts have to resolve it alike.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Without_an_absolute_XDG_data_home_the_game_goes_under_the_home_folder(string xdg)
    {
        var (code, output) = Script("install.sh", xdg, _build);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(_home, ".local", "share", "applications", "vexmoor.desktop")));
        (code, output) = Script("uninstall.sh", xdg);
        Assert.True(code == 0, output);
        // The home folder started empty, so even .local and .local/share must be gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
    }

    [Fact]
    public void Uninstall_removes_nothing_outside_the_data_folder_whatever_the_manifest_says()
    {
        var (code, output) = Script("install.sh", _data, _build);
        Assert.True(code == 0, output);
        string outside = Path.Combine(_root, "precious.txt");
        File.WriteAllText(outside, "mine");
        string manifest = Path.Combine(_data, "vexmoor", "install-manifest.txt");
        // Three ways out of the data folder: an absolute path, the same file reached through "..",
        // and the whole scratch root with a trailing slash.
        File.AppendAllLines(manifest, [outside, Path.Combine(_data, "..", "precious.txt"), _root + "/"]);

        (code, output) = Script("uninstall.sh", _data);
        Assert.True(code == 0, output);
        Assert.Equal("mine", File.ReadAllText(outside));
        // Shows that the uninstall still did its proper work and did not merely stop at the
        // foreign lines.
        Assert.False(File.Exists(Path.Combine(_data, "applications", "vexmoor.desktop")));
    }

    [Fact]
    public void A_data_folder_a_menu_entry_cannot_name_is_refused_before_anything_is_written()
    {
        // The dollar sign is part of the folder's name, not C# interpolation. The folder is not
        // created beforehand, so its absence at the end proves the refusal came before any write.
        string odd = Path.Combine(_root, "da$ta");
        var (code, output) = Script("install.sh", odd, _build);
        Assert.NotEqual(0, code);
        Assert.Contains("menu entry cannot hold", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(odd));
    }

    [Fact]
    public void The_icon_is_a_rounded_square_with_the_tile_and_ball_at_every_size()
    {
        foreach (int size in GameIcon.Sizes)
        {
            var px = GameIcon.Render(size);
            // Takes fractions of the icon's side, so the same spots are probed at each size.
            // Pixels are row by row with four bytes each, alpha last: at size 64, (0.5, 0.06) is
            // column 32, row 3, pixel 224, alpha byte 899.
            byte Alpha(float x, float y) => px[((int)(y * size) * size + (int)(x * size)) * 4 + 3];
            (byte R, byte G, byte B) Rgb(float x, float y)
            {
                int i = ((int)(y * size) * size + (int)(x * size)) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            Assert.Equal(0, Alpha(0.01f, 0.01f)); // rounded corners are clear
            Assert.Equal(255, Alpha(0.5f, 0.06f));
            var ball = Rgb(0.47f, 0.42f);
            Assert.True(ball.R > 150 && Math.Abs(ball.R - ball.B) < 40, $"{size}: ball {ball}");
            var tile = Rgb(0.5f, 0.68f);
            Assert.True(tile.R > 200 && tile.G > 120 && tile.B < 120, $"{size}: tile {tile}");
        }
    }

    /// <summary>
    /// Reads the size from the PNG header without decoding the picture: the letters PNG follow the
    /// first byte, and width and height are big-endian integers at bytes 16 and 20.
    /// </summary>
    private static (int, int) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(head[1..4].SequenceEqual("PNG"u8), path + " is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}

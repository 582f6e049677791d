using Color = Raylib_cs.Color;

namespace Vexmoor.Desktop.Tests;

/// <summary>The level view in a real window at three shapes: a few seconds into an autopilot game the
/// board, its light-blue gate and the chain's first tile are all drawn, and nothing of the board lies
/// at the window's edge or under the top bar.</summary>
[Collection(FramePaced.Name)]
public class LevelViewWindowTests
{
    [WindowTheory]
    // 16:9, 4:3 and 21:9, each inside the test command's 1280x720 virtual screen.
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1280, 548)]
    public void The_whole_board_its_gate_and_the_first_tile_are_in_the_clear_part_of_the_window(int width, int height)
    {
        using var game = new GameProcess();
        string png = Path.Combine(game.Home, "board.png");
        var r = game.Run("--autoplay", "--difficulty", "0", "--seed", "2", "--width", $"{width}", "--height", $"{height}",
            "--no-msaa", "--frames", "360", "--screenshot", png, "--prefs", Path.Combine(game.Home, "prefs.json"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var pixels = WindowTests.ReadPixels(png, out int w, out int h);
        Assert.Equal((width, height), (w, h));

        // Below the top bar (its coin is sand-coloured too): the board's sand floor, the gate's light
        // blue, the first tile's pink or indigo. A board reaching under the translucent bar would
        // show as sand right up to the bar's lower edge.
        float scale = Math.Min(w / 1280f, h / 720f);
        int bar = (int)MathF.Ceiling(72 * scale);
        var sand = Box(pixels, w, bar, c => c.R > 170 && c.G > 140 && c.B is > 80 and < 170 && c.R > c.G && c.G > c.B);
        var gate = Box(pixels, w, bar, c => c.R < 150 && c.G > 170 && c.B > 180);
        var tile = Box(pixels, w, bar, c => (c.R > 150 && c.B > 150 && c.G < 120) || (c.B > 150 && c.R is > 70 and < 150 && c.G < 110));
        if (sand.Count <= w * h / 40)
            Assert.Fail($"little of the board is drawn ({sand.Count} pixels), picture kept at {Keep(png)}");
        Assert.True(gate.Count > 30, $"the gate is not drawn ({gate.Count} pixels)");
        Assert.True(tile.Count > 500, $"the first tile is not drawn ({tile.Count} pixels)");

        Assert.True(sand.MinY > bar + 3, $"the board reaches under the top bar: top at {sand.MinY}, bar to {bar}");
        Assert.True(sand.MinX > 2 && sand.MaxX < w - 3 && sand.MaxY < h - 3, $"the board is cut by the window's edge: {sand}");
        Assert.True(tile.MaxX < w - 3 && tile.MinY > bar + 3, $"the first tile is cut by the window's edge or the top bar: {tile}");
    }

    // A failing picture is copied out of the test's home (removed with it) for a look; a passing one
    // is not kept.
    private static string Keep(string png)
    {
        string kept = Path.Combine(Path.GetTempPath(), "vexmoor-level-view-" + Path.GetFileName(Path.GetDirectoryName(png)) + ".png");
        File.Copy(png, kept, overwrite: true);
        return kept;
    }

    private readonly record struct PixelBox(int Count, int MinX, int MinY, int MaxX, int MaxY);

    private static PixelBox Box(Color[] pixels, int width, int fromRow, Func<Color, bool> match)
    {
        int n = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int i = fromRow * width; i < pixels.Length; i++)
        {
            if (!match(pixels[i]))
                continue;
            int x = i % width, y = i / width;
            n++;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        return new PixelBox(n, minX, minY, maxX, maxY);
    }
}

/// <summary>Window tests that judge a picture taken after a count of frames: a windowed frame lasts as
/// long as the wall clock says, so beside other windows (slower frames) the autopilot gets further
/// before the picture. They run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FramePaced
{
    public const string Name = "Frame-paced window";
}

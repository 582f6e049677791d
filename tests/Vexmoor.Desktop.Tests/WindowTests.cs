/*
 * Runs the game in a window, mostly to a fixed number of frames, and judges it by its exit code,
 * its printed stats and the screenshot it saves. Pictures come back through ReadPixels as rows of
 * RGBA colours from the top left, which the tests then count, sample or compare. Colours are
 * matched by wide thresholds and positions by the half of the picture, so small rendering
 * differences do not matter there; only the comparison of two runs of the same replay demands
 * equal pixels.
 */
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Vexmoor.Desktop.Tests;

/// <summary>The real program in a real window (under a virtual screen in CI).</summary>
public class WindowTests
{
    [WindowFact]
    public void The_test_card_draws_lit_and_mirrored_correctly()
    {
        using var game = new GameProcess();
        string png = Path.Combine(game.Home, "out.png");
        var r = game.Run("--test-card", "--frames", "120", "--screenshot", png, "--seed", "1");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot written");

        var pixels = ReadPixels(png, out int width, out int height);
        Assert.Equal(1280, width);
        Assert.Equal(720, height);

        // Not blank: a lit scene has many shades.
        var distinct = new HashSet<int>();
        // Packs a colour into one number without its alpha: (255, 128, 0) becomes 0xFF8000.
        foreach (var c in pixels)
            distinct.Add(c.R << 16 | c.G << 8 | c.B);
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");

        // The red ball lies at +x (the camera's right), the yellow one at -x.
        var (redX, redCount) = Centroid(pixels, width, c => c.R > 150 && c.G < 90 && c.B < 90);
        // Green above 130 here and below 90 for the red ball: no pixel can count for both.
        var (yellowX, yellowCount) = Centroid(pixels, width, c => c.R > 150 && c.G > 130 && c.B < 90);
        Assert.True(redCount > 100, $"red ball not found ({redCount} pixels)");
        Assert.True(yellowCount > 100, $"yellow ball not found ({yellowCount} pixels)");
        Assert.True(redX > width / 2f, $"red ball at x {redX:0}: should be on the right half");
        Assert.True(yellowX < width / 2f, $"yellow ball at x {yellowX:0}: should be on the left half");

        // Lit: the planet's surface shows light and shade (not one flat colour).
        var planet = new List<int>();
        // Samples one row, ten pixels above the bottom edge, at every 20th column from 100 to
        // 1160: 54 samples, of which more than ten must be mostly blue.
        for (int x = 100; x < width - 100; x += 20)
        {
            var c = pixels[(height - 10) * width + x];
            if (c.B > c.R && c.B > c.G)
                planet.Add(c.R + c.G + c.B);
        }
        Assert.True(planet.Count > 10, "the planet is missing from the bottom of the picture");
        Assert.True(planet.Max() - planet.Min() > 30, "the planet looks unlit (one flat shade)");
    }

    [WindowFact]
    public void The_game_runs_in_a_window_without_faults_and_exits_cleanly()
    {
        using var game = new GameProcess();
        var r = game.Run("--frames", "90", "--stats", "--seed", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var stats = GameProcess.ParseStats(r.Stdout);
        Assert.Equal(90, stats["frames"]);
        Assert.Equal(0, stats["exceptions"]);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var game = new GameProcess();
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the user has.
        string blocker = Path.Combine(game.Home, "file");
        File.WriteAllText(blocker, "");
        var r = game.Run("--test-card", "--frames", "2", "--screenshot", Path.Combine(blocker, "out.png"));
        Assert.Equal(1, r.ExitCode);
    }

    [WindowFact]
    public void Drawing_without_a_frame_cap_saves_the_last_frame_as_a_capped_run_does()
    {
        // Uncapped, a frame's scene goes on the screen a frame late (while the next is prepared); the
        // picture saved at the end must still be the last frame's, not the one before it.
        using var game = new GameProcess();
        string replay = Path.Combine(game.Home, "run.vxreplay");
        // The recording is made once, without a window, and is longer than the 240 frames drawn
        // below, so both runs show the same moment of the same game.
        var recorded = game.Run("--headless", "--autoplay", "--difficulty", "0", "--seed", "3", "--frames", "400", "--record", replay);
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Stderr}");
        var pictures = new Dictionary<string, Color[]>();
        // "0" lifts the frame cap and "60" sets one; the same values serve as keys for the
        // comparison.
        foreach (var cap in new[] { "0", "60" })
        {
            string png = Path.Combine(game.Home, $"cap{cap}.png");
            var r = game.Run("--replay", replay, "--frames", "240", "--max-fps", cap, "--antialias", "default", "--screenshot", png);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            pictures[cap] = ReadPixels(png, out _, out _);
        }
        int differing = 0;
        for (int i = 0; i < pictures["0"].Length; i++)
        {
            var a = pictures["0"][i];
            var b = pictures["60"][i];
            if (a.R != b.R || a.G != b.G || a.B != b.B)
                differing++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the uncapped and the capped run's last frame");
    }

    /// <summary>
    /// Loads a picture into a managed array, row by row, so the pixel at (x, y) is at y * width +
    /// x.
    /// </summary>
    internal static Color[] ReadPixels(string png, out int width, out int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            // An image that fails to load comes back with no size, so this stops the test before
            // any pixel is read.
            Assert.True(width > 0 && height > 0, $"{png} is not a readable PNG");
            // The copy below reads four bytes per pixel, so a picture stored as RGB has to be
            // converted first. The image is passed by reference because its data pointer may
            // change, and the new one is what must be unloaded.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new Color[width * height];
            unsafe
            {
                var src = (Color*)image.Data;
                // Copied because the native memory is released in the finally block.
                for (int i = 0; i < result.Length; i++)
                    result[i] = src[i];
            }
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Averages the column of every matching pixel. With a width of 4, matches at indexes 5 and 7
    /// lie in columns 1 and 3 and give 2.
    /// </summary>
    private static (float X, int Count) Centroid(Color[] pixels, int width, Func<Color, bool> match)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (!match(pixels[i]))
                continue;
            sum += i % width;
            n++;
        }
        // No match gives NaN, which fails every left or right comparison; callers check the count
        // first for a clearer message.
        return (n == 0 ? float.NaN : (float)(sum / n), n);
    }
}

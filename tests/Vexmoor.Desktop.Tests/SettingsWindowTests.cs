/*
 * Starts the game in a real window with a prepared preferences file and judges the result by the
 * size of the screenshot it saves. WritePrefs must run before the game does, because the settings
 * are expected to take effect at start.
 */
using Raylib_cs;

namespace Vexmoor.Desktop.Tests;

/// <summary>The stored display settings reach the real window: its size, and a bad stored value
/// reads as its default with one warning.</summary>
public class SettingsWindowTests
{
    /// <summary>
    /// Writes to the place under the test's home where the game looks by itself; no --prefs option
    /// is passed in these tests.
    /// </summary>
    private static string WritePrefs(GameProcess game, string json)
    {
        string dir = Path.Combine(game.Home, "config", "vexmoor");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Loads the picture into ordinary memory, so no window is needed here. The image is native
    /// memory that the garbage collector doesn't free, hence the finally.
    /// </summary>
    private static (int Width, int Height) PngSize(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            return (image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_stored_window_size_is_used_unless_the_command_line_gives_one_and_a_bad_value_warns_once()
    {
        using var game = new GameProcess();
        WritePrefs(game, """{"VEXMOOR_WINDOW_WIDTH": 960, "VEXMOOR_WINDOW_HEIGHT": 540, "VEXMOOR_UI_SCALE": 999, "aa": 0}""");
        string png = Path.Combine(game.Home, "stored.png");
        var r = game.Run("--frames", "20", "--screenshot", png, "--seed", "2");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal((960, 540), PngSize(png));
        // Counts the lines that name the setting, so a warning repeated on later frames would
        // fail.
        var warnings = r.Stderr.Split('\n').Where(l => l.Contains("VEXMOOR_UI_SCALE", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);

        string given = Path.Combine(game.Home, "given.png");
        // The same home is used again, so 960x540 is still stored and the 800x600 picture shows
        // that the command line wins.
        r = game.Run("--frames", "20", "--screenshot", given, "--seed", "2", "--width", "800", "--height", "600");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal((800, 600), PngSize(given));
    }

    [WindowFact]
    public void A_stored_fullscreen_choice_fills_the_screen_at_start()
    {
        using var game = new GameProcess();
        WritePrefs(game, """{"VEXMOOR_FULLSCREEN": 1, "VEXMOOR_VSYNC": 1}""");
        string png = Path.Combine(game.Home, "full.png");
        var r = game.Run("--frames", "20", "--screenshot", png, "--seed", "2", "--width", "800", "--height", "600");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        // The window takes the whole screen (1280x720 under the test command's virtual screen),
        // not the 800x600 it was opened at.
        var (w, h) = PngSize(png);
        Assert.NotEqual((800, 600), (w, h));
        // Only a lower bound, so the test also holds on screens of other sizes; the check before
        // it rules out 800x600 itself.
        Assert.True(w >= 800 && h >= 600, $"{w}x{h}");
    }
}

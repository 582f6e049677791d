using System.Globalization;
using Color = Raylib_cs.Color;

namespace Vexmoor.Desktop.Tests;

/// <summary>Every label the game draws reads against what is behind it: the game saves a picture and
/// the list of drawn labels of each screen it shows, and the pixels just around each label's text are
/// compared with the label's colour (WCAG contrast, at least 4.5:1).</summary>
public class ContrastTests
{
    public const double MinContrast = 4.5;

    [DrivenWindowFact]
    public async Task Every_label_on_every_screen_has_at_least_4_5_to_1_contrast_over_the_boards()
    {
        // A new player with too few coins for a continue, twice over: one driven by keys, one played by
        // the autopilot; each on a screen of its own, at the same time.
        const string NewPlayer = "{\"TAMRO_COINS\": 20}";
        using var home = new GameProcess();
        using var played = new GameProcess();
        string prefs = Path.Combine(home.Home, "prefs.json"), playedPrefs = Path.Combine(played.Home, "prefs.json");
        string start = Path.Combine(home.Home, "start"), play = Path.Combine(played.Home, "play");
        File.WriteAllText(prefs, NewPlayer);
        File.WriteAllText(playedPrefs, NewPlayer);

        // The autopilot over the first boards: the hints and marks of play.
        played.UsePrivateScreen();
        var autoplay = Task.Run(() => played.Run("--seed", "1", "--prefs", playedPrefs, "--autoplay", "--difficulty", "0", "--frames", "1500", "--ui-snapshots", play));

        // The start screen, the pause card, the game screen with its first hint, the countdown's end,
        // the offer, the game-over screen. Each snapshot is announced in the log with the panels shown.
        using (var game = new DrivenWindow(home, "--seed", "1", "--prefs", prefs, "--ui-snapshots", start))
        {
            game.WaitForWindow();
            game.WaitFor("Screen snapshot");
            game.Key("Escape");
            game.WaitFor("Game paused");
            game.WaitFor("Screen snapshot", 2);
            game.Key("Escape", "Return");
            game.WaitFor("ContinueBtns", seconds: 90); // board 1's 30 seconds run out: the offer
            game.Key("Down", "Return");
            game.WaitFor("ShareBtn"); // declined: the game-over screen
        }
        var r = await autoplay;
        Assert.True(r.ExitCode == 0, r.Stderr);

        var snapshots = Directory.GetFiles(start, "*.txt").Concat(Directory.GetFiles(play, "*.txt")).Order().ToList();
        Assert.True(snapshots.Count >= 4, $"only {snapshots.Count} screens were captured");
        var failures = new List<string>();
        int checkedLabels = 0;
        bool sawGameOver = false, sawPlay = false, sawOffer = false;
        foreach (var txt in snapshots)
        {
            var labels = File.ReadAllLines(txt).Select(Parse).Where(l => l.Shown).ToList();
            sawGameOver |= labels.Any(l => l.Text == "SHARE");
            sawPlay |= labels.Any(l => l.Text == "TIME");
            sawOffer |= labels.Any(l => l.Text == "Need 50 coins");
            var pixels = WindowTests.ReadPixels(Path.ChangeExtension(txt, ".png"), out int w, out int h);
            foreach (var label in labels)
            {
                checkedLabels++;
                double worst = RingContrast(pixels, w, h, label);
                if (worst < MinContrast)
                    failures.Add($"{Path.GetFileName(Path.GetDirectoryName(txt))}/{Path.GetFileName(txt)} \"{label.Text}\": {worst:0.00}:1");
            }
        }
        Assert.True(sawPlay && sawOffer && sawGameOver,
            $"the run did not show the game, the offer and the game-over screen ({snapshots.Count} screens: {sawPlay} {sawOffer} {sawGameOver})");
        Assert.True(failures.Count == 0, $"{failures.Count} of {checkedLabels} labels read poorly:\n" + string.Join('\n', failures));
    }

    private readonly record struct Label(float X, float Y, float W, float H, double R, double G, double B, double A, bool Shown, string Text);

    private static Label Parse(string line)
    {
        var f = line.Split('\t');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Label(F(0), F(1), F(2), F(3), F(4), F(5), F(6), F(7), f[8] == "shown", f[9]);
    }

    /// <summary>The contrast that 95 % of the pixels in a 3-pixel ring just outside the text's box reach
    /// against the label's colour laid over them.</summary>
    private static double RingContrast(Color[] pixels, int w, int h, Label l)
    {
        var contrasts = new List<double>();
        int x0 = (int)MathF.Floor(l.X) - 4, y0 = (int)MathF.Floor(l.Y) - 4;
        int x1 = (int)MathF.Ceiling(l.X + l.W) + 4, y1 = (int)MathF.Ceiling(l.Y + l.H) + 4;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                bool inner = x >= x0 + 3 && x < x1 - 3 && y >= y0 + 3 && y < y1 - 3;
                if (inner || x < 0 || y < 0 || x >= w || y >= h)
                    continue;
                var c = pixels[y * w + x];
                double br = c.R / 255.0, bg = c.G / 255.0, bb = c.B / 255.0;
                double tr = l.R * l.A + br * (1 - l.A), tg = l.G * l.A + bg * (1 - l.A), tb = l.B * l.A + bb * (1 - l.A);
                double lt = Luminance(tr, tg, tb), lb = Luminance(br, bg, bb);
                contrasts.Add((Math.Max(lt, lb) + 0.05) / (Math.Min(lt, lb) + 0.05));
            }
        }
        if (contrasts.Count == 0)
            return double.PositiveInfinity;
        contrasts.Sort();
        return contrasts[(int)(contrasts.Count * 0.05)];
    }

    private static double Luminance(double r, double g, double b) => 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);

    private static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
}


/*
 * Runs one layout check over a table of screen names. Screens feeds the theory, Open turns a name
 * into the presses or calls that bring that screen up, and Overlap compares the resulting button
 * rectangles in pairs. Each window size gets a new scene, with the size set before the screen
 * opens; the scene then runs on for two seconds and is laid out before the rectangles are read.
 */
namespace Vexmoor.Game.Tests.Screens;

/// <summary>Every screen fits the window and no two of its buttons overlap, at the reference size
/// and at a narrow window.</summary>
[Collection("GameStatics")]
public class LayoutTests
{
    /// <summary>
    /// Each name needs its own case in Open, which has no default: an unmatched name would leave
    /// the start screen up and measure that instead.
    /// </summary>
    public static TheoryData<string> Screens => ["start", "game", "offer", "gameover", "settings", "settings-sound", "settings-controls",
        "settings-keys", "settings-accessibility", "characters", "reward", "share",
        "leaderboard", "achievements", "rating", "break"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Buttons_fit_the_window_and_do_not_overlap(string screen)
    {
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            var s = ScreensScene.Create(options: x => { });
            s.Runtime.Screen.Width = w;
            s.Runtime.Screen.Height = h;
            Open(s, screen);
            s.RunSeconds(2f);
            s.Runtime.EventSystem.Layout();

            // Keeps only buttons that can be used now. Those under an open dialog stop answering
            // but may still lie behind its buttons, and would count as overlaps.
            var rects = s.Runtime.EventSystem.Selectables
                .Where(b => b.Interactable && b.GameObject.ActiveInHierarchy)
                .Select(b => (b.Name, Rect: b.GetComponent<UiRect>()!.ScreenRect))
                .ToList();
            // An empty list would pass the loops below without checking anything; only the screen
            // during play may have no buttons.
            if (screen != "game")
                Assert.NotEmpty(rects);
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h,
                    $"{screen} at {w}x{h}: {name} {r} leaves the window");
            // Starting j after i takes each pair once and never compares a button with itself.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect),
                        $"{screen} at {w}x{h}: {rects[i].Name} overlaps {rects[j].Name}");
        }
    }

    /// <summary>
    /// Allows half a pixel of overlap for rounding. If a ends at 100.4, a b starting at 100 passes,
    /// since 100 &lt; 99.9 is false, while one starting at 99 counts as overlapping.
    /// </summary>
    private static bool Overlap(UiRectF a, UiRectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static void Open(ScreensScene s, string screen)
    {
        switch (screen)
        {
            case "start":
                break;
            case "game":
                s.Press("Mode0Btn");
                break;
            case "offer":
                s.Press("Mode0Btn");
                // Outlasts the 30-second clock, which brings up the offer.
                s.RunSeconds(31f);
                break;
            case "gameover":
                s.Press("Mode0Btn");
                // Ending the game directly skips the continue offer.
                ScreensScene.Game.GameOver();
                break;
            case "settings":
                s.Press("SettingsBtn");
                break;
            case "settings-sound":
            case "settings-controls":
            case "settings-keys":
            case "settings-accessibility":
                s.Press("SettingsBtn");
                // Builds the tab's button name from the screen name: "settings-sound" gives
                // "sound", then "SoundTabBtn".
                string page = screen["settings-".Length..];
                s.Press(char.ToUpperInvariant(page[0]) + page[1..] + "TabBtn");
                break;
            case "characters":
                s.Press("CharactersBtn");
                break;
            case "reward":
                s.UI.ShowRewardUI(30);
                break;
            case "share":
                s.UI.ShowShareUI();
                break;
            case "leaderboard":
                GameServicesManager.Instance!.ShowLeaderboardUI();
                break;
            case "achievements":
                GameServicesManager.Instance!.ShowAchievementsUI();
                break;
            case "rating":
                RatingRequest.Instance!.Show();
                break;
            case "break":
                AdManager.Instance!.ShowRewardedAdToEarnCoins();
                // With the caller's two seconds this makes 2.5, still inside the five-second
                // break, so its own buttons are the ones measured.
                s.RunSeconds(0.5f);
                return;
        }
    }
}

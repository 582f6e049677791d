
namespace Vexmoor.Game.Tests.Screens;

/// <summary>Every overlay the game builds shares one dialog construction: these check what a player
/// relies on for each of them alike.</summary>
[Collection("GameStatics")]
public class DialogTests
{
    public static TheoryData<string, bool> Overlays => new()
    {
        // canvas, has a card with a heading over the menu, whose buttons stop answering meanwhile (the
        // ball choice lays out its own full-window screen and hides the menu instead)
        { "PauseUI", true },
        { "ControlsUI", true },
        { "SettingsUI", true },
        { "RewardUI", true },
        { "ShareUI", true },
        { "LeaderboardUI", true },
        { "AchievementsUI", true },
        { "RatingRequestUI", true },
        { "RewardBreak", true },
        { "ReplaysUI", true },
        { "CharacterSelectionUI", false },
    };

    private static GameObject Canvas(ScreensScene s, string name)
    {
        PauseMenu.For(s.Runtime);
        ControlsOverlay.For(s.Runtime);
        if (name == "ReplaysUI")
            ReplayScreen.Build(s.Runtime, s.UI);
        s.Run(1);
        return s.Runtime.FindAll<Canvas>(includeInactive: true).Select(c => c.GameObject).Single(g => g.Name == name);
    }

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Each_overlay_starts_closed_over_a_dim_backdrop_with_an_accent_heading(string name, bool card)
    {
        var s = ScreensScene.Create();
        var canvas = Canvas(s, name);
        Assert.False(canvas.ActiveSelf);
        var backdrop = canvas.Transform.GetChild(0);
        Assert.Equal("Backdrop", backdrop.Name);
        Assert.True(backdrop.GameObject.GetComponent<UiPanel>()!.Color.A >= 0.8f, "the backdrop must dim what lies below");
        if (!card)
            return;
        var panel = canvas.Transform.Find("Panel");
        Assert.NotNull(panel);
        var heading = panel!.Children.Select(c => c.GameObject.GetComponent<UiText>()).First(t => t != null)!;
        Assert.Equal(UiTheme.Accent, heading.Color);
        Assert.True(heading.Bold);
        Assert.False(string.IsNullOrEmpty(heading.Text));
        // The heading fits inside its card.
        Assert.True(heading.GetComponent<UiRect>()!.Size.X < panel.GameObject.GetComponent<UiRect>()!.Size.X);
    }

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Each_overlay_opens_on_its_own_button_and_Esc_closes_it_giving_the_keys_back(string name, bool card)
    {
        var s = ScreensScene.Create();
        var canvas = Canvas(s, name);
        var below = s.Object("Mode0Btn").GetComponent<UiButton>()!;
        var before = s.Runtime.EventSystem.CurrentSelected;
        // The break runs its own clock: open it the way the game does, so that Esc has one to end.
        if (name == "RewardBreak")
            s.Runtime.FindFirst<AdManager>()!.ShowRewardedAdToEarnCoins();
        else
            canvas.SetActive(true);
        Assert.True(canvas.ActiveSelf);
        s.Run(1);
        var selected = s.Runtime.EventSystem.CurrentSelected;
        Assert.NotNull(selected);
        Assert.True(selected!.Transform.IsChildOf(canvas.Transform), $"{selected.Name} is not on {name}");
        Assert.NotNull(selected.GetComponent<UiButton>());
        if (card)
            Assert.False(below.Interactable, $"the menu still answers under {name}");

        s.Cancel();
        s.Run(1);
        Assert.False(canvas.ActiveSelf, $"Esc left {name} open");
        Assert.True(below.Interactable);
        // What held the selection gets it back (the ball choice instead hands the menu back whole).
        if (card)
            Assert.Equal(before, s.Runtime.EventSystem.CurrentSelected);
    }

    [Fact]
    public void A_card_on_another_canvas_has_no_close_of_its_own()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Preferences = new MemoryPreferences() });
        var host = Ui.Canvas(rt, "Host", 0);
        var dialog = Dialog.Inline(rt, host.Transform, new DialogLook { PanelName = "Card", PanelSize = new(400, 200), Title = "T" });
        Assert.Null(dialog.Canvas);
        Assert.Throws<InvalidOperationException>(() => dialog.Modal(() => { }, host));
    }
}

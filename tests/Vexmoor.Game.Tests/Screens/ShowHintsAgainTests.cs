
/*
 * Works two helps for the player through ScreensScene: the settings button that clears the stored
 * hint keys, and the overlay that lists the controls. Each test presses buttons or sets input
 * flags, runs a frame or two so the screens react, then reads the stored preferences or the
 * visible texts.
 */
namespace Vexmoor.Game.Tests.Screens;

[Collection("GameStatics")]
public class ShowHintsAgainTests
{
    [Fact]
    public void Show_hints_again_in_the_settings_forgets_every_hint_done_and_says_so()
    {
        var s = ScreensScene.Create();
        foreach (var k in HintGuide.Keys)
            s.Prefs.SetInt(k, 1);
        // A key that is no hint: it must survive, which shows that the button clears the hint keys
        // and not the whole store.
        s.Prefs.SetInt("OTHER_KEY", 5);
        s.Press("SettingsBtn");
        s.Press("AccessibilityTabBtn");
        s.Press("ShowHintsAgainBtn");
        Assert.All(HintGuide.Keys, k => Assert.False(s.Prefs.HasKey(k), k));
        Assert.Equal(5, s.Prefs.GetInt("OTHER_KEY"));
        Assert.Equal("HINTS WILL SHOW AGAIN", Ui.Caption(s.Object("ShowHintsAgainBtn").GetComponent<UiButton>()!).Text);
        // Opened again later, the button reads as it did.
        s.Cancel();
        s.Run(2);
        s.Press("SettingsBtn");
        Assert.Equal(UIManager.ShowHintsAgainCaption, Ui.Caption(s.Object("ShowHintsAgainBtn").GetComponent<UiButton>()!).Text);
    }
}

[Collection("GameStatics")]
public class ControlsOverlayTests
{
    [Fact]
    public void The_help_key_opens_and_closes_the_controls_with_the_keys_as_bound()
    {
        var s = ScreensScene.Create();
        var settings = GameSettings.For(s.Runtime);
        Assert.True(settings.TryBind(InputAction.Pause, BindingSlot.Key, 79, out var refusal), refusal);
        // The label is read back from the settings, so the line expected below follows the new
        // binding and not the default one.
        string pause = settings.BindingName(InputAction.Pause, BindingSlot.Key);
        var overlay = ControlsOverlay.For(s.Runtime);
        int opened = 0;
        overlay.Opened += () => opened++;

        void Help()
        {
            // As the host does every frame: the request, not yet answered.
            s.Runtime.Input.HelpRequested = true;
            // Cleared before the frame, so a true value afterwards can only come from this frame's
            // answer.
            s.Runtime.Input.HelpHandled = false;
            s.Run(1);
            s.Runtime.Input.HelpRequested = false;
        }
        Help();
        Assert.True(overlay.IsOpen);
        Assert.True(s.Runtime.Input.HelpHandled);
        // Counted through the event, so one request that opened the overlay twice would show.
        Assert.Equal(1, opened);
        var lines = s.Runtime.FindAll<UiText>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains(pause + " or Esc: pause", lines);
        Assert.Equal("CloseControlsBtn", s.Runtime.EventSystem.CurrentSelected?.Name);

        Help();
        Assert.False(overlay.IsOpen);
        // The header's "?" opens it too, and Esc closes it.
        s.Press("ControlsBtn");
        Assert.True(overlay.IsOpen);
        s.Cancel();
        s.Run(1);
        Assert.False(overlay.IsOpen);
    }
}

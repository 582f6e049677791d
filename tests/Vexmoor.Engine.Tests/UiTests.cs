/*
 * Drives the UI as a player would, by putting mouse state or commands into the runtime's input and
 * ticking one frame, then reading the selection and the recorded clicks. BuildMenu sets up the
 * shared layout, with one inactive and one non-interactable button between the usable ones, so
 * that navigation has something to skip. The last test leaves the menu aside and steps an
 * AnimationController through its tweens on a UiRect.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class UiTests
{
    private sealed class Menu
    {
        public required Runtime Rt;
        public required Dictionary<string, UiButton> Buttons;
        public readonly List<string> Clicks = [];
    }

    // A 1280 x 720 canvas; buttons 200 x 60 placed by their centre offset (y down) from the middle.
    private static Menu BuildMenu()
    {
        var rt = TestRuntime.Create();
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());
        var buttons = new Dictionary<string, UiButton>();
        // The menu exists before the buttons because each click handler adds to its Clicks list;
        // both hold the same dictionary, which Add fills afterwards.
        var menu = new Menu { Rt = rt, Buttons = buttons };
        void Add(string name, float x, float y)
        {
            var go = new GameObject(rt, name, canvas.Transform);
            go.AddComponent<UiRect>(r =>
            {
                r.Size = new Vector2(200, 60);
                r.Offset = new Vector2(x, y);
            });
            var b = go.AddComponent<UiButton>();
            b.Clicked += () => menu.Clicks.Add(name);
            buttons[name] = b;
        }
        Add("top", 0, -200);
        Add("hidden", 0, -100);
        Add("middle", 0, 0);
        Add("off", 0, 100);
        Add("bottom", 0, 200);
        Add("right", 300, 0);
        buttons["hidden"].GameObject.SetActive(false);
        buttons["off"].Interactable = false;
        rt.Tick(0.02f);
        return menu;
    }

    private static void Click(Runtime rt, float x, float yDown)
    {
        // On a 720 pixel high screen, 185 down from the top becomes 535. Press and release arrive
        // in the same frame and must still count as one click.
        rt.Input.MousePosition = new Vector2(x, rt.Screen.Height - yDown); // the host's pixels have y up
        rt.Input.MousePressed = true;
        rt.Input.MouseReleased = true;
        rt.Tick(0.02f);
    }

    private static string? Selected(Menu m) => m.Rt.EventSystem.CurrentSelected?.Name;

    [Fact]
    public void A_selected_widget_may_take_an_arrow_before_the_focus_moves()
    {
        var m = BuildMenu();
        var middle = m.Buttons["middle"];
        var taken = new List<UiCommand>();
        // Takes Left and Right (as a slider does), lets Up and Down move the focus.
        middle.MoveOverride = c =>
        {
            taken.Add(c);
            return c is UiCommand.Left or UiCommand.Right;
        };
        m.Rt.EventSystem.SetSelected(middle.GameObject);
        // Without the override, Right would move the focus to the button named "right", so staying
        // on "middle" shows that the command was taken.
        foreach (var c in new[] { UiCommand.Right, UiCommand.Left })
        {
            m.Rt.Input.PushCommand(c);
            m.Rt.Tick(0.02f);
            Assert.Equal("middle", Selected(m));
        }
        m.Rt.Input.PushCommand(UiCommand.Up);
        m.Rt.Tick(0.02f);
        Assert.Equal("top", Selected(m));
        // Up is in the list too: the override is asked first, and its false answer lets the focus
        // move.
        Assert.Equal([UiCommand.Right, UiCommand.Left, UiCommand.Up], taken);
        // Not interactable: never asked.
        middle.Interactable = false;
        m.Rt.EventSystem.SetSelected(middle.GameObject);
        m.Rt.Input.PushCommand(UiCommand.Right);
        m.Rt.Tick(0.02f);
        Assert.Equal(3, taken.Count);
    }

    [Fact]
    public void A_click_selects_the_button_and_raises_Clicked()
    {
        var m = BuildMenu();
        // The button's centre is (640, 160) and its half size 100 by 30, so (730, 185) is 10
        // pixels inside the right edge and 5 inside the bottom one.
        Click(m.Rt, 640 + 90, 360 - 200 + 25); // inside "top", near its corner
        Assert.Equal(["top"], m.Clicks);
        Assert.Equal("top", Selected(m));
        Assert.True(m.Buttons["top"].IsSelected);

        Click(m.Rt, 640, 360 + 100); // over the non-interactable button
        Click(m.Rt, 640, 360 - 100); // where the hidden button would be
        Click(m.Rt, 5, 5); // nothing there
        Assert.Equal(["top"], m.Clicks);

        // Press and release on different buttons is no click.
        m.Rt.Input.MousePosition = new Vector2(640, 360);
        m.Rt.Input.MousePressed = true;
        m.Rt.Tick(0.02f);
        // This is the centre of "right", 300 to the side of "middle", where the press began.
        m.Rt.Input.MousePosition = new Vector2(940, 360);
        m.Rt.Input.MouseReleased = true;
        m.Rt.Tick(0.02f);
        Assert.Equal(["top"], m.Clicks);
    }

    [Fact]
    public void Tab_and_arrows_navigate_skipping_hidden_and_non_interactable_buttons_and_Submit_presses()
    {
        var m = BuildMenu();
        var seen = new List<string?>();
        // One command per frame, with the selection noted after each, so seen lists the focus step
        // by step.
        void Cmd(UiCommand c)
        {
            m.Rt.Input.PushCommand(c);
            m.Rt.Tick(0.02f);
            seen.Add(Selected(m));
        }
        // Reading order: top, middle, right (same row), bottom.
        Cmd(UiCommand.Next);
        Cmd(UiCommand.Next);
        Cmd(UiCommand.Next);
        Cmd(UiCommand.Next);
        // The fifth step wraps from "bottom" to "top", and Previous then wraps back the other way.
        Cmd(UiCommand.Next);
        Cmd(UiCommand.Previous);
        Assert.Equal(["top", "middle", "right", "bottom", "top", "bottom"], seen);

        seen.Clear();
        Cmd(UiCommand.Up); // bottom -> middle, over the non-interactable one
        Cmd(UiCommand.Right);
        Cmd(UiCommand.Left);
        Cmd(UiCommand.Up); // over the hidden one
        Cmd(UiCommand.Up); // nothing above: stays
        Cmd(UiCommand.Down);
        Assert.Equal(["middle", "right", "middle", "top", "top", "middle"], seen);

        Cmd(UiCommand.Submit);
        Assert.Equal(["middle"], m.Clicks);

        // A selected button that stops being interactable is not pressed.
        m.Buttons["middle"].Interactable = false;
        Cmd(UiCommand.Submit);
        Assert.Equal(["middle"], m.Clicks);
    }

    [Fact]
    public void Submit_with_nothing_selected_selects_the_first_button()
    {
        var m = BuildMenu();
        // With no selection, Submit only picks the first button in reading order; it must not
        // press it in the same step, hence the empty click list.
        m.Rt.Input.PushCommand(UiCommand.Submit);
        m.Rt.Tick(0.02f);
        Assert.Equal("top", Selected(m));
        Assert.Empty(m.Clicks);
    }

    [Fact]
    public void A_trigger_plays_its_state_and_the_tween_ends_at_its_target_even_when_paused()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt);
        var rect = go.AddComponent<UiRect>();
        var anim = go.AddComponent<AnimationController>();
        anim.States["slide"] = new UiTween { Duration = 0.5f, ToOffset = new Vector2(30, -10), Ease = Ease.Linear };
        // Game time stands still from here on, so the tweens can finish only if they run on
        // unscaled time.
        rt.Time.TimeScale = 0f;

        anim.SetTrigger("activate");
        Assert.Equal("activate", anim.CurrentState);
        Assert.True(anim.IsPlaying);
        // The start values are applied by SetTrigger itself, before any tick, so the first frame
        // does not show the rect at full size.
        Assert.Equal(0.6f, rect.Scale, 5);
        Assert.Equal(0f, rect.Alpha, 5);
        rt.Run(10, 0.05f); // 0.5 s > 0.3 s
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, rect.Scale, 5);
        Assert.Equal(1f, rect.Alpha, 5);

        anim.Play("slide");
        rt.Run(5, 0.05f);
        // Five steps of 0.05 s are half of the 0.5 s duration, and linear easing gives half of 30.
        Assert.Equal(15f, rect.AnimOffset.X, 3);
        rt.Run(5, 0.05f);
        // This comparison has no tolerance: a finished tween must sit exactly on its target.
        Assert.Equal(new Vector2(30, -10), rect.AnimOffset);

        anim.SetTrigger("deactivate");
        rt.Run(10, 0.05f);
        Assert.Equal(0.7f, rect.Scale, 5);
        Assert.Equal(0f, rect.Alpha, 5);

        anim.SetTrigger("NewScore"); // a pulse comes back to where it started
        rt.Run(20, 0.05f);
        // "deactivate" left the scale at 0.7, so a result of 1 shows that the pulse does not end
        // at the scale it found.
        Assert.Equal(1f, rect.Scale, 5);

        anim.SetTrigger("unknown");
        // A trigger without a matching state leaves the current state alone but is still recorded.
        // "slide" is missing from the list below because Play is not a trigger.
        Assert.Equal("NewScore", anim.CurrentState);
        Assert.Equal(["activate", "deactivate", "NewScore", "unknown"], anim.FiredTriggers);
    }
}

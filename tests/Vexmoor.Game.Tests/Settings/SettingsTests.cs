/*
 * Tests the player's settings from the stored value up to the effect in the game. GameSettings.For
 * gives the settings of a runtime and reads them from its preferences, so tests of stored values
 * fill the preferences before the runtime is made. FakeHost stands in for the window and keyboard:
 * it gives default bindings, key names, window sizes and queued presses for a rebind. The screen
 * tests open the dialog through ScreensScene and send it one command a frame; the effect tests
 * change a setting with Set and then look at the scene, the sound or the HUD. Classes that touch
 * static game state share the GameStatics collection, which keeps their tests from running at the
 * same time.
 */
using System.Numerics;
using Vexmoor.Game.Tests.Chain;
using Vexmoor.Game.Tests.Screens;

namespace Vexmoor.Game.Tests.Settings;

/// <summary>The settings as stored: defaults, ranges, one warning for a bad stored value, and values
/// that survive a new runtime on the same file.</summary>
public class SettingsStoreTests
{
    /// <summary>
    /// Builds a runtime on the given preferences and collects its warnings. The sink is added
    /// before the caller first asks for the settings, so warnings given while values are read are
    /// caught; the list returned keeps growing afterwards.
    /// </summary>
    private static (Runtime Rt, List<string> Warnings) Runtime(IPreferences prefs)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Preferences = prefs });
        var warnings = new List<string>();
        rt.Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        });
        return (rt, warnings);
    }

    /// <summary>
    /// A bad stored value falls back to the default and is not moved to the nearest valid one: a
    /// stored scale of 250 reads as 100, whereas Set with 999 stops at the top of the range, 200.
    /// </summary>
    [Theory]
    [InlineData("VEXMOOR_UI_SCALE", 250, Setting.UiScale, 100)] // above the range
    [InlineData("VEXMOOR_UI_SCALE", 105, Setting.UiScale, 100)] // not on a step
    [InlineData("VEXMOOR_STICK_DEAD_ZONE", -3, Setting.DeadZone, 15)]
    [InlineData("VEXMOOR_MUSIC_VOLUME", 101, Setting.MusicVolume, 100)]
    [InlineData("aa", 3, Setting.Antialiasing, 1)]
    [InlineData("VEXMOOR_REDUCED_MOTION", 2, Setting.ReducedMotion, 0)]
    [InlineData("VEXMOOR_TILT_RESPONSE_MS", int.MaxValue, Setting.TiltResponse, 350)]
    public void An_out_of_range_stored_setting_reads_as_its_default_with_one_warning(string key, int stored, Setting setting, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, stored);
        var (rt, warnings) = Runtime(prefs);
        var settings = GameSettings.For(rt);
        Assert.Equal(expected, settings.Get(setting));
        // Read again, and through a second call of For, because the single warning must hold for
        // the runtime and not for each read.
        Assert.Equal(expected, settings.Get(setting));
        Assert.Equal(expected, GameSettings.For(rt).Get(setting));
        var warning = Assert.Single(warnings);
        Assert.Contains(key, warning, StringComparison.Ordinal);
        // The stored value is the player's to change: it is not rewritten on reading.
        Assert.Equal(stored, prefs.GetInt(key));
    }

    [Fact]
    public void A_setting_stored_as_text_reads_as_its_default_and_good_values_give_no_warning()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("VEXMOOR_EFFECTS_VOLUME", "loud");
        prefs.SetInt("VEXMOOR_MUSIC_VOLUME", 40);
        // Unlike the other settings, a frame rate that is not offered is rounded, not replaced by
        // its default, but it still gives a warning. With the text value that makes two; the valid
        // 40 adds none.
        prefs.SetInt(SettingDefinitions.FrameRateKey, 45);
        var (rt, warnings) = Runtime(prefs);
        var s = GameSettings.For(rt);
        Assert.Equal(100, s.Get(Setting.EffectsVolume));
        Assert.Equal(40, s.Get(Setting.MusicVolume));
        // A rate the settings do not offer reads as the nearest one they do.
        Assert.Equal(60, s.StoredFrameRate);
        Assert.Equal(60, s.StoredFrameRate);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"loud\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains(SettingDefinitions.FrameRateKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_default_is_inside_its_own_range_and_keys_are_unique()
    {
        // One set for settings and bindings together, so a binding's key that equals a setting's
        // key is caught as well as a repeat within either group.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var def in SettingDefinitions.All)
        {
            Assert.True(def.IsValid(def.Default), def.Key);
            Assert.True(keys.Add(def.Key), def.Key);
        }
        foreach (var a in Enum.GetValues<InputAction>())
            foreach (var slot in Enum.GetValues<BindingSlot>())
                Assert.True(keys.Add(SettingDefinitions.BindingKey(a, slot)));
        // The default is kept as a whole number of hundredths, 15, and read as the fraction 0.15.
        Assert.Equal(0.15f, GameSettings.For(new Runtime()).DeadZone);
    }

    [Fact]
    public void Stored_values_and_bindings_survive_a_new_runtime_on_the_same_file()
    {
        // A fresh name for each run, so runs at the same time do not share a file and no earlier
        // file is read.
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-settings-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "preferences.json");
        try
        {
            var first = new JsonFilePreferences(path);
            var rt1 = new Runtime(new RuntimeOptions { Preferences = first });
            var s1 = GameSettings.For(rt1);
            s1.Set(Setting.UiScale, 160);
            s1.Set(Setting.DeadZone, 30);
            s1.Set(Setting.InvertY, true);
            s1.Set(Setting.ReducedMotion, true);
            s1.Set(Setting.Antialiasing, (int)AntialiasLevel.Best);
            s1.Set(Setting.MusicVolume, 35);
            Assert.True(s1.TryBind(InputAction.TiltUp, BindingSlot.Key, 73, out _));
            Assert.True(s1.TryBind(InputAction.Pause, BindingSlot.Pad, 12, out _));
            // The second runtime gets its own JsonFilePreferences and shares no memory with the
            // first, so what it reads must have gone through the file.
            first.Save();

            var rt2 = new Runtime(new RuntimeOptions { Preferences = new JsonFilePreferences(path) });
            var s2 = GameSettings.For(rt2);
            // Percentages come back as fractions: 160 as 1.6, 30 as 0.3 and 35 as 0.35.
            Assert.Equal(1.6f, s2.UiScale);
            Assert.Equal(0.3f, s2.DeadZone);
            Assert.True(s2.IsOn(Setting.InvertY));
            Assert.True(s2.ReducedMotion);
            Assert.Equal(AntialiasLevel.Best, s2.Antialiasing);
            Assert.Equal(0.35f, s2.MusicVolume);
            Assert.Equal(73, s2.GetBinding(InputAction.TiltUp, BindingSlot.Key));
            Assert.Equal(12, s2.GetBinding(InputAction.Pause, BindingSlot.Pad));
        }
        finally
        {
            // The folder may be missing if the test failed before the save, and deleting a missing
            // folder would throw and hide the first failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Values_snap_to_their_range_and_steps()
    {
        var s = GameSettings.For(new Runtime());
        s.Set(Setting.UiScale, 999);
        Assert.Equal(200, s.Get(Setting.UiScale));
        // The scale moves in steps of 10, so 134 snaps to 130.
        s.Set(Setting.UiScale, 134);
        Assert.Equal(130, s.Get(Setting.UiScale));
        // The argument is a number of steps, not an amount: ten steps down from 130 would be 30,
        // which is held at the lower end, 100. Taken as an amount, -10 would give 120.
        s.StepBy(Setting.UiScale, -10);
        Assert.Equal(100, s.Get(Setting.UiScale));
        s.Set(Setting.DeadZone, -5);
        Assert.Equal(0, s.Get(Setting.DeadZone));
    }
}

/// <summary>Bindings: conflicts on one device are refused with the holder named, reserved keys are
/// refused, a stored repeat or an unknown code reads as the default.</summary>
public class BindingTests
{
    internal static FakeHost Host() => new();

    [Fact]
    public void A_key_held_by_another_action_is_refused_and_named_other_devices_do_not_conflict()
    {
        var s = GameSettings.For(new Runtime());
        // The default bindings and the key names in the refusal both come from the host, so it has
        // to be attached before the first bind.
        s.AttachHost(Host());
        // W is tilt up's second key.
        Assert.False(s.TryBind(InputAction.TiltDown, BindingSlot.Key, FakeHost.W, out string why));
        Assert.Equal("W IS ALREADY TILT UP", why);
        // A refused bind leaves the former key in place.
        Assert.Equal(FakeHost.Down, s.GetBinding(InputAction.TiltDown, BindingSlot.Key));
        // The same code on the gamepad is another button: no conflict.
        Assert.True(s.TryBind(InputAction.TiltDown, BindingSlot.Pad, FakeHost.W, out _));
        // Rebinding an action to the key it already has is fine.
        Assert.True(s.TryBind(InputAction.TiltUp, BindingSlot.AltKey, FakeHost.W, out _));
        // Reserved (the menus' keys) and unknown codes are refused.
        Assert.False(s.TryBind(InputAction.Help, BindingSlot.Key, FakeHost.Escape, out why));
        Assert.Contains("MENUS", why, StringComparison.Ordinal);
        // FakeHost knows codes from 1 to 399 only.
        Assert.False(s.TryBind(InputAction.Help, BindingSlot.Key, 9999, out _));
        // Unbinding always works.
        Assert.True(s.TryBind(InputAction.TiltUp, BindingSlot.AltKey, 0, out _));
        // Code 0 stands for no binding, and it is accepted although IsKnownCode refuses it.
        Assert.Equal(0, s.GetBinding(InputAction.TiltUp, BindingSlot.AltKey));
    }

    [Fact]
    public void A_stored_repeat_or_unknown_binding_reads_as_the_default_with_a_warning()
    {
        // Three kinds of bad entry, one for each warning expected: a key that another action holds
        // by default, a code the host does not know, and text where a number belongs.
        var prefs = new MemoryPreferences();
        prefs.SetInt(SettingDefinitions.BindingKey(InputAction.TiltDown, BindingSlot.Key), FakeHost.W); // tilt up's second key
        prefs.SetInt(SettingDefinitions.BindingKey(InputAction.Help, BindingSlot.Key), 9999);
        prefs.SetString(SettingDefinitions.BindingKey(InputAction.Pause, BindingSlot.Key), "P");
        var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        var warnings = new List<string>();
        rt.Log.AddSink((l, line) => { if (l == LogLevel.Warning) warnings.Add(line); });
        var s = GameSettings.For(rt);
        s.AttachHost(Host());
        // Tilt up has nothing stored and keeps W by default; the stored repeat on tilt down is the
        // one that gives way.
        Assert.Equal(FakeHost.W, s.GetBinding(InputAction.TiltUp, BindingSlot.AltKey));
        Assert.Equal(FakeHost.Down, s.GetBinding(InputAction.TiltDown, BindingSlot.Key));
        Assert.Equal(FakeHost.F1, s.GetBinding(InputAction.Help, BindingSlot.Key));
        Assert.Equal(FakeHost.P, s.GetBinding(InputAction.Pause, BindingSlot.Key));
        Assert.Equal(3, warnings.Count);
    }
}

/// <summary>A host with a handful of keys, and a rebind capture the test feeds.</summary>
internal sealed class FakeHost : ISettingsHost
{
    public const int Up = 265, Down = 264, Left = 263, Right = 262, W = 87, A = 65, S = 83, D = 68, P = 80, I = 73,
        F1 = 290, F12 = 301, M = 77, Escape = 256, Enter = 257;
    public const int PadStart = 15, PadUp = 1;

    /// <summary>
    /// Null while no rebind is waiting, so tests read it to see whether a capture is still running.
    /// </summary>
    public BindingSlot? Capturing { get; private set; }
    /// <summary>
    /// Presses the test lines up in advance; PollCapture hands out one a call, in the order added.
    /// </summary>
    public Queue<(CaptureReading Reading, int Code)> Presses { get; } = new();

    /// <summary>
    /// Pairs that are not listed give 0, no binding: Help, for example, has a key but no pad
    /// button.
    /// </summary>
    public int DefaultBinding(InputAction action, BindingSlot slot) => (action, slot) switch
    {
        (InputAction.TiltUp, BindingSlot.Key) => Up,
        (InputAction.TiltUp, BindingSlot.AltKey) => W,
        (InputAction.TiltUp, BindingSlot.Pad) => PadUp,
        (InputAction.TiltDown, BindingSlot.Key) => Down,
        (InputAction.TiltDown, BindingSlot.AltKey) => S,
        (InputAction.TiltLeft, BindingSlot.Key) => Left,
        (InputAction.TiltLeft, BindingSlot.AltKey) => A,
        (InputAction.TiltRight, BindingSlot.Key) => Right,
        (InputAction.TiltRight, BindingSlot.AltKey) => D,
        (InputAction.Pause, BindingSlot.Key) => P,
        (InputAction.Pause, BindingSlot.Pad) => PadStart,
        (InputAction.Screenshot, BindingSlot.Key) => F12,
        (InputAction.MouseTilt, BindingSlot.Key) => M,
        (InputAction.Help, BindingSlot.Key) => F1,
        _ => 0,
    };

    /// <summary>
    /// The slot is looked at first, since the same number means different things on each device: 87
    /// is W on the keyboard and PAD87 on the gamepad. Codes 65 to 90 are the capital letters in
    /// ASCII, so a cast names them.
    /// </summary>
    public string BindingName(BindingSlot slot, int code) => slot == BindingSlot.Pad ? "PAD" + code : code switch
    {
        >= 65 and <= 90 => ((char)code).ToString(),
        Up => "UP",
        Down => "DOWN",
        Escape => "ESCAPE",
        _ => "K" + code,
    };

    /// <summary>
    /// Zero is not a known code, so a rebind cannot take it as a press; the slot makes no
    /// difference here.
    /// </summary>
    public bool IsKnownCode(BindingSlot slot, int code) => code > 0 && code < 400;
    /// <summary>
    /// The pattern Escape or Enter is one operand of the &amp;&amp;, so the exception for the
    /// gamepad covers both codes.
    /// </summary>
    public bool IsReserved(BindingSlot slot, int code) => slot != BindingSlot.Pad && code is Escape or Enter;
    public void BeginCapture(BindingSlot slot) => Capturing = slot;
    public void EndCapture() => Capturing = null;

    /// <summary>
    /// Gives Waiting with code 0 when no capture runs or nothing is queued. A press queued before
    /// BeginCapture is not lost: it stays in the queue until a capture polls for it.
    /// </summary>
    public CaptureReading PollCapture(out int code)
    {
        code = 0;
        if (Capturing == null || Presses.Count == 0)
            return CaptureReading.Waiting;
        var (reading, c) = Presses.Dequeue();
        code = c;
        return reading;
    }

    /// <summary>
    /// The order matters to the window size test, which steps through these from the entry that
    /// stands for the starting size.
    /// </summary>
    public IReadOnlyList<WindowSize> WindowSizes { get; } = [new(1024, 576), new(1280, 720), new(1920, 1080)];
}

/// <summary>The settings dialog worked as a player works it: tabs, Left / Right on a slider, a
/// choice, a rebind with a conflict, Esc during a rebind, Reset to defaults.</summary>
[Collection("GameStatics")]
public class SettingsScreenTests
{
    /// <summary>
    /// The host is attached before the dialog opens, so the captions are read with its key names
    /// and sizes. Without one the dialog opens on settings that have no FakeHost.
    /// </summary>
    private static ScreensScene Open(FakeHost? host = null)
    {
        var s = ScreensScene.Create();
        if (host != null)
            GameSettings.For(s.Runtime).AttachHost(host);
        s.Press("SettingsBtn");
        return s;
    }

    /// <summary>
    /// Gives an empty string when nothing is selected, so a lost focus fails the comparison with a
    /// readable message, not a null reference.
    /// </summary>
    private static string Selected(ScreensScene s) => s.Runtime.EventSystem.CurrentSelected?.Name ?? "";

    /// <summary>
    /// A pushed command is only acted on in the next frame, so each key press runs one.
    /// </summary>
    private static void Key(ScreensScene s, UiCommand c)
    {
        s.Runtime.Input.PushCommand(c);
        s.Run(1);
    }

    [Fact]
    public void Tabs_show_one_page_at_a_time_and_follow_the_focus()
    {
        var s = Open();
        Assert.True(s.Shown("DisplayPage"));
        Assert.False(s.Shown("SoundPage"));
        // Right along the tab row: the focused tab's page shows at once.
        Key(s, UiCommand.Right);
        Assert.Equal("SoundTabBtn", Selected(s));
        Assert.True(s.Shown("SoundPage"));
        Assert.False(s.Shown("DisplayPage"));
        // Down enters the page at its top row, Up from there goes back to the tab.
        Key(s, UiCommand.Down);
        Assert.Equal("SoundOnBtn", Selected(s));
        Key(s, UiCommand.Down);
        Assert.Equal("EffectsVolumeSlider", Selected(s));
        Key(s, UiCommand.Up);
        Key(s, UiCommand.Up);
        Assert.Equal("SoundTabBtn", Selected(s));
        Key(s, UiCommand.Right);
        Key(s, UiCommand.Right);
        Key(s, UiCommand.Down);
        Assert.Equal("BindTiltUpKeyBtn", Selected(s));
        // Moves off the first column before going up, to show that Up returns to the page's own
        // tab and not to whichever tab lies above the button.
        Key(s, UiCommand.Right);
        Key(s, UiCommand.Up);
        Assert.Equal("KeysTabBtn", Selected(s));
        s.Press("AccessibilityTabBtn");
        Assert.True(s.Shown("AccessibilityPage"));
        // Pressing a tab moves the focus into its page, while reaching it with Right, as above,
        // leaves the focus on the tab row.
        Assert.Equal("ReducedMotionBtn", Selected(s));
        // The spot kept for more help is on this page.
        Assert.True(s.Shown("HintsSlot"));
    }

    [Fact]
    public void Left_and_right_step_a_slider_and_a_choice_and_the_value_is_stored_at_once()
    {
        var s = Open();
        var settings = GameSettings.For(s.Runtime);
        s.Press("SoundTabBtn");
        s.Runtime.EventSystem.SetSelected(s.Object("MusicVolumeSlider"));
        Key(s, UiCommand.Left);
        Key(s, UiCommand.Left);
        Assert.Equal("MusicVolumeSlider", Selected(s));
        // Two presses took the value from 100 to 90, so one step is 5.
        Assert.Equal(90, settings.Get(Setting.MusicVolume));
        Assert.Equal(90, s.Prefs.GetInt("VEXMOOR_MUSIC_VOLUME"));
        Assert.Equal("90 %", s.Object("MusicVolumeSliderValue").GetComponent<UiText>()!.Text);
        // The slider stops at its end.
        for (int i = 0; i < 5; i++)
            Key(s, UiCommand.Right);
        // Five steps from 90 would reach 115; the value stops at 100 after two.
        Assert.Equal(100, settings.Get(Setting.MusicVolume));

        s.Press("AccessibilityTabBtn");
        // On a control with two states, Right switches it just as a press does, so the press below
        // switches it back.
        Key(s, UiCommand.Right);
        Assert.True(settings.ReducedMotion);
        Assert.Contains("ON", Ui.Caption(s.Object("ReducedMotionBtn").GetComponent<UiButton>()!).Text, StringComparison.Ordinal);
        s.Press("ReducedMotionBtn");
        Assert.False(settings.ReducedMotion);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_it_by_the_pointer()
    {
        var s = Open();
        s.Press("ControlsTabBtn");
        s.RunSeconds(1f); // the panel's pop-in is over
        // The rectangle is read straight after, so the layout is brought up to date first.
        s.Runtime.EventSystem.Layout();
        var track = s.Object("DeadZoneSlider").Transform.Find("Track")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var input = s.Runtime.Input;
        int h = s.Runtime.Screen.Height;
        // The rectangle counts y from the top and the pointer counts it from the bottom, hence the
        // height minus the centre. The press lands near the left end, so the value checked later
        // can only come from the drag.
        input.MousePosition = new Vector2(track.X + 2, h - track.Centre.Y);
        input.MouseDown = true;
        input.MousePressed = true;
        s.Run(1);
        input.MousePosition = new Vector2(track.X + track.Width * 0.6f, h - track.Centre.Y);
        s.Run(1);
        // 0 to 0.5 in steps of 0.05: 60 % along is 0.30.
        Assert.Equal(30, GameSettings.For(s.Runtime).Get(Setting.DeadZone));
        // Letting go must keep the dragged value, so it is checked again a frame later.
        input.MouseDown = false;
        input.MouseReleased = true;
        s.Run(1);
        Assert.Equal(30, GameSettings.For(s.Runtime).Get(Setting.DeadZone));
    }

    [Fact]
    public void A_rebind_takes_the_next_key_refuses_a_taken_one_and_Esc_ends_it_without_closing()
    {
        var host = new FakeHost();
        var s = Open(host);
        var settings = GameSettings.For(s.Runtime);
        s.Press("KeysTabBtn");
        var button = s.Object("BindTiltDownKeyBtn");
        Assert.Equal("DOWN", Ui.Caption(button.GetComponent<UiButton>()!).Text);

        s.Press("BindTiltDownKeyBtn");
        Assert.Equal(BindingSlot.Key, host.Capturing);
        Assert.Equal("PRESS A KEY", Ui.Caption(button.GetComponent<UiButton>()!).Text);
        // W belongs to tilt up by default, so this press is a conflict.
        host.Presses.Enqueue((CaptureReading.Pressed, FakeHost.W));
        s.Run(1);
        // Refused: the reason shows and the rebind keeps waiting.
        Assert.Equal(FakeHost.Down, settings.GetBinding(InputAction.TiltDown, BindingSlot.Key));
        var status = s.Object("SettingsStatus").GetComponent<UiText>()!;
        Assert.StartsWith("W IS ALREADY TILT UP", status.Text, StringComparison.Ordinal);
        Assert.Equal(UiTheme.Bad, status.Color);
        Assert.NotNull(host.Capturing);

        // The capture was not started again: the refused rebind is still the one that takes this
        // press.
        host.Presses.Enqueue((CaptureReading.Pressed, FakeHost.I));
        s.Run(1);
        Assert.Equal(FakeHost.I, settings.GetBinding(InputAction.TiltDown, BindingSlot.Key));
        Assert.Null(host.Capturing);
        Assert.Equal("I", Ui.Caption(button.GetComponent<UiButton>()!).Text);

        // Esc while a rebind waits ends the rebind; the dialog stays; the next Esc closes it.
        s.Press("BindHelpPadBtn");
        s.Cancel();
        Assert.Null(host.Capturing);
        Assert.True(s.Shown("SettingsUI"));
        s.Cancel();
        Assert.False(s.Shown("SettingsUI"));
    }

    [Fact]
    public void Reset_asks_twice_then_puts_settings_bindings_sound_and_frame_cap_back()
    {
        var host = new FakeHost();
        var s = Open(host);
        var settings = GameSettings.For(s.Runtime);
        // One change of each kind that the reset has to undo: plain settings, a binding, the sound
        // switch kept by SoundManager, and the frame cap.
        settings.Set(Setting.UiScale, 180);
        settings.Set(Setting.ColourBlindSafe, true);
        Assert.True(settings.TryBind(InputAction.TiltUp, BindingSlot.Key, FakeHost.I, out _));
        s.Press("SoundTabBtn");
        s.Press("SoundOnBtn");
        Assert.True(SoundManager.Instance!.IsSoundOff());
        s.Press("DisplayTabBtn");
        s.Press("FrameRateNONEBtn");
        Assert.Equal(0, s.Runtime.Screen.TargetFrameRate);

        s.Press("ResetBtn");
        Assert.Equal(180, settings.Get(Setting.UiScale)); // the first press only asks
        // Unanswered, the question lapses.
        s.RunSeconds(SettingsPanel.ResetConfirmSeconds + 0.5f);
        s.Press("ResetBtn");
        Assert.Equal(180, settings.Get(Setting.UiScale));
        s.Press("ResetBtn");
        Assert.Equal(100, settings.Get(Setting.UiScale));
        Assert.False(settings.ColourBlindSafe);
        Assert.Equal(FakeHost.Up, settings.GetBinding(InputAction.TiltUp, BindingSlot.Key));
        Assert.False(SoundManager.Instance.IsSoundOff());
        // Back to the game's own rate. The check against 0 makes sure that the uncapped choice
        // made above is really gone.
        Assert.Equal(ScreensScene.Game.targetFrameRate, s.Runtime.Screen.TargetFrameRate);
        Assert.NotEqual(0, s.Runtime.Screen.TargetFrameRate);
        // The reset removes the keys and does not store the defaults in their place.
        Assert.False(s.Prefs.HasKey("VEXMOOR_UI_SCALE"));
        Assert.False(s.Prefs.HasKey(SettingDefinitions.FrameRateKey));
    }

    [Fact]
    public void The_window_size_choice_offers_the_hosts_sizes_and_stores_width_and_height()
    {
        var s = Open(new FakeHost());
        var settings = GameSettings.For(s.Runtime);
        var b = s.Object("WindowSizeBtn").GetComponent<UiButton>()!;
        Assert.Contains("AS STARTED", Ui.Caption(b).Text, StringComparison.Ordinal);
        s.Runtime.EventSystem.SetSelected(b.GameObject);
        Key(s, UiCommand.Right);
        Key(s, UiCommand.Right);
        // The first step leads from the starting size to 1024 x 576, the second to 1280 x 720.
        Assert.Equal((1280, 720), (settings.Get(Setting.WindowWidth), settings.Get(Setting.WindowHeight)));
        Assert.Contains("1280 x 720", Ui.Caption(b).Text, StringComparison.Ordinal);
        Key(s, UiCommand.Left);
        Key(s, UiCommand.Left);
        // A stored width of 0 stands for the size the window started with.
        Assert.Equal(0, settings.Get(Setting.WindowWidth));
    }
}

/// <summary>What each setting does to the game.</summary>
[Collection("GameStatics")]
public class SettingEffectTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_leaves_the_camera_still_on_a_hit(bool reduced)
    {
        var scene = ChainFixture.Create();
        GameSettings.For(scene.Runtime).Set(Setting.ReducedMotion, reduced);
        var cam = new GameObject(scene.Runtime, "Camera").AddComponent<CameraController>();
        scene.RunSeconds(0.3f);
        // Taken after the scene has run for a while, so that a move on starting up is not mistaken
        // for the shake.
        Vector3 at = cam.Transform.Position;
        cam.ShakeCamera();
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            scene.Run(1);
            // Collected over ten frames, because a shaking camera may stand at its resting place
            // in any single one.
            moved |= cam.Transform.Position != at;
        }
        Assert.Equal(!reduced, moved);
    }

    [Fact]
    public void Reduced_motion_stops_the_planet_pulse_at_its_own_size_and_it_pulses_again_when_off()
    {
        var scene = ChainFixture.Create(radius: 40);
        var go = new GameObject(scene.Runtime, "Planet");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        // The radius is also the resting scale, which is what the exact comparisons with 17 below
        // rely on.
        var planet = go.AddComponent<PlanetController>(p => p.planetRadius = 17f);
        var settings = GameSettings.For(scene.Runtime);
        scene.RunSeconds(0.6f);
        Assert.NotEqual(17f, planet.Transform.LocalScale.X); // pulsing
        settings.Set(Setting.ReducedMotion, true);
        // Leaves a second for the pulse to end. The hundred frames after it must match exactly,
        // since a pulse still running would pass through 17 now and then.
        scene.RunSeconds(1f);
        for (int i = 0; i < 100; i++)
        {
            scene.Run(1);
            Assert.Equal(new Vector3(17f), planet.Transform.LocalScale);
        }
        settings.Set(Setting.ReducedMotion, false);
        scene.RunSeconds(0.3f);
        Assert.NotEqual(17f, planet.Transform.LocalScale.X);
    }

    [Fact]
    public void Reduced_motion_dims_a_blinking_tile_instead_of_hiding_it_and_its_life_is_as_long()
    {
        // Runs one tile from the start of the game until it is destroyed, in a scene of its own,
        // and returns the time that took. The two flags are gathered in locals because a lambda
        // may not use out parameters.
        double Life(bool reduced, out bool everHidden, out bool dimmed)
        {
            var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 3f, TimeFlicker = 0.02f });
            GameSettings.For(scene.Runtime).Set(Setting.ReducedMotion, reduced);
            scene.RunSeconds(0.4f);
            var tile = scene.GameManager.headHexController!;
            // The material before any blinking, compared by reference later, so a swapped material
            // counts as dimmed.
            var lit = tile.meshUnit!.Material;
            scene.GameManager.StartGame();
            double start = scene.Now;
            bool hidden = false, dim = false;
            ChainFixture.RunUntil(scene, () =>
            {
                hidden |= !tile.meshUnit.Visible;
                dim |= tile.meshUnit.Material != lit;
                return tile.IsDestroy;
            });
            everHidden = hidden;
            dimmed = dim;
            double life = scene.Now - start;
            // Destroyed comes before switched off: the tile is followed until its object is
            // inactive, and only then must its material be the first one again.
            ChainFixture.RunUntil(scene, () => !tile.GameObject.ActiveSelf);
            // Back in the pool: its own colour again.
            Assert.Same(lit, tile.meshUnit.Material);
            return life;
        }

        double normal = Life(false, out bool hiddenNormally, out bool dimmedNormally);
        double calm = Life(true, out bool hiddenCalm, out bool dimmedCalm);
        Assert.True(hiddenNormally);
        Assert.False(dimmedNormally);
        Assert.False(hiddenCalm);
        Assert.True(dimmedCalm);
        // The look may differ but the rules may not: a longer life with reduced motion would make
        // the game easier.
        Assert.Equal(normal, calm, 6);
    }

    /// <summary>
    /// The studs need both the setting and mode 2; in modes 0 and 1 the setting alone shows none.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    public void Colour_blind_safe_gives_deadly_hazards_studs_and_only_deadly_ones(int mode, bool safe, bool studs)
    {
        var scene = ChainFixture.Create();
        GameSettings.For(scene.Runtime).Set(Setting.ColourBlindSafe, safe);
        // Set before the pool hands anything out, because the look depends on the mode at that
        // point.
        GameManager.gameMode = mode;
        foreach (var type in new[] { ObjectPool.Type_ShortBar, ObjectPool.Type_LongBar, ObjectPool.Type_Gun, ObjectPool.Type_Bullet, "PatrolHexagon" })
        {
            var go = scene.Pool.GetObjectForType(type, true);
            var look = go?.GetComponentInChildren<HazardLook>();
            // A type that the pool does not give, or one without a HazardLook, is passed over and
            // not counted as a failure.
            if (look == null)
                continue;
            var marks = look.renderers.Select(r => r.Transform.Find(HazardLook.MarksName)).ToList();
            Assert.All(marks, m => Assert.NotNull(m));
            Assert.All(marks, m => Assert.Equal(studs, m!.GameObject.ActiveInHierarchy));
            // Each part carries one set of marks, not one per clone made.
            Assert.All(look.renderers, r => Assert.Single(r.Transform.Children, c => c.GameObject.Name == HazardLook.MarksName));
        }
    }

    [Fact]
    public void Colour_blind_safe_reaches_hazards_already_in_play_at_once()
    {
        var scene = ChainFixture.Create();
        GameManager.gameMode = 2;
        var bar = scene.Pool.GetObjectForType(ObjectPool.Type_LongBar, true)!;
        var marks = bar.GetComponent<HazardLook>()!.renderers[0].Transform.Find(HazardLook.MarksName)!.GameObject;
        Assert.False(marks.ActiveSelf);
        // No frame runs between the change and the check, so the bar must be updated inside Set
        // itself.
        GameSettings.For(scene.Runtime).Set(Setting.ColourBlindSafe, true);
        Assert.True(marks.ActiveSelf);
        GameSettings.For(scene.Runtime).Set(Setting.ColourBlindSafe, false);
        Assert.False(marks.ActiveSelf);
    }

    [Fact]
    public void A_hazard_in_the_pool_follows_the_setting_when_next_handed_out_and_hand_outs_allocate_nothing()
    {
        var scene = ChainFixture.Create();
        GameManager.gameMode = 2;
        var pool = scene.Pool;
        // Every bar of the pool handed out and back once (its first hand-out joins the setting's listeners).
        for (int i = 0; i < 100; i++)
            pool.PoolObject(pool.GetObjectForType(ObjectPool.Type_LongBar, true)!);

        // Changed while the bars lie in the pool, so they have to pick the setting up when they
        // are handed out.
        GameSettings.For(scene.Runtime).Set(Setting.ColourBlindSafe, true); // all of them in the pool
        // Once more, the studs now shown for the first time (their own first steps run then).
        for (int i = 0; i < 100; i++)
            pool.PoolObject(pool.GetObjectForType(ObjectPool.Type_LongBar, true)!);
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result. The earlier rounds have used up the costs of a first call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            pool.PoolObject(pool.GetObjectForType(ObjectPool.Type_LongBar, true)!);
        // Read before the lookups and checks below, which may allocate on their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var bar = pool.GetObjectForType(ObjectPool.Type_LongBar, true)!;
        var marks = bar.GetComponent<HazardLook>()!.renderers[0].Transform.Find(HazardLook.MarksName)!.GameObject;
        Assert.True(marks.ActiveSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Volumes_scale_the_music_at_once_and_silence_the_effects_at_zero()
    {
        var scene = GameTestScene.Create();
        var audio = scene.Audio;
        var sound = GameTestScene.Sound;
        var settings = GameSettings.For(scene.Runtime);
        sound.PlayMusic(sound.background);
        float full = audio.MusicVolume;
        Assert.True(full > 0f);
        settings.Set(Setting.MusicVolume, 50);
        // The tune is not started again: the change has to reach the music already playing.
        Assert.Equal(full * 0.5f, audio.MusicVolume, 4);
        settings.Set(Setting.MusicVolume, 0);
        Assert.Equal(0f, audio.MusicVolume);

        int played = audio.Played.Count;
        sound.PlaySound(sound.coin);
        Assert.Equal(played + 1, audio.Played.Count);
        settings.Set(Setting.EffectsVolume, 0);
        sound.PlaySound(sound.coin);
        // At zero the sound is not passed to the audio at all; a shot played at volume 0 would
        // still raise the count.
        Assert.Equal(played + 1, audio.Played.Count);
    }

    [Fact]
    public void High_contrast_puts_solid_panels_behind_the_HUD_and_takes_them_away_again()
    {
        var s = ScreensScene.Create();
        s.Press("Mode0Btn");
        var header = s.Object("Header").GetComponent<UiPanel>()!;
        var score = s.Object("Score");
        // Kept so that switching off can be checked against the header's own opacity, not a fixed
        // number.
        float before = header.Color.A;
        var settings = GameSettings.For(s.Runtime);
        settings.Set(Setting.HighContrastHud, true);
        s.Run(1);
        Assert.True(header.Color.A >= 0.9f);
        // Looked up only after the setting is on and a frame has run.
        var backing = s.Object("ScoreBacking");
        Assert.True(backing.ActiveInHierarchy);
        // Drawn before the score, so under its digits.
        Assert.True(backing.Transform.GetSiblingIndex() < score.Transform.GetSiblingIndex());
        Assert.Equal(Color.White, s.Object("BestScore").GetComponent<UiText>()!.Color);
        settings.Set(Setting.HighContrastHud, false);
        s.Run(1);
        Assert.Equal(before, header.Color.A);
        Assert.False(backing.ActiveInHierarchy);
    }

    [Fact]
    public void The_interface_scale_grows_the_game_screen_and_the_menus_only_as_far_as_they_fit()
    {
        var s = ScreensScene.Create();
        var settings = GameSettings.For(s.Runtime);
        settings.Set(Setting.UiScale, 200);
        s.Run(1);
        // The screen takes the full scale of 2; what is held back below is the scale of a single
        // menu that would not fit.
        Assert.Equal(2f, s.Runtime.Screen.UiScale);
        s.Runtime.EventSystem.Layout();
        // The start screen's menu row fills the window already: it stays as it is.
        Assert.Equal(1f, s.Object("SettingsBtn").GetComponent<UiRect>()!.ScreenScale, 3);
        s.Press("Mode0Btn");
        s.Run(1);
        s.Runtime.EventSystem.Layout();
        // The header bar is 72 reference pixels high.
        var header = s.Object("Header").GetComponent<UiRect>()!;
        // 72 * 2 = 144. The same bar then gives 72 * 1.5 = 108 and 72 * 1 = 72, so each change
        // works from the reference height and not from the last size.
        Assert.Equal(144f, header.ScreenRect.Height, 2);
        settings.Set(Setting.UiScale, 150);
        s.Run(1);
        // The rectangle is only worth reading after a new layout, so every change of scale is
        // followed by a frame and a layout.
        s.Runtime.EventSystem.Layout();
        Assert.Equal(108f, header.ScreenRect.Height, 2);
        settings.Set(Setting.UiScale, 100);
        s.Run(1);
        s.Runtime.EventSystem.Layout();
        Assert.Equal(72f, header.ScreenRect.Height, 2);
    }
}

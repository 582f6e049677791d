/*
 * Checks how keys, gamepad buttons, stick travel and the mouse become a tilt, in simulated steps
 * of a sixtieth of a second. InputTests drives TiltSmoother and ApplyDeadZone alone, while
 * BoundTiltTests mostly goes through InputDevices, with real GameSettings and fake device state. A
 * Hold helper in both classes steps time and returns the tilt of the last step. Key tilt carries
 * over from one Hold to the next on the same object, so the order of calls within a test matters.
 * The closing tests ask DesktopSettingsHost about names, reserved codes and window sizes.
 */
using System.Numerics;

namespace Vexmoor.Desktop.Tests;

public class InputTests
{
    /// <summary>
    /// Steps the smoother until the time is used up. The small margin keeps rounding in the summed
    /// time from adding a step: 0.1 s is 6 steps and 0.5 s is 30.
    /// </summary>
    private static float Hold(TiltSmoother s, int direction, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f)
            s.Update(direction, 1f / 60f);
        return s.Value;
    }

    [Fact]
    public void A_tap_tilts_gently_a_hold_tilts_fully_and_letting_go_levels_out()
    {
        var tap = new TiltSmoother();
        float gentle = Hold(tap, 1, 0.1f);
        Assert.InRange(gentle, 0.05f, 0.3f);

        var hold = new TiltSmoother();
        // Compared exactly: the tilt has to arrive at 1, not merely come near it.
        Assert.Equal(1f, Hold(hold, 1, 0.5f));
        // The extra 0.02 s is a little more than one frame, so the fall has ended even if its
        // length is no whole number of frames.
        Assert.Equal(0f, Hold(hold, 0, TiltSmoother.FallSeconds + 0.02f));

        var left = new TiltSmoother();
        Assert.Equal(-1f, Hold(left, -1, 0.5f));
    }

    [Fact]
    public void Reversing_levels_out_first_then_leans_the_other_way()
    {
        var s = new TiltSmoother();
        Hold(s, 1, 0.5f);
        // Half the fall time is too short to level out from full tilt, so the opposite key has
        // only reduced the lean so far.
        Hold(s, -1, TiltSmoother.FallSeconds * 0.5f);
        Assert.InRange(s.Linear, 0.01f, 0.99f); // still on the right, coming back
        // Long enough for a whole fall and a whole rise, with three frames to spare.
        Hold(s, -1, TiltSmoother.FallSeconds + TiltSmoother.RiseSeconds + 0.05f);
        Assert.Equal(-1f, s.Value);
    }

    [Theory]
    [InlineData(0.1f, 0.05f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    public void The_stick_dead_zone_centres_small_travel_and_keeps_the_edge_at_one(float x, float y, float ex, float ey)
    {
        // The length of the travel counts, not each axis: (0.1, 0.05) is about 0.11 long and is
        // dropped, while (0.6, 0.8) is exactly 1 long and passes unchanged.
        var v = InputDevices.ApplyDeadZone(new Vector2(x, y), InputDevices.StickDeadZone);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Half_travel_past_the_dead_zone_gives_a_partial_tilt_in_the_same_direction()
    {
        // This travel is 0.5 long. The ratio of 4 to 3 between the axes has to survive, or the
        // tilt would point another way than the stick.
        var v = InputDevices.ApplyDeadZone(new Vector2(0.3f, 0.4f), InputDevices.StickDeadZone);
        Assert.InRange(v.Length(), 0.3f, 0.5f);
        Assert.Equal(4f / 3f, v.Y / v.X, 3);
    }
}

/// <summary>The tilt follows the player's bindings and settings: keys and buttons held on a fake
/// keyboard and gamepad, no window needed.</summary>
public class BoundTiltTests
{
    /// <summary>
    /// Device state that a test sets by hand and may change between two holds; codes are the window
    /// library's key and button numbers.
    /// </summary>
    private sealed class FakeDevices : IDeviceState
    {
        public HashSet<int> Keys { get; } = [];
        public HashSet<int> Buttons { get; } = [];
        /// <summary>
        /// False at first, so a test that uses the stick or a pad button turns it on beforehand.
        /// </summary>
        public bool PadAvailable { get; set; }
        public Vector2 LeftStick { get; set; }
        public bool KeyDown(int key) => Keys.Contains(key);
        public bool PadDown(int button) => Buttons.Contains(button);
    }

    /// <summary>
    /// Builds input, devices and settings afresh, so a setting changed on one rig does not affect
    /// another. The host is attached before use because the default bindings come from it.
    /// </summary>
    private static (InputDevices Input, FakeDevices Devices, GameSettings Settings) Rig()
    {
        var devices = new FakeDevices();
        var settings = GameSettings.For(new Vexmoor.Engine.Core.Runtime());
        settings.AttachHost(new DesktopSettingsHost());
        return (new InputDevices(devices) { Settings = settings }, devices, settings);
    }

    /// <summary>
    /// Same stepping as the smoother's helper, but through bindings and settings. A null mouse
    /// means that no mouse tilt is given.
    /// </summary>
    private static Vector2 Hold(InputDevices input, float seconds, Vector2? mouse = null)
    {
        Vector2 tilt = Vector2.Zero;
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f)
            tilt = input.Tilt(1f / 60f, quiet: false, mouse).Tilt;
        return tilt;
    }

    [Fact]
    public void A_rebound_key_tilts_and_the_key_it_replaced_no_longer_does()
    {
        var (input, devices, settings) = Rig();
        const int i = (int)Raylib_cs.KeyboardKey.I, up = (int)Raylib_cs.KeyboardKey.Up;
        // Takes the place of Up in the key slot only; W, the other key for this action, stays
        // bound.
        Assert.True(settings.TryBind(InputAction.TiltUp, BindingSlot.Key, i, out _));

        devices.Keys.Add(up);
        Assert.Equal(Vector2.Zero, Hold(input, 0.5f));
        devices.Keys.Clear();
        devices.Keys.Add(i);
        Assert.Equal(new Vector2(0, 1), Hold(input, 0.5f));
        // The second key still works.
        devices.Keys.Clear();
        // Half a second with nothing held levels the tilt, so the next result comes from W and is
        // not left over from I.
        Hold(input, 0.5f);
        devices.Keys.Add((int)Raylib_cs.KeyboardKey.W);
        Assert.Equal(new Vector2(0, 1), Hold(input, 0.5f));
    }

    [Fact]
    public void A_bound_gamepad_button_tilts_like_a_key()
    {
        var (input, devices, settings) = Rig();
        devices.PadAvailable = true;
        const int lb = (int)Raylib_cs.GamepadButton.LeftTrigger1;
        Assert.True(settings.TryBind(InputAction.TiltLeft, BindingSlot.Pad, lb, out _));
        devices.Buttons.Add(lb);
        Assert.Equal(new Vector2(-1, 0), Hold(input, 0.5f));
    }

    [Theory]
    [InlineData(0.12f, 15, 0f)]      // inside the default dead zone: still
    [InlineData(0.12f, 0, 0.12f)]    // no dead zone: the small travel tilts
    [InlineData(0.4f, 50, 0f)]       // a wide dead zone swallows more
    [InlineData(1f, 15, 1f)]         // the edge is full tilt whatever the zone
    public void The_dead_zone_keeps_a_small_stick_still(float x, int deadZone, float expected)
    {
        var (input, devices, settings) = Rig();
        // The setting is a percentage: 50 ignores travel up to half, which covers 0.4.
        settings.Set(Setting.DeadZone, deadZone);
        devices.PadAvailable = true;
        devices.LeftStick = new Vector2(x, 0);
        // A tenth of a second is enough because stick travel is not eased in as a key is: full
        // travel already gives 1 here.
        Assert.Equal(expected, Hold(input, 0.1f).X, 3);
    }

    [Fact]
    public void Inversion_flips_each_axis_on_its_own_and_sensitivity_scales_the_tilt()
    {
        var (input, devices, settings) = Rig();
        devices.PadAvailable = true;
        devices.LeftStick = new Vector2(0.6f, -0.6f); // right and up (the stick reads y down)
        var plain = Hold(input, 0.1f);
        Assert.True(plain.X > 0 && plain.Y > 0);
        settings.Set(Setting.InvertX, true);
        var flippedX = Hold(input, 0.1f);
        Assert.Equal(-plain.X, flippedX.X, 4);
        Assert.Equal(plain.Y, flippedX.Y, 4);
        settings.Set(Setting.InvertY, true);
        Assert.Equal(-plain.Y, Hold(input, 0.1f).Y, 4);

        // Both inversions are turned off again so that the halved tilt can be compared with the
        // plain one, sign included.
        settings.Set(Setting.InvertX, false);
        settings.Set(Setting.InvertY, false);
        settings.Set(Setting.TiltSensitivity, 50);
        Assert.Equal(plain.X * 0.5f, Hold(input, 0.1f).X, 4);

        // Mouse tilt has its own sensitivity.
        devices.LeftStick = Vector2.Zero;
        // Tilt sensitivity is still 50 here. The mouse's 0.25 doubles to 0.5, so only its own
        // setting has been applied.
        settings.Set(Setting.MouseSensitivity, 200);
        Assert.Equal(0.5f, Hold(input, 0.1f, new Vector2(0.25f, 0)).X, 4);
    }

    [Fact]
    public void The_tap_hold_response_sets_how_long_a_hold_takes_to_tilt_fully()
    {
        var (input, devices, settings) = Rig();
        devices.Keys.Add((int)Raylib_cs.KeyboardKey.Right);
        // The response is in milliseconds: after 0.5 s of 1000 the tilt is still partial, and the
        // next hold carries on from there to 1.05 s in all.
        settings.Set(Setting.TiltResponse, 1000);
        Assert.True(Hold(input, 0.5f).X < 0.9f);
        Assert.Equal(1f, Hold(input, 0.55f).X);

        var (quick, keys, s2) = Rig();
        s2.Set(Setting.TiltResponse, 100);
        keys.Keys.Add((int)Raylib_cs.KeyboardKey.Right);
        Assert.Equal(1f, Hold(quick, 0.12f).X);
    }

    [Fact]
    public void While_quiet_held_keys_do_not_tilt()
    {
        var (input, devices, _) = Rig();
        devices.Keys.Add((int)Raylib_cs.KeyboardKey.Up);
        Vector2 tilt = Vector2.Zero;
        // Thirty frames are half a second, which tilts a held key fully when not quiet, so a zero
        // here is due to the flag.
        for (int f = 0; f < 30; f++)
            tilt = input.Tilt(1f / 60f, quiet: true, null).Tilt;
        Assert.Equal(Vector2.Zero, tilt);
    }

    /// <summary>
    /// The slot decides whether a code is read as a key or a button. Code 0 means nothing is bound
    /// and shows as a dash.
    /// </summary>
    [Theory]
    [InlineData(BindingSlot.Key, (int)Raylib_cs.KeyboardKey.LeftShift, "LEFT SHIFT")]
    [InlineData(BindingSlot.Key, (int)Raylib_cs.KeyboardKey.F12, "F12")]
    [InlineData(BindingSlot.Key, (int)Raylib_cs.KeyboardKey.Kp5, "KEYPAD 5")]
    [InlineData(BindingSlot.Key, (int)Raylib_cs.KeyboardKey.Seven, "7")]
    [InlineData(BindingSlot.Key, (int)Raylib_cs.KeyboardKey.PageUp, "PAGE UP")]
    [InlineData(BindingSlot.Pad, (int)Raylib_cs.GamepadButton.MiddleRight, "START")]
    [InlineData(BindingSlot.Pad, (int)Raylib_cs.GamepadButton.LeftFaceUp, "D-PAD UP")]
    [InlineData(BindingSlot.Key, 0, "-")]
    public void Keys_and_buttons_have_readable_names(BindingSlot slot, int code, string name) =>
        Assert.Equal(name, new DesktopSettingsHost().BindingName(slot, code));

    [Fact]
    public void The_menu_keys_cannot_be_bound_and_window_sizes_fit_the_monitor()
    {
        var host = new DesktopSettingsHost { MonitorWidth = 1600, MonitorHeight = 900 };
        var settings = GameSettings.For(new Vexmoor.Engine.Core.Runtime());
        settings.AttachHost(host);
        foreach (var k in new[] { Raylib_cs.KeyboardKey.Escape, Raylib_cs.KeyboardKey.Enter, Raylib_cs.KeyboardKey.Tab, Raylib_cs.KeyboardKey.F11 })
            Assert.False(settings.TryBind(InputAction.Help, BindingSlot.Key, (int)k, out _), k.ToString());
        Assert.False(settings.TryBind(InputAction.Help, BindingSlot.Pad, (int)Raylib_cs.GamepadButton.RightFaceDown, out _));
        // No offered size may exceed the monitor in either direction, yet the monitor's own size
        // has to be among them.
        Assert.All(host.WindowSizes, s => Assert.True(s.Width <= 1600 && s.Height <= 900));
        Assert.Contains(new WindowSize(1600, 900), host.WindowSizes);
        Assert.Contains(new WindowSize(1280, 720), host.WindowSizes);
        // Every default binding is a known, free code.
        foreach (var a in Enum.GetValues<InputAction>())
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                // Code 0, no default, is allowed. Looping over the enum values brings a newly
                // added action or slot under this check by itself.
                int code = host.DefaultBinding(a, slot);
                Assert.True(code == 0 || (host.IsKnownCode(slot, code) && !host.IsReserved(slot, code)), $"{a} {slot}");
            }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>Reads keyboard, mouse and gamepad each frame and hands the game what a phone would give:
/// a tilt (Acceleration x to the right, y up the screen), the axes "Horizontal" and "Vertical", the
/// mouse, drags as touch drags, and the user interface's commands. Tilting follows the player's
/// bindings and settings (sensitivity, tap / hold response, stick dead zone, inversion, mouse
/// sensitivity). The host's own keys (Esc, F11 and the bound pause, screenshot, mouse-tilt and help)
/// are handled by the host.</summary>
internal sealed class InputDevices : IDisposable
{
    /// <summary>Stick travel below this reads as centred, by default (the player may change it).</summary>
    public const float StickDeadZone = 0.15f;

    private readonly TiltSmoother _x = new(), _y = new();
    private readonly HeldKeys<KeyboardKey> _heldAtEnd = new(
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.Tab,
    ]);
    private static readonly Func<KeyboardKey, bool> IsDown = k => Raylib.IsKeyDown(k);
    private readonly IDeviceState _devices;

    public InputDevices(IDeviceState? devices = null)
    {
        _devices = devices ?? new RaylibDeviceState();
        // Only the real devices listen for the clicks the window misses.
        if (devices == null)
            _clicks = MouseClicks.TryOpen();
    }

    private readonly MouseClicks? _clicks;

    /// <summary>The settings the tilt follows (none: the defaults and the built-in keys).</summary>
    public GameSettings? Settings { get; set; }

    /// <summary>While a rebind waits for its key, the keys neither tilt nor move the menus.</summary>
    public bool Capturing { get; set; }
    private Vector2 _lastMouse;
    private bool _first = true;

    /// <summary>The mouse's offset from the window centre tilts (toggled with M).</summary>
    public bool MouseTilt { get; set; }

    /// <summary>True when the last thing the player used was the keyboard or a gamepad (the focus
    /// ring shows then).</summary>
    public bool NavigatingByKeys { get; private set; }

    /// <summary>Fills the runtime's input for the coming frame. While paused the game gets a level tilt;
    /// the mouse and the menu keys still work (for the pause card).</summary>
    public void Read(Runtime rt, float dt, bool paused)
    {
        var input = rt.Input;
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        Vector2 mouse = Raylib.GetMousePosition();
        Vector2 mouseDelta = _first ? Vector2.Zero : mouse - _lastMouse;
        _first = false;
        _lastMouse = mouse;

        _heldAtEnd.Update(input.GameplayActive, IsDown);
        bool any = Keys.Any || Raylib.IsMouseButtonPressed(MouseButton.Left)
                   || Raylib.IsMouseButtonPressed(MouseButton.Right) || mouseDelta != Vector2.Zero;
        if (mouseDelta != Vector2.Zero || Raylib.IsMouseButtonPressed(MouseButton.Left))
            NavigatingByKeys = false;

        Vector2 mouseOffset = new((mouse.X - width / 2f) / (width / 2f), -(mouse.Y - height / 2f) / (height / 2f));
        var (tilt, linear, stick) = Tilt(dt, paused || Capturing, MouseTilt && !paused ? mouseOffset : null);
        any |= stick != Vector2.Zero;
        input.Acceleration = new Vector3(tilt.X, tilt.Y, 0f);
        input.SetAxis("Horizontal", Math.Clamp(linear.X, -1f, 1f));
        input.SetAxis("Vertical", Math.Clamp(linear.Y, -1f, 1f));

        // Mouse: window pixels with y up.
        input.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A click so quick that the window saw neither its press nor its release: a press and a
        // release in this frame, where the pointer is, when the pointer is over the focused window.
        bool seen = input.MouseDown || input.MousePressed || input.MouseReleased;
        if (_clicks != null && _clicks.MissedClick(seen) && !seen && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            input.MousePressed = input.MouseReleased = true;
            NavigatingByKeys = false;
            any = true;
        }
        if (input.MouseDown && mouseDelta != Vector2.Zero && !paused)
            input.PushDrag(new TouchDragEvent(input.MousePosition, new Vector2(mouseDelta.X, -mouseDelta.Y), 0));

        if (Capturing)
        {
            // The keys go to the rebind; only the pointer still works the menus.
            if (any)
                input.AnyInput = true;
            return;
        }

        // User interface commands.
        bool shift = Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab))
            Command(input, shift ? UiCommand.Previous : UiCommand.Next);
        bool arrowsNavigate = rt.EventSystem.CurrentSelected != null || !input.GameplayActive;
        if (arrowsNavigate)
        {
            if (Pressed(KeyboardKey.Up)) Command(input, UiCommand.Up);
            if (Pressed(KeyboardKey.Down)) Command(input, UiCommand.Down);
            if (Pressed(KeyboardKey.Left)) Command(input, UiCommand.Left);
            if (Pressed(KeyboardKey.Right)) Command(input, UiCommand.Right);
        }
        if (PressedOnce(KeyboardKey.Enter) || PressedOnce(KeyboardKey.KpEnter) || PressedOnce(KeyboardKey.Space))
            Command(input, UiCommand.Submit);
        if (Raylib.IsGamepadAvailable(0))
        {
            // The D-pad moves the menus as the arrow keys do (during play it may be tilting).
            if (arrowsNavigate)
            {
                if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) Command(input, UiCommand.Up);
                if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) Command(input, UiCommand.Down);
                if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) Command(input, UiCommand.Left);
                if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) Command(input, UiCommand.Right);
            }
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) Command(input, UiCommand.Submit);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) Command(input, UiCommand.Cancel);
            if (Raylib.GetGamepadButtonPressed() != 0)
                any = true;
        }
        if (any)
            input.AnyInput = true;
    }

    private void Command(InputState input, UiCommand c)
    {
        NavigatingByKeys = true;
        input.PushCommand(c);
    }

    /// <summary>The tilt of this frame from the bound keys and buttons (smoothed), the stick (past its
    /// dead zone) and, when given, the mouse's offset from the window centre; then sensitivity and
    /// inversion. Returns the tilt, the unsmoothed axes and the stick's share.</summary>
    public (Vector2 Tilt, Vector2 Linear, Vector2 Stick) Tilt(float dt, bool quiet, Vector2? mouseOffset)
    {
        var s = Settings;
        _x.Rise = _y.Rise = s?.TiltRiseSeconds ?? TiltSmoother.RiseSeconds;
        int kx = 0, ky = 0;
        if (!quiet)
        {
            kx = (Held(InputAction.TiltRight) ? 1 : 0) - (Held(InputAction.TiltLeft) ? 1 : 0);
            ky = (Held(InputAction.TiltUp) ? 1 : 0) - (Held(InputAction.TiltDown) ? 1 : 0);
        }
        _x.Update(kx, dt);
        _y.Update(ky, dt);

        Vector2 stick = Vector2.Zero;
        if (!quiet && _devices.PadAvailable)
        {
            // The stick reads y down; the tilt reads y up the screen.
            var raw = _devices.LeftStick;
            stick = ApplyDeadZone(new Vector2(raw.X, -raw.Y), s?.DeadZone ?? StickDeadZone);
        }
        float sensitivity = s?.TiltSensitivity ?? 1f;
        Vector2 tilt = new Vector2(_x.Value + stick.X, _y.Value + stick.Y) * sensitivity;
        Vector2 linear = new Vector2(_x.Linear + stick.X, _y.Linear + stick.Y) * sensitivity;
        if (mouseOffset is Vector2 m)
            tilt += m * (s?.MouseSensitivity ?? 1f);
        var flip = new Vector2(s != null && s.IsOn(Setting.InvertX) ? -1f : 1f, s != null && s.IsOn(Setting.InvertY) ? -1f : 1f);
        tilt = Vector2.Clamp(tilt * flip, -Vector2.One, Vector2.One);
        return (tilt, linear * flip, stick * flip);
    }

    /// <summary>Whether any key or button bound to the action is held.</summary>
    public bool Held(InputAction action)
    {
        foreach (var slot in Slots)
        {
            int code = Binding(action, slot);
            if (code == 0)
                continue;
            if (slot == BindingSlot.Pad ? _devices.PadDown(code) : _devices.KeyDown(code))
                return true;
        }
        return false;
    }

    private static readonly BindingSlot[] Slots = [BindingSlot.Key, BindingSlot.AltKey, BindingSlot.Pad];

    private int Binding(InputAction action, BindingSlot slot) =>
        Settings?.GetBinding(action, slot) ?? DesktopSettingsHost.Default(action, slot);

    /// <summary>Whether a key or button bound to the action went down this frame.</summary>
    public bool Pressed(InputAction action)
    {
        if (Capturing)
            return false;
        foreach (var slot in Slots)
        {
            int code = Binding(action, slot);
            if (code == 0)
                continue;
            if (slot == BindingSlot.Pad
                    ? Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, (GamepadButton)code)
                    : Keys.Pressed((KeyboardKey)code))
                return true;
        }
        return false;
    }

    /// <summary>Centres a stick inside the dead zone and rescales the rest so the edge still gives 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (len <= deadZone || float.IsNaN(len))
            return Vector2.Zero;
        float k = MathF.Min(1f, (len - deadZone) / (1f - deadZone)) / len;
        return raw * k;
    }

    public void Dispose() => _clicks?.Dispose();

    public void Reset()
    {
        _x.Reset();
        _y.Reset();
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);

    // Keys still held from the play that just ended wait until they are let go.
    private bool Pressed(KeyboardKey k) => !_heldAtEnd.Blocks(k) && Keys.PressedOrRepeated(k);

    private bool PressedOnce(KeyboardKey k) => !_heldAtEnd.Blocks(k) && Keys.Pressed(k);
}

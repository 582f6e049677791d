using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine;

namespace Vexmoor.Desktop;

/// <summary>Reads keyboard, mouse and gamepad each frame and hands the game what a phone would give:
/// a tilt (Acceleration x to the right, y up the screen), the axes "Horizontal" and "Vertical", the
/// mouse, drags as touch drags, and the user interface's commands. The host's own keys (Esc, F11, F12,
/// M) are handled by the host.</summary>
internal sealed class InputDevices
{
    /// <summary>Stick travel below this reads as centred.</summary>
    public const float StickDeadZone = 0.18f;

    private readonly TiltSmoother _x = new(), _y = new();
    private readonly HeldKeys<KeyboardKey> _heldAtEnd = new(
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
        KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.Tab,
    ]);
    private static readonly Func<KeyboardKey, bool> IsDown = k => Raylib.IsKeyDown(k);
    private Vector2 _lastMouse;
    private bool _first = true;

    /// <summary>The mouse's offset from the window centre tilts (toggled with M).</summary>
    public bool MouseTilt { get; set; }

    /// <summary>True when the last thing the player used was the keyboard or a gamepad (the focus
    /// ring shows then).</summary>
    public bool NavigatingByKeys { get; private set; }

    /// <summary>Fills the runtime's input for the coming frame. While paused the game gets a level tilt
    /// and no commands.</summary>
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

        // Keys: right/left and up/down.
        int kx = (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1 : 0) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1 : 0);
        int ky = (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1 : 0) - (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1 : 0);
        if (paused)
            kx = ky = 0;
        _x.Update(kx, dt);
        _y.Update(ky, dt);

        Vector2 stick = paused ? Vector2.Zero : ReadStick();
        any |= stick != Vector2.Zero;

        Vector2 tilt = new(_x.Value + stick.X, _y.Value + stick.Y);
        if (MouseTilt && !paused)
        {
            var offset = new Vector2((mouse.X - width / 2f) / (width / 2f), -(mouse.Y - height / 2f) / (height / 2f));
            tilt += offset;
        }
        tilt = Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
        input.Acceleration = new Vector3(tilt.X, tilt.Y, 0f);
        input.SetAxis("Horizontal", Math.Clamp(_x.Linear + stick.X, -1f, 1f));
        input.SetAxis("Vertical", Math.Clamp(_y.Linear + stick.Y, -1f, 1f));

        // Mouse: window pixels with y up.
        input.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        if (paused)
        {
            input.MouseDown = input.MousePressed = input.MouseReleased = false;
            return;
        }
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (input.MouseDown && mouseDelta != Vector2.Zero)
            input.PushDrag(new TouchDragEvent(input.MousePosition, new Vector2(mouseDelta.X, -mouseDelta.Y), 0));

        // User interface commands.
        bool shift = Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift);
        // Keys still held from the play that just ended wait until they are let go.
        bool Pressed(KeyboardKey k) => !_heldAtEnd.Blocks(k) && Keys.PressedOrRepeated(k);
        bool PressedOnce(KeyboardKey k) => !_heldAtEnd.Blocks(k) && Keys.Pressed(k);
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
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) Command(input, UiCommand.Up);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) Command(input, UiCommand.Down);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) Command(input, UiCommand.Left);
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) Command(input, UiCommand.Right);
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

    private static Vector2 ReadStick()
    {
        if (!Raylib.IsGamepadAvailable(0))
            return Vector2.Zero;
        // The stick reads y down; the tilt reads y up the screen.
        var raw = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return ApplyDeadZone(raw, StickDeadZone);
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

    public void Reset()
    {
        _x.Reset();
        _y.Reset();
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);
}

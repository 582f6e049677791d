/*
 * Reads the keyboard and first gamepad as held-down states, and gives the settings their device
 * knowledge: default codes, names to show, which codes can be bound, and window sizes. Keys and
 * pad buttons are both plain integers, with 0 for an empty binding, so a code means something only
 * together with its slot. A rebind starts with BeginCapture, is polled with PollCapture once
 * Keys.BeginFrame has run in that frame, and lasts until EndCapture; polling a result does not end
 * it. Meanwhile Capturing is true, which makes DesktopHost skip its own keys.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>What the devices hold down this frame, as the tilt reads it (a seam, so tests can press
/// keys without a window).</summary>
internal interface IDeviceState
{
    /// <summary>
    /// Takes a KeyboardKey value as an integer; the real device answers false for 0, the code of an
    /// empty binding.
    /// </summary>
    bool KeyDown(int key);
    bool PadAvailable { get; }
    bool PadDown(int button);

    /// <summary>The left stick, raw: x right, y down, -1 to 1.</summary>
    Vector2 LeftStick { get; }
}

/// <summary>The real keyboard and first gamepad.</summary>
internal sealed class RaylibDeviceState : IDeviceState
{
    /// <summary>
    /// The test for a positive code keeps an empty binding (0) from reaching the library as a key.
    /// </summary>
    public bool KeyDown(int key) => key > 0 && Raylib.IsKeyDown((KeyboardKey)key);
    public bool PadAvailable => Raylib.IsGamepadAvailable(0);
    /// <summary>
    /// Checks the code, then the pad, before asking for the button, so an empty binding or an
    /// unplugged pad reads as not held.
    /// </summary>
    public bool PadDown(int button) => button > 0 && PadAvailable && Raylib.IsGamepadButtonDown(0, (GamepadButton)button);
    /// <summary>
    /// No dead zone is applied here, so small drift of a resting stick reaches the caller. Without
    /// a pad the stick reads as centred.
    /// </summary>
    public Vector2 LeftStick => PadAvailable
        ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
        : Vector2.Zero;
}

/// <summary>The desktop's side of the settings: default bindings, key and button names, which codes
/// may be bound, the window sizes the monitor takes, and catching the next key or button for a
/// rebind. While a rebind waits, the host's own keys and the menu keys stay quiet.</summary>
internal sealed class DesktopSettingsHost : ISettingsHost
{
    /// <summary>
    /// The slot a rebind is waiting to fill, or null when none waits; Capturing is derived from it.
    /// </summary>
    private BindingSlot? _capture;
    private IReadOnlyList<WindowSize>? _sizes;
    /// <summary>
    /// The monitor size that _sizes was built for; a different size makes WindowSizes build the
    /// list again.
    /// </summary>
    private (int, int) _sizesFor;

    /// <summary>The monitor's size; 0 before a window exists.</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    public bool Capturing => _capture != null;

    public int DefaultBinding(InputAction action, BindingSlot slot) => Default(action, slot);

    /// <summary>
    /// Pairs not listed give 0, meaning unbound: Pause has no second key, for example, so (Pause,
    /// AltKey) yields 0 and BindingName shows it as "-".
    /// </summary>
    public static int Default(InputAction action, BindingSlot slot) => (action, slot) switch
    {
        (InputAction.TiltUp, BindingSlot.Key) => (int)KeyboardKey.Up,
        (InputAction.TiltUp, BindingSlot.AltKey) => (int)KeyboardKey.W,
        (InputAction.TiltUp, BindingSlot.Pad) => (int)GamepadButton.LeftFaceUp,
        (InputAction.TiltDown, BindingSlot.Key) => (int)KeyboardKey.Down,
        (InputAction.TiltDown, BindingSlot.AltKey) => (int)KeyboardKey.S,
        (InputAction.TiltDown, BindingSlot.Pad) => (int)GamepadButton.LeftFaceDown,
        (InputAction.TiltLeft, BindingSlot.Key) => (int)KeyboardKey.Left,
        (InputAction.TiltLeft, BindingSlot.AltKey) => (int)KeyboardKey.A,
        (InputAction.TiltLeft, BindingSlot.Pad) => (int)GamepadButton.LeftFaceLeft,
        (InputAction.TiltRight, BindingSlot.Key) => (int)KeyboardKey.Right,
        (InputAction.TiltRight, BindingSlot.AltKey) => (int)KeyboardKey.D,
        (InputAction.TiltRight, BindingSlot.Pad) => (int)GamepadButton.LeftFaceRight,
        (InputAction.Pause, BindingSlot.Key) => (int)KeyboardKey.P,
        (InputAction.Pause, BindingSlot.Pad) => (int)GamepadButton.MiddleRight,
        (InputAction.Screenshot, BindingSlot.Key) => (int)KeyboardKey.F12,
        (InputAction.MouseTilt, BindingSlot.Key) => (int)KeyboardKey.M,
        (InputAction.Help, BindingSlot.Key) => (int)KeyboardKey.F1,
        (InputAction.Help, BindingSlot.Pad) => (int)GamepadButton.MiddleLeft,
        _ => 0,
    };

    public string BindingName(BindingSlot slot, int code)
    {
        // Tested before the slot, so an empty key and an empty pad button look the same.
        if (code == 0)
            return "-";
        if (slot == BindingSlot.Pad)
        {
            return (GamepadButton)code switch
            {
                GamepadButton.LeftFaceUp => "D-PAD UP",
                GamepadButton.LeftFaceDown => "D-PAD DOWN",
                GamepadButton.LeftFaceLeft => "D-PAD LEFT",
                GamepadButton.LeftFaceRight => "D-PAD RIGHT",
                GamepadButton.RightFaceUp => "Y",
                GamepadButton.RightFaceLeft => "X",
                GamepadButton.RightFaceDown => "A",
                GamepadButton.RightFaceRight => "B",
                GamepadButton.LeftTrigger1 => "LB",
                GamepadButton.LeftTrigger2 => "LT",
                GamepadButton.RightTrigger1 => "RB",
                GamepadButton.RightTrigger2 => "RT",
                GamepadButton.MiddleLeft => "BACK",
                GamepadButton.Middle => "GUIDE",
                GamepadButton.MiddleRight => "START",
                GamepadButton.LeftThumb => "LEFT STICK",
                GamepadButton.RightThumb => "RIGHT STICK",
                _ => "BUTTON " + code,
            };
        }
        var key = (KeyboardKey)code;
        // An undefined value has no enum name to space out, so its number is shown instead.
        if (!Enum.IsDefined(key))
            return "KEY " + code;
        // Punctuation is shown as the character itself. The digit keys' codes equal their
        // character codes, so 53 becomes "5"; keypad digits count from Kp0, so Kp0 + 5 becomes
        // "KEYPAD 5".
        return key switch
        {
            KeyboardKey.Apostrophe => "'",
            KeyboardKey.Comma => ",",
            KeyboardKey.Minus => "-",
            KeyboardKey.Period => ".",
            KeyboardKey.Slash => "/",
            KeyboardKey.Semicolon => ";",
            KeyboardKey.Equal => "=",
            KeyboardKey.LeftBracket => "[",
            KeyboardKey.RightBracket => "]",
            KeyboardKey.Backslash => "\\",
            KeyboardKey.Grave => "`",
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)code).ToString(),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "KEYPAD " + (code - (int)KeyboardKey.Kp0),
            _ => Spaced(key.ToString()),
        };
    }

    // "LeftShift" -> "LEFT SHIFT", "PageUp" -> "PAGE UP", "F12" -> "F12".
    private static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // Breaks only where a capital follows a lower-case letter, so the digits of "F12" and
            // a leading capital add no space.
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
                sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Zero is refused even though both enums define it, because it stands for no binding. Four
    /// defined keys, Back, Menu and the two volume keys, are refused as well.
    /// </summary>
    public bool IsKnownCode(BindingSlot slot, int code) => slot == BindingSlot.Pad
        ? code > 0 && Enum.IsDefined((GamepadButton)code)
        : code > 0 && Enum.IsDefined((KeyboardKey)code) && (KeyboardKey)code is not (KeyboardKey.Back or KeyboardKey.Menu
            or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown);

    /// <summary>
    /// Includes the keys PollCapture takes for itself (Escape, Backspace, Delete) and F11, which
    /// DesktopHost reads directly whatever the bindings are.
    /// </summary>
    public bool IsReserved(BindingSlot slot, int code) => slot == BindingSlot.Pad
        ? (GamepadButton)code is GamepadButton.RightFaceDown or GamepadButton.RightFaceRight
        : (KeyboardKey)code is KeyboardKey.Escape or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Tab
            or KeyboardKey.F11 or KeyboardKey.Backspace or KeyboardKey.Delete;

    public void BeginCapture(BindingSlot slot) => _capture = slot;

    public void EndCapture() => _capture = null;

    /// <summary>Reads this frame's presses for a waiting rebind (call after <see cref="Keys.BeginFrame"/>).</summary>
    public CaptureReading PollCapture(out int code)
    {
        // Stays 0 for every result except Pressed, so callers must look at the returned reading
        // before using it.
        code = 0;
        if (_capture is not BindingSlot slot)
            return CaptureReading.Waiting;
        // Cancel and clear are read from the keyboard before the slot is looked at, so they also
        // work for a pad rebind with no pad connected.
        if (Keys.Pressed(KeyboardKey.Escape))
            return CaptureReading.Cancelled;
        if (Keys.Pressed(KeyboardKey.Backspace) || Keys.Pressed(KeyboardKey.Delete))
            return CaptureReading.Cleared;
        if (slot == BindingSlot.Pad)
        {
            if (!Raylib.IsGamepadAvailable(0))
                return CaptureReading.Waiting;
            // Must come before the scan below, which would otherwise report this button as the new
            // binding.
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))
                return CaptureReading.Cancelled;
            // Starts at 1 to skip the unbound code. If two buttons go down in the same frame, the
            // lower code wins.
            for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
            {
                if (Raylib.IsGamepadButtonPressed(0, (GamepadButton)b))
                {
                    code = b;
                    return CaptureReading.Pressed;
                }
            }
            return CaptureReading.Waiting;
        }
        int key = Keys.FirstPressed();
        if (key == 0)
            return CaptureReading.Waiting;
        // The code is passed on without consulting IsKnownCode or IsReserved.
        code = key;
        return CaptureReading.Pressed;
    }

    private static readonly WindowSize[] CommonSizes =
    [
        new(960, 540), new(1024, 576), new(1024, 768), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900),
        new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1080), new(2560, 1440),
        new(3440, 1440), new(3840, 2160),
    ];

    /// <summary>The common window sizes that fit the monitor, and the monitor's own size.</summary>
    public IReadOnlyList<WindowSize> WindowSizes
    {
        get
        {
            int mw = MonitorWidth, mh = MonitorHeight;
            // The null test matters on the first call: _sizesFor starts as (0, 0), which equals an
            // unset monitor size.
            if (_sizes != null && _sizesFor == (mw, mh))
                return _sizes;
            _sizesFor = (mw, mh);
            // With no known monitor size a single size is offered, and cached until a real size is
            // set.
            if (mw <= 0 || mh <= 0)
                return _sizes = [new(1280, 720)];
            var list = new List<WindowSize>();
            // Both sides must fit: on a 1366x768 monitor 1280x720 stays, but 1280x800 is dropped
            // for its height.
            foreach (var s in CommonSizes)
                if (s.Width <= mw && s.Height <= mh)
                    list.Add(s);
            // A monitor of 1366x768 is already among the common sizes and is not added twice; one
            // of 1512x982 is added.
            if (!list.Contains(new WindowSize(mw, mh)))
                list.Add(new WindowSize(mw, mh));
            list.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
            return _sizes = list;
        }
    }
}

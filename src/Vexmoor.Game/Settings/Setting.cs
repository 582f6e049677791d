namespace Vexmoor;

/// <summary>The player's settings kept in the preferences (each an integer under its own key).</summary>
public enum Setting
{
    Fullscreen,
    WindowWidth,
    WindowHeight,
    VSync,
    Antialiasing,
    UiScale,
    MusicVolume,
    EffectsVolume,
    TiltSensitivity,
    TiltResponse,
    DeadZone,
    InvertX,
    InvertY,
    MouseSensitivity,
    ReducedMotion,
    ColourBlindSafe,
    HighContrastHud,
}

/// <summary>Antialiasing the renderer is asked for: off, the cheap default, or the best it has.</summary>
public enum AntialiasLevel
{
    Off = 0,
    Default = 1,
    Best = 2,
}

/// <summary>One setting: where it is stored, its default and the values it may take (from
/// <see cref="Min"/> to <see cref="Max"/> in steps of <see cref="Step"/> from the minimum).</summary>
public sealed record SettingDefinition(Setting Id, string Key, int Default, int Min, int Max, int Step = 1)
{
    public bool IsValid(int value) => value >= Min && value <= Max && (value - Min) % Step == 0;

    /// <summary>The nearest allowed value.</summary>
    public int Snap(int value)
    {
        long v = Math.Clamp((long)value, Min, Max);
        long steps = (v - Min + Step / 2) / Step;
        return (int)Math.Min(Max, Min + steps * Step);
    }
}

/// <summary>Every setting's key, default and range, read and clamped in one place.</summary>
public static class SettingDefinitions
{
    /// <summary>Where the frame cap is kept (30, 60, 120, -1 for the display's rate, 0 for none).</summary>
    public const string FrameRateKey = "VEXMOOR_TARGET_FRAME_RATE";

    /// <summary>The frame caps on offer, in the order the settings show them.</summary>
    public static readonly int[] FrameRates = [30, 60, 120, -1, 0];

    public static bool IsValidFrameRate(int rate) => Array.IndexOf(FrameRates, rate) >= 0;

    /// <summary>The frame cap on offer nearest to a stored value: -1 (the display's rate) and 0 (no
    /// cap) stay, 1 to 44 is 30, 45 to 89 is 60, 90 and up is 120; other negatives are no choice (null).</summary>
    public static int? OfferedFrameRate(int stored) => stored switch
    {
        -1 => -1,
        0 => 0,
        >= 1 and < 45 => 30,
        >= 45 and < 90 => 60,
        >= 90 => 120,
        _ => null,
    };

    // Window sizes of 0 mean "as the game was started" (the command line's or the built-in size).
    private static readonly SettingDefinition[] Table =
    [
        new(Setting.Fullscreen, "VEXMOOR_FULLSCREEN", 0, 0, 1),
        new(Setting.WindowWidth, "VEXMOOR_WINDOW_WIDTH", 0, 0, 16384),
        new(Setting.WindowHeight, "VEXMOOR_WINDOW_HEIGHT", 0, 0, 16384),
        new(Setting.VSync, "VEXMOOR_VSYNC", 0, 0, 1),
        new(Setting.Antialiasing, "aa", (int)AntialiasLevel.Default, 0, 2),
        new(Setting.UiScale, "VEXMOOR_UI_SCALE", 100, 100, 200, 10),
        new(Setting.MusicVolume, "VEXMOOR_MUSIC_VOLUME", 100, 0, 100, 5),
        new(Setting.EffectsVolume, "VEXMOOR_EFFECTS_VOLUME", 100, 0, 100, 5),
        new(Setting.TiltSensitivity, "VEXMOOR_TILT_SENSITIVITY", 100, 50, 200, 10),
        new(Setting.TiltResponse, "VEXMOOR_TILT_RESPONSE_MS", 350, 100, 1000, 50),
        new(Setting.DeadZone, "VEXMOOR_STICK_DEAD_ZONE", 15, 0, 50, 5),
        new(Setting.InvertX, "VEXMOOR_INVERT_X", 0, 0, 1),
        new(Setting.InvertY, "VEXMOOR_INVERT_Y", 0, 0, 1),
        new(Setting.MouseSensitivity, "VEXMOOR_MOUSE_SENSITIVITY", 100, 50, 300, 10),
        new(Setting.ReducedMotion, "VEXMOOR_REDUCED_MOTION", 0, 0, 1),
        new(Setting.ColourBlindSafe, "VEXMOOR_COLOUR_BLIND_SAFE", 0, 0, 1),
        new(Setting.HighContrastHud, "VEXMOOR_HIGH_CONTRAST_HUD", 0, 0, 1),
    ];

    public static IReadOnlyList<SettingDefinition> All => Table;

    public static SettingDefinition Of(Setting s) => Table[(int)s];

    /// <summary>Preference key of a binding: "VEXMOOR_KEY_TILT_UP", "VEXMOOR_KEY2_PAUSE", "VEXMOOR_PAD_HELP".</summary>
    public static string BindingKey(InputAction action, BindingSlot slot) =>
        (slot switch
        {
            BindingSlot.Key => "VEXMOOR_KEY_",
            BindingSlot.AltKey => "VEXMOOR_KEY2_",
            _ => "VEXMOOR_PAD_",
        }) + ActionKeyName(action);

    private static string ActionKeyName(InputAction a) => a switch
    {
        InputAction.TiltUp => "TILT_UP",
        InputAction.TiltDown => "TILT_DOWN",
        InputAction.TiltLeft => "TILT_LEFT",
        InputAction.TiltRight => "TILT_RIGHT",
        InputAction.Pause => "PAUSE",
        InputAction.Screenshot => "SCREENSHOT",
        InputAction.MouseTilt => "MOUSE_TILT",
        _ => "HELP",
    };

    /// <summary>The action's name as the settings screen shows it.</summary>
    public static string ActionCaption(InputAction a) => a switch
    {
        InputAction.TiltUp => "TILT UP",
        InputAction.TiltDown => "TILT DOWN",
        InputAction.TiltLeft => "TILT LEFT",
        InputAction.TiltRight => "TILT RIGHT",
        InputAction.Pause => "PAUSE",
        InputAction.Screenshot => "SCREENSHOT",
        InputAction.MouseTilt => "MOUSE TILT ON/OFF",
        _ => "HELP",
    };
}

/// <summary>What a key or button can be bound to.</summary>
public enum InputAction
{
    TiltUp,
    TiltDown,
    TiltLeft,
    TiltRight,
    Pause,
    Screenshot,
    MouseTilt,
    Help,
}

/// <summary>The three bindings of an action: a key, a second key, a gamepad button.</summary>
public enum BindingSlot
{
    Key,
    AltKey,
    Pad,
}

/// <summary>What the settings screen hears while it waits for the key or button to bind.</summary>
public enum CaptureReading
{
    /// <summary>Nothing pressed yet.</summary>
    Waiting,
    /// <summary>A key or button was pressed: its code comes with it.</summary>
    Pressed,
    /// <summary>The player backed out (Esc, gamepad B).</summary>
    Cancelled,
    /// <summary>The player asked to unbind (Backspace or Delete).</summary>
    Cleared,
}

/// <summary>A window size offered in the display settings.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>What the host that owns the devices tells the settings: the default bindings, names of
/// keys and buttons, which codes may be bound, the window sizes the monitor takes, and capturing the
/// next key or button for a rebind. Headless runs have none.</summary>
public interface ISettingsHost
{
    int DefaultBinding(InputAction action, BindingSlot slot);

    /// <summary>Name of a key or button for the screen ("UP", "F12", "D-PAD UP"); code 0 is unbound.</summary>
    string BindingName(BindingSlot slot, int code);

    /// <summary>Whether the code names a key (or button) this host knows.</summary>
    bool IsKnownCode(BindingSlot slot, int code);

    /// <summary>Keys and buttons kept for the menus (Esc, Enter, Tab, gamepad A and B) and never bound.</summary>
    bool IsReserved(BindingSlot slot, int code);

    /// <summary>From now on the host keeps the device's presses for the capture (its own keys and the
    /// menu keys stay quiet) until <see cref="EndCapture"/>.</summary>
    void BeginCapture(BindingSlot slot);

    CaptureReading PollCapture(out int code);

    void EndCapture();

    IReadOnlyList<WindowSize> WindowSizes { get; }
}

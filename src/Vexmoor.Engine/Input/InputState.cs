using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Input;

/// <summary>Navigation commands for the user interface, from keyboard or gamepad.</summary>
public enum UiCommand
{
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
    Submit,
    Cancel,
}

/// <summary>A touch-pad drag report: pointer position and change since the last report, in pixels.</summary>
public readonly record struct TouchDragEvent(Vector2 Position, Vector2 Delta, int PointerId);

/// <summary>What the host read from the devices this frame. The game reads the accelerometer, the
/// axes "Horizontal" and "Vertical" and the mouse; tests set these directly.</summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = 0f,
        ["Vertical"] = 0f,
    };
    private readonly List<UiCommand> _commands = [];
    private readonly List<TouchDragEvent> _drags = [];

    /// <summary>Device tilt as an accelerometer reading: x right, y up the screen, about -1 to 1.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Mouse position in window pixels, origin at the bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    public bool MouseDown { get; set; }

    /// <summary>True in the frame the primary button went down / up.</summary>
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }

    /// <summary>Set by the host when the player touched anything this frame (attract mode watches it).</summary>
    public bool AnyInput { get; set; }

    /// <summary>Set by the game while a round is played: the desktop host then keeps the arrow keys for
    /// tilting and sends them to the user interface only while a widget is selected.</summary>
    public bool GameplayActive { get; set; }

    /// <summary>Set by the host in the frame the player pressed the help key (or button); a game overlay
    /// that shows the controls answers it and sets <see cref="HelpHandled"/>. The host sets both before
    /// each frame.</summary>
    public bool HelpRequested { get; set; }

    public bool HelpHandled { get; set; }

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Commands queued this frame, consumed by the event system.</summary>
    public IReadOnlyList<UiCommand> Commands => _commands;

    public void PushCommand(UiCommand c)
    {
        _commands.Add(c);
        AnyInput = true;
    }

    public IReadOnlyList<TouchDragEvent> Drags => _drags;

    public void PushDrag(TouchDragEvent e) => _drags.Add(e);

    /// <summary>Replaces this frame's commands and drags (a replay sets them as recorded).</summary>
    internal void ReplaceFrameEvents(List<UiCommand> commands, List<TouchDragEvent> drags)
    {
        if (!ReferenceEquals(commands, _commands))
        {
            _commands.Clear();
            _commands.AddRange(commands);
        }
        if (!ReferenceEquals(drags, _drags))
        {
            _drags.Clear();
            _drags.AddRange(drags);
        }
    }

    internal void EndFrame()
    {
        _commands.Clear();
        _drags.Clear();
        MousePressed = false;
        MouseReleased = false;
        AnyInput = false;
    }
}

/// <summary>A full-screen touch surface that raises drag events (fed by the host: mouse drags on the desktop).</summary>
public sealed class TouchPad : Component, IUpdate
{
    /// <summary>The touch pad of this runtime's scene, if any.</summary>
    public static TouchPad? For(Runtime rt) => rt.FindFirst<TouchPad>();

    public event Action<TouchDragEvent>? Dragged;

    public void Update()
    {
        var drags = Input.Drags;
        for (int i = 0; i < drags.Count; i++)
            Dragged?.Invoke(drags[i]);
    }
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>The window as the game sees it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Frames per second the game asks for; -1 means the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen dims; -1 means never.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>The player's interface scale, 1 to 2: canvases grow by it where their content leaves room.</summary>
    public float UiScale { get; set; } = 1f;

    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;
    public bool FullScreen { get; set; }
}

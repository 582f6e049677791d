using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The controls at a glance: keys, mouse and gamepad, opened with F1 or the "?" button and
/// closed with Esc, F1 or its button. It lives on an object that survives scene loads.</summary>
public sealed class ControlsOverlay : Component
{
    public const string ObjectName = "ControlsOverlay";
    public const int SortOrder = 95;

    private static readonly (string Heading, string[] Lines)[] Columns =
    [
        ("KEYBOARD", [
            "Arrows or W A S D: tilt",
            "Tap for a gentle tilt, hold for a full one",
            "Tab, arrows: move between buttons",
            "Enter or Space: press",
            "Esc: back, or pause",
            "M: mouse tilt on or off",
            "F1: these controls",
            "F11: full screen   F12: screenshot",
        ]),
        ("MOUSE", [
            "Click a button to press it",
            "With mouse tilt on (M), the mouse's",
            "distance from the middle tilts",
        ]),
        ("GAMEPAD", [
            "Left stick: tilt",
            "D-pad: move between buttons",
            "A: press   B: back",
            "Start: pause or resume",
        ]),
    ];

    private GameObject? _canvas;
    private ModalOverlay? _modal;

    /// <summary>Raised when the overlay opens (the host pauses a game under way).</summary>
    public event Action? Opened;

    public bool IsOpen => _canvas != null && _canvas.ActiveSelf;

    public static ControlsOverlay For(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var existing = rt.FindFirst<ControlsOverlay>(includeInactive: true);
        if (existing != null)
            return existing;
        var go = new GameObject(rt, ObjectName);
        rt.DontDestroyOnLoad(go);
        return go.AddComponent<ControlsOverlay>();
    }

    protected override void Awake() => Build();

    protected override void OnDestroy() => Destroy(_canvas);

    public void Open()
    {
        if (_canvas == null || IsOpen)
            return;
        _canvas.SetActive(true);
        Opened?.Invoke();
    }

    /// <summary>Opens again on top of whatever opened meanwhile (buttons below stop answering again).</summary>
    public void Reopen()
    {
        _canvas?.SetActive(false);
        _canvas?.SetActive(true);
        _modal?.SelectFirst();
    }

    public void Close() => _canvas?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    private void Build()
    {
        var rt = Runtime;
        var canvas = Ui.Canvas(rt, "ControlsUI", SortOrder);
        DontDestroyOnLoad(canvas);
        Ui.Backdrop(rt, canvas.Transform);
        var panel = Ui.Panel(rt, "Panel", canvas.Transform, Vector2.Zero, new Vector2(1160, 520));
        panel.GameObject.AddComponent<AnimationController>();
        panel.GameObject.AddComponent<PlayOnEnable>();
        var pt = panel.Transform;
        Ui.Label(rt, "Heading", pt, "CONTROLS", 46, new Vector2(0, -205), new Vector2(1100, 60), UiTheme.Accent, bold: true);
        for (int c = 0; c < Columns.Length; c++)
        {
            float x = -380 + 380 * c;
            Ui.Label(rt, Columns[c].Heading, pt, Columns[c].Heading, 26, new Vector2(x, -140), new Vector2(360, 40), UiTheme.Text, bold: true);
            var lines = Columns[c].Lines;
            for (int i = 0; i < lines.Length; i++)
                Ui.Label(rt, "Line", pt, lines[i], 19, new Vector2(x, -95 + 34 * i), new Vector2(360, 32), UiTheme.TextDim);
        }
        var close = Ui.Button(rt, "CloseControlsBtn", pt, "CLOSE", new Vector2(0, 205), new Vector2(240, 58), () =>
        {
            var sound = SoundManager.Instance;
            sound?.PlaySound(sound.button, false, true, 1f);
            Close();
        }, ButtonStyle.Primary);
        Ui.Modal(canvas, Close, close.GameObject);
        _modal = canvas.GetComponent<ModalOverlay>();
        _canvas = canvas;
    }
}

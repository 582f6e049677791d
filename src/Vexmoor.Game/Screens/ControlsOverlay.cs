using System.Numerics;

namespace Vexmoor;

/// <summary>The controls at a glance: keys (as bound now), mouse and gamepad, opened with the help key
/// (F1), the "?" button or the pause card, and closed with Esc, the help key or its button. It lives on
/// an object that survives scene loads.</summary>
public sealed class ControlsOverlay : Component, IUpdate
{
    public const string ObjectName = "ControlsOverlay";
    public const int SortOrder = 95;

    /// <summary>
    /// Both the number of labels made per column and the stride through _lines. The keyboard column
    /// uses all eight; Fill would leave out a ninth line unless this grows.
    /// </summary>
    private const int LinesPerColumn = 8;

    /// <summary>The three columns as the keys are bound now.</summary>
    public static (string Heading, string[] Lines)[] Columns(GameSettings? settings)
    {
        string K(InputAction a, BindingSlot slot = BindingSlot.Key)
        {
            // An action without a bound name shows as "-", so the line never has a gap where its
            // key belongs.
            string name = settings?.BindingName(a, slot) ?? "";
            return name.Length == 0 ? "-" : name;
        }
        string tilt = settings == null ? "Arrows or W A S D: tilt"
            : $"{K(InputAction.TiltUp)} {K(InputAction.TiltLeft)} {K(InputAction.TiltDown)} {K(InputAction.TiltRight)} or "
              + $"{K(InputAction.TiltUp, BindingSlot.AltKey)} {K(InputAction.TiltLeft, BindingSlot.AltKey)} "
              + $"{K(InputAction.TiltDown, BindingSlot.AltKey)} {K(InputAction.TiltRight, BindingSlot.AltKey)}: tilt";
        string pause = settings == null ? "P" : K(InputAction.Pause);
        return
        [
            ("KEYBOARD", [
                tilt,
                "Tap for a gentle tilt, hold for a full one",
                "Tab, arrows: move between buttons",
                "Enter or Space: press   Esc: back",
                $"{pause} or Esc: pause",
                $"{(settings == null ? "M" : K(InputAction.MouseTilt))}: mouse tilt on or off",
                $"{(settings == null ? "F1" : K(InputAction.Help))}: these controls",
                $"F11: full screen   {(settings == null ? "F12" : K(InputAction.Screenshot))}: screenshot",
            ]),
            ("MOUSE", [
                "Click a button to press it",
                "With mouse tilt on, the mouse's",
                "distance from the middle tilts",
                "Settings: change keys and buttons",
            ]),
            ("GAMEPAD", [
                "Left stick: tilt",
                "D-pad: move between buttons",
                "A: press   B: back",
                $"{(settings == null ? "Start" : K(InputAction.Pause, BindingSlot.Pad))}: pause or resume",
                $"{(settings == null ? "Back" : K(InputAction.Help, BindingSlot.Pad))}: these controls",
            ]),
        ];
    }

    private readonly List<UiText> _lines = [];

    private GameObject? _canvas;
    private ModalOverlay? _modal;

    /// <summary>Raised when the overlay opens (the host pauses a game under way).</summary>
    public event Action? Opened;

    public bool IsOpen => _canvas != null && _canvas.ActiveSelf;

    /// <summary>The controls overlay of this runtime, made on first use.</summary>
    public static ControlsOverlay For(Runtime rt) => SharedOverlay.For<ControlsOverlay>(rt, ObjectName);

    protected override void Awake() => Build();

    /// <summary>
    /// The canvas is its own object and is kept across scenes, so it has to be destroyed along with
    /// this component.
    /// </summary>
    protected override void OnDestroy() => Destroy(_canvas);

    /// <summary>The help key (the host asks through the input): open or close, and say it was answered.</summary>
    public void Update()
    {
        if (!Input.HelpRequested || Input.HelpHandled)
            return;
        // Marked before toggling, so code run by Opened already sees the request as answered, and
        // a later check of the same request does not toggle again.
        Input.HelpHandled = true;
        Toggle();
    }

    public void Open()
    {
        if (_canvas == null || IsOpen)
            return;
        // Filled before the canvas is shown so that old key names do not appear. Opened comes
        // last, when IsOpen is already true for its handlers.
        Fill();
        _canvas.SetActive(true);
        Opened?.Invoke();
    }

    /// <summary>Opens again on top of whatever opened meanwhile (buttons below stop answering again).</summary>
    public void Reopen()
    {
        // Switching off and on goes round Open, which would return at once while the overlay is
        // open. Neither Fill nor Opened runs, so the text stays as last filled.
        _canvas?.SetActive(false);
        _canvas?.SetActive(true);
        _modal?.SelectFirst();
    }

    public void Close() => _canvas?.SetActive(false);

    // The lines as the keys are bound at the moment the overlay opens.
    private void Fill()
    {
        var columns = Columns(GameSettings.For(Runtime));
        // Runs over all eight labels, not just the lines a column has: the mouse column has four,
        // so its last four are set to empty text.
        for (int c = 0; c < columns.Length; c++)
            for (int i = 0; i < LinesPerColumn; i++)
                _lines[c * LinesPerColumn + i].Text = i < columns[c].Lines.Length ? columns[c].Lines[i] : "";
    }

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
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "ControlsUI",
            SortOrder = SortOrder,
            KeepAcrossScenes = true,
            PanelSize = new Vector2(1160, 520),
            PopIn = true,
            Title = "CONTROLS",
            TitleSize = 46,
            TitleY = -205,
            TextMargin = 30,
        });
        var pt = dialog.Panel;
        var columns = Columns(null);
        for (int c = 0; c < columns.Length; c++)
        {
            float x = -380 + 380 * c;
            Ui.Label(rt, columns[c].Heading, pt, columns[c].Heading, 26, new Vector2(x, -140), new Vector2(360, 40), UiTheme.Text, bold: true);
            for (int i = 0; i < LinesPerColumn; i++)
                _lines.Add(Ui.Label(rt, "Line", pt, "", 19, new Vector2(x, -95 + 34 * i), new Vector2(360, 32), UiTheme.TextDim));
        }
        var close = Ui.Button(rt, "CloseControlsBtn", pt, "CLOSE", new Vector2(0, 205), new Vector2(240, 58), () =>
        {
            SoundManager.PlayButtonClick();
            Close();
        }, ButtonStyle.Primary);
        _modal = dialog.Modal(Close, close.GameObject);
        _canvas = dialog.Canvas;
    }
}

/*
 * Builds the settings dialog and runs it while it is open. SettingsScreen.Build lays out the tabs
 * and pages, puts a SettingRow on each choice or slider button, and adds one SettingsPanel to the
 * canvas, which gets the tabs, pages, rows and binding buttons. A SettingRow works only in choice
 * numbers counted from 0; callbacks set up by Build turn these into stored values in the shared
 * GameSettings and into captions. SettingsPanel switches pages, polls the host during a rebind,
 * and tells rows to redraw when a setting changes. Build must create the buttons and rows before
 * the panel, because the panel hooks into them when it is first enabled.
 */
using System.Globalization;
using System.Numerics;

namespace Vexmoor;

/// <summary>The pages of the settings dialog, in tab order.</summary>
public enum SettingsPage
{
    /// <summary>
    /// The numeric values serve as indexes into TabCaptions, the tabs and the pages, so they must
    /// run from 0 without gaps and in the same order as TabCaptions. Moving a member without moving
    /// its caption puts the wrong title on a page.
    /// </summary>
    Display,
    Sound,
    Controls,
    Keys,
    Accessibility,
}

/// <summary>Builds the settings dialog: a row of tabs (Display, Sound, Controls, Keys, Accessibility),
/// one page of rows under it, Reset to defaults and Done below. Every row works by mouse, keys and
/// gamepad: Up / Down move between rows, Left / Right change a choice or a slider, Enter presses.</summary>
public static class SettingsScreen
{
    private const float PanelWidth = 1040f, PanelHeight = 640f;
    /// <summary>
    /// CaptionX is the left edge of the captions, while ControlX is the centre of the controls. A
    /// caption 400 wide is placed at CaptionX + 200 and so covers -470 to -70; a control covers 0
    /// to 400.
    /// </summary>
    private const float CaptionX = -470f, ControlX = 200f, ControlWidth = 400f;

    /// <summary>What the screen controller keeps of the dialog.</summary>
    public sealed class Built
    {
        public GameObject Canvas = null!;
        public GameObject SoundOn = null!, SoundOff = null!, MusicOn = null!, MusicOff = null!;
        public readonly List<(int Rate, UiButton Button)> FrameRates = [];
    }

    /// <summary>
    /// The length of this array decides how many tabs and pages Build makes, so a new page needs an
    /// entry here as well as an enum member.
    /// </summary>
    private static readonly string[] TabCaptions = ["DISPLAY", "SOUND", "CONTROLS", "KEYS", "ACCESSIBILITY"];

    /// <summary>
    /// Each op call turns an action on the UIManager into a plain click handler. The controller
    /// callback is asked only when the dialog is being dismissed, so it may still return null while
    /// Build runs.
    /// </summary>
    public static Built Build(Runtime rt, Func<Action<UIManager>, Action> op, Func<UIManager?> controller)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(op);
        var built = new Built();
        var dialog = Dialog.Build(rt, new DialogLook
        {
            Name = "SettingsUI",
            SortOrder = 10,
            PanelSize = new Vector2(PanelWidth, PanelHeight),
            PopIn = true,
            Title = "SETTINGS",
            TitleSize = 40,
            TitleY = -280,
            TitleHeight = 52,
            TextMargin = (PanelWidth - 600) / 2,
        },
        // The whole card stays in view on small windows: the canvas scales to fit it.
        c => c.GetComponent<Canvas>()!.ContentSize = new Vector2(PanelWidth + 40, PanelHeight + 40));
        var canvas = dialog.Canvas!;
        built.Canvas = canvas;
        var panel = dialog.Panel;

        var tabs = new UiButton[TabCaptions.Length];
        var pages = new GameObject[TabCaptions.Length];
        var settings = GameSettings.For(rt);
        var rows = new List<SettingRow>();
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            // Tabs are 190 wide and 202 apart, which leaves a gap of 12 and centres the five on 0:
            // -404, -202, 0, 202, 404. No click handler is given yet, because the panel that opens
            // pages does not exist at this point.
            tabs[i] = Ui.Button(rt, Enum.GetName((SettingsPage)i) + "TabBtn", panel, TabCaptions[i], new Vector2(-404 + 202 * i, -218),
                new Vector2(190, 48), null, ButtonStyle.Normal, 20);
            pages[i] = Ui.Node(rt, Enum.GetName((SettingsPage)i) + "Page", panel, new Vector2(0, 10), new Vector2(PanelWidth, 400));
        }

        // ---- display
        var display = pages[(int)SettingsPage.Display].Transform;
        rows.Add(Choice(rt, display, 0, "DISPLAY MODE", "FullscreenBtn", settings, Setting.Fullscreen, ["WINDOWED", "FULLSCREEN"]));
        rows.Add(WindowSizeRow(rt, display, 1, settings));
        rows.Add(Choice(rt, display, 2, "VSYNC", "VSyncBtn", settings, Setting.VSync, ["OFF", "ON"]));
        RowCaption(rt, display, 3, "FRAME CAP");
        (int Rate, string Caption)[] rates = [(30, "30"), (60, "60"), (120, "120"), (-1, "DISPLAY"), (0, "NONE")];
        // The frame cap has no SettingRow: its buttons call the UIManager directly. It is
        // therefore not redrawn through rows, and a reset has to restore it by a separate call.
        // The five buttons, 76 wide and 81 apart, fill the span of one normal control: centres 38
        // to 362, edges 0 to 400.
        for (int i = 0; i < rates.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own rate.
            int rate = rates[i].Rate;
            var b = Ui.Button(rt, "FrameRate" + rates[i].Caption + "Btn", display, rates[i].Caption,
                new Vector2(ControlX - ControlWidth / 2 + 38 + 81 * i, RowY(3)), new Vector2(76, 44), op(u => u.SetFrameRate(rate)),
                ButtonStyle.Normal, i == 3 ? 15 : 18);
            built.FrameRates.Add((rate, b));
        }
        rows.Add(Choice(rt, display, 4, "ANTIALIASING", "AntialiasingBtn", settings, Setting.Antialiasing, ["OFF", "STANDARD", "BEST"]));
        rows.Add(Slider(rt, display, 5, "INTERFACE SCALE", "UiScaleSlider", settings, Setting.UiScale, v => v + " %"));

        // ---- sound: the on/off switches keep their two faces; volumes beside them
        var sound = pages[(int)SettingsPage.Sound].Transform;
        RowCaption(rt, sound, 0, "SOUND EFFECTS");
        // The ON and OFF faces share one position and both run the same toggle. Build does not
        // choose which one is visible; it hands both over in Built so that its holder can show the
        // matching one.
        built.SoundOn = Ui.Button(rt, "SoundOnBtn", sound, "ON", new Vector2(ControlX, RowY(0)), new Vector2(ControlWidth, 46), op(u => u.ToggleSound()), ButtonStyle.Primary).GameObject;
        built.SoundOff = Ui.Button(rt, "SoundOffBtn", sound, "OFF", new Vector2(ControlX, RowY(0)), new Vector2(ControlWidth, 46), op(u => u.ToggleSound())).GameObject;
        rows.Add(Slider(rt, sound, 1, "EFFECTS VOLUME", "EffectsVolumeSlider", settings, Setting.EffectsVolume, v => v + " %"));
        RowCaption(rt, sound, 2, "MUSIC");
        built.MusicOn = Ui.Button(rt, "MusicOnBtn", sound, "ON", new Vector2(ControlX, RowY(2)), new Vector2(ControlWidth, 46), op(u => u.ToggleMusic()), ButtonStyle.Primary).GameObject;
        built.MusicOff = Ui.Button(rt, "MusicOffBtn", sound, "OFF", new Vector2(ControlX, RowY(2)), new Vector2(ControlWidth, 46), op(u => u.ToggleMusic())).GameObject;
        rows.Add(Slider(rt, sound, 3, "MUSIC VOLUME", "MusicVolumeSlider", settings, Setting.MusicVolume, v => v + " %"));

        // ---- controls
        var controls = pages[(int)SettingsPage.Controls].Transform;
        rows.Add(Slider(rt, controls, 0, "TILT SENSITIVITY", "TiltSensitivitySlider", settings, Setting.TiltSensitivity, v => v + " %"));
        // The stored value is divided by 1000 for display, so 150 reads "0.15 S". The invariant
        // culture keeps a point as the decimal sign whatever the system language.
        rows.Add(Slider(rt, controls, 1, "TAP / HOLD RESPONSE", "TiltResponseSlider", settings, Setting.TiltResponse,
            v => (v / 1000f).ToString("0.00", CultureInfo.InvariantCulture) + " S"));
        rows.Add(Slider(rt, controls, 2, "STICK DEAD ZONE", "DeadZoneSlider", settings, Setting.DeadZone,
            v => (v / 100f).ToString("0.00", CultureInfo.InvariantCulture)));
        rows.Add(Choice(rt, controls, 3, "INVERT X (LEFT / RIGHT)", "InvertXBtn", settings, Setting.InvertX, ["OFF", "ON"]));
        rows.Add(Choice(rt, controls, 4, "INVERT Y (UP / DOWN)", "InvertYBtn", settings, Setting.InvertY, ["OFF", "ON"]));
        rows.Add(Slider(rt, controls, 5, "MOUSE TILT SENSITIVITY", "MouseSensitivitySlider", settings, Setting.MouseSensitivity, v => v + " %"));
        Ui.Label(rt, "Hint", controls, "A tap tilts gently and a hold tilts fully: the response is how long a hold takes to reach full tilt.",
            17, new Vector2(0, 196), new Vector2(960, 26), UiTheme.TextDim);

        // ---- keys
        var keys = pages[(int)SettingsPage.Keys].Transform;
        // These buttons start with no text and no handler. SettingsPanel.RefreshBindings writes
        // their captions, and the handlers are attached once the panel exists.
        var bindButtons = new List<(InputAction, BindingSlot, UiButton)>();
        // The heads must stand in the order of the BindingSlot values, since a button finds its
        // column through BindX((int)slot) and a head through its position here.
        string[] heads = ["KEY", "SECOND KEY", "GAMEPAD"];
        for (int c = 0; c < 3; c++)
            Ui.Label(rt, "Column" + c, keys, heads[c], 17, new Vector2(BindX(c), -176), new Vector2(200, 24), UiTheme.TextDim, bold: true);
        var actions = Enum.GetValues<InputAction>();
        // The status line belongs to the panel and not to the keys page, so messages about a reset
        // can be read from whichever page is open.
        var status = Ui.Label(rt, "SettingsStatus", panel, "", 19, new Vector2(0, 222), new Vector2(960, 28), UiTheme.TextDim);
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            // Rows are 42 apart, tighter than on the other pages: the first is at -144, the second
            // at -102. Each further action adds a row downwards, towards the status line.
            float y = -144 + 42 * i;
            Ui.Label(rt, a + "Caption", keys, SettingDefinitions.ActionCaption(a), 21, new Vector2(CaptionX + 150, y), new Vector2(300, 38),
                UiTheme.Text, TextAlign.Left, true);
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                var b = Ui.Button(rt, "Bind" + a + slot + "Btn", keys, "", new Vector2(BindX((int)slot), y), new Vector2(196, 38), null, ButtonStyle.Normal, 18);
                bindButtons.Add((a, slot, b));
            }
        }

        // ---- accessibility
        var access = pages[(int)SettingsPage.Accessibility].Transform;
        rows.Add(Choice(rt, access, 0, "REDUCED MOTION", "ReducedMotionBtn", settings, Setting.ReducedMotion, ["OFF", "ON"], tall: true));
        Describe(rt, access, 0, "No camera shake, no planet pulse, calmer blinking");
        rows.Add(Choice(rt, access, 1, "COLOUR-BLIND SAFE HAZARDS", "ColourBlindSafeBtn", settings, Setting.ColourBlindSafe, ["OFF", "ON"], tall: true));
        Describe(rt, access, 1, "Deadly hazards also wear dark studs, not only red");
        rows.Add(Choice(rt, access, 2, "HIGH-CONTRAST HUD", "HighContrastHudBtn", settings, Setting.HighContrastHud, ["OFF", "ON"], tall: true));
        Describe(rt, access, 2, "Solid dark panels behind the score, time and coins");
        // Room for more help with the game (a "Show hints again" button): the fourth row is kept free.
        Ui.Node(rt, "HintsSlot", access, new Vector2(ControlX, TallRowY(3)), new Vector2(ControlWidth, 46));

        var reset = Ui.Button(rt, "ResetBtn", panel, "RESET TO DEFAULTS", new Vector2(-300, 276), new Vector2(300, 52), null, ButtonStyle.Quiet, 20);
        Ui.Button(rt, "DoneBtn", panel, "DONE", new Vector2(330, 276), new Vector2(220, 52), op(u => u.HideSettingsUI()), ButtonStyle.Primary);

        // The callback fills the fields that SettingsPanel.WireTabs goes through. That wiring
        // happens only once, so with the arrays still empty the tabs and top rows would never get
        // their Up and Down handling.
        var panelController = canvas.AddComponent<SettingsPanel>(p =>
        {
            p.tabs = tabs;
            p.pages = pages;
            p.rows = rows;
            p.bindButtons = bindButtons;
            p.status = status;
            p.resetBtn = reset;
        });
        for (int i = 0; i < tabs.Length; i++)
        {
            // The handler needs a copy because the variable of a for loop is shared by the lambdas
            // made in it. Reading i at click time would give 5, which is past the last page.
            int page = i;
            tabs[i].Clicked += op(_ => panelController.OpenPage((SettingsPage)page, enterPage: true));
        }
        foreach (var (a, slot, b) in bindButtons)
            b.Clicked += op(_ => panelController.BeginRebind(a, slot));
        reset.Clicked += op(u => panelController.ResetPressed(u));
        dialog.Modal(() =>
        {
            // Esc first ends a rebind that is waiting for its key; then it closes the dialog.
            if (!panelController.CancelRebind())
                controller()?.HideSettingsUI();
        }, tabs[0].GameObject);
        return built;
    }

    /// <summary>
    /// Offsets grow downwards: row 0 is at -160, row 1 at -98 and row 5 at 150.
    /// </summary>
    private static float RowY(int row) => -160 + 62 * row;

    private static float BindX(int column) => -70 + 205 * column;

    // Rows of the accessibility page are taller: each carries a line that says what it does.
    private static float TallRowY(int row) => -150 + 88 * row;

    private static void RowCaption(Runtime rt, Transform page, int row, string caption, bool tall = false) =>
        Ui.Label(rt, "Caption" + row, page, caption, 24, new Vector2(CaptionX + 200, tall ? TallRowY(row) - 12 : RowY(row)),
            new Vector2(400, 40), UiTheme.Text, TextAlign.Left, true);

    private static void Describe(Runtime rt, Transform page, int row, string text) =>
        Ui.Label(rt, "Description" + row, page, text, 17, new Vector2(CaptionX + 250, TallRowY(row) + 18),
            new Vector2(500, 24), UiTheme.TextDim, TextAlign.Left);

    /// <summary>
    /// Links a button to a setting whose values are consecutive whole numbers. Caption i stands for
    /// the value def.Min + i, so the captions must be listed in value order and number Max - Min +
    /// 1 to reach the full range.
    /// </summary>
    private static SettingRow Choice(Runtime rt, Transform page, int row, string caption, string name, GameSettings settings,
        Setting setting, string[] captions, bool tall = false)
    {
        RowCaption(rt, page, row, caption, tall);
        var b = Ui.Button(rt, name, page, "", new Vector2(ControlX, tall ? TallRowY(row) : RowY(row)), new Vector2(ControlWidth, 46), null, ButtonStyle.Normal, 22);
        var def = SettingDefinitions.Of(setting);
        return b.GameObject.AddComponent<SettingRow>(r =>
        {
            r.count = () => captions.Length;
            // Clamped so that a stored value outside the captions shows the nearest end instead of
            // indexing past the array.
            r.index = () => Math.Clamp(settings.Get(setting) - def.Min, 0, captions.Length - 1);
            r.choose = i => settings.Set(setting, def.Min + i);
            r.caption = i => captions[i];
            r.wraps = true;
        });
    }

    private static SettingRow WindowSizeRow(Runtime rt, Transform page, int row, GameSettings settings)
    {
        RowCaption(rt, page, row, "WINDOW SIZE");
        // Read afresh on each use instead of being captured once, so the row follows the host's
        // current list. Without a host the list is empty and only choice 0 is left.
        var b = Ui.Button(rt, "WindowSizeBtn", page, "", new Vector2(ControlX, RowY(row)), new Vector2(ControlWidth, 46), null, ButtonStyle.Normal, 22);
        // Choice 0 is the size the game was started with; then the sizes the monitor takes.
        IReadOnlyList<WindowSize> Sizes() => settings.Host?.WindowSizes ?? [];
        return b.GameObject.AddComponent<SettingRow>(r =>
        {
            // The extra one is choice 0, which also keeps the count above zero when the list is
            // empty.
            r.count = () => Sizes().Count + 1;
            r.index = () =>
            {
                // Listed sizes are shifted by one, so a match at list position 2 is choice 3. A
                // stored size that is not in the list falls back to choice 0, just like 0 x 0.
                var sizes = Sizes();
                int w = settings.Get(Setting.WindowWidth), h = settings.Get(Setting.WindowHeight);
                for (int i = 0; i < sizes.Count; i++)
                    if (sizes[i].Width == w && sizes[i].Height == h)
                        return i + 1;
                return 0;
            };
            r.choose = i =>
            {
                var sizes = Sizes();
                // Choice 0 is stored as 0 x 0. A number beyond the list is treated the same way,
                // which covers a list that became shorter after the choice was counted.
                var size = i == 0 || i > sizes.Count ? new WindowSize(0, 0) : sizes[i - 1];
                settings.Set(Setting.WindowWidth, size.Width);
                settings.Set(Setting.WindowHeight, size.Height);
            };
            r.caption = i =>
            {
                var sizes = Sizes();
                if (i > 0 && i <= sizes.Count)
                    return sizes[i - 1].ToString();
                // Choice 0 covers two cases: a stored size that is not in the list is shown as
                // that size, and 0 x 0 reads "AS STARTED". The text can thus change while the
                // choice number stays 0.
                int w = settings.Get(Setting.WindowWidth), h = settings.Get(Setting.WindowHeight);
                return w > 0 && h > 0 ? new WindowSize(w, h).ToString() : "AS STARTED";
            };
            r.wraps = true;
        });
    }

    private static SettingRow Slider(Runtime rt, Transform page, int row, string caption, string name, GameSettings settings,
        Setting setting, Func<int, string> format)
    {
        RowCaption(rt, page, row, caption);
        // One control as wide as the choices: the bar on the left, the value on the right, so Up and
        // Down run straight between the rows.
        var b = Ui.Button(rt, name, page, "", new Vector2(ControlX, RowY(row)), new Vector2(ControlWidth, 46), null, ButtonStyle.Normal, 20);
        // The caption child shows nothing: the bar and the value beside it say it all.
        Ui.Caption(b).Text = "";
        // The button runs from -200 to 200 around its centre. The bar is 240 wide and covers -180
        // to 60, and the value label covers 75 to 185, so they do not overlap.
        const float trackWidth = ControlWidth - 160;
        var track = Ui.Panel(rt, "Track", b.Transform, new Vector2(-ControlWidth / 2 + 20 + trackWidth / 2, 0), new Vector2(trackWidth, 8),
            new Color(1f, 1f, 1f, 0.18f), 4f);
        // The bar, fill and knob ignore the pointer, so a press on them reaches the button
        // underneath, whose Pressed state SettingRow.Update reads while dragging.
        track.RaycastTarget = false;
        var fill = Ui.Panel(rt, "Fill", track.Transform, Vector2.Zero, new Vector2(0, 8), UiTheme.Accent, 4f, 0f, 0.5f);
        fill.RaycastTarget = false;
        // With the pivot on the left edge, a wider fill grows to the right only and its left end
        // stays at the start of the bar.
        fill.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var knob = Ui.Panel(rt, "Knob", track.Transform, Vector2.Zero, new Vector2(20, 20), UiTheme.AccentLight, 10f, 0f, 0.5f);
        knob.RaycastTarget = false;
        var value = Ui.Label(rt, name + "Value", b.Transform, "", 22, new Vector2(ControlWidth / 2 - 70, 0), new Vector2(110, 40),
            UiTheme.Accent, TextAlign.Right, true);
        var def = SettingDefinitions.Of(setting);
        // Both ends count, hence the + 1: a range of 0 to 100 in steps of 5 gives 21 positions.
        // The range should be a multiple of the step; 0 to 100 in steps of 30 gives 4 positions
        // and ends at 90.
        int steps = (def.Max - def.Min) / def.Step + 1;
        return b.GameObject.AddComponent<SettingRow>(r =>
        {
            r.count = () => steps;
            // Integer division rounds a value between two steps down: with a minimum of 0 and a
            // step of 5, a stored 52 is shown as position 10, captioned as 50. The stored value
            // itself stays until the slider is moved.
            r.index = () => (settings.Get(setting) - def.Min) / def.Step;
            r.choose = i => settings.Set(setting, def.Min + i * def.Step);
            r.caption = i => format(def.Min + i * def.Step);
            r.valueLabel = value;
            r.track = track.GetComponent<UiRect>();
            r.fill = fill.GetComponent<UiRect>();
            r.knob = knob.GetComponent<UiRect>();
        });
    }
}

/// <summary>One row's control: a choice that Enter / a click moves on (Left and Right move either way),
/// or a slider that Left / Right step and a click or drag on its bar sets.</summary>
public sealed class SettingRow : Component, IUpdate
{
    /// <summary>
    /// These callbacks are the row's only link to its setting. index, choose and caption share one
    /// numbering, from 0 to count() - 1, and the owner translates it to stored values.
    /// </summary>
    public Func<int> count = () => 1;
    public Func<int> index = () => 0;
    public Action<int> choose = _ => { };
    public Func<int, string> caption = _ => "";
    /// <summary>Choices wrap around from the last to the first; sliders stop at their ends.</summary>
    public bool wraps;
    public UiText? valueLabel;
    public UiRect? track, fill, knob;

    private UiButton? _button;
    /// <summary>
    /// The choice number drawn last. int.MinValue means nothing valid is drawn, which makes the
    /// next Refresh write the text.
    /// </summary>
    private int _shown = int.MinValue;

    /// <summary>
    /// A row counts as a slider only because it has a track, so whoever builds a slider must set
    /// that field.
    /// </summary>
    public bool IsSlider => track != null;

    /// <summary>
    /// Takes over Left and Right on the button and answers false for other moves, leaving those to
    /// normal navigation. This is a plain assignment that replaces an earlier override, so it has
    /// to run before SettingsPanel.WireTabs wraps the top row's buttons.
    /// </summary>
    protected override void Awake()
    {
        _button = GetComponent<UiButton>();
        if (_button == null)
            return;
        _button.MoveOverride = cmd =>
        {
            if (cmd is not (UiCommand.Left or UiCommand.Right))
                return false;
            Step(cmd == UiCommand.Right ? 1 : -1);
            return true;
        };
        _button.Clicked += () =>
        {
            // A slider is set by where it was clicked (in Update, from the pointer); Enter steps it up.
            if (!IsSlider || !Input.MouseReleased)
                Step(1);
        };
    }

    /// <summary>Moves the choice by one (or more) either way.</summary>
    public void Step(int by)
    {
        int n = count();
        if (n <= 0)
            return;
        int i = index() + by;
        // The second % n is needed because % keeps the sign in C#: with 3 choices, a step left
        // from 0 gives -1, then -1 + 3 = 2, the last one. A step right from 2 gives 3 and returns
        // to 0. Sliders stay at the end instead.
        i = wraps ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        choose(i);
        Refresh();
    }

    public void Update()
    {
        // The button must be held as well as the mouse, so a drag that began elsewhere does not
        // move this slider.
        if (IsSlider && _button != null && _button.Pressed && Input.MouseDown && track != null)
        {
            var r = track.ScreenRect;
            // A bar without width would make the division below meaningless, so the pointer is
            // ignored until it has one.
            if (r.Width > 0)
            {
                float x = Input.MousePosition.X;
                float t = Math.Clamp((x - r.X) / r.Width, 0f, 1f);
                int n = count();
                // Snaps to the nearest position. With the bar starting at 100 and 240 wide, a
                // pointer at 220 gives 0.5, which with 21 positions is position 10. Pointers
                // beyond the ends were clamped to 0 or 1 above.
                int i = (int)MathF.Round(t * (n - 1));
                // Writes only when the position changes; otherwise holding the mouse still would
                // store the same value every frame.
                if (i != index())
                    choose(i);
            }
        }
        Refresh();
    }

    /// <summary>Shows the current value (only rewritten when it changes: a caption made every frame
    /// would be garbage every frame).</summary>
    public void Refresh()
    {
        int i = index();
        if (i == _shown)
            return;
        string text = caption(i);
        _shown = i;
        if (IsSlider)
        {
            if (valueLabel != null)
                valueLabel.Text = text;
            // At least 2, so that a slider with a single position does not divide by zero below.
            // With 21 positions, position 5 gives 0.25, and on a bar 240 wide the fill is 60 wide
            // with the knob at 60.
            int n = Math.Max(2, count());
            float t = i / (float)(n - 1);
            float width = track!.Size.X;
            if (fill != null)
                fill.Size = new Vector2(width * t, fill.Size.Y);
            if (knob != null)
                knob.Offset = new Vector2(width * t, 0);
        }
        else if (_button != null)
        {
            Ui.Caption(_button).Text = "<   " + text + "   >";
        }
    }

    /// <summary>
    /// Only marks the row as out of date; the drawing waits for its next Update. Several changes in
    /// one go therefore cost one redraw.
    /// </summary>
    internal void Invalidate() => _shown = int.MinValue;
}

/// <summary>Runs the settings dialog: the tabs (a tab shows its page when it is pressed or gets the
/// focus), rebinding keys and buttons through the host, and Reset to defaults (pressed twice).</summary>
public sealed class SettingsPanel : Component, IUpdate
{
    public UiButton[] tabs = [];
    public GameObject[] pages = [];
    public List<SettingRow> rows = [];
    public List<(InputAction Action, BindingSlot Slot, UiButton Button)> bindButtons = [];
    public UiText? status;
    public UiButton? resetBtn;

    /// <summary>Seconds the Reset button waits for its second press.</summary>
    public const float ResetConfirmSeconds = 4f;

    private SettingsPage _page;
    /// <summary>
    /// The binding that is waiting for input, or null when none is. BeginRebind sets it, and the
    /// polling, the captions and the Esc handling all go by it.
    /// </summary>
    private (InputAction Action, BindingSlot Slot)? _capturing;
    /// <summary>
    /// A time on _clock; a negative value means Reset is not armed. That is unambiguous because
    /// _clock starts at 0 and an armed time is at least ResetConfirmSeconds.
    /// </summary>
    private float _resetArmedUntil = -1f;
    private bool _bindingsDirty = true;
    private GameSettings? _settings;
    private float _clock;

    public SettingsPage Page => _page;

    private GameSettings Settings => _settings ??= GameSettings.For(Runtime);

    /// <summary>
    /// OnEnable can run more than once, and wiring again would wrap the overrides of the top-row
    /// buttons in another layer each time.
    /// </summary>
    private bool _wired;

    /// <summary>Down from a tab enters its page; Up from a page's top row goes back to its tab (the
    /// nearest-widget rule would pick the Reset button or a far tab).</summary>
    private void WireTabs()
    {
        if (_wired)
            return;
        _wired = true;
        foreach (var tab in tabs)
        {
            tab.MoveOverride = cmd =>
            {
                if (cmd != UiCommand.Down)
                    return false;
                // Looked up when Down is pressed, not when wiring, so it follows the open page and
                // the controls that are active then. If there is none, false leaves the move to
                // normal navigation.
                var first = FirstControl(pages[(int)_page]);
                if (first == null)
                    return false;
                Runtime.EventSystem.SetSelected(first.GameObject);
                return true;
            };
        }
        foreach (var page in pages)
        {
            // Hidden buttons are included because one may be shown later: on the sound page both
            // the ON and OFF faces are in the top row, and either must lead back to the tab.
            var buttons = page.GetComponentsInChildren<UiButton>(includeInactive: true);
            // Min throws on an empty sequence, so a page without buttons is skipped first.
            if (buttons.Length == 0)
                continue;
            float top = buttons.Min(b => b.GetComponent<UiRect>()!.Offset.Y);
            foreach (var b in buttons)
            {
                // Y grows downwards, so the smallest offset is the top row. The margin of 1 lets
                // the whole row qualify; on the keys page that is the three buttons of the first
                // action.
                if (b.GetComponent<UiRect>()!.Offset.Y > top + 1f)
                    continue;
                // The existing override is kept and called for other moves, so a choice in the top
                // row still reacts to Left and Right.
                var own = b.MoveOverride;
                b.MoveOverride = cmd =>
                {
                    if (cmd == UiCommand.Up)
                    {
                        Runtime.EventSystem.SetSelected(tabs[(int)_page].GameObject);
                        return true;
                    }
                    return own?.Invoke(cmd) ?? false;
                };
            }
        }
    }

    /// <summary>
    /// Each opening starts afresh on the display page, with no message and Reset not armed. The two
    /// subscriptions are paired with those removed in OnDisable.
    /// </summary>
    protected override void OnEnable()
    {
        WireTabs();
        Settings.BindingsChanged += MarkBindings;
        Settings.Changed += OnSettingChanged;
        OpenPage(SettingsPage.Display, enterPage: false);
        SetStatus("", false);
        _resetArmedUntil = -1f;
        if (resetBtn != null)
            Ui.Caption(resetBtn).Text = "RESET TO DEFAULTS";
    }

    /// <summary>
    /// Ending the capture here keeps the host from going on waiting for a key for a dialog that is
    /// no longer shown.
    /// </summary>
    protected override void OnDisable()
    {
        Settings.BindingsChanged -= MarkBindings;
        Settings.Changed -= OnSettingChanged;
        EndCapture();
    }

    private void MarkBindings() => _bindingsDirty = true;

    // A caption may depend on more than its own row's value (the window size's "as started" shows the
    // stored size): any change redraws every row once.
    private void OnSettingChanged(Setting s)
    {
        foreach (var r in rows)
            r.Invalidate();
    }

    /// <summary>Shows a page; when pressed (not merely focused) the focus moves onto its first control.</summary>
    public void OpenPage(SettingsPage page, bool enterPage)
    {
        // A rebind does not survive a change of page; otherwise the next key would be bound for a
        // button the player can no longer see.
        EndCapture();
        _page = page;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == (int)page);
            if (i < tabs.Length)
                Ui.Colour(tabs[i], i == (int)page ? ButtonStyle.Primary : ButtonStyle.Normal);
        }
        foreach (var r in rows)
            r.Invalidate();
        _bindingsDirty = true;
        RefreshBindings();
        if (enterPage)
        {
            // This has to follow the SetActive calls above, because FirstControl passes over
            // buttons that are not active.
            var first = FirstControl(pages[(int)page]);
            if (first != null)
                Runtime.EventSystem.SetSelected(first.GameObject);
        }
    }

    /// <summary>
    /// Finds the topmost usable button and, within a row, the leftmost: on the keys page those at
    /// -70, 135 and 340 share a height and -70 wins. Heights within 1 count as one row. Offsets are
    /// compared as they are, so the buttons must be placed relative to the same parent. Returns
    /// null when nothing can be used.
    /// </summary>
    private static UiButton? FirstControl(GameObject page)
    {
        UiButton? best = null;
        float bestY = float.MaxValue, bestX = float.MaxValue;
        foreach (var b in page.GetComponentsInChildren<UiButton>())
        {
            if (!b.GameObject.ActiveInHierarchy || !b.Interactable)
                continue;
            var o = b.GetComponent<UiRect>()!.Offset;
            if (o.Y < bestY - 1 || (MathF.Abs(o.Y - bestY) <= 1 && o.X < bestX))
            {
                best = b;
                bestY = o.Y;
                bestX = o.X;
            }
        }
        return best;
    }

    public void Update()
    {
        // A tab that gets the focus (arrow keys, D-pad) shows its page at once.
        var selected = Runtime.EventSystem.CurrentSelected;
        for (int i = 0; i < tabs.Length; i++)
        {
            // The test against _page matters: reopening the current page each frame would end a
            // waiting rebind and redraw all rows again and again.
            if (selected == tabs[i].GameObject && (int)_page != i)
                OpenPage((SettingsPage)i, enterPage: false);
        }
        // Unscaled time keeps the Reset countdown running even when the game's time scale is 0.
        _clock += Time.UnscaledDeltaTime;
        if (_resetArmedUntil >= 0 && _clock > _resetArmedUntil)
        {
            _resetArmedUntil = -1f;
            if (resetBtn != null)
                Ui.Caption(resetBtn).Text = "RESET TO DEFAULTS";
        }
        // Polling comes before the refresh so that a key bound in this frame also shows in this
        // frame.
        PollCapture();
        RefreshBindings();
    }

    // ---- rebinding -------------------------------------------------------------------------------

    /// <summary>Waits for the next key (or gamepad button) and binds it to the action.</summary>
    public void BeginRebind(InputAction action, BindingSlot slot)
    {
        var host = Settings.Host;
        if (host == null)
        {
            SetStatus("NO KEYBOARD OR GAMEPAD IS CONNECTED TO THIS GAME", true);
            return;
        }
        // Ends an earlier wait first, so that the host never has two captures begun by this panel
        // and the earlier button gets its normal caption back.
        EndCapture();
        _capturing = (action, slot);
        host.BeginCapture(slot);
        SetStatus(slot == BindingSlot.Pad
            ? "PRESS A GAMEPAD BUTTON FOR " + SettingDefinitions.ActionCaption(action) + "  -  ESC CANCELS, BACKSPACE UNBINDS"
            : "PRESS A KEY FOR " + SettingDefinitions.ActionCaption(action) + "  -  ESC CANCELS, BACKSPACE UNBINDS", false);
        _bindingsDirty = true;
    }

    /// <summary>Ends a rebind that is waiting; returns false when none was.</summary>
    public bool CancelRebind()
    {
        if (_capturing == null)
            return false;
        EndCapture();
        SetStatus("", false);
        return true;
    }

    /// <summary>
    /// Does nothing when no rebind is waiting, so callers need not check first.
    /// </summary>
    private void EndCapture()
    {
        if (_capturing == null)
            return;
        _capturing = null;
        Settings.Host?.EndCapture();
        _bindingsDirty = true;
    }

    private void PollCapture()
    {
        // The pattern fails on null, so this line both leaves when nothing is waiting and unpacks
        // the waiting action and slot.
        if (_capturing is not var (action, slot))
            return;
        var host = Settings.Host;
        if (host == null)
        {
            _capturing = null;
            return;
        }
        switch (host.PollCapture(out int code))
        {
            case CaptureReading.Cancelled:
                CancelRebind();
                break;
            case CaptureReading.Cleared:
                // Code 0 is passed to leave the slot empty; the status line then says that the
                // action has no key or button.
                Settings.TryBind(action, slot, 0, out _);
                EndCapture();
                SetStatus(SettingDefinitions.ActionCaption(action) + " HAS NO " + (slot == BindingSlot.Pad ? "BUTTON" : "KEY") + " NOW", false);
                break;
            case CaptureReading.Pressed:
                // Only an accepted code ends the capture. After a refusal _capturing stays set, so
                // the next Update polls the host again.
                if (Settings.TryBind(action, slot, code, out string refusal))
                {
                    EndCapture();
                    SetStatus(SettingDefinitions.ActionCaption(action) + ": " + Settings.BindingName(action, slot), false);
                }
                else
                {
                    // Refused: say why and keep waiting for another one.
                    SetStatus(refusal + "  -  PRESS ANOTHER, OR ESC", true);
                }
                break;
        }
    }

    /// <summary>
    /// Rewrites every binding button, but only after something set the flag. Going through the
    /// whole list also restores the button that has just stopped waiting.
    /// </summary>
    private void RefreshBindings()
    {
        if (!_bindingsDirty)
            return;
        _bindingsDirty = false;
        foreach (var (a, slot, b) in bindButtons)
        {
            bool waiting = _capturing is var (ca, cs) && ca == a && cs == slot;
            Ui.Caption(b).Text = waiting ? (slot == BindingSlot.Pad ? "PRESS A BUTTON" : "PRESS A KEY") : Settings.BindingName(a, slot);
            Ui.Colour(b, waiting ? ButtonStyle.Primary : ButtonStyle.Normal);
        }
    }

    private void SetStatus(string text, bool problem)
    {
        if (status == null)
            return;
        status.Text = text;
        status.Color = problem ? UiTheme.Bad : UiTheme.TextDim;
    }

    // ---- reset -----------------------------------------------------------------------------------

    /// <summary>The first press asks for a second one within a few seconds; the second resets every
    /// setting, binding, the sound switches and the frame cap.</summary>
    public void ResetPressed(UIManager? ui)
    {
        if (_resetArmedUntil < 0)
        {
            _resetArmedUntil = _clock + ResetConfirmSeconds;
            if (resetBtn != null)
                Ui.Caption(resetBtn).Text = "PRESS AGAIN TO RESET";
            SetStatus("PRESS RESET AGAIN TO PUT EVERY SETTING BACK TO ITS DEFAULT", false);
            return;
        }
        _resetArmedUntil = -1f;
        if (resetBtn != null)
            Ui.Caption(resetBtn).Text = "RESET TO DEFAULTS";
        // A waiting rebind ends before the defaults return, so the next key cannot overwrite a
        // binding that was just reset.
        EndCapture();
        Settings.ResetToDefaults();
        // The sound switches and the frame cap go through the UIManager and not through a row, so
        // they are reset separately. Without a UIManager only this part is skipped.
        ui?.ResetSoundAndFrameRate();
        foreach (var r in rows)
            r.Invalidate();
        _bindingsDirty = true;
        SetStatus("EVERY SETTING IS BACK TO ITS DEFAULT", false);
    }
}

using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Applies the interface settings to the screens: the interface scale (the game screen's few
/// labels leave room to grow, the menus grow only where they still fit) and the high-contrast HUD
/// (solid dark panels behind the score, the time and the header, and pure white text).</summary>
public sealed class HudLook : Component, IUpdate
{
    /// <summary>Room the game screen's labels need, in reference pixels: they grow up to twice their
    /// size in a window of the reference shape.</summary>
    public static readonly Vector2 PlayContentSize = new(640, 360);

    private static readonly Color SolidPanel = new(0f, 0f, 0f, 0.92f);
    private static readonly Color SolidOutline = new(1f, 1f, 1f, 0.85f);

    private UIManager? _ui;
    private GameSettings? _settings;
    private UiPanel? _header, _timer, _scoreBacking;
    private Color _headerColour, _timerColour, _timerOutline;
    private float _timerOutlineWidth;
    private bool? _contrastShown;
    private bool? _playing;

    protected override void Start()
    {
        _ui = GetComponent<UIManager>();
        _settings = GameSettings.For(Runtime);
        _header = _ui?.header?.GetComponent<UiPanel>();
        _timer = _ui?.timerText?.Transform.Parent?.GameObject.GetComponent<UiPanel>();
        if (_header != null)
            _headerColour = _header.Color;
        if (_timer != null)
        {
            _timerColour = _timer.Color;
            _timerOutline = _timer.OutlineColor;
            _timerOutlineWidth = _timer.OutlineWidth;
        }
        var score = _ui?.score;
        if (score != null)
        {
            // Drawn under the score's own text: the panel of an object comes before its text.
            _scoreBacking = score.GameObject.AddComponent<UiPanel>(p =>
            {
                p.Color = SolidPanel;
                p.CornerRadius = 20f;
                p.OutlineColor = SolidOutline;
                p.OutlineWidth = 2f;
                p.RaycastTarget = false;
            });
            _scoreBacking.Enabled = false;
        }
        Apply();
    }

    public void Update() => Apply();

    private void Apply()
    {
        if (_settings == null)
            return;
        Screen.UiScale = _settings.UiScale;

        bool playing = GameManager.Instance?.GameState == GameState.Playing;
        if (playing != _playing)
        {
            _playing = playing;
            var canvas = _ui?.mainCanvas?.GetComponent<Canvas>();
            if (canvas != null)
                canvas.ContentSize = playing ? PlayContentSize : Vector2.Zero;
        }

        bool contrast = _settings.HighContrastHud;
        if (contrast == _contrastShown)
            return;
        _contrastShown = contrast;
        if (_header != null)
            _header.Color = contrast ? SolidPanel : _headerColour;
        if (_timer != null)
        {
            _timer.Color = contrast ? SolidPanel : _timerColour;
            _timer.OutlineColor = contrast ? SolidOutline : _timerOutline;
            _timer.OutlineWidth = contrast ? 2f : _timerOutlineWidth;
        }
        if (_scoreBacking != null)
            _scoreBacking.Enabled = contrast;
        foreach (var label in new[] { _ui?.score, _ui?.bestScore, _ui?.coinText })
            if (label != null)
                label.Color = contrast ? Color.White : Colours(label);
    }

    // The labels' own colours, as the screens were built.
    private Color Colours(UiText label) => label == _ui?.bestScore ? UiTheme.Accent : UiTheme.Text;
}

using System.Numerics;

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
        var parent = score?.Transform.Parent;
        if (score != null && parent != null)
        {
            // A sibling drawn just before the score, sized to its digits: a panel on the score's own
            // object would fill its whole (wide) box.
            var r = score.GetComponent<UiRect>()!;
            var go = new GameObject(Runtime, "ScoreBacking", parent);
            go.AddComponent<UiRect>(b =>
            {
                b.AnchorMin = r.AnchorMin;
                b.AnchorMax = r.AnchorMax;
                b.Pivot = r.Pivot;
                b.Offset = r.Offset;
                b.Size = new Vector2(120, r.Size.Y * 0.92f);
            });
            _scoreBacking = go.AddComponent<UiPanel>(p =>
            {
                p.Color = SolidPanel;
                p.CornerRadius = 20f;
                p.OutlineColor = SolidOutline;
                p.OutlineWidth = 2f;
                p.RaycastTarget = false;
            });
            go.Transform.SetSiblingIndex(score.Transform.GetSiblingIndex());
            go.SetActive(false);
        }
        Apply();
    }

    public void Update() => Apply();

    private void Apply()
    {
        if (_settings == null)
            return;
        Screen.UiScale = _settings.UiScale;
        FollowScore();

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
        foreach (var label in new[] { _ui?.score, _ui?.bestScore, _ui?.coinText })
            if (label != null)
                label.Color = contrast ? Color.White : Colours(label);
    }

    /// <summary>The score's backing shows with the score (high contrast only) and fits its digits.</summary>
    private void FollowScore()
    {
        var score = _ui?.score;
        if (_scoreBacking == null || score == null)
            return;
        bool show = _settings!.HighContrastHud && score.GameObject.ActiveInHierarchy;
        var go = _scoreBacking.GameObject;
        if (go.ActiveSelf != show)
            go.SetActive(show);
        if (!show)
            return;
        int digits = Math.Max(1, score.Text.Length);
        var rect = go.GetComponent<UiRect>()!;
        var scoreRect = score.GetComponent<UiRect>()!;
        // About 0.62 of the font size per digit, and a margin either side.
        float width = MathF.Min(scoreRect.Size.X, 70f + 0.62f * score.FontSize * digits);
        if (rect.Size.X != width)
            rect.Size = new Vector2(width, rect.Size.Y);
        rect.Scale = scoreRect.Scale; // follows the score's pulse
    }

    // The labels' own colours, as the screens were built.
    private Color Colours(UiText label) => label == _ui?.bestScore ? UiTheme.Accent : UiTheme.Text;
}

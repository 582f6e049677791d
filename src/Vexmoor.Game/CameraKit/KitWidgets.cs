using System.Numerics;

namespace Vexmoor;

/// <summary>Colours a toggle's pill and check dot from its state.</summary>
public sealed class ToggleLook : Component, IUpdate
{
    public UiToggle? toggle;
    public UiPanel? pill;
    public UiPanel? dot;
    public UiText? label;
    public Color onColor = new(0.26f, 0.56f, 0.96f);
    public Color offColor = new(1f, 1f, 1f, 0.08f);
    public Color hoverColor = new(1f, 1f, 1f, 0.18f);

    public void Update()
    {
        if (toggle == null || pill == null)
            return;
        bool on = toggle.IsOn;
        pill.Color = on ? onColor : toggle.Hovered || toggle.IsSelected ? hoverColor : offColor;
        pill.OutlineColor = on ? new Color(1f, 1f, 1f, 0.35f) : new Color(1f, 1f, 1f, 0.16f);
        if (dot != null)
        {
            dot.Color = on ? Color.White : Color.Clear;
            dot.OutlineColor = new Color(1f, 1f, 1f, on ? 0f : 0.6f);
        }
        if (label != null)
            label.Color = on ? Color.White : new Color(0.86f, 0.9f, 0.97f);
    }
}

/// <summary>Colours a button's panel from its state.</summary>
public sealed class ButtonLook : Component, IUpdate
{
    public UiButton? button;
    public UiPanel? panel;

    public void Update()
    {
        if (button != null && panel != null)
            panel.Color = button.CurrentColor;
    }
}

/// <summary>Lines up the active children of a widget from left to right, centred, so hidden toggles
/// leave no gaps.</summary>
public sealed class RowLayout : Component, IUpdate
{
    public float spacing = 10f;

    public void Update()
    {
        float total = 0f;
        int n = 0;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponent<UiRect>();
            if (r == null || !child.GameObject.ActiveSelf)
                continue;
            total += r.Size.X;
            n++;
        }
        if (n == 0)
            return;
        total += spacing * (n - 1);
        float x = -total / 2f;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponent<UiRect>();
            if (r == null || !child.GameObject.ActiveSelf)
                continue;
            r.Anchor(0.5f, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Offset = new Vector2(x + r.Size.X / 2f, 0f);
            x += r.Size.X + spacing;
        }
    }
}

/// <summary>Keeps exactly one toggle of a set switched on, like radio buttons: switching one on
/// switches the others off, and the one that is on cannot be switched off by itself.</summary>
public sealed class ExclusiveToggles : Component
{
    public UiToggle[] toggles = [];

    protected override void Awake()
    {
        foreach (var t in toggles)
        {
            var me = t;
            me.ValueChanged += on => Changed(me, on);
        }
    }

    private void Changed(UiToggle source, bool on)
    {
        if (on)
        {
            foreach (var t in toggles)
                if (t != source)
                    t.IsOn = false;
            return;
        }
        foreach (var t in toggles)
            if (t.IsOn)
                return;
        source.IsOn = true;
    }
}

/// <summary>A toggle outside the control menu that puts the tracking camera into one mode when it
/// turns on (the scene uses it for following the player).</summary>
public sealed class TrackModeToggle : Component
{
    public UiToggle? toggle;
    public TrackMode mode = TrackMode.Player;

    protected override void Start()
    {
        if (toggle != null)
            toggle.ValueChanged += on =>
            {
                if (on && CameraFollow.Instance.IsAlive())
                    CameraFollow.Instance.track = mode;
            };
    }
}

/// <summary>Tells the player what moves the view in the current tracking mode.</summary>
public sealed class ModeHint : Component, IUpdate
{
    public UiText? text;
    private TrackMode? _shown;

    public static string HintFor(TrackMode mode) => mode switch
    {
        TrackMode.Player => "Arrow keys steer the ball \u2014 the view follows it",
        TrackMode.Mouse => "Rest the mouse towards an edge to drift that way",
        TrackMode.Gyroscope => "Tilt to drift the view",
        TrackMode.Keyboard => "Arrow keys move the view",
        _ => "Drag to move the view",
    };

    public void Update()
    {
        if (text == null || !CameraFollow.Instance.IsAlive())
            return;
        TrackMode m = CameraFollow.Instance.track;
        if (_shown == m)
            return;
        _shown = m;
        text.Text = HintFor(m);
    }
}

/// <summary>The ball of the parallax scene: steered by the keyboard axes while the camera follows
/// the player, kept inside the field.</summary>
public sealed class KitPlayer : Component, IUpdate
{
    public float speed = 6f;
    public BoxCollider2D? field;
    /// <summary>How far from the field's edges the ball stays.</summary>
    public float inset = 0.6f;

    public void Update()
    {
        var cam = CameraFollow.Instance;
        if (!cam.IsAlive() || cam.track != TrackMode.Player)
            return;
        var step = new Vector3(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), 0f) * speed * Time.DeltaTime;
        Vector3 p = Transform.Position + step;
        if (field.IsAlive())
        {
            var (min, max) = field.Bounds;
            p.X = Math.Clamp(p.X, min.X + inset, max.X - inset);
            p.Y = Math.Clamp(p.Y, min.Y + inset, max.Y - inset);
        }
        Transform.Position = p;
    }
}

/// <summary>Moves an object around its start on a looping figure (two sines), before the line reads
/// the points, so the line sits on them in the same frame.</summary>
[ExecutionOrder(-10)]
public sealed class Drifter : Component, IUpdate
{
    public Vector2 amplitude = new(1.5f, 1f);
    public Vector2 frequency = new(0.5f, 0.8f);
    public float phase;
    private Vector3 _origin;

    protected override void Start() => _origin = Transform.LocalPosition;

    public void Update()
    {
        float t = Time.Time * MathF.Tau;
        Transform.LocalPosition = _origin + new Vector3(
            amplitude.X * MathF.Sin(t * frequency.X + phase),
            amplitude.Y * MathF.Sin(t * frequency.Y + phase * 1.7f), 0f);
    }
}

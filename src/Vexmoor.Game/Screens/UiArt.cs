
namespace Vexmoor;

/// <summary>Small pictures for the screens, drawn in code.</summary>
public static class UiArt
{
    private static Texture2D? _coin;

    /// <summary>A gold coin with a rim and a raised hexagon. Shared: it never changes.</summary>
    public static Texture2D Coin => _coin ??= MakeCoin(96);

    private static Texture2D MakeCoin(int size)
    {
        var tex = new Texture2D(size, size) { Name = "Coin" };
        var rim = new Color(0.86f, 0.55f, 0.12f);
        var face = new Color(1.00f, 0.78f, 0.25f);
        var hex = new Color(1.00f, 0.90f, 0.55f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(u * u + v * v);
                Color c;
                if (d > 0.96f)
                    c = Color.Clear;
                else if (d > 0.80f)
                    c = rim;
                else
                {
                    // Hexagon: distance along the six edge normals.
                    float a = MathF.Atan2(v, u);
                    float seg = MathF.PI / 3f;
                    float local = ((a % seg) + seg) % seg - seg / 2f;
                    bool inHex = d * MathF.Cos(local) < 0.42f;
                    c = inHex ? hex : face;
                    // Light from the top left.
                    c *= 0.85f + 0.25f * (-u - v) / 2f;
                }
                float alpha = Math.Clamp((0.96f - d) * size / 2f, 0f, 1f);
                tex.SetPixel(x, y, c with { A = c.A * alpha });
            }
        }
        tex.MarkChanged();
        return tex;
    }
}

/// <summary>Plays an animation state on this object's animation controller whenever the object is
/// shown (panels pop in).</summary>
public sealed class PlayOnEnable : Component
{
    public string state = "activate";

    protected override void OnEnable() => GetComponent<AnimationController>()?.Play(state);
}

/// <summary>The dark pill behind a label that stands over the scene: its panel shows only while the
/// label is on screen with some text, and (when asked) it widens with the text.</summary>
public sealed class LabelBacking : Component, IUpdate
{
    public UiText? label;
    /// <summary>Reference pixels per character added to <see cref="minWidth"/>; 0 keeps the size.</summary>
    public float perChar;
    public float minWidth = 150f, maxWidth = 420f;

    private int _chars = -1;

    public void Update()
    {
        var panel = GetComponent<UiPanel>();
        if (panel == null || label == null)
            return;
        panel.Enabled = label.IsAlive() && label.GameObject.ActiveInHierarchy && label.Text.Length > 0;
        if (perChar <= 0f || label.Text.Length == _chars || GetComponent<UiRect>() is not UiRect rect)
            return;
        _chars = label.Text.Length;
        rect.Size = new System.Numerics.Vector2(Math.Clamp(minWidth + perChar * (_chars - 1), minWidth, maxWidth), rect.Size.Y);
    }
}

/// <summary>Keeps the balls out of sight on the start screen: the boards are hidden there, and a ball
/// waiting at its start would hang alone in the air beside the menu. They show again when a game starts.</summary>
public sealed class HideBallsBeforePlay : Component, IUpdate
{
    private readonly List<MeshRenderer> _renderers = [];
    private bool _hidden;

    public void Update()
    {
        var gm = GameManager.Instance;
        bool hide = gm != null && gm.GameState == GameState.Prepare;
        if (hide && !_hidden)
        {
            // The balls' renderers, their models' included (shown or not), gathered once.
            _renderers.Clear();
            foreach (var ball in gm!.playerList)
                if (ball.IsAlive())
                    _renderers.AddRange(ball.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
        if (!hide && !_hidden)
            return;
        foreach (var r in _renderers)
            if (r.IsAlive())
                r.Visible = !hide;
        _hidden = hide;
        if (!hide)
            _renderers.Clear();
    }
}

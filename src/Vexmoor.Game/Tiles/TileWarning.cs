
namespace Vexmoor;

/// <summary>The bright line round a tile's walking surface, and the warning it gives: each time the
/// tile blinks (its body is hidden for a moment, faster and faster as its life runs out) the line
/// flashes amber and glows, and stays warm from the first blink on, so a tile about to sink reads as a
/// warning even between blinks. With reduced motion it does not flash: it turns warm at the first blink
/// and stays so. Purely a look: it reads the tile's blinking and changes nothing else.</summary>
public sealed class TileWarning : Component, IUpdate
{
    public static readonly Color CalmColor = new(0.92f, 0.95f, 1f);
    public static readonly Color CalmGlow = new(0.22f, 0.24f, 0.28f);
    public static readonly Color WarnColor = new(1f, 0.62f, 0.18f);
    public static readonly Color WarnGlow = new(1f, 0.45f, 0.08f);

    /// <summary>The tile's body renderers (the first one is watched) and its edge lines.</summary>
    public List<MeshRenderer> bodies = [];
    public List<MeshRenderer> edges = [];
    /// <summary>Seconds a flash takes to fade.</summary>
    public float flashTime = 0.35f;

    private Material? _material;
    private HexagonController? _tile;
    private GameSettings? _settings;
    private bool _wasVisible = true;
    private bool _warned;
    private float _flash;

    protected override void Awake()
    {
        // Each tile owns its line's material, made with the tile (before play), so one tile's warning
        // does not light every tile.
        _material = new Material("TileEdge") { Color = CalmColor, Emission = CalmGlow };
        foreach (var e in edges)
            e.Material = _material;
    }

    protected override void OnEnable()
    {
        _wasVisible = true;
        _warned = false;
        _flash = 0f;
        Apply(0f);
    }

    public void Update()
    {
        _tile ??= GetComponent<HexagonController>();
        bool visible = _tile != null ? !_tile.BlinkedOut : bodies.Count == 0 || bodies[0].Visible;
        _settings ??= GameSettings.For(Runtime);
        bool calm = _settings.ReducedMotion;
        if (_wasVisible && !visible)
        {
            _flash = calm ? 0f : 1f;
            _warned = true;
        }
        _wasVisible = visible;
        if (!_warned)
            return;
        _flash = MathF.Max(0f, _flash - Time.DeltaTime / MathF.Max(0.01f, flashTime));
        Apply(0.45f + 0.55f * _flash);
    }

    /// <summary>0: the calm line; 1: the full warning.</summary>
    public float Warning { get; private set; }

    private void Apply(float k)
    {
        Warning = k;
        if (_material == null)
            return;
        _material.Color = Color.Lerp(CalmColor, WarnColor, k);
        _material.Emission = Color.Lerp(CalmGlow, WarnGlow, k) * (1f + k);
    }
}

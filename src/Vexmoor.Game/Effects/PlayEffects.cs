using System.Numerics;

namespace Vexmoor;

/// <summary>The pooled effects of play beside the death burst: their pool type names and templates.
/// Each template carries the effect controller, so it goes back to the pool a second after it was
/// handed out.</summary>
public static class PlayEffects
{
    /// <summary>Sparks where a core is taken.</summary>
    public const string CoreBurst = "CoreBurst";
    /// <summary>A ring that widens over a hole when it is filled.</summary>
    public const string HoleRing = "HoleRing";
    /// <summary>Dust round a tile when it lands in place.</summary>
    public const string TileDust = "TileDust";

    public static readonly IReadOnlyList<string> TypeNames = [CoreBurst, HoleRing, TileDust];

    private static readonly Lazy<(Mesh Spark, Mesh Flash, Mesh Ring, Mesh Puff)> Meshes = new(() => (
        ChainMeshes.Gem(0.5f, 0.8f, "Spark"),
        ChainMeshes.SoftDisc(Color.White, 1f, 20, "Flash"),
        ChainMeshes.GlowRing(0.35f),
        ChainMeshes.SoftDisc(Color.White, 0.9f, 14, "Puff")));

    public static List<GameObject> BuildAll(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var m = Meshes.Value;
        var gold = new Material("CoreSpark") { Color = new Color(1f, 0.92f, 0.5f), Unlit = true, Additive = true };
        var ring = new Material("HoleRing") { Color = new Color(1f, 0.93f, 0.7f), Unlit = true, Additive = true };
        var dust = new Material("TileDust") { Color = new Color(0.85f, 0.86f, 0.95f), Unlit = true, Transparent = true };
        return
        [
            Effect(rt, CoreBurst, m.Spark, gold, 12, s =>
            {
                s.spread = Sparks.Spread.Sphere;
                s.speed = 7f;
                s.drag = 5f;
                s.startScale = 0.34f;
                s.endScale = 0.05f;
                s.lifetime = 0.6f;
            }),
            Effect(rt, HoleRing, m.Ring, ring, 1, s =>
            {
                s.spread = Sparks.Spread.None;
                s.startScale = 1.0f;
                s.endScale = 2.6f;
                s.lifetime = 0.8f;
            }),
            Effect(rt, TileDust, m.Puff, dust, 10, s =>
            {
                s.spread = Sparks.Spread.Ring;
                s.startRadius = TileGeometry.Apothem * 0.9f;
                s.speed = 3.2f;
                s.drag = 2.5f;
                s.rise = 0.5f;
                s.startScale = 0.55f;
                s.endScale = 1.3f;
                s.lifetime = 0.9f;
                s.startAlpha = 0.55f;
            }),
        ];
    }

    private static GameObject Effect(Runtime rt, string type, Mesh mesh, Material material, int pieces, Action<Sparks> tune)
    {
        var root = rt.CreateTemplate(type);
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject(rt, "Piece" + i, root.Transform);
            piece.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            piece.AddComponent<MeshRenderer>(r => r.Material = material);
        }
        root.AddComponent<EffectController>();
        root.AddComponent(tune);
        return root;
    }

    /// <summary>Takes an effect from the pool and puts it at a place, turned; nothing when the pool
    /// has no such effect or none idle (play goes on without it).</summary>
    public static void Play(string type, Vector3 position, Quaternion rotation)
    {
        var pool = ObjectPool.Instance;
        if (pool == null || pool.StockOf(type) == 0)
            return;
        var fx = pool.GetObjectForType(type, true);
        if (fx == null)
            return;
        fx.Transform.Position = position;
        fx.Transform.Rotation = rotation;
    }
}

/// <summary>On a core: when the ball takes it (it goes back to the pool while its tile is still in
/// play), sparks burst where it was.</summary>
public sealed class CorePickupEffect : Component
{
    protected override void OnDisable()
    {
        var core = GetComponent<CoreController>();
        if (core?.ParentHex == null || core.ParentHex.IsDestroy || !core.ParentHex.GameObject.ActiveInHierarchy)
            return;
        PlayEffects.Play(PlayEffects.CoreBurst, Transform.Position, Quaternion.Identity);
    }
}

/// <summary>On a hole's trigger: a ring widens over the hole when it becomes occupied.</summary>
public sealed class HoleFillEffect : Component, IUpdate
{
    private ChangeBallLayer? _hole;
    private bool _wasOccupied = true;

    protected override void OnEnable() => _wasOccupied = true;

    public void Update()
    {
        _hole ??= GetComponent<ChangeBallLayer>();
        if (_hole == null)
            return;
        bool now = _hole.isOccupied;
        if (now && !_wasOccupied)
        {
            var hole = Transform.Parent ?? Transform;
            PlayEffects.Play(PlayEffects.HoleRing, hole.Position + Vector3.UnitY * 0.06f, hole.Rotation);
        }
        _wasOccupied = now;
    }
}

/// <summary>On a tile: dust rolls out from under it when it has risen into place.</summary>
public sealed class TileLandingEffect : Component, IUpdate
{
    private HexagonController? _tile;
    private bool _landed;

    protected override void OnEnable() => _landed = false;

    public void Update()
    {
        if (_landed)
            return;
        _tile ??= GetComponent<HexagonController>();
        if (_tile == null || _tile.IsDestroy)
            return;
        if (Vector3.DistanceSquared(Transform.Position, _tile.Pos) > 1e-8f || _tile.Pos == Vector3.Zero)
            return;
        _landed = true;
        Vector3 up = Transform.Position.Normalized();
        PlayEffects.Play(PlayEffects.TileDust, Transform.Position - up * TileGeometry.SurfaceDepth, Transform.Rotation);
    }
}

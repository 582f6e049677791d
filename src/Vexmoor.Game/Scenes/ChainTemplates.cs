using System.Numerics;

namespace Vexmoor;

/// <summary>The looks of the chain: one tile material per colour index, the core, and the two looks of
/// every hazard (calm where it only shoves, glowing where it kills).</summary>
public sealed class ChainPalette
{
    // No red, orange or yellow among the tiles: those are the colours of deadly hazards and of the
    // core, which must stand out on every tile.
    public Material[] Tiles { get; } =
    [
        Tile("Teal", "#2EC4B6"),
        Tile("Pink", "#F15BB5"),
        Tile("Violet", "#9B5DE5"),
        Tile("Indigo", "#5A4FCF"),
        Tile("Sky", "#3A86FF"),
        Tile("Lime", "#8AC926"),
    ];

    public Material Core { get; } = new("Core")
    {
        Color = Color.FromHex("#FFD23F"),
        Emission = new Color(0.9f, 0.65f, 0.15f),
    };

    public Material HazardCalm { get; } = new("HazardCalm") { Color = Color.FromHex("#8D99AE") };
    public Material HazardDeadly { get; } = new("HazardDeadly")
    {
        Color = Color.FromHex("#E63946"),
        Emission = new Color(0.85f, 0.28f, 0.05f),
    };

    public Material BulletCalm { get; } = new("BulletCalm") { Color = Color.FromHex("#D9E2EC") };
    public Material BulletDeadly { get; } = new("BulletDeadly")
    {
        Color = Color.FromHex("#FF8C42"),
        Emission = new Color(1f, 0.45f, 0.1f),
    };

    public Material HazardHub { get; } = new("HazardHub") { Color = Color.FromHex("#4A4E69") };

    /// <summary>The soft pale bands of a hazard that only shoves.</summary>
    public Material HazardBand { get; } = new("HazardBand") { Color = Color.FromHex("#E8EEF4") };

    /// <summary>The glow round a deadly bullet.</summary>
    public Material BulletHalo { get; } = new("BulletHalo") { Color = new Color(1f, 0.45f, 0.12f, 0.45f), Unlit = true, Additive = true };

    // Glowing and added to what lies behind, so the burst reads bright on any tile or the sky.
    public Material Burst { get; } = new("Burst")
    {
        Color = Color.FromHex("#FFF1C4"),
        Emission = new Color(1f, 0.72f, 0.3f),
        Unlit = true,
        Additive = true,
    };

    public Material Cover { get; } = new("Cover") { Color = Color.FromHex("#5C677D") };

    private static Material Tile(string name, string hex) => new(name) { Color = Color.FromHex(hex) };
}

/// <summary>Builds, in code, every template of the chain that the pool clones: the four plain tile
/// kinds, the switch tile, the cover tile, the core, the bars, the gun and its bullet, the patrol block
/// and the death burst. Each template's name is its pool type name.</summary>
public static class ChainTemplates
{
    /// <summary>Meshes are made once per process: they are plain data, shared by every runtime.</summary>
    private static readonly Lazy<TileMeshes> Meshes = new(() => new TileMeshes());

    private sealed class TileMeshes
    {
        public readonly Mesh Flat = MeshBuilder.HexPrism(TileGeometry.MeshApothem, TileGeometry.SlabThickness, "FlatTile");
        public readonly Mesh Skew = MeshBuilder.SlopedHex(TileGeometry.MeshApothem, SkewThin, SkewThick, "SkewTile");
        public readonly Mesh FlatCenter = MeshBuilder.HexRing(TileGeometry.MeshApothem,
            TileGeometry.OpeningApothem / TileGeometry.FullScale, TileGeometry.SlabThickness, "FlatCenterTile");
        public readonly Mesh SkewCenter = ChainMeshes.SlopedRing(TileGeometry.MeshApothem,
            TileGeometry.OpeningApothem / TileGeometry.FullScale, SkewThin, SkewThick, "SkewCenterTile");
        public readonly Mesh Cover = MeshBuilder.HexPrism(TileGeometry.MeshApothem, 0.25f, "CoverTile");
        // Sector between hexagon corners 2 and 3: it points along -x, the direction of slot 0.
        public readonly Mesh Sector = MeshBuilder.TriangleSector(TileGeometry.Apothem - 0.06f, TileGeometry.SlabThickness, 2, "SwitchSector");
        public readonly Mesh Gem = ChainMeshes.Gem(0.42f, 0.62f);
        public readonly Mesh Hub = MeshBuilder.Cylinder(0.32f, 0.8f, 16, "BarHub");
        public readonly Mesh ShortBar = MeshBuilder.Box(new Vector3(BarWidth, BarHeight, ShortBarLength), "ShortBar");
        public readonly Mesh LongBar = MeshBuilder.Box(new Vector3(BarWidth, BarHeight, LongBarLength), "LongBar");
        public readonly Mesh GunBody = MeshBuilder.Cylinder(0.55f, 0.8f, 20, "GunBody");
        public readonly Mesh GunBarrel = MeshBuilder.Box(new Vector3(0.3f, 0.3f, 1.1f), "GunBarrel");
        public readonly Mesh Bullet = MeshBuilder.Sphere(0.2f, 12, 8, "Bullet");
        public readonly Mesh PatrolBlock = MeshBuilder.Box(new Vector3(0.7f, 0.7f, 0.7f), "PatrolBlock");
        public readonly Mesh Piece = MeshBuilder.Box(Vector3.One, "BurstPiece");
        public readonly Mesh Spike = ChainMeshes.Spike(0.11f, 0.24f);
        public readonly Mesh Halo = MeshBuilder.Sphere(0.36f, 12, 8, "BulletHalo");

        // Drawn copies of the tile shapes (the colliders keep the plain ones) and their edge lines.
        private readonly Dictionary<Mesh, (Mesh Drawn, Mesh Edge)> _looks = new(ReferenceEqualityComparer.Instance);

        public (Mesh Drawn, Mesh Edge) Look(Mesh shape)
        {
            lock (_looks)
            {
                if (!_looks.TryGetValue(shape, out var look))
                {
                    look = (ChainMeshes.Dressed(shape), ChainMeshes.TopOutline(shape, EdgeWidth, 0.006f, shape.Name + "Edge"));
                    _looks[shape] = look;
                }
                return look;
            }
        }
    }

    /// <summary>Width of a tile's edge line in mesh units (the tile grows threefold across).</summary>
    private const float EdgeWidth = 0.045f;

    // The sloped tiles rise 0.3 across the tile (about 2.8 degrees): the ball drifts downhill but can
    // still climb over the step at a neighbour's edge.
    private const float SkewThin = 0.45f;
    private const float SkewThick = 0.75f;

    /// <summary>Reach of a core's pickup. A core stands over a corner of its tile, so a ball that had to
    /// touch the gem itself would roll on over the corner; this reaches about 1.35 units across the
    /// surface from the corner (the ball's radius included), so the ball takes the core from inside the
    /// tile.</summary>
    public const float CorePickupRadius = 1.0f;

    private const float BarHeight = 0.7f;
    private const float BarWidth = 0.5f;
    private const float ShortBarLength = 3.0f;
    private const float LongBarLength = 5.4f;

    /// <summary>Local height of a surface-centred slab whose top is the walking surface.</summary>
    private static float SlabY(float thickness) => -TileGeometry.SurfaceDepth - thickness / 2;

    /// <summary>Every pooled template, in the order of the pool's type names. Clone counts come from the
    /// content, by template name.</summary>
    public static List<GameObject> BuildAll(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var m = Meshes.Value;
        // The sloped slab's top centre lies thin/2 above its origin, its bottom thick/2 below.
        float skewY = -TileGeometry.SurfaceDepth - SkewThin / 2;
        return
        [
            Tile(rt, ObjectPool.Type_FlatHex, m.Flat, SlabY(TileGeometry.SlabThickness), ColliderShape.Hull, tuning, palette),
            Tile(rt, ObjectPool.Type_SkewHex, m.Skew, skewY, ColliderShape.Hull, tuning, palette),
            Tile(rt, ObjectPool.Type_FlatCenterHex, m.FlatCenter, SlabY(TileGeometry.SlabThickness), ColliderShape.Triangles, tuning, palette),
            Tile(rt, ObjectPool.Type_SkewCenterHex, m.SkewCenter, skewY, ColliderShape.Triangles, tuning, palette),
            SwitchTile(rt, tuning, palette),
            CoverTile(rt, tuning, palette),
            Patrol(rt, tuning, palette),
            Core(rt, tuning, palette),
            Bar(rt, ObjectPool.Type_LongBar, m.LongBar, tuning, palette),
            Bar(rt, ObjectPool.Type_ShortBar, m.ShortBar, tuning, palette),
            Gun(rt, tuning, palette),
            Bullet(rt, tuning, palette),
            DieEffect(rt, palette),
        ];
    }

    private enum ColliderShape
    {
        Hull,
        Triangles,
    }

    private static GameObject Child(GameObject parent, string name, string tag = "Untagged")
    {
        var go = new GameObject(parent.Runtime, name, parent.Transform) { Tag = tag };
        return go;
    }

    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.Material = material);
    }

    /// <summary>The "Point" child with the six vertex markers at root height.</summary>
    private static void VertexMarkers(GameObject root)
    {
        var points = Child(root, "Points", "Point");
        for (int k = 0; k < 6; k++)
            Child(points, "Vertex" + k).Transform.LocalPosition = TileGeometry.Vertex(k);
    }

    private static GameObject Tile(Runtime rt, string type, Mesh mesh, float bodyY, ColliderShape shape, ChainTuning tuning,
        ChainPalette palette)
    {
        var root = rt.CreateTemplate(type);
        var body = Child(root, "Body", "Hexagon");
        body.Transform.LocalPosition = new Vector3(0, bodyY, 0);
        var edge = DrawTile(body, mesh, palette.Tiles[0]);
        ChainPhysics.AddMeshCollider(body, mesh, convex: shape == ColliderShape.Hull);
        VertexMarkers(root);
        root.AddComponent<HexagonController>(h => Tune(h, tuning, palette));
        Warning(root, [body], [edge]);
        root.AddComponent<TileLandingEffect>();
        return root;
    }

    /// <summary>Draws a tile part with its shaded copy and adds the edge line as its child; returns the
    /// line's renderer.</summary>
    private static MeshRenderer DrawTile(GameObject body, Mesh shape, Material material)
    {
        var (drawn, edgeMesh) = Meshes.Value.Look(shape);
        Draw(body, drawn, material);
        var edge = Child(body, "Edge");
        Draw(edge, edgeMesh, material);
        return edge.GetComponent<MeshRenderer>()!;
    }

    private static void Warning(GameObject root, GameObject[] bodies, MeshRenderer[] edges) =>
        root.AddComponent<TileWarning>(w =>
        {
            foreach (var b in bodies)
                w.bodies.Add(b.GetComponent<MeshRenderer>()!);
            w.edges.AddRange(edges);
        });

    private static void Tune(HexagonController h, ChainTuning tuning, ChainPalette palette)
    {
        ChainTable.Tile.CopyTo(h, tuning);
        h.materialList = palette.Tiles;
    }

    private static GameObject CoverTile(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_CoverHex);
        var body = Child(root, "Body", "Hexagon");
        body.Transform.LocalPosition = new Vector3(0, SlabY(0.25f), 0);
        var edge = DrawTile(body, Meshes.Value.Cover, palette.Cover);
        ChainPhysics.AddMeshCollider(body, Meshes.Value.Cover, convex: true);
        VertexMarkers(root);
        root.AddComponent<HexagonController>(h => Tune(h, tuning, palette));
        Warning(root, [body], [edge]);
        return root;
    }

    private static GameObject SwitchTile(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_SwitchHex);
        VertexMarkers(root);
        var triangles = Child(root, "Triangles", "Triangles");
        var sectors = new List<GameObject>();
        var edges = new List<MeshRenderer>();
        for (int j = 0; j < SwitchHexagonController.trianglesNumber; j++)
        {
            var tri = Child(triangles, "Triangle" + j);
            // Triangles 0 and 1 start in slots 0 and 1; 2 and 3 are put into slots 4 and 5 at start.
            int slot = j < 2 ? j : j + 2;
            tri.Transform.LocalPosition = SwitchHexagonController.SlotPositions[slot];
            tri.Transform.LocalRotation = MathUtil.Euler(0f, 60f * slot, 0f);
            var sector = Child(tri, "Sector", "SwitchHex");
            sector.Transform.LocalPosition = new Vector3(0, SlabY(TileGeometry.SlabThickness), 0);
            edges.Add(DrawTile(sector, Meshes.Value.Sector, palette.Tiles[0]));
            ChainPhysics.AddMeshCollider(sector, Meshes.Value.Sector, convex: true);
            sectors.Add(sector);
        }
        Warning(root, [.. sectors], [.. edges]);
        root.AddComponent<TileLandingEffect>();
        root.AddComponent<SwitchHexagonController>(h => Tune(h, tuning, palette));
        return root;
    }

    private static GameObject Core(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_Core);
        root.Tag = "Gold";
        Draw(root, Meshes.Value.Gem, palette.Core);
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = CorePickupRadius;
            c.IsTrigger = true;
        });
        root.AddComponent<CoreController>(c =>
        {
            c.rotateAxis = new Vector3(0.15f, 1f, 0.1f);
            ChainTable.Core.CopyTo(c, tuning);
        });
        root.AddComponent<CorePickupEffect>();
        return root;
    }

    private static HazardLook Look(GameObject root, Material calm, Material deadly, params GameObject[] parts)
    {
        return root.AddComponent<HazardLook>(l =>
        {
            l.calmMaterial = calm;
            l.deadlyMaterial = deadly;
            foreach (var p in parts)
                l.renderers.Add(p.GetComponent<MeshRenderer>()!);
        });
    }

    /// <summary>Spikes on a hazard part, shown only where it kills: one group under the part, each spike
    /// at a local position pointing along its direction. Drawn only: the part's own collider is what
    /// touches the ball.</summary>
    private static GameObject Spikes(GameObject part, ChainPalette palette, IEnumerable<(Vector3 At, Vector3 Along)> spikes)
    {
        var group = Child(part, "Spikes");
        foreach (var (at, along) in spikes)
        {
            var spike = Child(group, "Spike");
            spike.Transform.LocalPosition = at;
            spike.Transform.LocalRotation = UpAlong(along);
            Draw(spike, Meshes.Value.Spike, palette.HazardDeadly);
        }
        return group;
    }

    /// <summary>Pale bands round a part, shown only where it only shoves.</summary>
    private static GameObject Bands(GameObject part, ChainPalette palette, params (Vector3 At, Vector3 Size)[] bands)
    {
        var group = Child(part, "Bands");
        foreach (var (at, size) in bands)
        {
            var band = Child(group, "Band");
            band.Transform.LocalPosition = at;
            Draw(band, MeshBuilder.Box(size, "HazardBand"), palette.HazardBand);
        }
        return group;
    }

    private static Quaternion UpAlong(Vector3 d)
    {
        d = Vector3.Normalize(d);
        float dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.9999f)
            return Quaternion.Identity;
        if (dot < -0.9999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)), MathF.Acos(dot));
    }

    /// <summary>The spikes keep the deadly material they are made with: they only show where it kills.</summary>
    private static void DeadlyAndCalm(HazardLook look, GameObject spikes, GameObject bands)
    {
        look.deadlyParts.Add(spikes);
        look.calmParts.Add(bands);
    }

    private static GameObject Bar(Runtime rt, string type, Mesh barMesh, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(type);
        // The hub: the bar's own collider, a short post standing on the centre of the tile.
        Draw(root, Meshes.Value.Hub, palette.HazardHub);
        // Clear of the tile surface: a collider resting in the tile would be a standing contact to solve.
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.5f, 0.7f, 0.5f);
            c.Center = new Vector3(0, -TileGeometry.SurfaceDepth + 0.02f + 0.35f, 0);
        });
        var body = Child(root, "Body", "Hazard");
        body.Transform.LocalPosition = new Vector3(0, -TileGeometry.SurfaceDepth + 0.02f + BarHeight / 2, 0);
        Draw(body, barMesh, palette.HazardCalm);
        body.AddComponent<BoxCollider>(c => c.Size = new Vector3(BarWidth, BarHeight, barMesh == Meshes.Value.LongBar ? LongBarLength : ShortBarLength));
        root.AddComponent<BarController>(b => ChainTable.Bar.CopyTo(b, tuning));
        var look = Look(root, palette.HazardCalm, palette.HazardDeadly, body);
        float length = barMesh == Meshes.Value.LongBar ? LongBarLength : ShortBarLength;
        var spikes = new List<(Vector3, Vector3)>();
        for (float z = -length / 2 + 0.3f; z <= length / 2 - 0.29f; z += 0.5f)
        {
            spikes.Add((new Vector3(BarWidth / 2, 0, z), Vector3.UnitX));
            spikes.Add((new Vector3(-BarWidth / 2, 0, z), -Vector3.UnitX));
        }
        spikes.Add((new Vector3(0, 0, length / 2), Vector3.UnitZ));
        spikes.Add((new Vector3(0, 0, -length / 2), -Vector3.UnitZ));
        DeadlyAndCalm(look, Spikes(body, palette, spikes),
            Bands(body, palette, (new Vector3(0, BarHeight * 0.18f, 0), new Vector3(BarWidth + 0.02f, 0.12f, length + 0.02f)),
                (new Vector3(0, -BarHeight * 0.18f, 0), new Vector3(BarWidth + 0.02f, 0.12f, length + 0.02f))));
        return root;
    }

    private static GameObject Gun(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_Gun);
        var body = Child(root, "Body", "Hazard");
        body.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        Draw(body, Meshes.Value.GunBody, palette.HazardCalm);
        var bodyCollider = body.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.0f, 0.76f, 1.0f));
        var barrel = Child(root, "Barrel", "Hazard");
        barrel.Transform.LocalPosition = new Vector3(0, 0, 0.95f);
        Draw(barrel, Meshes.Value.GunBarrel, palette.HazardHub);
        var barrelCollider = barrel.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 1.1f));
        // The muzzle, level with the gun's centre, so bullets fly parallel to the tile.
        Child(root, "Point").Transform.LocalPosition = new Vector3(0, 0, 1.6f);
        root.AddComponent<GunController>(g =>
        {
            g.coliiderBody = bodyCollider;
            g.coliiderBarrel = barrelCollider;
            ChainTable.Gun.CopyTo(g, tuning);
        });
        var look = Look(root, palette.HazardCalm, palette.HazardDeadly, body);
        var ring = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 8;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ring.Add((d * 0.53f, d));
        }
        ring.Add((new Vector3(0, 0.4f, 0), Vector3.UnitY));
        var band = Child(body, "Bands");
        Draw(Child(band, "Band"), MeshBuilder.Cylinder(0.57f, 0.14f, 20, "GunBand"), palette.HazardBand);
        DeadlyAndCalm(look, Spikes(body, palette, ring), band);
        return root;
    }

    private static GameObject Bullet(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_Bullet);
        root.Tag = "Hazard";
        Draw(root, Meshes.Value.Bullet, palette.BulletCalm);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        root.AddComponent<BulletController>(b => ChainTable.Bullet.CopyTo(b, tuning));
        var look = Look(root, palette.BulletCalm, palette.BulletDeadly, root);
        var halo = Child(root, "Halo");
        Draw(halo, Meshes.Value.Halo, palette.BulletHalo);
        look.deadlyParts.Add(halo);
        return root;
    }

    private static GameObject Patrol(Runtime rt, ChainTuning tuning, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_PatrolHex);
        var body = Child(root, "Body", "Hazard");
        body.Transform.LocalPosition = new Vector3(0, -TileGeometry.SurfaceDepth + 0.36f, 0);
        Draw(body, Meshes.Value.PatrolBlock, palette.HazardCalm);
        body.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.7f, 0.7f, 0.7f));
        root.AddComponent<PatrolObjectController>(p => ChainTable.Patrol.CopyTo(p, tuning));
        var look = Look(root, palette.HazardCalm, palette.HazardDeadly, body);
        var spikes = new List<(Vector3, Vector3)>();
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            spikes.Add((d * 0.35f, d));
        spikes.Add((new Vector3(0, 0.35f, 0), Vector3.UnitY));
        DeadlyAndCalm(look, Spikes(body, palette, spikes),
            Bands(body, palette, (new Vector3(0, 0.1f, 0), new Vector3(0.72f, 0.12f, 0.72f))));
        return root;
    }

    /// <summary>A ball in the scene: tag "Player", a sphere collider, a rigid body without the engine's
    /// gravity or damping (the ball applies its own gravity) and the ball component, which puts on the
    /// character model itself.</summary>
    public static PlayerController Ball(Runtime rt, string name, Vector3 position, ChainTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(tuning);
        var ball = new GameObject(rt, name) { Tag = "Player" };
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>(c => c.Radius = tuning.BallRadius);
        ball.AddComponent<Rigidbody>(b =>
        {
            b.Mass = tuning.BallMass;
            b.UseGravity = false;
        });
        var pc = ball.AddComponent<PlayerController>(p => p.originalPosition = position);
        BallShadow.Attach(rt, pc, tuning.BallRadius);
        return pc;
    }

    private static GameObject DieEffect(Runtime rt, ChainPalette palette)
    {
        var root = rt.CreateTemplate(ObjectPool.Type_DieEfx);
        for (int i = 0; i < 20; i++)
            Draw(Child(root, "Piece" + i), Meshes.Value.Piece, palette.Burst);
        root.AddComponent<EffectController>();
        root.AddComponent<DieBurst>();
        return root;
    }
}

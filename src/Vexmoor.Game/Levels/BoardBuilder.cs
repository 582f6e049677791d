using System.Numerics;

namespace Vexmoor;

/// <summary>Sizes, layers and colours of the boards the builder makes.</summary>
public sealed class BoardBuildOptions
{
    /// <summary>Side of one square cell.</summary>
    public float CellSize = 2.5f;
    public float FloorThickness = 1f;
    public float WallHeight = 1.5f;
    /// <summary>The rim along edges facing off the board: as tall as the walls, higher than a ball, so
    /// a ball that skips a hole at full tilt and hops off its far edge cannot jump it.</summary>
    public float RimHeight = 1.5f;
    public float RimThickness = 0.25f;
    /// <summary>From the floor top down to the top of a cup's bottom.</summary>
    public float CupDepth = 3f;
    public float CupWallThickness = 0.25f;
    public float CupBottomThickness = 0.5f;
    /// <summary>Friction of the floor, walls, rim and cups. Low, so a spinning ball that hits a wall or
    /// the rim at full tilt cannot climb it on its own spin.</summary>
    public float Friction = 0.05f;
    /// <summary>Ball starts are this far above the floor top (the ball's radius).</summary>
    public float BallRadius = 0.5f;

    /// <summary>Layer of the floor, walls and rim: a ball in a hole stops colliding with it.</summary>
    public int FloorLayer;
    /// <summary>Layer of the cups and hole triggers: every ball collides with it.</summary>
    public int CupLayer;

    /// <summary>Row whose last cell has no rim on its +x side: the board's gate onto the chain. -1: none.</summary>
    public int GateRow = -1;

    /// <summary>Adds the hole's behaviour to its trigger object (child 2 of the hole assembly).</summary>
    public Action<GameObject>? SetUpHoleTrigger;

    public Color FloorColor = new(0.86f, 0.74f, 0.52f);
    public Color FloorColorAlt = new(0.78f, 0.65f, 0.44f);
    public Color StartColor = new(0.62f, 0.80f, 0.60f);
    /// <summary>The gate cell and the posts either side of its opening.</summary>
    public Color GateColor = new(0.42f, 0.80f, 0.86f);
    public Color WallColor = new(0.42f, 0.33f, 0.30f);
    public Color RimColor = new(0.55f, 0.43f, 0.36f);
    public Color CupColor = new(0.015f, 0.012f, 0.02f);
    /// <summary>The cup's walls just under the floor, where a little light still falls.</summary>
    public Color CupLipColor = new(0.19f, 0.15f, 0.12f);
    public Color HoleEdgeColor = new(0.25f, 0.18f, 0.15f);
    /// <summary>The inner edge of the frame round a hole.</summary>
    public Color HoleLipColor = new(0.95f, 0.84f, 0.62f);
}

/// <summary>A board turned into scene objects.</summary>
public sealed class BuiltBoard(Board board, GameObject root, IReadOnlyList<GameObject> holes, IReadOnlyList<Vector3> ballStarts)
{
    public Board Board { get; } = board;

    /// <summary>The board's root: it carries the floor, wall and rim colliders and the board's mesh;
    /// its direct children are the hole assemblies, one per hole, in the board's hole order.</summary>
    public GameObject Root { get; } = root;

    /// <summary>The hole triggers (child 2 of each hole assembly), in the board's hole order.</summary>
    public IReadOnlyList<GameObject> Holes { get; } = holes;

    /// <summary>World positions of the ball centres at their starts, ball 1 first.</summary>
    public IReadOnlyList<Vector3> BallStarts { get; } = ballStarts;
}

/// <summary>Turns a parsed board into scene objects: floor colliders with real openings at the holes,
/// walls and a low rim, one mesh for the whole board, and under each hole a cup that catches a ball and
/// a trigger that notices it.</summary>
public static class BoardBuilder
{
    public const int CupChild = 0;
    public const int EdgeChild = 1;
    /// <summary>The hole's trigger is the assembly's third child.</summary>
    public const int TriggerChild = 2;

    /// <summary>Builds a board whose floor top is centred on <paramref name="centre"/> (world).</summary>
    public static BuiltBoard Build(Runtime runtime, Board board, Vector3 centre, BoardBuildOptions? options = null,
        Transform? parent = null, string? name = null) => Build(runtime, board, centre, options, parent, name, null);

    /// <summary>As above; a scene that builds many boards hands the same <paramref name="scratch"/> (an
    /// accumulator with colours) to each, so the board meshes are gathered without growing new lists.</summary>
    public static BuiltBoard Build(Runtime runtime, Board board, Vector3 centre, BoardBuildOptions? options,
        Transform? parent, string? name, MeshAccumulator? scratch)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(board);
        var o = options ?? new BoardBuildOptions();
        float s = o.CellSize;

        var root = new GameObject(runtime, name ?? $"Board {board.Name}", parent) { Layer = o.FloorLayer };
        root.Transform.Position = centre;
        root.Transform.Rotation = Quaternion.Identity;

        // A restart builds every board again: the meshes of a board built before with the same looks
        // are taken as they were (they are only read), which also spares the renderer new uploads.
        var looks = MeshLooks.Of(o);
        var cached = MeshCache.TryGetValue(board, out var c0) && c0.Looks == looks ? c0 : null;
        MeshAccumulator? mesh = null;
        if (cached == null)
        {
            mesh = scratch ?? new MeshAccumulator(colours: true);
            mesh.Clear();
        }

        // Floor: every cell but holes and the void, merged into rectangles so the opening of each hole
        // is a real gap between colliders.
        foreach (var r in Rectangles(board, (c, w) => c is BoardCell.Floor or BoardCell.Start or BoardCell.Wall))
            AddBox(root, RectCentre(board, r, s, -o.FloorThickness / 2), new Vector3(r.Cols * s, o.FloorThickness, r.Rows * s), o.Friction);
        var look = new BoardLook(board, o);
        for (int row = 0; mesh != null && row < board.Height; row++)
        {
            for (int col = 0; col < board.Width; col++)
            {
                var cell = board[col, row];
                if (cell is BoardCell.Void or BoardCell.Hole)
                    continue;
                var colour = cell == BoardCell.Start ? o.StartColor
                    : IsGate(board, o, col, row) ? o.GateColor
                    : (col + row) % 2 == 0 ? o.FloorColor : o.FloorColorAlt;
                var at = CellCentre(board, col, row, s);
                // Under a wall only the sides can show; elsewhere the top is a bevelled tile.
                if (cell == BoardCell.Wall)
                    mesh.AddBox(at + new Vector3(0, -o.FloorThickness / 2, 0), new Vector3(s, o.FloorThickness, s), look.Side(colour));
                else
                    look.FloorTile(mesh, at, colour);
            }
        }

        // Walls stand on their floor.
        foreach (var r in Rectangles(board, (c, w) => c == BoardCell.Wall))
        {
            var c = RectCentre(board, r, s, o.WallHeight / 2);
            var size = new Vector3(r.Cols * s, o.WallHeight, r.Rows * s);
            AddBox(root, c, size, o.Friction);
            mesh?.AddBox(c, size, look.Raised(o.WallColor, 0f, o.WallHeight));
        }

        // Rim: along every edge of the board that faces the void or the outside.
        foreach (var (c, size) in RimSegments(board, o))
        {
            AddBox(root, c, size, o.Friction);
            mesh?.AddBox(c, size, look.Raised(o.RimColor, 0f, o.RimHeight));
        }

        // Two posts mark the gate from afar; they stand on the rim line, clear of the opening.
        if (IsGate(board, o, board.Width - 1, o.GateRow))
        {
            var gate = CellCentre(board, board.Width - 1, o.GateRow, s);
            float px = gate.X + s / 2 - o.RimThickness / 2, post = o.RimHeight + 0.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                var c = new Vector3(px, post / 2, gate.Z + side * (s / 2 - o.RimThickness / 2));
                var size = new Vector3(o.RimThickness, post, o.RimThickness);
                AddBox(root, c, size, o.Friction);
                mesh?.AddBox(c, size, look.Raised(o.GateColor, 0f, post));
            }
        }

        if (cached == null)
        {
            cached = new BoardMeshes(looks, mesh!.Build($"Board {board.Name}"));
            MeshCache.AddOrUpdate(board, cached);
        }
        var boardMesh = cached.Board;
        root.AddComponent<MeshFilter>(f => f.Mesh = boardMesh);
        root.AddComponent<MeshRenderer>(r => r.Material = new Material("Board") { Color = Color.White });

        var holes = new List<GameObject>(board.Holes.Count);
        for (int i = 0; i < board.Holes.Count; i++)
            holes.Add(BuildHole(runtime, root.Transform, board, board.Holes[i], i, o, cached));

        var starts = new Vector3[board.Starts.Count];
        for (int i = 0; i < starts.Length; i++)
            starts[i] = root.Transform.TransformPoint(CellCentre(board, board.Starts[i].Col, board.Starts[i].Row, s) + new Vector3(0, o.BallRadius, 0));

        return new BuiltBoard(board, root, holes, starts);
    }

    /// <summary>One hole assembly: child 0 the cup (bottom and four sides, so a ball that drops in rests
    /// there and cannot leave sideways), child 1 the dark edge drawn round the opening, child 2 the
    /// trigger that fills the opening from the cup's bottom to just under the floor top.</summary>
    private static GameObject BuildHole(Runtime runtime, Transform root, Board board, GridPos at, int index, BoardBuildOptions o,
        BoardMeshes meshes)
    {
        float s = o.CellSize, d = o.CupDepth, w = o.CupWallThickness, b = o.CupBottomThickness;
        var hole = new GameObject(runtime, $"Hole {index + 1}", root) { Layer = o.CupLayer };
        hole.Transform.LocalPosition = CellCentre(board, at.Col, at.Row, s);

        var cup = new GameObject(runtime, "Cup", hole.Transform) { Layer = o.CupLayer };
        // Every cup (and every edge) of a board looks the same: one mesh serves them all.
        var cupMesh = meshes.Cup == null ? new MeshAccumulator(colours: true) : null;
        (Vector3 Centre, Vector3 Size)[] parts =
        [
            (new Vector3(0, -d - b / 2, 0), new Vector3(s + 2 * w, b, s + 2 * w)),
            (new Vector3(0, -d / 2, s / 2 + w / 2), new Vector3(s + 2 * w, d, w)),
            (new Vector3(0, -d / 2, -s / 2 - w / 2), new Vector3(s + 2 * w, d, w)),
            (new Vector3(-s / 2 - w / 2, -d / 2, 0), new Vector3(w, d, s)),
            (new Vector3(s / 2 + w / 2, -d / 2, 0), new Vector3(w, d, s)),
        ];
        // The drawn walls stand a hair inside the opening and below the floor top: the cup's faces
        // would otherwise lie in the same planes as the floor's, and the two fight to be seen.
        const float inset = 0.02f;
        for (int i = 0; i < parts.Length; i++)
        {
            var (c, size) = parts[i];
            AddBox(cup, c, size, o.Friction);
            if (i > 0)
            {
                bool alongX = size.X > size.Z;
                float side = alongX ? MathF.Sign(c.Z) : MathF.Sign(c.X);
                var shift = alongX ? new Vector3(0, -inset / 2, -side * inset) : new Vector3(-side * inset, -inset / 2, 0);
                c += shift;
                size -= new Vector3(0, inset, 0);
            }
            // Dark below, a little light near the opening: the hole reads as deep.
            cupMesh?.AddBox(c, size, (p, _) =>
            {
                float depth = Math.Clamp(-p.Y / d, 0f, 1f);
                return Color.Lerp(o.CupLipColor, o.CupColor, MathF.Sqrt(depth));
            });
        }
        meshes.Cup ??= cupMesh!.Build("Cup");
        var cupShared = meshes.Cup;
        cup.AddComponent<MeshFilter>(f => f.Mesh = cupShared);
        cup.AddComponent<MeshRenderer>(r => r.Material = new Material("Cup") { Color = Color.White });

        // A thin dark frame on the floor round the opening shows the hole from afar.
        var edge = new GameObject(runtime, "Edge", hole.Transform) { Layer = o.CupLayer };
        if (meshes.Edge == null)
        {
            var edgeMesh = new MeshAccumulator(colours: true);
            // Wider than the cup's walls, so it covers where their tops meet the floor.
            const float t = 0.3f, h = 0.03f;
            // The lip: bright on its inner edge, where the light catches it, darker outward.
            Color Lip(Vector3 p, Vector3 n)
            {
                float out_ = Math.Clamp((MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) - s / 2) / t, 0f, 1f);
                return Color.Lerp(o.HoleLipColor, o.HoleEdgeColor, out_);
            }
            edgeMesh.AddBox(new Vector3(0, h / 2, s / 2 + t / 2), new Vector3(s + 2 * t, h, t), Lip);
            edgeMesh.AddBox(new Vector3(0, h / 2, -s / 2 - t / 2), new Vector3(s + 2 * t, h, t), Lip);
            edgeMesh.AddBox(new Vector3(-s / 2 - t / 2, h / 2, 0), new Vector3(t, h, s), Lip);
            edgeMesh.AddBox(new Vector3(s / 2 + t / 2, h / 2, 0), new Vector3(t, h, s), Lip);
            meshes.Edge = edgeMesh.Build("HoleEdge");
        }
        var edgeShared = meshes.Edge;
        edge.AddComponent<MeshFilter>(f => f.Mesh = edgeShared);
        edge.AddComponent<MeshRenderer>(r => r.Material = new Material("HoleEdge") { Color = Color.White });

        var trigger = new GameObject(runtime, "Trigger", hole.Transform) { Layer = o.CupLayer };
        const float margin = 0.1f;
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, (-d - margin) / 2, 0);
            c.Size = new Vector3(s - 2 * margin, d - margin, s - 2 * margin);
        });
        o.SetUpHoleTrigger?.Invoke(trigger);
        trigger.AddComponent<HoleFillEffect>();
        return trigger;
    }

    private static void AddBox(GameObject go, Vector3 centre, Vector3 size, float friction) =>
        go.AddComponent<BoxCollider>(c =>
        {
            c.Center = centre;
            c.Size = size;
            c.Friction = friction;
        });

    /// <summary>Centre of a cell on the floor top, relative to the board's centre. Row 0 (the top line
    /// of the file) is the far side, +z; column 0 is the left side, -x.</summary>
    public static Vector3 CellCentre(Board board, int col, int row, float cellSize) =>
        new((col - (board.Width - 1) / 2f) * cellSize, 0, ((board.Height - 1) / 2f - row) * cellSize);

    /// <summary>A block of cells: columns Col..Col+Cols-1, rows Row..Row+Rows-1.</summary>
    internal readonly record struct CellRect(int Col, int Row, int Cols, int Rows);

    private static Vector3 RectCentre(Board board, CellRect r, float s, float y)
    {
        var a = CellCentre(board, r.Col, r.Row, s);
        var b = CellCentre(board, r.Col + r.Cols - 1, r.Row + r.Rows - 1, s);
        return new Vector3((a.X + b.X) / 2, y, (a.Z + b.Z) / 2);
    }

    /// <summary>Covers the cells that match with few rectangles: runs along each row, and a run that
    /// repeats unchanged in the next row grows down into it.</summary>
    internal static List<CellRect> Rectangles(Board board, Func<BoardCell, GridPos, bool> match)
    {
        var done = new List<CellRect>();
        var open = new Dictionary<(int, int), CellRect>();
        for (int row = 0; row < board.Height; row++)
        {
            var next = new Dictionary<(int, int), CellRect>();
            int col = 0;
            while (col < board.Width)
            {
                if (!match(board[col, row], new GridPos(col, row)))
                {
                    col++;
                    continue;
                }
                int start = col;
                while (col < board.Width && match(board[col, row], new GridPos(col, row)))
                    col++;
                var key = (start, col - start);
                next[key] = open.Remove(key, out var above) ? above with { Rows = above.Rows + 1 } : new CellRect(start, row, col - start, 1);
            }
            done.AddRange(open.Values);
            open = next;
        }
        done.AddRange(open.Values);
        done.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.Col.CompareTo(b.Col));
        return done;
    }

    /// <summary>The board's gate: a rollable cell of the last column, in the gate row.</summary>
    private static bool IsGate(Board board, BoardBuildOptions o, int col, int row) =>
        o.GateRow >= 0 && col == board.Width - 1 && row == o.GateRow && board.IsRollable(col, row);

    /// <summary>Rim pieces along edges between board (floor, start or hole) and the void or the outside,
    /// merged along each line, except on the outer side of the gate. Walls are tall enough already.</summary>
    private static IEnumerable<(Vector3 Centre, Vector3 Size)> RimSegments(Board board, BoardBuildOptions o)
    {
        float s = o.CellSize, t = o.RimThickness, h = o.RimHeight;
        bool Rimmed(int c, int r) => board[c, r] is BoardCell.Floor or BoardCell.Start or BoardCell.Hole;

        // North and south edges: runs along each row.
        foreach (int dr in new[] { -1, 1 })
        {
            for (int row = 0; row < board.Height; row++)
            {
                int col = 0;
                while (col < board.Width)
                {
                    if (!(Rimmed(col, row) && !board.IsSolid(col, row + dr)))
                    {
                        col++;
                        continue;
                    }
                    int start = col;
                    while (col < board.Width && Rimmed(col, row) && !board.IsSolid(col, row + dr))
                        col++;
                    var a = CellCentre(board, start, row, s);
                    var b = CellCentre(board, col - 1, row, s);
                    float z = a.Z - dr * (s / 2 - t / 2);
                    yield return (new Vector3((a.X + b.X) / 2, h / 2, z), new Vector3((col - start) * s, h, t));
                }
            }
        }
        // West and east edges: runs down each column.
        foreach (int dc in new[] { -1, 1 })
        {
            for (int col = 0; col < board.Width; col++)
            {
                bool Edge(int r) => Rimmed(col, r) && !board.IsSolid(col + dc, r) && !(dc == 1 && IsGate(board, o, col, r));
                int row = 0;
                while (row < board.Height)
                {
                    if (!Edge(row))
                    {
                        row++;
                        continue;
                    }
                    int start = row;
                    while (row < board.Height && Edge(row))
                        row++;
                    var a = CellCentre(board, col, start, s);
                    var b = CellCentre(board, col, row - 1, s);
                    float x = a.X + dc * (s / 2 - t / 2);
                    yield return (new Vector3(x, h / 2, (a.Z + b.Z) / 2), new Vector3(t, h, (row - start) * s));
                }
            }
        }
    }
    /// <summary>Meshes built for a board, kept with the board for as long as it lives.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Board, BoardMeshes> MeshCache = new();

    private sealed class BoardMeshes(MeshLooks looks, Mesh board)
    {
        public MeshLooks Looks { get; } = looks;
        public Mesh Board { get; } = board;
        public Mesh? Cup { get; set; }
        public Mesh? Edge { get; set; }
    }

    /// <summary>What a board's meshes depend on besides the board itself.</summary>
    private readonly record struct MeshLooks(float CellSize, float FloorThickness, float WallHeight, float RimHeight,
        float RimThickness, float CupDepth, float CupWallThickness, float CupBottomThickness, int GateRow,
        Color Floor, Color FloorAlt, Color Start, Color Gate, Color Wall, Color Rim, Color Cup, Color CupLip,
        Color HoleEdge, Color HoleLip)
    {
        public static MeshLooks Of(BoardBuildOptions o) => new(o.CellSize, o.FloorThickness, o.WallHeight, o.RimHeight,
            o.RimThickness, o.CupDepth, o.CupWallThickness, o.CupBottomThickness, o.GateRow,
            o.FloorColor, o.FloorColorAlt, o.StartColor, o.GateColor, o.WallColor, o.RimColor, o.CupColor, o.CupLipColor,
            o.HoleEdgeColor, o.HoleLipColor);
    }

}

/// <summary>The board's surfaces: floor cells as bevelled tiles with a faint grain, darkened where a
/// wall or the rim stands beside them; walls and rim lighter on top and darker at their foot. All of
/// it in vertex colours, so it costs nothing per pixel.</summary>
internal sealed class BoardLook(Board board, BoardBuildOptions o)
{
    /// <summary>Share of a cell taken by its bevel on each side.</summary>
    private const float Bevel = 0.07f;
    private const float BevelDrop = 0.05f;
    /// <summary>How far from a wall's foot the floor is darkened, and how much at most.</summary>
    private const float ContactReach = 0.9f;
    private const float ContactDark = 0.34f;

    private static readonly float[] Stops = [0f, Bevel, 0.32f, 0.68f, 1f - Bevel, 1f];

    // One tile's top at a time; the accumulator copies it.
    private readonly Vector3[] _tileVertices = new Vector3[Stops.Length * Stops.Length];
    private readonly Vector3[] _tileNormals = new Vector3[Stops.Length * Stops.Length];
    private readonly Color[] _tileColours = new Color[Stops.Length * Stops.Length];

    /// <summary>One floor cell: the box's sides and bottom, and a top of 6 x 6 vertices whose outer ring
    /// is lowered and turned outward (the bevel, darker, so the tiles read as laid).</summary>
    public void FloorTile(MeshAccumulator mesh, Vector3 centre, Color colour)
    {
        float s = o.CellSize;
        mesh.AddBox(centre + new Vector3(0, -o.FloorThickness / 2, 0), new Vector3(s, o.FloorThickness, s), Side(colour), top: false);
        int n = Stops.Length;
        var v = _tileVertices;
        var nrm = _tileNormals;
        var col = _tileColours;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float fx = Stops[i] - 0.5f, fz = Stops[j] - 0.5f;
                bool edgeX = i == 0 || i == n - 1, edgeZ = j == 0 || j == n - 1;
                bool rim = edgeX || edgeZ;
                var p = centre + new Vector3(fx * s, rim ? -BevelDrop : 0f, fz * s);
                var outward = new Vector3(edgeX ? MathF.Sign(fx) : 0f, 0f, edgeZ ? MathF.Sign(fz) : 0f);
                int k = j * n + i;
                v[k] = p;
                nrm[k] = Vector3.Normalize(Vector3.UnitY + outward * 0.7f);
                float shade = (rim ? 0.74f : 1f) * Grain(p) * Contact(p);
                col[k] = colour * shade;
            }
        }
        mesh.AddGrid(v, nrm, col, n, Vector3.UnitY);
    }

    /// <summary>Sides darker toward the bottom.</summary>
    public Func<Vector3, Vector3, Color> Side(Color colour) => (p, nrm) => nrm.Y > 0.5f ? colour : colour * (nrm.Y < -0.5f ? 0.35f : 0.62f);

    /// <summary>A wall, rim or post standing from <paramref name="foot"/> to <paramref name="top"/>:
    /// its top lighter (the lit edge), its sides darkening toward the floor.</summary>
    public Func<Vector3, Vector3, Color> Raised(Color colour, float foot, float top) => (p, nrm) =>
    {
        if (nrm.Y > 0.5f)
            return Brighter(colour, 1.18f);
        float up = Math.Clamp((p.Y - foot) / MathF.Max(0.01f, top - foot), 0f, 1f);
        return colour * (0.62f + 0.38f * up);
    };

    private static Color Brighter(Color c, float k) => new(MathF.Min(1f, c.R * k + 0.04f), MathF.Min(1f, c.G * k + 0.04f), MathF.Min(1f, c.B * k + 0.04f), c.A);

    /// <summary>A small fixed variation per vertex: the grain of the floor's material.</summary>
    private static float Grain(Vector3 p)
    {
        uint h = (uint)((int)MathF.Round(p.X * 40f) * 73856093 ^ (int)MathF.Round(p.Z * 40f) * 19349663);
        h = (h ^ (h >> 13)) * 1274126177u;
        return 0.965f + 0.07f * ((h >> 8) & 0xFFFF) / 65535f;
    }

    /// <summary>Darkening of the floor at p (board space) from the walls and rim pieces next to it.</summary>
    private float Contact(Vector3 p)
    {
        float s = o.CellSize;
        float gx = p.X / s + (board.Width - 1) / 2f, gz = (board.Height - 1) / 2f - p.Z / s;
        int c0 = (int)MathF.Round(gx), r0 = (int)MathF.Round(gz);
        float near = float.MaxValue;
        for (int r = r0 - 1; r <= r0 + 1; r++)
        {
            for (int c = c0 - 1; c <= c0 + 1; c++)
            {
                var cell = board[c, r];
                var cc = BoardBuilder.CellCentre(board, c, r, s);
                if (cell == BoardCell.Wall)
                {
                    near = MathF.Min(near, RectDistance(p, cc, s / 2, s / 2));
                }
                else if (cell == BoardCell.Void)
                {
                    // The rim stands along the edge of the board's cell beside the void, its own
                    // thickness inside that cell; the gate has none.
                    int dc = c - c0, dr = r - r0;
                    if (dc != 0 && dr != 0)
                        continue;
                    if (dc == 1 && o.GateRow == r0 && c0 == board.Width - 1)
                        continue;
                    float t = o.RimThickness;
                    var edge = cc - new Vector3(dc * s / 2, 0, -dr * s / 2);
                    var rimCentre = edge - new Vector3(dc * t / 2, 0, -dr * t / 2);
                    float hx = dc != 0 ? t / 2 : s / 2, hz = dr != 0 ? t / 2 : s / 2;
                    near = MathF.Min(near, RectDistance(p, rimCentre, hx, hz));
                }
            }
        }
        if (near == float.MaxValue)
            return 1f;
        float k = Math.Clamp(1f - near / ContactReach, 0f, 1f);
        return 1f - ContactDark * k * k;
    }

    private static float RectDistance(Vector3 p, Vector3 centre, float hx, float hz)
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X - centre.X) - hx), dz = MathF.Max(0f, MathF.Abs(p.Z - centre.Z) - hz);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>Coloured boxes for the board's meshes, gathered into one mesh (one draw for a whole board).</summary>
internal static class BoardBoxes
{
    // A box's corners are the unit box's scaled by its size, to the same bits, so one unit box serves
    // every box (building a mesh per box made a load allocate tens of megabytes).
    private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);

    private static readonly Func<Vector3, bool> NotTop = n => n.Y <= 0.5f;

    public static void AddBox(this MeshAccumulator mesh, Vector3 centre, Vector3 size, Color colour) =>
        mesh.AddBox(centre, size, (_, _) => colour);

    /// <summary>A box whose vertex colours come from <paramref name="shade"/> (given the vertex position
    /// and its face normal); without its top face when <paramref name="top"/> is false.</summary>
    public static void AddBox(this MeshAccumulator mesh, Vector3 centre, Vector3 size, Func<Vector3, Vector3, Color> shade, bool top = true) =>
        mesh.AppendFaces(UnitBox, size, centre, shade, top ? null : NotTop);
}

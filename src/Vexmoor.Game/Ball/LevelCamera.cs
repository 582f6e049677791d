using System.Numerics;

namespace Vexmoor;

/// <summary>The box a board takes up around its root (floor underside to above the gate posts and a
/// ball dropped in), and its grid with the gate's row. The level camera frames the box; the autopilot
/// finds its way to the gate on the grid.</summary>
public sealed class BoardBounds : Component
{
    public Vector3 localMin;
    public Vector3 localMax;
    public Board? board;
    public int gateRow = -1;
    public float cellSize = 2.5f;

    public Vector3 WorldMin => Transform.Position + localMin;
    public Vector3 WorldMax => Transform.Position + localMax;

    /// <summary>The cell under a world point (it may lie off the grid).</summary>
    public GridPos CellAt(Vector3 world)
    {
        if (board == null)
            return new GridPos(-1, -1);
        var local = world - Transform.Position;
        int col = (int)MathF.Round(local.X / cellSize + (board.Width - 1) / 2f);
        int row = (int)MathF.Round((board.Height - 1) / 2f - local.Z / cellSize);
        return new GridPos(col, row);
    }

    /// <summary>The world centre of a cell on the floor top.</summary>
    public Vector3 CellCentre(GridPos cell) =>
        board == null ? Transform.Position : Transform.Position + BoardBuilder.CellCentre(board, cell.Col, cell.Row, cellSize);

    /// <summary>The gate's cell, the last column of the gate row; (-1, -1) without a gate.</summary>
    public GridPos GateCell => board != null && gateRow >= 0 ? new GridPos(board.Width - 1, gateRow) : new GridPos(-1, -1);
}

/// <summary>What the game camera shows when the follow camera's rule does not decide it. While the
/// main ball is on a board it holds the whole current board, its gate and the chain's first tile
/// inside the part of the window the HUD leaves clear, seen from above and a little in front, and
/// glides there when the board or the window changes; during the half second in which a finished board
/// gives way to the next it holds both. When the ball rolls through the gate onto the chain the follow
/// camera takes over and this only eases its turn for a moment. After a death off the boards it keeps
/// the falling or bursting ball in view until the ball is put back (or gone). It runs after the follow
/// camera every frame and leaves it untouched.</summary>
[ExecutionOrder(100)]
public sealed class LevelCamera : Component, ILateUpdate
{
    /// <summary>Degrees the board view leans from straight down, seen from the boards' near side.</summary>
    public float tiltDegrees = 24f;

    /// <summary>Seconds in which the board glide closes about two thirds of the way.</summary>
    public float glideTime = 0.35f;

    /// <summary>Seconds over which the turn to the follow camera is eased after the gate.</summary>
    public float handOverTime = 0.7f;

    /// <summary>Clear space kept around the framed things, as a share of the window's smaller side.</summary>
    public float margin = 0.035f;

    /// <summary>Where the camera goes after a death: this far out from the planet above the ball...</summary>
    public float deathHeight = 14f;

    /// <summary>...and this far beyond it, on the side it left its tile by.</summary>
    public float deathSide = 9f;

    /// <summary>A ball that moves more than this in one frame was put back: the death view holds.</summary>
    public float jumpDistance = 6f;

    public enum View
    {
        None,
        Board,
        Chain,
        Death,
    }

    private readonly HudClearArea _hud = new();
    private readonly List<Vector3> _points = new(64);
    private Camera? _camera;
    private Vector3 _lastBall;
    private Vector3 _deathAway;
    private bool _deathHold;
    private Quaternion _handFrom;
    private Vector3 _posePosition;
    private Quaternion _poseRotation = Quaternion.Identity;
    private bool _hasPose;
    private bool _hasArea;
    private float _handTime;

    public View Current { get; private set; }

    /// <summary>The HUD the last board frame was fitted around.</summary>
    public HudClearArea Hud => _hud;

    /// <summary>The pose the board view glides toward (valid while <see cref="Current"/> is Board).</summary>
    public Vector3 TargetPosition { get; private set; }
    public Quaternion TargetRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The window rectangle (pixels, y down) the last board frame was fitted into.</summary>
    public UiRectF TargetArea { get; private set; }

    protected override void Start() => _camera = GetComponent<Camera>();

    public void LateUpdate()
    {
        var gm = GameManager.Instance;
        var ball = gm?.playerController;
        if (gm == null || ball == null || _camera == null)
            return;
        float dt = Time.DeltaTime;
        Vector3 b = ball.Transform.Position;
        switch (gm.GameState)
        {
            case GameState.Playing:
                if (OnBoard(b))
                {
                    if (Current != View.Board)
                    {
                        // The follow camera has moved it this frame already; glide on from before that.
                        _posePosition = _hasPose ? _posePosition : Transform.Position;
                        _poseRotation = _hasPose ? _poseRotation : Transform.Rotation;
                    }
                    Current = View.Board;
                    FrameBoards(gm, dt);
                }
                else
                {
                    if (Current != View.Chain)
                    {
                        _handFrom = Transform.Rotation;
                        _handTime = 0f;
                    }
                    Current = View.Chain;
                    EaseHandOver(dt);
                    RememberPose();
                }
                break;
            case GameState.GameOver:
                if (Current == View.Chain)
                {
                    Current = View.Death;
                    _deathHold = false;
                    var tile = ball.HexController;
                    Vector3 up = Unit(b);
                    Vector3 away = tile != null ? b - tile.Transform.Position : Vector3.Zero;
                    away -= Vector3.Dot(away, up) * up;
                    _deathAway = Unit(away);
                    _lastBall = b;
                }
                if (Current == View.Death)
                    FollowDeath(b, dt);
                RememberPose();
                break;
            default:
                Current = View.None;
                RememberPose();
                break;
        }
        _lastBall = b;
    }

    /// <summary>A ball is on the boards while it is on their side of the gate: every board lies at x
    /// below the boards' edge, the first tile begins just beyond it and the chain keeps clear of that strip.</summary>
    public static bool OnBoard(Vector3 ball) => ball.X < LevelLayout.BoardEdgeX;

    private void FrameBoards(GameManager gm, float dt)
    {
        // While the continue offer is up nothing moves: the view holds (the offer is no HUD to frame round).
        if (gm.uiManager?.continueBtns?.ActiveInHierarchy == true && _hasPose)
        {
            Transform.Position = _posePosition;
            Transform.Rotation = _poseRotation;
            return;
        }
        _hud.Update(Runtime);
        CollectPoints(gm);
        if (_points.Count == 0)
            return;
        var rotation = MathUtil.LookRotation(
            new Vector3(0f, -MathF.Cos(tiltDegrees * MathUtil.Deg2Rad), MathF.Sin(tiltDegrees * MathUtil.Deg2Rad)), Vector3.UnitZ);
        UiRectF? keep = _hasArea ? TargetArea : null;
        if (!TryFrame(_camera!, rotation, _points, _hud.Clear, Screen.Width, Screen.Height, margin, keep, out var position, out var area))
            return;
        TargetPosition = position;
        TargetRotation = rotation;
        TargetArea = area;
        _hasArea = true;
        float k = glideTime <= 0f ? 1f : 1f - MathF.Exp(-dt / glideTime);
        _posePosition = Vector3.Lerp(_posePosition, position, k);
        _poseRotation = Quaternion.Normalize(Quaternion.Slerp(_poseRotation, rotation, k));
        _hasPose = true;
        Transform.Position = _posePosition;
        Transform.Rotation = _poseRotation;
    }

    // Where the camera stands at the end of this frame, for the next board glide to start from.
    private void RememberPose()
    {
        _posePosition = Transform.Position;
        _poseRotation = Transform.Rotation;
        _hasPose = true;
    }

    // The follow camera has just turned to the ball; turn from where the board view left off instead.
    private void EaseHandOver(float dt)
    {
        if (_handTime >= handOverTime)
            return;
        _handTime += dt;
        float s = Math.Clamp(_handTime / handOverTime, 0f, 1f);
        s = s * s * (3f - 2f * s);
        Transform.Rotation = Quaternion.Slerp(_handFrom, Transform.Rotation, s);
    }

    private void FollowDeath(Vector3 ball, float dt)
    {
        if (!_deathHold && Vector3.Distance(ball, _lastBall) > jumpDistance)
            _deathHold = true; // put back by the play-area rule: the fall is over
        if (_deathHold)
            return;
        Vector3 up = Unit(ball);
        Vector3 spot = ball + deathHeight * up + deathSide * _deathAway;
        // Never down among the tiles: it watches from outside the chain's sphere.
        int radius = GameManager.Instance != null ? GameManager.Instance.shpereRadius : GameTuning.DefaultSphereRadius;
        float outward = spot.Length();
        if (outward < radius + deathHeight && outward > 1e-3f)
            spot *= (radius + deathHeight) / outward;
        float k = 1f - MathF.Exp(-dt / 0.5f);
        Transform.Position = Vector3.Lerp(Transform.Position, spot, k);
        Vector3 look = ball - Transform.Position;
        if (look.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(look, Transform.Up), 1f - MathF.Exp(-dt / 0.12f));
    }

    /// <summary>The boards to hold (the current one and any still shown), their gates and the chain's
    /// first tile with a core standing on it.</summary>
    private void CollectPoints(GameManager gm)
    {
        _points.Clear();
        var levels = PlatformManager.Instance?.levelList;
        if (levels != null)
        {
            for (int i = 0; i < levels.Count; i++)
            {
                var board = levels[i];
                if (!board.IsAlive() || (i != gm.level - 1 && !board.ActiveInHierarchy))
                    continue;
                var bounds = board.GetComponent<BoardBounds>();
                if (bounds != null)
                    AddBox(_points, bounds.WorldMin, bounds.WorldMax);
            }
        }
        AddFirstTile(_points, gm.shpereRadius);
    }

    /// <summary>The first tile's corners at its surface and a core's height above them.</summary>
    public static void AddFirstTile(List<Vector3> points, int sphereRadius)
    {
        ArgumentNullException.ThrowIfNull(points);
        var centre = new Vector3(0, sphereRadius, 0);
        for (int k = 0; k < HexagonController.verticesNumber; k++)
        {
            var v = centre + TileGeometry.Vertex(k);
            points.Add(v - new Vector3(0, TileGeometry.SurfaceDepth, 0));
            points.Add(v + new Vector3(0, 1.3f, 0));
        }
    }

    public static void AddBox(List<Vector3> points, Vector3 min, Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(points);
        for (int i = 0; i < 8; i++)
            points.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    }

    /// <summary>The camera position, for a given rotation, that brings every point inside one of the
    /// clear window rectangles (less a margin) as large as it can be: for each rectangle the four
    /// sides of the view through it bound the camera's place, the nearest place inside all four is
    /// taken, and the rectangle that lets the camera come nearest wins.</summary>
    public static bool TryFrame(Camera camera, Quaternion rotation, IReadOnlyList<Vector3> points, IReadOnlyList<UiRectF> clear,
        int width, int height, float margin, out Vector3 position, out UiRectF area) =>
        TryFrame(camera, rotation, points, clear, width, height, margin, null, out position, out area);

    /// <summary>As above; a <paramref name="keep"/> rectangle still clear wins unless another lets the
    /// camera come more than a tenth nearer, so the view does not hop between two near equals.</summary>
    public static bool TryFrame(Camera camera, Quaternion rotation, IReadOnlyList<Vector3> points, IReadOnlyList<UiRectF> clear,
        int width, int height, float margin, UiRectF? keep, out Vector3 position, out UiRectF area)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(clear);
        position = default;
        area = default;
        if (points.Count == 0 || width <= 0 || height <= 0)
            return false;
        Vector3 r = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 u = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanH = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float aspect = width / (float)height;
        float pad = margin * Math.Min(width, height);
        float bestZ = float.NegativeInfinity, keptZ = float.NegativeInfinity;
        Vector3 keptPosition = default;
        bool found = false;
        float depth = 0f;
        for (int p = 0; p < points.Count; p++)
            depth += Vector3.Dot(f, points[p]) / points.Count;
        // Each point in the view's axes, once for every rectangle tried.
        int n = points.Count;
        Span<Vector3> view = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int p = 0; p < n; p++)
        {
            var q = points[p];
            view[p] = new Vector3(Vector3.Dot(r, q), Vector3.Dot(u, q), Vector3.Dot(f, q));
        }
        int rects = clear.Count == 0 ? 1 : clear.Count;
        for (int i = 0; i < rects; i++)
        {
            var c = clear.Count == 0 ? new UiRectF(0, 0, width, height) : clear[i];
            float x0 = c.X + pad, x1 = c.X + c.Width - pad, y0 = c.Y + pad, y1 = c.Y + c.Height - pad;
            if (x1 - x0 < 8f || y1 - y0 < 8f)
                continue;
            // Viewport tangents of the rectangle's sides (y up).
            float left = (2f * x0 / width - 1f) * tanH * aspect, right = (2f * x1 / width - 1f) * tanH * aspect;
            float bottom = (1f - 2f * y1 / height) * tanH, top = (1f - 2f * y0 / height) * tanH;
            float minL = float.PositiveInfinity, maxR = float.NegativeInfinity, minB = float.PositiveInfinity, maxT = float.NegativeInfinity;
            for (int p = 0; p < n; p++)
            {
                var v = view[p];
                float px = v.X, py = v.Y, pz = v.Z;
                minL = MathF.Min(minL, px - left * pz);
                maxR = MathF.Max(maxR, px - right * pz);
                minB = MathF.Min(minB, py - bottom * pz);
                maxT = MathF.Max(maxT, py - top * pz);
            }
            float cz = MathF.Min((minL - maxR) / (right - left), (minB - maxT) / (top - bottom));
            bool kept = keep is { } k && Near(k, c);
            if (cz <= bestZ && !kept)
                continue;
            float cx = 0.5f * (maxR + right * cz + minL + left * cz);
            float cy = 0.5f * (maxT + top * cz + minB + bottom * cz);
            var at = cx * r + cy * u + cz * f;
            if (kept)
            {
                keptZ = cz;
                keptPosition = at;
            }
            if (cz <= bestZ)
                continue;
            bestZ = cz;
            position = at;
            area = c;
            found = true;
        }
        // Distances from the camera to the middle of the framed things, along the view.
        if (found && keptZ > float.NegativeInfinity && depth - keptZ <= 1.1f * (depth - bestZ))
        {
            position = keptPosition;
            area = keep!.Value;
        }
        return found;
    }

    private static bool Near(UiRectF a, UiRectF b) =>
        MathF.Abs(a.X - b.X) < 2f && MathF.Abs(a.Y - b.Y) < 2f && MathF.Abs(a.Width - b.Width) < 2f && MathF.Abs(a.Height - b.Height) < 2f;

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l <= 1e-5f ? Vector3.Zero : v / l;
    }
}

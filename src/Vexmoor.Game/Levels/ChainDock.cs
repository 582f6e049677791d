using System.Numerics;

namespace Vexmoor;

/// <summary>Joins the chain to the boards. The boards stand beside the chain's first tile on its -x
/// side (see <see cref="LevelLayout"/>); the dock keeps the chain off them and inside the play area,
/// and keeps its start there for the player:
/// - whenever a tile becomes the newest one, its free edges whose next tile would overlap the boards,
///   reach beyond z ±<see cref="maxCentreZ"/> or rest below <see cref="minHeight"/> are closed, so the
///   chain grows along the strip beside the boards; if every free edge would leave the strip, the one
///   that strays least stays open, so the chain never stalls;
/// - when the whole chain has fallen away while the game goes on (a ball that was on it would have
///   fallen and ended the game, so the balls are on the boards), the game controller lays its first
///   tile again, so the gate of every board leads onto the chain for as long as the game lasts.</summary>
public sealed class ChainDock : Component, IUpdate
{
    /// <summary>Lowest x of a tile's centre: a tile further toward -x would reach into the boards.</summary>
    public float minCentreX = LevelLayout.BoardEdgeX + TileGeometry.Apothem - 0.05f;

    /// <summary>Largest |z| of a tile's centre, so a whole tile stays near the boards' depth.</summary>
    public float maxCentreZ = LevelLayout.HalfDepth - TileGeometry.Circumradius + 0.5f;

    /// <summary>Lowest height of a tile's resting centre: play stays above height 110.</summary>
    public float minHeight = 112f;

    /// <summary>Lay the first tile again once the chain has died out.</summary>
    public bool relayFirstTile = true;

    private HexagonController? _head;
    private bool _chainSeen;
    private bool _relaying;

    /// <summary>Times the first tile has been laid again.</summary>
    public int Relays { get; private set; }

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null)
            return;
        var head = gm.headHexController;
        if (head.IsAlive() && head!.GameObject.ActiveInHierarchy)
        {
            _chainSeen = true;
            _relaying = false;
            if (head != _head)
            {
                _head = head;
                CloseEdgesOffTheStrip(head);
            }
            return;
        }
        _head = null;
        // Before the first tile (laid 0.3 s after start) there is nothing to lay again.
        if (!relayFirstTile || !_chainSeen || _relaying || gm.GameState == GameState.GameOver)
            return;
        _relaying = true;
        Relays++;
        gm.tailHexController = null;
        gm.headHexController = null;
        gm.StartRoutine(gm.InitializeFirstHexagon());
    }

    /// <summary>Where the tile laid on edge a of the head would rest, near enough: one tile's width
    /// beyond the edge's middle, in the head's plane.</summary>
    public static Vector3 NextCentre(HexagonController head, int a)
    {
        ArgumentNullException.ThrowIfNull(head);
        var p = head.PointUnit[a].Transform.Position;
        var p2 = head.PointUnit[CheckSystem.CheckVertices(a + 1)].Transform.Position;
        // The head may still be rising along its outward line: measure from where it is now.
        Vector3 outward = 0.5f * (p + p2) - head.Transform.Position;
        return head.Pos + outward + TileGeometry.Apothem * outward.Normalized();
    }

    /// <summary>How far a tile resting at c lies outside the strip (0 inside).</summary>
    public float Stray(Vector3 c) =>
        Math.Max(0f, minCentreX - c.X) + Math.Max(0f, MathF.Abs(c.Z) - maxCentreZ) + Math.Max(0f, minHeight - c.Y);

    private void CloseEdgesOffTheStrip(HexagonController head)
    {
        if (head.PointUnit.Length < HexagonController.verticesNumber || Array.Exists(head.PointUnit, m => m == null))
            return;
        int best = -1, open = 0;
        float bestStray = float.MaxValue;
        Span<float> stray = stackalloc float[HexagonController.verticesNumber];
        for (int a = 0; a < HexagonController.verticesNumber; a++)
        {
            if (!head.Edges[a])
                continue;
            stray[a] = Stray(NextCentre(head, a));
            if (stray[a] <= 0f)
                open++;
            if (stray[a] < bestStray)
            {
                bestStray = stray[a];
                best = a;
            }
        }
        for (int a = 0; a < HexagonController.verticesNumber; a++)
        {
            if (head.Edges[a] && stray[a] > 0f && (open > 0 || a != best))
                head.Edges[a] = false;
        }
    }
}

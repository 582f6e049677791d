using System.Numerics;

namespace Vexmoor;

/// <summary>Physics layers of the level mode. A ball rolls on the default layer; a hole's trigger moves
/// it to <see cref="BallInHole"/>, which does not collide with the board (so the ball drops cleanly
/// through the opening) but does collide with the cups, the other balls and everything else.</summary>
public static class BoardLayers
{
    public const int Ball = 0;
    public const int Board = 8;
    public const int Cup = 9;
    public const int BallInHole = 10;

    /// <summary>Sets the collision matrix the holes rely on: a ball in a hole passes through the board.</summary>
    public static void SetUpPhysics(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        physics.SetLayerCollision(BallInHole, Board, false);
    }
}

/// <summary>Where a board stands in the game scene: the centre of its floor top, and the row of its
/// gate (the opening in the rim that leads onto the chain's first tile), or -1 for a board without one.</summary>
public readonly record struct BoardPlace(Vector3 Centre, int GateRow);

/// <summary>Where the boards stand in the game scene. The chain's first tile lies flat at the top of the
/// planet, its centre at (0, radius, 0) and its walking surface <see cref="TileGeometry.SurfaceDepth"/>
/// below that. Every board stands just beside it on the -x side: its floor top level with the tile's
/// surface, its +x edge <see cref="TileGap"/> from the tile's -x edge, and a gate in the rim of its last
/// column, in the row that the board's place brings nearest z = 0, so a ball rolls straight from the
/// board onto the tile and back. Each board is moved along z (within <see cref="HalfDepth"/>) to bring
/// that row in front of the tile's edge.</summary>
public static class LevelLayout
{
    /// <summary>Most balls a board can use; the scene makes this many at most.</summary>
    public const int MaxBalls = BoardFile.MaxBalls;

    /// <summary>Space between a board's +x edge and the first tile's -x edge: far less than a ball.</summary>
    public const float TileGap = 0.1f;

    /// <summary>Boards stay within z -15 to 15 (the ball is sent back beyond z -20 to 20).</summary>
    public const float HalfDepth = 15f;

    /// <summary>A gate row may lie this far from z = 0: the first tile's -x edge runs from z -1.8 to
    /// 1.8, so a gate cell centred here still opens at least a ball and a half onto the tile.</summary>
    public const float MaxGateOffset = 1.25f;

    /// <summary>x of every board's +x edge.</summary>
    public static float BoardEdgeX => -TileGeometry.Apothem - TileGap;

    /// <summary>Height of every board's floor top for a chain of the given radius.</summary>
    public static float FloorTop(int sphereRadius) => sphereRadius - TileGeometry.SurfaceDepth;

    /// <summary>Places a board beside the first tile of a chain of the given radius.</summary>
    public static BoardPlace Place(Board board, int sphereRadius, float cellSize = 2.5f)
    {
        ArgumentNullException.ThrowIfNull(board);
        float width = board.Width * cellSize, depth = board.Height * cellSize;
        float x = BoardEdgeX - width / 2f;
        float y = FloorTop(sphereRadius);
        float reach = Math.Max(0f, HalfDepth - depth / 2f);

        // The gate: the row of the last column with floor nearest the board's middle that the board,
        // moved along z within the depth limit, can bring in front of the tile; the board is moved by
        // as much as that takes to centre it, no more. Rows without a hole come first: a ball rolled
        // hard at a hole skips it, and in a hole's row it would run on through the gate.
        var (gateRow, z) = GateRow(board, cellSize, reach, avoidHoles: true);
        if (gateRow < 0)
            (gateRow, z) = GateRow(board, cellSize, reach, avoidHoles: false);
        if (gateRow < 0)
            return new BoardPlace(new Vector3(x, y, 0f), -1);
        return new BoardPlace(new Vector3(x, y, z), gateRow);
    }

    private static (int Row, float Z) GateRow(Board board, float cellSize, float reach, bool avoidHoles)
    {
        int gateRow = -1;
        float bestZ = 0f, bestRowZ = float.MaxValue;
        for (int row = 0; row < board.Height; row++)
        {
            if (!board.IsRollable(board.Width - 1, row))
                continue;
            if (avoidHoles && board.Holes.Any(h => h.Row == row))
                continue;
            float rowZ = ((board.Height - 1) / 2f - row) * cellSize;
            float z = Math.Clamp(-rowZ, -reach, reach);
            float offset = MathF.Abs(rowZ + z);
            if (offset > MaxGateOffset + 1e-4f || MathF.Abs(rowZ) >= bestRowZ - 1e-4f)
                continue;
            bestRowZ = MathF.Abs(rowZ);
            bestZ = z;
            gateRow = row;
        }
        return (gateRow, bestZ);
    }

    public static BoardBuildOptions BuildOptions() => new()
    {
        FloorLayer = BoardLayers.Board,
        CupLayer = BoardLayers.Cup,
        SetUpHoleTrigger = trigger => trigger.AddComponent<ChangeBallLayer>(c =>
        {
            c.LayerOnEnter = BoardLayers.BallInHole;
            c.LayerOnExit = BoardLayers.Ball;
        }),
    };

    /// <summary>The build options of one placed board: the common ones with its gate.</summary>
    public static BoardBuildOptions BuildOptions(BoardPlace place)
    {
        var o = BuildOptions();
        o.GateRow = place.GateRow;
        return o;
    }
}

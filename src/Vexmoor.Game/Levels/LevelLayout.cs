using System.Numerics;
using Vexmoor.Engine;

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

/// <summary>Where the boards stand in the game scene: beside the chain's planet (centred at the origin,
/// its first tile on top at the sphere radius 120), floor top at height 120, so a ball on a board or in
/// a cup stays above height 110 and within z -20 to 20.</summary>
public static class LevelLayout
{
    public static readonly Vector3 BoardCentre = new(-50f, 120f, 0f);

    /// <summary>Most balls a board can use; the scene makes this many at most.</summary>
    public const int MaxBalls = BoardFile.MaxBalls;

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
}

using System.Numerics;

namespace Vexmoor;

public static partial class GameScene
{
    /// <summary>The level mode: every board of the content built under one "Levels" object (the
    /// controller's hexagonBody, shown when a game starts), each placed beside the chain's first tile
    /// with its gate onto it and hidden until its turn, and the balls at their starts: those of board 1
    /// in play, the others waiting. The chain's dock keeps the chain clear of the boards and lays its
    /// first tile again when the chain has died out. Without boards the chain strand makes its ball.</summary>
    private static partial void BuildLevel(GameSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var platform = ctx.Platform;
        var boards = ctx.Content.Boards?.Boards ?? [];
        int radius = ctx.Content.Game.shpereRadius;
        BoardLayers.SetUpPhysics(rt.Physics);

        var levels = new GameObject(rt, "Levels");
        levels.Transform.Position = new Vector3(0, LevelLayout.FloorTop(radius), 0);
        platform.hexagonBody = levels;

        var built = new List<BuiltBoard>(boards.Count);
        var scratch = new MeshAccumulator(colours: true);
        foreach (var board in boards)
        {
            var place = LevelLayout.Place(board, radius);
            if (place.GateRow < 0)
                rt.Log.Warning($"Board {board.Name}: no floor at its right edge near the middle, so no gate onto the chain");
            var options = LevelLayout.BuildOptions(place);
            var b = BoardBuilder.Build(rt, board, place.Centre, options, levels.Transform, $"Level {board.Name}", scratch);
            b.Root.AddComponent<BoardBounds>(f =>
            {
                // Floor underside to above the gate posts and a ball dropped onto the board; the rim
                // stands just outside the cells.
                var half = new Vector3(board.Width * options.CellSize / 2f + options.RimThickness, 0f,
                    board.Height * options.CellSize / 2f + options.RimThickness);
                f.localMin = new Vector3(-half.X, -options.FloorThickness, -half.Z);
                f.localMax = new Vector3(half.X, 3f, half.Z);
                f.board = board;
                f.gateRow = place.GateRow;
                f.cellSize = options.CellSize;
            });
            b.Root.SetActive(false);
            platform.levelList.Add(b.Root);
            platform.levelPlayerNoList.Add(board.Balls);
            platform.levelBallStarts.Add([.. b.BallStarts]);
            built.Add(b);
        }
        levels.SetActive(false);
        new GameObject(rt, "ChainDock").AddComponent<ChainDock>();
        if (built.Count == 0)
            return;

        // One ball per start of the board that asks for most; each waits at its start on the first
        // board that uses it.
        int ballCount = Math.Clamp(built.Max(b => b.Board.Balls), 1, LevelLayout.MaxBalls);
        var starts = new Vector3[ballCount];
        for (int i = 0; i < ballCount; i++)
            starts[i] = built.First(b => b.BallStarts.Count > i).BallStarts[i];
        var balls = LevelBalls.Create(rt, starts, built[0].Board.Balls);
        ctx.Balls.AddRange(balls);
        ctx.MainBall = balls[0].GetComponent<PlayerController>();
    }
}

using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

public static partial class GameScene
{
    /// <summary>The level mode: every board of the content built under one "Levels" object (the
    /// controller's hexagonBody, shown when a game starts), all boards in the same place and hidden
    /// until their turn, and the balls at their starts: those of board 1 in play, the others waiting.</summary>
    static partial void BuildLevel(GameSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var platform = ctx.Platform;
        var boards = ctx.Content.Boards?.Boards ?? [];
        BoardLayers.SetUpPhysics(rt.Physics);

        var levels = new GameObject(rt, "Levels");
        levels.Transform.Position = LevelLayout.BoardCentre;
        platform.hexagonBody = levels;

        var options = LevelLayout.BuildOptions();
        var built = new List<BuiltBoard>(boards.Count);
        foreach (var board in boards)
        {
            var b = BoardBuilder.Build(rt, board, LevelLayout.BoardCentre, options, levels.Transform, $"Level {board.Name}");
            b.Root.SetActive(false);
            platform.levelList.Add(b.Root);
            platform.levelPlayerNoList.Add(board.Balls);
            platform.levelBallStarts.Add([.. b.BallStarts]);
            built.Add(b);
        }
        levels.SetActive(false);

        // One ball per start of the board that asks for most; each waits at its start on the first
        // board that uses it. Without boards there is still the main ball, for the chain.
        int ballCount = Math.Clamp(built.Count == 0 ? 1 : built.Max(b => b.Board.Balls), 1, LevelLayout.MaxBalls);
        var starts = new Vector3[ballCount];
        for (int i = 0; i < ballCount; i++)
        {
            var first = built.FirstOrDefault(b => b.BallStarts.Count > i);
            starts[i] = first?.BallStarts[i] ?? LevelLayout.BoardCentre + new Vector3(0, LevelBalls.Radius, 0);
        }
        int inPlay = built.Count == 0 ? 1 : built[0].Board.Balls;
        var balls = LevelBalls.Create(rt, starts, inPlay);
        ctx.Balls.AddRange(balls);
        ctx.MainBall = balls[0].GetComponent<PlayerController>();
    }
}

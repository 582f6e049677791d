using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>A new player's first minutes in the real game scene with real physics: the first boards
/// done with plain tilts, and cores collected along the chain from its first tile.</summary>
[Collection("GameStatics")]
public sealed class PlayabilityTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void Boards_1_and_2_are_completed_with_plain_tilts_and_each_raises_the_score()
    {
        var game = PlayedGame.Load(seed: 8);
        game.Press("Mode1Btn");
        Assert.Equal(1, PlayedGame.Score);
        game.Run(0.3f);

        // Per board: the tilts a player holds, each until the ball has settled. A ball rolled hard at a
        // hole skips it and stops at the rim behind; a gentle tilt back drops it in.
        (int Board, string Tilts)[] plan = [(1, "Rl"), (2, "RDRl")];
        foreach (var (board, tilts) in plan)
        {
            Assert.Equal(board, game.Game.level);
            int score = PlayedGame.Score;
            bool done = false;
            foreach (char t in tilts)
                done = game.Hold(PlayedGame.Tilt(t), 2.5f, () => game.Game.level > board);
            if (!done)
                done = game.Hold(Vector2.Zero, 2f, () => game.Game.level > board);
            Assert.True(done, $"board {board} was not completed by {tilts}; the ball is at {game.Ball.Transform.Position}");
            Assert.Equal(score + 1, PlayedGame.Score);
            Assert.False(game.Ball.isDie);
            // The next board's balls are released half a second later.
            game.Run(0.8f);
            Assert.True(game.Ball.isPlay);
        }
        Assert.Equal(3, game.Game.level);
        Assert.True(game.Platform.levelList[2].ActiveSelf);
        Assert.Equal(GameState.Playing, game.Game.GameState);
    }

    [Fact]
    public void Cores_collected_from_the_first_tile_grow_the_chain_and_raise_score_and_coins()
    {
        var game = PlayedGame.Load(seed: 12);
        game.Press("Mode0Btn");
        var gm = game.Game;
        var ball = game.Ball;
        var first = game.FirstTile();
        // Straight onto the first tile, still.
        ball.Transform.Position = first.Pos + new Vector3(0, 0.2f, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        game.Run(0.5f);
        Assert.Same(first, ball.HexController);

        int score = PlayedGame.Score, coins = PlayedGame.Coins;
        const int Wanted = 4;
        for (int i = 0; i < Wanted; i++)
        {
            // The newest tile's core, once the tile has risen into place and put it out.
            CoreController? core = null;
            Assert.True(game.Hold(Vector2.Zero, 4f, () => (core = game.Cores().FirstOrDefault(c => c.ParentHex == gm.headHexController)) != null),
                $"no core on the newest tile after core {i}");
            var tile = core!.ParentHex!;
            int before = PlayedGame.Score;
            // Onto the core's tile first, through the middle of the shared edge: a core taken from the
            // tile before (its pickup reaches over the seam) sends that tile away with the ball on it.
            game.SteerTo(() => tile.Pos, 4f, () => PlayedGame.Score > before || Vector3.Distance(ball.Transform.Position, tile.Pos) < 1.5f);
            // Aim a little inside the tile from the core's corner, past the core on the way.
            Vector3 aim = core.Transform.Position + 0.45f * Vector3.Normalize(tile.Pos - core.Transform.Position);
            Assert.True(game.SteerTo(() => aim, 6f, () => PlayedGame.Score > before),
                $"core {i + 1} was not reached; the ball is at {ball.Transform.Position}, the core at {core.Transform.Position}");
            Assert.False(ball.isDie, $"the ball died on the way to core {i + 1}");
            // Settle on the tile before the next one comes.
            game.SteerTo(() => tile.Pos + 0.6f * Vector3.Normalize(core.Transform.Position - tile.Pos), 1.2f, () => false);
        }
        Assert.Equal(score + Wanted, PlayedGame.Score);
        Assert.Equal(coins + Wanted, PlayedGame.Coins);
        Assert.True(gm.numberHexagon >= Wanted);
        Assert.Equal(GameState.Playing, gm.GameState);
        // The ball has moved along the chain, away from the first tile.
        Assert.NotSame(first, ball.HexController);
    }
}

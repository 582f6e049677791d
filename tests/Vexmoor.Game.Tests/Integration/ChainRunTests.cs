using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>A whole chain run in the real game scene, played only with tilts: a difficulty pressed,
/// board 1 left through its gate onto the chain's first tile, a core collected, and the ball rolled
/// off the chain to its end. The camera is watched every frame, and the game-over screen's
/// score is read against the score service.</summary>
[Collection("GameStatics")]
public sealed class ChainRunTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>Tilts the ball of board 1 out through the gate and stops it on the first tile.</summary>
    private static void RollOntoTheFirstTile(PlayedGame game)
    {
        var ball = game.Ball;
        var rb = ball.GetComponent<Rigidbody>()!;
        var first = game.FirstTile();
        float edge = LevelLayout.BoardEdgeX;
        var board = BoardFile.Load(Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName, "01.txt"));
        var place = LevelLayout.Place(board, 120);
        float gateZ = place.Centre.Z + BoardBuilder.CellCentre(board, board.Width - 1, place.GateRow, 2.5f).Z;
        game.Hold(PlayedGame.Tilt('U'), 2f);
        game.Hold(PlayedGame.Tilt('R'), 2.5f);
        float top = ball.Transform.Position.Z;
        Assert.True(game.Hold(PlayedGame.Tilt('D'), 3f, () => ball.Transform.Position.Z < gateZ + (top - gateZ) / 2));
        Assert.True(game.Hold(PlayedGame.Tilt('U'), 3f, () => rb.Velocity.Z >= 0));
        Assert.True(game.Hold(PlayedGame.Tilt('R'), 2f, () => ball.Transform.Position.X > edge + 0.5f), $"the ball never left through the gate: {ball.Transform.Position}");
        Assert.True(game.Hold(PlayedGame.Tilt('L'), 2f, () => rb.Velocity.X <= 0));
        Assert.True(game.Hold(Vector2.Zero, 1f, () => ball.HexController == first), "the ball did not find the first tile");
    }

    [Theory]
    [InlineData("Mode0Btn", 'R')]
    [InlineData("Mode1Btn", 'U')]
    [InlineData("Mode2Btn", 'D')]
    public void After_a_chain_run_the_game_over_screen_shows_the_score_and_the_camera_never_jumps(string button, char off)
    {
        var game = PlayedGame.Load(seed: 21);
        var gm = game.Game;
        var rt = game.Runtime;
        var cam = rt.FindFirst<CameraController>()!;
        var ui = gm.uiManager!;
        game.Press(button);
        Assert.Equal(1, PlayedGame.Score);
        var ball = game.Ball;

        // Every frame of play: the camera stands outside the chain's sphere and never jumps. On the
        // board it holds the board with the ball in view; on the chain, once the follow camera has
        // taken over from the board view, it glides at most its top speed, stays near the ball and
        // looks at it. After the game over it keeps the falling ball in view until the ball is put
        // back on its board by the play-area rule.
        var level = rt.FindFirst<LevelCamera>()!;
        var view = cam.GetComponent<Vexmoor.Engine.Rendering.Camera>()!;
        Vector3 lastCam = cam.Transform.Position, lastBall = ball.Transform.Position;
        bool onChain = false, closedIn = false, putBack = false;
        float chainTime = 0f;
        int frames = 0, playingFrames = 0, overFrames = 0;
        game.AfterFrame = () =>
        {
            frames++;
            Vector3 c = cam.Transform.Position, b = ball.Transform.Position, fwd = cam.Transform.Forward;
            string at = $"frame {frames}: camera {c}, looking {fwd}, ball {b}, state {gm.GameState}, view {level.Current}";
            Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z) && float.IsFinite(fwd.X), at);
            Assert.True(c.Length() > gm.shpereRadius + 10, at);
            Assert.True(Vector3.Distance(c, lastCam) < 1f, $"{at}: jumped from {lastCam}");
            var v = view.WorldToViewportPoint(b);
            bool inView = v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1;
            if (gm.GameState == GameState.Playing)
            {
                playingFrames++;
                if (level.Current == LevelCamera.View.Board)
                    Assert.True(inView, $"{at}: the ball is out of the board view at {v}");
                if (onChain)
                {
                    chainTime += PlayedGame.Frame;
                    Assert.Equal(LevelCamera.View.Chain, level.Current);
                    Assert.True(Vector3.Distance(c, lastCam) <= cam.speedFollow * PlayedGame.Frame + 1e-3f, at);
                    float d = Vector3.Distance(c, b);
                    closedIn |= d <= cam.cameraHeight + 4f;
                    if (closedIn)
                        Assert.True(d <= cam.cameraHeight + 4f, $"{at}: {d} from the ball");
                    // Past the eased turn it was turned from where it stood before this frame's glide, toward the ball.
                    if (chainTime > level.handOverTime + 0.1f)
                        Assert.True(Vector3.Dot(fwd, Vector3.Normalize(b - lastCam)) > 0.995f, at);
                }
            }
            else if (gm.GameState == GameState.GameOver)
            {
                overFrames++;
                putBack |= Vector3.Distance(b, lastBall) > level.jumpDistance;
                if (!putBack)
                {
                    Assert.True(inView, $"{at}: the falling ball is out of view at {v}");
                }
            }
            lastCam = c;
            lastBall = b;
        };

        RollOntoTheFirstTile(game);
        onChain = true;

        // The first tile's core, picked up as a player steers to it.
        CoreController? core = null;
        Assert.True(game.Hold(Vector2.Zero, 4f, () => (core = game.Cores().FirstOrDefault(c => c.ParentHex == gm.headHexController)) != null),
            "no core on the newest tile");
        var tile = core!.ParentHex!;
        Vector3 aim = core.Transform.Position + 0.45f * Vector3.Normalize(tile.Pos - core.Transform.Position);
        Assert.True(game.SteerTo(() => aim, 6f, () => PlayedGame.Score == 2), $"the core was not reached; the ball is at {ball.Transform.Position}");
        Assert.Equal(GameState.Playing, gm.GameState);

        // Off the chain, held until the ball has gone and the game is over.
        Assert.True(game.Hold(PlayedGame.Tilt(off), 20f, () => gm.GameState == GameState.GameOver), $"the game did not end; the ball is at {ball.Transform.Position}");
        Assert.True(ball.isDie);
        game.Release();
        game.Run(2f);

        Assert.Equal(GameState.GameOver, gm.GameState);
        Assert.Equal(2, PlayedGame.Score);
        Assert.True(ui.score!.GameObject.ActiveInHierarchy, "the game-over screen has no score");
        Assert.Equal("2", ui.score.Text);
        Assert.True(ui.modeBtns!.ActiveInHierarchy);
        Assert.True(playingFrames > 300 && overFrames > 100, $"{playingFrames} frames of play, {overFrames} after it");
        Assert.True(closedIn, "the follow camera never closed in on the ball");
    }

    [Fact]
    public void A_difficulty_pressed_on_the_game_over_screen_after_a_chain_run_zeroes_the_score_until_the_new_game_counts_1()
    {
        var game = PlayedGame.Load(seed: 21);
        var gm = game.Game;
        game.Press("Mode1Btn");
        RollOntoTheFirstTile(game);
        CoreController? core = null;
        Assert.True(game.Hold(Vector2.Zero, 4f, () => (core = game.Cores().FirstOrDefault(c => c.ParentHex == gm.headHexController)) != null));
        var tile = core!.ParentHex!;
        Vector3 aim = core.Transform.Position + 0.45f * Vector3.Normalize(tile.Pos - core.Transform.Position);
        Assert.True(game.SteerTo(() => aim, 6f, () => PlayedGame.Score == 2));
        Assert.True(game.Hold(PlayedGame.Tilt('R'), 20f, () => gm.GameState == GameState.GameOver));
        game.Release();
        game.Run(1f);
        var ui = gm.uiManager!;
        Assert.Equal("2", ui.score!.Text);
        Assert.Equal("2", ui.scoreMode1!.Text);

        // The press resets the score at once; the scene reloads 0.2 s later and the new game adds 1.
        game.Press("Mode1Btn");
        Assert.Equal(GameState.GameOver, gm.GameState);
        Assert.Equal(0, PlayedGame.Score);
        Assert.Equal("0", ui.score.Text);
        Assert.Equal(2, ScoreManager.Instance!.HighScore);
        game.Run(0.3f);
        var again = GameManager.Instance!;
        Assert.NotSame(gm, again);
        Assert.Equal(GameState.Playing, again.GameState);
        Assert.Equal(1, PlayedGame.Score);
        Assert.Equal("1", again.uiManager!.score!.Text);
        Assert.Equal("2", again.uiManager.scoreMode1!.Text);
    }
}

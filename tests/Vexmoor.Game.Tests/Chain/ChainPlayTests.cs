/*
 * Plays the chain with a physical ball and checks where it rests, rolls, falls and dies. Most
 * tests begin from Landed, which starts a game and waits until the ball lies still on the first
 * tile; the others lay a tile of a chosen kind away from the top and place the ball over it by
 * hand. Tilt is fed in through the runtime's input acceleration and stays in force until it is set
 * again. Waiting is done with ChainFixture.RunUntil, which tests its condition before each frame
 * and fails the test when time runs out.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>The chain with real physics: the ball lands on the first tile, rolls under tilt, crosses
/// onto the next tile, and meets the hazards.</summary>
[Collection("GameStatics")]
public class ChainPlayTests
{
    /// <summary>A started game whose ball has landed on the first tile and found it.</summary>
    private static (GameTestScene Scene, PlayerController Ball, HexagonController First) Landed(int mode = 0)
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        GameManager.gameMode = mode;
        // The first tile is laid 0.3 s after the start, so the head tile can be read only after
        // that.
        scene.RunSeconds(0.4f);
        var first = scene.GameManager.headHexController!;
        scene.GameManager.StartGame();
        // Both conditions are needed: the ball may find the tile while still falling, and it may
        // be slow before it has found one.
        ChainFixture.RunUntil(scene, () => ball.HexController == first && ball.rigidBody!.Velocity.Length() < 0.05f, 5f);
        return (scene, ball, first);
    }

    /// <summary>
    /// Distance of a resting ball's centre from the planet's centre. Tiles are flat, yet rolling 2
    /// units aside at this radius adds only about 0.02, so the same value serves across a tile.
    /// </summary>
    private static float Surface => ChainFixture.Radius - TileGeometry.SurfaceDepth + new ChainTuning().BallRadius;

    [Fact]
    public void The_ball_lands_on_the_first_tile_rests_without_tilt_and_rolls_right_under_a_right_tilt()
    {
        var (scene, ball, first) = Landed();
        Assert.Equal(new Vector3(0, -1, 0), ball.dirGravity);
        Assert.InRange(ball.Transform.Position.Length(), Surface - 0.05f, Surface + 0.05f);
        Vector3 rest = ball.Transform.Position;
        scene.RunSeconds(1f);
        Assert.True(Vector3.Distance(rest, ball.Transform.Position) < 0.05f);

        scene.Runtime.Input.Acceleration = new Vector3(1, 0, 0);
        scene.RunSeconds(0.8f);
        Vector3 moved = ball.Transform.Position - rest;
        Assert.True(moved.X > 1f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.Z) < 0.1f);
        Assert.InRange(ball.Transform.Position.Length(), Surface - 0.05f, Surface + 0.05f);
        Assert.Same(first, ball.HexController);
        Assert.False(ball.isDie);
    }

    [Fact]
    public void The_ball_rolls_across_the_shared_edge_onto_the_next_tile()
    {
        var (scene, ball, first) = Landed();
        // Lay the next tile beyond edge 1, which faces +x (the screen's right).
        for (int i = 0; i < 6; i++)
            first.Edges[i] = i == 1;
        scene.GameManager.CreateHexagon();
        scene.RunSeconds(0.15f);
        var next = scene.GameManager.headHexController!;
        Assert.NotSame(first, next);
        // The tile has to reach its resting place before the ball is sent over, or there would be
        // no level surface beyond the edge.
        ChainFixture.RunUntil(scene, () => next.Transform.Position == next.Pos, 4f);
        Assert.True(next.Pos.X > 6f);

        scene.Runtime.Input.Acceleration = new Vector3(1, 0, 0);
        bool crossed = false;
        // This condition also steers and checks: it runs before every frame, so the brake acts on
        // the following one. The 0.3 margin lets the ball dip at the seam but not fall through.
        // Crossing counts once the ball has found the new tile and is within 2.5 of its centre.
        ChainFixture.RunUntil(scene, () =>
        {
            Vector3 p = ball.Transform.Position;
            // Brake once past the middle of the new tile.
            if (Vector3.Dot(p - next.Pos, Vector3.UnitX) > -0.5f)
                scene.Runtime.Input.Acceleration = new Vector3(-1, 0, 0);
            Assert.True(p.Length() > Surface - 0.3f, $"the ball dropped at {p}");
            crossed = ball.HexController == next && Vector3.Distance(p, next.Pos) < 2.5f;
            return crossed;
        }, 4f);
        Assert.Equal(next.DirGravity, ball.dirGravity);
        Assert.False(ball.isDie);
    }

    [Fact]
    public void A_ball_that_rolls_into_the_opening_of_a_tile_drops_toward_the_planet_and_dies()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        scene.RunSeconds(0.4f);
        // About 14 units along z from the top, so the ring does not overlap the first tile.
        var side = Vector3.Normalize(new Vector3(0, 1, 0.12f)) * ChainFixture.Radius;
        var ring = ChainFixture.LayTile(scene, ObjectPool.Type_FlatCenterHex, side);
        ChainFixture.RunUntil(scene, () => ring.Transform.Position == side, 4f);
        scene.GameManager.StartGame();
        // Drop the ball straight over the opening.
        ball.Transform.Position = side + 1.5f * Vector3.Normalize(side);
        ball.rigidBody!.Velocity = Vector3.Zero;
        ChainFixture.RunUntil(scene, () => deaths > 0, 5f);
        Assert.True(ball.isDie);
        // The tile rests at 120, so dying below 115 shows that the ball went through the opening
        // and did not die on the tile.
        Assert.True(ball.Transform.Position.Length() < 115f);
        Assert.Equal(GameState.GameOver, scene.GameManager.GameState);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void A_turning_bar_kills_the_ball_in_hard_play_and_only_shoves_it_otherwise(int mode, bool kills)
    {
        var (scene, ball, first) = Landed(mode);
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        var bar = scene.Pool.GetObjectForType(ObjectPool.Type_LongBar, true)!;
        // The bar comes straight from the pool, so the tile it belongs to and its place have to be
        // given by hand.
        bar.GetComponent<BarController>()!.ParentHex = first;
        // Across the tile along z; the ball waits 1.8 to the right of the centre, in the bar's sweep.
        bar.Transform.SetPositionAndRotation(first.Transform.Position, first.Transform.Rotation);
        ball.Transform.Position = first.Transform.Position + new Vector3(1.8f, 0.25f, 0);
        ball.rigidBody!.Velocity = Vector3.Zero;
        scene.RunSeconds(0.3f);
        Vector3 rest = ball.Transform.Position;

        // Ends at whichever comes first, a death or a shove of more than 0.2. The extra 0.2 s
        // afterwards would reveal a late death in the milder modes, or a second one in hard play.
        ChainFixture.RunUntil(scene, () => deaths > 0 || Vector3.Distance(rest, ball.Transform.Position) > 0.2f, 4f);
        scene.RunSeconds(0.2f);
        if (kills)
        {
            Assert.Equal(1, deaths);
            Assert.True(ball.isDie && ball.rigidBody.IsKinematic);
            Assert.All(ball.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
            Assert.Single(ChainFixture.Lent(scene, ObjectPool.Type_DieEfx));
        }
        else
        {
            Assert.Equal(0, deaths);
            Assert.False(ball.rigidBody.IsKinematic);
            Assert.True(Vector3.Distance(rest, ball.Transform.Position) > 0.2f);
        }
    }

    [Fact]
    public void On_a_switch_tile_the_probe_finds_the_tile_through_its_triangle()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        scene.RunSeconds(0.4f);
        // About 12 units along x from the top, away from the first tile.
        var side = Vector3.Normalize(new Vector3(0.1f, 1, 0)) * ChainFixture.Radius;
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_SwitchHex, side);
        tile.DirGravity = -Vector3.Normalize(side);
        ChainFixture.RunUntil(scene, () => tile.Transform.Position == side, 4f);
        // Above triangle 0 (slot 0 points along -x of the tile).
        ball.Transform.Position = side + tile.Transform.Rotation.Rotate(new Vector3(-1.8f, 0.6f, 0));
        // Kinematic, so the ball hangs above the triangle while the probe looks for the tile. The
        // game is not started here; the probe works without it.
        ball.rigidBody!.IsKinematic = true;
        ChainFixture.RunUntil(scene, () => ball.HexController == tile, 1f);
        Assert.Equal(tile.DirGravity, ball.dirGravity);
    }
}

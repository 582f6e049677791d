using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>With real physics: a ball killed by a hard-play bar turns kinematic and stays where it died,
/// and a core that reaches it afterwards still counts.</summary>
[Collection("GameStatics")]
public class DeadBallCoreTests
{
    [Fact]
    public void A_core_touching_a_ball_dead_on_a_hazard_still_scores_and_goes_back_to_the_pool()
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        GameManager.gameMode = 2;
        scene.RunSeconds(0.4f);
        var first = scene.GameManager.headHexController!;
        scene.GameManager.StartGame();
        ChainFixture.RunUntil(scene, () => ball.HexController == first && ball.rigidBody!.Velocity.Length() < 0.05f, 5f);

        // A deadly bar turning into the resting ball.
        var bar = scene.Pool.GetObjectForType(ObjectPool.Type_LongBar, true)!;
        bar.GetComponent<BarController>()!.ParentHex = first;
        bar.Transform.SetPositionAndRotation(first.Transform.Position, first.Transform.Rotation);
        ball.Transform.Position = first.Transform.Position + new Vector3(1.8f, 0.25f, 0);
        ball.rigidBody!.Velocity = Vector3.Zero;
        ChainFixture.RunUntil(scene, () => ball.isDie, 4f);
        Assert.True(ball.rigidBody.IsKinematic);
        scene.Pool.PoolObject(bar);

        int cores = 0;
        PlayerController.CollectedCore += () => cores++;
        int score = GameTestScene.Score.Score, coins = GameTestScene.Coins.Coins;
        var core = scene.Pool.GetObjectForType(ObjectPool.Type_Core, true)!;
        // Placed beside the dead ball first: nothing. Then it moves onto the ball, as a rising tile
        // carries its core.
        core.Transform.Position = ball.Transform.Position + new Vector3(0, 0, 3f);
        scene.RunSeconds(0.3f);
        Assert.Equal(0, cores);
        core.Transform.Position = ball.Transform.Position;
        scene.RunSeconds(0.1f);

        Assert.Equal(1, cores);
        Assert.Equal(score + 1, GameTestScene.Score.Score);
        Assert.Equal(coins + 1, GameTestScene.Coins.Coins);
        Assert.True(ChainFixture.IsPooled(scene, core));
    }
}

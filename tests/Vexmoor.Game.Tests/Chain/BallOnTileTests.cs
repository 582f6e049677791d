using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>A ball put on a tile of each kind, with real physics, over the tile's whole life: growing
/// (laid at its place), risen, counting down and falling. The ball may roll off or drop with the tile,
/// but nothing may throw it upward.</summary>
[Collection("GameStatics")]
public class BallOnTileTests
{
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var type in new[]
                 {
                     ObjectPool.Type_FlatHex, ObjectPool.Type_SkewHex, ObjectPool.Type_FlatCenterHex,
                     ObjectPool.Type_SkewCenterHex, ObjectPool.Type_SwitchHex, ObjectPool.Type_CoverHex,
                 })
        {
            data.Add(type, true);
            data.Add(type, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ball_on_a_tile_is_never_thrown_upward(string type, bool whileGrowing)
    {
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0));
        scene.RunSeconds(0.4f);
        // Clear the top for the tile under test.
        scene.Pool.PoolObject(scene.GameManager.headHexController!.GameObject);
        scene.GameManager.StartGame();
        var rest = new Vector3(0, ChainFixture.Radius, 0);
        var tile = ChainFixture.LayTile(scene, type, rest);
        if (whileGrowing)
            tile.Transform.Position = rest; // laid at its place: it grows under the ball
        else
            ChainFixture.RunUntil(scene, () => tile.Transform.Position == rest, 4f);
        // On the solid part of every kind (clear of the openings), just above the walking surface.
        ball.Transform.Position = rest + new Vector3(1.9f, 0.2f, 0.6f);
        ball.rigidBody!.Velocity = Vector3.Zero;

        float maxY = 0f;
        double end = scene.Now + 5.0;
        while (scene.Now < end)
        {
            scene.Runtime.Tick(1f / 60f);
            maxY = MathF.Max(maxY, ball.Transform.Position.Y);
        }
        Assert.True(maxY < 130f, $"the ball rose to {maxY}");
    }
}

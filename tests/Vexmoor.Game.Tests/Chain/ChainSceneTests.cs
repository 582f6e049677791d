
namespace Vexmoor.Game.Tests.Chain;

/// <summary>The chain strand of the real game scene: its templates in the pool, its planet, ball,
/// camera and light, and a long run that never finds the pool empty.</summary>
[Collection("GameStatics")]
public class ChainSceneTests
{
    private static Runtime GameScene(int seed)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowExceptions = true };
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(30, 1f / 60f);
        return rt;
    }

    [Fact]
    public void The_scene_pools_a_template_of_every_type_and_has_its_planet_ball_camera_and_light()
    {
        var rt = GameScene(3);
        var pool = ObjectPool.Instance!;
        // The game's pool types, then the play effects.
        Assert.Equal(ObjectPool.TypeNames.Concat(PlayEffects.TypeNames), pool.objectPrefabs.Select(t => t.Name));
        Assert.All(pool.objectPrefabs, t => Assert.True(t.IsTemplate));
        var ball = GameManager.Instance!.playerController!;
        Assert.Equal("Player", ball.Tag);
        Assert.NotNull(ball.GetComponent<SphereCollider>());
        Assert.False(ball.rigidBody!.UseGravity);
        Assert.Contains(GameManager.Instance.playerList, b => b == ball.GameObject);
        var planet = rt.FindFirst<PlanetController>()!;
        Assert.Equal(3, planet.meshes.Count);
        Assert.Equal(planet.meshes.Count, planet.materialPlanet.Count);
        Assert.NotNull(rt.FindFirst<CameraController>());
        Assert.NotNull(rt.FindFirst<LightController>());
        Assert.Contains(ball.Transform.Children, c => c.GameObject.CompareTag("Character"));
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(1, 12)]
    public void A_long_chain_run_never_finds_the_pool_empty(int mode, int seed)
    {
        var rt = GameScene(seed);
        var gm = GameManager.Instance!;
        var pool = ObjectPool.Instance!;
        GameManager.gameMode = mode;
        gm.StartGame();
        var ball = gm.playerController!;
        // Keep the ball out of the way: collect every core by hand, as fast as the tiles allow.
        ball.GameObject.SetActive(false);
        GameObject? done = null;
        for (int f = 0; f < 60 * 120; f++)
        {
            var core = pool.containerObject!.Transform.Children.Select(c => c.GameObject)
                .FirstOrDefault(g => g.ActiveSelf && g != done && g.CompareTag("Gold") &&
                                     g.GetComponent<CoreController>()!.ParentHex == gm.headHexController);
            if (core != null)
            {
                done = core;
                pool.PoolObject(core);
                CoreToucher.Touch();
            }
            rt.Tick(1f / 60f);
        }
        Assert.True(gm.numberHexagon > 40, $"{gm.numberHexagon} tiles laid");
        Assert.Empty(pool.DryCounts);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

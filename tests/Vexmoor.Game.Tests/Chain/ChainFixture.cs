using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>A game scene with the chain's real templates in the pool (a few clones of each) and the
/// chain's radius, for tile, hazard and ball tests. The first tile of the chain is laid 0.3 s after
/// start by the game controller, as in the game.</summary>
internal static class ChainFixture
{
    public const int Radius = 120;
    public const int Clones = 6;

    public static GameTestScene Create(int radius = Radius, int balls = 1, Action<GameManager>? configure = null,
        ChainTuning? tuning = null, int seed = 7, int clones = Clones) => GameTestScene.Create(s =>
    {
        s.BallCount = balls;
        s.AddTemplates = (scene, pool) =>
        {
            pool.objectPrefabs.AddRange(ChainTemplates.BuildAll(scene.Runtime, tuning ?? new ChainTuning(), new ChainPalette()));
            pool.amountToBuffer = [.. pool.objectPrefabs.Select(_ => clones)];
        };
        s.ConfigureGame = g =>
        {
            g.shpereRadius = radius;
            foreach (var r in new[] { g.hexEasyProb, g.hexNormalProb, g.hexHardProb })
                r.Flat = 1;
            foreach (var r in new[] { g.hazardEasyProb, g.hazardNormalProb, g.hazardHardProb })
                r.Non = 1;
            configure?.Invoke(g);
        };
    }, seed);

    /// <summary>A chain scene whose main ball is a real chain ball (collider, rigid body), built at the
    /// given place with the chain's ball builder; optionally with the character service.</summary>
    public static (GameTestScene Scene, PlayerController Ball) CreateWithBall(Vector3 at, bool looks = true,
        Action<GameManager>? configure = null, int clones = Clones)
    {
        PlayerController? ball = null;
        var scene = GameTestScene.Create(s =>
        {
            s.BallCount = 0;
            s.AddTemplates = (sc, pool) =>
            {
                var rt = sc.Runtime;
                pool.objectPrefabs.AddRange(ChainTemplates.BuildAll(rt, new ChainTuning(), new ChainPalette()));
                pool.amountToBuffer = [.. pool.objectPrefabs.Select(_ => clones)];
                if (looks)
                    new GameObject(rt, "CharacterManager").AddComponent<CharacterManager>();
                ball = ChainTemplates.Ball(rt, "Ball0", at, new ChainTuning());
            };
            s.ConfigureGame = g =>
            {
                g.shpereRadius = Radius;
                foreach (var r in new[] { g.hexEasyProb, g.hexNormalProb, g.hexHardProb })
                    r.Flat = 1;
                foreach (var r in new[] { g.hazardEasyProb, g.hazardNormalProb, g.hazardHardProb })
                    r.Non = 1;
                g.playerController = ball;
                g.playerList = [ball!.GameObject];
                configure?.Invoke(g);
            };
        });
        return (scene, ball!);
    }

    /// <summary>Lends a tile of the given type and puts it to rise into place at the top of the sphere,
    /// the way the chain builder does: started radius - 20 below its resting place.</summary>
    public static HexagonController LayTile(GameTestScene scene, string type, Vector3? rest = null)
    {
        var tile = scene.Pool.GetObjectForType(type, true)!;
        var hex = tile.GetComponent<HexagonController>()!;
        Vector3 pos = rest ?? new Vector3(0, scene.GameManager.shpereRadius, 0);
        hex.Pos = pos;
        hex.DirGravity = -pos.Normalized();
        hex.IsDestroy = false;
        tile.Transform.Position = pos - (scene.GameManager.shpereRadius - 20) * pos.Normalized();
        return hex;
    }

    /// <summary>Objects of a pool type currently lent (active).</summary>
    public static List<GameObject> Lent(GameTestScene scene, string type) =>
        [.. scene.Pool.containerObject!.Transform.Children.Select(c => c.GameObject)
            .Where(g => g.Name == type && g.ActiveSelf)];

    public static bool IsPooled(GameTestScene scene, GameObject go)
    {
        int i = scene.Pool.objectPrefabs.FindIndex(t => t.Name == go.Name);
        return !go.ActiveSelf && scene.Pool.pooledObjects[i].Contains(go);
    }

    /// <summary>Runs frames until the condition holds; returns the game time then (fails after max seconds).</summary>
    public static double RunUntil(GameTestScene scene, Func<bool> condition, float maxSeconds = 30f, float dt = GameTestScene.Dt)
    {
        double end = scene.Now + maxSeconds;
        while (!condition())
        {
            Assert.True(scene.Now < end, "condition not reached in time");
            scene.Runtime.Tick(dt);
        }
        return scene.Now;
    }
}

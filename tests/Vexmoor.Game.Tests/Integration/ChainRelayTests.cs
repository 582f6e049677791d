using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>The chain's first tile laid again after the whole chain has fallen away: it must lie as
/// the first one did, whichever tile the pool hands out for it, and the chain built from it must
/// follow the planet.</summary>
[Collection("GameStatics")]
public sealed class ChainRelayTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public void Dispose() => GameStatics.Reset();

    /// <summary>The real game scene with only flat tiles and four of them in the pool, so that after a
    /// few cores every flat tile has been laid on the chain, tilted about an edge, at least once.</summary>
    private static Runtime Load()
    {
        GameStatics.Reset();
        var content = GameContent.Load(GameContent.DefaultDirectory);
        content.Game.hexEasyProb = new HexagonRatio { Flat = 1 };
        content.Pool.amountToBuffer[ObjectPool.Type_FlatHex] = 4;
        var rt = new Runtime(new RuntimeOptions { Seed = 11 }) { RethrowExceptions = true };
        SceneList.RegisterAll(rt, content);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.RunSeconds(1f, Frame);
        rt.Objects.First(o => o.Name == "Mode0Btn" && !o.IsTemplate).GetComponent<UiButton>()!.Press();
        rt.Tick(Frame);
        return rt;
    }

    /// <summary>The angle between two turns (q and -q are the same turn).</summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    /// <summary>How a laid tile lies on the planet: its resting distance from the centre, and how many
    /// degrees its face is turned from the planet's normal there.</summary>
    private static (float Radius, float Off) Lie(HexagonController tile)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, tile.Transform.Rotation);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.Normalize(tile.Pos)), -1f, 1f)) * MathUtil.Rad2Deg;
        return (tile.Pos.Length(), off);
    }

    /// <summary>Near the planet: within a few tenths of its radius, face within a few degrees of its normal.</summary>
    private static void AssertOnThePlanet(HexagonController tile, float radius)
    {
        var (r, off) = Lie(tile);
        Assert.True(MathF.Abs(r - radius) < 0.5f && off < 3f, $"a tile rests {r:0.000} from the centre, {off:0.00} degrees off the planet's normal");
    }

    [Fact]
    public void The_first_tile_laid_again_lies_as_the_first_one_did_and_the_chain_from_it_follows_the_planet()
    {
        var rt = Load();
        var gm = GameManager.Instance!;
        var pool = ObjectPool.Instance!;
        var dock = rt.FindFirst<ChainDock>()!;
        float radius = gm.shpereRadius;

        var first = gm.headHexController!;
        Assert.Equal(new Vector3(0, radius, 0), first.Pos);
        Quaternion firstRotation = first.Transform.Rotation;
        float firstAngle = gm.rotateAngle;

        // Cores in turn: every laid tile lies on the planet, and every flat tile has been laid tilted.
        var tilted = new HashSet<GameObject>();
        var lies = new List<(float Radius, float Off)>();
        for (int i = 0; i < 8; i++)
        {
            CoreToucher.Touch();
            rt.RunSeconds(2.3f, Frame);
            var head = gm.headHexController!;
            AssertOnThePlanet(head, radius);
            tilted.Add(head.GameObject);
            lies.Add(Lie(head));
        }
        Assert.Equal(4, tilted.Count);

        // Left alone the chain falls away and every flat tile is back in the pool. The one it hands
        // out next lies tilted from its last time on the chain.
        int flat = pool.objectPrefabs.FindIndex(t => t.Name == ObjectPool.Type_FlatHex);
        // Each tile lives its shipped life (plus its blinks), then falls for a few seconds.
        int frames = (int)((ShippedTuning.Number("chain", "tile", "timeLife") + 10) / Frame);
        for (int k = 0; k < frames && pool.pooledObjects[flat].Count < 4; k++)
            rt.Tick(Frame);
        Assert.Equal(4, pool.pooledObjects[flat].Count);
        var next = pool.pooledObjects[flat][0];
        Assert.Contains(next, tilted);
        Assert.True(Degrees(firstRotation, next.Transform.Rotation) > 2f);

        rt.RunSeconds(2.5f, Frame);
        Assert.Equal(1, dock.Relays);
        Assert.Equal(GameState.Playing, gm.GameState);
        var again = gm.headHexController!;
        Assert.Same(next, again.GameObject);
        Assert.Null(gm.tailHexController);
        Assert.Equal(new Vector3(0, radius, 0), again.Pos);
        Assert.Equal(again.Pos, again.Transform.Position);
        Assert.True(Degrees(firstRotation, again.Transform.Rotation) < 0.01f, $"the tile laid again is turned {Degrees(firstRotation, again.Transform.Rotation):0.00} degrees from the first one");
        Assert.Equal(firstAngle, gm.rotateAngle, 4);

        // The chain built from it follows the planet as the first chain did: its first tile lies
        // exactly as the first chain's first tile (the first tile looks the same from each edge).
        for (int i = 0; i < 4; i++)
        {
            CoreToucher.Touch();
            rt.RunSeconds(2.3f, Frame);
            var head = gm.headHexController!;
            AssertOnThePlanet(head, radius);
            if (i == 0)
            {
                var (r, off) = Lie(head);
                Assert.Equal(lies[0].Radius, r, 3);
                Assert.Equal(lies[0].Off, off, 2);
            }
        }
        Assert.Equal(0, pool.DryCount(ObjectPool.Type_FlatHex));
        Assert.Equal(0, rt.ExceptionCount);
    }
}

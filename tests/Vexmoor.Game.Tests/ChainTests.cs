/*
 * Follows the chain as it grows, from the first tile at the top of the sphere to each tile laid
 * when a core is touched. CoreToucher.Touch stands for that contact and lays a tile at once, while
 * head and tail move on about 0.1 s later. Tests therefore run 0.12 s between touches, and look at
 * the state before or after that shift on purpose. Easy play is set to give flat tiles without
 * hazards, so geometry and edges can be checked exactly; other tests read the pickers' draws from
 * the log.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests;

[Collection("GameStatics")]
public class ChainTests
{
    /// <summary>
    /// Easy gives weight to one tile kind and to no hazard, so its result is fixed. The normal
    /// weights add up to 7 and 11, so a logged total tells which picker drew. The configure
    /// callback runs last and can override these values.
    /// </summary>
    private static GameTestScene ChainScene(int radius = 40, int clones = 12, Action<GameManager>? configure = null,
        int seed = 7) => GameTestScene.Create(s =>
    {
        s.AddTemplates = (scene, pool) => TestTiles.AddAllKinds(scene.Runtime, pool, clones);
        s.ConfigureGame = g =>
        {
            g.shpereRadius = radius;
            g.hexEasyProb = new HexagonRatio { Flat = 1 };
            g.hazardEasyProb = new HazardRatio { Non = 1 };
            g.hexNormalProb = new HexagonRatio { Flat = 3, Skew = 4 };
            g.hazardNormalProb = new HazardRatio { Non = 5, Gun = 6 };
            configure?.Invoke(g);
        };
    }, seed);

    /// <summary>
    /// Objects made minus objects waiting in the pool. The 12 is the default clone count of
    /// ChainScene, so the result is right just for scenes that keep it.
    /// </summary>
    private static int Lent(GameTestScene scene) =>
        scene.Pool.objectPrefabs.Count * 12 - scene.Pool.pooledObjects.Sum(l => l.Count);

    /// <summary>Runs until the first tile has been laid and has become the head.</summary>
    private static HexagonController FirstTile(GameTestScene scene)
    {
        // Slightly more than the 0.3 s after which the first tile is laid. Earlier,
        // headHexController is still null.
        scene.RunSeconds(0.32f);
        return scene.GameManager.headHexController!;
    }

    /// <summary>
    /// Six is added or taken once: 8 becomes 2 and -1 becomes 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(8, 2)]
    [InlineData(-1, 5)]
    public void CheckVertices_wraps_by_one_turn(int x, int expected) => Assert.Equal(expected, CheckSystem.CheckVertices(x));

    [Theory]
    [InlineData(40)]
    [InlineData(120)]
    public void The_first_tile_is_laid_at_the_top_0_3_s_after_start_without_a_game(int radius)
    {
        var scene = ChainScene(radius);
        var gm = scene.GameManager;
        scene.RunSeconds(0.26f);
        Assert.Null(gm.headHexController);
        Assert.Equal(0, Lent(scene));

        scene.RunSeconds(0.04f);
        // The small tolerance allows for rounding in the summed frame times.
        Assert.True(scene.Now >= 0.3 - 1e-6);
        var head = gm.headHexController!;
        Assert.Equal(GameState.Prepare, gm.GameState);
        Assert.Equal(ObjectPool.Type_FlatHex, head.Name);
        Assert.Equal(new Vector3(0, radius, 0), head.Transform.Position);
        Assert.Equal(new Vector3(0, radius, 0), head.Pos);
        Assert.Equal(new Vector3(0, -1, 0), head.DirGravity);
        Assert.Equal((0, ""), (head.TypeHex, head.NameHazard));
        Assert.Null(gm.tailHexController);
        // The tile is the one object taken so far; its core has not come out yet.
        Assert.Equal(1, Lent(scene));
        // The turn between neighbours shrinks as the sphere grows. Radius 40 gives 2.4 / 40 = 0.06
        // and about -6.87 degrees; radius 120 gives 0.02 and about -2.29.
        float expected = -2f * MathF.Atan(2.4f / radius) * MathUtil.Rad2Deg;
        Assert.Equal(expected, gm.rotateAngle, 3);
        if (radius == 40)
            Assert.Equal(-6.87f, gm.rotateAngle, 2);
    }

    [Fact]
    public void A_tile_laid_from_edge_4_closes_its_edge_1_and_rests_3_12_beyond_the_shared_edge()
    {
        var scene = ChainScene();
        var gm = scene.GameManager;
        var head = FirstTile(scene);
        // Leaves edge 4 as the one free edge, so the random choice of an edge has a single
        // outcome.
        for (int i = 0; i < 6; i++)
            head.Edges[i] = i == 4;
        // Edge 4 runs between vertices 4 and 5. Both are read before the touch, as the head's own
        // markers.
        Vector3 p = head.PointUnit[4].Transform.Position;
        Vector3 p2 = head.PointUnit[5].Transform.Position;

        CoreToucher.Touch();
        Assert.Equal(1, gm.numberHexagon);
        Assert.All(head.Edges, e => Assert.False(e));
        // The new tile does not become the head in the touch itself, so it has to be looked up
        // among the pool's active tiles.
        Assert.Same(head, gm.headHexController);
        var tile = scene.Pool.containerObject!.Transform.Children
            .Select(c => c.GameObject.GetComponent<HexagonController>()!)
            .Single(h => h.GameObject.ActiveSelf && h != head);
        // Edge 1 lies opposite edge 4, three further round the six. It is closed because the old
        // head lies there.
        Assert.Equal([true, false, true, true, true, true], tile.Edges);
        Assert.Equal((0, ""), (tile.TypeHex, tile.NameHazard));
        Assert.Equal(new Vector3(0, -1, 0), tile.DirGravity);

        // The tile is turned about the shared edge's direction by rotateAngle.
        var expectedRotation = MathUtil.AngleAxis(gm.rotateAngle, p - p2) * head.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, tile.Transform.Rotation)) > 0.99999f);

        Vector3 mid = 0.5f * (p + p2);
        // The markers moved with the tile, so their offset from its centre still gives the edge's outward direction.
        Vector3 w = Vector3.Normalize(0.5f * (tile.PointUnit[4].Transform.Position + tile.PointUnit[5].Transform.Position)
            - tile.Transform.Position);
        Assert.True(Vector3.Distance(mid + 3.12f * w, tile.Pos) < 1e-3f);
        // Pos is where the tile will rest. It starts 20 units nearer the centre on the same line
        // and rises from there.
        Assert.True(Vector3.Distance(tile.Pos - 20 * Vector3.Normalize(tile.Pos), tile.Transform.Position) < 1e-3f);
        // Edge 4 of a level head faces -x: the new tile lies beyond it and tilts down the sphere.
        Assert.True(tile.Pos.X < -6f && tile.Pos.Y < 40f);

        scene.RunSeconds(0.1f);
        Assert.Same(tile, gm.headHexController);
        Assert.Same(head, gm.tailHexController);
    }

    [Fact]
    public void The_second_laid_tile_marks_the_first_tile_of_the_chain_as_leaving()
    {
        var scene = ChainScene();
        var gm = scene.GameManager;
        var first = FirstTile(scene);
        // At this touch the chain has no tail yet, so there is nothing to mark.
        CoreToucher.Touch();
        scene.RunSeconds(0.12f);
        var laid1 = gm.headHexController!;
        Assert.NotSame(first, laid1);
        Assert.False(first.IsDestroy);
        Assert.False(laid1.IsDestroy);

        CoreToucher.Touch();
        // The mark is set within the touch, before head and tail move on, so it falls on the tile
        // that is the tail at that moment.
        Assert.True(first.IsDestroy);
        Assert.False(laid1.IsDestroy);
        scene.RunSeconds(0.12f);
        Assert.Same(laid1, gm.tailHexController);
    }

    [Fact]
    public void The_colour_advances_at_the_9th_laid_tile_and_wraps_to_0()
    {
        var scene = ChainScene();
        var gm = scene.GameManager;
        FirstTile(scene);
        gm.CurrentColorIndex = 2;
        for (int i = 1; i <= 8; i++)
        {
            CoreToucher.Touch();
            // Lets the new tile become the head, so that the next touch builds on it and not on a
            // head whose edges are closed.
            scene.RunSeconds(0.12f);
        }
        // Eight tiles reach the limit without passing it. The ninth does: the colour goes from 2
        // to 0 and the limit rises from 8 to 16.
        Assert.Equal((8, 2, 8), (gm.numberHexagon, gm.CurrentColorIndex, gm.switchLimit));
        CoreToucher.Touch();
        Assert.Equal((9, 0, 16), (gm.numberHexagon, gm.CurrentColorIndex, gm.switchLimit));
    }

    [Fact]
    public void On_normal_each_tile_draws_the_normal_tile_picker_then_the_normal_hazard_picker()
    {
        var scene = ChainScene();
        GameManager.gameMode = 1;
        var gm = scene.GameManager;
        FirstTile(scene);
        var log = scene.Runtime.Log;
        for (int i = 0; i < 6; i++)
        {
            // Cleared in each round, so exactly two draws must belong to this one tile, in the
            // order tile first, then hazard.
            log.ClearRecent();
            CoreToucher.Touch();
            var draws = log.Recent.Where(l => l.StartsWith("Total:", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, draws.Count);
            Assert.StartsWith("Total:7 -- Rand:", draws[0], StringComparison.Ordinal);
            Assert.StartsWith("Total:11 -- Rand:", draws[1], StringComparison.Ordinal);
            scene.RunSeconds(0.12f);
            var head = gm.headHexController!;
            Assert.Contains(head.TypeHex, new[] { 0, 1 });
            // TypeHex is an index into nameHexagonList, and the laid object must be of the kind it
            // names.
            Assert.Equal(gm.nameHexagonList[head.TypeHex], head.Name);
            Assert.Contains(head.NameHazard, new[] { "", "Gun" });
        }
    }

    [Fact]
    public void A_difficulty_outside_0_to_2_lays_flat_tiles_without_hazards_and_draws_nothing()
    {
        var scene = ChainScene();
        // No picker belongs to this value, so the plain defaults must remain, without a draw in
        // the log.
        GameManager.gameMode = 9;
        FirstTile(scene);
        scene.Runtime.Log.ClearRecent();
        CoreToucher.Touch();
        scene.RunSeconds(0.12f);
        var head = scene.GameManager.headHexController!;
        Assert.Equal((0, "", ObjectPool.Type_FlatHex), (head.TypeHex, head.NameHazard, head.Name));
        Assert.DoesNotContain(scene.Runtime.Log.Recent, l => l.StartsWith("Total:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_head_without_a_free_edge_lays_nothing()
    {
        var scene = ChainScene();
        var head = FirstTile(scene);
        // With no edge left to choose, the touch must return without taking a tile from the pool
        // or counting one.
        Array.Fill(head.Edges, false);
        int lent = Lent(scene);
        CoreToucher.Touch();
        Assert.Equal(lent, Lent(scene));
        Assert.Equal(0, scene.GameManager.numberHexagon);
    }

    [Fact]
    public void A_tile_back_in_the_pool_has_every_edge_free_and_is_not_leaving()
    {
        var scene = ChainScene();
        var head = FirstTile(scene);
        head.Edges[2] = false;
        head.IsDestroy = true;
        scene.Pool.PoolObject(head.GameObject);
        // No frame runs after PoolObject, so the reset belongs to the pooling itself. The next
        // user can rely on six free edges, no leaving mark and vertex markers still in place.
        Assert.All(head.Edges, Assert.True);
        Assert.False(head.IsDestroy);
        Assert.All(head.PointUnit, Assert.NotNull);
    }
}

/*
 * Drives a small test scene and checks when the play effects and the looks of hazards and tiles
 * show. Scene fills the pool with clones of the chain templates and the play effects and sets the
 * same spawn weights for each difficulty. A test then lays tiles, lends hazards or flips a flag,
 * advances the scene by frames or seconds, and reads which objects the pool has out on loan.
 * GameManager.gameMode is static, so the class sits in the GameStatics collection, whose tests do
 * not run in parallel with one another.
 */
using System.Numerics;
using Vexmoor.Game.Tests.Chain;

namespace Vexmoor.Game.Tests.Look;

[Collection("GameStatics")]
public class PlayEffectTests
{
    /// <summary>The chain's templates and the play effects in the pool, a few clones of each.</summary>
    private static GameTestScene Scene(int clones = 2, Action<GameTestScene, ObjectPool>? more = null) => GameTestScene.Create(s =>
    {
        s.BallCount = 1;
        s.AddTemplates = (scene, pool) =>
        {
            pool.objectPrefabs.AddRange(ChainTemplates.BuildAll(scene.Runtime, new ChainTuning(), new ChainPalette()));
            pool.objectPrefabs.AddRange(PlayEffects.BuildAll(scene.Runtime));
            // One entry per template, so it has to come after both AddRange calls. It is counted
            // from the list as it stands here; a template added by the callback below gets no
            // entry of its own.
            pool.amountToBuffer = [.. pool.objectPrefabs.Select(_ => clones)];
            more?.Invoke(scene, pool);
        };
        s.ConfigureGame = g =>
        {
            g.shpereRadius = ChainFixture.Radius;
            // All three rows get the same weight, so the tile that is laid does not hang on the
            // difficulty the scene runs at.
            foreach (var r in new[] { g.hexEasyProb, g.hexNormalProb, g.hexHardProb })
                r.Flat = 1;
            foreach (var r in new[] { g.hazardEasyProb, g.hazardNormalProb, g.hazardHardProb })
                r.Non = 1;
        };
    });

    [Fact]
    public void Dust_when_a_tile_lands_sparks_when_a_core_is_taken_none_when_its_tile_leaves_and_nothing_is_created()
    {
        var scene = Scene();
        // Taken before any frame runs. The last assertion compares against it, so an object made
        // during play instead of lent from stock would raise the count and fail the test.
        int objects = scene.Runtime.Objects.Count;
        // The game lays its own first tile at the top 0.3 s after the start (in place, so its dust
        // comes at once); let that settle, then raise a tile of the test's own beside it.
        ChainFixture.RunUntil(scene, () => scene.GameManager.headHexController != null);
        scene.Runtime.RunSeconds(1.5f, GameTestScene.Dt);
        Assert.Empty(ChainFixture.Lent(scene, PlayEffects.TileDust));
        // A point on the sphere halfway between the X and Y axes, 45 degrees from the top, so the
        // new tile stands clear of the game's first one.
        var rest = Vector3.Normalize(new Vector3(1, 1, 0)) * scene.GameManager.shpereRadius;
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_FlatHex, rest);
        scene.Run(2);
        // After two frames the tile is still on its way, so dust here would mean the effect came
        // before the landing.
        Assert.Empty(ChainFixture.Lent(scene, PlayEffects.TileDust));
        // The comparison is exact: the wait ends only once the position equals Pos itself, not
        // when it is merely near. The extra frame after it gives the dust time to be lent.
        ChainFixture.RunUntil(scene, () => tile.Transform.Position == tile.Pos);
        scene.Run(1);
        var dust = Assert.Single(ChainFixture.Lent(scene, PlayEffects.TileDust));
        Assert.Equal(tile.Transform.Rotation, dust.Transform.Rotation);
        // The dust starts on the walking surface, below the tile's centre.
        Assert.True(dust.Transform.Position.Length() < tile.Pos.Length());
        Assert.True(Vector3.Distance(dust.Transform.Position, tile.Pos) < 1f);

        // Looked up afresh on each call because the core is lent some time after the landing.
        // Matching on ParentHex passes over cores that stand on other tiles.
        GameObject? Core() => ChainFixture.Lent(scene, ObjectPool.Type_Core)
            .FirstOrDefault(c => c.GetComponent<CoreController>()!.ParentHex == tile);
        ChainFixture.RunUntil(scene, () => Core() != null);
        var core = Core()!;
        // Read before the core goes back, since pooling moves an object to the container's
        // position and the burst has to be compared with where the core stood.
        Vector3 at = core.Transform.Position;
        // What the ball does when it touches a core.
        scene.Pool.PoolObject(core);
        var burst = Assert.Single(ChainFixture.Lent(scene, PlayEffects.CoreBurst));
        Assert.Equal(at, burst.Transform.Position);

        // A core that leaves because its tile leaves gives no sparks.
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, PlayEffects.CoreBurst).Count == 0, 2f);
        // The wait above leaves no burst on loan, so the Empty check below can only be broken by a
        // new one. This core is tied to the tile by hand, and marking the tile destroyed must
        // retire it within two frames.
        var second = scene.Pool.GetObjectForType(ObjectPool.Type_Core, true)!;
        second.GetComponent<CoreController>()!.ParentHex = tile;
        tile.IsDestroy = true;
        scene.Run(2);
        Assert.False(second.ActiveSelf);
        Assert.Empty(ChainFixture.Lent(scene, PlayEffects.CoreBurst));

        // Every effect was lent from the pool's stock: no object was made during play.
        Assert.Equal(objects, scene.Runtime.Objects.Count);
    }

    [Fact]
    public void A_ring_widens_and_fades_over_a_hole_when_it_is_filled_once()
    {
        ChangeBallLayer? hole = null;
        // The callback runs while the scene is being created, so hole is set by the time Scene
        // returns.
        var scene = Scene(more: (sc, _) =>
        {
            var board = BoardFile.Parse("...\n.O.\n.1.\n", "ring.txt");
            var built = BoardBuilder.Build(sc.Runtime, board, new Vector3(0, 121, 0),
                new BoardBuildOptions { SetUpHoleTrigger = t => t.AddComponent<ChangeBallLayer>() });
            hole = built.Holes[0].GetComponent<ChangeBallLayer>();
        });
        // Starting from an empty hole makes the later switch to true a real change, which is what
        // calls up the ring.
        hole!.isOccupied = false;
        scene.Run(2);
        Assert.Empty(ChainFixture.Lent(scene, PlayEffects.HoleRing));

        hole.isOccupied = true;
        scene.Run(1);
        var ring = Assert.Single(ChainFixture.Lent(scene, PlayEffects.HoleRing));
        // The trigger is a child of the hole, so the parent gives the hole's centre. Only X and Z
        // are compared, to three decimals; the ring's height is left free.
        var centre = hole.Transform.Parent!.Position;
        Assert.Equal(centre.X, ring.Transform.Position.X, 3);
        Assert.Equal(centre.Z, ring.Transform.Position.Z, 3);
        var piece = ring.Transform.GetChild(0);
        var material = piece.GameObject.GetComponent<MeshRenderer>()!.Material!;
        // Copied out as numbers, because piece and material are live objects that change as the
        // scene runs.
        float scale0 = piece.LocalScale.X, alpha0 = material.Color.A;
        scene.RunSeconds(0.4f);
        Assert.True(piece.LocalScale.X > scale0);
        Assert.True(material.Color.A < alpha0);

        // Staying filled gives no second ring.
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, PlayEffects.HoleRing).Count == 0, 2f);
        // The hole is still filled and the first ring has gone back, so a ring lent in these
        // frames would come from the state and not from the change.
        scene.Run(5);
        Assert.Empty(ChainFixture.Lent(scene, PlayEffects.HoleRing));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_hazard_shows_spikes_only_where_it_kills_and_bands_only_where_it_shoves(int mode, bool deadly)
    {
        var scene = Scene();
        // Set after the scene is built and before a hazard is lent. No frame runs between the loan
        // and the checks, so the parts must already be right when the hazard is handed out.
        GameManager.gameMode = mode;
        foreach (var type in new[] { ObjectPool.Type_LongBar, ObjectPool.Type_ShortBar, ObjectPool.Type_Gun, ObjectPool.Type_PatrolHex })
        {
            var hazard = scene.Pool.GetObjectForType(type, true)!;
            var look = hazard.GetComponent<HazardLook>()!;
            // Assert.All passes on an empty list, so without this line a hazard with no spikes
            // would go unnoticed.
            Assert.NotEmpty(look.deadlyParts);
            Assert.All(look.deadlyParts, p => Assert.Equal(deadly, p.ActiveInHierarchy));
            Assert.All(look.calmParts, p => Assert.Equal(!deadly, p.ActiveInHierarchy));
            // The spikes are drawn only: the hazard's colliders are those it had without them.
            Assert.All(look.deadlyParts, p => Assert.Null(p.GetComponentInChildren<Collider>()));
        }
    }

    [Fact]
    public void A_blinking_tile_flashes_its_own_edge_line_and_stays_warm_while_others_stay_calm()
    {
        var scene = Scene();
        var blinking = ChainFixture.LayTile(scene, ObjectPool.Type_FlatHex);
        var calm = ChainFixture.LayTile(scene, ObjectPool.Type_FlatHex, new Vector3(0, 0, ChainFixture.Radius));
        scene.GameManager.GameState = GameState.Playing;
        var warning = blinking.GetComponent<TileWarning>()!;
        var other = calm.GetComponent<TileWarning>()!;
        // Each tile needs an edge material of its own; with a shared one, a flash on one tile
        // would colour the others too.
        Assert.NotSame(warning.edges[0].Material, other.edges[0].Material);
        Assert.Equal(0f, warning.Warning);

        // The body is hidden for a moment: that is a blink.
        warning.bodies[0].Visible = false;
        // A single frame with the body hidden must lift the warning above 0.9. After a second of
        // being visible it settles between 0.44 and 0.5 and does not fall back to 0.
        scene.Run(1);
        Assert.True(warning.Warning > 0.9f);
        warning.bodies[0].Visible = true;
        scene.RunSeconds(1f);
        Assert.InRange(warning.Warning, 0.44f, 0.5f);
        Assert.Equal(0f, other.Warning);
        Assert.NotEqual(other.edges[0].Material!.Color, warning.edges[0].Material!.Color);

        // Handed out again, the tile starts calm.
        scene.Pool.PoolObject(blinking.GameObject);
        // Clones come out in the order they were returned, so another idle clone may be handed out
        // first. The value is checked when the same tile comes back.
        var again = scene.Pool.GetObjectForType(ObjectPool.Type_FlatHex, true)!.GetComponent<TileWarning>()!;
        if (again == warning)
            Assert.Equal(0f, again.Warning);
    }
}

/*
 * Follows a chain tile through its whole life: it grows, rises from near the centre, places its
 * core and perhaps a hazard, counts down while the game is playing, blinks, falls and goes back to
 * the pool. Tests either use the head tile the scene brings up itself or lay an extra one at a
 * side spot, then poll the tile frame by frame and compare simulated times. Short lives from
 * ChainTuning keep the runs brief. Setting IsDestroy by hand skips the countdown and starts the
 * leaving directly.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

[Collection("GameStatics")]
public class HexagonTileTests
{
    private static readonly Vector3 Side = Vector3.Normalize(new Vector3(0.3f, 1f, 0.1f)) * ChainFixture.Radius;

    [Fact]
    public void A_tile_grows_to_3_rises_into_place_and_places_its_core_0_1_s_after_arriving()
    {
        var scene = ChainFixture.Create();
        scene.RunSeconds(0.4f);
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_FlatHex, Side);
        var body = tile.hexagonBody!;
        // Activation reset the body to 1 and the growth took its first step at once.
        Assert.Equal(new Vector3(1 + 20 * GameTestScene.Dt, 1, 1 + 20 * GameTestScene.Dt), body.LocalScale);
        double laid = scene.Now;

        // Grows in x and z only, about 0.1 s with a rate of 20 per second, and stops at exactly 3.
        double grown = ChainFixture.RunUntil(scene, () => body.LocalScale.X >= 3f);
        // Growing from 1 to 3 at 20 per second takes 0.1 s; the band allows for whole frames and
        // for the first step taken on activation.
        Assert.InRange(grown - laid, 0.06, 0.13);
        Assert.Equal(new Vector3(3, 1, 3), body.LocalScale);

        // Rises along its radius, never past its place, and snaps onto it.
        Vector3 start = Side - 100f * Vector3.Normalize(Side);
        double arrived = ChainFixture.RunUntil(scene, () =>
        {
            Vector3 p = tile.Transform.Position;
            // The cross product of two unit vectors has the sine of their angle as its length, so
            // a value near zero in each polled frame shows that the tile never strays sideways.
            Assert.True(Vector3.Cross(Vector3.Normalize(p), Vector3.Normalize(Side)).Length() < 1e-4f);
            return p == Side;
        });
        // At the tile's rise speed (the chain's tuning) after its 0.1 s wait.
        float rise = tile.verSpeed;
        Assert.InRange(arrived - laid, 0.1 + 99.7 / rise - 0.03, 0.1 + 99.7 / rise + 0.05);
        Assert.True(start.Length() < 21f);

        Assert.DoesNotContain(ChainFixture.Lent(scene, ObjectPool.Type_Core), c => c.GetComponent<CoreController>()!.ParentHex == tile);
        double placed = ChainFixture.RunUntil(scene, () =>
            ChainFixture.Lent(scene, ObjectPool.Type_Core).Any(c => c.GetComponent<CoreController>()!.ParentHex == tile));
        // The wait can end only on a frame, so the core may come up to one frame late but not
        // early, apart from rounding.
        Assert.InRange(placed - arrived, 0.1 - 1e-4, 0.1 + GameTestScene.Dt + 1e-4);
        var core = ChainFixture.Lent(scene, ObjectPool.Type_Core).Single(c => c.GetComponent<CoreController>()!.ParentHex == tile);
        // 0.8 above one of the vertices, along the tile's up.
        Vector3 up = Vector3.Normalize(Side);
        Assert.Contains(tile.PointUnit, v => Vector3.Distance(v.Transform.Position + 0.8f * up, core.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// An expected count of -1 stands for one or two, as the number of patrols is not fixed. The
    /// other rows show that a score of 0 or a tile kind other than 0 keeps the hazard away.
    /// </summary>
    [Theory]
    [InlineData(ObjectPool.Type_ShortBar, 0, 1, 1)]
    [InlineData(ObjectPool.Type_LongBar, 0, 1, 1)]
    [InlineData(ObjectPool.Type_Gun, 0, 1, 1)]
    [InlineData(ObjectPool.Type_PatrolHex, 0, 1, -1)]
    [InlineData(ObjectPool.Type_ShortBar, 0, 0, 0)]
    [InlineData(ObjectPool.Type_Gun, 1, 1, 0)]
    [InlineData(ObjectPool.Type_LongBar, 3, 5, 0)]
    [InlineData("", 0, 1, 0)]
    public void A_hazard_is_placed_only_on_plain_tiles_once_the_score_is_positive(string hazard, int kind, int score, int expected)
    {
        var scene = ChainFixture.Create();
        scene.RunSeconds(0.4f);
        GameTestScene.Score.AddScore(score);
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_FlatHex, Side);
        // Kind and hazard name are set while the tile is still on its way, before it arrives and
        // places anything.
        tile.TypeHex = kind;
        tile.NameHazard = hazard;
        // Two cores out means the head tile's and this tile's, so this tile has arrived and
        // reached its placing step.
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, ObjectPool.Type_Core).Count == 2);
        scene.Run(1);

        var placed = hazard == "" ? [] : ChainFixture.Lent(scene, hazard);
        if (expected < 0)
            Assert.InRange(placed.Count, 1, 2); // one or two patrols
        else
            Assert.Equal(expected, placed.Count);
        foreach (var h in placed)
        {
            if (h.GetComponent<PatrolObjectController>() is { } patrol)
            {
                Assert.Same(tile.GameObject, patrol.ParentObject);
                // A patrol may already have started walking in the frames since it was placed, so
                // it is only near its anchor vertex; bars and guns keep the tile's exact position.
                Assert.True(Vector3.Distance(tile.PointUnit[patrol.Anchor].Transform.Position, h.Transform.Position) < 0.2f);
                continue;
            }
            HexagonController? parent = h.GetComponent<BarController>()?.ParentHex ?? h.GetComponent<GunController>()?.ParentHex;
            Assert.Same(tile, parent);
            Assert.Equal(tile.Transform.Position, h.Transform.Position);
        }
    }

    [Fact]
    public void The_life_counts_down_only_while_playing_then_the_tile_blinks_ever_faster_falls_and_is_pooled()
    {
        var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 3f, TimeFlicker = 0.02f });
        var gm = scene.GameManager;
        scene.RunSeconds(0.4f);
        var tile = gm.headHexController!;
        var renderer = tile.meshUnit!;

        // Prepare: no countdown, however long.
        scene.RunSeconds(10f);
        Assert.False(tile.IsDestroy);
        Assert.True(renderer.Visible);

        gm.StartGame();
        double started = scene.Now;
        var offs = new List<double>();
        bool wasVisible = true;
        // Records the time of each change from visible to hidden while waiting for the mark; a
        // blink lasting several frames is therefore counted once.
        ChainFixture.RunUntil(scene, () =>
        {
            if (wasVisible && !renderer.Visible)
                offs.Add(scene.Now - started);
            wasVisible = renderer.Visible;
            return tile.IsDestroy;
        });
        // The first blink when 30 % of the life is left, each later one after half the time left.
        Assert.True(offs.Count >= 4);
        // Of a life of 3 s, 30 % is 0.9 s, so the first blink comes 2.1 s after the start.
        Assert.InRange(offs[0], 2.1 - 0.05, 2.1 + 0.05);
        var gaps = offs.Zip(offs.Skip(1), (a, b) => b - a).ToList();
        for (int i = 1; i < gaps.Count; i++)
            Assert.True(gaps[i] <= gaps[i - 1] + 1e-6, $"blink gaps shrink: {string.Join(", ", gaps)}");
        Assert.True(renderer.Visible);

        // Falls at half the rise speed toward the centre, shrinking, and goes back to the pool at 60.
        Vector3 before = tile.Transform.Position;
        scene.RunSeconds(0.2f);
        Assert.True(tile.Transform.Position.Length() < before.Length());
        Assert.True(tile.hexagonBody!.LocalScale.X < 3f);
        double pooled = ChainFixture.RunUntil(scene, () => !tile.GameObject.ActiveSelf);
        Assert.True(ChainFixture.IsPooled(scene, tile.GameObject));
        // On the way back to the pool the tile clears its mark and opens its edges again; a tile
        // handed out with the mark still set would leave at once.
        Assert.False(tile.IsDestroy);
        Assert.All(tile.Edges, Assert.True);
        Assert.Equal(60f, tile.deadRadius);
        _ = pooled;
    }

    [Fact]
    public void The_game_over_state_holds_the_countdown_too()
    {
        // One second of the 2 s life is used up before the game ends, so a countdown that went on
        // would mark the tile well within the 10 s that follow.
        var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 2f });
        var gm = scene.GameManager;
        scene.RunSeconds(0.4f);
        var tile = gm.headHexController!;
        gm.StartGame();
        scene.RunSeconds(1f);
        gm.GameOver();
        scene.RunSeconds(10f);
        Assert.False(tile.IsDestroy);
        Assert.True(tile.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void A_leaving_mark_makes_the_tile_leave_within_two_frames_and_its_core_at_once(bool playing, int blinkFrames)
    {
        // The long flicker of 0.5 s leaves the tile hidden for many frames, so the mark can be set
        // in the middle of a blink; the life of 6 s keeps the tile from leaving by itself first.
        var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 6f, TimeFlicker = 0.5f });
        var gm = scene.GameManager;
        scene.RunSeconds(0.4f);
        var tile = gm.headHexController!;
        ChainFixture.RunUntil(scene, () => ChainFixture.Lent(scene, ObjectPool.Type_Core).Count == 1);
        var core = ChainFixture.Lent(scene, ObjectPool.Type_Core)[0];
        if (playing)
        {
            gm.StartGame();
            if (blinkFrames > 0)
            {
                // Mark it in the middle of a long blink: the base tile stops waiting at once.
                ChainFixture.RunUntil(scene, () => !tile.meshUnit!.Visible);
                scene.Run(blinkFrames);
                Assert.False(tile.meshUnit!.Visible);
            }
        }
        Vector3 rest = tile.Transform.Position;
        tile.IsDestroy = true;
        // One frame is enough for the core to see the mark. The tile gets a second one to end its
        // life loop, and it must be visible again then, even if marked while hidden.
        scene.Run(1);
        Assert.True(ChainFixture.IsPooled(scene, core));
        scene.Run(1);
        Assert.True(tile.meshUnit!.Visible);
        // The fall starts 0.05 s after the life loop ends.
        scene.RunSeconds(0.1f);
        Assert.True(tile.Transform.Position.Length() < rest.Length() - 0.5f);
    }

    [Fact]
    public void A_reused_tile_starts_clean_and_grows_again()
    {
        var scene = ChainFixture.Create(clones: 1);
        scene.RunSeconds(0.4f);
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_SkewHex, Side);
        scene.RunSeconds(0.5f);
        // Closes an edge by hand, so the check after reuse shows that the state was really reset
        // and was not simply untouched.
        tile.Edges[2] = false;
        tile.IsDestroy = true;
        ChainFixture.RunUntil(scene, () => !tile.GameObject.ActiveSelf);

        var again = ChainFixture.LayTile(scene, ObjectPool.Type_SkewHex, Side);
        Assert.Same(tile, again);
        Assert.All(again.Edges, Assert.True);
        Assert.Equal(new Vector3(1 + 20 * GameTestScene.Dt, 1, 1 + 20 * GameTestScene.Dt), again.hexagonBody!.LocalScale);
        scene.RunSeconds(0.2f);
        Assert.Equal(new Vector3(3, 1, 3), again.hexagonBody!.LocalScale);
    }

    /// <summary>
    /// Whole-number halving drops the remainder: 41 / 2 gives 20, the same as 40 / 2.
    /// </summary>
    [Theory]
    [InlineData(40, 20f)]
    [InlineData(41, 20f)]
    [InlineData(120, 60f)]
    public void The_fall_limit_is_half_the_radius_in_whole_units(int radius, float expected)
    {
        var scene = ChainFixture.Create(radius: radius);
        scene.RunSeconds(0.4f);
        Assert.Equal(expected, scene.GameManager.headHexController!.deadRadius);
    }

    [Fact]
    public void A_colour_index_past_the_material_list_resets_the_controller_to_colour_0()
    {
        var scene = ChainFixture.Create();
        // Set before any frame runs, so the head tile meets the bad index when it picks its
        // material. The controller's own index is put back to 0 too, not just the tile's choice.
        scene.GameManager.CurrentColorIndex = 99;
        scene.RunSeconds(0.4f);
        var tile = scene.GameManager.headHexController!;
        Assert.Equal(0, scene.GameManager.CurrentColorIndex);
        Assert.Same(tile.materialList[0], tile.meshUnit!.Material);
    }
}

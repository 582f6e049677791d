/*
 * Checks the tile whose four triangles move between six slots, with one pair of slots open at a
 * time. The tests read the layout from the triangles' local positions and follow the cycle through
 * pointer and current. They also cover how the tile's life, blinking, core and fall run beside the
 * switching, and that a pooled tile keeps its place in the cycle. Tuning values are set per test
 * so that the timers involved stay apart.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

[Collection("GameStatics")]
public class SwitchHexagonTests
{
    private static readonly Vector3 Side = Vector3.Normalize(new Vector3(-0.2f, 1f, 0.1f)) * ChainFixture.Radius;

    /// <summary>The slot each of the four triangles stands in, read from its local position.</summary>
    private static int[] Layout(SwitchHexagonController tile) =>
        [.. tile.Triangles.Select(t => Array.FindIndex(SwitchHexagonController.SlotPositions,
            s => Vector3.Distance(s, t.Transform.LocalPosition) < 1e-5f))];

    /// <summary>
    /// The cast holds because the tile laid for this type carries the switch controller, a kind of
    /// HexagonController.
    /// </summary>
    private static SwitchHexagonController Lay(GameTestScene scene) =>
        (SwitchHexagonController)ChainFixture.LayTile(scene, ObjectPool.Type_SwitchHex, Side);

    [Fact]
    public void The_triangles_switch_every_time_switch_in_a_cycle_of_six_and_the_cycle_survives_pooling()
    {
        var scene = ChainFixture.Create(clones: 1, tuning: new ChainTuning { TimeSwitch = 3f });
        scene.RunSeconds(0.4f);
        var tile = Lay(scene);
        double laid = scene.Now;
        scene.Run(1);
        Assert.Equal([0, 1, 4, 5], Layout(tile));
        Assert.Equal(SwitchHexagonController.SlotPositions[4], tile.Triangles[2].Transform.LocalPosition);
        // A quaternion and its negative are the same turn, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 240, 0), tile.Triangles[2].Transform.LocalRotation)) > 0.99999f);

        // Layouts after each switch (triangle 0..3 -> slot): the open pair walks 2-3, 0-1, 4-5.
        int[][] expected =
        [
            [0, 1, 4, 5],
            [2, 3, 4, 5],
            [2, 3, 0, 1],
            [4, 5, 0, 1],
            [4, 5, 2, 3],
            [0, 1, 2, 3],
        ];
        var seen = new List<int[]>();
        var times = new List<double>();
        int before = tile.pointer;
        for (int n = 0; n < 6; n++)
        {
            // Watches pointer, not the layout, because the first switch leaves the layout as it
            // is: pointer starts at 4 and triangles 2 and 3 already stand in slots 4 and 5. The
            // second moves triangles 0 and 1 to slots 2 and 3, the third moves triangles 2 and 3
            // to 0 and 1.
            int p = tile.pointer;
            ChainFixture.RunUntil(scene, () => tile.pointer != p);
            times.Add(scene.Now - laid);
            seen.Add(Layout(tile));
        }
        Assert.Equal(4, before);
        Assert.Equal(expected, seen);
        // The first switch comes about time switch + 0.05 s after the hand-out.
        Assert.InRange(times[0], 3.05 - 0.03, 3.05 + 0.05);
        Assert.InRange(times[1] - times[0], 3.0 - 0.03, 3.0 + 0.03);
        // Six switches bring pointer back to 4, while the layout is 0, 1, 2, 3. The seventh leads
        // to the first listed layout again.
        Assert.Equal((4, 3), (tile.pointer, tile.current));

        // One more switch, then back to the pool and out again: the cycle goes on where it stopped.
        ChainFixture.RunUntil(scene, () => tile.pointer != 4);
        var layout = Layout(tile);
        (int pointer, int current) = (tile.pointer, tile.current);
        tile.IsDestroy = true;
        ChainFixture.RunUntil(scene, () => !tile.GameObject.ActiveSelf, 10f);
        var again = Lay(scene);
        Assert.Same(tile, again);
        // With one clone the same object returns. Neither the fall nor the pooling may move or
        // reset the cycle, so code that clears the tile for reuse has to leave these two and the
        // triangles alone.
        Assert.Equal((pointer, current), (again.pointer, again.current));
        Assert.Equal(layout, Layout(again));
    }

    [Fact]
    public void Before_play_the_triangles_switch_but_the_life_holds()
    {
        var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 2f, TimeSwitch = 3f });
        scene.RunSeconds(0.4f);
        var tile = Lay(scene);
        // Long enough for switches at about 3.05 and 6.05 s, and far beyond the life of 2 s, which
        // does not run before the game starts.
        scene.RunSeconds(7f);
        Assert.Equal((0, 3), (tile.pointer, tile.current)); // two switches
        Assert.False(tile.IsDestroy);
        Assert.True(tile.GameObject.ActiveSelf);

        scene.GameManager.StartGame();
        ChainFixture.RunUntil(scene, () => tile.IsDestroy, 5f);
        // A leaving tile must be fully shown, even if its blinking had hidden it just before.
        Assert.All(tile.meshUnits, r => Assert.True(r!.Visible));
        // It falls all the way to the centre at the full rise speed, without shrinking.
        ChainFixture.RunUntil(scene, () => !tile.GameObject.ActiveSelf, 5f);
        Assert.Equal(0f, tile.deadRadius);
        Assert.True(ChainFixture.IsPooled(scene, tile.GameObject));
    }

    [Fact]
    public void The_switch_tile_gets_its_core_0_1_s_after_arriving_and_never_a_hazard()
    {
        var scene = ChainFixture.Create();
        scene.RunSeconds(0.4f);
        GameTestScene.Score.AddScore(5);
        var tile = Lay(scene);
        tile.TypeHex = 0;
        // The tile carries a hazard name, yet no gun may come out once its core is placed.
        tile.NameHazard = ObjectPool.Type_Gun;
        double arrived = ChainFixture.RunUntil(scene, () => tile.Transform.Position == Side);
        // Matched by ParentHex, because the chain's first tile has a core of its own that must not
        // be taken for this one.
        double placed = ChainFixture.RunUntil(scene, () =>
            ChainFixture.Lent(scene, ObjectPool.Type_Core).Any(c => c.GetComponent<CoreController>()!.ParentHex == tile));
        // The wait can end only on a frame, so the core may come up to one frame late. The small
        // extra covers rounding.
        Assert.InRange(placed - arrived, 0.1 - 1e-4, 0.1 + GameTestScene.Dt + 1e-4);
        scene.Run(5);
        Assert.Empty(ChainFixture.Lent(scene, ObjectPool.Type_Gun));
    }

    [Fact]
    public void Marked_during_a_blink_the_tile_finishes_the_blink_wait_before_it_shows_and_falls()
    {
        var scene = ChainFixture.Create(tuning: new ChainTuning { TimeLife = 4f, TimeFlicker = 0.3f });
        scene.RunSeconds(0.4f);
        var tile = Lay(scene);
        scene.GameManager.StartGame();
        ChainFixture.RunUntil(scene, () => !tile.meshUnits[0]!.Visible);
        scene.Run(2);
        tile.IsDestroy = true;
        // Half the blink time of 0.3 s: the mark alone must not end the wait, so the tile is still
        // hidden here.
        scene.RunSeconds(0.15f);
        Assert.False(tile.meshUnits[0]!.Visible);
        ChainFixture.RunUntil(scene, () => tile.meshUnits[0]!.Visible, 1f);
        Assert.All(tile.meshUnits, r => Assert.True(r!.Visible));
    }

    [Theory]
    [InlineData(false, true, "miss Points Object or miss tag name is Point for Points Object")]
    [InlineData(true, false, "miss Triangles Object or miss tag name is Triangles for Triangles Object")]
    public void A_switch_template_without_its_markers_or_triangles_logs_the_fault(bool points, bool triangles, string line)
    {
        var scene = ChainFixture.Create();
        var rt = scene.Runtime;
        var t = rt.CreateTemplate("BrokenSwitch");
        if (points)
            new GameObject(rt, "Points", t.Transform) { Tag = "Point" };
        if (triangles)
            new GameObject(rt, "Triangles", t.Transform) { Tag = "Triangles" };
        // An untagged child is present in both cases, so having children is not enough: the
        // controller goes by the tag.
        new GameObject(rt, "Other", t.Transform);
        t.AddComponent<SwitchHexagonController>();
        rt.Instantiate(t);
        Assert.Contains(line, rt.Log.Recent);
        // Counted over the whole log, from the building of the template on, so the template and
        // its copy together report the fault once.
        Assert.Equal(1, rt.Log.Recent.Count(l => l == line));
    }
}

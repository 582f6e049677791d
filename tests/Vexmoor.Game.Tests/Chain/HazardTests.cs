/*
 * Runs the hazards of the tile chain (turning bars, guns with their bullets, patrols) in a stepped
 * scene and checks speed, solidity, timing and return to the pool. A typical test waits for a laid
 * tile to rest, sets the static GameManager.gameMode, then takes a hazard from the pool and hands
 * it that tile. The mode is set before the hazard comes out, because its speed and trigger flags
 * follow the difficulty. Time passes when a test steps the scene, so delays can be checked against
 * exact frame counts. Setting IsDestroy on the tile is what sends its hazard back.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

/// <summary>
/// GameManager.gameMode is static, so these tests would change each other's difficulty if they ran
/// side by side. xUnit runs classes of one collection one after another.
/// </summary>
[Collection("GameStatics")]
public class HazardTests
{
    /// <summary>
    /// Normalising and then scaling puts the point exactly on the chain's sphere. The direction
    /// leans about 14 degrees from straight up (0.25 sideways for 1 up), which keeps the tile clear
    /// of the chain's first one at the top.
    /// </summary>
    private static readonly Vector3 Side = Vector3.Normalize(new Vector3(0.2f, 1f, -0.15f)) * ChainFixture.Radius;

    /// <summary>A resting plain tile at a side spot, with its core placed.</summary>
    private static HexagonController RestingTile(GameTestScene scene)
    {
        // The chain lays its own first tile about 0.3 s after the start, so the wait gets that out
        // of the way before another tile is laid.
        scene.RunSeconds(0.4f);
        var tile = ChainFixture.LayTile(scene, ObjectPool.Type_SkewHex, Side);
        // The comparison is exact: the wait ends when the rising tile has been set onto its
        // target, not when it is merely close.
        ChainFixture.RunUntil(scene, () => tile.Transform.Position == Side);
        return tile;
    }

    [Theory]
    [InlineData(0, 40f, false)]
    [InlineData(1, 50f, false)]
    [InlineData(2, 70f, true)]
    public void A_bar_takes_its_speed_and_solidity_from_the_difficulty_and_turns_about_the_tile_normal(int mode, float speed, bool deadly)
    {
        // A speed of its own for each difficulty, so taking another difficulty's shows.
        var scene = ChainFixture.Create(tuning: new ChainTuning { BarSpeedEasy = 40f, BarSpeedNormal = 50f, BarSpeedHard = 70f });
        var tile = RestingTile(scene);
        // Has to come before the bars leave the pool, since speed and trigger flags are asserted
        // below with no frame run in between.
        GameManager.gameMode = mode;
        foreach (var type in new[] { ObjectPool.Type_ShortBar, ObjectPool.Type_LongBar })
        {
            var bar = scene.Pool.GetObjectForType(type, true)!;
            var bc = bar.GetComponent<BarController>()!;
            bc.ParentHex = tile;
            bar.Transform.SetPositionAndRotation(tile.Transform.Position, tile.Transform.Rotation);
            Assert.Equal(speed, bc.rotateSpeed);
            Assert.Equal(deadly, bc.BodyCollider!.IsTrigger);
            Assert.Equal(deadly, bc.BarCollider!.IsTrigger);
            Assert.Equal("Hazard", bc.BodyCollider.GameObject.Tag);
            var look = bar.GetComponent<HazardLook>()!;
            Assert.Same(deadly ? look.deadlyMaterial : look.calmMaterial, bc.BodyCollider.GetComponent<MeshRenderer>()!.Material);

            // Both axes are taken before the frame. A turn about the bar's own up axis leaves up
            // unchanged while forward sweeps the full angle, so the two checks together fix the
            // axis and the amount.
            Vector3 up = bar.Transform.Up;
            Vector3 forward = bar.Transform.Forward;
            scene.Runtime.Tick(0.25f);
            Assert.True(Vector3.Distance(up, bar.Transform.Up) < 1e-4f);
            float turned = MathUtil.Angle(forward, bar.Transform.Forward);
            // A quarter second gives 10, 12.5 and 17.5 degrees for the three speeds. The expected
            // angle is positive whichever direction the bar drew.
            Assert.Equal(speed * 0.25f, turned, 0.5f);
        }
    }

    [Fact]
    public void A_bar_turns_either_way_about_equally_often_and_a_standing_bar_still_leaves_with_its_tile()
    {
        // With one clone per type the same bar comes out in each round, so the 400 values show
        // that dir is drawn at the hand-out and not once when the bar is created.
        var scene = ChainFixture.Create(clones: 1, tuning: new ChainTuning { BarSpeedEasy = 0f });
        int plus = 0;
        for (int i = 0; i < 400; i++)
        {
            var bar = scene.Pool.GetObjectForType(ObjectPool.Type_ShortBar, true)!;
            int dir = bar.GetComponent<BarController>()!.dir;
            Assert.True(dir is 1 or -1);
            if (dir == 1)
                plus++;
            scene.Pool.PoolObject(bar);
        }
        // A fair draw gives 200 on average with a standard deviation of 10, so the bounds lie four
        // deviations to each side.
        Assert.InRange(plus, 160, 240);

        var tile = RestingTile(scene);
        // The tile is marked before the bar gets it. At speed zero the bar must not turn, yet one
        // frame has to be enough to pool it, so leaving cannot depend on turning.
        tile.IsDestroy = true;
        var standing = scene.Pool.GetObjectForType(ObjectPool.Type_ShortBar, true)!;
        standing.GetComponent<BarController>()!.ParentHex = tile;
        Quaternion r = standing.Transform.Rotation;
        scene.Run(1);
        Assert.Equal(r, standing.Transform.Rotation);
        Assert.True(ChainFixture.IsPooled(scene, standing));
    }

    /// <summary>
    /// Each string becomes one child of a hand-built bar. A name starting with Hazard gets the tag,
    /// but just the exact name Hazard also gets a collider, so the second case has a tagged body
    /// without one and reaches the other message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Untagged" }, "need add tag = Hazard for BarBody or miss BarBodyObject")]
    [InlineData(new[] { "Untagged", "Hazard-no-collider" }, "need Collider for BarBody")]
    [InlineData(new[] { "Hazard" }, null)]
    public void A_bar_without_its_parts_logs_the_fault_once(string[] children, string? line)
    {
        var scene = ChainFixture.Create();
        var rt = scene.Runtime;
        var t = rt.CreateTemplate("Bar");
        t.AddComponent<BoxCollider>();
        foreach (var c in children)
        {
            var child = new GameObject(rt, c, t.Transform) { Tag = c.StartsWith("Hazard", StringComparison.Ordinal) ? "Hazard" : "Untagged" };
            if (c == "Hazard")
                child.AddComponent<BoxCollider>();
        }
        // Added after the children, so that the parts are there when the controller looks for
        // them.
        t.AddComponent<BarController>();
        // Drops what was logged while the template was built, so the count below covers the
        // instantiated copy alone.
        rt.Log.ClearRecent();
        var bar = rt.Instantiate(t).GetComponent<BarController>()!;
        var faults = rt.Log.Recent.Where(l => l.StartsWith("need", StringComparison.Ordinal)).ToList();
        if (line == null)
        {
            Assert.Empty(faults);
            Assert.NotNull(bar.BodyCollider);
        }
        else
        {
            Assert.Equal([line], faults);
        }
        // Holds in the cases without a usable body too: the collider then comes from the root
        // object.
        Assert.NotNull(bar.BarCollider);
    }

    [Theory]
    [InlineData(0, 3.5f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 3f)]
    public void A_gun_fires_its_first_bullet_once_its_time_exceeds_the_delay_and_the_bullet_flies_one_second(int mode, float delay)
    {
        var scene = ChainFixture.Create();
        var tile = RestingTile(scene);
        GameManager.gameMode = mode;
        var gun = scene.Pool.GetObjectForType(ObjectPool.Type_Gun, true)!;
        var gc = gun.GetComponent<GunController>()!;
        gc.ParentHex = tile;
        gun.Transform.SetPositionAndRotation(tile.Transform.Position, tile.Transform.Rotation);
        Assert.Equal(delay, gc.timeShootDelay);
        Assert.Equal(mode == 2, gc.coliiderBody!.IsTrigger);
        Assert.Equal(mode == 2, gc.coliiderBarrel!.IsTrigger);

        // Quarter-second frames add up exactly: the frame that brings the time to the delay does not fire.
        int frames = 0;
        Vector3 muzzle = Vector3.Zero, aim = Vector3.Zero;
        while (ChainFixture.Lent(scene, ObjectPool.Type_Bullet).Count == 0)
        {
            // Read anew before each tick, so when the loop ends the two values are those from just
            // before the firing frame.
            muzzle = gun.Transform.Find("Point")!.Position;
            aim = Vector3.Normalize(muzzle - gun.Transform.Position);
            scene.Runtime.Tick(0.25f);
            frames++;
            // Ends the loop after ten seconds of game time if no bullet ever appears.
            Assert.True(frames < 40);
        }
        // The time must exceed the delay, which costs one frame more than the division gives: 3.5
        // s is 14 frames and fires on the 15th, 1.5 s on the 7th, 3 s on the 13th.
        Assert.Equal((int)(delay / 0.25f) + 1, frames);
        // The surplus is dropped, not carried over: in mode 1 the time reaches 1.75 against a
        // delay of 1.5 and still restarts from 0.
        Assert.Equal(0f, gc.timeShoot);

        // The bullet leaves from the muzzle along the aim of the frame before the gun turned on.
        var bullet = ChainFixture.Lent(scene, ObjectPool.Type_Bullet)[0];
        var bc = bullet.GetComponent<BulletController>()!;
        Assert.True(Vector3.Distance(aim, bc.Direction) < 1e-5f);
        Assert.Equal(new ChainTuning().BulletSpeeds[mode], bc.moveSpeed);
        Assert.Equal(mode == 2, bc.coliiderUnit!.IsTrigger);
        Assert.Equal("Hazard", bullet.Tag);
        Vector3 at = bullet.Transform.Position;
        Assert.Equal(muzzle, at);
        // It flies from the next frame on: four quarter seconds add up to one second, not more, so it is
        // still out; the frame after, it leaves.
        scene.Runtime.Run(4, 0.25f);
        Assert.True(bullet.ActiveSelf);
        Assert.Equal(bc.moveSpeed * 1f, Vector3.Distance(at, bullet.Transform.Position), 3);
        Assert.True(Vector3.Distance(at + bc.moveSpeed * aim, bullet.Transform.Position) < 1e-3f);
        scene.Runtime.Tick(0.25f);
        Assert.True(ChainFixture.IsPooled(scene, bullet));
        // The flight time is cleared on the way into the pool, so the next use starts with its
        // full second.
        Assert.Equal(0f, bc.timeDie);
    }

    [Fact]
    public void A_gun_on_a_leaving_tile_fires_its_last_shot_and_leaves_in_the_same_frame()
    {
        var scene = ChainFixture.Create();
        var tile = RestingTile(scene);
        GameManager.gameMode = 1;
        var gun = scene.Pool.GetObjectForType(ObjectPool.Type_Gun, true)!;
        var gc = gun.GetComponent<GunController>()!;
        gc.ParentHex = tile;
        // Just under the 1.5 s delay of mode 1, so the quarter-second tick makes the shot due in
        // the same frame in which the gun sees its tile's mark.
        gc.timeShoot = 1.49f;
        tile.IsDestroy = true;
        scene.Runtime.Tick(0.25f);
        Assert.Single(ChainFixture.Lent(scene, ObjectPool.Type_Bullet));
        Assert.True(ChainFixture.IsPooled(scene, gun));
    }

    /// <summary>
    /// One turn of six is added or taken: -2 becomes 4 and 7 becomes 1. Steps of up to two from a
    /// vertex in 0 to 5 stay within this range.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(-2, 4)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(3, 3)]
    public void CheckPoint_wraps_a_vertex_index_by_one_turn(int x, int expected) =>
        Assert.Equal(expected, PatrolObjectController.CheckPoint(x));

    /// <summary>
    /// The anchor must be 0 to 5, as it indexes PointUnit directly. The steps are appended to
    /// StepList, so a reused patrol walks the right path just because its list was emptied on the
    /// way through the pool.
    /// </summary>
    private static PatrolObjectController PlacePatrol(GameTestScene scene, HexagonController tile, int anchor, params int[] steps)
    {
        var obj = scene.Pool.GetObjectForType(ObjectPool.Type_PatrolHex, true)!;
        var p = obj.GetComponent<PatrolObjectController>()!;
        p.ParentObject = tile.GameObject;
        p.Anchor = anchor;
        obj.Transform.Position = tile.PointUnit[anchor].Transform.Position;
        p.StepList.AddRange(steps);
        return p;
    }

    /// <summary>The vertices the patrol stands on, in order, until it has visited count of them.</summary>
    private static List<int> Walk(GameTestScene scene, PatrolObjectController p, HexagonController tile, int count)
    {
        var visited = new List<int>();
        ChainFixture.RunUntil(scene, () =>
        {
            // The patrol can be close to one vertex for several frames, so a vertex is added only
            // when it differs from the last one. Coming back to it after another vertex counts
            // again.
            for (int v = 0; v < 6; v++)
            {
                if (MathUtil.ApproximatelyEqual(p.Transform.Position, tile.PointUnit[v].Transform.Position) &&
                    (visited.Count == 0 || visited[^1] != v))
                    visited.Add(v);
            }
            return visited.Count >= count;
        }, 30f);
        return visited;
    }

    /// <summary>
    /// The steps repeat in turn, each added to the current vertex and wrapped. From 0 with steps 2
    /// and 1: 2, 3, 5, then 6 wraps to 0, and on to 2 and 3. A step of two goes straight across, so
    /// the vertex between is not in the list.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1 }, new[] { 4, 5, 0, 1, 2, 3, 4, 5 })]
    [InlineData(0, new[] { 2, 1 }, new[] { 0, 2, 3, 5, 0, 2, 3 })]
    [InlineData(1, new[] { -2, 2 }, new[] { 1, 5, 1, 5, 1 })]
    [InlineData(3, new[] { -1, -2 }, new[] { 3, 2, 0, 5, 3, 2 })]
    public void A_patrol_walks_the_vertices_of_its_tile_by_its_steps(int anchor, int[] steps, int[] expected)
    {
        var scene = ChainFixture.Create();
        var tile = RestingTile(scene);
        var p = PlacePatrol(scene, tile, anchor, steps);
        Assert.Equal(expected, Walk(scene, p, tile, expected.Length));
        Assert.Equal(tile.Transform.Rotation, p.Transform.Rotation);
    }

    [Theory]
    [InlineData(0, 2f, false)]
    [InlineData(1, 4f, false)]
    [InlineData(2, 5f, true)]
    public void A_patrol_walks_at_the_difficulty_speed_and_is_deadly_only_in_hard_play(int mode, float speed, bool deadly)
    {
        var scene = ChainFixture.Create(tuning: new ChainTuning { PatrolSpeedEasy = 2f, PatrolSpeedNormal = 4f, PatrolSpeedHard = 5f });
        var tile = RestingTile(scene);
        GameManager.gameMode = mode;
        var p = PlacePatrol(scene, tile, 0, 1);
        Assert.Equal(deadly, p.coliiderUnit!.IsTrigger);
        // The speed is checked after a short run and not right at the hand-out, so the patrol is
        // already walking when the distance is measured.
        scene.RunSeconds(0.06f);
        Assert.Equal(speed, p.moveSpeed);
        Vector3 a = p.Transform.Position;
        scene.Run(10);
        // Straight-line distance equals the way walked just while the patrol stays on one side of
        // its path. A longer run or higher speed could take it round a vertex and break the
        // equality.
        Assert.Equal(speed * 10 * GameTestScene.Dt, Vector3.Distance(a, p.Transform.Position), 3);
    }

    [Fact]
    public void A_reused_patrol_walks_only_its_new_steps_and_leaves_in_the_frame_its_tile_is_marked()
    {
        var scene = ChainFixture.Create(clones: 1);
        var tile = RestingTile(scene);
        var other = ChainFixture.LayTile(scene, ObjectPool.Type_FlatCenterHex,
            Vector3.Normalize(new Vector3(-0.2f, 1f, 0.1f)) * ChainFixture.Radius);
        ChainFixture.RunUntil(scene, () => other.Transform.Position == other.Pos);
        var p = PlacePatrol(scene, tile, 0, 1, 1, 1);
        // Moves the patrol on through its list first, so that a position or step left over from
        // this walk would show up in the second one.
        Walk(scene, p, tile, 3);
        tile.IsDestroy = true;
        scene.Run(1);
        Assert.Equal(0f, p.moveSpeed);
        Assert.True(ChainFixture.IsPooled(scene, p.GameObject));

        // Out again at once, while its old tile is still falling with its leaving mark: it stays with
        // its new tile and walks only the new steps.
        var again = PlacePatrol(scene, other, 2, -1);
        Assert.Same(p, again);
        Assert.Equal([-1], again.StepList);
        scene.Run(1);
        Assert.True(tile.IsDestroy && tile.GameObject.ActiveSelf);
        Assert.True(again.GameObject.ActiveSelf);
        // The single step of -1 from vertex 2 gives 1, 0, then -1 wraps to 5. Any of the three old
        // steps of +1 left in the list would change this order.
        Assert.Equal([2, 1, 0, 5], Walk(scene, again, other, 4));
    }
}

using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layer_change_drops_a_resting_ball_through_the_floor_into_the_cup_below()
    {
        const int BallInHole = 8, Board = 9;
        var rt = Scene.NewRuntime();
        rt.Physics.SetLayerCollision(BallInHole, Board, false);
        var floor = Scene.Box(rt, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "Floor");
        floor.Layer = Board;
        Scene.Box(rt, new Vector3(0, -4f, 0), new Vector3(3, 1, 3), name: "Cup");
        // A board-layer trigger on the way down stays silent; the cup's trigger hears the ball arrive.
        var boardZone = Scene.Box(rt, new Vector3(0, -2f, 0), new Vector3(2, 0.5f, 2), trigger: true, name: "BoardZone");
        boardZone.Layer = Board;
        var boardLog = boardZone.AddComponent<TriggerLog>();
        var cupZone = Scene.Box(rt, new Vector3(0, -3f, 0), new Vector3(2, 1f, 2), trigger: true, name: "CupZone");
        var cupLog = cupZone.AddComponent<TriggerLog>();
        var ball = Scene.Ball(rt, new Vector3(0, 0.5f, 0));

        rt.Steps(50);
        Assert.InRange(ball.Transform.Position.Y, 0.5f - 0.03f, 0.5f + 0.03f);
        Assert.False(rt.Physics.GetLayerCollision(Board, BallInHole));
        Assert.True(rt.Physics.GetLayerCollision(BallInHole, 0));

        ball.Layer = BallInHole;
        rt.Steps(150);
        Assert.InRange(ball.Transform.Position.Y, -3.5f + 0.5f - 0.03f, -3.5f + 0.5f + 0.03f);
        Assert.True(ball.Body().Velocity.Length() < 0.05f);
        Assert.Empty(boardLog.Events);
        Assert.Equal(["enter Ball"], cupLog.Events);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layers_outside_0_to_31_are_refused(int a, int b)
    {
        var rt = Scene.NewRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.SetLayerCollision(a, b, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.GetLayerCollision(a, b));
    }
}

public class RaycastTests
{
    private const int TileLayer = 5;

    /// <summary>A tile (hexagon prism, top at y 40.5) with a trigger core above it; the ball sits in the core.</summary>
    private static Runtime TileWithCoreAndBall()
    {
        var rt = Scene.NewRuntime();
        var tile = Scene.Hex(rt, new Vector3(0, 40f, 0), Quaternion.Identity, apothem: 3f, height: 1f, name: "Tile");
        tile.Layer = TileLayer;
        var core = new GameObject(rt, "Core");
        core.Transform.Position = new Vector3(0, 41.5f, 0);
        core.AddComponent<SphereCollider>(c => { c.Radius = 1.5f; c.IsTrigger = true; });
        Scene.Ball(rt, new Vector3(0, 41f, 0), pull: false);
        return rt;
    }

    [Theory]
    [InlineData(41f, false, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    [InlineData(41f, true, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    [InlineData(45f, false, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Ball", 3.5f)]
    [InlineData(45f, true, float.PositiveInfinity, Layers.DefaultRaycastLayers, "Core", 2f)]
    [InlineData(41f, false, float.PositiveInfinity, ~(1 << TileLayer), null, 0f)]
    [InlineData(41f, false, 0.4f, Layers.DefaultRaycastLayers, null, 0f)]
    [InlineData(41f, false, 0.6f, Layers.DefaultRaycastLayers, "Tile", 0.5f)]
    public void Ray_toward_the_origin_finds_the_nearest_collider_it_does_not_start_in(float fromY, bool hitTriggers,
        float maxDistance, int mask, string? expected, float distance)
    {
        var rt = TileWithCoreAndBall();
        rt.Steps(1);
        var origin = new Vector3(0, fromY, 0);
        bool found = rt.Physics.Raycast(origin, -Vector3.Normalize(origin), out var hit, maxDistance, mask, hitTriggers);
        Assert.Equal(expected != null, found);
        if (expected == null)
            return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(fromY - distance, hit.Point.Y, 3);
        if (expected == "Tile")
            Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void Zero_direction_and_empty_world_hit_nothing()
    {
        var rt = TileWithCoreAndBall();
        Assert.False(rt.Physics.Raycast(new Vector3(0, 45, 0), Vector3.Zero, out _));
        Assert.False(Scene.NewRuntime().Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _));
    }

    [Fact]
    public void Ray_sees_a_ball_where_the_game_just_moved_it()
    {
        var rt = TileWithCoreAndBall();
        rt.Steps(1);
        var ball = rt.Find("Ball")!;
        ball.Transform.Position = new Vector3(0, 60f, 0);
        // The ball's old place (inside the core) must not block a ray from its new place.
        Assert.True(rt.Physics.Raycast(ball.Transform.Position, -Vector3.UnitY, out var hit));
        Assert.Equal("Tile", hit.GameObject.Name);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 70f, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ball", hit.GameObject.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
    }
}

public class MeshBoardTests
{
    [Theory]
    [InlineData(0f, false)]    // over the opening: falls through
    [InlineData(2.6f, true)]   // over the ring: rests on it
    public void A_triangle_mesh_board_has_real_openings(float x, bool rests)
    {
        var rt = Scene.NewRuntime();
        var board = new GameObject(rt, "Board");
        board.AddComponent<MeshCollider>(c => c.Mesh = MeshBuilder.HexRing(4f, 1.5f, 0.5f));
        var ball = Scene.Ball(rt, new Vector3(x, 1f, 0));
        rt.Steps(100);
        if (rests)
            Assert.InRange(ball.Transform.Position.Y, 0.25f + 0.5f - 0.03f, 0.25f + 0.5f + 0.03f);
        else
            Assert.True(ball.Transform.Position.Y < -2f);
    }
}

public class LifecycleTests
{
    [Fact]
    public void Templates_and_inactive_objects_have_no_bodies_and_pooled_clones_reuse_theirs()
    {
        var rt = Scene.NewRuntime();
        var template = rt.CreateTemplate("Bullet");
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>();
        var part = new GameObject(rt, "Fin", template.Transform);
        part.AddComponent<BoxCollider>();
        rt.Steps(1);
        Assert.Equal(0, rt.Physics.BodyCount);

        var clone = rt.Instantiate(template);
        Assert.Equal(1, rt.Physics.BodyCount); // one rigid body carrying both colliders
        var body = clone.Body().Proxy!.Body;
        Assert.All(clone.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsInWorld));

        for (int i = 0; i < 3; i++)
        {
            clone.SetActive(false);
            Assert.Equal(0, rt.Physics.BodyCount);
            rt.Steps(1);
            clone.SetActive(true);
            clone.Transform.Position = new Vector3(i, 5, 0);
            rt.Steps(1);
            Assert.Equal(1, rt.Physics.BodyCount);
            Assert.Same(body, clone.Body().Proxy!.Body);
        }

        // A lone collider keeps its own body the same way.
        var wall = Scene.Box(rt, new Vector3(10, 0, 0), Vector3.One, name: "Wall");
        rt.Steps(1);
        var wallBody = wall.FirstCollider().Body!.Body;
        wall.SetActive(false);
        rt.Steps(1);
        Assert.False(wall.FirstCollider().IsInWorld);
        wall.SetActive(true);
        rt.Steps(1);
        Assert.Same(wallBody, wall.FirstCollider().Body!.Body);

        rt.Destroy(clone);
        rt.Destroy(wall);
        Assert.Equal(0, rt.Physics.BodyCount);
    }

    [Fact]
    public void Collider_moving_onto_a_new_parent_joins_that_parents_rigid_body()
    {
        var rt = Scene.NewRuntime();
        var ball = Scene.Ball(rt, new Vector3(0, 10, 0), pull: false);
        var shield = Scene.Box(rt, new Vector3(0, 10, 1), Vector3.One, name: "Shield");
        rt.Steps(1);
        Assert.Equal(2, rt.Physics.BodyCount);
        shield.Transform.SetParent(ball.Transform);
        rt.Steps(1);
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.Same(ball.Body().Proxy, shield.FirstCollider().Body);
        ball.Body().Velocity = new Vector3(0, 0, 2);
        rt.Steps(10);
        Assert.Equal(1f + 0.4f, shield.Transform.Position.Z, 3);
    }
}

public class DeterminismTests
{
    private static float[] Run(int steps)
    {
        var rt = Scene.NewRuntime();
        Scene.Hex(rt, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 0.4f)), 0.2f),
            apothem: 10f, height: 1f);
        var balls = new List<GameObject>();
        for (int i = 0; i < 3; i++)
            balls.Add(Scene.Ball(rt, new Vector3(-2 + 2 * i, 1.2f + 0.3f * i, 0.5f * i), name: $"Ball{i}"));
        for (int i = 0; i < 3; i++)
        {
            var bar = Scene.Box(rt, new Vector3(-4 + 4 * i, 1f, 2f), new Vector3(4, 0.6f, 0.3f), name: $"Bar{i}");
            bar.AddComponent<Spinner>(s => s.DegreesPerSecond = 60f + 40f * i);
        }
        Scene.Box(rt, new Vector3(0, 1f, -3f), new Vector3(2, 2, 2), trigger: true, name: "Zone")
            .AddComponent<TriggerLog>();
        // Walls keep the balls on the hexagon.
        foreach (var (p, s) in new[] { (new Vector3(0, 1, 9), new Vector3(20, 3, 1)), (new Vector3(0, 1, -9), new Vector3(20, 3, 1)),
                     (new Vector3(9, 1, 0), new Vector3(1, 3, 20)), (new Vector3(-9, 1, 0), new Vector3(1, 3, 20)) })
            Scene.Box(rt, p, s, name: "Wall");
        rt.Steps(steps);
        var result = new List<float>();
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            result.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
        }
        return [.. result];
    }

    [Fact]
    public void The_same_scenario_run_twice_for_2000_steps_gives_bit_identical_poses()
    {
        var a = Run(2000);
        var b = Run(2000);
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
        // The balls really moved (the scenario is not trivially at rest).
        Assert.NotEqual(Run(1), a);
    }
}

/*
 * Builds small physics scenes with the Scene helpers, advances them with a fixed number of Steps
 * calls, and checks what comes out: resting heights, body counts, body identity and final poses.
 * The tests share no state, since each one starts from its own runtime. Some counts are read
 * straight after a call and others after a further step, and that order is part of what is being
 * checked. The determinism test plays one busy scene twice and compares the results bit by bit.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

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
        // A resting ball must end between 0.72 and 0.78. One that went through the opening started
        // at height 1 and must be below -2 after the 100 steps, so a ball caught on the rim fails
        // either way.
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
        // The step before this gives the template and its child part a chance to enter the world,
        // so a count of 0 shows they stay out of it.
        Assert.Equal(0, rt.Physics.BodyCount);

        var clone = rt.Instantiate(template);
        Assert.Equal(1, rt.Physics.BodyCount); // one rigid body carrying both colliders
        // Kept to compare by reference later: a pooled clone must come back with this same body,
        // not an equal new one.
        var body = clone.Body().Proxy!.Body;
        Assert.All(clone.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsInWorld));

        for (int i = 0; i < 3; i++)
        {
            clone.SetActive(false);
            // Read before the next step, so deactivating has to take the body out at once.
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
        // No step follows the two Destroy calls, so both bodies must be gone immediately.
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
        // The shield started at z 1 and must ride along with the ball: 2 units per second over 10
        // steps of 0.02 seconds adds 0.4.
        Assert.Equal(1f + 0.4f, shield.Transform.Position.Z, 3);
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Returns seven floats per ball, position then rotation, in the order the balls were created.
    /// With three balls that makes 21 values, so two runs can be compared index by index.
    /// </summary>
    private static float[] Run(int steps)
    {
        var rt = Scene.NewRuntime();
        // The tilt of 0.2 radians sets the balls rolling. CreateFromAxisAngle expects a unit axis,
        // hence the Normalize.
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
        // Comparing the raw bits is stricter than comparing floats: 0 and -0 count as different
        // here.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
        // The balls really moved (the scenario is not trivially at rest).
        Assert.NotEqual(Run(1), a);
    }
}

using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Triggers meet bodies that are not dynamic: a kinematic rigid body (a ball after a hazard
/// death) and a lone collider moved by its transform (a spinning core, a turning bar) each give exactly
/// one enter and one exit per overlap, as a dynamic body does.</summary>
public class KinematicTriggerTests
{
    public enum Kind
    {
        /// <summary>A rigid body made kinematic, with a solid sphere.</summary>
        KinematicBody,
        /// <summary>A kinematic rigid body whose sphere is a trigger.</summary>
        KinematicTriggerBody,
        /// <summary>A trigger box without a rigid body, never moved (static).</summary>
        StaticTrigger,
        /// <summary>A solid box without a rigid body, never moved (static).</summary>
        StaticSolid,
        /// <summary>A trigger box without a rigid body that turns by its transform every step.</summary>
        SpinningTrigger,
    }

    private static GameObject Make(Runtime rt, Kind kind, Vector3 at, string name)
    {
        switch (kind)
        {
            case Kind.KinematicBody:
            case Kind.KinematicTriggerBody:
                var ball = Scene.Ball(rt, at, pull: false, name: name);
                ball.Body().IsKinematic = true;
                ball.FirstCollider().IsTrigger = kind == Kind.KinematicTriggerBody;
                return ball;
            case Kind.SpinningTrigger:
                var spinning = Scene.Box(rt, at, new Vector3(2, 2, 2), trigger: true, name: name);
                spinning.AddComponent<Spinner>(s => s.DegreesPerSecond = 200f);
                return spinning;
            default:
                return Scene.Box(rt, at, new Vector3(2, 2, 2), trigger: kind == Kind.StaticTrigger, name: name);
        }
    }

    /// <summary>Moves an object by its transform, a fixed distance along x every physics step.</summary>
    private sealed class Slider : Component, IFixedUpdate
    {
        public float PerStep = 0.2f;

        public void FixedUpdate() => Transform.Position += new Vector3(PerStep, 0, 0);
    }

    /// <summary>How far from its centre a kind's shape reaches along x, least and most (a box turning
    /// about y reaches to its corners).</summary>
    private static (float Min, float Max) Reach(Kind kind) => kind switch
    {
        Kind.KinematicBody or Kind.KinematicTriggerBody => (0.5f, 0.5f),
        Kind.SpinningTrigger => (1f, MathF.Sqrt(2f)),
        _ => (1f, 1f),
    };

    [Theory]
    [InlineData(Kind.KinematicBody, Kind.StaticTrigger, true)]
    [InlineData(Kind.KinematicBody, Kind.SpinningTrigger, true)]
    [InlineData(Kind.KinematicTriggerBody, Kind.StaticSolid, true)]
    [InlineData(Kind.KinematicTriggerBody, Kind.KinematicBody, true)]
    [InlineData(Kind.SpinningTrigger, Kind.KinematicBody, true)]
    // Colliders without a rigid body meet only rigid bodies, as before.
    [InlineData(Kind.SpinningTrigger, Kind.StaticSolid, false)]
    [InlineData(Kind.SpinningTrigger, Kind.StaticTrigger, false)]
    public void A_body_moved_by_its_transform_through_a_zone_gives_one_enter_and_one_exit_on_each_side(Kind mover, Kind zone, bool meets)
    {
        var rt = Scene.NewRuntime();
        var z = Make(rt, zone, Vector3.Zero, "Zone");
        var zoneLog = z.AddComponent<TriggerLog>();
        var m = Make(rt, mover, new Vector3(-6, 0, 0), "Mover");
        var moverLog = m.AddComponent<TriggerLog>();
        m.AddComponent<Slider>();

        float enteredAt = float.NaN;
        for (int i = 0; i < 120; i++)
        {
            rt.Steps(1);
            if (moverLog.Events.Count == 1 && float.IsNaN(enteredAt))
            {
                enteredAt = -m.Transform.Position.X;
                Assert.Equal(1, rt.Physics.TriggerPairCount);
            }
        }
        if (!meets)
        {
            Assert.Empty(moverLog.Events);
            Assert.Empty(zoneLog.Events);
            return;
        }
        // Reported when the shapes touch, at most two moves of 0.2 late (the step tests the poses it
        // starts from).
        float least = Reach(mover).Min + Reach(zone).Min, most = Reach(mover).Max + Reach(zone).Max;
        Assert.InRange(enteredAt, least - 0.41f, most);
        Assert.Equal(["enter Zone", "exit Zone"], moverLog.Events);
        Assert.Equal(["enter Mover", "exit Mover"], zoneLog.Events);
        Assert.Equal(0, rt.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_ball_turned_kinematic_inside_a_zone_stays_in_it_and_leaves_once_when_moved_out()
    {
        var rt = Scene.NewRuntime();
        var zone = Scene.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone");
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = Scene.Ball(rt, Vector3.Zero, pull: false);
        var log = ball.AddComponent<TriggerLog>();
        rt.Steps(3);
        Assert.Equal(["enter Zone"], log.Events);

        ball.Body().IsKinematic = true;
        rt.Steps(30);
        Assert.Equal(["enter Zone"], log.Events);
        Assert.Equal(1, rt.Physics.TriggerPairCount);

        ball.Transform.Position = new Vector3(10, 0, 0);
        rt.Steps(3);
        Assert.Equal(["enter Zone", "exit Zone"], log.Events);
        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.Events);

        // Put back by its transform, the kinematic ball enters again.
        ball.Transform.Position = Vector3.Zero;
        rt.Steps(3);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], log.Events);
    }

    [Fact]
    public void A_kinematic_body_still_ignores_a_zone_on_a_layer_it_does_not_meet()
    {
        var rt = Scene.NewRuntime();
        rt.Physics.SetLayerCollision(0, 9, false);
        var zone = Scene.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone");
        zone.Layer = 9;
        var ball = Scene.Ball(rt, Vector3.Zero, pull: false);
        ball.Body().IsKinematic = true;
        var log = ball.AddComponent<TriggerLog>();
        rt.Steps(10);
        Assert.Empty(log.Events);
    }
}

/// <summary>The broad phase's candidate-pair set is started small; a scene with more pairs than it
/// holds must still report every one of them. Pairs that can never touch are not kept in it.</summary>
public class PairSetTests
{
    [Fact]
    public void More_overlaps_than_the_small_pair_set_holds_are_all_reported()
    {
        var rt = Scene.NewRuntime();
        var zone = Scene.Box(rt, Vector3.Zero, new Vector3(100, 2, 100), trigger: true, name: "Zone");
        var zoneLog = zone.AddComponent<TriggerLog>();
        rt.Steps(1);
        Assert.Equal(PhysicsWorld.PairSlots, rt.Physics.Census().PairSlots);

        int balls = PhysicsWorld.PairSlots; // twice what the small set takes before it grows
        var logs = new List<TriggerLog>();
        for (int i = 0; i < balls; i++)
        {
            var ball = Scene.Ball(rt, new Vector3(-48 + i % 32 * 3, 0, -48 + i / 32 * 3), radius: 0.4f, pull: false);
            logs.Add(ball.AddComponent<TriggerLog>());
        }
        rt.Steps(3);
        Assert.Equal(balls, zoneLog.Events.Count);
        Assert.All(logs, l => Assert.Equal(["enter Zone"], l.Events));
        Assert.Equal(balls, rt.Physics.TriggerPairCount);
        Assert.True(rt.Physics.Census().PairSlots > PhysicsWorld.PairSlots);
    }

    [Fact]
    public void Lone_colliders_side_by_side_make_no_candidate_pairs_and_a_ball_on_them_still_lands()
    {
        var rt = Scene.NewRuntime();
        // Two turning triangle meshes without rigid bodies, overlapping (as neighbouring chain tiles do).
        var mesh = MeshBuilder.HexPrism(5f, 1f);
        for (int i = 0; i < 2; i++)
        {
            var tile = new GameObject(rt, "Tile" + i);
            tile.Transform.Position = new Vector3(i * 9f, 0, 0);
            tile.AddComponent<MeshCollider>(c => c.Mesh = mesh);
            tile.AddComponent<Spinner>(s => s.DegreesPerSecond = 20f);
        }
        rt.Steps(5);
        Assert.Equal(0, rt.Physics.Census().Pairs);

        var ball = Scene.Ball(rt, new Vector3(0, 2, 0));
        rt.Steps(100);
        Assert.True(rt.Physics.Census().Pairs > 0);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f); // resting on the top face at 0.5
    }
}

/// <summary>Bodies out of play sleep in the physics library, and wake when they come back.</summary>
public class ParkedBodyTests
{
    [Fact]
    public void Parked_bodies_are_not_stepped_and_a_body_back_in_play_moves_and_meets_triggers_again()
    {
        var rt = Scene.NewRuntime();
        var zone = Scene.Box(rt, new Vector3(0, -40, 0), new Vector3(40, 40, 40), trigger: true, name: "Zone");
        var balls = new List<GameObject>();
        for (int i = 0; i < 10; i++)
            balls.Add(Scene.Ball(rt, new Vector3(i * 2, 0, 0), name: $"Ball{i}"));
        var wall = Scene.Box(rt, new Vector3(0, 5, 30), Vector3.One, name: "Wall");
        rt.Steps(2);
        var all = rt.Physics.Census();
        for (int i = 0; i < 8; i++)
            balls[i].SetActive(false);
        wall.SetActive(false);
        rt.Steps(2);
        var parked = rt.Physics.Census();
        Assert.Equal(all.Bodies, parked.Bodies); // kept for reuse
        Assert.Equal(all.Awake - 9, parked.Awake);

        // Back in play: it falls under its pull and reaches the zone below; the lone wall is awake again.
        var back = balls[0];
        var log = back.AddComponent<TriggerLog>();
        back.SetActive(true);
        wall.SetActive(true);
        rt.Steps(2);
        Assert.Equal(parked.Awake + 2, rt.Physics.Census().Awake);
        rt.Steps(150);
        Assert.True(back.Transform.Position.Y < -25f, $"at {back.Transform.Position}");
        Assert.Equal(["enter Zone"], log.Events);
    }
}

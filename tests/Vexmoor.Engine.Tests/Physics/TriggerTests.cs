/*
 * Checks when trigger events are sent, to whom and in what order. TriggerLog components record the
 * events as text, and the tests compare whole lists, so a missing, repeated or misplaced event
 * fails. Most tests step the runtime until an overlap is known, change something, then step again,
 * because the events are delivered while the runtime runs. TriggerPairCount shows whether the
 * engine still holds the pair.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A ball at rest (no gravity) inside a static trigger box, both logging.</summary>
    private static (Runtime rt, GameObject ball, GameObject zone) BallInZone()
    {
        var rt = Scene.NewRuntime();
        var zone = Scene.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "Zone");
        zone.AddComponent<TriggerLog>();
        var ball = Scene.Ball(rt, Vector3.Zero, pull: false);
        ball.AddComponent<TriggerLog>();
        return (rt, ball, zone);
    }

    /// <summary>
    /// Hands out the component's own list, so the object must carry a TriggerLog.
    /// </summary>
    private static List<string> Log(GameObject go) => go.GetComponent<TriggerLog>()!.Events;

    [Theory]
    [InlineData("ball leaves", "zone")]
    [InlineData("zone deactivated", "ball")]
    [InlineData("zone destroyed", "ball")]
    [InlineData("zone collider disabled", "ball")]
    [InlineData("zone trigger flag off", "ball")]
    [InlineData("ball deactivated", "zone")]
    [InlineData("ball destroyed", "zone")]
    [InlineData("ball layer stops meeting the zone", "zone")]
    public void An_overlap_gives_exactly_one_enter_and_one_exit_however_it_ends(string ending, string observer)
    {
        var (rt, ball, zone) = BallInZone();
        rt.Steps(3);
        // Three steps of overlap still give a single enter on each side.
        Assert.Equal(["enter Ball"], Log(zone));
        Assert.Equal(["enter Zone"], Log(ball));
        Assert.Equal(1, rt.Physics.TriggerPairCount);

        switch (ending)
        {
            // At 20 m/s the ball moves 0.4 a step and is clear once its centre passes 1 + 0.5 =
            // 1.5, after four of the ten steps.
            case "ball leaves": ball.Body().Velocity = new Vector3(20, 0, 0); break;
            case "zone deactivated": zone.SetActive(false); break;
            case "zone destroyed": rt.Destroy(zone); break;
            case "zone collider disabled": zone.FirstCollider().Enabled = false; break;
            // The zone turns solid around the ball, yet the trigger overlap must still end with an
            // exit.
            case "zone trigger flag off": zone.FirstCollider().IsTrigger = false; break;
            case "ball deactivated": ball.SetActive(false); break;
            case "ball destroyed": rt.Destroy(ball); break;
            case "ball layer stops meeting the zone":
                // The zone stays on layer 0, so the ball loses it only when the pair is switched
                // off and the ball moves to layer 9.
                rt.Physics.SetLayerCollision(0, 9, false);
                ball.Layer = 9;
                break;
        }
        rt.Steps(10);

        // The observer is the object that was not switched off or destroyed, so its log can be
        // read afterwards.
        var seen = Log(observer == "zone" ? zone : ball);
        string other = observer == "zone" ? "Ball" : "Zone";
        Assert.Equal([$"enter {other}", $"exit {other}"], seen);
        Assert.Equal(0, rt.Physics.TriggerPairCount);
    }

    [Fact]
    public void Pooled_trigger_switched_off_and_on_within_one_frame_gives_exit_then_a_fresh_enter()
    {
        var (rt, ball, zone) = BallInZone();
        rt.Steps(2);
        // Both switches happen between two steps, so the overlap looks the same before and after.
        // The exit and the second enter must come all the same.
        zone.SetActive(false);
        zone.SetActive(true);
        rt.Steps(2);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], Log(ball));
    }

    [Fact]
    public void Events_come_in_collider_creation_order_and_reach_the_rigid_bodys_object_for_a_child_collider()
    {
        var rt = Scene.NewRuntime();
        // B is made before A, so creation order differs from name order and a sort by name would
        // fail.
        var zoneB = Scene.Box(rt, Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "B");
        zoneB.AddComponent<TriggerLog>();
        Scene.Box(rt, Vector3.Zero, new Vector3(3, 3, 3), trigger: true, name: "A");
        // A body whose only collider sits on a child: both objects hear about it.
        var body = new GameObject(rt, "Body");
        body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<TriggerLog>();
        var child = new GameObject(rt, "Shell", body.Transform);
        child.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var childLog = child.AddComponent<TriggerLog>();

        rt.Steps(2);
        Assert.Equal(["enter B", "enter A"], bodyLog.Events);
        Assert.Equal(["enter B", "enter A"], childLog.Events);
        // The zone is told the name of the object that holds the collider, not that of the body
        // above it.
        Assert.Equal(["enter Shell"], Log(zoneB));
    }

    [Fact]
    public void Two_triggers_overlapping_each_other_without_a_dynamic_body_report_nothing_and_solid_pairs_never_report()
    {
        var rt = Scene.NewRuntime();
        Scene.Box(rt, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "Floor");
        var ball = Scene.Ball(rt, new Vector3(0, 0.5f, 0));
        var log = ball.AddComponent<TriggerLog>();
        var zoneA = Scene.Box(rt, new Vector3(4, 0, 0), Vector3.One, trigger: true, name: "ZA");
        zoneA.AddComponent<TriggerLog>();
        Scene.Box(rt, new Vector3(4, 0, 0), Vector3.One, trigger: true, name: "ZB");
        // The ball rests on the floor as a solid pair and reaches only x 0.5, well short of the
        // zones, which begin at 3.5. ZA and ZB fill the same space, but neither has a rigid body.
        rt.Steps(50);
        Assert.Empty(log.Events);
        Assert.Empty(Log(zoneA));
    }
}

using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>A bar without a rigid body, turned by its transform at 90 degrees per second about a pivot,
/// sweeping towards a ball resting on a floor in front of its -x arm.</summary>
public class KinematicBarTests
{
    private const float HalfLength = 3f, HalfThickness = 0.2f, BallRadius = 0.5f;

    private static (Runtime rt, GameObject ball, GameObject bar) Build()
    {
        var rt = Scene.NewRuntime();
        Scene.Box(rt, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), name: "Floor");
        var ball = Scene.Ball(rt, new Vector3(0, BallRadius, 2f));
        ball.AddComponent<TriggerLog>();
        var bar = Scene.Box(rt, new Vector3(0, 0.5f, 0), new Vector3(2 * HalfLength, 1f, 2 * HalfThickness), name: "Bar");
        bar.AddComponent<Spinner>(s => s.DegreesPerSecond = 90f);
        bar.AddComponent<TriggerLog>();
        return (rt, ball, bar);
    }

    /// <summary>The ball's place in the bar's frame: x along the bar, z across it.</summary>
    private static Vector3 InBarFrame(GameObject ball, GameObject bar) =>
        Vector3.Transform(ball.Transform.Position - bar.Transform.Position, Quaternion.Inverse(bar.Transform.Rotation));

    [Fact]
    public void Turning_bar_shoves_a_resting_ball_and_never_lets_it_pass_through()
    {
        var (rt, ball, bar) = Build();
        var start = ball.Transform.Position;
        float maxSpeed = 0f;
        for (int i = 0; i < 125; i++) // 2.5 s: the -x arm sweeps past the ball's start at 1 s
        {
            rt.Steps(1);
            var p = InBarFrame(ball, bar);
            maxSpeed = MathF.Max(maxSpeed, ball.Body().Velocity.Length());
            // While the ball is alongside the arm it stays on the arm's leading side (local +z).
            if (p.X < 0f && p.X > -HalfLength)
                Assert.True(p.Z > HalfThickness + BallRadius - 0.05f, $"step {i}: ball at {p} in the bar's frame");
        }
        Assert.True(Vector3.Distance(start, ball.Transform.Position) > 1f, "the ball was shoved away");
        Assert.True(maxSpeed > 1f, $"the ball gained speed ({maxSpeed})");
        Assert.Empty(ball.GetComponent<TriggerLog>()!.Events);
    }

    [Fact]
    public void Bar_switched_to_a_trigger_lets_the_ball_pass_with_one_enter_and_one_exit()
    {
        var (rt, ball, bar) = Build();
        var start = ball.Transform.Position;
        rt.Steps(25); // half a second: still clear of the ball
        bar.FirstCollider().IsTrigger = true;
        rt.Steps(100);
        Assert.True(Vector3.Distance(start, ball.Transform.Position) < 0.02f, "the ball was not pushed");
        Assert.Equal(["enter Bar", "exit Bar"], ball.GetComponent<TriggerLog>()!.Events);
        Assert.Equal(["enter Ball", "exit Ball"], bar.GetComponent<TriggerLog>()!.Events);
    }

    [Fact]
    public void Bar_turned_solid_again_pushes_once_more()
    {
        var (rt, ball, bar) = Build();
        bar.FirstCollider().IsTrigger = true;
        rt.Steps(100); // the -x arm passes the ball at 1 s
        bar.FirstCollider().IsTrigger = false;
        var start = ball.Transform.Position;
        rt.Steps(75); // the +x arm arrives at 3 s
        Assert.True(Vector3.Distance(start, ball.Transform.Position) > 1f);
        // The pass while a trigger gave its pair of events; turning solid away from the ball gives no more.
        Assert.Equal(["enter Bar", "exit Bar"], ball.GetComponent<TriggerLog>()!.Events);
    }

    private sealed class Riser : Component, IFixedUpdate
    {
        public float Speed = 1f;
        public void FixedUpdate() => Transform.Position += new Vector3(0f, Speed * Time.DeltaTime, 0f);
    }

    [Fact]
    public void Tile_rising_by_its_transform_carries_the_resting_ball_up_with_it()
    {
        var rt = Scene.NewRuntime();
        var tile = Scene.Hex(rt, new Vector3(0, -0.5f, 0), Quaternion.Identity, apothem: 3f, height: 1f, name: "Tile");
        var ball = Scene.Ball(rt, new Vector3(0, 0.5f, 0));
        rt.Steps(25);
        var riser = tile.AddComponent<Riser>(r => r.Speed = 2f);
        rt.Steps(100); // two seconds up at 2 m/s
        riser.Enabled = false;
        rt.Steps(25);
        Assert.InRange(tile.Transform.Position.Y, 3.49f, 3.51f);
        Assert.InRange(ball.Transform.Position.Y, 4.5f - 0.03f, 4.5f + 0.03f);
    }
}

/*
 * Checks that the layer table decides which colliders meet, for solid contacts and triggers alike,
 * and that changing an object's layer acts on a body already at rest. Each test builds its own
 * runtime with the Scene helpers, and the first judges the outcome by the ball's resting height
 * and by what the two trigger logs recorded.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layer_change_drops_a_resting_ball_through_the_floor_into_the_cup_below()
    {
        const int BallInHole = 8, Board = 9;
        var rt = Scene.NewRuntime();
        // Only the pair 8 and 9 is switched off. The ball starts on layer 0, so the board-layer
        // floor still carries it for the first 50 steps.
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
        // Asked with the layers swapped: the setting holds for the pair in either order.
        Assert.False(rt.Physics.GetLayerCollision(Board, BallInHole));
        Assert.True(rt.Physics.GetLayerCollision(BallInHole, 0));

        ball.Layer = BallInHole;
        rt.Steps(150);
        // The cup's top is at -4 + 0.5 = -3.5, so a ball of radius 0.5 comes to rest at -3.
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
        // The bad index comes once as the first argument and once as the second, just below and
        // just above the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.SetLayerCollision(a, b, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.GetLayerCollision(a, b));
    }
}

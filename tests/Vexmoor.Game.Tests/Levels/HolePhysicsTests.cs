using System.Numerics;

namespace Vexmoor.Game.Tests.Levels;

/// <summary>The holes with the real physics world: the board's floor, its opening, the cup, the
/// trigger and the layer switch working together.</summary>
public class HolePhysicsTests
{
    /// <summary>Pulls the ball down and pushes it along, as the ball's own gravity and a held tilt do.</summary>
    private sealed class Roller : Component, IFixedUpdate
    {
        public Vector3 Push;

        public void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(new Vector3(0, -7.4f, 0) + Push);
        }
    }

    /// <summary>A board place of its own, floor top at height 120.</summary>
    private static readonly Vector3 Centre = new(-50f, 120f, 0f);

    private static (Runtime, BuiltBoard, GameObject) Setup(string text, Vector3 push)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5 }) { RethrowExceptions = true };
        BoardLayers.SetUpPhysics(rt.Physics);
        var board = BoardFile.Parse(text, "test.txt");
        var built = BoardBuilder.Build(rt, board, Centre, LevelLayout.BuildOptions());
        var ball = new GameObject(rt, "Ball") { Tag = "Player", Layer = BoardLayers.Ball };
        ball.Transform.Position = built.BallStarts[0];
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>(c => c.Radius = LevelBalls.Radius);
        ball.AddComponent<Roller>(r => r.Push = push);
        return (rt, built, ball);
    }

    [Fact]
    public void A_ball_pushed_toward_a_hole_drops_into_the_cup_and_a_second_later_occupies_it()
    {
        var (rt, built, ball) = Setup(".......\n.1...O.\n.......\n", new Vector3(2f, 0, 0));
        var hole = built.Holes[0].GetComponent<ChangeBallLayer>()!;
        hole.isOccupied = false;
        var holeCentre = built.Holes[0].Transform.Position;

        // Rolling on the floor, not yet at the hole.
        rt.RunSeconds(0.5f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 120.4f, 120.6f);
        Assert.Equal(BoardLayers.Ball, ball.Layer);

        double entered = -1;
        for (int i = 0; i < 500 && entered < 0; i++)
        {
            rt.Tick(0.02f);
            if (hole.otherGameobject == ball)
                entered = rt.Time.TimeAsDouble;
        }
        Assert.True(entered > 0, "the ball never reached the hole");
        Assert.Equal(BoardLayers.BallInHole, ball.Layer);
        Assert.False(hole.isOccupied);

        rt.RunSeconds(0.9f, 0.02f);
        Assert.False(hole.isOccupied);
        rt.RunSeconds(0.2f, 0.02f);
        Assert.True(hole.isOccupied);

        // At rest on the cup's bottom, under the opening, still pushing against the cup's side.
        rt.RunSeconds(2f, 0.02f);
        var p = ball.Transform.Position;
        float bottom = 120f - new BoardBuildOptions().CupDepth;
        Assert.InRange(p.Y, bottom + 0.45f, bottom + 0.55f);
        Assert.InRange(p.X, holeCentre.X - 1.25f, holeCentre.X + 1.25f);
        Assert.InRange(p.Z, holeCentre.Z - 1.25f, holeCentre.Z + 1.25f);
        Assert.True(hole.isOccupied);
    }

    [Fact]
    public void A_ball_rolling_along_the_floor_stops_at_the_rim_and_a_wall()
    {
        // Pushed left (toward the rim) and, on the second board, right (toward a wall).
        var (rt, built, ball) = Setup(".....\n1..O.\n.....\n", new Vector3(-2f, 0, 0));
        rt.RunSeconds(3f, 0.02f);
        var start = built.BallStarts[0];
        Assert.InRange(ball.Transform.Position.Y, 120.4f, 120.6f);
        Assert.True(ball.Transform.Position.X > start.X - 1.25f, "the ball rolled over the rim");

        var (rt2, built2, ball2) = Setup("......\n.1#.O.\n......\n", new Vector3(2f, 0, 0));
        rt2.RunSeconds(3f, 0.02f);
        Assert.InRange(ball2.Transform.Position.Y, 120.4f, 120.6f);
        Assert.True(ball2.Transform.Position.X < built2.BallStarts[0].X + 1.25f, "the ball went through the wall");
    }
}

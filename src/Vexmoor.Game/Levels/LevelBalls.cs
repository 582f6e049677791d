using System.Numerics;

namespace Vexmoor;

/// <summary>The level-mode balls: tag "Player", a sphere collider, a rigid body without the engine's
/// gravity (the ball pulls itself) and a ball controller. A ball draws nothing of its own: it wears the
/// selected character model (put on by its controller), so a death that hides its children hides it.</summary>
public static class LevelBalls
{
    public const float Radius = 0.5f;


    /// <summary>Makes one ball per start; ball i waits at starts[i] with that as its original position.
    /// The first <paramref name="activeCount"/> balls are in play at once, the rest wait inactive until
    /// a board calls for them.</summary>
    public static List<GameObject> Create(Runtime runtime, IReadOnlyList<Vector3> starts, int activeCount)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(starts);
        var balls = new List<GameObject>(starts.Count);
        for (int i = 0; i < starts.Count; i++)
        {
            var start = starts[i];
            var ball = new GameObject(runtime, $"Ball {i + 1}") { Tag = ChangeBallLayer.PlayerTag, Layer = BoardLayers.Ball };
            ball.Transform.Position = start;
            // A contact takes the larger friction of its two bodies: the board's low one decides.
            ball.AddComponent<SphereCollider>(c =>
            {
                c.Radius = Radius;
                c.Friction = 0f;
            });
            ball.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1f;
                r.UseGravity = false;
            });
            var pc = ball.AddComponent<PlayerController>(p => p.originalPosition = start);
            BallShadow.Attach(runtime, pc, Radius);
            if (i >= activeCount)
                ball.SetActive(false);
            balls.Add(ball);
        }
        return balls;
    }
}

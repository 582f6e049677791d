using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Plain level-mode balls: tag "Player", a sphere collider, a rigid body without the engine's
/// gravity (the ball pulls itself), a ball controller and a simple look. The ball builder dresses them
/// further (character model, tuning); it finds them in the scene context's ball list.</summary>
public static class LevelBalls
{
    public const float Radius = 0.5f;

    private static readonly Color[] Colours =
    [
        new(0.93f, 0.33f, 0.24f), new(0.25f, 0.55f, 0.92f), new(0.98f, 0.80f, 0.20f),
        new(0.40f, 0.78f, 0.40f), new(0.72f, 0.42f, 0.86f),
    ];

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
            ball.AddComponent<SphereCollider>(c => c.Radius = Radius);
            ball.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1f;
                r.UseGravity = false;
            });
            ball.AddComponent<PlayerController>(p => p.originalPosition = start);
            ball.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.Sphere(Radius, 24, 16, "Ball"));
            var colour = Colours[i % Colours.Length];
            ball.AddComponent<MeshRenderer>(r => r.Material = new Material("Ball") { Color = colour });
            if (i >= activeCount)
                ball.SetActive(false);
            balls.Add(ball);
        }
        return balls;
    }
}

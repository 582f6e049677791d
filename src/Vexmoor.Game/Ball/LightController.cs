using System.Numerics;

namespace Vexmoor;

/// <summary>Keeps a light above the main ball, outward from the planet's centre, in every state.</summary>
public sealed class LightController : Component, IUpdate
{
    public int lightHeight = 30;
    public PlayerController? playerController;

    protected override void Start() => playerController = GameManager.Instance?.playerController;

    public void Update()
    {
        if (playerController == null || playerController.IsDestroyed)
            return;
        Vector3 ball = playerController.Transform.Position;
        Transform.Position = ball + lightHeight * ball.Normalized();
    }
}

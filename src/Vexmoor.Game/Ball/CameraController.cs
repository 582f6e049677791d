using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>The game camera: while a game is played it glides to a spot above the main ball, outward
/// from the planet's centre, and looks at the ball with its up taken from the tile under the ball, so
/// the view turns with the chain. It can also shake.</summary>
public sealed class CameraController : Component, ILateUpdate
{
    public GameObject? player;
    public PlayerController? playerController;

    // Shaking effect
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;

    public float speedFollow = 5f;
    public float currentShakeDuration;
    public float cameraHeight;

    private static readonly WaitForSeconds WaitSetInfo = new(0.11f);

    protected override void Start()
    {
        var main = GameManager.Instance?.playerController;
        if (main != null)
        {
            player = main.GameObject;
            playerController = player.GetComponent<PlayerController>();
        }
        StartRoutine(SetInfo());
    }

    private IEnumerator SetInfo()
    {
        yield return WaitSetInfo;
        cameraHeight = 21f;
        int radius = GameManager.Instance != null ? GameManager.Instance.shpereRadius : GameTuning.DefaultSphereRadius;
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X, 21f + radius, p.Z);
    }

    /// <summary>Starts a shake, unless the player asked for reduced motion.</summary>
    public void ShakeCamera()
    {
        if (GameSettings.For(Runtime).ReducedMotion)
            return;
        StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        originalPos = Transform.Position;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0)
        {
            Transform.Position = originalPos + shakeAmount * Random.InsideUnitSphere;
            currentShakeDuration -= Time.DeltaTime * decreaseFactor;
            yield return null;
        }
        Transform.Position = originalPos;
    }

    public void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Playing || player == null)
            return;
        Vector3 ball = player.Transform.Position;
        Vector3 camera = Transform.Position;
        Vector3 up = UpDirection();
        Transform.Rotation = MathUtil.LookRotation(ball - camera, up);
        Vector3 spot = FollowSpot(ball, cameraHeight);
        Transform.Position = MathUtil.MoveTowards(camera, spot, speedFollow * Time.DeltaTime);
    }

    /// <summary>Screen-up: the tile's vertex 1 minus vertex 2 once a tile is known under the ball.</summary>
    public Vector3 UpDirection()
    {
        var hex = playerController?.HexController;
        var points = hex?.PointUnit;
        if (points != null && points.Length > 2 && points[1] != null && points[2] != null)
            return points[1].Transform.Position - points[2].Transform.Position;
        return new Vector3(0, 0, 1);
    }

    /// <summary>The spot height units above the ball, outward from the planet's centre.</summary>
    public static Vector3 FollowSpot(Vector3 ball, float height) => ball + height * ball.Normalized();
}

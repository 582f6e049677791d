using System.Numerics;

namespace Vexmoor;

/// <summary>A soft shadow under a ball, on whatever surface lies beneath it along its gravity (the
/// board's floor, a cup, a chain tile): smaller and darker close to the surface, larger and fainter as
/// the ball rises, gone when nothing is below, the ball is dead or play has not begun. It lives on an object of its own (not
/// a child of the ball, whose children are its character) and only follows the ball.</summary>
public sealed class BallShadow : Component, ILateUpdate
{
    public PlayerController? ball;
    public float ballRadius = 0.5f;
    /// <summary>Above this height over the surface the shadow is gone.</summary>
    public float maxHeight = 7f;
    public float darkness = 0.68f;
    /// <summary>The direction the sun shines in: the shadow falls away from it, as far as the light's
    /// slant and the ball's height carry it.</summary>
    public Vector3 lightDirection = -Vector3.UnitY;

    private static readonly Lazy<Mesh> Disc = new(() => ChainMeshes.SoftDisc(Color.Black, 1f, 20, "BallShadow", core: 0.9f));

    private MeshRenderer? _renderer;

    /// <summary>Makes the shadow of a ball (an object of its own, beside the ball) lit by the game's sun.</summary>
    public static BallShadow Attach(Runtime rt, PlayerController ball, float radius)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(ball);
        var shadow = new GameObject(rt, ball.GameObject.Name + " Shadow");
        shadow.AddComponent<MeshFilter>(f => f.Mesh = Disc.Value);
        shadow.AddComponent<MeshRenderer>(r => r.Material = new Material("BallShadow") { Color = Color.White.WithAlpha(0.6f), Unlit = true, Transparent = true });
        return shadow.AddComponent<BallShadow>(s =>
        {
            s.ball = ball;
            s.ballRadius = radius;
            s.lightDirection = SpaceSky.SunLightDirection;
        });
    }
    private Material? _material;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer?.Material != null)
        {
            // Each shadow fades on its own.
            _material = _renderer.Material.Clone();
            _renderer.Material = _material;
        }
    }

    public void LateUpdate()
    {
        if (_renderer == null)
            return;
        var b = ball;
        // Before play the balls are kept out of sight (the start screen), and so are their shadows.
        if (b == null || !b.GameObject.ActiveInHierarchy || b.isDie || GameManager.Instance?.GameState == GameState.Prepare)
        {
            _renderer.Visible = false;
            return;
        }
        Vector3 down = b.dirGravity.LengthSquared() > 1e-8f ? Vector3.Normalize(b.dirGravity) : -Vector3.UnitY;
        Vector3 from = b.Transform.Position;
        if (!Physics.Raycast(from, down, out RaycastHit hit, maxHeight + ballRadius, Layers.DefaultRaycastLayers))
        {
            _renderer.Visible = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - ballRadius);
        float fade = 1f - height / maxHeight;
        Vector3 n = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : -down;
        Vector3 light = lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDirection) : -n;
        float slant = MathF.Max(0.35f, -Vector3.Dot(light, n));
        Vector3 along = light - n * Vector3.Dot(light, n);
        Transform.Position = hit.Point + n * 0.015f + along * ((height + ballRadius * 0.7f) / slant);
        Transform.Rotation = UpTo(n);
        float size = ballRadius * (1.55f + 0.22f * height);
        Transform.LocalScale = new Vector3(size, 1f, size);
        if (_material != null)
            _material.Color = _material.Color.WithAlpha(darkness * fade * fade);
        _renderer.Visible = true;
    }

    /// <summary>The turn that takes +y onto n.</summary>
    private static Quaternion UpTo(Vector3 n)
    {
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f)
            return Quaternion.Identity;
        if (d < -0.9999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)), MathF.Acos(d));
    }
}

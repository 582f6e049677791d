using System.Numerics;

namespace Vexmoor;

/// <summary>Drives the pieces of the death effect: each time the effect is handed out, its children
/// start at the centre and fly outward along fixed directions, slowing and shrinking.</summary>
public sealed class DieBurst : Component, IUpdate
{
    public float speed = 6f;
    public float drag = 3.5f;
    public float pieceScale = 0.22f;
    public float lifetime = 0.9f;

    private Vector3[] _directions = [];
    private float _age;

    protected override void Awake()
    {
        int n = Transform.ChildCount;
        _directions = new Vector3[n];
        // Spread the directions over the sphere with the golden angle: even, and the same every time.
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float a = i * 2.3999632f;
            _directions[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
    }

    protected override void OnEnable()
    {
        _age = 0f;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var piece = Transform.GetChild(i);
            piece.LocalPosition = Vector3.Zero;
            piece.LocalScale = new Vector3(pieceScale);
        }
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        // Distance travelled under exponential drag: speed / drag x (1 - e^(-drag t)).
        float travelled = speed / drag * (1f - MathF.Exp(-drag * _age));
        float shrink = MathF.Max(0f, 1f - _age / lifetime);
        for (int i = 0; i < Transform.ChildCount && i < _directions.Length; i++)
        {
            var piece = Transform.GetChild(i);
            piece.LocalPosition = _directions[i] * travelled;
            piece.LocalScale = new Vector3(pieceScale * shrink);
        }
    }
}

using System.Numerics;

namespace Vexmoor;

/// <summary>Drives a pooled effect's pieces each time it is handed out: they start at the centre and
/// fly out (over a sphere, or round a ring in the object's own xz plane), slowing, changing size and
/// fading. With no spread the single piece stays put and only grows and fades (a ring or a flash).
/// The pieces share one material of the effect's own, made with the effect (before play), whose alpha
/// fades.</summary>
public sealed class Sparks : Component, IUpdate
{
    public enum Spread
    {
        None,
        Sphere,
        Ring,
    }

    public Spread spread = Spread.Sphere;
    /// <summary>Distance from the centre the pieces start at.</summary>
    public float startRadius;
    public float speed = 5f;
    public float drag = 4f;
    /// <summary>Drift along the object's up per second (dust rises a little).</summary>
    public float rise;
    public float startScale = 0.15f;
    public float endScale;
    public float lifetime = 0.7f;
    public float startAlpha = 1f;

    private Vector3[] _directions = [];
    private Material? _material;
    private Color _colour;
    private float _age;

    protected override void Awake()
    {
        int n = Transform.ChildCount;
        _directions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            if (spread == Spread.Ring)
            {
                float a = MathF.Tau * i / n;
                _directions[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            }
            else if (spread == Spread.Sphere)
            {
                // The golden angle spreads the directions evenly, the same every time.
                float y = 1f - 2f * (i + 0.5f) / n;
                float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                float a = i * 2.3999632f;
                _directions[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
        }
        var first = n > 0 ? Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>() : null;
        if (first?.Material == null)
            return;
        _material = first.Material.Clone();
        _colour = _material.Color;
        for (int i = 0; i < n; i++)
        {
            var r = Transform.GetChild(i).GameObject.GetComponent<MeshRenderer>();
            if (r != null)
                r.Material = _material;
        }
    }

    protected override void OnEnable()
    {
        _age = 0f;
        Place(0f);
    }

    public void Update()
    {
        _age += Time.DeltaTime;
        Place(_age);
    }

    private void Place(float age)
    {
        float t = Math.Clamp(age / MathF.Max(0.01f, lifetime), 0f, 1f);
        float travelled = drag > 0f ? speed / drag * (1f - MathF.Exp(-drag * age)) : speed * age;
        float scale = startScale + (endScale - startScale) * t;
        Vector3 up = Vector3.UnitY * (rise * age);
        for (int i = 0; i < Transform.ChildCount && i < _directions.Length; i++)
        {
            var piece = Transform.GetChild(i);
            piece.LocalPosition = _directions[i] * (startRadius + travelled) + up;
            piece.LocalScale = new Vector3(scale);
        }
        if (_material != null)
            _material.Color = _colour.WithAlpha(startAlpha * (1f - t));
    }
}

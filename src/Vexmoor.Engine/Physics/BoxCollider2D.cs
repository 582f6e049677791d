using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Physics;

/// <summary>A flat rectangle in the object's xy plane, data only: it takes part in no simulation.
/// The camera kit reads its world bounds as the field the camera is clamped to.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>World-space bounds (min, max) on x and y, scaled by the object's scale.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            Vector3 c = Transform.TransformPoint(new Vector3(Offset, 0));
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2;
            var cc = new Vector2(c.X, c.Y);
            return (cc - half, cc + half);
        }
    }
}

using System.Numerics;

namespace Vexmoor.Engine;

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Named layers and masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;
}

/// <summary>The physics world of a runtime (stand-in until the rigid-body engine is wired in).</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt) { }
    internal void LayerChanged(GameObject go) { }
    internal void ObjectActivationChanged(GameObject go, bool active) { }
    internal void ParentChanged(GameObject go) { }
    internal void ObjectDestroyed(GameObject go) { }
    internal void ComponentAwake(Component c) { }
    internal void ComponentDestroyed(Component c) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers)
    {
        _ = _runtime;
        hit = default;
        return false;
    }
}

/// <summary>Base of every collider component.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A rigid body: mass, velocity, kinematic flag, forces.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; }

    /// <summary>A continuous force: the velocity changes by force x step / mass at the next step.</summary>
    public void AddForce(Vector3 force) => Velocity += force * Time.FixedDeltaTime / Mass;
}

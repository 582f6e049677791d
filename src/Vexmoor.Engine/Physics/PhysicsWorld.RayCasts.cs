using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Vexmoor.Engine.Physics;

/// <summary>Ray casts against the colliders in play.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Nearest collider hit by the ray within maxDistance on the layers of layerMask. A
    /// collider that contains the origin is never hit. Trigger colliders are skipped unless
    /// hitTriggers is set (a ball inside a pickup's trigger still finds the tile beneath it).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        Sync();
        if (_world == null || !PhysicsMath.IsFinite(origin) || !(maxDistance > 0f))
            return false;
        float len = direction.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len))
            return false;
        // Dynamic bodies the game has moved since the last step are cast where the game put them.
        for (int i = 0; i < _inPlay.Count; i++)
        {
            var pb = _inPlay[i];
            if (pb.Owner is { IsKinematic: false } && pb.Transform.Version != pb.SeenVersion)
                Teleport(pb);
        }
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape)
            return false;
        hit = new RaycastHit
        {
            Collider = shape.Owner,
            Point = origin + dir * lambda,
            Normal = normal.ToVector3(),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>Whether anything is hit, as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s)
            return false;
        var c = s.Owner;
        if (c.IsTrigger && !_rayTriggers)
            return false;
        return (_rayMask & (1 << c.GameObject.Layer)) != 0;
    }
}

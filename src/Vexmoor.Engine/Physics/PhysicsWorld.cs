using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vexmoor.Engine;

/// <summary>One body of the physics library: a rigid body's, or a lone collider's own body. Kept for
/// reuse while its owner is out of play (then it holds no shapes and is static).</summary>
internal sealed class PhysicsBody(RigidBody body, Rigidbody? owner, Collider? standalone)
{
    public readonly RigidBody Body = body;
    public readonly Rigidbody? Owner = owner;
    public readonly Collider? Standalone = standalone;
    public readonly List<Collider> Colliders = new(2);
    public bool InPlay;
    /// <summary>A lone collider's body turns kinematic the first time the game moves its transform.</summary>
    public bool Moved;
    public bool MassDirty;
    public bool ClearContacts;
    public int SeenVersion;

    public Transform Transform => Owner != null ? Owner.Transform : Standalone!.Transform;
}

/// <summary>The physics world of a runtime: rigid bodies and colliders on the physics library, stepped
/// every 0.02 s after the physics-step callbacks, single-threaded and deterministic (the same inputs
/// give bit-identical poses). Trigger pairs are detected and never resolved; each overlap gives one
/// enter and one exit, delivered after the step, ordered by collider creation. A layer collision matrix
/// decides which layers meet (triggers too). Ray casts ignore triggers unless asked.</summary>
public sealed class PhysicsWorld
{
    /// <summary>A collider moved by its transform further than this in one step jumps instead of
    /// sweeping (so a pooled object placed somewhere new does not fling what lies on the way).</summary>
    public const float TeleportDistance = 5f;

    /// <summary>The same for turns, in radians per step.</summary>
    public const float TeleportAngle = MathF.PI / 2f;

    private readonly Runtime _runtime;
    private WorldHolder? _holder;
    private World? _world;
    private readonly Filters _filters;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<PhysicsBody> _inPlay = [];
    private readonly Dictionary<Mesh, (int Version, PointCloudShape Hull)> _hulls = new(ReferenceEqualityComparer.Instance);
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<RigidBodyShape> _previousShapes = new(8);
    private readonly List<PhysicsBody> _waking = new(16);
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _dirty;

    // Trigger pairs: found during the step (unsorted, maybe repeated), current (sorted, unique).
    private List<TriggerPair> _found = new(64);
    private List<TriggerPair> _current = new(64);
    private List<TriggerPair> _next = new(64);
    private readonly List<TriggerPair> _pendingExits = new(16);
    private readonly List<TriggerEvent> _events = new(32);
    private readonly List<TriggerEvent> _enters = new(32);
    private readonly List<ITriggerHandler> _handlers = new(4);

    // Ray casts: the filters are made once so a cast allocates nothing.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _filters = new Filters(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
        runtime.Lifecycle.Waking += ComponentAwake;
        runtime.Lifecycle.Removed += ComponentDestroyed;
    }

    /// <summary>Gravity for bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            CheckFinite(value);
            _gravity = value;
        }
    }

    /// <summary>Bodies in play (rigid bodies and lone colliders of active objects).</summary>
    public int BodyCount
    {
        get
        {
            Sync();
            return _inPlay.Count;
        }
    }

    /// <summary>Touching pairs the solver worked on in the last step.</summary>
    public int ContactCount => _world?.RawData.ActiveContacts.Length ?? 0;

    /// <summary>What the physics library holds: bodies, bodies it integrates (awake), shapes in its
    /// broad phase, touching pairs, and the slots of its candidate-pair set.</summary>
    internal (int Bodies, int Awake, int Proxies, int Contacts, int PairSlots) Census()
    {
        if (_world == null)
            return default;
        var raw = _world.RawData;
        return (_world.RigidBodies.Count, raw.ActiveRigidBodies.Length, _world.DynamicTree.Proxies.Count, raw.ActiveContacts.Length,
            _world.DynamicTree.HashSetInfo.TotalSize);
    }

    /// <summary>A hash of the pose and velocity of every rigid body in play, bit for bit: two runs that
    /// give the same figure after every step simulated the same thing.</summary>
    internal ulong Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var pb = _rigidbodies[i].Proxy;
            if (pb is not { InPlay: true })
                continue;
            var b = pb.Body;
            Mix(b.Position.X); Mix(b.Position.Y); Mix(b.Position.Z);
            Mix(b.Orientation.X); Mix(b.Orientation.Y); Mix(b.Orientation.Z); Mix(b.Orientation.W);
            Mix(b.Velocity.X); Mix(b.Velocity.Y); Mix(b.Velocity.Z);
            Mix(b.AngularVelocity.X); Mix(b.AngularVelocity.Y); Mix(b.AngularVelocity.Z);
        }
        return h;
    }

    /// <summary>Trigger overlaps going on.</summary>
    public int TriggerPairCount => _current.Count;

    // ---- layers -------------------------------------------------------------------------------

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        // Saved contacts would otherwise outlive the change.
        foreach (var pb in _inPlay)
            pb.ClearContacts = true;
    }

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckFinite(Vector3 v)
    {
        if (!PhysicsMath.IsFinite(v))
            throw new ArgumentOutOfRangeException(nameof(v), v, "Value must be finite");
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31");
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    // ---- ray casts ----------------------------------------------------------------------------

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
            ? _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape)
            return false;
        hit = new RaycastHit
        {
            Collider = shape.Owner,
            Point = origin + dir * lambda,
            Normal = normal.ToV(),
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

    // ---- runtime hooks ------------------------------------------------------------------------

    internal void ComponentAwake(Component c)
    {
        switch (c)
        {
            case Collider col when !col.Registered:
                col.Registered = true;
                _colliders.Add(col);
                _dirty = true;
                Prebuild(col);
                break;
            case Rigidbody rb when !rb.Registered:
                rb.Registered = true;
                _rigidbodies.Add(rb);
                _dirty = true;
                break;
        }
    }

    /// <summary>Builds a new collider's shapes where it would go in play, without putting them in the
    /// world: a pool clone is made before the first frame, and its first time in play then reuses them
    /// (moved in place if its placement changed) instead of allocating in the middle of a game.</summary>
    private void Prebuild(Collider c)
    {
        if (c.Shapes.Count > 0)
            return;
        var rb = c.AttachedRigidbody;
        c.BuildShapes(this, ComputeLocal(c, rb), rb is { IsKinematic: false });
    }

    internal void ComponentDestroyed(Component c)
    {
        switch (c)
        {
            case Collider col when col.Registered:
                ColliderLeft(col);
                Detach(col);
                if (col.OwnBody != null)
                {
                    if (col.OwnBody.InPlay)
                        Park(col.OwnBody);
                    _world!.Remove(col.OwnBody.Body);
                    col.OwnBody = null;
                }
                col.Registered = false;
                _colliders.Remove(col);
                _dirty = true;
                break;
            case Rigidbody rb when rb.Registered:
                if (rb.Proxy != null)
                {
                    if (rb.Proxy.InPlay)
                        Park(rb.Proxy);
                    _world!.Remove(rb.Proxy.Body);
                    rb.Proxy = null;
                }
                rb.Registered = false;
                _rigidbodies.Remove(rb);
                _dirty = true;
                break;
        }
    }

    internal void ObjectActivationChanged(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.Registered)
            {
                if (!active)
                    ColliderLeft(c);
                _dirty = true;
            }
            else if (comps[i] is Rigidbody { Registered: true })
            {
                _dirty = true;
            }
        }
    }

    internal void ParentChanged(GameObject go) => _dirty = true;

    internal void ObjectDestroyed(GameObject go) => _dirty = true;

    internal void LayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Body: { } body })
                body.ClearContacts = true;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A collider's trigger flag changed: saved contacts must not keep pushing.</summary>
    internal void ContactsChanged(Collider c)
    {
        if (c.Body != null)
            c.Body.ClearContacts = true;
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Body != null)
            c.Body.MassDirty = true;
        _dirty = true;
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        // Mesh colliders choose hull or triangles by the body's kind.
        var pb = rb.Proxy;
        if (pb is { InPlay: true })
        {
            var body = pb.Body;
            if (rb.IsKinematic)
            {
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                pb.SeenVersion = int.MinValue; // take the transform's pose at the next step
            }
            rb.ClearPending();
            foreach (var c in pb.Colliders)
                if (c is MeshCollider)
                    c.GeometryDirty = true;
            pb.MassDirty = true;
        }
        _dirty = true;
    }

    /// <summary>A collider leaves play (deactivated, disabled, destroyed): its trigger overlaps end,
    /// reported at the next step.</summary>
    internal void ColliderLeft(Collider c)
    {
        _dirty = true;
        int w = 0;
        for (int r = 0; r < _current.Count; r++)
        {
            var p = _current[r];
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))
                _pendingExits.Add(p);
            else
                _current[w++] = p;
        }
        if (w < _current.Count)
            _current.RemoveRange(w, _current.Count - w);
    }

    // ---- structure ------------------------------------------------------------------------------

    private World EnsureWorld()
    {
        if (_world != null)
            return _world;
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false, // a sleeping body stops meeting triggers
            Gravity = JVector.Zero, // applied by the engine before each step (see PrepareBodies)
            NarrowPhaseFilter = _filters,
            BroadPhaseFilter = _filters,
        };
        ShrinkPairSet(world);
        _holder = new WorldHolder(world);
        _world = world;
        return world;
    }

    /// <summary>Slots of the broad phase's set of candidate pairs. The library starts it at 16,384 and
    /// scans every slot each step, though a board in play has a few dozen pairs; it grows the set again
    /// by itself if ever more pairs than half of this come about.</summary>
    internal const int PairSlots = 1024;

    private static void ShrinkPairSet(World world)
    {
        // The set is the library's own (internal) type, reached by reflection. Only an empty set of the
        // expected layout is replaced; anything else is left as it is.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var set = typeof(DynamicTree).GetField("potentialPairs", flags)?.GetValue(world.DynamicTree);
        var type = set?.GetType();
        var slots = type?.GetField("Slots", flags);
        var count = type?.GetProperty("Count", flags);
        if (set == null || slots?.GetValue(set) is not Array current || count?.GetValue(set) is not 0
            || current.Length <= PairSlots || current.GetType().GetElementType() is not { } pair)
            return;
        slots.SetValue(set, Array.CreateInstance(pair, PairSlots));
    }

    private PhysicsBody CreateBody(Rigidbody? owner, Collider? standalone)
    {
        var body = EnsureWorld().CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false;
        var pb = new PhysicsBody(body, owner, standalone);
        body.Tag = pb;
        return pb;
    }

    private static bool Wanted(Collider c) =>
        c.Registered && c.IsActiveAndEnabled && !c.GameObject.IsDestroyed;

    private static bool Wanted(Rigidbody rb) =>
        rb.Registered && !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy && !rb.GameObject.IsDestroyed;

    /// <summary>Brings bodies and shapes in line with the scene: who is in play, which body each
    /// collider belongs to, shapes whose settings changed.</summary>
    private void Sync()
    {
        if (!_dirty)
            return;
        _dirty = false;

        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            bool want = Wanted(rb);
            if (want)
            {
                rb.Proxy ??= CreateBody(rb, null);
                if (!rb.Proxy.InPlay)
                    Activate(rb.Proxy);
            }
            else if (rb.Proxy is { InPlay: true })
            {
                Park(rb.Proxy);
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            PhysicsBody? target = null;
            if (Wanted(c))
            {
                var rb = c.AttachedRigidbody;
                if (rb != null)
                {
                    if (rb.Proxy is { InPlay: true })
                        target = rb.Proxy;
                }
                else
                {
                    c.OwnBody ??= CreateBody(null, c);
                    if (!c.OwnBody.InPlay)
                        Activate(c.OwnBody);
                    target = c.OwnBody;
                }
            }
            if (!ReferenceEquals(c.Body, target))
            {
                Detach(c);
                if (target != null)
                    Attach(c, target);
            }
            else if (target != null && c.GeometryDirty)
            {
                Rebuild(c, target, ComputeLocal(c, target));
            }
            if (c.OwnBody is { InPlay: true } own && !ReferenceEquals(own, target))
                Park(own);
        }

        for (int i = 0; i < _inPlay.Count; i++)
            if (_inPlay[i].MassDirty)
                ApplyMass(_inPlay[i]);
    }

    private void Activate(PhysicsBody pb)
    {
        var body = pb.Body;
        // A parked body sleeps (see Park). The library wakes a body only when it turns dynamic or
        // kinematic, so one that comes back static steps once as a kinematic body at rest (awake) and
        // turns static again after that step (see Step).
        if (!body.IsActive && pb.Owner == null && !pb.Moved)
        {
            body.MotionType = MotionType.Kinematic;
            _waking.Add(pb);
        }
        var t = pb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        if (pb.Owner is { } rb)
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.IsKinematic)
            {
                body.Velocity = rb.StoredVelocity.ToJ();
                body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
            }
            rb.StoredVelocity = Vector3.Zero;
            rb.StoredAngularVelocity = Vector3.Zero;
            ApplySettings(rb);
        }
        else if (!_waking.Contains(pb))
        {
            body.MotionType = pb.Moved ? MotionType.Kinematic : MotionType.Static;
        }
        pb.SeenVersion = t.Version;
        pb.InPlay = true;
        pb.MassDirty = true;
        _inPlay.Add(pb);
        body.SetActivationState(true);
    }

    private void Park(PhysicsBody pb)
    {
        for (int i = pb.Colliders.Count - 1; i >= 0; i--)
            Detach(pb.Colliders[i]);
        pb.Body.MotionType = MotionType.Static; // clears its velocities
        if (pb.Owner is { } rb)
        {
            // A body that comes back into play starts at rest.
            rb.StoredVelocity = Vector3.Zero;
            rb.StoredAngularVelocity = Vector3.Zero;
            rb.ClearPending();
        }
        pb.InPlay = false;
        _inPlay.Remove(pb);
        // Out of play the body sleeps: the library steps only awake bodies, and a parked pool object
        // has nothing to step. It keeps its library body, so coming back allocates nothing.
        if (pb.Body.Island is { } island)
            _world!.ForceSleepIsland(island);
        _dirty = true; // colliders that were detached look for their place again
    }

    private void Attach(Collider c, PhysicsBody pb)
    {
        c.Body = pb;
        pb.Colliders.Add(c);
        Rebuild(c, pb, ComputeLocal(c, pb));
    }

    private void Detach(Collider c)
    {
        var pb = c.Body;
        if (pb == null)
            return;
        RemoveShapes(c, pb);
        pb.Colliders.Remove(c);
        pb.MassDirty = true;
        c.Body = null;
    }

    private static void RemoveShapes(Collider c, PhysicsBody pb)
    {
        var shapes = c.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].RigidBody != null)
                pb.Body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Brings a collider's shapes to a new placement or new settings and puts them on its body.
    /// Shapes the collider updated in place stay on the body; shapes it replaced are swapped.</summary>
    private void Rebuild(Collider c, PhysicsBody pb, in Matrix4x4 local)
    {
        var body = pb.Body;
        var shapes = c.Shapes;
        _previousShapes.Clear();
        for (int i = 0; i < shapes.Count; i++)
            _previousShapes.Add(shapes[i]);
        c.Local = local;
        c.GeometryDirty = false;
        bool dynamic = pb.Owner is { IsKinematic: false };
        c.BuildShapes(this, local, dynamic);

        bool same = shapes.Count == _previousShapes.Count;
        for (int i = 0; same && i < shapes.Count; i++)
            same = ReferenceEquals(shapes[i], _previousShapes[i]);
        if (same)
        {
            // Shapes changed in place are brought into the broad phase by the step itself (every body
            // stays active).
            bool changed = false;
            for (int i = 0; i < shapes.Count; i++)
            {
                if (ReferenceEquals(shapes[i].RigidBody, body))
                    changed = true;
                else
                    body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
            // Contact points found on the old geometry must not hold up what rested on it.
            if (changed)
                body.ClearContactCache();
        }
        else
        {
            for (int i = 0; i < _previousShapes.Count; i++)
                if (ReferenceEquals(_previousShapes[i].RigidBody, body))
                    body.RemoveShape(_previousShapes[i], MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i].RigidBody == null)
                    body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
        _previousShapes.Clear();
        pb.MassDirty = true;
    }

    /// <summary>Placement of a collider in its body's frame (the body carries position and rotation;
    /// scale and the offset of a child collider go into the shape).</summary>
    private static Matrix4x4 ComputeLocal(Collider c, PhysicsBody pb) => ComputeLocal(c, pb.Owner);

    private static Matrix4x4 ComputeLocal(Collider c, Rigidbody? owner)
    {
        var ct = c.Transform;
        if (owner == null || ReferenceEquals(ct, owner.Transform))
            return Matrix4x4.CreateScale(ct.LossyScale);
        var rbt = owner.Transform;
        Matrix4x4 m = ct.LocalMatrix;
        for (Transform? t = ct.Parent; t != null && !ReferenceEquals(t, rbt); t = t.Parent)
            m *= t.LocalMatrix;
        return m * Matrix4x4.CreateScale(rbt.LossyScale);
    }

    internal void ApplyMass(PhysicsBody pb)
    {
        pb.MassDirty = false;
        var body = pb.Body;
        Collider? first = pb.Colliders.Count > 0 ? pb.Colliders[0] : null;
        body.Friction = first?.Friction ?? 0.6f;
        body.Restitution = first?.Bounciness ?? 0f;
        if (pb.Owner is { } rb)
        {
            bool hasShapes = false;
            foreach (var c in pb.Colliders)
                hasShapes |= c.Shapes.Count > 0;
            if (hasShapes)
                body.SetMassInertia(rb.Mass);
            else
                body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false);
        }
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var pb = rb.Proxy;
        if (pb == null)
            return;
        var body = pb.Body;
        float dt = _runtime.Time.FixedDeltaTime;
        body.Damping = (DampingPerStep(rb.Drag, dt), DampingPerStep(rb.AngularDrag, dt));
        body.EnableCcd = rb.ContinuousCollision;
    }

    private static float DampingPerStep(float perSecond, float dt) =>
        perSecond <= 0f ? 0f : Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    /// <summary>The convex hull of a mesh (its vertices), shared by every collider of that mesh.</summary>
    internal PointCloudShape HullOf(Mesh mesh)
    {
        if (_hulls.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
            return e.Hull;
        var unique = new List<JVector>(mesh.Vertices.Length);
        var seen = new HashSet<Vector3>();
        foreach (var v in mesh.Vertices)
            if (seen.Add(v))
                unique.Add(v.ToJ());
        var hull = new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique));
        _hulls[mesh] = (mesh.Version, hull);
        return hull;
    }

    // ---- the step -------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0f))
            return;
        Sync();
        if (_world == null)
            return;
        PrepareBodies(dt);
        _found.Clear();
        _world.Step(dt, false);
        for (int i = 0; i < _waking.Count; i++)
            if (_waking[i] is { InPlay: true, Moved: false } pb)
                pb.Body.MotionType = MotionType.Static;
        _waking.Clear();
        WriteBack();
        UpdateTriggers();
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _inPlay.Count; i++)
        {
            var pb = _inPlay[i];
            var body = pb.Body;
            if (pb.ClearContacts)
            {
                body.ClearContactCache();
                pb.ClearContacts = false;
            }
            if (pb.Owner is { } rb)
            {
                var t = rb.Transform;
                if (!rb.IsKinematic)
                {
                    if (t.Version != pb.SeenVersion)
                        Teleport(pb);
                    // Forces and gravity go straight into the velocity: the library's own would act a step late.
                    Vector3 dv = rb.UseGravity ? _gravity * dt : Vector3.Zero;
                    if (rb.PendingForce != Vector3.Zero || rb.PendingImpulse != Vector3.Zero)
                        dv += (rb.PendingForce * dt + rb.PendingImpulse) / rb.Mass;
                    if (dv != Vector3.Zero)
                        body.Velocity = (body.Velocity.ToV() + dv).ToJ();
                }
                else
                {
                    Follow(pb, t.Position, t.Rotation, dt);
                }
                rb.ClearPending();
                var cols = pb.Colliders;
                for (int k = 0; k < cols.Count; k++)
                {
                    var c = cols[k];
                    var local = ComputeLocal(c, pb);
                    if (local != c.Local || c.GeometryDirty)
                        Rebuild(c, pb, local);
                }
                if (pb.MassDirty)
                    ApplyMass(pb);
            }
            else
            {
                var c = pb.Standalone!;
                var t = c.Transform;
                if (t.Version != pb.SeenVersion)
                {
                    pb.SeenVersion = t.Version;
                    var local = ComputeLocal(c, pb);
                    if (local != c.Local || c.GeometryDirty)
                        Rebuild(c, pb, local);
                    if (pb.MassDirty)
                        ApplyMass(pb);
                    if (!pb.Moved && (t.Position.ToJ() != body.Position || t.Rotation.ToJ() != body.Orientation))
                    {
                        pb.Moved = true;
                        body.MotionType = MotionType.Kinematic;
                    }
                }
                if (pb.Moved)
                    Follow(pb, t.Position, t.Rotation, dt);
            }
        }
    }

    /// <summary>Drives a kinematic body to its transform's pose over one step by velocity, so that
    /// contacts see the motion; far jumps are made at once.</summary>
    private static void Follow(PhysicsBody pb, Vector3 position, Quaternion rotation, float dt)
    {
        var body = pb.Body;
        Vector3 d = position - body.Position.ToV();
        Quaternion q = body.Orientation.ToQ();
        Quaternion dq = rotation * Quaternion.Conjugate(q);
        if (dq.W < 0f)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (d.Length() > TeleportDistance || angle > TeleportAngle)
        {
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = (d / dt).ToJ();
        body.AngularVelocity = sinHalf > 1e-9f
            ? (new Vector3(dq.X, dq.Y, dq.Z) * (angle / (sinHalf * dt))).ToJ()
            : JVector.Zero;
    }

    /// <summary>Puts a dynamic body where its transform is, keeping its velocity.</summary>
    internal void Teleport(PhysicsBody pb)
    {
        var t = pb.Transform;
        pb.Body.Position = t.Position.ToJ();
        pb.Body.Orientation = t.Rotation.ToJ();
        pb.SeenVersion = t.Version;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _inPlay.Count; i++)
        {
            var pb = _inPlay[i];
            if (pb.Owner is not { IsKinematic: false } rb)
                continue;
            var t = rb.Transform;
            t.Position = pb.Body.Position.ToV();
            t.Rotation = pb.Body.Orientation.ToQ();
            pb.SeenVersion = t.Version;
        }
    }

    // ---- triggers -------------------------------------------------------------------------------

    private struct TriggerPair
    {
        public Collider A, B;
        public long KeyA, KeyB;
        public GameObject? BodyObjectA, BodyObjectB;
    }

    private struct TriggerEvent
    {
        public TriggerPair Pair;
        public bool Enter;
    }

    // A struct comparer: sorting a span with it allocates nothing (a list sorted with a comparer
    // object makes a delegate every time).
    private readonly struct PairOrder : IComparer<TriggerPair>
    {
        public static readonly PairOrder Instance = new();
        public int Compare(TriggerPair x, TriggerPair y)
        {
            int c = x.KeyA.CompareTo(y.KeyA);
            return c != 0 ? c : x.KeyB.CompareTo(y.KeyB);
        }
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        if (a.Sequence > b.Sequence)
            (a, b) = (b, a);
        _found.Add(new TriggerPair
        {
            A = a,
            B = b,
            KeyA = a.Sequence,
            KeyB = b.Sequence,
            BodyObjectA = a.Body?.Owner?.GameObject,
            BodyObjectB = b.Body?.Owner?.GameObject,
        });
    }

    /// <summary>A trigger pair counts while its shapes overlap.</summary>
    internal void TestTriggerOverlap(RigidBodyShape sa, RigidBodyShape sb, Collider a, Collider b)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
            RecordTrigger(a, b);
    }

    private void UpdateTriggers()
    {
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_found).Sort(PairOrder.Instance);
        _next.Clear();
        for (int i = 0; i < _found.Count; i++)
        {
            var p = _found[i];
            if (_next.Count > 0 && PairOrder.Instance.Compare(_next[^1], p) == 0)
                continue;
            _next.Add(p);
        }

        _events.Clear();
        _enters.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pendingExits).Sort(PairOrder.Instance);
        foreach (var p in _pendingExits)
            _events.Add(new TriggerEvent { Pair = p, Enter = false });
        _pendingExits.Clear();

        int a = 0, b = 0;
        while (a < _current.Count || b < _next.Count)
        {
            int cmp = a >= _current.Count ? 1 : b >= _next.Count ? -1 : PairOrder.Instance.Compare(_current[a], _next[b]);
            if (cmp < 0)
                _events.Add(new TriggerEvent { Pair = _current[a++], Enter = false });
            else if (cmp > 0)
                _enters.Add(new TriggerEvent { Pair = _next[b++], Enter = true });
            else
            {
                a++;
                b++;
            }
        }
        (_current, _next) = (_next, _current);
        _events.AddRange(_enters);
        if (_events.Count == 0)
            return;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.Pair.A, e.Pair.BodyObjectA, e.Pair.B, e.Enter);
            Deliver(e.Pair.B, e.Pair.BodyObjectB, e.Pair.A, e.Enter);
        }
        _events.Clear();
    }

    private void Deliver(Collider self, GameObject? bodyObject, Collider other, bool enter)
    {
        GameObject own = self.GameObject;
        DeliverTo(own, other, enter);
        if (bodyObject != null && !ReferenceEquals(bodyObject, own))
            DeliverTo(bodyObject, other, enter);
    }

    private void DeliverTo(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        _handlers.Clear();
        go.GetComponents(_handlers);
        int n = _handlers.Count;
        if (n == 0)
            return;
        for (int i = 0; i < n && i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            var comp = (Component)h;
            if (comp.IsDestroyed)
                continue;
            try
            {
                if (enter)
                    h.OnTriggerEnter(other);
                else
                    h.OnTriggerExit(other);
            }
            catch (Exception ex) when (ex is not GameCallbackException)
            {
                _runtime.ReportException(ex, comp);
            }
        }
    }

    // ---- library callbacks ----------------------------------------------------------------------

    private sealed class Filters(PhysicsWorld world) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
                return true;
            if (!world.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer))
                return false;
            if (!a.Owner.IsTrigger && !b.Owner.IsTrigger)
                return true;
            // Trigger pairs never reach the solver: an overlap test here is all they need, much cheaper
            // than the library's contact search (a ball resting inside a hole's trigger is deep inside
            // it). The library would also skip a pair without a dynamic body; a trigger meeting a
            // kinematic rigid body (a ball after a hazard death) counts all the same. Colliders without
            // a rigid body, static or moved by their transform, meet only rigid bodies.
            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            if (((PhysicsBody)sa.RigidBody.Tag!).Owner != null || ((PhysicsBody)sb.RigidBody.Tag!).Owner != null)
                world.TestTriggerOverlap(sa, sb, a.Owner, b.Owner);
            return false;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
            {
                // Detected, never resolved.
                if (penetration >= 0f)
                    world.RecordTrigger(a.Owner, b.Owner);
                return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>Frees the library's unmanaged memory once the runtime is gone.</summary>
    private sealed class WorldHolder(World world)
    {
        ~WorldHolder()
        {
            if (!world.IsDisposed)
                world.Dispose();
        }
    }
}

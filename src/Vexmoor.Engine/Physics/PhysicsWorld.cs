using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Physics;

/// <summary>One body of the physics library: a rigid body's, or a lone collider's own body. Kept for
/// reuse while its owner is out of play (then it holds no shapes and is static), and for the next owner
/// once its owner is destroyed.</summary>
internal sealed class PhysicsBody(RigidBody body)
{
    public readonly RigidBody Body = body;
    public Rigidbody? Owner { get; private set; }
    public Collider? Standalone { get; private set; }
    public readonly List<Collider> Colliders = new(2);
    public bool InPlay;
    /// <summary>A lone collider's body turns kinematic the first time the game moves its transform.</summary>
    public bool Moved;
    public bool MassDirty;
    public bool ClearContacts;
    public int SeenVersion;

    public Transform Transform => Owner != null ? Owner.Transform : Standalone!.Transform;

    /// <summary>Gives the body to a rigid body or a lone collider (the other one null), as a new body.</summary>
    public void Bind(Rigidbody? owner, Collider? standalone)
    {
        Owner = owner;
        Standalone = standalone;
        Colliders.Clear();
        InPlay = false;
        Moved = false;
        MassDirty = false;
        ClearContacts = false;
        SeenVersion = 0;
        Body.Tag = this;
    }

    public void Unbind()
    {
        Owner = null;
        Standalone = null;
        Colliders.Clear();
        Body.Tag = null;
    }
}

/// <summary>The physics world of a runtime: rigid bodies and colliders on the physics library, stepped
/// every 0.02 s after the physics-step callbacks, single-threaded and deterministic (the same inputs
/// give bit-identical poses). Trigger pairs are detected and never resolved; each overlap gives one
/// enter and one exit, delivered after the step, ordered by collider creation. A layer collision matrix
/// decides which layers meet (triggers too). Ray casts ignore triggers unless asked.</summary>
public sealed partial class PhysicsWorld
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
    private readonly Stack<PhysicsBody> _spareBodies = new(64);
    /// <summary>New library bodies made with a scene for the objects already in play, handed out in the
    /// order they were made (see <see cref="ReserveBodies"/>).</summary>
    private readonly Queue<PhysicsBody> _reserved = new(4);
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _dirty;
    /// <summary>Library bodies were made since the library's pools were last topped up (see TopUpPools).</summary>
    private bool _bodiesMade;
    /// <summary>True while <see cref="PrepareScene"/> builds the shapes of a new scene's waiting colliders.</summary>
    internal bool Preparing { get; private set; }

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

    /// <summary>What the physics library holds: bodies, bodies it integrates (awake), shapes in its
    /// broad phase, touching pairs, the slots of its candidate-pair set and the pairs in it.</summary>
    internal (int Bodies, int Awake, int Proxies, int Contacts, int PairSlots, int Pairs) Census()
    {
        if (_world == null)
            return default;
        var raw = _world.RawData;
        var pairs = _world.DynamicTree.HashSetInfo;
        return (_world.RigidBodies.Count, raw.ActiveRigidBodies.Length, _world.DynamicTree.Proxies.Count, raw.ActiveContacts.Length,
            pairs.TotalSize, pairs.Count);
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
                col.Prepared = Preparing;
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
                    Retire(col.OwnBody);
                    col.OwnBody = null;
                }
                col.Registered = false;
                _colliders.Remove(col);
                _dirty = true;
                break;
            case Rigidbody rb when rb.Registered:
                if (rb.Proxy != null)
                {
                    Retire(rb.Proxy);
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

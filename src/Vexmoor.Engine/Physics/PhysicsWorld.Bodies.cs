using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Physics;

/// <summary>Bodies in step with the scene: made, parked and brought back as objects come and go, shapes built from the colliders, rigid bodies' settings applied, colliders moved by their transforms followed as kinematic bodies, and poses written back after the step.</summary>
public sealed partial class PhysicsWorld
{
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
        world.DynamicTree.Filter = CandidatePair;
        ShrinkPairSet(world);
        SizeContactTable(world);
        WarmDeepContactSearch();
        // The step sorts the touching pairs by island with comparison delegates the library makes on
        // first use in the process (three, 144 bytes, in the first step of a run); sorting the new,
        // empty world's empty lists makes them now and changes nothing else.
        SortForIslands(world);
        WarmComparers();
        _holder = new WorldHolder(world);
        _world = world;
        return world;
    }

    /// <summary>The managed runtime makes a type's default equality comparer on its first use in the
    /// process (88 bytes each; a build compiled ahead of time has them made in advance): the library
    /// looks up a shape in a body's list of shapes when it takes one off and touching pairs in its table
    /// by their key, and the engine a collider in a body's list when it detaches one. They are made with
    /// the first world, so that neither the first board to leave play (the sync in a ball shadow's
    /// raycast) nor a step some seconds into the first run allocates for them.</summary>
    private static void WarmComparers()
    {
        _ = EqualityComparer<RigidBodyShape>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<ArbiterKey>.Default;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SortForIslands")]
    private static extern void SortForIslands(World world);

    /// <summary>Which shapes whose boxes overlap the broad phase keeps as a candidate pair (looked at
    /// again every step): never two of one body (as the library's own rule), and never two lone
    /// colliders. A lone collider's body is static or moved by its transform, never dynamic, so two of
    /// them never touch and never meet as triggers (a trigger meets rigid bodies only). Neighbouring
    /// chain tiles are lone mesh colliders of dozens of triangles each, and their triangle pairs would
    /// otherwise fill the set by the hundred.</summary>
    private static bool CandidatePair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (ReferenceEquals(bodyA, bodyB))
            return false;
        return bodyA.Tag is not PhysicsBody { Owner: null } || bodyB.Tag is not PhysicsBody { Owner: null };
    }

    /// <summary>Slots of the broad phase's set of candidate pairs. The library starts it at 16,384 and
    /// scans every slot each step, though a board in play has a few dozen pairs; it grows the set again
    /// by itself if ever more pairs than half of this come about.</summary>
    internal const int PairSlots = 1024;

    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties,
        "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The set's members are kept by the dependencies above; a member not found leaves the set as it is")]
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
        slots.SetValue(set, Array.CreateInstanceFromArrayType(current.GetType(), PairSlots));
    }

    /// <summary>The library files touching pairs in a table split into one part per thread it could use,
    /// each made empty, so the first pair in each part and every part's growth allocate during play;
    /// each part is given room for a few pairs once, with the world.</summary>
    [DynamicDependency("arbiters", typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The table's members are kept by the dependencies above; a member not found leaves the table as it is")]
    private static void SizeContactTable(World world)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        // The table is of the library's own (internal) type, reached by reflection; anything other than
        // the expected layout is left as it is.
        var table = typeof(World).GetField("arbiters", flags)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", flags)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] parts)
            return;
        foreach (var part in parts)
            part.EnsureCapacity(16);
    }

    /// <summary>The library's search for deep contacts makes its working arrays (about 35 KB) on a
    /// thread's first deep overlap, which would otherwise be some frame in the middle of play; one search
    /// of two boxes deep inside each other makes them with the world.</summary>
    private static void WarmDeepContactSearch()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0.2f, 0.1f),
            out _, out _, out _, out _, epaThreshold: 0f);
    }

    private PhysicsBody CreateBody(Rigidbody? owner, Collider? standalone)
    {
        PhysicsBody pb;
        if (_spareBodies.Count > 0)
        {
            // A body of a destroyed object: asleep, static, without shapes or contacts. It is set back
            // to what a new body has (the rest is set whenever a body comes into play).
            // Its island and contact records were counted when the pools were last topped up.
            pb = _spareBodies.Pop();
            var body = pb.Body;
            body.EnableCcd = false;
            body.Force = JVector.Zero;
            body.Torque = JVector.Zero;
            body.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
            SetUpNew(body);
        }
        else if (_reserved.Count > 0)
        {
            // Made with the scene, in the order the library would have made it here.
            pb = _reserved.Dequeue();
        }
        else
        {
            pb = MakeBody(EnsureWorld());
        }
        pb.Bind(owner, standalone);
        return pb;
    }

    /// <summary>A new library body, not yet given to anyone.</summary>
    private PhysicsBody MakeBody(World world)
    {
        var body = world.CreateRigidBody();
        // Room for the contacts and the moving neighbours a body has at once, made now rather than
        // the first time it has that many in play.
        ContactsOf(body).EnsureCapacity(BodyContactRoom);
        ConnectionsOf(body).EnsureCapacity(BodyContactRoom);
        SetUpNew(body);
        _bodiesMade = true;
        return new PhysicsBody(body);
    }

    private static void SetUpNew(RigidBody body)
    {
        body.MotionType = MotionType.Static;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false;
    }

    /// <summary>The library body of a destroyed object is kept, with its wrapper, for the next object
    /// that needs one (a reload destroys and makes hundreds): its lists, grown to what it met, come
    /// along, so neither the next scene's bodies nor their first contacts allocate.</summary>
    private void Retire(PhysicsBody pb)
    {
        if (pb.InPlay)
            Park(pb);
        _waking.Remove(pb);
        pb.Unbind();
        var body = pb.Body;
        if (body.Shapes.Count > 0 || body.Contacts.Count > 0 || body.Constraints.Count > 0)
        {
            _world!.Remove(body);
            return;
        }
        Sleep(body);
        _spareBodies.Push(pb);
    }

    /// <summary>Gets a new scene's physics ready before its first frame of play: colliders and rigid
    /// bodies on objects that are still inactive (boards waiting for their turn, whose created steps run
    /// when they first show) are registered and their shapes built, and every rigid body and lone
    /// collider out of play gets its library body, asleep and without shapes as a parked body is. Their
    /// first time in play then reuses all of it instead of allocating in the middle of a game.</summary>
    internal void PrepareScene(IReadOnlyList<GameObject> objects)
    {
        MakeSceneBodies(objects);
        if (_world != null)
            TopUpPools(_world);
        if (ReserveBodies())
            TopUpPools(_world!);
    }

    /// <summary>Makes now the library bodies that the next step would make for objects already in play
    /// (the ball of a scene's first frame), so that the first frame of play allocates nothing. They are
    /// made as that step would make them, one after another with the same settings, and handed out in
    /// that order (after any spare body, as before); the pools are then topped up for them as that step
    /// would do. Nothing else reaches the library before that step, so its state is the one it would
    /// have had (the poses of seeded runs are the same bit for bit); a reserved body that no object
    /// takes then sleeps with the spare bodies. Returns whether it made any.</summary>
    private bool ReserveBodies()
    {
        int n = NewBodiesToMake();
        if (n == 0)
            return false;
        var world = EnsureWorld();
        for (int i = 0; i < n; i++)
            _reserved.Enqueue(MakeBody(world));
        return true;
    }

    /// <summary>Islands and contact records the library keeps for reuse. It makes a new island whenever
    /// two moving bodies part (a ball leaving a rising tile) and a new contact record whenever more pairs
    /// touch than ever before; topped up with each new scene (whose bodies took islands of their own),
    /// play reuses them instead. Its per-step table of awake bodies is given room for the scene's.</summary>
    internal const int PooledIslands = 64, PooledArbiters = 64;

    /// <summary>Contacts (and moving neighbours) a body has room for from the start: a ball resting where
    /// the triangles of a floor meet touches six or seven of them at once (seven is the most seen in ten
    /// minutes of autopilot play on any difficulty). Beyond it the library's set grows as before.</summary>
    internal const int BodyContactRoom = 8;

    /// <summary>Bodies every island has room for: an island holds the moving bodies that touch one
    /// another (a ball and the tiles and bars it rests on, four at most seen in play). Its body set,
    /// and the library's lists for searching one when two of its bodies part, are made that large.</summary>
    internal const int IslandRoom = 8;

    private void TopUpPools(World world)
    {
        _bodiesMade = false;
        var islands = IslandPoolOf(world);
        while (islands.Count < PooledIslands)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(IslandRoom);
            islands.Push(island);
        }
        // The islands the library made for the scene's bodies, each with a set of one; two moving
        // bodies that touch join one island, which then holds both.
        foreach (var island in world.Islands)
            BodiesOf(island).EnsureCapacity(IslandRoom);
        SizeIslandSearch();
        var arbiters = ArbiterPoolOf(world);
        while (arbiters.Count < PooledArbiters)
            arbiters.Push(WithLockRecord(new Arbiter()));
        // Each pool takes back what it lent: islands freed when two join, records when a pair parts.
        // Every island belongs to a body or lies in the pool, and every record to a touching pair or
        // the pool, so room for all of them means no take-back ever grows a pool. The bodies counted
        // include those still to be made for registered objects that neither a spare body nor a
        // reserved one will serve, so that making them does not grow the room again.
        int bodies = world.RigidBodies.Count + NewBodiesToMake();
        islands.EnsureCapacity(bodies + islands.Count);
        int records = world.RawData.Contacts.Length + arbiters.Count;
        arbiters.EnsureCapacity(records);
        SizeStepLists(world, records);
        // The table of awake bodies the library builds every step: a board coming into play wakes all of
        // its bodies for one step, so it holds as many as the scene has.
        IslandLookupOf(world).EnsureCapacity(bodies);
        // The engine's own lists of bodies in play and of bodies waking in the next step: all of them
        // at once at most (a board coming into play, or a raycast's catching up with a whole board).
        _inPlay.EnsureCapacity(bodies);
        _waking.EnsureCapacity(bodies);
        SizeTreeLists(world.DynamicTree);
    }

    /// <summary>The broad phase's tree keeps the nodes it frees (two for each shape taken out: its leaf
    /// and the leaf's parent; a body moved by the game takes its shapes out and puts them back) in a
    /// stack that starts empty and doubles as it fills: the first teleport of a run, and a board
    /// leaving play with more shapes than any before, grew it in the middle of a game. There are never
    /// more free nodes than the tree's node array holds, so the stack is given that much room (4 bytes
    /// a node against the node's 64: 4 KB for the 1,024 nodes every scene of the game fits in). Ray
    /// casts walk the tree with a stack of the calling thread's own, which the library makes on a
    /// thread's first cast; it is made here, on the game's thread.</summary>
    private static void SizeTreeLists(DynamicTree tree)
    {
        FreeNodesOf(tree).EnsureCapacity(NodesOf(tree).Length);
        _ = QueryStackOf(null);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] NodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_QueryStack")]
    private static extern Stack<int> QueryStackOf(DynamicTree? tree);

    /// <summary>Library bodies still to be made for registered objects: those without a body that
    /// neither a spare body nor a reserved one will serve.</summary>
    private int NewBodiesToMake() => Math.Max(0, BodiesToMake() - _spareBodies.Count - _reserved.Count);

    /// <summary>Registered rigid bodies and lone colliders that have no library body yet.</summary>
    private int BodiesToMake()
    {
        int n = 0;
        for (int i = 0; i < _rigidbodies.Count; i++)
            if (_rigidbodies[i].Proxy == null)
                n++;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is { OwnBody: null, AttachedRigidbody: null })
                n++;
        return n;
    }

    /// <summary>The library's working lists of a step, which it grows when a step has more in them
    /// than any step before: the touching pairs sorted by island and the islands' ranges in them, the
    /// pairs that began or ended touching in the step, and the shapes that moved out of their boxes.
    /// Each is given room for all it could hold: the first ones for every contact record there is
    /// (more touching pairs than that need a new record anyway), the last for every shape the scene's
    /// colliders have.</summary>
    [DynamicDependency("sortedContacts", typeof(World))]
    [DynamicDependency("islandRanges", typeof(World))]
    [DynamicDependency("deferredArbiters", typeof(World))]
    [DynamicDependency("brokenArbiters", typeof(World))]
    [DynamicDependency("movedProxies", typeof(DynamicTree))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The fields are kept by the dependencies above; a field not found leaves its list as it is")]
    private void SizeStepLists(World world, int records)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        DispatchedOf(world).EnsureCapacity(records);
        RetiredOf(world).EnsureCapacity(records);
        // Lists of the library's own (internal) element types and its own bag type, reached by reflection.
        SizeList(typeof(World).GetField("sortedContacts", flags)?.GetValue(world), records);
        SizeList(typeof(World).GetField("islandRanges", flags)?.GetValue(world), records);
        SizeBag(typeof(World).GetField("deferredArbiters", flags)?.GetValue(world), records);
        SizeBag(typeof(World).GetField("brokenArbiters", flags)?.GetValue(world), records);
        int shapes = world.DynamicTree.Proxies.Count;
        int built = 0;
        for (int i = 0; i < _colliders.Count; i++)
            built += _colliders[i].Shapes.Count;
        SizeBag(typeof(DynamicTree).GetField("movedProxies", flags)?.GetValue(world.DynamicTree), Math.Max(shapes, built));
    }

    [DynamicDependency("Capacity", typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The property is kept by the dependency above")]
    private static void SizeList(object? list, int room)
    {
        var capacity = list?.GetType().GetProperty("Capacity");
        if (capacity?.GetValue(list) is int now && now < room)
            capacity.SetValue(list, room);
    }

    /// <summary>The library's bag keeps its items in one array, doubled when full; a larger one with the
    /// same items (made from its own array type) takes its place.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The bag's fields are kept by the dependency above; a field not found leaves the bag as it is")]
    private static void SizeBag(object? bag, int room)
    {
        var field = bag?.GetType().GetField("array", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(bag) is not Array items || items.Length >= room)
            return;
        var larger = Array.CreateInstanceFromArrayType(items.GetType(), room);
        Array.Copy(items, larger, items.Length);
        field.SetValue(bag, larger);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredOf(World world);

    /// <summary>The library searches an island whose two bodies parted (a ball leaving a moving tile)
    /// with two queues and two lists of its bodies, made empty on a thread's first search and grown as
    /// islands come larger; they are made here, with room for <see cref="IslandRoom"/> bodies. They are
    /// the stepping thread's own, so this runs on it (scene preparation is part of a frame).</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicProperties, "Jitter2.Collision.IslandHelper", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The helper's members are kept by the dependency above; a member not found is left as it is")]
    private static void SizeIslandSearch()
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        // The helper is the library's own (internal) type; its properties make the lists on first use.
        var helper = Type.GetType("Jitter2.Collision.IslandHelper, Jitter2");
        if (helper?.GetProperty("LeftSearchQueue", flags)?.GetValue(null) is Queue<RigidBody> left)
            left.EnsureCapacity(IslandRoom);
        if (helper?.GetProperty("RightSearchQueue", flags)?.GetValue(null) is Queue<RigidBody> right)
            right.EnsureCapacity(IslandRoom);
        if (helper?.GetProperty("VisitedBodiesLeft", flags)?.GetValue(null) is List<RigidBody> leftSeen)
            leftSeen.EnsureCapacity(IslandRoom);
        if (helper?.GetProperty("VisitedBodiesRight", flags)?.GetValue(null) is List<RigidBody> rightSeen)
            rightSeen.EnsureCapacity(IslandRoom);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandLookupOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    /// <summary>The library locks a contact record while it fills it, and keeps records in hash sets (a
    /// body's contacts). In the native build an object whose identity hash is taken gets a lock record
    /// on its first lock, a small allocation at some contact in play; a pooled record gets it here, with
    /// the scene.</summary>
    private static Arbiter WithLockRecord(Arbiter arbiter)
    {
        _ = arbiter.GetHashCode();
        lock (arbiter)
        {
        }
        return arbiter;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    private void MakeSceneBodies(IReadOnlyList<GameObject> objects)
    {
        Preparing = true;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.ActiveInHierarchy || go.IsDestroyed)
                continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is (Collider or Rigidbody) and { IsDestroyed: false } c)
                    ComponentAwake(c);
        }
        Preparing = false;
        bool made = false;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Proxy == null && !Wanted(rb))
            {
                rb.Proxy = CreateBody(rb, null);
                made = true;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnBody == null && !Wanted(c) && c.AttachedRigidbody == null)
            {
                c.OwnBody = CreateBody(null, c);
                // Room for the shapes it will hold (a board's floor is many triangles).
                ShapesOf(c.OwnBody.Body).EnsureCapacity(c.Shapes.Count);
                made = true;
            }
            if (c.Shapes.Count > _previousShapes.Capacity)
                _previousShapes.Capacity = c.Shapes.Count;
        }
        if (!made)
            return;
        for (int i = 0; i < _rigidbodies.Count; i++)
            if (_rigidbodies[i].Proxy is { InPlay: false } pb)
                Sleep(pb);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].OwnBody is { InPlay: false } pb)
                Sleep(pb);
    }

    // The library's list of a body's shapes, which it grows by doubling as shapes are added.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapesOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    private void Sleep(PhysicsBody pb) => Sleep(pb.Body);

    private void Sleep(RigidBody body)
    {
        if (body.IsActive && body.Island is { } island)
            _world!.ForceSleepIsland(island);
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

        // Reserved bodies that no object took (it left play or was destroyed before this) sleep with
        // the spare bodies.
        while (_reserved.Count > 0)
        {
            var spare = _reserved.Dequeue();
            Sleep(spare.Body);
            _spareBodies.Push(spare);
        }

        // Bodies made for objects that came into play (all of a scene's, when none waited inactive at
        // its preparation): the call that makes them, which allocates anyway, gives the pools and the
        // lists room for them too.
        if (_bodiesMade && _world != null)
            TopUpPools(_world);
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
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        if (pb.Owner is { } rb)
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.IsKinematic)
            {
                body.Velocity = rb.StoredVelocity.ToJitter();
                body.AngularVelocity = rb.StoredAngularVelocity.ToJitter();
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
        if (c.Prepared)
        {
            c.Prepared = false;
            c.RenumberShapes();
        }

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
                unique.Add(v.ToJitter());
        var hull = new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique));
        _hulls[mesh] = (mesh.Version, hull);
        return hull;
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
                        body.Velocity = (body.Velocity.ToVector3() + dv).ToJitter();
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
                    if (!pb.Moved && (t.Position.ToJitter() != body.Position || t.Rotation.ToJitter() != body.Orientation))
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
        Vector3 d = position - body.Position.ToVector3();
        Quaternion q = body.Orientation.ToQuaternion();
        Quaternion dq = rotation * Quaternion.Conjugate(q);
        if (dq.W < 0f)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        if (d.Length() > TeleportDistance || angle > TeleportAngle)
        {
            body.Position = position.ToJitter();
            body.Orientation = rotation.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = (d / dt).ToJitter();
        body.AngularVelocity = sinHalf > 1e-9f
            ? (new Vector3(dq.X, dq.Y, dq.Z) * (angle / (sinHalf * dt))).ToJitter()
            : JVector.Zero;
    }

    /// <summary>Puts a dynamic body where its transform is, keeping its velocity.</summary>
    internal void Teleport(PhysicsBody pb)
    {
        var t = pb.Transform;
        pb.Body.Position = t.Position.ToJitter();
        pb.Body.Orientation = t.Rotation.ToJitter();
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
            t.Position = pb.Body.Position.ToVector3();
            t.Rotation = pb.Body.Orientation.ToQuaternion();
            pb.SeenVersion = t.Version;
        }
    }
}

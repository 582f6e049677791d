using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Physics;

/// <summary>Base of every collider component. A collider on an object or a child of an object with a
/// <see cref="Rigidbody"/> belongs to that body; a collider without one becomes a body of its own that
/// follows its transform (static until the game first moves it, then kinematic). The collider takes
/// part in the physics world while it is enabled and its object is active in the hierarchy.</summary>
public abstract class Collider : Component
{
    /// <summary>Smallest extent a shape is given; smaller sizes are raised to it.</summary>
    internal const float MinSize = 1e-4f;

    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    [NonCloned] internal bool Registered;
    [NonCloned] internal PhysicsBody? Body;
    [NonCloned] internal PhysicsBody? OwnBody;
    [NonCloned] internal readonly List<RigidBodyShape> Shapes = new(1);
    [NonCloned] internal Matrix4x4 Local;
    [NonCloned] internal bool GeometryDirty = true;
    [NonCloned] private ColliderShape? _single;
    /// <summary>Shapes built while a new scene was made ready, not yet in play (see <see cref="RenumberShapes"/>).</summary>
    [NonCloned] internal bool Prepared;

    /// <summary>A trigger detects overlaps (enter/exit events) and never pushes anything. Switching takes
    /// effect at the next physics step.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            if (Registered)
                Runtime.Physics.ContactsChanged(this);
        }
    }

    /// <summary>Offset of the shape in the object's own axes (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; GeometryChanged(); } }
    }

    /// <summary>Friction coefficient; a contact uses the larger value of its two bodies. A rigid body
    /// takes the values of its first collider.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _friction = value;
            if (Registered)
                Runtime.Physics.MaterialChanged(this);
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (elastic); a contact uses the larger value.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (value is < 0f or > 1f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness is 0 to 1");
            _bounciness = value;
            if (Registered)
                Runtime.Physics.MaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider belongs to: the nearest one on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider's shapes are in the physics world.</summary>
    public bool IsInWorld => Body != null && Shapes.Count > 0;

    protected void GeometryChanged()
    {
        GeometryDirty = true;
        if (Registered)
            Runtime.Physics.MarkDirty();
    }

    protected internal override void OnEnable()
    {
        if (Registered)
            Runtime.Physics.MarkDirty();
    }

    protected internal override void OnDisable()
    {
        if (Registered)
            Runtime.Physics.ColliderLeft(this);
    }

    /// <summary>Creates or updates <see cref="Shapes"/> (detached from any body while this runs) for the
    /// given placement: collider-local point p lies at p * local in the body's frame.</summary>
    internal abstract void BuildShapes(PhysicsWorld world, in Matrix4x4 local, bool dynamicBody);

    /// <summary>Places a single wrapped shape: translation from the centre, the linear part of local. The
    /// wrapper is kept and reused for the same inner shape (after a degenerate scale too).</summary>
    private protected void PlaceSingle(RigidBodyShape inner, in Matrix4x4 local, bool keepLinear)
    {
        if (_single == null || !ReferenceEquals(_single.OriginalShape, inner))
            _single = new ColliderShape(this, inner);
        if (Shapes.Count != 1 || !ReferenceEquals(Shapes[0], _single))
        {
            Shapes.Clear();
            Shapes.Add(_single);
        }
        var s = _single;
        s.Transformation = keepLinear ? PhysicsMath.LinearToJitter(local) : JMatrix.Identity;
        s.Translation = Vector3.Transform(_center, local).ToJitter();
    }

    /// <summary>The physics library orders the contacts it solves by the identities of the shapes, which
    /// it hands out as shapes are made. Shapes made ahead of play take new identities, inner shape
    /// first, when they first come into play: the order they would have had if made then, so that a
    /// seeded game plays exactly as when they were.</summary>
    internal virtual void RenumberShapes()
    {
        if (_single == null)
            return;
        PhysicsMath.Renumber(_single.OriginalShape);
        PhysicsMath.Renumber(_single);
    }

    private protected static bool Degenerate(in Matrix4x4 local) => MathF.Abs(local.GetDeterminant()) < 1e-12f;
}

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape(Collider owner, RigidBodyShape inner)
    : TransformedShape(inner, JVector.Zero), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A sphere. A scaled object scales the radius by its largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    [NonCloned] private SphereShape? _sphere;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(PhysicsWorld world, in Matrix4x4 local, bool dynamicBody)
    {
        float r = MathF.Max(MathF.Abs(_radius) * PhysicsMath.MaxAxisScale(local), MinSize);
        if (_sphere == null)
            _sphere = new SphereShape(r);
        else
            _sphere.Radius = r;
        PlaceSingle(_sphere, local, keepLinear: false);
    }
}

/// <summary>A box of the given full size, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    [NonCloned] private BoxShape? _box;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(PhysicsWorld world, in Matrix4x4 local, bool dynamicBody)
    {
        if (Degenerate(local))
        {
            Shapes.Clear();
            return;
        }
        var size = Vector3.Max(Vector3.Abs(_size), new Vector3(MinSize));
        if (_box == null)
            _box = new BoxShape(size.ToJitter());
        else
            _box.Size = size.ToJitter();
        PlaceSingle(_box, local, keepLinear: true);
    }
}

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps, along the axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    [NonCloned] private CapsuleShape? _capsule;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; GeometryChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; GeometryChanged(); } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction != value) { _direction = value; GeometryChanged(); }
        }
    }

    internal override void BuildShapes(PhysicsWorld world, in Matrix4x4 local, bool dynamicBody)
    {
        if (Degenerate(local))
        {
            Shapes.Clear();
            return;
        }
        float r = MathF.Max(MathF.Abs(_radius), MinSize);
        float length = MathF.Max(MathF.Abs(_height) - 2f * r, MinSize);
        if (_capsule == null)
            _capsule = new CapsuleShape(r, length);
        else
        {
            _capsule.Radius = r;
            _capsule.Length = length;
        }
        // The library's capsule lies along y; turn it onto the chosen axis first.
        Matrix4x4 axis = _direction switch
        {
            0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        PlaceSingle(_capsule, axis * local, keepLinear: true);
        // The centre is given in the object's axes, not the turned capsule's.
        ((ColliderShape)Shapes[0]).Translation = Vector3.Transform(Center, local).ToJitter();
    }
}

/// <summary>A collider made from a mesh: its convex hull when <see cref="Convex"/> is set, else the
/// triangles themselves (for boards with real openings; static or moved by transform only: on a
/// dynamic rigid body the hull is used). Triangles collide on their front side (the side the mesh's
/// winding faces).</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    // The hull and the triangle soup are each kept for the mesh version they were built from, so that
    // a body switching between dynamic and kinematic, a new placement or a return to play reuses them.
    [NonCloned] private PointCloudShape? _hull;
    [NonCloned] private Mesh? _hullMesh;
    [NonCloned] private int _hullVersion;
    [NonCloned] private TriangleMesh? _soup;
    [NonCloned] private ColliderTriangle[]? _soupShapes;
    [NonCloned] private Mesh? _soupMesh;
    [NonCloned] private int _soupVersion;
    [NonCloned] private Vector3[]? _soupVertices;
    [NonCloned] private bool _soupMirrored;
    [NonCloned] private bool _soupMovable;
    // A soup built while a new scene was made ready, for the placement it still has: its first time in
    // play takes it as built (moving it in place would renew its normals by another sum).
    [NonCloned] private bool _soupPrepared;
    [NonCloned] private Matrix4x4 _soupLocal;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (!ReferenceEquals(_mesh, value)) { _mesh = value; GeometryChanged(); } }
    }

    public bool Convex
    {
        get => _convex;
        set { if (_convex != value) { _convex = value; GeometryChanged(); } }
    }

    internal override void BuildShapes(PhysicsWorld world, in Matrix4x4 local, bool dynamicBody)
    {
        var mesh = _mesh;
        if (mesh == null || mesh.Vertices.Length == 0 || Degenerate(local))
        {
            Shapes.Clear();
            return;
        }
        bool hull = _convex || dynamicBody || mesh.Indices.Length < 3;
        if (hull)
        {
            if (_hull == null || !ReferenceEquals(_hullMesh, mesh) || _hullVersion != mesh.Version)
            {
                _hull = world.HullOf(mesh).Clone();
                _hullMesh = mesh;
                _hullVersion = mesh.Version;
            }
            PlaceSingle(_hull, local, keepLinear: true);
            return;
        }

        // Triangles in the body's frame. A new placement of the same mesh moves the vertices of the soup
        // already built; a new mesh or a mirror (which turns the winding) builds it anew.
        bool mirrored = local.GetDeterminant() < 0f;
        bool same = _soup != null && ReferenceEquals(_soupMesh, mesh) && _soupVersion == mesh.Version && mirrored == _soupMirrored;
        bool asPrepared = same && _soupPrepared && !world.Preparing && _soupLocal == local;
        bool reuse = asPrepared || (same && _soupMovable && MoveSoup(local));
        if (!reuse)
            BuildSoup(mesh, local, mirrored);
        _soupPrepared = world.Preparing;
        _soupLocal = local;
        if (Shapes.Count != _soupShapes!.Length || (Shapes.Count > 0 && !ReferenceEquals(Shapes[0], _soupShapes[0])))
        {
            Shapes.Clear();
            foreach (var t in _soupShapes)
                Shapes.Add(t);
        }
    }

    internal override void RenumberShapes()
    {
        if (_soupShapes != null && Shapes.Count > 0 && ReferenceEquals(Shapes[0], _soupShapes[0]))
        {
            foreach (var t in _soupShapes)
                PhysicsMath.Renumber(t);
            return;
        }
        base.RenumberShapes();
    }

    private void BuildSoup(Mesh mesh, in Matrix4x4 local, bool mirrored)
    {
        _soupMesh = mesh;
        _soupVersion = mesh.Version;
        _soupMirrored = mirrored;

        // The mesh's distinct vertices, in order of first use, so that soup vertex k is always _soupVertices[k].
        var first = new Dictionary<Vector3, int>(mesh.Vertices.Length);
        var map = new int[mesh.Vertices.Length];
        var unique = new List<Vector3>(mesh.Vertices.Length);
        for (int i = 0; i < map.Length; i++)
        {
            var v = mesh.Vertices[i];
            if (!first.TryGetValue(v, out int k))
            {
                k = unique.Count;
                first.Add(v, k);
                unique.Add(v);
            }
            map[i] = k;
        }
        _soupVertices = [.. unique];
        var verts = new JVector[_soupVertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = Vector3.Transform(_soupVertices[i] + Center, local).ToJitter();
        int n = mesh.Indices.Length / 3 * 3;
        var idx = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            idx[i] = map[mesh.Indices[i]];
            idx[i + 1] = map[mirrored ? mesh.Indices[i + 2] : mesh.Indices[i + 1]];
            idx[i + 2] = map[mirrored ? mesh.Indices[i + 1] : mesh.Indices[i + 2]];
        }
        var tm = new TriangleMesh(verts, idx, true);
        _soup = tm;
        // Moving in place needs the soup to keep every vertex and every triangle of the mesh (it merges
        // vertices that land on the same point and drops triangles that are too thin).
        _soupMovable = tm.Vertices.Length == verts.Length && tm.Indices.Length == n / 3;
        _soupShapes = new ColliderTriangle[tm.Indices.Length];
        for (int i = 0; i < _soupShapes.Length; i++)
            _soupShapes[i] = new ColliderTriangle(this, tm, i);
    }

    /// <summary>Moves the soup's vertices to a new placement and renews the triangles' normals. The
    /// library holds the soup's arrays behind read-only spans; writing through them keeps the triangle
    /// shapes and their neighbour links (which depend only on which triangles share an edge). False,
    /// with the soup half moved, when a triangle would turn too thin: then it is built anew.</summary>
    private bool MoveSoup(in Matrix4x4 local)
    {
        var soup = _soup!;
        var source = _soupVertices!;
        var verts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(soup.Vertices), soup.Vertices.Length);
        for (int i = 0; i < verts.Length; i++)
            verts[i] = Vector3.Transform(source[i] + Center, local).ToJitter();
        var tris = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(soup.Indices), soup.Indices.Length);
        for (int i = 0; i < tris.Length; i++)
        {
            ref var t = ref tris[i];
            JVector a = verts[t.IndexA];
            JVector cross = (verts[t.IndexB] - a) % (verts[t.IndexC] - a);
            // The same test the soup's constructor drops triangles by.
            if (cross.LengthSquared() < 1e-12f)
                return false;
            t.Normal = JVector.Normalize(cross);
        }
        return true;
    }
}

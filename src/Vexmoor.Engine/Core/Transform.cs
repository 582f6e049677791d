using System.Numerics;

namespace Vexmoor.Engine.Core;

public enum Space
{
    Self,
    World,
}

/// <summary>Position, rotation and scale of an object relative to its parent, and the world values
/// derived from them. The world is left-handed with y up; rotations are System.Numerics quaternions.</summary>
public sealed class Transform
{
    // Most objects are leaves: the list makes its array with the first child.
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(GameObject go) => GameObject = go;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => GameObject.Name;

    /// <summary>Bumped whenever this transform or an ancestor moves; lets followers (physics, renderers)
    /// notice a change without comparing matrices.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>
    /// Normalizing on each write keeps the quaternion at unit length, so rounding errors from
    /// repeated Rotate calls don't build up.
    /// </summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, translate. With scale 2
    /// and position (1,0,0), the point (1,0,0) goes to (2,0,0), then (3,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world matrix in the row-vector convention (v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix with no inverse, such as one with a zero scale axis,
    /// gives identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Only the parent's matrix matters here, since an object's own rotation and scale don't move
    /// its origin.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null)
                return _localPosition;
            return Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        }
        set
        {
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
        }
    }

    /// <summary>
    /// Walks up the parents on each read, uncached and without scale. The setter solves parent *
    /// local = value for local.
    /// </summary>
    public Quaternion Rotation
    {
        // Hamilton products: q1 * q2 applies q2 first, then q1.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations, so it is only approximate when a
    /// rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = Parent; p != null; p = p.Parent)
                s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Turns by angle degrees about axis, given in this object's own axes (Self) or in world axes.</summary>
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        Quaternion q = MathUtil.AngleAxis(angle, axis);
        // The right-hand factor applies first, so q turns about the object's own axes; in the
        // other branch q comes last and turns about world axes.
        if (space == Space.Self)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Turns by Euler angles (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Turns about a world-space axis through point: both position and rotation change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = MathUtil.AngleAxis(angle, axis);
        // Read before the move; the offset from point is turned by q and added back to point.
        Vector3 pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that local +z points at target and local +y leans toward worldUp.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - Position;
        // Closer than 1e-6 units there is no usable direction, so the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Checked before anything is changed, so a refused parent leaves the tree intact. The walk
        // starts at parent itself, which also catches self-parenting.
        for (Transform? p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException("An object cannot become a child of itself");
        // World values must be read before relinking, because their getters go through Parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // Dividing by the new parent's scale keeps LossyScale: world scale 6 under a parent of
            // scale 2 becomes local 3. On an axis where the parent's scale is 0, the world scale
            // is taken as the local one.
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                ps.X != 0 ? ws.X / ps.X : ws.X,
                ps.Y != 0 ? ws.Y / ps.Y : ws.Y,
                ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else
        {
            // Local values are kept, so the object moves in the world along with its new parent.
            MarkDirty();
        }
        // Comes last so that activation changes run with the links and local values already final.
        GameObject.Runtime.ParentChanged(GameObject);
    }

    /// <summary>
    /// Used by Runtime.Destroy, which handles activation and physics itself, so ParentChanged isn't
    /// called. It shrinks the parent's child list, which is why Destroy loops over children
    /// backwards.
    /// </summary>
    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        Parent._children.Remove(this);
        // The count is taken after removal, so with three siblings index 5 clamps to 2 and
        // appends. Roots have no sibling order and are left alone.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? cur = this;
        // Walks the names as slices of the path, so a lookup allocates nothing.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            Transform? next = null;
            // The first child with a matching name wins, with no backtracking: for "a/b" and two
            // children named "a", only the first is searched for "b". The comparison is
            // case-sensitive.
            foreach (var c in cur!._children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Starts at this transform, so it is true for the transform itself as well as for its
    /// ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.Parent)
            if (t == other)
                return true;
        return false;
    }

    private void MarkDirty()
    {
        Version++;
        // Only a childless transform can stop here. One with children must go on even when already
        // dirty, since each descendant's Version has to rise with every move.
        if (_worldDirty && _children.Count == 0)
            return;
        _worldDirty = true;
        foreach (var c in _children)
            c.MarkDirty();
    }
}

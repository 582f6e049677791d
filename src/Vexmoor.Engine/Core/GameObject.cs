namespace Vexmoor.Engine.Core;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform that places it among
/// its parent and children, and an ordered list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal long Sequence;
    internal bool IsTemplateRoot;
    internal bool SurvivesLoads;

    /// <summary>The routines its components have started that may still run, in start order: stopping
    /// an object's routines looks only here, not through every routine of the scene.</summary>
    internal List<Routine>? OwnRoutines;

    /// <summary>Creates an object in the runtime's scene, optionally under a parent.</summary>
    public GameObject(Runtime runtime, string name = "GameObject", Transform? parent = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Name = name;
        Transform = new Transform(this);
        runtime.RegisterObject(this);
        if (parent != null)
            Transform.SetParent(parent, false);
        // A new object is active in its place unless its parent is not.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    private string _tag = "Untagged";

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            Runtime.TagChanged();
        }
    }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a template (or an object inside one): kept out of play, only cloned.</summary>
    public bool IsTemplate
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (t.GameObject.IsTemplateRoot)
                    return true;
            return false;
        }
    }

    /// <summary>Physics layer, 0 to 31. A change takes effect at the next physics step.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31");
            if (_layer == value)
                return;
            _layer = value;
            Runtime.Physics.LayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
            return;
        _activeSelf = value;
        Runtime.Lifecycle.HierarchyActivationChanged(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsTemplateRoot || IsDestroyed)
            return false;
        Transform? p = Transform.Parent;
        return p == null || p.GameObject._activeInHierarchy;
    }

    internal void SetActiveInHierarchyFlag(bool v)
    {
        if (_activeInHierarchy != v)
            Runtime.Cameras.Changed();
        _activeInHierarchy = v;
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    /// <summary>Adds a component. <paramref name="setup"/> runs before the component's created step,
    /// the way scene-set values are in place before a component wakes.</summary>
    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        setup?.Invoke(c);
        Runtime.Lifecycle.Added(c);
        return c;
    }

    /// <summary>Adds an already built component instance (clones, components without a parameterless constructor).</summary>
    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        Runtime.Lifecycle.Added(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.Attach(this);
        _components.Add(c);
        Runtime.Lifecycle.Register(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed)
                return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed)
                results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Depth first, this object first; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        // Index loops: a foreach over the read-only list would box an enumerator on every call.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.GameObject._activeSelf)
                continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive, true);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive, true);

    private void CollectInChildren<T>(List<T> results, bool includeInactive, bool root) where T : class
    {
        if (!includeInactive && !_activeSelf && !root)
            return;
        if (!includeInactive && root && !_activeInHierarchy && !IsTemplate)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(results, includeInactive, false);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

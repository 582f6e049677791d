namespace Vexmoor.Engine.Core;

/// <summary>Where a component stands in its life; one value per component. Awoken, Enabled (its
/// activated step ran and no deactivated step since), Started and Destroyed follow the callbacks;
/// the Want and Listed bits say whether it should run in, and whether it sits in, each per-frame list.</summary>
[Flags]
internal enum ComponentState : ushort
{
    None = 0,
    Awoken = 1 << 0,
    Enabled = 1 << 1,
    StartQueued = 1 << 2,
    Started = 1 << 3,
    Destroyed = 1 << 4,
    WantUpdate = 1 << 5,
    WantLate = 1 << 6,
    WantFixed = 1 << 7,
    ListedUpdate = 1 << 8,
    ListedLate = 1 << 9,
    ListedFixed = 1 << 10,
}

/// <summary>The life of every component of one runtime: created, activated, before the first frame,
/// the per-frame lists, deactivated, destroyed; execution order; batches whose created steps wait until
/// the batch ends. Other parts of the engine hear of components through <see cref="Registered"/>,
/// <see cref="Waking"/> and <see cref="Removed"/> instead of being called by type.</summary>
internal sealed class ComponentLifecycle
{
    private readonly Runtime _runtime;
    private readonly OrderedList<IUpdate> _updates = new(ComponentState.WantUpdate, ComponentState.ListedUpdate);
    private readonly OrderedList<ILateUpdate> _lates = new(ComponentState.WantLate, ComponentState.ListedLate);
    private readonly OrderedList<IFixedUpdate> _fixeds = new(ComponentState.WantFixed, ComponentState.ListedFixed);
    private List<Component> _startQueue = [];
    private List<Component> _startBatch = [];
    private readonly List<Component> _deferred = [];
    private readonly Stack<List<GameObject>> _changedLists = new();
    private readonly Dictionary<Type, int> _orderOverrides = [];
    private long _sequence;
    private int _deferDepth;

    public ComponentLifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>A component was attached to an object (before its created step).</summary>
    public event Action<Component>? Registered;

    /// <summary>A component is about to run its created step.</summary>
    public event Action<Component>? Waking;

    /// <summary>A component was destroyed (its destroyed step has run).</summary>
    public event Action<Component>? Removed;

    /// <summary>Objects and components share one creation sequence.</summary>
    public long NextSequence() => ++_sequence;

    public void SetExecutionOrder(Type componentType, int order) => _orderOverrides[componentType] = order;

    internal static int CompareOrder(Component a, Component b)
    {
        int o = a.Order.CompareTo(b.Order);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    }

    private int OrderOf(Type t)
    {
        if (_orderOverrides.TryGetValue(t, out int o))
            return o;
        // Read once per type: the attribute lookup allocates, and a scene load attaches thousands of components.
        if (_attributeOrders.TryGetValue(t, out o))
            return o;
        var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
        o = attr?.Order ?? 0;
        _attributeOrders[t] = o;
        return o;
    }

    private readonly Dictionary<Type, int> _attributeOrders = [];

    public void Register(Component c)
    {
        c.Sequence = NextSequence();
        c.Order = OrderOf(c.GetType());
        Registered?.Invoke(c);
    }

    // ---- phases ---------------------------------------------------------------------------------

    private interface IPhaseCall<in T>
    {
        static abstract void Call(T item);
    }

    private struct FixedCall : IPhaseCall<IFixedUpdate>
    {
        public static void Call(IFixedUpdate item) => item.FixedUpdate();
    }

    private struct UpdateCall : IPhaseCall<IUpdate>
    {
        public static void Call(IUpdate item) => item.Update();
    }

    private struct LateCall : IPhaseCall<ILateUpdate>
    {
        public static void Call(ILateUpdate item) => item.LateUpdate();
    }

    public void RunFixedUpdates(IFrameProbe? probe) => RunPhase<IFixedUpdate, FixedCall>(_fixeds, probe);

    public void RunUpdates(IFrameProbe? probe) => RunPhase<IUpdate, UpdateCall>(_updates, probe);

    public void RunLateUpdates(IFrameProbe? probe) => RunPhase<ILateUpdate, LateCall>(_lates, probe);

    /// <summary>One pass over a per-frame list in execution order; a component that stopped wanting the
    /// pass during it (disabled, destroyed) is skipped, and a failing callback is reported, not thrown.</summary>
    private void RunPhase<T, TCall>(OrderedList<T> list, IFrameProbe? probe)
        where T : class
        where TCall : struct, IPhaseCall<T>
    {
        list.Flush();
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var c = (Component)(object)item;
            if (!list.Wants(c))
                continue;
            probe?.BeginCallback(c);
            try { TCall.Call(item); }
            catch (Exception e) { _runtime.ReportException(e, c); }
            probe?.EndCallback(c);
        }
    }

    /// <summary>After a scene load: each per-frame list (and the list of those about to join it) is made
    /// big enough for every component of the scene that could join it (the inactive ones too, such as
    /// the pool's clones, which join as they are lent), so that a frame in play that switches on more
    /// of them than any before allocates nothing.</summary>
    public void PrepareScene(IReadOnlyList<GameObject> objects)
    {
        int updates = 0, lates = 0, fixeds = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c is IUpdate)
                    updates++;
                if (c is ILateUpdate)
                    lates++;
                if (c is IFixedUpdate)
                    fixeds++;
            }
        }
        _updates.Reserve(updates);
        _lates.Reserve(lates);
        _fixeds.Reserve(fixeds);
    }

    /// <summary>Components that became ready start in execution order; those that become ready while
    /// they start wait for the next frame.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        _startQueue.Sort(CompareOrder);
        var batch = _startQueue;
        _startQueue = _startBatch;
        try
        {
            foreach (var c in batch)
            {
                c.Set(ComponentState.StartQueued, false);
                if (c.Has(ComponentState.Destroyed) || c.Has(ComponentState.Started))
                    continue;
                if (!c.IsActiveAndEnabled)
                    continue; // queued again when it becomes active
                c.Set(ComponentState.Started, true);
                try { c.Start(); }
                catch (Exception e) { _runtime.ReportException(e, c); }
                RefreshLists(c);
            }
        }
        finally
        {
            batch.Clear();
            _startBatch = batch;
        }
    }

    // ---- created and activated -------------------------------------------------------------------

    /// <summary>While deferred, new components wait with their created/activated steps until the batch
    /// ends; scene builders use this so every scene-set value is in place first.</summary>
    public IDisposable DeferAwake() => new DeferScope(this);

    private sealed class DeferScope : IDisposable
    {
        private ComponentLifecycle? _owner;

        public DeferScope(ComponentLifecycle owner)
        {
            _owner = owner;
            owner._deferDepth++;
        }

        public void Dispose()
        {
            if (_owner == null)
                return;
            var owner = _owner;
            _owner = null;
            if (--owner._deferDepth == 0)
                owner.FlushDeferred();
        }
    }

    private void FlushDeferred()
    {
        var batch = _deferred.ToArray();
        _deferred.Clear();
        Array.Sort(batch, CompareOrder);
        foreach (var c in batch)
            WakeIfReady(c);
    }

    public void Added(Component c)
    {
        if (_deferDepth > 0)
        {
            _deferred.Add(c);
            return;
        }
        WakeIfReady(c);
    }

    /// <summary>Runs a component's created step (once) and activated step when its object is in play.</summary>
    private void WakeIfReady(Component c)
    {
        if (c.Has(ComponentState.Destroyed))
            return;
        var go = c.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        if (!c.Has(ComponentState.Awoken))
        {
            c.Set(ComponentState.Awoken, true);
            Waking?.Invoke(c);
            try { c.Awake(); }
            catch (Exception e) { _runtime.ReportException(e, c); }
            if (c.Has(ComponentState.Destroyed) || !go.ActiveInHierarchy)
                return;
        }
        Refresh(c);
    }

    /// <summary>Brings a component's enabled state, lists and start queue in line with its object.</summary>
    public void Refresh(Component c)
    {
        if (c.Has(ComponentState.Destroyed))
            return;
        bool awoken = c.Has(ComponentState.Awoken);
        if (!awoken && c.GameObject.ActiveInHierarchy && _deferDepth == 0)
        {
            WakeIfReady(c);
            return;
        }
        bool shouldRun = c.Enabled && c.GameObject.ActiveInHierarchy && awoken;
        bool enabled = c.Has(ComponentState.Enabled);
        if (shouldRun && !enabled)
        {
            c.Set(ComponentState.Enabled, true);
            try { c.OnEnable(); }
            catch (Exception e) { _runtime.ReportException(e, c); }
            if (c.Has(ComponentState.Destroyed))
                return;
            if (!c.Has(ComponentState.Started) && !c.Has(ComponentState.StartQueued))
            {
                c.Set(ComponentState.StartQueued, true);
                _startQueue.Add(c);
            }
        }
        else if (!shouldRun && enabled)
        {
            c.Set(ComponentState.Enabled, false);
            try { c.OnDisable(); }
            catch (Exception e) { _runtime.ReportException(e, c); }
        }
        RefreshLists(c);
    }

    private void RefreshLists(Component c)
    {
        bool run = c.Has(ComponentState.Enabled) && c.Has(ComponentState.Started)
            && !c.Has(ComponentState.Destroyed) && c.GameObject.ActiveInHierarchy;
        if (c is IUpdate u)
            _updates.Update(u, c, run);
        if (c is ILateUpdate l)
            _lates.Update(l, c, run);
        if (c is IFixedUpdate f)
            _fixeds.Update(f, c, run);
    }

    // ---- activation of a hierarchy ---------------------------------------------------------------

    public void HierarchyActivationChanged(GameObject root)
    {
        // Collect the subtree whose in-hierarchy flag changes, parents first. The lists are reused; a
        // callback below that switches other objects takes another one.
        var changed = _changedLists.Count > 0 ? _changedLists.Pop() : new List<GameObject>();
        try
        {
            ActivationChanged(root, changed);
        }
        finally
        {
            changed.Clear();
            _changedLists.Push(changed);
        }
    }

    private void ActivationChanged(GameObject root, List<GameObject> changed)
    {
        Collect(root, changed);
        bool nowActive = root.ComputeActiveInHierarchy();
        foreach (var go in changed)
            go.SetActiveInHierarchyFlag(nowActive);
        foreach (var go in changed)
        {
            if (!nowActive)
                _runtime.Routines.StopAllOf(go);
            _runtime.Physics.ObjectActivationChanged(go, nowActive);
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Has(ComponentState.Destroyed))
                    continue;
                if (nowActive && !c.Has(ComponentState.Awoken))
                {
                    if (_deferDepth > 0)
                    {
                        if (!_deferred.Contains(c))
                            _deferred.Add(c);
                        continue;
                    }
                    WakeIfReady(c);
                }
                else
                {
                    Refresh(c);
                }
                if (go.ActiveInHierarchy != nowActive)
                    break; // a callback flipped it again; that call handles the rest
            }
        }

        static void Collect(GameObject go, List<GameObject> into)
        {
            bool target = go.ComputeActiveInHierarchy();
            if (target == go.ActiveInHierarchy)
                return;
            CollectChild(go, target, into);
        }

        static void CollectChild(GameObject go, bool target, List<GameObject> into)
        {
            if (go.ActiveInHierarchy == target)
                return;
            into.Add(go);
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var cg = children[i].GameObject;
                if (!cg.ActiveSelf || cg.IsDestroyed)
                    continue;
                CollectChild(cg, target, into);
            }
        }
    }

    // ---- destroyed --------------------------------------------------------------------------------

    /// <summary>Deactivated step (if it was active), routines and delayed calls stopped, destroyed step
    /// (if it was ever created), then everyone who listens is told.</summary>
    public void Destroy(Component c)
    {
        if (c.Has(ComponentState.Destroyed))
            return;
        if (c.Has(ComponentState.Enabled))
        {
            c.Set(ComponentState.Enabled, false);
            try { c.OnDisable(); }
            catch (Exception e) { _runtime.ReportException(e, c); }
        }
        _runtime.Routines.StopAll(c);
        _runtime.Routines.CancelAllOf(c);
        c.Set(ComponentState.Destroyed, true);
        c.Set(ComponentState.WantUpdate | ComponentState.WantLate | ComponentState.WantFixed, false);
        if (c.Has(ComponentState.Awoken))
        {
            try { c.OnDestroy(); }
            catch (Exception e) { _runtime.ReportException(e, c); }
        }
        Removed?.Invoke(c);
    }
}

/// <summary>A per-frame list kept in execution order, changed only between passes over it. A component's
/// Want bit says whether it should be in the list; its Listed bit whether it is (or is about to be).</summary>
internal sealed class OrderedList<T>(ComponentState want, ComponentState listed) where T : class
{
    private readonly List<T> _items = [];
    private readonly List<T> _pending = [];
    private bool _dirty;
    // Made with the list (a static one was made at its first use, in the first frame of play).
    private readonly Comparer<T> _byOrder =
        Comparer<T>.Create(static (a, b) => ComponentLifecycle.CompareOrder((Component)(object)a, (Component)(object)b));

    public List<T> Items => _items;

    public bool Wants(Component c) => c.Has(want);

    /// <summary>Makes room for this many items, listed and waiting to be, without growing.</summary>
    public void Reserve(int count)
    {
        _items.EnsureCapacity(count);
        _pending.EnsureCapacity(count);
    }

    /// <summary>Sets whether the component should run in this list: one that starts to is added at the
    /// next flush; one that stops is skipped by the pass and dropped at a later flush.</summary>
    public void Update(T item, Component c, bool run)
    {
        c.Set(want, run);
        if (run && !c.Has(listed))
        {
            c.Set(listed, true);
            _pending.Add(item);
            _dirty = true;
        }
    }

    public void Flush()
    {
        if (!_dirty)
            return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            var c = (Component)(object)x;
            if (c.Has(want))
                _items[w++] = x;
            else
                c.Set(listed, false);
        }
        _items.RemoveRange(w, _items.Count - w);
        foreach (var p in _pending)
        {
            var c = (Component)(object)p;
            if (!c.Has(want))
            {
                c.Set(listed, false);
                continue;
            }
            int idx = _items.BinarySearch(p, _byOrder);
            if (idx >= 0)
                continue;
            _items.Insert(~idx, p);
        }
        _pending.Clear();
    }
}

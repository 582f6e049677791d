using System.Numerics;

namespace Vexmoor.Engine;

/// <summary>Holds one running game: clock, scene objects, routines, physics world, input, preferences,
/// log and random generator. Nothing of it is process-wide, so two runtimes can run side by side.
/// A frame (<see cref="Tick"/>): pending scene load, first-frame callbacks, physics steps due, frame
/// updates, routines and delayed calls, late updates. Drawing is the host's.</summary>
public sealed class Runtime
{
    private readonly List<GameObject> _objects = [];
    private readonly OrderedList<IUpdate> _updates = new(static c => ((Component)c).WantUpdate, static (c, v) => ((Component)c).ListedUpdate = v);
    private readonly OrderedList<ILateUpdate> _lates = new(static c => ((Component)c).WantLate, static (c, v) => ((Component)c).ListedLate = v);
    private readonly OrderedList<IFixedUpdate> _fixeds = new(static c => ((Component)c).WantFixed, static (c, v) => ((Component)c).ListedFixed = v);
    private List<Component> _startQueue = [];
    private List<Component> _startBatch = [];
    private readonly List<Component> _deferred = [];
    private readonly Stack<List<GameObject>> _changedLists = new();
    private readonly Dictionary<Type, int> _orderOverrides = [];
    private readonly List<Camera> _cameras = [];
    private Camera? _mainCamera;
    private bool _mainCameraKnown;
    private long _sequence;
    private double _physicsAccumulator;
    private int _deferDepth;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new GameTime();
        Log = options.Log ?? new GameLog();
        Random = new GameRandom(options.Seed);
        Prefs = options.Preferences ?? new MemoryPreferences();
        Input = new InputState();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        EventSystem = new EventSystem(this);
        Audio = options.Audio ?? new NullAudioBackend();
    }

    public GameTime Time { get; }
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public IPreferences Prefs { get; set; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public EventSystem EventSystem { get; }
    public IAudioBackend Audio { get; set; }
    public PlatformServices Platform { get; } = new();

    /// <summary>Exceptions thrown by game callbacks, caught and logged so one fault does not stop the game.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>When set, callback exceptions are rethrown (tests want to see them).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Every object of the scene that is not destroyed, in creation order (templates included).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Changes whenever an object is made or destroyed or an object's tag is set: code that keeps
    /// a list of objects by tag rebuilds it when this differs from the value it was built at.</summary>
    public long ObjectsVersion { get; private set; }

    /// <summary>When set, told where each phase of a frame and each component callback begins and ends
    /// (profiling runs); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Called at the end of every frame, after late updates; lets services coalesce writes.</summary>
    public event Action? FrameEnded;

    /// <summary>Overrides the execution order of a component type (lower runs first).</summary>
    public void SetExecutionOrder(Type componentType, int order) => _orderOverrides[componentType] = order;

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame covering dt seconds of real time.</summary>
    public void Tick(float dt)
    {
        if (dt < 0f || float.IsNaN(dt))
            dt = 0f;
        float unscaled = MathF.Min(dt, Time.MaximumDeltaTime);
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTimeD += unscaled;
        Time.FrameDeltaTime = scaled;
        Time.TimeD += scaled;

        var probe = Probe;
        probe?.Begin(FramePhase.SceneLoad);
        Scenes.ProcessPendingLoad();
        probe?.End(FramePhase.SceneLoad);
        probe?.Begin(FramePhase.Starts);
        RunStarts();
        probe?.End(FramePhase.Starts);

        _physicsAccumulator += scaled;
        double step = Time.FixedDeltaTime;
        while (_physicsAccumulator + GameTime.Epsilon >= step)
        {
            _physicsAccumulator -= step;
            Time.FixedTimeD += step;
            Time.InFixedStep = true;
            try
            {
                probe?.Begin(FramePhase.FixedUpdates);
                _fixeds.Flush();
                var items = _fixeds.Items;
                for (int i = 0; i < items.Count; i++)
                {
                    var f = items[i];
                    if (!((Component)f).WantFixed)
                        continue;
                    probe?.BeginCallback((Component)f);
                    try { f.FixedUpdate(); }
                    catch (Exception e) { ReportException(e, (Component)f); }
                    probe?.EndCallback((Component)f);
                }
                probe?.End(FramePhase.FixedUpdates);
                probe?.Begin(FramePhase.PhysicsStep);
                Physics.Step(Time.FixedDeltaTime);
                probe?.End(FramePhase.PhysicsStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (_physicsAccumulator < 0)
            _physicsAccumulator = 0;

        probe?.Begin(FramePhase.UI);
        EventSystem.Process();
        probe?.End(FramePhase.UI);

        probe?.Begin(FramePhase.Updates);
        _updates.Flush();
        var ups = _updates.Items;
        for (int i = 0; i < ups.Count; i++)
        {
            var u = ups[i];
            if (!((Component)u).WantUpdate)
                continue;
            probe?.BeginCallback((Component)u);
            try { u.Update(); }
            catch (Exception e) { ReportException(e, (Component)u); }
            probe?.EndCallback((Component)u);
        }
        probe?.End(FramePhase.Updates);

        probe?.Begin(FramePhase.Routines);
        Routines.RunDue();
        probe?.End(FramePhase.Routines);

        probe?.Begin(FramePhase.LateUpdates);
        _lates.Flush();
        var lates = _lates.Items;
        for (int i = 0; i < lates.Count; i++)
        {
            var l = lates[i];
            if (!((Component)l).WantLate)
                continue;
            probe?.BeginCallback((Component)l);
            try { l.LateUpdate(); }
            catch (Exception e) { ReportException(e, (Component)l); }
            probe?.EndCallback((Component)l);
        }
        probe?.End(FramePhase.LateUpdates);

        probe?.Begin(FramePhase.EndFrame);
        EventSystem.EndFrame();
        Input.EndFrame();
        FrameEnded?.Invoke();
        probe?.End(FramePhase.EndFrame);
    }

    /// <summary>Runs n frames of dt seconds each.</summary>
    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
            Tick(dt);
    }

    /// <summary>Runs frames of dt until at least the given game seconds have passed.</summary>
    public void RunSeconds(float seconds, float dt)
    {
        double end = Time.TimeD + seconds - GameTime.Epsilon;
        while (Time.TimeD < end)
            Tick(dt);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        // Components that became ready this frame start in execution order; those that become ready
        // while they start go into the other list, for the next frame.
        _startQueue.Sort(CompareOrder);
        var batch = _startQueue;
        _startQueue = _startBatch;
        try
        {
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Destroyed || c.Started)
                    continue;
                if (!c.IsActiveAndEnabled)
                    continue; // re-queued when it becomes active
                c.Started = true;
                try { c.Start(); }
                catch (Exception e) { ReportException(e, c); }
                RefreshLists(c);
            }
        }
        finally
        {
            batch.Clear();
            _startBatch = batch;
        }
    }

    internal static int CompareOrder(Component a, Component b)
    {
        int o = a.Order.CompareTo(b.Order);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    }

    // ---- objects and components -----------------------------------------------------------------

    internal void RegisterObject(GameObject go)
    {
        go.Sequence = ++_sequence;
        _objects.Add(go);
        ObjectsVersion++;
        Scenes.ObjectCreated(go);
    }

    internal void AssignSequence(Component c)
    {
        c.Sequence = ++_sequence;
        c.Order = OrderOf(c.GetType());
        if (c is Canvas canvas)
            EventSystem.CanvasAdded(canvas);
        else if (c is Camera camera)
        {
            _cameras.Add(camera);
            CamerasChanged();
        }
    }

    /// <summary>Forgets the main camera found last; called on every change that can alter the answer
    /// (a camera added, removed, enabled or disabled, a tag set, an object's activation changing).</summary>
    internal void CamerasChanged() => _mainCameraKnown = false;

    internal void TagChanged()
    {
        ObjectsVersion++;
        CamerasChanged();
    }

    /// <summary>The main camera (see <see cref="Camera.Main"/>), found again only after a change.</summary>
    internal Camera? MainCamera
    {
        get
        {
            if (!_mainCameraKnown)
            {
                _mainCamera = FindMainCamera();
                _mainCameraKnown = true;
            }
            return _mainCamera;
        }
    }

    private Camera? FindMainCamera()
    {
        // Objects are kept in creation order, so the oldest object wins; only an object's first camera counts.
        Camera? tagged = null, any = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var go = c.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed || !c.Enabled || !ReferenceEquals(go.GetComponent<Camera>(), c))
                continue;
            if (go.CompareTag(Camera.MainCameraTag))
            {
                if (tagged == null || go.Sequence < tagged.GameObject.Sequence)
                    tagged = c;
            }
            else if (any == null || go.Sequence < any.GameObject.Sequence)
            {
                any = c;
            }
        }
        if (tagged != null)
            return tagged;
        return any;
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

    /// <summary>While deferred, new components wait with their created/activated steps until the batch
    /// ends; scene builders use this so every scene-set value is in place first.</summary>
    public IDisposable DeferAwake() => new DeferScope(this);

    private sealed class DeferScope : IDisposable
    {
        private Runtime? _rt;
        public DeferScope(Runtime rt)
        {
            _rt = rt;
            rt._deferDepth++;
        }

        public void Dispose()
        {
            if (_rt == null)
                return;
            var rt = _rt;
            _rt = null;
            if (--rt._deferDepth == 0)
                rt.FlushDeferred();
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

    internal void ComponentAdded(Component c)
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
        if (c.Destroyed)
            return;
        var go = c.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Physics.ComponentAwake(c);
            try { c.Awake(); }
            catch (Exception e) { ReportException(e, c); }
            if (c.Destroyed || !go.ActiveInHierarchy)
                return;
        }
        RefreshComponent(c);
    }

    /// <summary>Brings a component's enabled state, lists and start queue in line with its object.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed)
            return;
        bool shouldRun = c.Enabled && c.GameObject.ActiveInHierarchy && c.Awoken;
        if (!c.Awoken && c.GameObject.ActiveInHierarchy && _deferDepth == 0)
        {
            WakeIfReady(c);
            return;
        }
        if (shouldRun && !c.EnableCalled)
        {
            c.EnableCalled = true;
            try { c.OnEnable(); }
            catch (Exception e) { ReportException(e, c); }
            if (c.Destroyed)
                return;
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!shouldRun && c.EnableCalled)
        {
            c.EnableCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { ReportException(e, c); }
        }
        RefreshLists(c);
    }

    private void RefreshLists(Component c)
    {
        bool run = c.EnableCalled && c.Started && !c.Destroyed && c.GameObject.ActiveInHierarchy;
        if (c is IUpdate u)
        {
            c.WantUpdate = run;
            if (run && !c.ListedUpdate)
                _updates.Add(u);
        }
        if (c is ILateUpdate l)
        {
            c.WantLate = run;
            if (run && !c.ListedLate)
                _lates.Add(l);
        }
        if (c is IFixedUpdate f)
        {
            c.WantFixed = run;
            if (run && !c.ListedFixed)
                _fixeds.Add(f);
        }
    }

    internal void HierarchyActivationChanged(GameObject root)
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
                Routines.StopAllOf(go);
            Physics.ObjectActivationChanged(go, nowActive);
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed)
                    continue;
                if (nowActive && !c.Awoken)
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
                    RefreshComponent(c);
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

    internal void ParentChanged(GameObject go)
    {
        if (go.ComputeActiveInHierarchy() != go.ActiveInHierarchy)
            HierarchyActivationChanged(go);
        Physics.ParentChanged(go);
    }

    /// <summary>Destroys an object and its children at once: deactivated, destroyed callbacks, removed.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed)
            return;
        // Children first, deepest first, then this object.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
            Destroy(go.Transform.GetChild(i).GameObject);
        if (go.IsDestroyed)
            return;
        Routines.StopAllOf(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            DestroyComponentCore(comps[i]);
        go.IsDestroyed = true;
        go.SetActiveInHierarchyFlag(false);
        Physics.ObjectDestroyed(go);
        go.Transform.DetachFromParent();
        _objects.Remove(go);
        ObjectsVersion++;
        Scenes.ObjectDestroyed(go);
    }

    public void DestroyComponent(Component? c)
    {
        if (c == null || c.Destroyed)
            return;
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.Destroyed)
            return;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { ReportException(e, c); }
        }
        Routines.StopAll(c);
        Routines.CancelAllOf(c);
        c.Destroyed = true;
        c.WantUpdate = c.WantLate = c.WantFixed = false;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(e, c); }
        }
        Physics.ComponentDestroyed(c);
        if (c is Canvas canvas)
            EventSystem.CanvasRemoved(canvas);
        else if (c is Camera camera)
        {
            _cameras.Remove(camera);
            CamerasChanged();
        }
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        Transform root = go.Transform.Root;
        root.GameObject.SurvivesLoads = true;
    }

    /// <summary>A template: an object kept out of play (never active in the hierarchy), used for cloning.</summary>
    public GameObject CreateTemplate(string name)
    {
        var go = new GameObject(this, name);
        go.IsTemplateRoot = true;
        go.SetActiveInHierarchyFlag(false);
        return go;
    }

    /// <summary>Makes an existing root object a template; it leaves play at once.</summary>
    public void MakeTemplate(GameObject go)
    {
        if (go.Transform.Parent != null)
            throw new InvalidOperationException("Only a root object can become a template");
        go.IsTemplateRoot = true;
        HierarchyActivationChanged(go);
    }

    /// <summary>Deep copy of an object and its children; references inside the copied tree point to the
    /// copy's own parts. The clone's created and activated steps run as it is made.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Cloner.Clone(this, original, parent);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Clone(this, original, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Finds an active object by name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (go.ActiveInHierarchy && go.Name == name)
                return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.ActiveInHierarchy && go.CompareTag(tag))
                return go;
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            if (go.IsTemplate)
                continue;
            var c = go.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if ((!includeInactive && !go.ActiveInHierarchy) || go.IsTemplate)
                continue;
            go.GetComponents(list);
        }
        return list;
    }

    // ---- faults ---------------------------------------------------------------------------------

    internal void ReportException(Exception e, Component? where)
    {
        ExceptionCount++;
        Log.Error($"Exception in {where?.ToString() ?? "engine"}: {e}");
        if (RethrowExceptions)
            throw new GameCallbackException($"Exception in {where}", e);
    }

    internal void Guard(Action a, Component where)
    {
        try { a(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { ReportException(e.InnerException, where); }
        catch (Exception e) { ReportException(e, where); }
    }
}

/// <summary>The phases of a frame, in the order <see cref="Runtime.Tick"/> runs them (the two physics
/// phases once per step due).</summary>
public enum FramePhase
{
    SceneLoad,
    Starts,
    FixedUpdates,
    PhysicsStep,
    UI,
    Updates,
    Routines,
    LateUpdates,
    EndFrame,
}

/// <summary>Watches a frame from inside (a profiler): phase boundaries and each component's per-step,
/// per-frame and late callback. The engine keeps no clock; the probe brings its own.</summary>
public interface IFrameProbe
{
    void Begin(FramePhase phase);
    void End(FramePhase phase);
    void BeginCallback(Component component);
    void EndCallback(Component component);
}

/// <summary>A game callback failed while <see cref="Runtime.RethrowExceptions"/> was set.</summary>
public sealed class GameCallbackException(string message, Exception inner) : Exception(message, inner);

public sealed class RuntimeOptions
{
    public int? Seed { get; set; }
    public GameLog? Log { get; set; }
    public IPreferences? Preferences { get; set; }
    public IAudioBackend? Audio { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>A list kept in execution order, changed only between passes over it.</summary>
internal sealed class OrderedList<T>(Func<T, bool> wanted, Action<T, bool> setListed) where T : class
{
    private readonly List<T> _items = [];
    private readonly List<T> _pending = [];
    private bool _dirty;
    private static readonly Comparer<T> ByOrder =
        Comparer<T>.Create(static (a, b) => Runtime.CompareOrder((Component)(object)a, (Component)(object)b));

    public List<T> Items => _items;

    public void Add(T item)
    {
        setListed(item, true);
        _pending.Add(item);
        _dirty = true;
    }

    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            if (wanted(x))
                _items[w++] = x;
            else
                setListed(x, false);
        }
        _items.RemoveRange(w, _items.Count - w);
        foreach (var p in _pending)
        {
            if (!wanted(p))
            {
                setListed(p, false);
                continue;
            }
            int idx = _items.BinarySearch(p, ByOrder);
            if (idx >= 0)
                continue;
            _items.Insert(~idx, p);
        }
        _pending.Clear();
    }

    public void MarkDirty() => _dirty = true;
}

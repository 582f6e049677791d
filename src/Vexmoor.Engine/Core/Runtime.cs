using System.Numerics;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Diagnostics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Input;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Prefs;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Core;

/// <summary>Holds one running game: clock, scene objects, routines, physics world, input, preferences,
/// log and random generator. Nothing of it is process-wide, so two runtimes can run side by side.
/// A frame (<see cref="Tick"/>): pending scene load, first-frame callbacks, physics steps due, frame
/// updates, routines and delayed calls, late updates. Drawing is the host's.</summary>
public sealed class Runtime
{
    private readonly List<GameObject> _objects = [];
    private double _physicsAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new GameTime();
        Log = options.Log ?? new GameLog();
        Random = new GameRandom(options.Seed);
        Prefs = options.Preferences ?? new MemoryPreferences();
        Input = new InputState();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        EventSystem = new EventSystem(this);
        Cameras = new CameraRegistry(Lifecycle);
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

    /// <summary>The life of every component: created, activated, first frame, per-frame lists, destroyed.</summary>
    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>The cameras and the main camera among them.</summary>
    internal CameraRegistry Cameras { get; }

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
    public void SetExecutionOrder(Type componentType, int order) => Lifecycle.SetExecutionOrder(componentType, order);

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
        Time.FrameDeltaTime = scaled;
        Time.TimeD += scaled;

        var probe = Probe;
        probe?.Begin(FramePhase.SceneLoad);
        bool loaded = Scenes.ProcessPendingLoad();
        probe?.End(FramePhase.SceneLoad);
        probe?.Begin(FramePhase.Starts);
        Lifecycle.RunStarts();
        // The new scene's objects (the pool's clones among them, made by the first-frame steps) get
        // their physics bodies, and the per-frame lists room for their components, now, so that their
        // first time in play allocates nothing.
        if (loaded)
        {
            Physics.PrepareScene(_objects);
            Lifecycle.PrepareScene(_objects);
        }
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
                Lifecycle.RunFixedUpdates(probe);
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
        Lifecycle.RunUpdates(probe);
        probe?.End(FramePhase.Updates);

        probe?.Begin(FramePhase.Routines);
        Routines.RunDue();
        probe?.End(FramePhase.Routines);

        probe?.Begin(FramePhase.LateUpdates);
        Lifecycle.RunLateUpdates(probe);
        probe?.End(FramePhase.LateUpdates);

        probe?.Begin(FramePhase.EndFrame);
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

    // ---- objects --------------------------------------------------------------------------------

    internal void RegisterObject(GameObject go)
    {
        go.Sequence = Lifecycle.NextSequence();
        _objects.Add(go);
        ObjectsVersion++;
    }

    internal void TagChanged()
    {
        ObjectsVersion++;
        Cameras.Changed();
    }

    /// <summary>While deferred, new components wait with their created/activated steps until the batch
    /// ends; scene builders use this so every scene-set value is in place first.</summary>
    public IDisposable DeferAwake() => Lifecycle.DeferAwake();

    internal void ParentChanged(GameObject go)
    {
        if (go.ComputeActiveInHierarchy() != go.ActiveInHierarchy)
            Lifecycle.HierarchyActivationChanged(go);
        Physics.MarkDirty();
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
            Lifecycle.Destroy(comps[i]);
        go.IsDestroyed = true;
        go.SetActiveInHierarchyFlag(false);
        Physics.MarkDirty();
        go.Transform.DetachFromParent();
        _objects.Remove(go);
        ObjectsVersion++;
    }

    public void DestroyComponent(Component? c)
    {
        if (c == null || c.Destroyed)
            return;
        Lifecycle.Destroy(c);
        c.GameObject.RemoveComponentEntry(c);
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
        Lifecycle.HierarchyActivationChanged(go);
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

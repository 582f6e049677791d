using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vexmoor.Engine.Diagnostics;
using Vexmoor.Engine.Input;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Prefs;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Core;

/// <summary>Called every frame while the component is enabled and its object active.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called late in every frame, after routines.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Called every physics step, before the physics world steps.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Receives trigger contacts of its own object's colliders.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>A component that answers its own delayed calls by name (see <see cref="Component.Invoke"/>):
/// the scheduler asks it before looking the method up by reflection, so that the first call of a run
/// neither searches the type nor builds an invoker (both allocate).</summary>
public interface INamedCalls
{
    /// <summary>True when <see cref="Call"/> runs a method of this name.</summary>
    bool Answers(string method);

    /// <summary>Runs the named method (one <see cref="Answers"/> said yes to).</summary>
    void Call(string method);
}

/// <summary>Lower values run earlier in every phase (created, first frame, updates). Default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Fields marked with this are left at their constructor value when an object is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute;

/// <summary>Base of every scene component. The virtual callbacks mirror the life of a component:
/// created (Awake), activated (OnEnable), deactivated (OnDisable), destroyed (OnDestroy), before its
/// first frame (Start). Per-frame callbacks come from the IUpdate family of interfaces.
/// Every component type keeps its constructors, fields and methods when the game is compiled ahead of
/// time: cloning makes and fills components through them, and delayed calls find methods by name.</summary>
[DynamicallyAccessedMembers(Component.Reflected)]
public abstract class Component
{
    /// <summary>What cloning and delayed calls reach by reflection on a component's type.</summary>
    internal const DynamicallyAccessedMemberTypes Reflected = DynamicallyAccessedMemberTypes.PublicConstructors
        | DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? _gameObject;
    private bool _enabled = true;

    internal long Sequence;
    internal int Order;
    internal ComponentState State;

    internal bool Has(ComponentState s) => (State & s) != 0;

    internal void Set(ComponentState s, bool on) => State = on ? State | s : State & ~s;

    internal bool Destroyed => Has(ComponentState.Destroyed);

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public GameLog Log => Runtime.Log;
    public GameRandom Random => Runtime.Random;
    public IPreferences Prefs => Runtime.Prefs;
    public ScreenInfo Screen => Runtime.Screen;
    public SceneManager Scenes => Runtime.Scenes;
    public PhysicsWorld Physics => Runtime.Physics;

    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string t) => GameObject.CompareTag(t);

    /// <summary>True once the component has been destroyed (with its object or alone).</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>An enabled component on an object active in the hierarchy is running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_gameObject != null && !Destroyed)
            {
                if (this is Camera)
                    Runtime.Cameras.Changed();
                Runtime.Lifecycle.Refresh(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the named method of this component once after delay seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Routines.Invoke(this, methodName, delay);

    public void CancelInvoke(string? methodName = null) => Runtime.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Routines.IsInvoking(this, methodName);

    // Object helpers that need the runtime.
    public GameObject Instantiate(GameObject original, Transform? parent = null) => Runtime.Instantiate(original, parent);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Runtime.Instantiate(original, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public void Destroy(GameObject? go) => Runtime.Destroy(go);
    public void DestroyComponent(Component? c) => Runtime.DestroyComponent(c);
    public GameObject NewObject(string objectName, Transform? parent = null) => new(Runtime, objectName, parent);
    public void DontDestroyOnLoad(GameObject go) => Runtime.DontDestroyOnLoad(go);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

/// <summary>Null-and-destroyed checks in one word; a true answer also tells the compiler the reference
/// is not null.</summary>
public static class AliveExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? go) => go != null && !go.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed;

    /// <summary>A transform is alive while its object is.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? t) => t != null && !t.GameObject.IsDestroyed;
}

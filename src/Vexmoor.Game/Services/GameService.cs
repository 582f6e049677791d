using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Base of the template services: the first instance stays and survives scene loads, a later
/// duplicate destroys its own object. An instance left over from another runtime, or one already
/// destroyed, no longer counts and is replaced.</summary>
public abstract class GameService<T> : Component where T : GameService<T>
{
    private static T? _instance;

    /// <summary>The live service, or null.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The live service of the given runtime, or null (tests run several runtimes).</summary>
    public static T? For(Runtime runtime) => Instance is { } i && i.Runtime == runtime ? i : null;

    /// <summary>True on the instance that took the service's place; false on a duplicate.</summary>
    protected bool IsServiceInstance => ReferenceEquals(_instance, this);

    protected sealed override void Awake()
    {
        var current = _instance;
        if (current != null && current != this && !current.IsDestroyed && current.Runtime == Runtime)
        {
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(GameObject);
        OnServiceAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            OnServiceDestroy();
            _instance = null;
        }
    }

    /// <summary>Runs once on the instance that becomes the service.</summary>
    protected virtual void OnServiceAwake() { }

    protected virtual void OnServiceDestroy() { }

    /// <summary>Forgets the instance (test fixtures start every runtime clean).</summary>
    public static void ClearInstance() => _instance = null;
}


namespace Vexmoor;

/// <summary>Base of the game template's services: the first instance stays and survives scene loads;
/// a later duplicate destroys its own object at once. An instance left over from another runtime, or
/// already destroyed, no longer counts and is replaced.</summary>
public abstract class GameService<T> : Component where T : GameService<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        var current = Instance;
        if (current.IsAlive() && current != this && current!.Runtime == Runtime)
        {
            Destroy(GameObject);
            return;
        }
        Instance = (T)this;
        DontDestroyOnLoad(GameObject);
        ServiceAwake();
    }

    /// <summary>The created step of the instance that stays.</summary>
    protected virtual void ServiceAwake() { }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetInstance() => Instance = null;
}


namespace Vexmoor;

/// <summary>Keeps every object that comes and goes during play. All are cloned from the templates
/// before the first frame, then only lent (activated) and taken back (deactivated). A template's name
/// is its type name.</summary>
public sealed class ObjectPool : Component
{
    public const string Type_FlatHex = "FlatHexagon";
    public const string Type_SkewHex = "SkewHexagon";
    public const string Type_FlatCenterHex = "FlatCenterHexagon";
    public const string Type_SkewCenterHex = "SkewCenterHexagon";
    public const string Type_SwitchHex = "SwitchHexagon";
    public const string Type_CoverHex = "CoverHexagon";
    public const string Type_PatrolHex = "PatrolHexagon";
    public const string Type_Core = "Core";
    public const string Type_LongBar = "LongBar";
    public const string Type_ShortBar = "ShortBar";
    public const string Type_Gun = "Gun";
    public const string Type_Bullet = "Bullet";
    public const string Type_DieEfx = "DieEffect";

    /// <summary>The thirteen type names, in the order above.</summary>
    public static readonly IReadOnlyList<string> TypeNames =
    [
        Type_FlatHex, Type_SkewHex, Type_FlatCenterHex, Type_SkewCenterHex, Type_SwitchHex, Type_CoverHex,
        Type_PatrolHex, Type_Core, Type_LongBar, Type_ShortBar, Type_Gun, Type_Bullet, Type_DieEfx,
    ];

    private static ObjectPool? _instance;

    public static ObjectPool? Instance { get => _instance; set => _instance = value; }

    public List<GameObject>[] pooledObjects = [];
    public int[] amountToBuffer = [];
    public int defaultBufferAmount = 3;
    public GameObject? containerObject;
    public List<GameObject> objectPrefabs = [];

    // Requests that found their type's list empty, per type: the callers have no answer to an empty
    // result, so soak runs watch these to size the clone counts.
    private readonly Dictionary<string, int> _dryCounts = new(StringComparer.Ordinal);

    /// <summary>How often each type was asked for (pooled only) while none was idle.</summary>
    public IReadOnlyDictionary<string, int> DryCounts => _dryCounts;

    public int DryCount(string objectType) => _dryCounts.GetValueOrDefault(objectType);

    // Clones made of each template before the first frame.
    private int[] _stock = [];

    /// <summary>Raised after every loan with the type name and how many of that type are now lent.
    /// Diagnostics count the most lent at once; nothing in play depends on it.</summary>
    public static event Action<string, int>? ObjectLent;

    /// <summary>Clones made of the type before the first frame (0 for an unknown type).</summary>
    public int StockOf(string objectType)
    {
        int i = IndexOf(objectType);
        return i >= 0 && i < _stock.Length ? _stock[i] : 0;
    }

    /// <summary>Objects of the type lent now: its stock less its idle ones.</summary>
    public int LentOf(string objectType)
    {
        int i = IndexOf(objectType);
        return i >= 0 && i < _stock.Length ? _stock[i] - pooledObjects[i].Count : 0;
    }

    protected override void Awake()
    {
        SceneSingleton.Claim(ref _instance, this);
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref _instance, this);

    protected override void Start()
    {
        containerObject = NewObject("ObjectPool");
        pooledObjects = new List<GameObject>[objectPrefabs.Count];
        _stock = new int[objectPrefabs.Count];
        for (int i = 0; i < objectPrefabs.Count; i++)
        {
            pooledObjects[i] = [];
            int n = i < amountToBuffer.Length ? amountToBuffer[i] : defaultBufferAmount;
            _stock[i] = n;
            var template = objectPrefabs[i];
            for (int k = 0; k < n; k++)
            {
                var clone = Instantiate(template);
                clone.Name = template.Name;
                PoolObject(clone);
            }
        }
    }

    /// <summary>The template of a type (null for an unknown type): how a fresh clone stands.</summary>
    public GameObject? TemplateOf(string objectType)
    {
        int i = IndexOf(objectType);
        return i >= 0 ? objectPrefabs[i] : null;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < objectPrefabs.Count; i++)
            if (string.Equals(objectPrefabs[i].Name, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Lends the object of that type idle longest, activated where it rests. With
    /// <paramref name="onlyPooled"/> false an empty type gives a fresh clone outside the pool.</summary>
    public GameObject? GetObjectForType(string objectType, bool onlyPooled)
    {
        int i = IndexOf(objectType);
        if (i < 0)
            return null;
        var list = i < pooledObjects.Length ? pooledObjects[i] : null;
        if (list != null && list.Count > 0)
        {
            var obj = list[0];
            list.RemoveAt(0);
            obj.SetActive(true);
            ObjectLent?.Invoke(objectPrefabs[i].Name, _stock.Length > i ? _stock[i] - list.Count : 0);
            return obj;
        }
        if (!onlyPooled)
            return Instantiate(objectPrefabs[i]);

        int count = _dryCounts.GetValueOrDefault(objectType);
        _dryCounts[objectType] = count + 1;
        if (count == 0)
            Log.Warning($"ObjectPool: no idle \"{objectType}\" left; the request gets nothing (raise its clone count)");
        return null;
    }

    /// <summary>Takes an object back: deactivated, under the container, at the container's position.
    /// An object whose name is no template's name is left as it is.</summary>
    public void PoolObject(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int i = IndexOf(obj.Name);
        if (i < 0 || i >= pooledObjects.Length || containerObject == null)
            return;
        obj.SetActive(false);
        obj.Transform.SetParent(containerObject.Transform);
        obj.Transform.Position = containerObject.Transform.Position;
        pooledObjects[i].Add(obj);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        ObjectLent = null;
    }
}

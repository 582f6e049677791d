using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>A chain tile. Taken from the pool it grows to full size, rises into its place, puts a core
/// on one of its vertices and, on plain tiles once the score is positive, a hazard; it counts down its
/// life while the game is played, blinking ever faster, then falls toward the planet's centre while
/// shrinking and hands itself back to the pool.</summary>
public class HexagonController : Component
{
    public const int verticesNumber = 6;
    public const float defaultScale = 1.0f;
    public const float maxScale = 3.0f;

    private static readonly int[] StepChoices = [-2, 2, 1, -1];
    private static readonly WaitForSeconds TenthSecond = new(0.1f);
    private static readonly WaitForSeconds TwentiethSecond = new(0.05f);

    public float timeLife = 3.0f;
    public float timeFlicker = 0.02f;
    public int TypeHex { get; set; }
    public string NameHazard { get; set; } = "";
    public float verSpeed = 15.0f;
    public float speedExp = 20.0f;
    public Material[] materialList = [];
    public Transform? hexagonBody;
    public Vector3 DirGravity { get; set; }
    public GameObject[] PointUnit { get; set; } = [];
    public bool IsDestroy { get; set; }
    public bool[] Edges { get; set; } = [true, true, true, true, true, true];
    public MeshRenderer? meshUnit;
    public float deadRadius;
    public Vector3 Pos { get; set; }

    private readonly List<int> _candidates = new(verticesNumber);

    /// <summary>The chain's radius (the game controller's; 40 when there is none).</summary>
    protected int SphereRadius => GameManager.Instance != null ? GameManager.Instance.shpereRadius : 40;

    protected bool IsPlaying => GameManager.Instance != null && GameManager.Instance.GameState == GameState.Playing;

    /// <summary>Where a core goes: 0.8 above vertex k along the tile's outward direction.</summary>
    protected Vector3 CorePosition(int k)
    {
        Vector3 up = Transform.Position.Normalized();
        var marker = k >= 0 && k < PointUnit.Length ? PointUnit[k] : null;
        Vector3 vertex = marker != null ? marker.Transform.Position : Transform.Position;
        return vertex + 0.8f * up;
    }

    protected override void Awake()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.CompareTag("Hexagon"))
            {
                hexagonBody = children[i];
                meshUnit = hexagonBody.GameObject.GetComponent<MeshRenderer>();
                break;
            }
        }
        Edges = [true, true, true, true, true, true];
        PointUnit = new GameObject[verticesNumber];
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.CompareTag("Point"))
                continue;
            for (int j = 0; j < child.ChildCount && j < PointUnit.Length; j++)
                PointUnit[j] = child.GetChild(j).GameObject;
        }
        deadRadius = SphereRadius / 2;
    }

    protected override void OnEnable()
    {
        if (hexagonBody != null)
            hexagonBody.LocalScale = Vector3.One;
        deadRadius = SphereRadius / 2;
        StartRoutine(Expansion(speedExp));
        StartRoutine(MoveUp(verSpeed));
        StartRoutine(BeDestroy(timeLife, timeFlicker));
        var gm = GameManager.Instance;
        if (gm == null || materialList.Length == 0)
            return;
        if (gm.CurrentColorIndex >= materialList.Length)
            gm.CurrentColorIndex = 0;
        int index = Math.Max(0, gm.CurrentColorIndex);
        if (meshUnit != null && meshUnit.Material != materialList[index])
            meshUnit.Material = materialList[index];
    }

    protected override void OnDisable()
    {
        Calm.Restore();
        for (int i = 0; i < Edges.Length; i++)
            Edges[i] = true;
        IsDestroy = false;
    }

    protected IEnumerator Expansion(float _speedExp)
    {
        if (hexagonBody == null)
            yield break;
        while (true)
        {
            Vector3 s = hexagonBody.LocalScale;
            if (s.X < maxScale)
            {
                float d = Time.DeltaTime * _speedExp;
                hexagonBody.LocalScale = new Vector3(s.X + d, s.Y, s.Z + d);
                yield return null;
            }
            else
            {
                hexagonBody.LocalScale = new Vector3(maxScale, defaultScale, maxScale);
                yield break;
            }
        }
    }

    protected IEnumerator MoveUp(float speed)
    {
        yield return TenthSecond;
        Vector3 dirUp = Transform.Position.Normalized();
        while (true)
        {
            if (Transform.Position.Length() < SphereRadius - 0.3f)
            {
                Transform.Position += dirUp * speed * Time.DeltaTime;
                yield return null;
            }
            else
            {
                Transform.Position = Pos;
                OnRisen();
                yield break;
            }
        }
    }

    /// <summary>The tile has reached its place: a plain tile puts its core and hazard on it.</summary>
    protected virtual void OnRisen() => StartRoutine(CreateObjects());

    /// <summary>Waited before the life countdown begins.</summary>
    protected virtual WaitForSeconds? LifeDelay => TenthSecond;

    /// <summary>Whether the tile is shown now (between blinks).</summary>
    protected virtual bool IsShown => meshUnit == null || (meshUnit.Visible && !Calm.BlinkedOut);

    /// <summary>Blinking with reduced motion: the tile dims instead of vanishing.</summary>
    protected CalmBlink Calm { get; } = new();

    /// <summary>The tile is blinked out now (hidden, or dimmed with reduced motion); read by its look.</summary>
    public bool BlinkedOut => !IsShown;

    private readonly MeshRenderer?[] _blinkParts = new MeshRenderer?[1];

    /// <summary>Shows or hides the tile's body for blinking; false when there is nothing to hide.</summary>
    protected virtual bool SetShown(bool shown)
    {
        if (meshUnit == null)
            return false;
        _blinkParts[0] = meshUnit;
        if (!Calm.Set(Runtime, shown, _blinkParts))
            meshUnit.Visible = shown;
        return true;
    }

    /// <summary>Whether a blink is cut short when the tile starts to fall.</summary>
    protected virtual bool BlinkEndsOnFall => true;

    /// <summary>How fast the tile falls toward the planet's centre.</summary>
    protected virtual float FallSpeed => verSpeed * 0.5f;

    /// <summary>Called every frame of the fall: a plain tile's body shrinks as it goes.</summary>
    protected virtual void WhileFalling(float scaleBefore)
    {
        if (hexagonBody != null && hexagonBody.LocalScale.X > 0.1f)
        {
            float d = Time.DeltaTime * (0.2f * scaleBefore) * 5f;
            Vector3 b = hexagonBody.LocalScale;
            hexagonBody.LocalScale = new Vector3(b.X - d, b.Y, b.Z - d);
        }
    }

    /// <summary>Counts the tile's life down while the game is played, blinking ever faster in its last
    /// part, then lets it fall.</summary>
    protected IEnumerator BeDestroy(float _timeLife, float _timeflicker)
    {
        var delay = LifeDelay;
        if (delay != null)
            yield return delay;
        float t = _timeLife;
        float interval = 0.3f * _timeLife;
        while (true)
        {
            if (!(t > 0) || IsDestroy)
                break;
            if (!IsPlaying)
            {
                yield return null;
                continue;
            }
            if (IsShown)
            {
                if (t <= interval && SetShown(false))
                    interval = 0.5f * t;
                t -= Time.DeltaTime;
                yield return null;
            }
            else
            {
                float t1 = _timeflicker;
                while (t1 > 0)
                {
                    t1 -= Time.DeltaTime;
                    if (IsDestroy && BlinkEndsOnFall)
                        break;
                    yield return null;
                }
                SetShown(true);
                t -= Time.DeltaTime;
                yield return null;
            }
        }
        SetShown(true);
        IsDestroy = true;
        StartRoutine(FallDown());
    }

    protected IEnumerator FallDown()
    {
        IsDestroy = true;
        yield return TwentiethSecond;
        while (true)
        {
            if (Transform.Position.Length() > deadRadius)
            {
                float s = Transform.LocalScale.X;
                Transform.Position = MathUtil.MoveTowards(Transform.Position, Vector3.Zero, FallSpeed * Time.DeltaTime);
                WhileFalling(s);
                yield return null;
            }
            else
            {
                ObjectPool.Instance?.PoolObject(GameObject);
                yield break;
            }
        }
    }

    /// <summary>Takes a core from the pool and puts it at a random vertex of this tile; false when the
    /// pool has none left.</summary>
    protected bool PlaceCore()
    {
        var core = ObjectPool.Instance?.GetObjectForType(ObjectPool.Type_Core, true);
        if (core == null)
            return false;
        var coreController = core.GetComponent<CoreController>();
        if (coreController != null)
            coreController.ParentHex = this;
        core.Transform.Position = CorePosition(Random.Range(0, verticesNumber));
        return true;
    }

    protected IEnumerator CreateObjects()
    {
        yield return TenthSecond;
        if (!PlaceCore())
            yield break;
        if (CurrentScore() <= 0 || TypeHex != 0)
            yield break;
        switch (NameHazard)
        {
            case ObjectPool.Type_PatrolHex:
                CreatePatrolObjec();
                break;
            case ObjectPool.Type_ShortBar:
            case ObjectPool.Type_LongBar:
                CreateBarObject();
                break;
            case ObjectPool.Type_Gun:
                CreateGunObject();
                break;
        }
    }

    private static int CurrentScore() => ScoreManager.Instance?.Score ?? 0;

    public void CreateBarObject()
    {
        var bar = ObjectPool.Instance?.GetObjectForType(NameHazard, true);
        if (bar == null)
            return;
        var controller = bar.GetComponent<BarController>();
        if (controller != null)
            controller.ParentHex = this;
        bar.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    public void CreateGunObject()
    {
        var gun = ObjectPool.Instance?.GetObjectForType(NameHazard, true);
        if (gun == null)
            return;
        var controller = gun.GetComponent<GunController>();
        if (controller != null)
            controller.ParentHex = this;
        gun.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    public void CreatePatrolObjec()
    {
        _candidates.Clear();
        for (int v = 0; v < verticesNumber; v++)
            _candidates.Add(v);
        int n = Random.Range(1, 3);
        int m = Random.Range(1, 3);
        int firstAnchor = 0;
        int s = 0;
        for (int i = 0; i < n; i++)
        {
            var obj = ObjectPool.Instance?.GetObjectForType(NameHazard, true);
            if (obj == null)
                return;
            var patrol = obj.GetComponent<PatrolObjectController>();
            if (patrol == null)
                return;
            patrol.ParentObject = GameObject;
            int anchor;
            if (i == 0 || m == 1)
            {
                // The second of two patrols walking the same single step takes another free vertex,
                // so the two never start on the same corner.
                anchor = _candidates[Random.Range(0, _candidates.Count)];
            }
            else
            {
                anchor = CheckSystem.CheckVertices(firstAnchor + 3);
            }
            if (i == 0)
                firstAnchor = anchor;
            patrol.Anchor = anchor;
            var marker = PointUnit[anchor];
            if (marker != null)
                obj.Transform.Position = marker.Transform.Position;
            _candidates.Remove(anchor);
            if (n == 1 && m == 1)
            {
                patrol.StepList.Add(StepChoices[Random.Range(0, 4)]);
            }
            else if (n == 1)
            {
                s = StepChoices[Random.Range(0, 2)];
                patrol.StepList.Add(s);
                patrol.StepList.Add(s == 2 ? 1 : -1);
            }
            else if (m == 1)
            {
                if (i == 0)
                    s = StepChoices[2 + Random.Range(0, 2)];
                patrol.StepList.Add(s);
            }
            else
            {
                if (i == 0)
                    s = StepChoices[2 + Random.Range(0, 2)];
                patrol.StepList.Add(s);
                patrol.StepList.Add(s == 1 ? 2 : -2);
            }
        }
    }
}

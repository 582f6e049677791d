using System.Collections;
using System.Numerics;
using Vexmoor.Engine;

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
    private static readonly WaitForSeconds Wait01 = new(0.1f);
    private static readonly WaitForSeconds Wait005 = new(0.05f);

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

    // Blinking: the tile is out of sight for a moment. With reduced motion it is dimmed instead, and
    // stays dimmed from its first blink until it is pooled again (a steady warning, no flashing); the life's
    // timing is the same either way.
    private bool _blinkedOut;
    private bool _dimmed;
    private Material? _litMaterial;
    private readonly Material _dimMaterial = new("TileDimmed");

    private void SetBlinkedOut(bool outOfSight, bool ending = false)
    {
        _blinkedOut = outOfSight;
        if (meshUnit == null)
            return;
        bool calm = GameSettings.For(Runtime).ReducedMotion;
        if (!calm)
        {
            meshUnit.Visible = !outOfSight;
            if (_dimmed)
                Undim();
            return;
        }
        meshUnit.Visible = true;
        if (outOfSight && !_dimmed)
        {
            _litMaterial = meshUnit.Material;
            if (_litMaterial != null)
            {
                _dimMaterial.Color = _litMaterial.Color * 0.45f;
                _dimMaterial.Texture = _litMaterial.Texture;
                _dimMaterial.Unlit = _litMaterial.Unlit;
                _dimMaterial.Transparent = _litMaterial.Transparent;
                meshUnit.Material = _dimMaterial;
            }
            _dimmed = true;
        }
    }

    private void Undim()
    {
        _dimmed = false;
        if (meshUnit != null && meshUnit.Material == _dimMaterial && _litMaterial != null)
            meshUnit.Material = _litMaterial;
        _litMaterial = null;
    }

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
        _blinkedOut = false;
        if (_dimmed)
            Undim();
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
        yield return Wait01;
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
                StartRoutine(CreateObjects());
                yield break;
            }
        }
    }

    protected IEnumerator BeDestroy(float _timeLife, float _timeflicker)
    {
        yield return Wait01;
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
            if (meshUnit == null || !_blinkedOut)
            {
                if (t <= interval && meshUnit != null)
                {
                    SetBlinkedOut(true);
                    interval = 0.5f * t;
                }
                t -= Time.DeltaTime;
                yield return null;
            }
            else
            {
                float t1 = _timeflicker;
                while (t1 > 0)
                {
                    t1 -= Time.DeltaTime;
                    if (IsDestroy)
                        break;
                    yield return null;
                }
                SetBlinkedOut(false);
                t -= Time.DeltaTime;
                yield return null;
            }
        }
        if (meshUnit != null)
            SetBlinkedOut(false, ending: true);
        IsDestroy = true;
        StartRoutine(FallDown());
    }

    protected IEnumerator FallDown()
    {
        yield return Wait005;
        while (true)
        {
            if (Transform.Position.Length() > deadRadius)
            {
                float s = Transform.LocalScale.X;
                Transform.Position = MathUtil.MoveTowards(Transform.Position, Vector3.Zero, verSpeed * 0.5f * Time.DeltaTime);
                if (hexagonBody != null && hexagonBody.LocalScale.X > 0.1f)
                {
                    float d = Time.DeltaTime * (0.2f * s) * 5f;
                    Vector3 b = hexagonBody.LocalScale;
                    hexagonBody.LocalScale = new Vector3(b.X - d, b.Y, b.Z - d);
                }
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
        yield return Wait01;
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

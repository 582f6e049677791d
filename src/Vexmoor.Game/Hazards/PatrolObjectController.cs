using System.Collections;

namespace Vexmoor;

/// <summary>A block that walks from vertex to vertex of its tile, following a short cyclic list of
/// vertex steps the tile gives it. Solid in easy and normal play, a deadly trigger in hard play.</summary>
public sealed class PatrolObjectController : Component, IUpdate
{
    public float moveSpeed = 5f;
    public float moveSpeedEasy = 3f;
    public float moveSpeedNormal = 5f;
    public float moveSpeedHard = 3f;
    public Collider? coliiderUnit;
    public Transform? target;
    public HexagonController? hexagonController;
    public GameObject? ParentObject { get; set; }
    public List<int> StepList { get; set; } = [];
    public int pointer;
    public int Anchor { get; set; }

    private static readonly WaitForSeconds WaitSetInfo = new(0.03f);

    /// <summary>Wraps a vertex index into 0 to 5 by one turn.</summary>
    public static int CheckPoint(int x)
    {
        if (x < 0)
            return x + 6;
        if (x > 5)
            return x - 6;
        return x;
    }

    protected override void Awake()
    {
        StepList = [];
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.CompareTag("Hazard"))
            {
                coliiderUnit = child.GameObject.GetComponent<Collider>();
                if (coliiderUnit == null)
                    Log.Info("need Collider for PatrolBody");
                break;
            }
            if (i == children.Count - 1)
                Log.Info("need add tag = Hazard for PatrolBody or miss PatrolBodyObject");
        }
    }

    protected override void OnEnable()
    {
        StepList.Clear();
        pointer = 0;
        // Forget the previous tile: it may still be falling with its leaving mark set, which would send
        // this patrol straight back to the pool before its new tile is known.
        target = null;
        hexagonController = null;
        if (coliiderUnit != null)
        {
            if (GameManager.gameMode is 0 or 1)
                coliiderUnit.IsTrigger = false;
            else if (GameManager.gameMode == 2)
                coliiderUnit.IsTrigger = true;
        }
        StartRoutine(SetInfo());
    }

    private IEnumerator SetInfo()
    {
        yield return WaitSetInfo;
        if (ParentObject == null)
            yield break;
        hexagonController = ParentObject.GetComponent<HexagonController>();
        Transform.Rotation = ParentObject.Transform.Rotation;
        // Without steps or vertex markers the patrol stands still where the tile put it.
        if (hexagonController == null || StepList.Count == 0)
            yield break;
        Anchor = CheckPoint(Anchor + StepList[pointer]);
        target = VertexOf(Anchor);
        switch (GameManager.gameMode)
        {
            case 0:
                moveSpeed = moveSpeedEasy;
                break;
            case 1:
                moveSpeed = moveSpeedNormal;
                break;
            case 2:
                moveSpeed = moveSpeedHard;
                break;
        }
    }

    private Transform? VertexOf(int index)
    {
        var points = hexagonController?.PointUnit;
        if (points == null || index < 0 || index >= points.Length)
            return null;
        return points[index]?.Transform;
    }

    public void Update()
    {
        if (target != null)
        {
            if (MathUtil.ApproximatelyEqual(Transform.Position, target.Position))
            {
                pointer++;
                if (pointer >= StepList.Count)
                    pointer = 0;
                if (StepList.Count > 0)
                {
                    Anchor = CheckPoint(Anchor + StepList[pointer]);
                    target = VertexOf(Anchor);
                }
            }
            else
            {
                Transform.Position = MathUtil.MoveTowards(Transform.Position, target.Position, moveSpeed * Time.DeltaTime);
            }
        }
        if (hexagonController != null && hexagonController.IsDestroy)
        {
            moveSpeed = 0f;
            ObjectPool.Instance?.PoolObject(GameObject);
        }
    }
}

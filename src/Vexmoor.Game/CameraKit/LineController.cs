
/// <summary>Draws a line through a list of scene objects and keeps it on them as they move.</summary>
public class LineController : Component, IUpdate
{
    public LineRenderer? lr;
    public Transform[]? points;

    protected override void Awake() => lr = GetComponent<LineRenderer>();

    /// <summary>Sets the line's point count and keeps the array itself (not a copy), so later edits to
    /// its entries are followed.</summary>
    public void SetupLine(Transform[]? points)
    {
        points ??= [];
        if (lr != null)
            lr.PositionCount = points.Length;
        this.points = points;
    }

    public void Update()
    {
        if (points == null || lr == null)
            return;
        int n = Math.Min(points.Length, lr.PositionCount);
        for (int i = 0; i < n; i++)
        {
            // A point that is gone leaves its corner where it was last seen.
            Transform p = points[i];
            if (p.IsAlive())
                lr.SetPosition(i, p.Position);
        }
    }
}

/// <summary>Hands a list of points to a line when the scene starts.</summary>
public class LrTesting : Component
{
    public Transform[]? points;
    public LineController? line;

    protected override void Start() => line?.SetupLine(points);
}

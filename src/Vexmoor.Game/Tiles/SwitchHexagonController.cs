using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>The tile of four triangles in six sector slots: every few seconds two triangles jump into
/// the open pair of slots, so the gap walks around the hexagon. It never grows and never carries a
/// hazard; it falls all the way to the centre at full speed.</summary>
public class SwitchHexagonController : HexagonController
{
    public const int trianglesNumber = 4;

    public GameObject[] Triangles = [];
    public float timeSwitch = 3.0f;
    public Vector3[] posTriangles = new Vector3[6];
    public Quaternion[] Angles = new Quaternion[6];
    public int pointer = 4;
    public int current = 3;
    public MeshRenderer?[] meshUnits = [];

    private static readonly WaitForSeconds WaitCore = new(0.1f);
    private static readonly WaitForSeconds WaitSwitch = new(0.05f);

    /// <summary>Local position of sector slot k (slot 0 turned by k x 60 degrees about y).</summary>
    public static readonly Vector3[] SlotPositions =
    [
        new(-0.08f, 0, 0), new(-0.04f, 0, 0.07f), new(0.04f, 0, 0.07f),
        new(0.08f, 0, 0), new(0.04f, 0, -0.07f), new(-0.04f, 0, -0.07f),
    ];

    protected override void Awake()
    {
        Edges = [true, true, true, true, true, true];
        PointUnit = new GameObject[6];
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.CompareTag("Point"))
            {
                for (int j = 0; j < child.ChildCount && j < PointUnit.Length; j++)
                    PointUnit[j] = child.GetChild(j).GameObject;
                break;
            }
            if (i == children.Count - 1)
                Log.Info("miss Points Object or miss tag name is Point for Points Object");
        }
        Triangles = new GameObject[trianglesNumber];
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.CompareTag("Triangles"))
            {
                for (int j = 0; j < child.ChildCount && j < Triangles.Length; j++)
                    Triangles[j] = child.GetChild(j).GameObject;
                break;
            }
            if (i == children.Count - 1)
                Log.Info("miss Triangles Object or miss tag name is Triangles for Triangles Object");
        }
        meshUnits = new MeshRenderer?[trianglesNumber];
        for (int j = 0; j < Triangles.Length; j++)
        {
            var tri = Triangles[j];
            if (tri != null && tri.Transform.ChildCount > 0)
                meshUnits[j] = tri.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        }
    }

    protected override void Start()
    {
        for (int k = 0; k < 6; k++)
        {
            posTriangles[k] = SlotPositions[k];
            Angles[k] = MathUtil.Euler(0f, 60f * k, 0f);
        }
        PlaceTriangle(2, 4);
        PlaceTriangle(3, 5);
    }

    private void PlaceTriangle(int triangle, int slot)
    {
        var t = triangle < Triangles.Length ? Triangles[triangle] : null;
        if (t == null)
            return;
        t.Transform.LocalPosition = posTriangles[slot];
        t.Transform.LocalRotation = Angles[slot];
    }

    protected override void OnEnable()
    {
        StartRoutine(MoveUp(verSpeed));
        StartRoutine(BeDestroy(timeLife, timeFlicker));
        StartRoutine(SwitchTriangle(timeSwitch));
        var gm = GameManager.Instance;
        if (gm == null || materialList.Length == 0 || meshUnits.Length == 0)
            return;
        int index = gm.CurrentColorIndex;
        // Every colour index the game produces needs an entry; an index past the list keeps the look.
        if (index < 0 || index >= materialList.Length)
            return;
        var material = materialList[index];
        if (meshUnits[0]?.Material != material)
        {
            foreach (var r in meshUnits)
                if (r != null)
                    r.Material = material;
        }
    }

    protected override void OnRisen() => StartRoutine(CreateCore());

    private IEnumerator CreateCore()
    {
        yield return WaitCore;
        PlaceCore();
    }

    private IEnumerator SwitchTriangle(float _timeSwitch)
    {
        yield return WaitSwitch;
        float t = _timeSwitch;
        while (true)
        {
            if (t > 0)
            {
                t -= Time.DeltaTime;
                yield return null;
                continue;
            }
            Switch();
            t = _timeSwitch;
            // A non-positive interval would switch forever within one frame.
            if (t <= 0)
                yield return null;
        }
    }

    /// <summary>Moves triangles current and current - 1 into slots pointer + 1 and pointer, then steps
    /// the pair and the slots on.</summary>
    private void Switch()
    {
        var hi = current < Triangles.Length ? Triangles[current] : null;
        var lo = current - 1 >= 0 && current - 1 < Triangles.Length ? Triangles[current - 1] : null;
        if (hi != null)
            hi.Transform.LocalPosition = posTriangles[pointer + 1];
        if (lo != null)
            lo.Transform.LocalPosition = posTriangles[pointer];
        if (hi != null)
            hi.Transform.LocalRotation = Angles[pointer + 1];
        if (lo != null)
            lo.Transform.LocalRotation = Angles[pointer];
        pointer -= 2;
        if (pointer < 0)
            pointer += 6;
        current -= 2;
        if (current < 0)
            current = 3;
    }

    // The life countdown starts at once, shows through the first triangle, and a blink runs its
    // course even when the tile starts to fall; the tile falls at full speed without shrinking.
    protected override WaitForSeconds? LifeDelay => null;

    protected override bool IsShown => meshUnits.Length > 0 && meshUnits[0] is { Visible: true } && !Calm.BlinkedOut;

    protected override bool SetShown(bool shown)
    {
        if (!Calm.Set(Runtime, shown, meshUnits))
            SetVisible(shown);
        return true;
    }

    protected override bool BlinkEndsOnFall => false;

    protected override float FallSpeed => verSpeed;

    protected override void WhileFalling(float scaleBefore)
    {
    }

    private void SetVisible(bool visible)
    {
        foreach (var r in meshUnits)
            if (r != null)
                r.Visible = visible;
    }
}

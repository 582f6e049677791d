using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>Wraps vertex indices of a hexagon into 0..5, by one turn.</summary>
public static class CheckSystem
{
    public static int verticesNumber = 6;
    public static int maxVerticesIndex = 5;
    public static int minVerticesIndex = 0;

    public static int CheckVertices(int x)
    {
        if (x > maxVerticesIndex)
            return x - verticesNumber;
        if (x < minVerticesIndex)
            return x + verticesNumber;
        return x;
    }
}

/// <summary>The chain builder: lays the first tile at the top of the sphere and each further tile on a
/// free edge of the newest one, tilted about the shared edge, started below its resting place.</summary>
public sealed partial class GameManager
{
    private static readonly WaitForSeconds FirstTileDelay = new(0.3f);
    private static readonly WaitForSeconds SetHexDelay = new(0.1f);
    private readonly List<int> _freeEdges = new(6);

    /// <summary>Lays the first tile 0.3 s after the scene starts, whatever the state, and derives the
    /// tilt between neighbouring tiles from it.</summary>
    public IEnumerator InitializeFirstHexagon()
    {
        yield return FirstTileDelay;
        var pool = ObjectPool.Instance;
        var tile = pool?.GetObjectForType(ObjectPool.Type_FlatHex, true);
        var hex = tile?.GetComponent<HexagonController>();
        if (tile == null || hex == null)
        {
            Log.Warning("Chain: no \"FlatHexagon\" tile for the first tile of the chain");
            yield break;
        }

        var top = new Vector3(0, shpereRadius, 0);
        // A tile that has been on the chain before keeps the tilt of its last place: the first tile
        // lies as a fresh one does, in its template's rotation, or the chain built on it bends away.
        var template = pool!.TemplateOf(ObjectPool.Type_FlatHex);
        if (template != null)
            tile.Transform.Rotation = template.Transform.Rotation;
        tile.Transform.Position = top;
        headHexController = hex;
        hex.DirGravity = -tile.Transform.Position.Normalized();
        hex.Pos = top;
        hex.TypeHex = 0;
        hex.NameHazard = "";

        Vector3 c = tile.Transform.Position;
        Vector3 m = Midpoint(hex.PointUnit[1].Transform.Position, hex.PointUnit[2].Transform.Position);
        Vector3 u = m - c;
        Vector3 n = u.Normalized();
        Vector3 v = c + 2.4f * n;
        double d = Math.Sqrt((double)u.LengthSquared() * v.LengthSquared());
        if (d < 1e-15)
        {
            rotateAngle = -180f;
        }
        else
        {
            double cos = Math.Clamp(Vector3.Dot(u, v) / d, -1.0, 1.0);
            float theta = (float)Math.Acos(cos) * MathUtil.Rad2Deg;
            rotateAngle = 2f * theta - 180f;
        }
    }

    /// <summary>Lays one tile on a free edge of the head (answer to a collected core).</summary>
    public void CreateHexagon()
    {
        var head = headHexController;
        if (!head.IsAlive())
            return; // no chain yet: the first tile has not been laid

        _freeEdges.Clear();
        for (int i = 0; i < 6; i++)
            if (head!.Edges[i])
                _freeEdges.Add(i);
        if (_freeEdges.Count == 0)
        {
            // Only when several cores are collected within 0.1 s: the head is full, lay nothing.
            Log.Warning("Chain: the newest tile has no free edge; no tile laid");
            return;
        }

        numberHexagon++;
        if (numberHexagon > switchLimit)
        {
            switchLimit += stepSwitch;
            CurrentColorIndex++;
            if (CurrentColorIndex >= maxColor)
                CurrentColorIndex = 0;
        }

        int a = _freeEdges[Random.Range(0, _freeEdges.Count)];
        int b = CheckSystem.CheckVertices(a + 1);
        Vector3 p = head!.PointUnit[a].Transform.Position;
        Vector3 p2 = head.PointUnit[b].Transform.Position;
        head.Edges[a] = false;

        int k;
        string h;
        switch (gameMode)
        {
            case 2:
                k = RandomHexHard.RandomValue();
                h = nameHazardList[RandomHazardHard.RandomValue()];
                break;
            case 1:
                k = RandomHexNormal.RandomValue();
                h = nameHazardList[RandomHazardNormal.RandomValue()];
                break;
            case 0:
                k = RandomHexEasy.RandomValue();
                h = nameHazardList[RandomHazardEasy.RandomValue()];
                break;
            default:
                k = 0;
                h = "";
                break;
        }

        var tile = ObjectPool.Instance?.GetObjectForType(nameHexagonList[k], true);
        var hex = tile?.GetComponent<HexagonController>();
        if (tile == null || hex == null)
            return; // the pool has said which type ran dry

        var t = tile.Transform;
        t.Rotation = head.Transform.Rotation;
        t.Position = head.Transform.Position;
        t.RotateAround(t.Position, p - p2, rotateAngle);

        hex.NameHazard = h;
        hex.TypeHex = k;
        hex.Edges[CheckSystem.CheckVertices(a + 3)] = false;
        hex.DirGravity = -t.Position.Normalized();

        Vector3 q = hex.PointUnit[a].Transform.Position;
        Vector3 q2 = hex.PointUnit[b].Transform.Position;
        Vector3 w = (Midpoint(q, q2) - t.Position).Normalized();
        Vector3 rest = Midpoint(p, p2) + 3.12f * w;
        Vector3 e = rest.Normalized();
        t.Position = rest - (shpereRadius - 20) * e;
        hex.Pos = rest;

        hex.IsDestroy = false;
        if (tailHexController.IsAlive())
            tailHexController!.IsDestroy = true;

        StartRoutine(SetHex(hex));
    }

    /// <summary>0.1 s after a tile is laid it becomes the head and the old head the tail.</summary>
    public IEnumerator SetHex(HexagonController hexController)
    {
        yield return SetHexDelay;
        tailHexController = headHexController;
        headHexController = hexController;
    }

    private static Vector3 Midpoint(Vector3 a, Vector3 b) => 0.5f * (a + b);
}

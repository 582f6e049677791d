using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>A tile of the hexagon chain. For now it holds the data the chain builder reads and writes:
/// the six vertex markers (found under the child tagged "Point" when created), the free-edge flags and
/// the placement values. The tile's own life (growing, rising, placing its core and hazard, blinking,
/// falling back into the pool) is built together with the chain mode.</summary>
public class HexagonController : Component
{
    public const int verticesNumber = 6;

    /// <summary>Kind index: 0 flat, 1 skew, 2 flat centre, 3 skew centre, 4 switch. Hazards only on 0.</summary>
    public int TypeHex { get; set; }

    /// <summary>Pool type name of the hazard to place; "" for none.</summary>
    public string NameHazard { get; set; } = "";

    /// <summary>Gravity direction for a ball on this tile: a unit vector towards the planet's centre.</summary>
    public Vector3 DirGravity { get; set; }

    /// <summary>The six vertex markers in order around the tile; edge i runs from vertex i to i + 1.</summary>
    public GameObject[] PointUnit { get; set; } = new GameObject[verticesNumber];

    /// <summary>The tile is leaving; its core and hazards return to the pool when they see it.</summary>
    public bool IsDestroy { get; set; }

    /// <summary>Edges[i] is true while edge i has no neighbour laid across it.</summary>
    public bool[] Edges { get; set; } = [true, true, true, true, true, true];

    /// <summary>Resting position on the sphere; the rise ends there.</summary>
    public Vector3 Pos { get; set; }

    protected override void Awake()
    {
        Edges = [true, true, true, true, true, true];
        PointUnit = new GameObject[verticesNumber];
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.CompareTag("Point"))
                continue;
            for (int j = 0; j < child.ChildCount && j < verticesNumber; j++)
                PointUnit[j] = child.GetChild(j).GameObject;
        }
    }

    protected override void OnDisable()
    {
        // A tile taken from the pool starts with every edge free and is not leaving.
        for (int i = 0; i < Edges.Length; i++)
            Edges[i] = true;
        IsDestroy = false;
    }
}

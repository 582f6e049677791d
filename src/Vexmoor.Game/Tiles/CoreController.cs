using System.Numerics;

namespace Vexmoor;

/// <summary>The spinning pickup a tile places once it has risen. It follows its tile: when the tile
/// starts to leave, the core goes back to the pool.</summary>
public sealed class CoreController : Component, IUpdate
{
    public Vector3 rotateAxis;
    public float rotateSpeed = 100f;
    public HexagonController? ParentHex;

    public void Update()
    {
        Transform.Rotate(rotateAxis * rotateSpeed * Time.DeltaTime, Space.Self);
        if (ParentHex != null && ParentHex.IsDestroy)
            ObjectPool.Instance?.PoolObject(GameObject);
    }
}

using System.Numerics;

namespace Vexmoor;

/// <summary>A bullet: flies straight at the difficulty's speed for one second, then goes back to the
/// pool. It does not stop on contact.</summary>
public sealed class BulletController : Component, IUpdate
{
    public float moveSpeed = 10f;
    public List<float> moveSpeedList = [0f, 0f, 0f];
    public Collider? coliiderUnit;
    public Vector3 Direction { get; set; }
    public float timeDie;

    protected override void Awake()
    {
        coliiderUnit = GetComponent<Collider>();
        Direction = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        int mode = GameManager.gameMode;
        // A difficulty without a speed entry keeps the current speed.
        if (mode >= 0 && mode < moveSpeedList.Count)
            moveSpeed = moveSpeedList[mode];
        if (coliiderUnit != null)
        {
            if (mode is 0 or 1)
                coliiderUnit.IsTrigger = false;
            else if (mode == 2)
                coliiderUnit.IsTrigger = true;
        }
    }

    public void Update()
    {
        Transform.Position += Time.DeltaTime * Direction * moveSpeed;
        timeDie += Time.DeltaTime;
        if (timeDie > 1f)
        {
            timeDie = 0f;
            ObjectPool.Instance?.PoolObject(GameObject);
        }
    }
}

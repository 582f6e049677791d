using System.Numerics;

namespace Vexmoor;

/// <summary>A turning gun on a tile that fires a bullet from its "Point" muzzle at a fixed interval
/// chosen by the difficulty. Solid in easy and normal play, deadly triggers in hard play.</summary>
public sealed class GunController : Component, IUpdate
{
    private static readonly int[] Senses = [-1, 1];

    public Collider? coliiderBody;
    public Collider? coliiderBarrel;
    public float rotateSpeed = 100f;
    public float timeShootDelayEasy = 3.5f;
    public float timeShootDelayNormal = 1.5f;
    public float timeShootDelayHard = 3f;
    public HexagonController? ParentHex { get; set; }
    public float timeShootDelay;
    public float timeShoot;
    public int dir;

    [NonCloned] private Transform? _point;

    protected override void OnEnable()
    {
        dir = Senses[Random.Range(0, 2)];
        switch (GameManager.gameMode)
        {
            case 0:
                timeShootDelay = timeShootDelayEasy;
                SetTrigger(false);
                break;
            case 1:
                timeShootDelay = timeShootDelayNormal;
                SetTrigger(false);
                break;
            case 2:
                timeShootDelay = timeShootDelayHard;
                SetTrigger(true);
                break;
        }
    }

    private void SetTrigger(bool trigger)
    {
        if (coliiderBody != null)
            coliiderBody.IsTrigger = trigger;
        if (coliiderBarrel != null)
            coliiderBarrel.IsTrigger = trigger;
    }

    public void Update()
    {
        timeShoot += Time.DeltaTime;
        if (timeShoot > timeShootDelay)
            Fire();
        if (rotateSpeed > 0)
            Transform.Rotate(new Vector3(0, rotateSpeed * dir * Time.DeltaTime, 0), Space.Self);
        if (ParentHex != null && ParentHex.IsDestroy)
            ObjectPool.Instance?.PoolObject(GameObject);
    }

    private void Fire()
    {
        // The muzzle, looked up by name once per gun.
        var point = _point ??= Transform.Find("Point");
        if (point == null)
            return;
        Vector3 from = Transform.Position;
        Vector3 muzzle = point.Position;
        Vector3 direction = (muzzle - from).Normalized();
        // With no free bullet the shot is skipped; the interval still starts again.
        var bullet = ObjectPool.Instance?.GetObjectForType(ObjectPool.Type_Bullet, true);
        if (bullet != null)
        {
            bullet.Transform.Position = muzzle;
            var controller = bullet.GetComponent<BulletController>();
            if (controller != null)
                controller.Direction = direction;
        }
        timeShoot = 0f;
    }
}

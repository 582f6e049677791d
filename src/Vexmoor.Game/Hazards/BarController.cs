/*
 * Turns a bar about its own Y axis each frame and hands it back to the object pool once its tile
 * is marked destroyed. Awake finds the two colliders, which OnEnable then needs to set solid or
 * trigger along with the speed for the current game mode. Update only reads the speed and
 * direction chosen there.
 */
using System.Numerics;

namespace Vexmoor;

/// <summary>A rotating bar on a tile. Easy and normal play make its colliders solid (it shoves the
/// ball); hard play makes them triggers, so touching its body, tagged "Hazard", kills the ball.</summary>
public sealed class BarController : Component, IUpdate
{
    private static readonly int[] Senses = [1, -1];

    public float rotateSpeedEasy = 60f;
    public float rotateSpeedNormal = 90f;
    public float rotateSpeedHard = 60f;
    public HexagonController? ParentHex { get; set; }
    public Collider? BodyCollider;
    public Collider? BarCollider;
    public float rotateSpeed;
    public int dir;

    protected override void Awake()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.CompareTag("Hazard"))
            {
                BodyCollider = child.GameObject.GetComponent<Collider>();
                if (BodyCollider == null)
                    Log.Info("need Collider for BarBody");
                break;
            }
            // Reached on the last child only when no child carried the tag, since a match leaves
            // the loop first.
            if (i == children.Count - 1)
                Log.Info("need add tag = Hazard for BarBody or miss BarBodyObject");
        }
        BarCollider = GetComponent<Collider>();
        if (BarCollider == null)
            Log.Info("need Collider for BarObject");
    }

    protected override void OnEnable()
    {
        // A mode outside 0 to 2 matches no case, so the speed and trigger flags keep their earlier
        // values.
        switch (GameManager.gameMode)
        {
            case 0:
                rotateSpeed = rotateSpeedEasy;
                SetTrigger(false);
                break;
            case 1:
                rotateSpeed = rotateSpeedNormal;
                SetTrigger(false);
                break;
            case 2:
                rotateSpeed = rotateSpeedHard;
                SetTrigger(true);
                break;
        }
        // Drawn again at each enable, so a reused bar can turn the other way.
        dir = Senses[Random.Range(0, 2)];
    }

    private void SetTrigger(bool trigger)
    {
        if (BodyCollider != null)
            BodyCollider.IsTrigger = trigger;
        if (BarCollider != null)
            BarCollider.IsTrigger = trigger;
    }

    public void Update()
    {
        // At speed 90, dir -1 and a 0.02 s frame, the step is -1.8.
        if (rotateSpeed > 0)
            Transform.Rotate(new Vector3(0, rotateSpeed * dir * Time.DeltaTime, 0), Space.Self);
        if (ParentHex != null && ParentHex.IsDestroy)
            ObjectPool.Instance?.PoolObject(GameObject);
    }
}

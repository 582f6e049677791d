using System.Collections;

namespace Vexmoor;

/// <summary>A short-lived effect (the burst where a ball dies): back to the pool one second after it
/// was handed out.</summary>
public sealed class EffectController : Component
{
    protected override void OnEnable() => StartRoutine(CoolDown(1.0f));

    private IEnumerator CoolDown(float second)
    {
        float t = second;
        while (true)
        {
            if (t > 0)
            {
                t -= Time.DeltaTime;
                yield return null;
            }
            else
            {
                ObjectPool.Instance?.PoolObject(GameObject);
                yield break;
            }
        }
    }
}

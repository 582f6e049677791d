/*
 * Picks a mesh and its matching material at random in Start, then runs three coroutines beside the
 * per-frame spin in Update. They meet through shared state: SetDirection rewrites rotateDir, which
 * Update reads, and Elasticity takes the scale that SetInfo has set as its rest size. That order
 * rests on the waits alone, 0.1 s for SetInfo and 0.2 s for Elasticity, so SetInfo must keep the
 * shorter one.
 */
using System.Collections;
using System.Numerics;

namespace Vexmoor;

/// <summary>The planet at the centre of the chain: picks one of its looks, sizes itself from the
/// chain's radius, spins about a direction that changes every few seconds and swells and shrinks.</summary>
public sealed class PlanetController : Component, IUpdate
{
    public float rotateSpeed = 5f;
    public float elasticRatio = 0.2f;
    public float elasticSpeed = 10f;
    public float timeChangeDir = 3f;
    public Vector3 rotateDir = new(0, 1, 0);
    public float planetRadius;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRender;
    public List<Mesh> meshes = [];
    public List<Material> materialPlanet = [];
    public int meshIndex;

    private static readonly WaitForSeconds WaitSetInfo = new(0.1f);
    private static readonly WaitForSeconds WaitElastic = new(0.2f);

    protected override void Start()
    {
        meshFilter = GetComponent<MeshFilter>();
        meshRender = GetComponent<MeshRenderer>();
        meshIndex = Random.Range(0, meshes.Count);
        rotateDir = new Vector3(Random.Range(-1.1f, 1.1f), Random.Range(-1.1f, 1.1f), Random.Range(-1.1f, 1.1f)).Normalized();
        // An empty mesh list fails this test and leaves the components' own look in place; a
        // shorter material list leaves just the material.
        if (meshIndex < meshes.Count)
        {
            if (meshFilter != null)
                meshFilter.Mesh = meshes[meshIndex];
            if (meshRender != null && meshIndex < materialPlanet.Count)
                meshRender.Material = materialPlanet[meshIndex];
        }
        StartRoutine(SetInfo());
        StartRoutine(Elasticity(elasticRatio));
        StartRoutine(SetDirection(timeChangeDir));
    }

    public void Update() => Transform.Rotate(rotateDir * rotateSpeed * Time.DeltaTime, Space.Self);

    private IEnumerator SetInfo()
    {
        yield return WaitSetInfo;
        int radius = GameManager.Instance != null ? GameManager.Instance.shpereRadius : GameTuning.DefaultSphereRadius;
        // An unset size of 0, or one outside 5 to radius - 5, is replaced. A radius of 120 gives
        // 120 / 2 - 3 = 57; the division is on integers, so 121 gives 57 too.
        if (planetRadius > radius - 5 || planetRadius < 5)
            planetRadius = radius / 2 - 3;
        Transform.LocalScale = new Vector3(planetRadius, planetRadius, planetRadius);
    }

    private IEnumerator SetDirection(float _timeDir)
    {
        float t = _timeDir;
        while (true)
        {
            if (t > 0)
            {
                t -= Time.DeltaTime;
            }
            else
            {
                // These draws start at 0, so later directions have no negative part, unlike the
                // first one from Start.
                rotateDir = new Vector3(Random.Range(0f, 1.1f), Random.Range(0f, 1.1f), Random.Range(0f, 1.1f)).Normalized();
                t = _timeDir;
            }
            yield return null;
        }
    }

    private IEnumerator Elasticity(float _elasticIndex)
    {
        yield return WaitElastic;
        // Read once as the rest size: with 57 and a ratio of 0.2 the scale swings between 45.6 and
        // 68.4.
        float s = Transform.LocalScale.X;
        float upper = s + s * _elasticIndex;
        float lower = s - s * _elasticIndex;
        var settings = GameSettings.For(Runtime);
        while (true)
        {
            // Reduced motion: the planet settles back to its own size and holds it.
            while (settings.ReducedMotion)
            {
                float x = Transform.LocalScale.X;
                float d = elasticSpeed * Time.DeltaTime;
                // Lands exactly on s once the gap is within one step, which prevents jitter around
                // it.
                float to = MathF.Abs(s - x) <= d ? s : x + MathF.Sign(s - x) * d;
                Transform.LocalScale = new Vector3(to, to, to);
                yield return null;
            }
            while (Transform.LocalScale.X < upper && !settings.ReducedMotion)
            {
                float d = elasticSpeed * Time.DeltaTime;
                Transform.LocalScale += new Vector3(d, d, d);
                yield return null;
            }
            while (Transform.LocalScale.X > lower && !settings.ReducedMotion)
            {
                float d = elasticSpeed * Time.DeltaTime;
                Transform.LocalScale -= new Vector3(d, d, d);
                yield return null;
            }
            // Needed when neither loop above runs, as with a ratio of 0: without a yield the outer
            // loop would never hand back control.
            yield return null;
        }
    }
}

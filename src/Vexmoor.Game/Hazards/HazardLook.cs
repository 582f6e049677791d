using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Dresses a hazard for the difficulty each time it is handed out: where it kills (hard play)
/// it glows red-orange, pulsing, and shows its spikes; where it only shoves it is a calm grey with soft
/// pale bands. Shape and glow tell the two apart as well as colour does.</summary>
public sealed class HazardLook : Component, IUpdate
{
    public Material? calmMaterial;
    public Material? deadlyMaterial;
    public List<MeshRenderer> renderers = [];
    /// <summary>Parts shown only when the hazard kills (spikes, a halo), and only when it does not.</summary>
    public List<GameObject> deadlyParts = [];
    public List<GameObject> calmParts = [];
    /// <summary>Pulses of the deadly glow per second.</summary>
    public float pulseRate = 1.6f;

    private Color _glow;
    private bool _deadly;

    protected override void OnEnable()
    {
        _deadly = GameManager.gameMode == 2;
        foreach (var p in deadlyParts)
            p.SetActive(_deadly);
        foreach (var p in calmParts)
            p.SetActive(!_deadly);
        Material? m = _deadly ? deadlyMaterial : calmMaterial;
        if (m == null)
            return;
        foreach (var r in renderers)
            r.Material = m;
        if (_deadly && deadlyMaterial != null && _glow == default)
            _glow = deadlyMaterial.Emission;
    }

    public void Update()
    {
        if (!_deadly || deadlyMaterial == null || _glow == default)
            return;
        // One material serves every deadly hazard; they all pulse together with the game clock.
        float k = 0.7f + 0.3f * MathF.Sin(Time.Time * pulseRate * MathF.Tau);
        deadlyMaterial.Emission = _glow * k;
    }
}

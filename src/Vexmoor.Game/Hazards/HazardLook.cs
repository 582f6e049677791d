using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Dresses a hazard for the difficulty each time it is handed out: glowing red-orange where
/// it kills (hard play), a calm colour where it only shoves.</summary>
public sealed class HazardLook : Component
{
    public Material? calmMaterial;
    public Material? deadlyMaterial;
    public List<MeshRenderer> renderers = [];

    protected override void OnEnable()
    {
        Material? m = GameManager.gameMode == 2 ? deadlyMaterial : calmMaterial;
        if (m == null)
            return;
        foreach (var r in renderers)
            r.Material = m;
    }
}

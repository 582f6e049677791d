using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The planet's looks, index for index: a banded gas giant, a faceted rock and a ringed
/// world. The meshes carry the colours; the materials leave them as they are.</summary>
public static class PlanetLooks
{
    public static readonly Lazy<Mesh[]> Meshes = new(() =>
    [
        ChainMeshes.BandedSphere(
        [
            Color.FromHex("#E9C46A"), Color.FromHex("#F4A261"), Color.FromHex("#E76F51"),
            Color.FromHex("#F6E7C1"), Color.FromHex("#D68C45"),
        ]),
        ChainMeshes.FacetedSphere(Color.FromHex("#2A9D8F"), Color.FromHex("#A8DADC"), 2),
        ChainMeshes.RingedSphere(Color.FromHex("#9D8DF1"), Color.FromHex("#CDB4DB"), Color.FromHex("#FFC8DD"), 1.12f, 1.27f),
    ]);

    private static readonly Color Dim = new(0.72f, 0.72f, 0.78f);

    public static Material[] Materials() =>
    [
        new("BandedPlanet") { Color = Dim },
        new("FacetedPlanet") { Color = Dim },
        new("RingedPlanet") { Color = Dim },
    ];
}

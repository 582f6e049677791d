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
            Color.FromHex("#3D5A80"), Color.FromHex("#98C1D9"), Color.FromHex("#293241"),
            Color.FromHex("#5C7AA8"), Color.FromHex("#1D2D44"),
        ]),
        ChainMeshes.FacetedSphere(Color.FromHex("#264653"), Color.FromHex("#5E8C8A"), 2),
        ChainMeshes.RingedSphere(Color.FromHex("#5A4E8C"), Color.FromHex("#9C89B8"), Color.FromHex("#D8C7E8"), 1.12f, 1.27f),
    ]);

    private static readonly Color Dim = new(0.72f, 0.72f, 0.78f);

    public static Material[] Materials() =>
    [
        new("BandedPlanet") { Color = Dim },
        new("FacetedPlanet") { Color = Dim },
        new("RingedPlanet") { Color = Dim },
    ];
}

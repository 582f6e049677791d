
namespace Vexmoor;

/// <summary>The planet's looks, index for index: a banded gas giant, a rocky world and a ringed
/// world, all smooth. The meshes carry the colours; each material adds a glow of atmosphere along the
/// planet's outline in a colour of its own.</summary>
public static class PlanetLooks
{
    public static readonly Lazy<Mesh[]> Meshes = new(() =>
    [
        ChainMeshes.BandedSphere(
        [
            Color.FromHex("#3D5A80"), Color.FromHex("#98C1D9"), Color.FromHex("#293241"),
            Color.FromHex("#5C7AA8"), Color.FromHex("#1D2D44"),
        ]),
        ChainMeshes.RockySphere(Color.FromHex("#264653"), Color.FromHex("#6E9C8A"), Color.FromHex("#A8C5B5")),
        ChainMeshes.RingedSphere(Color.FromHex("#5A4E8C"), Color.FromHex("#9C89B8"), Color.FromHex("#D8C7E8"), 1.12f, 1.27f),
    ]);

    private static readonly Color Dim = new(0.72f, 0.72f, 0.78f);

    public static Material[] Materials() =>
    [
        new("BandedPlanet") { Color = Dim, Rim = new Color(0.14f, 0.26f, 0.48f) },
        new("RockyPlanet") { Color = Dim, Rim = new Color(0.15f, 0.38f, 0.34f) },
        new("RingedPlanet") { Color = Dim, Rim = new Color(0.3f, 0.22f, 0.46f) },
    ];
}

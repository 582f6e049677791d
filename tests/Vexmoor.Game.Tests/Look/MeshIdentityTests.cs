using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Vexmoor.Game.Tests.Look;

/// <summary>The game's meshes, array for array, pinned to the bit: how meshes are gathered may change,
/// what comes out may not (the renderer, the colliders and the edge lines all read these arrays).</summary>
[Collection("GameStatics")]
public class MeshIdentityTests
{
    public static TheoryData<string, string> Groups => new()
    {
        { "board 01", "358B4F7598A3C1C5/3" },
        { "board 05", "CB9D6F5416DDAAEB/3" },
        { "board 12", "A2C6B11E940E526D/3" },
        { "chain templates", "9E0719AA4DD9023A/29" },
        { "shapes", "A5C1163C58139B8A/6" },
        { "planet looks", "459F420F5C468AB3/3" },
        { "sky", "7934E3453290C082/2" },
        { "effects", "B520ED489F0578AA/3" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_mesh_of_the_game_comes_out_as_it_did(string group, string expected)
    {
        var meshes = MeshesOf(group);
        Assert.NotEmpty(meshes);
        Assert.Equal(expected, Digest(meshes));
    }

    private static List<Mesh> MeshesOf(string group)
    {
        var rt = new Runtime();
        return group switch
        {
            "board 01" or "board 05" or "board 12" => Drawn([BoardBuilder.Build(rt, BoardFile.Load(Path.Combine(
                GameContent.DefaultDirectory, GameContent.BoardsDirectoryName, group[^2..] + ".txt")), Vector3.Zero).Root]),
            "chain templates" => Drawn(ChainTemplates.BuildAll(rt, new ChainTuning(), new ChainPalette())),
            // Made where they are drawn rather than held by a template: the ball's shadow, the dust
            // puff, the sprite quad, the stand-in scene's shapes.
            "shapes" =>
            [
                ChainMeshes.SoftDisc(Color.Black, 1f, 20, "BallShadow", core: 0.9f),
                ChainMeshes.SoftDisc(Color.White, 0.9f, 14, "Puff"),
                MeshBuilder.Quad(1, 1, "SpriteQuad"),
                MeshBuilder.Sphere(0.8f),
                MeshBuilder.HexPrism(3.12f, 0.8f),
                MeshBuilder.Cylinder(0.57f, 0.14f, 20, "GunBand"),
            ],
            "planet looks" => [.. PlanetLooks.Meshes.Value],
            "sky" => [SpaceSky.Value.Box, SpaceSky.Value.Stars!],
            "effects" => Drawn(PlayEffects.BuildAll(rt)),
            _ => throw new ArgumentException(group),
        };
    }

    /// <summary>Every distinct mesh drawn under the given objects, in the order the objects hold them.</summary>
    private static List<Mesh> Drawn(IEnumerable<GameObject> roots)
    {
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var list = new List<Mesh>();
        foreach (var root in roots)
        {
            foreach (var f in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            {
                if (f.Mesh is { } m && seen.Add(m))
                    list.Add(m);
            }
        }
        return list;
    }

    private static string Digest(List<Mesh> meshes)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var m in meshes)
        {
            h.AppendData(Encoding.UTF8.GetBytes(m.Name + "|"));
            h.AppendData(MemoryMarshal.AsBytes<Vector3>(m.Vertices));
            h.AppendData(MemoryMarshal.AsBytes<Vector3>(m.Normals));
            h.AppendData(MemoryMarshal.AsBytes<Vector2>(m.UV));
            h.AppendData(m.Colors == null ? [0] : [1, .. MemoryMarshal.AsBytes<Color>(m.Colors)]);
            h.AppendData(MemoryMarshal.AsBytes<int>(m.Indices));
        }
        return Convert.ToHexString(h.GetHashAndReset())[..16] + "/" + meshes.Count;
    }
}

/*
 * Checks by reference which meshes BoardBuilder shares between builds, and by value that a box
 * gathered in a MeshAccumulator equals one from MeshBuilder.Box. Each build gets a new Runtime, so
 * the sharing has to outlive a single runtime.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Levels;

/// <summary>A restart builds every board again; the meshes of a board already built with the same looks
/// are reused, and any change of looks builds them anew.</summary>
public class BoardMeshReuseTests
{
    private const string Sample = "~~.....\n~.1.#..\n..O.#O.\n.2.....\n.......\n";

    private static Mesh MeshOf(GameObject go) => go.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>
    /// Takes the cup and the edge from the first hole's assembly, so the board needs at least one
    /// hole.
    /// </summary>
    private static (Mesh Board, Mesh Cup, Mesh Edge) Meshes(BuiltBoard b) =>
        (MeshOf(b.Root), MeshOf(b.Root.Transform.GetChild(0).GetChild(BoardBuilder.CupChild).GameObject),
            MeshOf(b.Root.Transform.GetChild(0).GetChild(BoardBuilder.EdgeChild).GameObject));

    [Fact]
    public void The_same_board_built_again_shares_its_meshes_and_other_looks_or_boards_do_not()
    {
        var board = BoardFile.Parse(Sample, "sample.txt");
        var first = Meshes(BoardBuilder.Build(new Runtime(), board, Vector3.Zero, new BoardBuildOptions()));
        // The board's place is not part of its looks, so another centre must still give the same
        // meshes.
        var again = Meshes(BoardBuilder.Build(new Runtime(), board, new Vector3(5, 0, 0), new BoardBuildOptions()));
        Assert.Same(first.Board, again.Board);
        Assert.Same(first.Cup, again.Cup);
        Assert.Same(first.Edge, again.Edge);

        // Every cup of a board is the same mesh.
        var built = BoardBuilder.Build(new Runtime(), board, Vector3.Zero, new BoardBuildOptions());
        Assert.Same(MeshOf(built.Root.Transform.GetChild(0).GetChild(BoardBuilder.CupChild).GameObject),
            MeshOf(built.Root.Transform.GetChild(1).GetChild(BoardBuilder.CupChild).GameObject));

        var wider = Meshes(BoardBuilder.Build(new Runtime(), board, Vector3.Zero, new BoardBuildOptions { CellSize = 3f }));
        Assert.NotSame(first.Board, wider.Board);
        Assert.NotSame(first.Cup, wider.Cup);
        // A new mesh alone would not show that the cell size was used; the larger extent does.
        Assert.True(wider.Board.Vertices.Max(v => v.X) > first.Board.Vertices.Max(v => v.X));

        var recoloured = Meshes(BoardBuilder.Build(new Runtime(), board, Vector3.Zero, new BoardBuildOptions { WallColor = Color.White }));
        Assert.NotSame(first.Board, recoloured.Board);

        // The text is the same but parsed again under another name: equal cells alone do not make
        // two boards share a mesh.
        var other = BoardFile.Parse(Sample, "copy.txt");
        Assert.NotSame(first.Board, Meshes(BoardBuilder.Build(new Runtime(), other, Vector3.Zero, new BoardBuildOptions())).Board);
    }
}

public class BoardBoxesTests
{
    [Theory]
    [InlineData(2.5f, 1f, 2.5f)]
    [InlineData(0.25f, 1.5f, 7.5f)]
    [InlineData(0.3f, 0.03f, 3.1f)]
    public void A_combined_box_is_the_box_mesh_moved_to_its_place_to_the_bit(float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var centre = new Vector3(-3.75f, 0.2f, 11f);
        var combiner = new MeshAccumulator(colours: true);
        combiner.AddBox(centre, size, Color.White);
        var combined = combiner.Build("Combined");
        var box = MeshBuilder.Box(size);
        // The comparison is exact. Float addition depends on its order, so the accumulator must
        // form each corner around zero first and add the centre last.
        Assert.Equal(box.Vertices.Select(v => v + centre), combined.Vertices);
        Assert.Equal(box.Normals, combined.Normals);
        // Indices match without an offset only because this is the first box in the accumulator.
        Assert.Equal(box.Indices, combined.Indices);
    }
}

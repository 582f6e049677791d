/*
 * Tests how MeshAccumulator gathers vertices and triangles and turns them into a Mesh. Each test
 * adds known shapes, calls Build and reads the mesh's arrays, looking at winding, normals,
 * colours, UVs and indices. Two tests first add a lone vertex, so that the indices of what follows
 * are wrong unless they are shifted by one.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class MeshAccumulatorTests
{
    /// <summary>
    /// t is the position in Indices of the triangle's first corner, not the triangle's number, so
    /// callers step by 3. The result isn't normalised; a triangle without area gives zero and fails
    /// the callers' checks.
    /// </summary>
    private static Vector3 FaceNormal(Mesh m, int t)
    {
        Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Triangles_given_an_outward_direction_face_along_it_whichever_way_they_were_given(float side)
    {
        var outward = new Vector3(0, side, 0);
        Vector3 p = Vector3.Zero, q = Vector3.UnitX, r = Vector3.UnitZ;
        var m = new MeshAccumulator();
        int a = m.Add(p, outward), b = m.Add(q, outward), c = m.Add(r, outward);
        m.AddTriangleFacing(a, b, c, outward);
        m.AddTriangleFacing(a, c, b, outward);
        m.AddFlatTriangle(p, q, r, outward);
        m.AddFlatTriangle(p, r, q, outward);
        // A quad becomes two flat triangles, which with the two above makes the four counted
        // below.
        m.AddFlatQuad(p, q, q + r, r, outward);
        var mesh = m.Build("T");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            Assert.True(Vector3.Dot(FaceNormal(mesh, t), outward) > 0, $"triangle {t / 3}");
        // Flat triangles carry their face's unit normal on each of their own three vertices.
        Assert.Equal(3 + 3 * 4, mesh.Vertices.Length);
        Assert.All(mesh.Normals[3..], n => Assert.Equal(outward, n));
        // cross(x, z) points down: the order given is kept below and turned above, either way given.
        int[] expected = side < 0 ? [0, 1, 2] : [0, 2, 1];
        // Turning swaps the last two corners and keeps the first: with side 1, both (0, 1, 2) and
        // (0, 2, 1) are stored as 0, 2, 1.
        Assert.Equal(expected, mesh.Indices[..3]);
        Assert.Equal(expected, mesh.Indices[3..6]);
    }

    [Fact]
    public void Colours_are_kept_only_when_asked_for_and_uvs_default_to_zero()
    {
        var plain = new MeshAccumulator();
        plain.AddFlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, colour: Color.Red);
        var p = plain.Build("Plain");
        Assert.Null(p.Colors);
        Assert.Equal(new Vector2[3], p.UV);
        Assert.Equal("Plain", p.Name);

        var coloured = new MeshAccumulator(colours: true);
        coloured.AddFlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, colour: Color.Red);
        // No colour is given, so white is filled in and Colors stays as long as Vertices.
        coloured.Add(Vector3.One, Vector3.UnitY);
        Assert.Equal([Color.Red, Color.Red, Color.Red, Color.White], coloured.Build("C").Colors!);
    }

    [Fact]
    public void An_appended_mesh_keeps_its_shared_vertices_with_its_indices_moved_past_what_came_before()
    {
        var quad = MeshBuilder.Quad(2, 2);
        var m = new MeshAccumulator(colours: true);
        // Takes index 0, so the first quad's four vertices land at 1 to 4 and the second's at 5 to
        // 8.
        m.Add(new Vector3(9, 9, 9), Vector3.UnitY);
        m.Append(quad, (pos, _) => pos.X > 0 ? Color.Red : Color.Blue);
        m.Append(quad, uvs: false);
        var mesh = m.Build("Two");
        Assert.Equal(9, mesh.Vertices.Length);
        Assert.Equal([.. quad.Indices.Select(i => i + 1), .. quad.Indices.Select(i => i + 5)], mesh.Indices);
        Assert.Equal(quad.UV, mesh.UV[1..5]);
        Assert.Equal(new Vector2[4], mesh.UV[5..]);
        Assert.Equal(quad.Vertices.Select(v => v.X > 0 ? Color.Red : Color.Blue), mesh.Colors![1..5]);
        Assert.All(mesh.Colors[5..], c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Faces_appended_apart_are_moved_shaded_and_filtered_per_triangle()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var size = new Vector3(2, 4, 6);
        var offset = new Vector3(10, 0, -3);
        var m = new MeshAccumulator(colours: true);
        // The filter keeps the top and sides, whose normals have a Y of 1 and 0: 12 triangles less
        // 2, times 3 vertices, gives 30.
        m.AppendFaces(box, size, offset, (p, n) => n.Y > 0.5f ? Color.Red : new Color(p.Y, 0, 0), n => n.Y > -0.5f);
        var mesh = m.Build("Box");
        // The bottom's two triangles are left out; every other triangle keeps three vertices of its own.
        Assert.Equal(30, mesh.Vertices.Length);
        Assert.Equal(Enumerable.Range(0, 30), mesh.Indices);
        Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.5f);
        var (min, max) = mesh.Bounds;
        // Scaled, then moved: half of (2, 4, 6) around (10, 0, -3) gives (9, -2, -6) to (11, 2,
        // 0). The sides still reach down to -2 without the bottom.
        Assert.Equal(offset - size / 2, min);
        Assert.Equal(offset + size / 2, max);
        // The colour function is given the position after scaling and moving, not the one in the
        // unit box.
        for (int i = 0; i < 30; i++)
            Assert.Equal(mesh.Normals[i].Y > 0.5f ? Color.Red : new Color(mesh.Vertices[i].Y, 0, 0), mesh.Colors![i]);
    }

    [Fact]
    public void A_grid_is_two_upward_triangles_per_cell_over_its_own_vertices()
    {
        const int n = 3;
        var v = new Vector3[n * n];
        // Vertices go row by row along x, n to a row. The height 0.1 * i * j bends the cells, so
        // triangles slope but still face up.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                v[j * n + i] = new Vector3(i, 0.1f * i * j, j);
        var m = new MeshAccumulator(colours: true);
        m.Add(Vector3.Zero, Vector3.UnitY);
        m.AddGrid(v, [.. Enumerable.Repeat(Vector3.UnitY, v.Length)], [.. Enumerable.Repeat(Color.Red, v.Length)], n, Vector3.UnitY);
        var mesh = m.Build("Grid");
        Assert.Equal(1 + n * n, mesh.Vertices.Length);
        Assert.Equal((n - 1) * (n - 1) * 6, mesh.Indices.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 1, n * n));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            Assert.True(FaceNormal(mesh, t).Y > 0);
    }
}

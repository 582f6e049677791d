/*
 * Checks the shape and vertex colours of the drawn surfaces: the floor, the holes and the chain's
 * tiles. Boards are parsed from small text grids and built at the origin in a fresh runtime, so
 * mesh positions compare directly with cell centres; tile meshes are made without a scene. The
 * tests pick vertices by position and normal, then compare their brightness as ratios, not as
 * exact colours, so a palette may shift as long as the light and dark relations hold.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Look;

public class SurfaceTests
{
    /// <summary>
    /// Sums the three colour channels and ignores alpha. The sum is only compared with other sums,
    /// so it needs no scaling.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;

    private static (Board Board, BuiltBoard Built) Build(string grid)
    {
        var board = BoardFile.Parse(grid, "look.txt");
        return (board, BoardBuilder.Build(new Runtime(), board, Vector3.Zero));
    }

    /// <summary>The board mesh's upward-facing vertices on the floor's top (not the walls' tops).</summary>
    private static IEnumerable<(Vector3 P, Color C)> FloorTop(Mesh mesh)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            // The normal test drops the sloped bevels and the sides, the height test drops the
            // tops of walls. What is left lies flat at height 0.
            if (mesh.Normals[i].Y > 0.9f && MathF.Abs(p.Y) < 1e-4f)
                yield return (p, mesh.Colors![i]);
        }
    }

    [Fact]
    public void The_floor_darkens_where_a_wall_stands_beside_it_and_not_in_the_open()
    {
        // Column 0 is a wall; the cell right of it (row 1, column 1) touches it on its left.
        var (board, built) = Build("#....\n#....\n#..1.\n#..O.\n#....\n");
        var mesh = built.Root.GetComponent<MeshFilter>()!.Mesh!;
        // Build passes no options, so the default cell size is the one the mesh was made with.
        float s = new BoardBuildOptions().CellSize;
        var cell = BoardBuilder.CellCentre(board, 1, 1, s);
        // Keeps vertices more than 0.01 inside the cell's border, so those of neighbouring cells
        // at the shared edge do not blur the result.
        var inCell = FloorTop(mesh).Where(v => MathF.Abs(v.P.X - cell.X) < s / 2 - 0.01f && MathF.Abs(v.P.Z - cell.Z) < s / 2 - 0.01f).ToList();
        Assert.NotEmpty(inCell);
        // The wall side is the outer tenth of the cell, from 0.4 to 0.5 of its size left of the
        // centre; the open side starts 0.1 right of the centre. With an open brightness of 2.0 the
        // wall side must stay below 1.76. Average throws on an empty sequence, so both strips must
        // hold vertices.
        float wallSide = inCell.Where(v => v.P.X < cell.X - s * 0.4f).Average(v => Brightness(v.C));
        float openSide = inCell.Where(v => v.P.X > cell.X + s * 0.1f).Average(v => Brightness(v.C));
        Assert.True(wallSide < openSide * 0.88f, $"next to the wall {wallSide}, in the open {openSide}");

        // A cell in the open (row 2, column 3, the ball's start is elsewhere) is evenly lit within the grain.
        var open = BoardBuilder.CellCentre(board, 3, 1, s);
        var openCell = FloorTop(mesh).Where(v => MathF.Abs(v.P.X - open.X) < s / 2 - 0.01f && MathF.Abs(v.P.Z - open.Z) < s / 2 - 0.01f)
            .Select(v => Brightness(v.C)).ToList();
        // With a brightest vertex of 2.0 the darkest must stay above 1.8, which leaves room for
        // the grain but not for a wall's shade.
        Assert.True(openCell.Min() > openCell.Max() * 0.9f);
    }

    [Fact]
    public void Floor_tiles_are_bevelled_below_the_surface_balls_roll_on_and_the_colliders_are_unchanged()
    {
        var (board, built) = Build("....\n.1..\n..O.\n....\n");
        var mesh = built.Root.GetComponent<MeshFilter>()!.Mesh!;
        // The bevel lies below the floor top and is darker than the tile's face; nothing drawn pokes above it.
        var tops = mesh.Vertices.Select((p, i) => (P: p, N: mesh.Normals[i], C: mesh.Colors![i])).Where(v => v.N.Y > 0.3f).ToList();
        // The limit of 0.3 on the normal above lets sloped faces in beside the flat ones; this
        // height band then takes only those just under the floor top.
        var bevel = tops.Where(v => v.P.Y < -0.01f && v.P.Y > -0.2f).ToList();
        Assert.NotEmpty(bevel);
        Assert.All(bevel, v => Assert.True(v.N.Y < 0.99f, "bevel normals lean outward"));
        Assert.True(bevel.Average(v => Brightness(v.C)) < tops.Where(v => MathF.Abs(v.P.Y) < 1e-4f).Average(v => Brightness(v.C)));
        Assert.All(mesh.Vertices, p => Assert.True(p.Y <= new BoardBuildOptions().RimHeight + 1e-4f));
        // The floor's colliders still have their top at 0.
        var floor = built.Root.GetComponents<BoxCollider>().Where(c => c.Size.Y == new BoardBuildOptions().FloorThickness).ToList();
        // The boxes are found by their height alone, so this guards against a thickness that
        // matches none, where the next check would pass on an empty list.
        Assert.NotEmpty(floor);
        // Centre plus half the height is the top of the box: a thickness of 0.5 centred at -0.25
        // gives 0.
        Assert.All(floor, c => Assert.Equal(0f, c.Center.Y + c.Size.Y / 2, 4));
    }

    [Fact]
    public void A_hole_is_dark_at_its_bottom_lighter_under_its_lip_and_its_frame_is_bright_on_the_inner_edge()
    {
        var (_, built) = Build("....\n.1..\n..O.\n....\n");
        // The board has one hole, the root's first child; CupChild and EdgeChild are indexes among
        // that hole's own children.
        var hole = built.Root.Transform.GetChild(0);
        var cup = hole.GetChild(BoardBuilder.CupChild).GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var o = new BoardBuildOptions();
        // Takes the brightest vertex at each level, so even the lightest spot on the bottom must
        // be less than half as bright as the lightest one near the lip.
        float bottom = cup.Vertices.Select((p, i) => (p, i)).Where(v => v.p.Y < -o.CupDepth + 0.01f).Max(v => Brightness(cup.Colors![v.i]));
        float top = cup.Vertices.Select((p, i) => (p, i)).Where(v => v.p.Y > -0.1f).Max(v => Brightness(cup.Colors![v.i]));
        Assert.True(bottom < top * 0.5f, $"bottom {bottom}, under the lip {top}");

        var frame = hole.GetChild(BoardBuilder.EdgeChild).GameObject.GetComponent<MeshFilter>()!.Mesh!;
        float half = o.CellSize / 2;
        // The larger of the two axis distances, which is constant along a square: (half, 0) and
        // (half, half) both give half. That sorts the frame's vertices into inner and outer edge,
        // corners included.
        float Ring(Vector3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        float inner = frame.Vertices.Select((p, i) => (p, i)).Where(v => Ring(v.p) < half + 0.01f).Average(v => Brightness(frame.Colors![v.i]));
        float outer = frame.Vertices.Select((p, i) => (p, i)).Where(v => Ring(v.p) > half + 0.29f).Average(v => Brightness(frame.Colors![v.i]));
        Assert.True(inner > outer * 1.5f, $"inner edge {inner}, outer {outer}");
    }

    [Theory]
    [InlineData("prism", 6)]
    [InlineData("ring", 12)]
    [InlineData("sector", 3)]
    public void A_tiles_edge_line_follows_the_outline_of_its_top_just_above_it(string shape, int edges)
    {
        const float apothem = 1f, height = 0.6f, width = 0.05f, lift = 0.006f;
        var mesh = shape switch
        {
            "prism" => MeshBuilder.HexPrism(apothem, height),
            "ring" => MeshBuilder.HexRing(apothem, 0.4f, height),
            _ => MeshBuilder.TriangleSector(apothem, height),
        };
        // A prism's top has 6 outline edges, which makes 12 triangles or 36 indices. The ring has
        // 6 outer and 6 inner edges, the sector 3.
        var line = ChainMeshes.TopOutline(mesh, width, lift);
        // One quad (two triangles) per outline edge: the inner edges of a ring count, shared ones do not.
        Assert.Equal(edges * 2, line.Indices.Length / 3);
        // The shapes are centred on height 0, so the top is at 0.3 and the line at 0.306.
        Assert.All(line.Vertices, p => Assert.Equal(height / 2 + lift, p.Y, 4));
        Assert.All(line.Normals, n => Assert.True(n.Y > 0.99f));
        // Every strip lies on the top, inside the outline (at a sharp corner its end pokes out by a
        // hair: the strips are not mitred).
        float r = apothem / MathF.Cos(MathF.PI / 6);
        Assert.All(line.Vertices, p => Assert.True(new Vector2(p.X, p.Z).Length() <= r + 0.002f));
    }

    [Fact]
    public void A_drawn_tile_is_lit_on_top_darker_on_its_side_and_keeps_the_shape_of_its_collider()
    {
        var shape = MeshBuilder.HexPrism(1f, 0.6f);
        var drawn = ChainMeshes.Dressed(shape);
        // Dressing may only add colour. The same vertices and indices in the same order keep the
        // drawn tile equal to the shape it was made from.
        Assert.Equal(shape.Vertices, drawn.Vertices);
        Assert.Equal(shape.Indices, drawn.Indices);
        // Averages brightness over the vertices whose normal passes the filter; normals and
        // colours are matched by index.
        float Avg(Func<Vector3, bool> faces) => drawn.Normals.Select((n, i) => (n, i)).Where(v => faces(v.n)).Average(v => Brightness(drawn.Colors![v.i]));
        float top = Avg(n => n.Y > 0.9f), side = Avg(n => MathF.Abs(n.Y) < 0.1f), bottom = Avg(n => n.Y < -0.9f);
        Assert.True(top > side * 1.3f && side > bottom);
    }
}

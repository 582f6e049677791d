/*
 * Builds one small text board with BoardBuilder and inspects the colliders, child objects and
 * meshes it yields, without stepping any physics. Collider boxes are turned into world-space
 * corners, and single points placed under, above or beside a cell are then tested against them.
 * The expected positions come from BoardBuilder.CellCentre and the sizes from the shared Options,
 * so both must describe the same board that Build makes.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Levels;

public class BoardBuilderTests
{
    /// <summary>
    /// Lies away from the origin, so a position left in board coordinates fails the world-space
    /// checks.
    /// </summary>
    private static readonly Vector3 Centre = new(-50, 120, 0);

    /// <summary>
    /// Build passes on only the two layers. The sizes read from here are the defaults, and a size
    /// set here would change the expectations but not the built board.
    /// </summary>
    private static readonly BoardBuildOptions Options = new() { FloorLayer = 8, CupLayer = 9 };

    // A small board with every kind of cell: a void notch, walls, two holes, two starts.
    private const string Sample = "~~.....\n~.1.#..\n..O.#O.\n.2.....\n.......\n";

    private static (Board, BuiltBoard) Build(string text, Action<GameObject>? onTrigger = null)
    {
        var board = BoardFile.Parse(text, "sample.txt");
        var o = new BoardBuildOptions { FloorLayer = Options.FloorLayer, CupLayer = Options.CupLayer, SetUpHoleTrigger = onTrigger };
        return (board, BoardBuilder.Build(new Runtime(), board, Centre, o));
    }

    /// <summary>
    /// Adds half the size without turning or scaling it, so the result holds only for colliders
    /// whose transforms have no rotation or scale.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(BoxCollider c)
    {
        var centre = c.Transform.TransformPoint(c.Center);
        return (centre - c.Size / 2, centre + c.Size / 2);
    }

    /// <summary>
    /// The comparisons are strict: a point on a face is outside, so probes must keep clear of the
    /// seams between boxes.
    /// </summary>
    private static bool Inside((Vector3 Min, Vector3 Max) box, Vector3 p) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Y > box.Min.Y && p.Y < box.Max.Y && p.Z > box.Min.Z && p.Z < box.Max.Z;

    private static Vector3 CellWorld(Board b, int col, int row) => Centre + BoardBuilder.CellCentre(b, col, row, Options.CellSize);

    [Fact]
    public void The_floor_covers_every_cell_but_the_holes_and_the_void_with_few_boxes()
    {
        var (board, built) = Build(Sample);
        var floor = built.Root.GetComponents<BoxCollider>().Select(WorldBox).ToList();
        Assert.Equal(Options.FloorLayer, built.Root.Layer);

        int solidCells = 0;
        for (int row = 0; row < board.Height; row++)
        {
            for (int col = 0; col < board.Width; col++)
            {
                // Just under the floor top at the cell's centre.
                var p = CellWorld(board, col, row) - new Vector3(0, 0.1f, 0);
                int covering = floor.Count(b => Inside(b, p));
                if (board[col, row] is BoardCell.Hole or BoardCell.Void)
                {
                    Assert.True(covering == 0, $"cell {col},{row} ({board[col, row]}) is covered");
                }
                else
                {
                    // Exactly one box, so the merged floor pieces neither overlap nor leave a gap
                    // at a cell's centre. Wall cells count as well, since the floor runs on
                    // beneath them.
                    Assert.True(covering == 1, $"cell {col},{row} is covered {covering} times");
                    solidCells++;
                }
            }
        }
        // Merged: far fewer floor pieces than cells.
        int floorBoxes = floor.Count(b => b.Max.Y <= Centre.Y + 1e-4f);
        // Floor pieces are the boxes that do not rise above the floor top, which leaves out walls
        // and rims. The sample has 35 cells, 3 void and 2 holes, so 30 are solid and at most 10
        // boxes may cover them.
        Assert.InRange(floorBoxes, 1, solidCells / 3);
    }

    [Fact]
    public void Walls_stand_on_wall_cells_and_a_rim_a_ball_cannot_climb_lines_the_void()
    {
        var (board, built) = Build(Sample);
        var boxes = built.Root.GetComponents<BoxCollider>().Select(WorldBox).ToList();
        float s = Options.CellSize;

        bool Blocked(Vector3 p) => boxes.Any(b => Inside(b, p));
        // Above a wall cell, at ball height.
        Assert.True(Blocked(CellWorld(board, 4, 1) + new Vector3(0, 0.5f, 0)));
        // Cell (3, 1) is the open floor next to that wall, so the wall must not reach the centre
        // of its neighbour.
        Assert.False(Blocked(CellWorld(board, 3, 1) + new Vector3(0, 0.5f, 0)));
        // The edge of cell (2, 0) facing the outside (north, +z) and of (1, 1) facing the void to its west.
        var north = CellWorld(board, 2, 0) + new Vector3(0, Options.BallRadius + 0.05f, s / 2 - 0.1f);
        var west = CellWorld(board, 1, 1) + new Vector3(-s / 2 + 0.1f, Options.BallRadius + 0.05f, 0);
        // Both probes lie 0.1 inside the cell's edge and 0.05 above the centre of a resting ball,
        // so the rim must stand on the floor cell and be taller than the ball's centre.
        Assert.True(Blocked(north));
        Assert.True(Blocked(west));
        // No rim between two floor cells.
        Assert.False(Blocked(CellWorld(board, 2, 1) + new Vector3(-s / 2, 0.3f, 0)));
    }

    [Fact]
    public void Each_hole_is_a_cup_whose_trigger_is_child_2_and_holds_a_resting_ball()
    {
        var seen = new List<GameObject>();
        var (board, built) = Build(Sample, seen.Add);

        // The root has no children besides the hole assemblies, so child i belongs to hole i, as
        // the loop below relies on.
        Assert.Equal(board.Holes.Count, built.Root.Transform.ChildCount);
        // The callback must run once per hole, in the order of built.Holes.
        Assert.Equal(built.Holes, seen);
        for (int i = 0; i < board.Holes.Count; i++)
        {
            var assembly = built.Root.Transform.GetChild(i);
            Assert.True(assembly.ChildCount >= 3);
            var trigger = assembly.GetChild(BoardBuilder.TriggerChild).GameObject;
            Assert.Same(built.Holes[i], trigger);
            var box = Assert.Single(trigger.GetComponents<BoxCollider>());
            Assert.True(box.IsTrigger);
            Assert.Equal(Options.CupLayer, trigger.Layer);

            var cup = assembly.GetChild(BoardBuilder.CupChild).GameObject;
            Assert.Equal(Options.CupLayer, cup.Layer);
            var cupBoxes = cup.GetComponents<BoxCollider>().Select(WorldBox).ToList();
            var hole = CellWorld(board, board.Holes[i].Col, board.Holes[i].Row);
            // A ball resting on the cup's bottom: inside the trigger, above height 110, walled in.
            float bottom = cupBoxes.Min(b => b.Max.Y);
            // The lowest top face among the cup's boxes is its bottom, because the sides reach
            // higher; the resting ball's centre is one radius above it.
            var resting = hole with { Y = bottom + Options.BallRadius };
            Assert.True(bottom > 110f + Options.BallRadius, $"cup bottom at {bottom}");
            Assert.True(Inside(WorldBox(box), resting));
            // The floor top is at hole.Y, so the top of a resting ball lies at least 1 below it.
            Assert.True(hole.Y - bottom >= 2 * Options.BallRadius + 1f, "too shallow to keep a ball");
            // The probes lie 0.1 beyond the cell's edge, so the cup's sides must stand outside the
            // opening and not narrow it.
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                Assert.True(cupBoxes.Any(b => Inside(b, resting + dir * (Options.CellSize / 2 + 0.1f))), $"no cup side towards {dir}");
            // The opening is wide enough for a ball to drop through.
            Assert.True(box.Size.X > 2 * Options.BallRadius && box.Size.Z > 2 * Options.BallRadius);
        }
    }

    [Fact]
    public void Ball_starts_sit_on_their_cells_with_the_top_row_far_away()
    {
        var (board, built) = Build(Sample);

        Assert.Equal(2, built.BallStarts.Count);
        Assert.Equal(CellWorld(board, 2, 1) + new Vector3(0, Options.BallRadius, 0), built.BallStarts[0]);
        Assert.Equal(CellWorld(board, 1, 3) + new Vector3(0, Options.BallRadius, 0), built.BallStarts[1]);
        // Row 0 is the far side (+z), column 0 the left (-x).
        Assert.True(CellWorld(board, 0, 0).Z > CellWorld(board, 0, 1).Z);
        Assert.True(CellWorld(board, 0, 0).X < CellWorld(board, 1, 0).X);
    }

    [Fact]
    public void The_board_mesh_leaves_the_openings_open_and_the_cups_are_dark()
    {
        var (board, built) = Build(Sample);
        var mesh = built.Root.GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotNull(mesh.Colors);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors!.Length);
        // Slightly less than half a cell, so triangles that end on the hole's edge do not count as
        // lying over it.
        float half = Options.CellSize / 2 - 0.01f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            // Mesh vertices are in board coordinates, so the centroid is compared with CellCentre
            // directly, without adding Centre.
            var centroid = (mesh.Vertices[mesh.Indices[t]] + mesh.Vertices[mesh.Indices[t + 1]] + mesh.Vertices[mesh.Indices[t + 2]]) / 3;
            foreach (var h in board.Holes)
            {
                var c = BoardBuilder.CellCentre(board, h.Col, h.Row, Options.CellSize);
                bool over = MathF.Abs(centroid.X - c.X) < half && MathF.Abs(centroid.Z - c.Z) < half;
                Assert.False(over && centroid.Y > -Options.FloorThickness - 0.01f, $"board mesh covers hole {h}");
            }
        }
        var cupMesh = built.Root.Transform.GetChild(0).GetChild(BoardBuilder.CupChild).GameObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.All(cupMesh.Colors!, c => Assert.True(c.R + c.G + c.B < 0.5f));
    }
}

/*
 * Checks that a line renderer's corners follow the world positions of a set of transforms, frame
 * by frame. Rig wires points, renderer and line controller together through an LrTesting
 * component, and the tests then move, replace or drop points, tick, and read the corners back. The
 * last test builds its line without Rig, to see it before any points are set.
 */
using System.Numerics;

namespace Vexmoor.Tests.CameraKit;

public sealed class LineTests
{
    private sealed class Rig
    {
        public Rig(int count)
        {
            // Point i stands at (i, i * i, 0), so four points give (0, 0), (1, 1), (2, 4) and (3,
            // 9): no two share a place, and a mixed-up order shows.
            Points = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var p = new GameObject(Rt, $"P{i}");
                p.Transform.Position = new Vector3(i, i * i, 0);
                Points[i] = p.Transform;
            }
            var lineGo = new GameObject(Rt, "Line");
            Renderer = lineGo.AddComponent<LineRenderer>();
            Line = lineGo.AddComponent<LineController>();
            new GameObject(Rt, "Setup").AddComponent<LrTesting>(t =>
            {
                // The same array object is handed over, so a test can change the line's points
                // through Points.
                t.points = Points;
                t.line = Line;
            });
        }

        /// <summary>
        /// Set by an initializer, which runs before the constructor body that already needs it.
        /// </summary>
        public Runtime Rt { get; } = new() { RethrowExceptions = true };
        public Transform[] Points { get; }
        public LineRenderer Renderer { get; }
        public LineController Line { get; }

        public Vector3[] Corners => Renderer.Positions.ToArray();
    }

    [Fact]
    public void The_line_follows_a_moved_point_in_the_same_frame()
    {
        var r = new Rig(4);
        r.Rt.Tick(0.02f);
        Assert.Same(r.Line.lr, r.Renderer);
        Assert.Equal(r.Points.Select(p => p.Position), r.Corners);

        // A point that is a child follows its parent's move too (world positions).
        var parent = new GameObject(r.Rt, "Parent");
        // The parent still stands at the origin, so the point stays at (3, 9, 0) until the parent
        // moves up by 10, which gives (3, 19, 0).
        r.Points[3].SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 10, 0);
        r.Points[1].Position = new Vector3(-5, 2, 1);
        r.Rt.Tick(0.02f);
        Assert.Equal(new Vector3(-5, 2, 1), r.Corners[1]);
        Assert.Equal(new Vector3(3, 19, 0), r.Corners[3]);
        Assert.Equal(4, r.Renderer.PositionCount);
    }

    [Fact]
    public void The_points_array_is_kept_not_copied()
    {
        var r = new Rig(3);
        r.Rt.Tick(0.02f);
        var other = new GameObject(r.Rt, "Other");
        other.Transform.Position = new Vector3(7, 7, 7);
        // Replaces an element of the shared array without calling SetupLine again; a copied array
        // would still show the old point at (0, 0, 0).
        r.Points[0] = other.Transform;
        r.Rt.Tick(0.02f);
        Assert.Equal(new Vector3(7, 7, 7), r.Corners[0]);
    }

    [Fact]
    public void Set_up_again_with_fewer_points_shortens_the_line_at_once_and_empty_means_no_points()
    {
        var r = new Rig(5);
        r.Rt.Tick(0.02f);
        // A range of an array is a new array, so the line now has its own two elements. The count
        // is checked before the next tick, so SetupLine itself must shorten the line.
        r.Line.SetupLine(r.Points[..2]);
        Assert.Equal(2, r.Renderer.PositionCount);
        r.Rt.Tick(0.02f);
        Assert.Equal(new[] { r.Points[0].Position, r.Points[1].Position }, r.Corners);

        r.Line.SetupLine([]);
        r.Rt.Tick(0.02f);
        Assert.Equal(0, r.Renderer.PositionCount);
    }

    [Fact]
    public void Before_set_up_nothing_is_drawn_and_a_destroyed_point_leaves_its_corner()
    {
        var rt = new Runtime { RethrowExceptions = true };
        var go = new GameObject(rt, "Line");
        var lr = go.AddComponent<LineRenderer>();
        var line = go.AddComponent<LineController>();
        rt.Run(3, 0.02f);
        Assert.Equal(0, lr.PositionCount);

        var a = new GameObject(rt, "A");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new GameObject(rt, "B");
        line.SetupLine([a.Transform, b.Transform]);
        rt.Tick(0.02f);
        // The earlier tick already wrote this point's corner. After the destroy, that corner keeps
        // (1, 2, 3), while the second one still follows its point to (1, 1, 1).
        rt.Destroy(a);
        b.Transform.Position = Vector3.One;
        rt.Tick(0.02f);
        Assert.Equal(new[] { new Vector3(1, 2, 3), Vector3.One }, lr.Positions.ToArray());
    }
}

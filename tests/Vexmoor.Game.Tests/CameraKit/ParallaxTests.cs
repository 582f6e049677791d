using System.Numerics;

namespace Vexmoor.Tests.CameraKit;

public sealed class ParallaxTests
{
    private const float Size = 20.48f;

    /// <summary>A layer object with one tile (a child holding a marker component) under it.</summary>
    private static ParallaxPlane Layer(Runtime rt, string name, bool withTile = true)
    {
        var go = new GameObject(rt, name);
        var p = go.AddComponent<ParallaxPlane>();
        if (withTile)
        {
            var tile = new GameObject(rt, name + " tile", go.Transform);
            tile.AddComponent<SpriteRenderer>();
            p.mainContainer = tile.Transform;
        }
        return p;
    }

    private static SpriteParallax Parallax(KitFixture k, ParallaxPlane?[] planes, float first = 0f, float last = 0.9f,
        bool infinite = true)
    {
        return new GameObject(k.Rt, "Parallax").AddComponent<SpriteParallax>(s =>
        {
            s.planes = planes;
            s.firstPlaneRelativeOffset = first;
            s.lastPlaneRelativeOffset = last;
            s.infiniteMap = infinite;
        });
    }

    [Theory]
    [InlineData(0f, 0.9f, 4, -1, new[] { 0f, 0.3f, 0.6f, 0.9f })]
    // The step is the distance between the ends, so a falling pair still rises from the first.
    [InlineData(0.9f, 0.3f, 3, -1, new[] { 0.9f, 1.2f, 1.5f })]
    // Only the end values are limited to 0..1.
    [InlineData(-0.5f, 1.5f, 3, -1, new[] { 0f, 0.5f, 1f })]
    // An empty entry keeps 0; the others keep their place in the sequence.
    [InlineData(0f, 0.9f, 4, 2, new[] { 0f, 0.3f, 0f, 0.9f })]
    // A single layer takes the first share instead of dividing by zero.
    [InlineData(0.4f, 0.9f, 1, -1, new[] { 0.4f })]
    public void Layer_shares_step_evenly_from_the_first(float first, float last, int count, int empty, float[] expected)
    {
        var k = new KitFixture(withFollow: false);
        var planes = new ParallaxPlane?[count];
        for (int i = 0; i < count; i++)
            planes[i] = i == empty ? null : Layer(k.Rt, $"L{i}");
        var s = Parallax(k, planes, first, last);
        k.Frame();
        Assert.Equal(count, s.length);
        Assert.Equal(expected.Length, s.planeOfsset.Length);
        for (int i = 0; i < count; i++)
            Assert.Equal(expected[i], s.planeOfsset[i], 5);
    }

    [Fact]
    public void Layers_move_by_their_share_of_the_camera_movement_even_untiled()
    {
        var k = new KitFixture(withFollow: false);
        var near = Layer(k.Rt, "near");
        var bare = Layer(k.Rt, "bare", withTile: false);
        var far = Layer(k.Rt, "far");
        Parallax(k, [near, bare, null, far]);
        k.Frame();
        Assert.False(bare.canUpdate);
        Assert.Equal(0, bare.Transform.ChildCount);
        Assert.True(far.canUpdate);

        k.CamPos += new Vector3(3, -1.5f, 4); // z plays no part
        k.Frame();
        Assert.Equal(Vector3.Zero, near.Transform.Position);
        VectorAssert.Near(new Vector3(0.9f, -0.45f, 0), bare.Transform.Position);
        VectorAssert.Near(new Vector3(2.7f, -1.35f, 0), far.Transform.Position);

        // Only the movement since the previous frame counts.
        k.Frame();
        VectorAssert.Near(new Vector3(2.7f, -1.35f, 0), far.Transform.Position);
    }

    [Fact]
    public void Creating_the_plane_puts_three_clones_on_the_camera_side_negative_when_centred()
    {
        var k = new KitFixture(withFollow: false);
        var p = Layer(k.Rt, "L");
        Transform main = p.mainContainer!;
        p.CreateInfinitePlane(new Vector2(Size, Size), Vector2.Zero);

        Assert.True(p.canUpdate);
        Assert.Equal(4, p.Transform.ChildCount);
        Assert.All(new[] { p.additContainer, p.additContainer_1, p.additContainer_2 }, c =>
        {
            Assert.NotSame(main, c);
            Assert.Same(p.Transform, c!.Parent);
            Assert.NotNull(c.GameObject.GetComponent<SpriteRenderer>());
        });
        VectorAssert.Near(new Vector3(-Size, 0, 0), p.additContainer!.Position);
        VectorAssert.Near(new Vector3(0, -Size, 0), p.additContainer_1!.Position);
        VectorAssert.Near(new Vector3(-Size, -Size, 0), p.additContainer_2!.Position);
        Assert.Same(main, p.mainContainer);
    }

    [Theory]
    // On the edge: no swap, the neighbours move to the camera's side.
    [InlineData(10.24f, 0f, "main", 0f, 0f)]
    [InlineData(-10.24f, 10.24f, "main", 0f, 0f)]
    // Past an edge: the neighbour on that side becomes the main tile.
    [InlineData(10.25f, 0f, "h", Size, 0f)]
    [InlineData(-10.25f, 3f, "h", -Size, 0f)]
    [InlineData(0f, -10.25f, "v", 0f, -Size)]
    // Past a corner in one step: the diagonal one.
    [InlineData(10.3f, 10.3f, "d", Size, Size)]
    [InlineData(-10.3f, -11f, "d", -Size, -Size)]
    public void Leaving_the_main_tile_swaps_with_the_neighbour_under_the_camera(
        float cx, float cy, string expected, float ex, float ey)
    {
        var k = new KitFixture(withFollow: false);
        var p = Layer(k.Rt, "L");
        p.CreateInfinitePlane(new Vector2(Size, Size), Vector2.Zero);
        var roles = new Dictionary<string, Transform>
        {
            ["main"] = p.mainContainer!,
            ["h"] = p.additContainer!,
            ["v"] = p.additContainer_1!,
            ["d"] = p.additContainer_2!,
        };

        p.UpdateInfinitePlane(new Vector2(cx, cy));

        Assert.Same(roles[expected], p.mainContainer);
        VectorAssert.Near(new Vector3(ex, ey, 0), p.mainContainer!.Position);
        Assert.Same(roles["main"], p.tempContainer);
        // The old main tile took the role the new one left; the four tiles are still four.
        var now = new[] { p.mainContainer, p.additContainer, p.additContainer_1, p.additContainer_2 };
        Assert.Equal(4, now.Distinct().Count());
        if (expected != "main")
            Assert.Contains(roles["main"], now);
    }

    [Fact]
    public void A_camera_sweeping_across_many_tiles_always_stands_on_a_covered_block()
    {
        var k = new KitFixture(withFollow: false);
        var near = Layer(k.Rt, "near");
        var far = Layer(k.Rt, "far");
        Parallax(k, [near, far], 0f, 0.5f);
        k.Frame();
        for (int f = 0; f < 400; f++)
        {
            k.CamPos += new Vector3(0.7f, f < 200 ? 0.45f : -0.9f, 0);
            k.Frame();
            Vector3 cam = k.CamPos;
            foreach (var p in new[] { near, far })
            {
                Vector3 m = p.mainContainer!.Position;
                Assert.InRange(cam.X - m.X, -Size / 2, Size / 2);
                Assert.InRange(cam.Y - m.Y, -Size / 2, Size / 2);
                // The four tiles form a 2 x 2 block that covers the whole view (half size 8.9 x 5).
                var tiles = new[] { p.mainContainer, p.additContainer!, p.additContainer_1!, p.additContainer_2! };
                var xs = Columns(tiles.Select(t => t.Position.X));
                var ys = Columns(tiles.Select(t => t.Position.Y));
                Assert.Equal(2, xs.Length);
                Assert.Equal(2, ys.Length);
                Assert.Equal(4, tiles.Select(t => (MathF.Abs(t.Position.X - xs[0]) < 0.01f,
                    MathF.Abs(t.Position.Y - ys[0]) < 0.01f)).Distinct().Count());
                Assert.InRange(xs[1] - xs[0], Size - 0.01f, Size + 0.01f);
                Assert.InRange(ys[1] - ys[0], Size - 0.01f, Size + 0.01f);
                Assert.InRange(cam.X - 8.9f, xs[0] - Size / 2, cam.X);
                Assert.InRange(cam.X + 8.9f, cam.X, xs[1] + Size / 2);
                Assert.InRange(cam.Y - 5f, ys[0] - Size / 2, cam.Y);
                Assert.InRange(cam.Y + 5f, cam.Y, ys[1] + Size / 2);
            }
        }
        // The far layer travelled half as far as the camera: 280 vs 140 units.
        Assert.Equal(140f, far.Transform.Position.X, 1);
    }

    // Distinct values (within 0.01), in order.
    private static float[] Columns(IEnumerable<float> values)
    {
        var list = new List<float>();
        foreach (float v in values.Order())
            if (list.Count == 0 || v - list[^1] > 0.01f)
                list.Add(v);
        return [.. list];
    }

    [Fact]
    public void Single_axis_tiling_keeps_one_clone_beside_the_tile_and_swaps_past_the_edge()
    {
        var k = new KitFixture(withFollow: false);
        var p = Layer(k.Rt, "band");
        Transform main = p.mainContainer!;
        p.CreateInfinitePlane(Size, 0f);
        Transform clone = p.additContainer!;
        Assert.True(p.canUpdate);
        Assert.Equal(2, p.Transform.ChildCount);
        VectorAssert.Near(new Vector3(-Size, 0, 0), clone.Position);

        p.UpdateInfinitePlane(10.24f);
        Assert.Same(main, p.mainContainer);
        VectorAssert.Near(new Vector3(Size, 0, 0), clone.Position);

        p.UpdateInfinitePlane(10.25f);
        Assert.Same(clone, p.mainContainer);
        Assert.Same(main, p.additContainer);
        // Left of the new tile's centre the old one stays on the left; right of it, it moves across.
        p.UpdateInfinitePlane(12f);
        VectorAssert.Near(Vector3.Zero, main.Position);
        p.UpdateInfinitePlane(25f);
        VectorAssert.Near(new Vector3(2 * Size, 0, 0), main.Position);
    }

    [Fact]
    public void A_plane_without_a_tile_is_not_tiled()
    {
        var k = new KitFixture(withFollow: false);
        var p = Layer(k.Rt, "L", withTile: false);
        p.CreateInfinitePlane(new Vector2(Size, Size), new Vector2(50, 50));
        p.UpdateInfinitePlane(new Vector2(90, 90));
        Assert.False(p.canUpdate);
        Assert.Null(p.additContainer);
        Assert.Equal(0, p.Transform.ChildCount);
    }
}

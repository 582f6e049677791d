using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Physics work that a new world does for the first time allocates nothing once its scene is
/// loaded: the first frame after the load (whose step would make the bodies of the objects in play),
/// the first teleport, the first raycast of a thread, and a board of many tiles coming into play and
/// leaving it (through a raycast's sync, as a ball shadow does it) more at once than ever before. Each
/// measures a fresh runtime after a first one has made what the process makes once.</summary>
public class FirstUseAllocationTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A board of lone tiles under one parent, as the game's boards are.</summary>
    private static GameObject Board(Runtime r, int tiles, bool active)
    {
        var board = new GameObject(r, "Board");
        for (int i = 0; i < tiles; i++)
            Scene.Box(r, new Vector3(20 + i % 8 * 1.5f, -0.5f, i / 8 * 1.5f), Vector3.One, name: "Tile").Transform.SetParent(board.Transform);
        board.SetActive(active);
        return board;
    }

    /// <summary>A floor, a ball resting on it and a board waiting for its turn.</summary>
    private static (Runtime Rt, GameObject Ball, GameObject Board) Loaded(int tiles = 40)
    {
        var rt = Scene.NewRuntime();
        GameObject? ball = null, board = null;
        rt.Scenes.Register("play", r =>
        {
            Scene.Box(r, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "Floor");
            ball = Scene.Ball(r, new Vector3(0, 0.5f, 0));
            board = Board(r, tiles, active: false);
        });
        rt.Scenes.LoadScene("play");
        rt.Tick(Frame); // the load: a frame shorter than a physics step, so its step comes next frame
        return (rt, ball!, board!);
    }

    /// <summary>What the process makes once (the runtime's and the library's first uses) is made by
    /// a first runtime that does it all.</summary>
    private static void WarmProcess()
    {
        var (rt, ball, board) = Loaded();
        rt.Run(30, Frame);
        board.SetActive(true);
        rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY);
        rt.Run(5, Frame);
        board.SetActive(false);
        rt.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY);
        ball.Body().MovePosition(new Vector3(2, 0.5f, 0));
        rt.Run(5, Frame);
    }

    [Fact]
    public void The_first_frame_after_a_load_allocates_nothing_its_bodies_made_with_the_scene()
    {
        WarmProcess();
        var (rt, ball, _) = Loaded();
        int bodies = rt.Physics.Census().Bodies;

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Tick(Frame); // the first physics step: the floor and the ball come into play
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(bodies, rt.Physics.Census().Bodies);
        Assert.Equal(2, rt.Physics.Census().Proxies);
        // The ball rests on the floor as one made in that step would.
        rt.Run(60, Frame);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void The_first_teleport_of_a_world_allocates_nothing()
    {
        WarmProcess();
        // A ball hanging still, alone in the broad phase (its shape is the tree's root, which frees no
        // node when it moves), and a post waiting for its turn. The post comes into play (through a
        // raycast's sync) and the ball is teleported: the tree takes the ball's shape out, freeing two
        // nodes, for the first time in this world, and puts it back.
        var rt = Scene.NewRuntime();
        GameObject? ball = null, post = null;
        rt.Scenes.Register("hang", r =>
        {
            ball = Scene.Ball(r, new Vector3(0, 0, 0), pull: false);
            ball.Body().UseGravity = false;
            post = Scene.Box(r, new Vector3(0, -3, 0), Vector3.One, name: "Post");
            post.SetActive(false);
        });
        rt.Scenes.LoadScene("hang");
        rt.Run(30, Frame);
        var (hanging, waiting) = (ball!, post!);
        waiting.SetActive(true);
        Assert.True(rt.Physics.Raycast(new Vector3(0, -1, 0), -Vector3.UnitY));

        long before = GC.GetAllocatedBytesForCurrentThread();
        hanging.Body().MovePosition(new Vector3(3, 0, 2));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rt.Run(3, Frame);

        Assert.Equal(0, allocated);
        Assert.Equal(new Vector3(3, 0, 2), hanging.Transform.Position);
        Assert.Equal(2, rt.Physics.Census().Proxies);
    }

    [Fact]
    public void The_first_raycast_of_a_thread_allocates_nothing()
    {
        WarmProcess();
        // A thread of its own: the tree's walk uses a stack of the calling thread's.
        long allocated = -1;
        bool hit = false;
        var thread = new Thread(() =>
        {
            var (rt, _, _) = Loaded();
            rt.Run(5, Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            hit = rt.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var h) && h.Collider.GameObject.Name == "Floor";
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();

        Assert.True(hit);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(40)] // more than any earlier step or sync had in the broad phase's free list and the engine's lists
    [InlineData(120)]
    public void A_board_coming_into_play_and_leaving_it_through_a_raycasts_sync_allocates_nothing(int tiles)
    {
        WarmProcess();
        var (rt, _, board) = Loaded(tiles);
        rt.Run(30, Frame);
        var down = -Vector3.UnitY;

        // The activation itself is the frame loop's business; the raycast's sync brings the board's
        // bodies and shapes into play (and out of it), and is measured.
        board.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool onTile = rt.Physics.Raycast(new Vector3(20, 5, 0), down, out var hit) && hit.Collider.GameObject.Name == "Tile";
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;
        int proxiesShown = rt.Physics.Census().Proxies;
        rt.Run(5, Frame);

        board.SetActive(false);
        before = GC.GetAllocatedBytesForCurrentThread();
        bool offTile = rt.Physics.Raycast(new Vector3(20, 5, 0), down, 20f);
        long hidden = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(onTile);
        Assert.Equal(2 + tiles, proxiesShown);
        Assert.False(offTile);
        Assert.Equal(2, rt.Physics.Census().Proxies);
        Assert.Equal(0, shown);
        Assert.Equal(0, hidden);
    }
}

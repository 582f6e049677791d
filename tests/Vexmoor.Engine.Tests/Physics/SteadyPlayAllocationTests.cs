using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Play that repeats what it has done before allocates nothing in the physics step: a ball
/// that enters two trigger zones at once and leaves them, and that meets and parts from a turning tile
/// (the library joins the two into one island and splits them again), again and again. Nor does play
/// that does more at once than ever before since its scene was prepared: more balls moving, landing
/// and joining one island in one step.</summary>
public class SteadyPlayAllocationTests
{
    /// <summary>Puts the ball in and out of the zones by its transform every few steps.</summary>
    private sealed class Shuttle : Component, IFixedUpdate
    {
        private int _step;

        public void FixedUpdate()
        {
            _step++;
            if (_step % 10 == 0)
                Transform.Position = new Vector3(0, 0.45f, 0);
            else if (_step % 10 == 5)
                Transform.Position = new Vector3(30, 0.45f, 0);
            GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Counts trigger events without allocating (the test measures the step's bytes).</summary>
    private sealed class Counts : Component, ITriggerHandler
    {
        public int Enters, Exits;

        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
    }

    private static Counts Build(Runtime r)
    {
        Scene.Box(r, new Vector3(-0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "ZoneA");
        Scene.Box(r, new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "ZoneB");
        var tile = Scene.Box(r, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "Tile");
        tile.AddComponent<Spinner>(s => s.DegreesPerSecond = 10f);
        var ball = Scene.Ball(r, new Vector3(30, 0.45f, 0), pull: false);
        ball.AddComponent<Shuttle>();
        return ball.AddComponent<Counts>();
    }

    [Fact]
    public void A_ball_meeting_and_leaving_zones_and_a_turning_tile_again_and_again_allocates_nothing()
    {
        var rt = Scene.NewRuntime();
        Counts? counts = null;
        rt.Scenes.Register("play", r => counts = Build(r));
        rt.Scenes.LoadScene("play");
        rt.Steps(40); // every list and pool has seen this play once
        int enters = counts!.Enters, exits = counts.Exits;
        Assert.True(enters >= 6, $"{enters} enters while warming up");

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Ten more visits, each entering and leaving both zones.
        Assert.Equal(enters + 20, counts.Enters);
        Assert.Equal(exits + 20, counts.Exits);
        Assert.Equal(0, allocated);
    }

    /// <summary>Hangs still until its step comes, then falls as the game's ball does.</summary>
    private sealed class Drop : Component, IFixedUpdate
    {
        public int After;
        private int _step;

        public void FixedUpdate()
        {
            if (++_step <= After)
                return;
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(new Vector3(0f, -9.81f, 0f) * rb.Mass);
        }
    }

    private const int Release = 30;

    private static List<GameObject> BuildDrop(Runtime r)
    {
        var balls = new List<GameObject>();
        GameObject Hanging(Vector3 at, int after)
        {
            var ball = Scene.Ball(r, at, pull: false);
            ball.AddComponent<Drop>(d => d.After = after);
            balls.Add(ball);
            return ball;
        }
        // One ball lands at once: the step has met a contact before the rest are let go.
        Scene.Box(r, new Vector3(-10, 0, 0), Vector3.One, name: "First");
        Hanging(new Vector3(-10, 1.3f, 0), 0);
        // Twelve balls over twelve blocks, let go together: twelve shapes moving and twelve pairs
        // beginning to touch in one step.
        for (int i = 0; i < 12; i++)
        {
            Scene.Box(r, new Vector3(3 * i, 0, 0), Vector3.One, name: "Block");
            Hanging(new Vector3(3 * i, 1.3f, 0), Release);
        }
        // Four more over a turning tile: the tile (moved by its transform) and the four balls on it join
        // one island of five bodies, the tile with four contacts.
        var tile = Scene.Box(r, new Vector3(0, 0, 20), new Vector3(6, 1, 6), name: "Tile");
        tile.AddComponent<Spinner>(s => s.DegreesPerSecond = 5f);
        foreach (var (x, z) in new[] { (-1.5f, -1.5f), (1.5f, -1.5f), (-1.5f, 1.5f), (1.5f, 1.5f) })
            Hanging(new Vector3(x, 1.3f, 20 + z), Release);
        return balls;
    }

    [Fact]
    public void More_balls_falling_landing_and_joining_one_island_at_once_than_ever_before_allocates_nothing()
    {
        var rt = Scene.NewRuntime();
        List<GameObject>? balls = null;
        rt.Scenes.Register("drop", r => balls = BuildDrop(r));
        rt.Scenes.LoadScene("drop");
        rt.Steps(Release - 5); // the first ball has landed; the others hang still
        Assert.InRange(balls![0].Transform.Position.Y, 0.95f, 1.05f);
        Assert.Equal(1.3f, balls[1].Transform.Position.Y);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var ball in balls)
            Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f); // each rests on its block or the tile
        Assert.True(rt.Physics.Census().Contacts >= balls.Count, $"{rt.Physics.Census().Contacts} touching pairs");
        Assert.Equal(0, allocated);
    }
}

using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Play that repeats what it has done before allocates nothing in the physics step: a ball
/// that enters two trigger zones at once and leaves them, and that meets and parts from a turning tile
/// (the library joins the two into one island and splits them again), again and again.</summary>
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
}

using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Objects a scene builds inactive (a board waiting for its turn) have their physics made ready
/// with the scene: their first time in play collides and triggers as usual, allocates nothing, and a
/// reload that destroys them unseen leaves no body behind.</summary>
public class WaitingObjectTests
{
    private static Runtime LoadedScene()
    {
        var rt = Scene.NewRuntime();
        rt.Scenes.Register("board", r =>
        {
            // Shown and hidden once first, so the engine's own lists have grown to a board's size.
            var earlier = new GameObject(r, "Earlier");
            for (int i = 0; i < 3; i++)
                Scene.Box(r, new Vector3(40 + i * 5, -1, 0), Vector3.One, name: "Post").Transform.SetParent(earlier.Transform);
            earlier.SetActive(false);
            var waiting = new GameObject(r, "Waiting");
            var floor = Scene.Box(r, new Vector3(0, -1, 0), new Vector3(10, 1, 10), name: "Floor");
            floor.Transform.SetParent(waiting.Transform);
            var zone = Scene.Box(r, new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "Zone");
            zone.Transform.SetParent(waiting.Transform);
            var hex = Scene.Hex(r, new Vector3(20, -1, 0), Quaternion.Identity, name: "Hex");
            hex.GetComponent<MeshCollider>()!.Convex = false;
            hex.Transform.SetParent(waiting.Transform);
            waiting.SetActive(false);
            var ball = Scene.Ball(r, new Vector3(0, 3, 0));
            ball.AddComponent<TriggerLog>();
            Scene.Ball(r, new Vector3(20, 3, 0), name: "Other");
        });
        rt.Scenes.LoadScene("board");
        rt.Steps(1);
        return rt;
    }

    [Fact]
    public void A_waiting_object_comes_into_play_without_allocating_and_then_holds_and_triggers()
    {
        var rt = LoadedScene();
        var waiting = rt.Named("Waiting");
        var ball = rt.Named("Ball");
        rt.Steps(1);
        var census = rt.Physics.Census();
        Assert.Equal(2, census.Proxies); // only the balls are in the broad phase
        var earlier = rt.Named("Earlier");
        earlier.SetActive(true);
        rt.Steps(1);
        earlier.SetActive(false);
        rt.Steps(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        waiting.SetActive(true);
        int inPlay = rt.Physics.BodyCount;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(5, inPlay);
        Assert.Equal(census.Bodies, rt.Physics.Census().Bodies); // the bodies made with the scene

        rt.Steps(150);
        // On the floor (top at -0.5) and inside the zone, which it entered once.
        Assert.InRange(ball.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Equal(["enter Zone"], ball.GetComponent<TriggerLog>()!.Events);
        // The other ball rests on the hexagon's triangles (top at -0.5).
        Assert.InRange(rt.Named("Other").Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_reload_removes_the_bodies_of_waiting_objects_never_shown()
    {
        var rt = LoadedScene();
        int bodies = rt.Physics.Census().Bodies;
        for (int i = 0; i < 3; i++)
        {
            rt.Scenes.LoadScene("board");
            rt.Steps(1);
            Assert.Equal(bodies, rt.Physics.Census().Bodies);
        }
    }
}

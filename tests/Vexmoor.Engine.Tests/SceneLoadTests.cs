/*
 * Checks that a requested scene load waits for the next tick, and in what order the old scene goes
 * and the new one comes up. TwoScenes registers two builders whose objects carry recorders writing
 * to one shared journal. The tests request a load, tick once, and compare the journal and the
 * runtime's objects with what they expect. Objects marked to survive take part in both scenes,
 * which sets them apart from those replaced.
 */
namespace Vexmoor.Engine.Tests;

public class SceneLoadTests
{
    // Static state outlives a reload; the tests only ever add to it.
    private static int _builds;

    private static (Runtime rt, Journal ev) TwoScenes()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        rt.Scenes.Register("first", r =>
        {
            // Creation order sets the order expected in the journal. The child hangs under keep
            // and so survives with it, while s and its child belong to the scene.
            var keep = new GameObject(r, "keep");
            keep.AddRecorder<CallbackRecorder>(ev, "keep");
            r.DontDestroyOnLoad(keep);
            new GameObject(r, "keepChild", keep.Transform).AddRecorder<CallbackRecorder>(ev, "kc");
            var s = new GameObject(r, "s");
            s.AddRecorder<CallbackRecorder>(ev, "s");
            new GameObject(r, "sc", s.Transform).AddRecorder<CallbackRecorder>(ev, "sc");
            r.CreateTemplate("tpl").AddRecorder<CallbackRecorder>(ev, "tpl");
            Interlocked.Increment(ref _builds);
        });
        rt.Scenes.Register("second", r =>
        {
            // n1 is created first but n0 carries the early recorder, so the two orders differ:
            // callbacks reach n0 first, while the object list keeps n1 ahead.
            new GameObject(r, "n1").AddRecorder<CallbackRecorder>(ev, "n1");
            new GameObject(r, "n0").AddRecorder<EarlyRecorder>(ev, "n0");
            Interlocked.Increment(ref _builds);
        });
        return (rt, ev);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_happens_at_the_start_of_the_next_frame_and_replaces_the_scene(bool byName)
    {
        var (rt, ev) = TwoScenes();
        int builds = _builds;
        if (byName)
            rt.Scenes.LoadScene("first");
        else
            rt.Scenes.LoadScene(0);
        // The request alone builds nothing; the builder runs inside the tick.
        Assert.Empty(rt.Objects);
        rt.Tick(0.02f);
        Assert.Equal("first", rt.Scenes.ActiveScene!.Name);
        // Awake and enable come as a pair for each object, and then each later phase passes over
        // the four objects before the next begins.
        Assert.Equal([
            "keep.awake", "keep.enable", "kc.awake", "kc.enable", "s.awake", "s.enable", "sc.awake", "sc.enable",
            "keep.start", "kc.start", "s.start", "sc.start",
            "keep.fixed", "kc.fixed", "s.fixed", "sc.fixed",
            "keep.update", "kc.update", "s.update", "sc.update",
            "keep.late", "kc.late", "s.late", "sc.late",
        ], ev);
        var keep = rt.Find("keep")!;
        var old = rt.Find("s")!;

        // Emptied so that the next comparison holds only what the second load causes.
        ev.Clear();
        if (byName)
            rt.Scenes.LoadScene("second");
        else
            rt.Scenes.LoadScene(1);
        Assert.True(rt.Scenes.IsLoadPending);
        Assert.False(old.IsDestroyed); // nothing happens until the next frame
        Assert.Empty(ev);

        rt.Tick(0.02f);
        // The old scene is torn down, child before parent, before anything new wakes. keep and its
        // child get no second awake or start, yet they join the frame's phases between n0, which
        // runs early, and n1.
        Assert.Equal([
            "sc.disable", "sc.destroy", "s.disable", "s.destroy", // the template never woke, so it has no destroyed step
            "n0.awake", "n0.enable", "n1.awake", "n1.enable",
            "n0.start", "n1.start",
            "n0.fixed", "keep.fixed", "kc.fixed", "n1.fixed",
            "n0.update", "keep.update", "kc.update", "n1.update",
            "n0.late", "keep.late", "kc.late", "n1.late",
        ], ev);
        Assert.True(old.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keep, rt.Find("keep"));
        Assert.Equal(["keep", "keepChild", "n1", "n0"], rt.Objects.Select(o => o.Name));
        Assert.Equal("second", rt.Scenes.ActiveScene!.Name);
        // The counter is static and other tests raise it too, so only a lower bound can be
        // checked.
        Assert.True(_builds >= builds + 2);
    }

    [Fact]
    public void Reloading_the_same_scene_rebuilds_it_with_fresh_components()
    {
        var (rt, ev) = TwoScenes();
        rt.Scenes.LoadScene("first");
        rt.Tick(0.02f);
        var s1 = rt.Find("s")!.GetComponent<CallbackRecorder>()!;
        var keep1 = rt.Find("keep")!;
        rt.Scenes.LoadScene("first");
        rt.Tick(0.02f);
        var s2 = rt.Find("s")!.GetComponent<CallbackRecorder>()!;
        Assert.NotSame(s1, s2);
        Assert.True(s1.IsDestroyed);
        Assert.True(s2.IsActiveAndEnabled);
        // Two awakes against one destroy: the first s was torn down once and its replacement is
        // alive.
        Assert.Equal(2, ev.Count(e => e == "s.awake"));
        Assert.Equal(1, ev.Count(e => e == "s.destroy"));
        // The surviving object stays; the new build makes a second one beside it.
        Assert.False(keep1.IsDestroyed);
        Assert.Equal(2, rt.Objects.Count(o => o.Name == "keep"));
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        var (rt, _) = TwoScenes();
        // The two scenes have indexes 0 and 1, so 2 and -1 fall just outside. The error comes from
        // the call itself, not from the next tick, and leaves no load pending.
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene("nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadScene(-1));
        Assert.False(rt.Scenes.IsLoadPending);
    }
}

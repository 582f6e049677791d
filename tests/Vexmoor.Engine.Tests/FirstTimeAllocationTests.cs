namespace Vexmoor.Engine.Tests;

using Busy = AllocationTests.Busy;

/// <summary>What a frame in play does for the first time since its scene was built allocates nothing
/// either: objects lent from a pool join the frame's lists, a widget fires triggers, sounds play on the
/// silent backend. Counts bytes, not time.</summary>
public class FirstTimeAllocationTests
{
    [Fact]
    public void More_objects_switched_on_at_once_than_ever_before_join_every_frame_list_without_allocating()
    {
        var rt = new Runtime();
        var waiting = new List<GameObject>();
        rt.Scenes.Register("pool", r =>
        {
            new GameObject(r, "running").AddComponent<Busy>();
            // Made switched off, as a pool's clones are.
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject(r, "waiting");
                go.SetActive(false);
                go.AddComponent<Busy>();
                waiting.Add(go);
            }
        });
        rt.Scenes.LoadScene("pool");
        rt.Run(2, 1 / 50f);
        // Each is lent once on its own and taken back, as the pool does in a game: all have started,
        // and no more than two ever ran at once.
        foreach (var go in waiting)
        {
            go.SetActive(true);
            rt.Tick(1 / 50f);
            go.SetActive(false);
        }
        rt.Tick(1 / 50f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in waiting)
            go.SetActive(true);
        rt.Run(2, 1 / 50f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(waiting, go => Assert.Equal(9, go.GetComponent<Busy>()!.Calls));
    }

    [Fact]
    public void Triggers_fired_at_a_widget_allocate_nothing_beyond_the_ones_it_keeps()
    {
        var rt = new Runtime();
        var go = new GameObject(rt, "button");
        go.AddComponent<UiRect>();
        var anim = go.AddComponent<AnimationController>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            anim.SetTrigger(i % 2 == 0 ? "activate" : "deactivate");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(64, anim.FiredTriggers.Count);
        Assert.Equal("deactivate", anim.FiredTriggers[^1]);
    }

    [Fact]
    public void Sounds_played_on_the_silent_backend_allocate_nothing()
    {
        var audio = new NullAudioBackend();
        var clip = new AudioClip("tick", new float[882]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            audio.PlayOneShot(clip, 1f);
            if (i % 4 == 0)
                audio.PlayOneShot(clip, 0.5f); // two at once now and then
            audio.Update(1 / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(audio.Played.Count, 500, 1001);
        Assert.InRange(audio.SoundsInProgress, 1, 2);
    }
}

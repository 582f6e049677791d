/*
 * Checks when routines and delayed calls run, and what ends them. Host supplies small iterators
 * that log a label with the current frame number, and the tests start them, advance the runtime by
 * fixed frame times and compare the log. Starting runs a routine at once up to its first wait, so
 * entries appear before any tick; later entries show the frame in which it resumed. The runtime's
 * running and pending counts are checked as well, to show that ended work leaves nothing behind.
 */
using System.Collections;

namespace Vexmoor.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<(string What, long Frame)> Seen = [];
        public bool Cleaned;

        private void Mark(string what) => Seen.Add((what, Time.FrameCount));

        public IEnumerator Wait(float seconds)
        {
            Mark("begin");
            yield return new WaitForSeconds(seconds);
            Mark("after");
        }

        public IEnumerator Frames(int n)
        {
            // An iterator's finally block runs when the body ends or when the enumerator is
            // disposed while waiting. Cleaned therefore shows whether stopping a routine disposes
            // it and does not merely forget it.
            try
            {
                // f0 is logged during the start itself and each yield costs one frame, so
                // Frames(3) started at frame 1 logs "end" at frame 4.
                for (int i = 0; i < n; i++)
                {
                    Mark($"f{i}");
                    yield return null;
                }
                Mark("end");
            }
            finally
            {
                Cleaned = true;
            }
        }

        public IEnumerator Outer(bool viaHandle)
        {
            Mark("outer.begin");
            // The two ways to wait for another routine: yield the handle of one already started,
            // or yield the bare iterator and leave the starting to the scheduler.
            if (viaHandle)
                yield return StartRoutine(Wait(0.1f));
            else
                yield return Wait(0.1f);
            Mark("outer.end");
        }

        public IEnumerator NoWait()
        {
            // Ends without waiting, so the handle is already done when StartRoutine returns it.
            Mark("quick");
            yield break;
        }

        public IEnumerator OuterOfQuick()
        {
            yield return StartRoutine(NoWait());
            Mark("outer.end");
        }

        public void Ping() => Mark("ping");
        /// <summary>
        /// Private and called by nothing directly; it is reached by its name through Invoke.
        /// </summary>
        private void Hidden() => Mark("hidden");
    }

    private static (Runtime, Host, GameObject) Setup()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "host");
        return (rt, go.AddComponent<Host>(), go);
    }

    /// <summary>
    /// Rows that start late show that the wait counts from the start of the routine, not from time
    /// zero. The frame times add up to just 0.1 s, as in 3 × 1/30 or 5 × 0.02, so rounding in the
    /// summed time must not cost an extra frame.
    /// </summary>
    [Theory]
    // frame time, frames run before the start, first frame at which 0.1 s has passed since the start
    [InlineData(1 / 30f, 0, 3)]
    [InlineData(1 / 30f, 1, 4)]
    [InlineData(1 / 30f, 7, 10)]
    [InlineData(0.05f, 0, 2)]
    [InlineData(0.05f, 1, 3)]
    [InlineData(0.05f, 9, 11)]
    [InlineData(0.02f, 0, 5)]
    public void A_seconds_wait_resumes_on_the_first_frame_at_which_that_much_time_has_passed(float dt, int before, int expected)
    {
        var (rt, h, _) = Setup();
        rt.Run(before, dt);
        h.StartRoutine(h.Wait(0.1f));
        Assert.Equal([("begin", (long)before)], h.Seen);
        // Stops one frame short of the expected one, so resuming too early is caught as well as
        // too late. With before 1 and expected 3, one frame runs here and the tick below is frame
        // 3.
        rt.Run(expected - before - 1, dt);
        Assert.Single(h.Seen);
        rt.Tick(dt);
        Assert.Equal(("after", (long)expected), h.Seen[^1]);
    }

    [Fact]
    public void Game_time_frozen_holds_a_seconds_wait()
    {
        var (rt, h, _) = Setup();
        h.StartRoutine(h.Wait(0.1f));
        // Frames keep counting at scale 0 while game time stands still. After 20 such frames the
        // wait still needs its whole 0.1 s, two frames of 0.05, and so ends at frame 22.
        rt.Time.TimeScale = 0f;
        rt.Run(20, 0.05f);
        Assert.Single(h.Seen);
        rt.Time.TimeScale = 1f;
        rt.Run(2, 0.05f);
        Assert.Equal(("after", 22L), h.Seen[^1]);
    }

    [Fact]
    public void Starting_runs_to_the_first_yield_and_yielding_nothing_resumes_next_frame()
    {
        var (rt, h, _) = Setup();
        rt.Tick(0.02f);
        var r = h.StartRoutine(h.Frames(3));
        Assert.Equal([("f0", 1L)], h.Seen);
        Assert.False(r.IsDone);
        rt.Run(3, 0.02f);
        Assert.Equal([("f0", 1L), ("f1", 2L), ("f2", 3L), ("end", 4L)], h.Seen);
        Assert.True(r.IsDone);
        Assert.True(h.Cleaned);
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_yielded_routine_is_waited_for(bool viaHandle)
    {
        var (rt, h, _) = Setup();
        h.StartRoutine(h.Outer(viaHandle));
        // The inner routine starts at once too.
        Assert.Equal([("outer.begin", 0L), ("begin", 0L)], h.Seen);
        rt.Run(3, 0.05f);
        // Inner resumes at frame 2 (0.1 s); the outer continues in the next frame's routine phase.
        Assert.Equal([("outer.begin", 0L), ("begin", 0L), ("after", 2L), ("outer.end", 3L)], h.Seen);
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    [Fact]
    public void Yielding_a_routine_that_already_finished_does_not_wait()
    {
        var (_, h, _) = Setup();
        h.StartRoutine(h.OuterOfQuick());
        // Both entries carry frame 0 and no tick has run: yielding a finished handle lets the
        // outer routine carry on within the same start.
        Assert.Equal([("quick", 0L), ("outer.end", 0L)], h.Seen);
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_what_it_waits_for()
    {
        var (rt, h, _) = Setup();
        var frames = h.StartRoutine(h.Frames(10));
        var outer = h.StartRoutine(h.Outer(viaHandle: false));
        // One tick of 0.05 s leaves the inner 0.1 s wait half done, so outer is stopped while it
        // still depends on a nested routine.
        rt.Tick(0.05f);
        h.StopRoutine(frames);
        h.StopRoutine(outer);
        Assert.True(frames.IsDone);
        Assert.True(outer.IsDone);
        Assert.True(h.Cleaned); // its finally block ran
        int seen = h.Seen.Count;
        rt.Run(10, 0.05f);
        Assert.Equal(seen, h.Seen.Count); // neither the inner wait nor the frames resumed
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    [Fact]
    public void Deactivating_an_object_or_its_parent_stops_its_routines_for_good()
    {
        var (rt, h, go) = Setup();
        var parent = new GameObject(rt, "parent");
        go.Transform.SetParent(parent.Transform);
        var r = h.StartRoutine(h.Frames(10));
        parent.SetActive(false);
        Assert.True(r.IsDone);
        // Activating the parent again must not revive the routine, so f0 stays the only entry.
        parent.SetActive(true);
        rt.Run(5, 0.05f);
        Assert.Equal([("f0", 0L)], h.Seen);

        // And a routine cannot start on an inactive object.
        go.SetActive(false);
        var late = h.StartRoutine(h.Frames(2));
        Assert.True(late.IsDone);
        // The count is unchanged: the refused routine did not run even to its first yield.
        Assert.Single(h.Seen);
        Assert.True(rt.Log.WarningCount > 0);
    }

    [Fact]
    public void Stopping_reaches_exactly_the_routines_of_that_component_or_object_nested_ones_included()
    {
        var (rt, a, go) = Setup();
        // Two components of the same type on one object, plus a third on another object, separate
        // stopping by component from stopping by object.
        var b = go.AddComponent<Host>();
        var other = new GameObject(rt, "other").AddComponent<Host>();
        var aFrames = a.StartRoutine(a.Frames(10));
        var aOuter = a.StartRoutine(a.Outer(viaHandle: false)); // waits on a nested routine of its own
        var bFrames = b.StartRoutine(b.Frames(10));
        var otherFrames = other.StartRoutine(other.Frames(10));
        rt.Tick(0.05f);

        a.StopAllRoutines();
        Assert.True(aFrames.IsDone);
        Assert.True(aOuter.IsDone);
        Assert.False(bFrames.IsDone);
        Assert.False(otherFrames.IsDone);

        // Routines that finished on their own and new ones on the same object are told apart.
        var bLater = b.StartRoutine(b.Frames(10));
        go.SetActive(false);
        Assert.True(bFrames.IsDone);
        Assert.True(bLater.IsDone);
        Assert.False(otherFrames.IsDone);
        // Twenty frames are enough for the untouched routine to finish its ten yields, and for a
        // nested wait wrongly left alive to log "after".
        rt.Run(20, 0.05f);
        Assert.DoesNotContain(a.Seen, s => s.What is "after" or "outer.end");
        Assert.Equal("end", other.Seen[^1].What);
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    [Fact]
    public void Disabling_the_component_alone_leaves_its_routines_running()
    {
        var (rt, h, _) = Setup();
        h.StartRoutine(h.Frames(2));
        // Contrast with deactivating the object: a disabled component's routine still runs to its
        // end.
        h.Enabled = false;
        rt.Run(2, 0.05f);
        Assert.Equal("end", h.Seen[^1].What);
    }

    /// <summary>
    /// With frames of 0.05 s, a delay of 0.2 takes four frames, so a call made at frame 1 fires at
    /// frame 5. A delay of 0 does not fire inside Invoke but on the next frame, here 3.
    /// </summary>
    [Theory]
    // frame time, delay, frames run before the call, frame it fires at
    [InlineData(0.05f, 0.2f, 1, 5)]
    [InlineData(1 / 30f, 0.1f, 0, 3)]
    [InlineData(0.05f, 0f, 2, 3)]
    public void A_delayed_call_fires_once_after_its_delay(float dt, float delay, int before, int expected)
    {
        var (rt, h, _) = Setup();
        rt.Run(before, dt);
        h.Invoke(nameof(Host.Ping), delay);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        rt.Run(expected - before - 1, dt);
        Assert.Empty(h.Seen);
        // Runs well past the due frame, so a call that repeated would leave a second entry.
        rt.Run(10, dt);
        Assert.Equal([("ping", (long)expected)], h.Seen);
        Assert.False(h.IsInvoking(nameof(Host.Ping)));
        Assert.Equal(0, rt.Routines.PendingCallCount);
    }

    [Fact]
    public void Delayed_calls_reach_private_methods_survive_deactivation_and_die_with_the_object()
    {
        var (rt, h, go) = Setup();
        h.Invoke("Hidden", 0.1f);
        go.SetActive(false);
        rt.Run(3, 0.05f);
        Assert.Equal([("hidden", 2L)], h.Seen);

        go.SetActive(true);
        h.Invoke(nameof(Host.Ping), 0.1f);
        h.Invoke(nameof(Host.Ping), 0.2f);
        // Cancelling by name drops both pending Ping calls. The one added next is still pending
        // when the object is destroyed, which has to remove it.
        h.CancelInvoke(nameof(Host.Ping));
        h.Invoke(nameof(Host.Ping), 0.1f);
        rt.Destroy(go);
        rt.Run(10, 0.05f);
        Assert.Single(h.Seen);
        Assert.Equal(0, rt.Routines.PendingCallCount);

        // A fresh runtime starts with no warnings, so the count of 1 belongs to the unknown method
        // name alone, which also queues nothing.
        var (rt2, h2, _) = Setup();
        h2.Invoke("NoSuchMethod", 0f);
        Assert.Equal(1, rt2.Log.WarningCount);
        Assert.Equal(0, rt2.Routines.PendingCallCount);
    }
}

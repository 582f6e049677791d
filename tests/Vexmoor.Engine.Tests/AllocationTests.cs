/*
 * Checks that work repeated during play leaves the heap untouched: whole frames, delayed calls,
 * logging and child lookup. Each test first does the work once or more, so that lookups, list
 * growth and first calls are paid for, then reads the thread's allocated bytes before and after
 * many repeats and expects no difference. The counter covers only the current thread, so tests
 * running in parallel do not disturb it. Every test also checks a result, such as a call count,
 * because work that never ran would allocate nothing either.
 */
using System.Collections;
using System.Numerics;

namespace Vexmoor.Engine.Tests;

/// <summary>The frame loop allocates nothing per frame in steady state. Counts bytes, not time.</summary>
public class AllocationTests
{
    /// <summary>Counts its calls in every per-frame phase.</summary>
    internal sealed class Busy : Component, IUpdate, ILateUpdate, IFixedUpdate
    {
        public int Calls;
        public void Update() => Calls++;
        public void LateUpdate() => Calls++;
        public void FixedUpdate() => Calls++;
    }

    /// <summary>
    /// Offers two endless routines, one that waits for time and one that waits for the next frame,
    /// so a steady frame covers both kinds of waiting.
    /// </summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// One shared wait object: a new one at each yield would itself allocate and spoil the
        /// measurement.
        /// </summary>
        private static readonly WaitForSeconds Tenth = new(0.1f);
        public int Resumed;

        public IEnumerator Seconds()
        {
            while (true)
            {
                yield return Tenth;
                Resumed++;
            }
        }

        public IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                Resumed++;
            }
        }
    }

    /// <summary>
    /// Builds a scene of the given number of Busy objects and a canvas with four labelled buttons,
    /// so that one frame exercises updates, layout and pointer handling together.
    /// </summary>
    internal static Runtime BuildScene(int components)
    {
        var rt = new Runtime();
        for (int i = 0; i < components; i++)
            new GameObject(rt, "busy").AddComponent<Busy>();
        var canvas = new GameObject(rt, "canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject(rt, "button", canvas.Transform);
            // Spaces the buttons 80 apart, at -160, -80, 0 and 80 from the middle.
            b.AddComponent<UiRect>(r => r.Offset = new Vector2(0, i * 80 - 160));
            b.AddComponent<UiButton>().Clicked += () => { };
            new GameObject(rt, "label", b.Transform).AddComponent<UiText>();
        }
        return rt;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var rt = BuildScene(1000);
        var ticker = new GameObject(rt, "ticker").AddComponent<Ticker>();
        ticker.StartRoutine(ticker.Seconds());
        ticker.StartRoutine(ticker.Frames());
        // The pointer rests on a button, so hover is worked out every frame.
        rt.Input.MousePosition = new Vector2(640, 360 + 160);
        rt.Run(200, 1 / 60f); // warm-up: starts, list flushes, first calls

        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(1000, 1 / 60f);
        // Taken before the assertions, whose own allocations must not be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frame routine alone accounts for about 1200 over the 1200 frames run; the timed one
        // adds about ten a second.
        Assert.True(ticker.Resumed > 1000); // the routines did run
        Assert.True(rt.EventSystem.PointerOverUi);
        Assert.Equal(4, rt.EventSystem.Selectables.Count);
    }

    /// <summary>Calls itself again a tenth of a second later, by name, and a second call that it cancels.</summary>
    private sealed class Pinger : Component
    {
        public int Pings;

        /// <summary>
        /// Each ping leaves exactly one call pending, its successor: the call to Never is cancelled
        /// in the same breath. This exercises scheduling, cancelling and reusing entries on every
        /// round.
        /// </summary>
        public void Ping()
        {
            Pings++;
            Invoke(nameof(Ping), 0.1f);
            Invoke(nameof(Never), 0.05f);
            CancelInvoke(nameof(Never));
        }

        /// <summary>
        /// Throws so that a cancelled call which still ran would fail the test, as the runtime
        /// there rethrows exceptions.
        /// </summary>
        public void Never() => throw new InvalidOperationException("cancelled");
    }

    [Fact]
    public void Delayed_calls_made_again_and_again_allocate_nothing()
    {
        var rt = new Runtime { RethrowExceptions = true };
        var pinger = new GameObject(rt, "pinger").AddComponent<Pinger>();
        // Called directly to start the chain; every later ping comes from the scheduler.
        pinger.Ping();
        rt.Run(60, 1 / 60f); // warm-up: the method is looked up, the lists have grown

        int pings = pinger.Pings;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(600, 1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 600 frames of 1/60 s are ten seconds, or about 100 pings 0.1 s apart. The range leaves
        // room for calls that have to wait for the next frame.
        Assert.InRange(pinger.Pings - pings, 90, 101); // about ten a second
        Assert.Equal(1, rt.Routines.PendingCallCount);
    }

    /// <summary>Answers one of its delayed calls itself; the other is found by reflection.</summary>
    private sealed class Answering : Component, INamedCalls
    {
        public int Rang, Knocked;

        /// <summary>
        /// Claims only Ring, so Knock takes the reflection path.
        /// </summary>
        bool INamedCalls.Answers(string method) => method == nameof(Ring);

        /// <summary>
        /// The name can be disregarded, since Ring is the only one answered.
        /// </summary>
        void INamedCalls.Call(string method) => Ring();

        public void Ring() => Rang++;

        public void Knock() => Knocked++;
    }

    [Fact]
    public void A_delayed_call_its_component_answers_is_never_looked_up_and_allocates_nothing()
    {
        var rt = new Runtime { RethrowExceptions = true };
        var a = new GameObject(rt, "answering").AddComponent<Answering>();
        rt.Run(2, 1 / 60f);
        a.Invoke(nameof(Answering.Ring), 0.05f);
        // Five frames last 0.083 s, enough for a call due after 0.05 s.
        rt.Run(5, 1 / 60f);
        Assert.Equal(1, a.Rang);
        // No search of the type (the reflection's first lookup of a name allocates kilobytes).
        Assert.False(RoutineScheduler.WasLookedUp(typeof(Answering), nameof(Answering.Ring)));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            a.Invoke(nameof(Answering.Ring), 0.05f);
            rt.Run(5, 1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One call from the warm-up and twenty from the loop.
        Assert.Equal(21, a.Rang);

        // A name it does not answer is still found by reflection.
        a.Invoke(nameof(Answering.Knock), 0f);
        rt.Run(2, 1 / 60f);
        Assert.Equal(1, a.Knocked);
        Assert.True(RoutineScheduler.WasLookedUp(typeof(Answering), nameof(Answering.Knock)));
    }

    /// <summary>Counts the calls that reach it.</summary>
    private sealed class Tally : Component
    {
        public int Calls;

        public void Count() => Calls++;
    }

    [Fact]
    public void More_delayed_calls_pending_at_once_than_ever_before_allocate_nothing_up_to_the_runtimes_room()
    {
        var rt = new Runtime { RethrowExceptions = true };
        var tally = new GameObject(rt, "tally").AddComponent<Tally>();
        tally.Invoke(nameof(Tally.Count), 0f);
        rt.Run(2, 1 / 60f); // the method is looked up; one call has been pending, never more

        long before = GC.GetAllocatedBytesForCurrentThread();
        // No frame runs inside the loop, so the calls pile up until the scheduler holds
        // RoomForCalls of them at once.
        for (int i = 0; i < RoutineScheduler.RoomForCalls; i++)
            tally.Invoke(nameof(Tally.Count), 0.05f * i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(RoutineScheduler.RoomForCalls, rt.Routines.PendingCallCount);
        // Runs one second. The last call is due after 0.05 * (RoomForCalls - 1) s, so a larger
        // room would need a longer run here for all calls to arrive.
        rt.Run(60, 1 / 60f);
        Assert.Equal(1 + RoutineScheduler.RoomForCalls, tally.Calls);
        Assert.Equal(0, rt.Routines.PendingCallCount);
    }

    [Fact]
    public void A_fixed_line_logged_in_play_allocates_nothing_up_to_the_lines_kept()
    {
        var log = new GameLog();
        // Stream.Null discards the text, so the sink does its work without a disk.
        using var file = new StreamWriter(Stream.Null);
        log.AddSink(GameLog.WriterSink(file));
        log.Info("Level Completed"); // the sink's first line
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because one line is already logged. The total then reaches KeepLines
        // exactly, and no line has to be dropped.
        for (int i = 1; i < log.KeepLines; i++)
            log.Info("Level Completed");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(log.KeepLines, log.Recent.Count);
    }

    [Fact]
    public void Finding_a_child_by_name_or_path_allocates_nothing()
    {
        var rt = new Runtime();
        var root = new GameObject(rt, "root");
        var arm = new GameObject(rt, "Arm", root.Transform);
        new GameObject(rt, "Armour", root.Transform);
        var hand = new GameObject(rt, "Hand", arm.Transform);
        var muzzle = new GameObject(rt, "Point", hand.Transform);
        // Three of the eight paths below exist. The misses cover a mere prefix of a name, a
        // grandchild asked for without its parent, a skipped level, a trailing slash and an empty
        // path.
        var t = root.Transform;
        (string Path, Transform? Expected)[] cases =
        [
            ("Arm", arm.Transform),
            ("Armour", t.Children[1]),
            ("Arm/Hand/Point", muzzle.Transform),
            ("Ar", null),
            ("Hand", null),
            ("Arm/Point", null),
            ("Arm/Hand/", null),
            ("", null),
        ];
        // Checks each answer and also serves as the warm-up for the measured loop.
        foreach (var (path, expected) in cases)
            Assert.Same(expected, t.Find(path));

        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i < 1000; i++)
            foreach (var (path, _) in cases)
                found += t.Find(path) != null ? 1 : 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three hits in each of 1000 rounds.
        Assert.Equal(3000, found);
    }
}

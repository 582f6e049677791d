/*
 * Runs small scenes through the runtime's frame loop and checks callback order, routines, delayed
 * calls, cloning and the rotation helpers. Nested components write what happens to them into
 * lists, which the tests compare with an exact order or with frame numbers. Time is moved by hand
 * through Tick and Run with fixed step lengths, so the expected frames can be worked out on paper.
 */
using System.Collections;
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Recorder : Component, IUpdate, ILateUpdate, IFixedUpdate
    {
        /// <summary>
        /// Must be set before Awake runs, as each callback here adds to it; the test does so in the
        /// AddComponent callback.
        /// </summary>
        public List<string>? Events;
        public string Id = "";

        protected internal override void Awake() => Events!.Add($"{Id}.awake");
        protected internal override void OnEnable() => Events!.Add($"{Id}.enable");
        protected internal override void OnDisable() => Events!.Add($"{Id}.disable");
        protected internal override void Start() => Events!.Add($"{Id}.start");
        protected internal override void OnDestroy() => Events!.Add($"{Id}.destroy");
        public void Update() => Events!.Add($"{Id}.update");
        public void LateUpdate() => Events!.Add($"{Id}.late");
        public void FixedUpdate() => Events!.Add($"{Id}.fixed");
    }

    /// <summary>
    /// Order -10 puts its Start and Update ahead of Recorder's, which has no attribute, although
    /// the test creates this one second. It doesn't override Awake or OnEnable, so it leaves no
    /// entry before the first tick.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Component, IUpdate
    {
        public List<string>? Events;
        protected internal override void Start() => Events!.Add("early.start");
        public void Update() => Events!.Add("early.update");
    }

    [Fact]
    public void Callbacks_follow_created_activated_first_frame_update_late_order_with_execution_order()
    {
        var rt = new Runtime();
        var ev = new List<string>();
        using (rt.DeferAwake())
        {
            new GameObject(rt, "a").AddComponent<Recorder>(r => { r.Events = ev; r.Id = "a"; });
            new GameObject(rt, "e").AddComponent<Early>(e => e.Events = ev);
        }
        Assert.Equal(["a.awake", "a.enable"], ev);
        ev.Clear();
        rt.Tick(0.02f);
        // Both Starts come first, then the one fixed step that a 0.02 s tick brings, then Update
        // by execution order, then LateUpdate.
        Assert.Equal(["early.start", "a.start", "a.fixed", "early.update", "a.update", "a.late"], ev);
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string, long)> Seen = [];

        public IEnumerator WaitTenth()
        {
            Seen.Add(("begin", Time.FrameCount));
            yield return new WaitForSeconds(0.1f);
            Seen.Add(("after", Time.FrameCount));
            yield return null;
            Seen.Add(("next", Time.FrameCount));
        }

        public void Ping() => Seen.Add(("ping", Time.FrameCount));
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_and_resumes_when_the_wait_is_over()
    {
        var rt = new Runtime();
        var w = new GameObject(rt).AddComponent<Waiter>();
        rt.Tick(1 / 30f); // frame 1
        w.StartRoutine(w.WaitTenth());
        Assert.Equal([("begin", 1L)], w.Seen);
        rt.Run(2, 1 / 30f); // frames 2, 3: 0.1 s has passed at frame 4 only
        Assert.Single(w.Seen);
        rt.Tick(1 / 30f);
        // The wait began in frame 1 and three ticks of 1/30 s make up 0.1 s, hence frame 4.
        // Yielding null then costs exactly one more frame.
        Assert.Equal(("after", 4L), w.Seen[1]);
        rt.Tick(1 / 30f);
        Assert.Equal(("next", 5L), w.Seen[2]);
    }

    [Fact]
    public void Deactivating_stops_routines_and_delayed_calls_fire_once()
    {
        var rt = new Runtime();
        var go = new GameObject(rt);
        var w = go.AddComponent<Waiter>();
        w.StartRoutine(w.WaitTenth());
        // Switching the object back on must not revive the routine: the ten frames cover 0.5 s,
        // well past its 0.1 s wait, yet only the entry from the start is there.
        go.SetActive(false);
        go.SetActive(true);
        rt.Run(10, 0.05f);
        Assert.Single(w.Seen);

        // The 0.5 s that follow would leave room for a second call at 0.4 s, so a count of 1 shows
        // that the call doesn't repeat.
        w.Invoke(nameof(Waiter.Ping), 0.2f);
        rt.Run(10, 0.05f);
        Assert.Equal(1, w.Seen.Count(e => e.Item1 == "ping"));
    }

    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Holder? Self;
        public List<Transform> Parts = [];
        public int[] Numbers = [1, 2];
    }

    [Fact]
    public void Clone_remaps_references_into_the_copy()
    {
        var rt = new Runtime();
        var tpl = rt.CreateTemplate("T");
        var child = new GameObject(rt, "c", tpl.Transform);
        var h = tpl.AddComponent<Holder>();
        // These references all point inside the template, so a clone that merely copied them would
        // still lead back to it.
        h.Child = child;
        h.Self = h;
        h.Parts.Add(child.Transform);
        var copy = rt.Instantiate(tpl);
        var ch = copy.GetComponent<Holder>()!;
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(tpl.ActiveInHierarchy);
        Assert.Same(copy.Transform.GetChild(0).GameObject, ch.Child);
        Assert.Same(ch, ch.Self);
        Assert.Same(copy.Transform.GetChild(0), ch.Parts[0]);
        Assert.NotSame(h.Numbers, ch.Numbers);
    }

    [Fact]
    public void Left_handed_conventions()
    {
        // +90 about y turns +x to -z (clockwise seen from above).
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.AngleAxis(90, Vector3.UnitY));
        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(0, 0, -1), v));
        var look = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.True(MathUtil.ApproximatelyEqual(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, look)));
        Assert.True(MathUtil.ApproximatelyEqual(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look)));
        // Angles are in degrees. All three are below 90, so only one set of angles can come back.
        var e = MathUtil.ToEuler(MathUtil.Euler(30, 40, 50));
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(40f, e.Y, 3);
        Assert.Equal(50f, e.Z, 3);
    }
}

/*
 * Pins down when components get their callbacks and in what order, by having recorder components
 * write entries such as "a.update" into one shared Journal. Each test builds a small hierarchy,
 * clears the journal once set-up is done, performs one action or Tick, and compares the entries
 * exactly. A new component wakes and is enabled at once unless waking is deferred or its object is
 * out of play; its start step follows in a Tick, ahead of fixed, update and late. Ticks of 0.01 s
 * matter: the physics step is 0.02 s, so a single one brings no fixed callback.
 */
namespace Vexmoor.Engine.Tests;

public class ComponentLifecycleTests
{
    [Fact]
    public void Callbacks_run_created_activated_then_first_frame_update_late_in_execution_order()
    {
        var rt = TestRuntime.Create();
        rt.SetExecutionOrder(typeof(LateRecorder), 5);
        var ev = new Journal();
        // Holds back waking until the block ends. Without it each component would wake as it was
        // added, and the journal would begin with "l", the first one made.
        using (rt.DeferAwake())
        {
            new GameObject(rt, "late").AddRecorder<LateRecorder>(ev, "l");
            new GameObject(rt, "a").AddRecorder<CallbackRecorder>(ev, "a");
            new GameObject(rt, "e").AddRecorder<EarlyRecorder>(ev, "e");
            new GameObject(rt, "b").AddRecorder<CallbackRecorder>(ev, "b");
        }
        // Created and activated steps run per component, in execution order, when the batch ends.
        Assert.Equal(["e.awake", "e.enable", "a.awake", "a.enable", "b.awake", "b.enable", "l.awake", "l.enable"], ev);
        ev.Clear();

        rt.Tick(0.02f); // exactly one physics step
        Assert.Equal([
            "e.start", "a.start", "b.start", "l.start",
            "e.fixed", "a.fixed", "b.fixed", "l.fixed",
            "e.update", "a.update", "b.update", "l.update",
            "e.late", "a.late", "b.late", "l.late",
        ], ev);
    }

    [Fact]
    public void SetExecutionOrder_overrides_the_attribute()
    {
        var rt = TestRuntime.Create();
        // Moves the type that normally runs early behind the default one, so "a" now comes before
        // "e" although "e" was made first.
        rt.SetExecutionOrder(typeof(EarlyRecorder), 10);
        var ev = new Journal();
        new GameObject(rt).AddRecorder<EarlyRecorder>(ev, "e");
        new GameObject(rt).AddRecorder<CallbackRecorder>(ev, "a");
        ev.Clear();
        rt.Tick(0.01f);
        Assert.Equal(["a.start", "e.start", "a.update", "e.update", "a.late", "e.late"], ev);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_the_next_frames_updates()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        var host = new GameObject(rt).AddComponent<Spawner>(s => s.Events = ev);
        rt.Tick(0.01f);
        // The object was made in the middle of the update pass. It wakes immediately but gets
        // neither start nor update in that frame.
        Assert.Equal(["n.awake", "n.enable"], ev);
        ev.Clear();
        rt.Tick(0.01f);
        Assert.Equal(["n.start", "n.fixed", "n.update", "n.late"], ev); // 0.02 s reached: one physics step
        Assert.NotNull(host.Spawned);
    }

    private sealed class Spawner : Component, IUpdate
    {
        public Journal Events = [];
        public GameObject? Spawned;

        public void Update()
        {
            // Spawns once; without this the second Tick would add another object and its entries
            // to the journal.
            if (Spawned != null)
                return;
            Spawned = NewObject("n");
            Spawned.AddRecorder<CallbackRecorder>(Events, "n");
        }
    }

    [Fact]
    public void Activation_cascades_to_children_and_components_added_while_inactive_wake_on_activation()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        var p = new GameObject(rt, "p");
        var c = new GameObject(rt, "c", p.Transform);
        var g = new GameObject(rt, "g", c.Transform);
        // Switched off before its recorder is added, so g has never been awake when its parents
        // are switched below.
        g.SetActive(false);
        p.AddRecorder<CallbackRecorder>(ev, "p");
        c.AddRecorder<CallbackRecorder>(ev, "c");
        g.AddRecorder<CallbackRecorder>(ev, "g"); // inactive: no callbacks yet
        rt.Tick(0.01f);
        ev.Clear();

        p.SetActive(false);
        // Parents come before children, and g is silent because it was not enabled to begin with.
        Assert.Equal(["p.disable", "c.disable"], ev);
        Assert.False(c.ActiveInHierarchy);
        // Switching p off changes whether c is in play but not c's own flag, which is how c comes
        // back by itself later.
        Assert.True(c.ActiveSelf);
        ev.Clear();
        rt.Tick(0.01f);
        Assert.Empty(ev);

        p.SetActive(true);
        // Coming back brings enable alone: awake is not repeated, and g stays off because its own
        // flag is still false.
        Assert.Equal(["p.enable", "c.enable"], ev);
        ev.Clear();

        g.SetActive(true);
        Assert.Equal(["g.awake", "g.enable"], ev);
        ev.Clear();
        rt.Tick(0.01f);
        // No fixed entries appear: three ticks make 0.03 s, and the step due at 0.02 s fell in the
        // second tick, while p was switched off.
        Assert.Equal(["g.start", "p.update", "c.update", "g.update", "p.late", "c.late", "g.late"], ev);

        // A component added under an inactive parent waits for the parent.
        ev.Clear();
        p.SetActive(false);
        ev.Clear();
        var late = new GameObject(rt, "x", c.Transform).AddRecorder<CallbackRecorder>(ev, "x");
        Assert.Empty(ev);
        p.SetActive(true);
        // Uses Contains because p and c write their own enable entries in the same switch.
        Assert.Contains("x.awake", ev);
        Assert.True(late.IsActiveAndEnabled);
    }

    /// <summary>Switches another hierarchy from its own activation callbacks.</summary>
    private sealed class Relay : Component
    {
        public GameObject? Other;
        /// <summary>
        /// Does the opposite to the other object: enabling this one switches that one off, and
        /// disabling it switches that one on. Without a target it does nothing.
        /// </summary>
        protected internal override void OnEnable() => Other?.SetActive(false);
        protected internal override void OnDisable() => Other?.SetActive(true);
    }

    [Fact]
    public void A_hierarchy_switched_from_inside_another_ones_switch_is_carried_through_both()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        var a = new GameObject(rt, "a");
        var a1 = new GameObject(rt, "a1", a.Transform);
        var a2 = new GameObject(rt, "a2", a1.Transform);
        var b = new GameObject(rt, "b");
        var b1 = new GameObject(rt, "b1", b.Transform);
        a.AddRecorder<CallbackRecorder>(ev, "a");
        a2.AddRecorder<CallbackRecorder>(ev, "a2");
        b.AddRecorder<CallbackRecorder>(ev, "b");
        b1.AddRecorder<CallbackRecorder>(ev, "b1");
        // Starts b opposite to a. The relay's own first enable then finds b already off, and each
        // later switch of a really changes b.
        b.SetActive(false);
        // a1 switches b the other way whenever it is switched, in the middle of a's subtree.
        a1.AddComponent<Relay>(r => r.Other = b);
        rt.Tick(0.01f);
        ev.Clear();

        a.SetActive(false);
        // The walk over a's subtree reaches a1, whose relay runs b's whole switch before the walk
        // goes on to a2. If the inner walk disturbed the state of the outer one, a2 would be
        // missed.
        Assert.Equal(["a.disable", "b.enable", "b1.enable", "a2.disable"], ev);
        Assert.False(a2.ActiveInHierarchy);
        Assert.True(b1.ActiveInHierarchy);
        ev.Clear();

        a.SetActive(true);
        Assert.Equal(["a.enable", "b.disable", "b1.disable", "a2.enable"], ev);
        Assert.True(a2.ActiveInHierarchy);
        Assert.False(b1.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_takes_children_at_once_with_their_callbacks()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        var root = new GameObject(rt, "root");
        var p = new GameObject(rt, "p", root.Transform);
        var c = new GameObject(rt, "c", p.Transform);
        var pr = p.AddRecorder<CallbackRecorder>(ev, "p");
        c.AddRecorder<CallbackRecorder>(ev, "c");
        rt.Tick(0.01f);
        ev.Clear();

        rt.Destroy(p);
        // Children go before their parent, and each component is disabled before its destroy step.
        Assert.Equal(["c.disable", "c.destroy", "p.disable", "p.destroy"], ev);
        Assert.True(p.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.True(pr.IsDestroyed);
        Assert.False(p.ActiveInHierarchy);
        // The surviving parent must let go of the child as well, or later walks over root would
        // meet a destroyed object.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.DoesNotContain(p, rt.Objects);
        Assert.DoesNotContain(c, rt.Objects);
        Assert.Null(rt.Find("p"));

        ev.Clear();
        rt.Tick(0.01f);
        rt.Destroy(p); // twice is harmless
        Assert.Empty(ev);
    }

    [Fact]
    public void An_object_destroyed_during_the_update_pass_gets_no_update_that_frame()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        // Made before the victim, so its Update comes first in the pass and the victim's is still
        // to come.
        var killer = new GameObject(rt).AddComponent<Killer>();
        var victim = new GameObject(rt, "v");
        victim.AddRecorder<CallbackRecorder>(ev, "v");
        killer.Target = victim;
        rt.Tick(0.01f);
        // Start had already run before the update pass began, hence "v.start" with no "v.update"
        // after it.
        Assert.Equal(["v.awake", "v.enable", "v.start", "v.disable", "v.destroy"], ev);
    }

    private sealed class Killer : Component, IUpdate
    {
        public GameObject? Target;
        public void Update() => Destroy(Target);
    }

    [Fact]
    public void Templates_never_get_callbacks_and_their_clones_wake_as_they_are_made()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        var tpl = rt.CreateTemplate("tpl");
        tpl.AddRecorder<CallbackRecorder>(ev, "t");
        new GameObject(rt, "child", tpl.Transform).AddRecorder<CallbackRecorder>(ev, "tc");
        // Three ticks of a full physics step each, so any kind of frame callback would have had
        // its chance to appear.
        rt.Run(3, 0.02f);
        Assert.Empty(ev);
        Assert.True(tpl.IsTemplate);
        Assert.Null(rt.FindFirst<CallbackRecorder>());

        var copy = rt.Instantiate(tpl);
        // The clone's recorders carry the template's labels and write into the same journal.
        // Parent and child wake during Instantiate, with no Tick needed.
        Assert.Equal(["t.awake", "t.enable", "tc.awake", "tc.enable"], ev);
        Assert.False(copy.IsTemplate);
        ev.Clear();
        rt.Tick(0.02f);
        Assert.Equal(["t.start", "tc.start", "t.fixed", "tc.fixed", "t.update", "tc.update", "t.late", "tc.late"], ev);
        // Making a live clone must not bring the template's own components into play.
        Assert.All(tpl.GetComponentsInChildren<CallbackRecorder>(true), r => Assert.False(r.IsActiveAndEnabled));
    }

    [Fact]
    public void Listeners_hear_of_a_component_when_it_is_attached_before_it_wakes_and_after_its_destroyed_step()
    {
        var rt = TestRuntime.Create();
        var ev = new Journal();
        // The handlers write to the same journal as the recorders, under matching names, so the
        // entries show how notices and callbacks interleave. They are attached before any object
        // is made, or the first registration would be missed.
        rt.Lifecycle.Registered += c => ev.Add($"{c.GameObject.Name}.registered");
        rt.Lifecycle.Waking += c => ev.Add($"{c.GameObject.Name}.waking");
        rt.Lifecycle.Removed += c => ev.Add($"{c.GameObject.Name}.removed");

        var go = new GameObject(rt, "a");
        go.AddRecorder<CallbackRecorder>(ev, "a");
        var inactive = new GameObject(rt, "b");
        inactive.SetActive(false);
        inactive.AddRecorder<CallbackRecorder>(ev, "b");
        // An inactive object's component is attached now but wakes only when its object comes into play.
        Assert.Equal(["a.registered", "a.waking", "a.awake", "a.enable", "b.registered"], ev);
        ev.Clear();

        inactive.SetActive(true);
        rt.Destroy(go);
        // Waking is announced for b at its first activation, not when it was added. The removal
        // notice comes last, and its handler can still read the name of the destroyed component's
        // object.
        Assert.Equal(["b.waking", "b.awake", "b.enable", "a.disable", "a.destroy", "a.removed"], ev);
    }
}

/*
 * Checks what Instantiate does with the fields of a component and with the state of an object. The
 * first test fills a Holder with references into its own tree, references outside it and plain
 * collections, clones the template and compares the two holders field by field. References inside
 * the tree must lead to the matching object of the clone, and those outside must stay as they are.
 * The second test covers the object's own properties and flags.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// Holds a field for each shape that cloning has to handle: single references, arrays, lists,
    /// two-dimensional arrays, plain values, a shared object and a field marked as not cloned.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Child;
        public Transform? ChildTransform;
        public Holder? Self;
        public CallbackRecorder? ChildRec;
        public GameObject? Outside;
        public GameObject[] Objects = [];
        public Transform[] Transforms = [];
        public List<Transform> TransformList = [];
        public List<Component> ComponentList = [];
        public List<GameObject> ObjectList = [];
        public int[] Numbers = [1, 2, 3];
        public Vector3[] Points = [Vector3.One];
        public int[,] Grid = new int[2, 3];
        public Transform?[,] Cells = new Transform?[2, 2];
        public List<int> Counts = [4, 5];
        public Material? Shared;
        [NonCloned] public int Scratch;
    }

    [Fact]
    public void References_into_the_tree_point_into_the_clone_and_plain_collections_are_copied()
    {
        var rt = TestRuntime.Create();
        // Made outside the template's tree, so it has no counterpart in the clone and every
        // reference to it must be kept.
        var outside = new GameObject(rt, "outside");
        var tpl = rt.CreateTemplate("tpl");
        var child = new GameObject(rt, "child", tpl.Transform);
        var grand = new GameObject(rt, "grand", child.Transform);
        var childRec = child.AddComponent<CallbackRecorder>();
        var h = tpl.AddComponent<Holder>();
        h.Child = child;
        h.ChildTransform = child.Transform;
        // A reference to the component itself must end up at the clone's component, which is still
        // being built when its fields are copied.
        h.Self = h;
        h.ChildRec = childRec;
        h.Outside = outside;
        // Mixes both kinds in one array: the inner two must be replaced and the middle one kept,
        // so the decision has to be made per element.
        h.Objects = [child, outside, grand];
        h.Transforms = [grand.Transform, tpl.Transform];
        h.TransformList = [child.Transform, outside.Transform];
        h.ComponentList = [childRec, h];
        h.ObjectList = [grand];
        // The grid is 2 by 3, so a copy that swapped the indexes would go out of range at [2, 1].
        // The two cells set below lie off the diagonal, where a swap would exchange them.
        h.Grid[1, 2] = 7;
        h.Cells[1, 0] = grand.Transform;
        h.Cells[0, 1] = outside.Transform;
        h.Shared = new Material("m");
        // Differs from the constructor's 0, so a wrongly copied value would show as 9.
        h.Scratch = 9;

        var copy = rt.Instantiate(tpl);
        var c = copy.GetComponent<Holder>()!;
        // Looked up by path inside the clone, which gives the expected targets without relying on
        // the fields under test.
        var cChild = copy.Transform.Find("child")!.GameObject;
        var cGrand = copy.Transform.Find("child/grand")!.GameObject;

        Assert.NotSame(h, c);
        Assert.Same(cChild, c.Child);
        Assert.Same(cChild.Transform, c.ChildTransform);
        Assert.Same(c, c.Self);
        Assert.Same(cChild.GetComponent<CallbackRecorder>(), c.ChildRec);
        Assert.Same(outside, c.Outside);
        Assert.Equal([cChild, outside, cGrand], c.Objects);
        Assert.Equal([cGrand.Transform, copy.Transform], c.Transforms);
        Assert.Equal([cChild.Transform, outside.Transform], c.TransformList);
        // The type is named because the list mixes two component types.
        Assert.Equal<Component>([cChild.GetComponent<CallbackRecorder>()!, c], c.ComponentList);
        Assert.Equal([cGrand], c.ObjectList);

        // Plain collections are copies, not the template's own.
        Assert.NotSame(h.Objects, c.Objects);
        Assert.NotSame(h.Numbers, c.Numbers);
        Assert.Equal(h.Numbers, c.Numbers);
        Assert.NotSame(h.Points, c.Points);
        Assert.Equal(h.Points, c.Points);
        Assert.NotSame(h.Counts, c.Counts);
        Assert.Equal(h.Counts, c.Counts);
        Assert.NotSame(h.Grid, c.Grid);
        Assert.Equal(7, c.Grid[1, 2]);
        Assert.Same(cGrand.Transform, c.Cells[1, 0]);
        Assert.Same(outside.Transform, c.Cells[0, 1]);
        // A cell that was never set stays null and does not upset the copying of its neighbours.
        Assert.Null(c.Cells[1, 1]);
        // Writes through the clone and reads the template's element, proving that the storage is
        // separate.
        c.Numbers[0] = 100;
        Assert.Equal(1, h.Numbers[0]);

        // Other reference values are shared; non-cloned fields keep their constructor value.
        Assert.Same(h.Shared, c.Shared);
        Assert.Equal(0, c.Scratch);

        // The template's own references are untouched.
        Assert.Same(child, h.Child);
        // Guards against the replacement being written into the template's array, which would
        // spoil the next clone made from it.
        Assert.Equal([child, outside, grand], h.Objects);
    }

    [Fact]
    public void A_clone_copies_names_tags_layers_transforms_and_enabled_and_active_flags()
    {
        var rt = TestRuntime.Create();
        var src = new GameObject(rt, "src") { Tag = "Gold" };
        src.Layer = 5;
        src.Transform.Position = new Vector3(1, 2, 3);
        src.Transform.LocalScale = new Vector3(2, 2, 2);
        var off = new GameObject(rt, "off", src.Transform);
        off.SetActive(false);
        var rec = src.AddComponent<CallbackRecorder>();
        rec.Enabled = false;

        // The position passed in replaces the source's (1, 2, 3), while the scale, which has no
        // argument, must come from the source.
        var copy = rt.Instantiate(src, new Vector3(5, 0, 0), MathUtil.Euler(0, 90, 0));
        Assert.Equal("src", copy.Name);
        Assert.Equal("Gold", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        // The child was switched off by itself, so the flag has to be copied per object; the
        // clone's root stays active.
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(copy.GetComponent<CallbackRecorder>()!.Enabled);
        Assert.True(copy.ActiveInHierarchy);
    }
}

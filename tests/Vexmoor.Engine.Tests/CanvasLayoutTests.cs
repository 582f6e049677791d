namespace Vexmoor.Engine.Tests;

/// <summary>Which canvases the layout takes and in what order: the first canvas of each active root
/// object whose canvas is enabled, lowest sort order first, equal orders in the order the objects were
/// made (not the order the canvas components were added).</summary>
public class CanvasLayoutTests
{
    [Fact]
    public void The_layout_takes_enabled_canvases_of_active_roots_by_sort_order_then_object_age()
    {
        var rt = TestRuntime.Create();
        var a = new GameObject(rt, "a");
        var b = new GameObject(rt, "b");
        var c = new GameObject(rt, "c");
        var child = new GameObject(rt, "child", a.Transform);
        var hidden = new GameObject(rt, "hidden");
        var disabled = new GameObject(rt, "disabled");
        var destroyed = new GameObject(rt, "destroyed");
        var template = rt.CreateTemplate("template");
        var late = new GameObject(rt, "late");
        // Components added out of object order: c's canvas first, a's last.
        c.AddComponent<Canvas>(x => x.SortOrder = 1);
        b.AddComponent<Canvas>(x => x.SortOrder = 1);
        late.AddComponent<Canvas>(x => x.SortOrder = -1);
        child.AddComponent<Canvas>();
        hidden.AddComponent<Canvas>();
        hidden.SetActive(false);
        disabled.AddComponent<Canvas>().Enabled = false;
        disabled.AddComponent<Canvas>(); // a second canvas on the object does not count
        destroyed.AddComponent<Canvas>();
        rt.Destroy(destroyed);
        template.AddComponent<Canvas>();
        a.AddComponent<Canvas>(x => x.SortOrder = 1);
        var removed = b.AddComponent<Canvas>(); // b's second canvas, removed again
        rt.DestroyComponent(removed);
        rt.Tick(0.02f);

        Assert.Equal(["late", "a", "b", "c"], rt.EventSystem.Canvases.Select(x => x.GameObject.Name));

        hidden.SetActive(true);
        rt.DestroyComponent(late.GetComponent<Canvas>());
        rt.Tick(0.02f);
        Assert.Equal(["hidden", "a", "b", "c"], rt.EventSystem.Canvases.Select(x => x.GameObject.Name));
    }
}

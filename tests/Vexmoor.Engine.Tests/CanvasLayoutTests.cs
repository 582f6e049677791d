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

public class InterfaceScaleTests
{
    [Theory]
    // window, interface scale, content size (0: the reference size), expected canvas scale
    [InlineData(1280, 720, 1.0f, 0, 0, 1.0f)]
    [InlineData(1280, 720, 2.0f, 0, 0, 1.0f)]       // the whole reference size fills the window: no room
    [InlineData(1280, 720, 2.0f, 640, 360, 2.0f)]   // half the window's worth of content: twice the size
    [InlineData(1280, 720, 2.0f, 1000, 600, 1.2f)]  // grows only as far as the content fits
    [InlineData(1280, 720, 1.5f, 640, 360, 1.5f)]
    [InlineData(2560, 1440, 1.5f, 640, 360, 3.0f)]  // on top of the window's own fit
    [InlineData(1280, 720, 0.5f, 640, 360, 1.0f)]   // never below the fitted scale
    public void The_interface_scale_multiplies_the_fit_as_far_as_the_content_leaves_room(int w, int h, float ui, float cw, float ch, float expected)
    {
        var canvas = new Canvas { ContentSize = new System.Numerics.Vector2(cw, ch) };
        Assert.Equal(expected, canvas.ScaleFor(w, h, ui), 3);
    }
}

/*
 * Checks two values that must stay right while a scene changes: the main camera and the objects
 * version. Both tests run a table of named steps in order on one runtime, so each step starts from
 * the scene the earlier ones left, and moving or removing one changes what later ones mean. The
 * camera test compares the kept answer with a plain walk and with a name written in the table; the
 * version test compares the number before and after each change.
 */
namespace Vexmoor.Engine.Tests;

/// <summary>The main camera is kept between frames; every way a camera can change must make the next
/// answer match a fresh walk of the scene: the first active, enabled camera (an object's first camera
/// only) on an object tagged "MainCamera", else the first such camera at all, by object creation.</summary>
public class MainCameraTests
{
    /// <summary>
    /// The reference answer, worked out afresh on each call. It relies on rt.Objects listing
    /// objects in creation order, and gives null when no camera qualifies.
    /// </summary>
    private static Camera? Walk(Runtime rt)
    {
        Camera? any = null;
        foreach (var go in rt.Objects)
        {
            if (!go.ActiveInHierarchy)
                continue;
            // Only the object's first camera is looked at: if that one is disabled the object is
            // skipped, even when a second camera on it is enabled.
            var c = go.GetComponent<Camera>();
            if (c == null || !c.Enabled)
                continue;
            if (go.CompareTag(Camera.MainCameraTag))
                return c;
            // Only remembered, since a tagged camera may still follow; later untagged ones don't
            // replace it.
            any ??= c;
        }
        return any;
    }

    [Fact]
    public void The_kept_main_camera_follows_every_change()
    {
        var rt = TestRuntime.Create();
        var parent = new GameObject(rt, "parent");
        var a = new GameObject(rt, "a", parent.Transform);
        var b = new GameObject(rt, "b");
        var c = new GameObject(rt, "c");
        Camera? kept = null;
        // The template has a tagged camera from the start, yet the first step expects none: a
        // template isn't active, so its camera must not count.
        var template = rt.CreateTemplate("template");
        template.AddComponent<Camera>();
        template.Tag = Camera.MainCameraTag;

        // Each step changes the scene, then names the camera's object expected (null: none).
        var steps = new (string What, Action Change, string? Expected)[]
        {
            ("no camera at all", () => { }, null),
            ("untagged camera on c", () => c.AddComponent<Camera>(), "c"),
            ("older untagged camera on b wins", () => b.AddComponent<Camera>(), "b"),
            ("tagging c beats an older untagged one", () => c.Tag = Camera.MainCameraTag, "c"),
            ("camera on a child, tagged: oldest tagged wins", () => { a.AddComponent<Camera>(); a.Tag = Camera.MainCameraTag; }, "a"),
            ("parent deactivated hides a", () => parent.SetActive(false), "c"),
            ("parent back", () => parent.SetActive(true), "a"),
            ("a itself deactivated", () => a.SetActive(false), "c"),
            ("a active again", () => a.SetActive(true), "a"),
            ("a's camera disabled", () => a.GetComponent<Camera>()!.Enabled = false, "c"),
            ("a second, enabled camera on a does not count", () => a.AddComponent<Camera>(), "c"),
            ("a's first camera enabled again", () => a.GetComponent<Camera>()!.Enabled = true, "a"),
            ("a's first camera removed: its second counts", () => rt.DestroyComponent(a.GetComponent<Camera>()), "a"),
            ("a re-tagged", () => a.Tag = "Untagged", "c"),
            ("c's tag dropped: oldest untagged is a", () => c.Tag = "Player", "a"),
            ("a moved under a template", () => a.Transform.SetParent(template.Transform), "b"),
            ("a moved back to the scene root", () => a.Transform.SetParent(null), "a"),
            ("a destroyed", () => rt.Destroy(a), "b"),
            ("b made a template", () => rt.MakeTemplate(b), "c"),
            ("clone of the tagged template", () =>
            {
                // By now c's tag is "Player", so the clone wins by the tag it got from the
                // template, though it is the newest object.
                kept = rt.Instantiate(template).GetComponent<Camera>();
                kept!.GameObject.Name = "clone";
            }, "clone"),
            ("the clone's object destroyed", () => rt.Destroy(kept!.GameObject), "c"),
            ("c's camera destroyed", () => rt.DestroyComponent(c.GetComponent<Camera>()), null),
        };
        foreach (var (what, change, expected) in steps)
        {
            change();
            var main = Camera.Main(rt);
            // Compares the cameras themselves, since a name can't tell a's first camera from its
            // second.
            Assert.True(ReferenceEquals(Walk(rt), main), $"{what}: kept {main?.GameObject.Name ?? "none"}, walk {Walk(rt)?.GameObject.Name ?? "none"}");
            // The written name catches the case where walk and kept answer are wrong in the same
            // way. With no camera both sides are null.
            Assert.True(expected == main?.GameObject.Name, $"{what}: expected {expected ?? "none"}, got {main?.GameObject.Name ?? "none"}");
            rt.Tick(0.02f);
            Assert.Same(main, Camera.Main(rt));
        }
    }
}

/// <summary>The objects version that lists kept by tag rely on: it moves on every make, destroy and tag
/// set, and stays put when objects only switch on and off or move.</summary>
public class ObjectsVersionTests
{
    [Fact]
    public void The_objects_version_moves_on_make_destroy_and_tag_only()
    {
        var rt = TestRuntime.Create();
        var a = new GameObject(rt, "a");
        var template = rt.CreateTemplate("template");
        new GameObject(rt, "child", template.Transform);
        // The cases lean on each other: the destroy case finds the "b" that the first one made,
        // and activating a undoes the case before it. Setting the same tag again must move the
        // version too, so it follows the act of setting and not the value.
        var cases = new (string What, Action Change, bool Moves)[]
        {
            ("object made", () => new GameObject(rt, "b"), true),
            ("tag set", () => a.Tag = "Gold", true),
            ("same tag set again", () => a.Tag = "Gold", true),
            ("clone made", () => rt.Instantiate(template), true),
            ("object destroyed", () => rt.Destroy(rt.Find("b")), true),
            ("deactivated", () => a.SetActive(false), false),
            ("activated", () => a.SetActive(true), false),
            ("moved", () => a.Transform.Position = new System.Numerics.Vector3(1, 2, 3), false),
            ("a frame", () => rt.Tick(0.02f), false),
        };
        foreach (var (what, change, moves) in cases)
        {
            long before = rt.ObjectsVersion;
            change();
            // Checks only whether the number changed, not by how much.
            Assert.True(moves == (rt.ObjectsVersion != before), what);
        }
    }
}

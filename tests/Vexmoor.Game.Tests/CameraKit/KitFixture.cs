/*
 * Builds the runtime that the camera and parallax tests share and compares vectors within a
 * tolerance. The constructor creates the touch pad, the camera and, if asked, the follow
 * component, but runs no frame. A test then changes input, scene or CamPos and calls Frame to
 * advance the runtime by one step. VectorAssert passes when the distance between the two vectors
 * is at most the tolerance.
 */
using System.Numerics;

namespace Vexmoor.Tests.CameraKit;

/// <summary>A headless runtime with an orthographic main camera at 1280 x 720 and a touch pad.</summary>
internal sealed class KitFixture
{
    public const float Dt = 0.02f;

    public KitFixture(Action<CameraFollow>? setup = null, bool withFollow = true, Action<Runtime>? before = null)
    {
        Rt = new Runtime { RethrowExceptions = true };
        // Runs while the runtime is still empty, so objects made here, such as a tagged player,
        // exist before the camera and its follow component.
        before?.Invoke(Rt);
        Pad = new GameObject(Rt, "TouchPad").AddComponent<TouchPad>();
        CameraObject = new GameObject(Rt, "Main Camera") { Tag = Camera.MainCameraTag };
        CameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = CameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
        });
        if (withFollow)
            Follow = CameraObject.AddComponent(setup);
    }

    public Runtime Rt { get; }
    public TouchPad Pad { get; }
    public GameObject CameraObject { get; }
    public Camera Camera { get; }
    public CameraFollow? Follow { get; }

    public Vector3 CamPos
    {
        get => CameraObject.Transform.Position;
        set => CameraObject.Transform.Position = value;
    }

    public BoxCollider2D Field(Vector2 centre, Vector2 size)
    {
        var go = new GameObject(Rt, "Field");
        // The centre becomes the object's position; the collider's own offset is left alone.
        go.Transform.Position = new Vector3(centre, 0);
        return go.AddComponent<BoxCollider2D>(b => b.Size = size);
    }

    public void Frame(float dt = Dt) => Rt.Tick(dt);
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Rendering;

/// <summary>A camera looking along its local +z with +x to its right. Viewport points run from (0, 0)
/// at the bottom left of the screen to (1, 1) at the top right; z is the distance in front of the camera.
/// Screen points are window pixels with the origin at the bottom left.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;
    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.1f, 0.12f, 0.2f);
    /// <summary>A background painted once and drawn behind everything instead of the clear colour
    /// alone; null shows the clear colour.</summary>
    public Sky? Sky;

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera
    /// (first by object creation; an object's first camera only). The runtime keeps the answer until a
    /// camera, a tag or an object's activation changes.</summary>
    public static Camera? Main(Runtime rt) => rt.Cameras.Main;

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    /// <summary>World to camera space (camera at the origin looking along +z), row-vector convention.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world, WorldToCameraMatrix);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(0.5f + p.X / (2f * halfW), 0.5f + p.Y / (2f * halfH), p.Z);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        halfH = z * t;
        halfW = halfH * Aspect;
        return new Vector3(0.5f + p.X / (2f * halfW), 0.5f + p.Y / (2f * halfH), p.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = Orthographic ? OrthographicSize : viewport.Z * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float halfW = halfH * Aspect;
        var local = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
}

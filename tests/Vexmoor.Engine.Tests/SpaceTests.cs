/*
 * Pins down the engine's space conventions: +z is forward, +x right and +y up, and a positive
 * quarter turn about y takes z to x. The first tests check the MathUtil rotations, the next ones
 * how Transform combines them with position, scale and parents, and the last ones how Camera maps
 * world points to the viewport and screen. Expected values are mostly worked out by hand, and the
 * rest are built from AngleAxis, which the first test checks on its own. Near and SameRotation do
 * the comparing within a tolerance.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class SpaceTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between the two, so this limit lets them differ by about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-5f, $"expected {a}, got {b}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    [Theory]
    // axis, the vector turned by +90 degrees, where it ends: clockwise seen from the axis tip
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 1, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 1, 0, -1, 0, 0)]
    public void A_positive_angle_turns_clockwise_seen_from_the_axis_tip(float ax, float ay, float az,
        float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Each axis turns both of the axes across it, so a wrong sign or a swapped pair shows up:
        // about y, x goes to -z and z goes to x.
        var q = MathUtil.AngleAxis(90, V(ax, ay, az));
        Near(V(ex, ey, ez), Vector3.Transform(V(vx, vy, vz), q));
        // Euler angles on one axis mean the same turn.
        Near(V(ex, ey, ez), Vector3.Transform(V(vx, vy, vz), MathUtil.Euler(V(ax, ay, az) * 90)));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-20, 170, 10)]
    [InlineData(80, 300, 200)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z)
    {
        var e = MathUtil.Euler(x, y, z);
        // In a quaternion product the right factor acts first, so this reads z, then x, then y.
        // The stepwise transforms below confirm that order without using the product.
        var byAxes = MathUtil.AngleAxis(y, Vector3.UnitY) * MathUtil.AngleAxis(x, Vector3.UnitX) * MathUtil.AngleAxis(z, Vector3.UnitZ);
        SameRotation(byAxes, e);
        var v = V(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, MathUtil.AngleAxis(z, Vector3.UnitZ)),
            MathUtil.AngleAxis(x, Vector3.UnitX)), MathUtil.AngleAxis(y, Vector3.UnitY));
        // The read-back after this compares rotations and not angles, because different triples
        // can name one turn: -20 and 340 degrees about x are equal.
        Near(stepwise, Vector3.Transform(v, e));
        // Reading the angles back gives the same rotation.
        SameRotation(e, MathUtil.Euler(MathUtil.ToEuler(e)));
    }

    [Fact]
    public void Euler_angles_read_back_in_0_to_360()
    {
        var t = new GameObject(TestRuntime.Create()).Transform;
        t.EulerAngles = V(-30, 370, 45);
        Near(V(330, 10, 45), t.EulerAngles, 1e-3f);
    }

    [Theory]
    // forward, up hint
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, -1, 0, 1, 0)]
    [InlineData(1, 1, 1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 0, 1)]
    [InlineData(0, -3, 0, 1, 0, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)] // up parallel to forward: any up will do
    public void The_look_rotation_maps_forward_to_forward_and_up_toward_the_hint(float fx, float fy, float fz,
        float ux, float uy, float uz)
    {
        var f = Vector3.Normalize(V(fx, fy, fz));
        var hint = V(ux, uy, uz);
        // The forward vector goes in without being normalised, so the row (0, -3, 0) also checks
        // that its length does not matter.
        var q = MathUtil.LookRotation(V(fx, fy, fz), hint);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(0f, Vector3.Dot(up, f), 4);
        // Local +x is the right side: up x forward.
        Near(Vector3.Cross(up, f), Vector3.Transform(Vector3.UnitX, q));
        // The part of the hint that lies across the forward direction is where up should point.
        // For forward (1, 1, 1) and hint (0, 1, 0) it is (-1/3, 2/3, -1/3). For a parallel hint it
        // vanishes and has no direction, so the check is skipped.
        var hintAcross = hint - Vector3.Dot(hint, f) * f;
        if (hintAcross.LengthSquared() > 1e-6f)
            Near(Vector3.Normalize(hintAcross), up);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject(TestRuntime.Create()).Transform;
        t.Position = V(1, 2, 3);
        t.LookAt(V(1, 2, -7));
        Near(V(0, 0, -1), t.Forward);
        Near(V(0, 1, 0), t.Up);
        Near(V(-1, 0, 0), t.Right);
    }

    [Fact]
    public void Turning_in_self_space_uses_the_objects_axes_and_in_world_space_the_worlds()
    {
        var rt = TestRuntime.Create();
        var self = new GameObject(rt).Transform;
        var world = new GameObject(rt).Transform;
        foreach (var t in new[] { self, world })
            t.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY); // forward is now +x, right is -z
        // Both objects start with the same rotation and get the same axis and angle, so the space
        // argument alone explains the different results.
        self.Rotate(Vector3.UnitX, 90, Space.Self);
        world.Rotate(Vector3.UnitX, 90, Space.World);
        // About its own right (world -z): forward tips down.
        Near(V(0, -1, 0), self.Forward);
        Near(V(1, 0, 0), self.Up);
        // About world +x: forward (+x) stays, up turns to +z.
        Near(V(1, 0, 0), world.Forward);
        Near(V(0, 0, 1), world.Up);

        // Under a turned parent, world-space turns still use world axes.
        var parent = new GameObject(rt).Transform;
        parent.Rotation = MathUtil.AngleAxis(45, Vector3.UnitZ);
        var child = new GameObject(rt, "c", parent).Transform;
        child.Rotate(Vector3.UnitY, 90, Space.World);
        // The child starts with its parent's rotation. A world turn goes on the left of it, and
        // the self turn that follows goes on the right, so swapping the factors would fail here.
        SameRotation(MathUtil.AngleAxis(90, Vector3.UnitY) * parent.Rotation, child.Rotation);
        child.Rotate(V(0, 0, 30), Space.Self);
        SameRotation(MathUtil.AngleAxis(90, Vector3.UnitY) * parent.Rotation * MathUtil.AngleAxis(30, Vector3.UnitZ), child.Rotation);
    }

    [Fact]
    public void RotateAround_moves_and_turns_about_a_point()
    {
        var t = new GameObject(TestRuntime.Create()).Transform;
        t.Position = V(3, 1, 0);
        t.RotateAround(V(2, 0, 0), Vector3.UnitY, 90);
        // The offset from the pivot is (1, 1, 0). The quarter turn about y makes it (0, 1, -1),
        // and adding the pivot (2, 0, 0) gives this point.
        Near(V(2, 1, -1), t.Position);
        Near(V(1, 0, 0), t.Forward);
        t.RotateAround(V(2, 0, 0), Vector3.UnitY, -90);
        Near(V(3, 1, 0), t.Position);
        Near(V(0, 0, 1), t.Forward);
    }

    [Fact]
    public void Children_follow_their_parents_position_rotation_and_scale()
    {
        var rt = TestRuntime.Create();
        var p = new GameObject(rt, "p").Transform;
        var c = new GameObject(rt, "c", p).Transform;
        var g = new GameObject(rt, "g", c).Transform;
        p.Position = V(10, 0, 0);
        p.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        p.LocalScale = V(2, 2, 2);
        c.LocalPosition = V(1, 0, 0);
        g.LocalPosition = V(0, 0, 1);
        // Scale comes first, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), turns
        // to (0, 0, -2) and moves by (10, 0, 0).
        Near(V(10, 0, -2), c.Position);
        Near(V(12, 0, -2), g.Position); // local +z of the parent is world +x, times the scale
        SameRotation(p.Rotation, c.Rotation);
        Near(V(2, 2, 2), g.LossyScale);

        c.Position = V(10, 0, 2);
        // Setting a world position runs the same steps backwards: the offset (0, 0, 2) turns back
        // to (-2, 0, 0) and is halved by the parent's scale.
        Near(V(-1, 0, 0), c.LocalPosition);
        Near(V(12, 0, 2), g.Position); // moving the parent moves the grandchild

        // A world rotation of identity under a parent turned by 90 degrees needs a local rotation
        // that undoes the parent's.
        c.Rotation = Quaternion.Identity;
        SameRotation(MathUtil.AngleAxis(-90, Vector3.UnitY), c.LocalRotation);
        Near(g.Position, c.TransformPoint(V(0, 0, 1)));
        Near(V(0, 0, 1), c.InverseTransformPoint(g.Position));
        p.Position = V(0, 5, 0);
        // The local position (-1, 0, 0) is what persists: it scales and turns to (0, 0, 2), which
        // is added to the parent's new place.
        Near(V(0, 5, 2), c.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_unless_asked_not_to()
    {
        var rt = TestRuntime.Create();
        var p = new GameObject(rt, "p").Transform;
        p.Position = V(4, 0, 0);
        p.Rotation = MathUtil.Euler(0, 90, 0);
        p.LocalScale = V(2, 2, 2);

        var keep = new GameObject(rt, "keep").Transform;
        keep.Position = V(1, 2, 3);
        keep.Rotation = MathUtil.Euler(10, 20, 30);
        keep.SetParent(p);
        Near(V(1, 2, 3), keep.Position);
        SameRotation(MathUtil.Euler(10, 20, 30), keep.Rotation);
        // The parent's scale is 2, so keeping the world size means the local scale has become 0.5.
        Near(V(1, 1, 1), keep.LossyScale);
        Assert.Same(p, keep.Parent);

        var local = new GameObject(rt, "local").Transform;
        local.Position = V(1, 2, 3);
        local.SetParent(p, worldPositionStays: false);
        Near(V(1, 2, 3), local.LocalPosition);
        // The local numbers stay and the world place changes: (2, 4, 6) turns to (6, 4, -2), which
        // puts the object at (10, 4, -2).
        Near(V(4, 0, 0) + Vector3.Transform(V(2, 4, 6), p.Rotation), local.Position);

        keep.SetParent(null);
        Near(V(1, 2, 3), keep.Position);
        Assert.Equal(1, p.ChildCount);
        // local is a child of p by now, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(local));
    }

    private static Camera NewCamera(Runtime rt, Vector3 pos, Quaternion rot)
    {
        var cam = new GameObject(rt, "cam").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(pos, rot);
        return cam;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Viewport_points_straight_ahead_are_centred_and_right_is_right(float yaw)
    {
        var rt = TestRuntime.Create();
        // The pitch acts first and the yaw second, so the camera tips 20 degrees downward whatever
        // the yaw.
        var rot = MathUtil.AngleAxis(yaw, Vector3.UnitY) * MathUtil.AngleAxis(20, Vector3.UnitX);
        var cam = NewCamera(rt, V(1, 2, 3), rot);
        var t = cam.Transform;
        var ahead = cam.WorldToViewportPoint(t.Position + t.Forward * 10);
        Near(V(0.5f, 0.5f, 10), ahead);
        var right = cam.WorldToViewportPoint(t.Position + t.Forward * 10 + t.Right);
        Assert.True(right.X > 0.5f);
        Assert.Equal(0.5f, right.Y, 4);
        var up = cam.WorldToViewportPoint(t.Position + t.Forward * 10 + t.Up);
        Assert.True(up.Y > 0.5f);
        Assert.Equal(0.5f, up.X, 4);

        // Back and forth through the viewport.
        var w = V(4, -1, 8);
        // The third component is the depth along the camera's forward axis, which the way back
        // needs. At yaw -135 this point lies behind the camera, at a depth of about -4.3, and must
        // still survive the round trip.
        var vp = cam.WorldToViewportPoint(w);
        Near(w, cam.ViewportToWorldPoint(vp), 1e-3f);
    }

    [Fact]
    public void A_perspective_view_spans_its_field_of_view()
    {
        var rt = TestRuntime.Create(); // 1280 x 720
        var cam = NewCamera(rt, Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 90; // half height = distance
        Near(V(0.5f, 1f, 10), cam.WorldToViewportPoint(V(0, 10, 10)));
        // The field of view is vertical and the width follows from the aspect ratio, so at
        // distance 10 the right edge is at 10 * 16 / 9, about 17.8.
        Near(V(1f, 0.5f, 10), cam.WorldToViewportPoint(V(10 * 1280f / 720f, 0, 10)));
        Near(V(640, 720, 10), cam.WorldToScreenPoint(V(0, 10, 10)), 1e-2f);
    }

    [Fact]
    public void An_orthographic_size_is_half_the_view_height()
    {
        var rt = TestRuntime.Create();
        var cam = NewCamera(rt, V(0, 0, -10), Quaternion.Identity);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        Near(V(0.5f, 1f, 10), cam.WorldToViewportPoint(V(0, 5, 0)));
        // This point is twice as deep as the one before and still lands exactly on the edge, since
        // distance does not shrink an orthographic view.
        Near(V(0.5f, 0f, 20), cam.WorldToViewportPoint(V(0, -5, 10)));
        Near(V(1f, 0.5f, 10), cam.WorldToViewportPoint(V(5 * 1280f / 720f, 0, 0)));
        Near(V(0, 5, 0), cam.ViewportToWorldPoint(V(0.5f, 1f, 10)));
    }
}

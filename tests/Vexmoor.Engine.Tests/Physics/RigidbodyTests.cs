/*
 * Checks how a rigid body turns forces, gravity, transform edits and collider shapes into motion.
 * The tests step a runtime by 0.02 s and compare velocity, position or resting height with values
 * worked out by hand. Most balls either carry a GravityPull, which adds its force in each physics
 * step, or are made without it so that nothing but the tested input moves them.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void Ball_rolls_down_a_tilted_hexagon_under_its_own_gravity_force()
    {
        var rt = Scene.NewRuntime();
        float tilt = 15f * MathUtil.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        Scene.Hex(rt, Vector3.Zero, rot, apothem: 8f, height: 1f);
        Vector3 n = Vector3.Transform(Vector3.UnitY, rot);
        const float r = 0.5f;
        // The centre sits along the surface normal: half the prism's height, plus the radius, plus
        // a gap of 0.001 so that the two do not start out overlapping.
        var ball = Scene.Ball(rt, n * (0.5f + r + 0.001f));
        var start = ball.Transform.Position;
        var startRot = ball.Transform.Rotation;

        rt.Steps(50); // one second

        var rb = ball.Body();
        Vector3 v = rb.Velocity, w = rb.AngularVelocity;
        float along = v.Length();
        // A rolling solid sphere accelerates at 5/7 g sin(tilt); a sliding one at g sin(tilt).
        float rolling = 5f / 7f * 9.81f * MathF.Sin(tilt) * 1f;
        // With a 15 degree tilt rolling gives about 1.81 m/s after one second and sliding about
        // 2.54, so a 10 percent band tells them apart.
        Assert.InRange(along, rolling * 0.9f, rolling * 1.1f);
        Assert.True(Vector3.Dot(v, n) < 0.05f, "stays on the surface");
        // The contact point does not slip: v + w x (-r n) is about zero.
        Vector3 slip = v + Vector3.Cross(w, -r * n);
        Assert.True(slip.Length() < 0.05f * along, $"slip {slip.Length()} at speed {along}");
        Assert.InRange(w.Length() * r, along * 0.95f, along * 1.05f);
        // Downhill by about a t^2 / 2, and the transform carries both the move and the turn (distance / r).
        float travelled = Vector3.Distance(start, ball.Transform.Position);
        Assert.InRange(travelled, 0.5f * rolling * 0.9f, 0.5f * rolling * 1.1f);
        // About 0.91 m along the slope lowers the ball by 0.91 x sin(15°), roughly 0.23 m, which
        // clears the 0.15 asked for.
        Assert.True(ball.Transform.Position.Y < start.Y - 0.15f);
        // The ball rolls about the z axis, so its x axis sweeps the full angle. That is about 0.91
        // / 0.5 = 1.8 radians, less than half a turn, so the angle between the two directions does
        // not fold back.
        float turned = MathUtil.Angle(Vector3.Transform(Vector3.UnitX, startRot), ball.Transform.Right) * MathUtil.Deg2Rad;
        Assert.InRange(turned, travelled / r * 0.9f, travelled / r * 1.1f);
    }

    private sealed class Pusher : Component, IFixedUpdate
    {
        public Vector3 Force;
        public List<Vector3> SeenBefore = [];

        public void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Read before the force is added, so the first entry shows the velocity the body had
            // before any push.
            SeenBefore.Add(rb.Velocity);
            rb.AddForce(Force);
        }
    }

    [Fact]
    public void AddForce_changes_velocity_by_force_times_step_over_mass_at_the_next_step_and_nothing_damps_it()
    {
        var rt = Scene.NewRuntime();
        var go = Scene.Ball(rt, new Vector3(0, 10, 0), pull: false);
        go.Body().Mass = 2f;
        var pusher = go.AddComponent<Pusher>(p => p.Force = new Vector3(4f, 0f, 0f));

        rt.Steps(1);
        // 4 N x 0.02 s / 2 kg = 0.04 m/s after the first step, no step of lag.
        Assert.Equal(0.04f, go.Body().Velocity.X, 5);
        pusher.Force = Vector3.Zero;
        rt.Steps(150);
        Assert.Equal(0.04f, go.Body().Velocity.X, 5);
        // All 151 steps count, the first included: a step updates the velocity before it moves the
        // body. The result is 0.04 x 3.02 = 0.1208, where a step of lag would give 0.1200 and fail
        // at three decimals.
        Assert.Equal(0.04f * (151 * Scene.Step), go.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, pusher.SeenBefore[0]);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it_and_keeps_its_velocity()
    {
        var rt = Scene.NewRuntime();
        var go = Scene.Ball(rt, Vector3.Zero, pull: false);
        go.Body().Velocity = new Vector3(1f, 0f, 0f);
        rt.Steps(5);
        go.Transform.Position = new Vector3(3f, 121f, -2f);
        rt.Steps(1);
        // One step at 1 m/s adds 0.02 to the new x of 3; the 0.1 covered before the teleport
        // leaves no trace.
        Assert.Equal(3f + Scene.Step, go.Transform.Position.X, 4);
        Assert.Equal(121f, go.Transform.Position.Y, 4);
        Assert.Equal(-2f, go.Transform.Position.Z, 4);
        Assert.Equal(1f, go.Body().Velocity.X, 4);
    }

    [Fact]
    public void UseGravity_applies_the_engine_gravity_only_when_set()
    {
        var rt = Scene.NewRuntime();
        var off = Scene.Ball(rt, new Vector3(0, 10, 0), pull: false, name: "off");
        var on = Scene.Ball(rt, new Vector3(5, 10, 0), pull: false, name: "on");
        on.Body().UseGravity = true;
        rt.Physics.Gravity = new Vector3(0, -5f, 0);
        rt.Steps(50);
        Assert.Equal(10f, off.Transform.Position.Y, 5);
        // 50 steps of 0.02 s at -5 m/s² give -5 m/s. Gravity is set after the bodies exist and
        // still applies.
        Assert.Equal(-5f, on.Body().Velocity.Y, 3);
    }

    [Fact]
    public void Kinematic_switch_at_run_time_freezes_the_body_and_releases_it_again()
    {
        var rt = Scene.NewRuntime();
        var go = Scene.Ball(rt, new Vector3(0, 10, 0));
        rt.Steps(10);
        // The ball is falling at about 2 m/s here, and its GravityPull keeps adding force while it
        // is kinematic. Neither may move it or remain as velocity.
        go.Body().IsKinematic = true;
        float y = go.Transform.Position.Y;
        rt.Steps(20);
        Assert.Equal(y, go.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, go.Body().Velocity);
        go.Body().IsKinematic = false;
        rt.Steps(10);
        // Starting again from rest, ten steps of gravity drop it by about 0.2 m.
        Assert.True(go.Transform.Position.Y < y - 0.1f);
    }

    /// <summary>
    /// The floor's top is at 0, so each height is the distance from the body's origin to its lowest
    /// point: radius 0.5 x 2 = 1, child offset 1 + radius 0.5 = 1.5, and half of a unit cube
    /// doubled = 1.
    /// </summary>
    [Theory]
    [InlineData("scaled ball", 1.0f)]
    [InlineData("child collider", 1.5f)]
    [InlineData("scaled parent box", 1.0f)]
    public void Colliders_respect_world_scale_and_child_offsets(string setup, float restingY)
    {
        var rt = Scene.NewRuntime();
        Scene.Box(rt, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
        GameObject body;
        switch (setup)
        {
            case "scaled ball":
                body = Scene.Ball(rt, new Vector3(0, 3, 0));
                body.Transform.LocalScale = new Vector3(2f);
                break;
            case "child collider":
                body = new GameObject(rt, "Body");
                body.Transform.Position = new Vector3(0, 3, 0);
                body.AddComponent<Rigidbody>();
                body.AddComponent<GravityPull>();
                var child = new GameObject(rt, "Foot", body.Transform);
                child.Transform.LocalPosition = new Vector3(0, -1, 0);
                child.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
                break;
            // Takes the "scaled parent box" case. The scale is on the parent only, so the cube has
            // to inherit it.
            default:
                body = new GameObject(rt, "Body");
                body.Transform.Position = new Vector3(0, 3, 0);
                body.Transform.LocalScale = new Vector3(2f);
                body.AddComponent<Rigidbody>();
                body.AddComponent<GravityPull>();
                var cube = new GameObject(rt, "Cube", body.Transform);
                cube.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                break;
        }
        rt.Steps(150);
        Assert.InRange(body.Transform.Position.Y, restingY - 0.03f, restingY + 0.03f);
        Assert.True(body.Body().Velocity.Length() < 0.05f);
    }
}

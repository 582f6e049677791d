using System.Numerics;
using Jitter2.Dynamics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>The library body of a destroyed object, kept with its engine wrapper, serves the next object
/// that needs one exactly as a new body would: nothing of the old owner's state comes along.</summary>
public class ReusedBodyTests
{
    private static Runtime Loaded(Action<Runtime> build)
    {
        var rt = Scene.NewRuntime();
        rt.Scenes.Register("scene", r => build(r));
        rt.Scenes.LoadScene("scene");
        rt.Steps(10);
        return rt;
    }

    [Fact]
    public void A_post_taking_the_body_of_a_collider_that_turned_stays_static()
    {
        var rt = Loaded(r =>
        {
            Scene.Box(r, new Vector3(0, 0, 0), Vector3.One, name: "Turning").AddComponent<Spinner>();
        });
        var turning = rt.Named("Turning");
        Assert.Equal(MotionType.Kinematic, turning.FirstCollider().Body!.Body.MotionType);
        int bodies = rt.Physics.Census().Bodies;

        rt.Destroy(turning);
        var post = Scene.Box(rt, new Vector3(5, 0, 0), Vector3.One, name: "Post");
        rt.Steps(2);

        Assert.Equal(bodies, rt.Physics.Census().Bodies); // the turning box's body, kept
        var body = post.FirstCollider().Body!.Body;
        Assert.Equal(MotionType.Static, body.MotionType);
        Assert.Equal(new Vector3(5, 0, 0), body.Position.ToVector3());
    }

    [Fact]
    public void A_ball_taking_the_body_of_a_collider_woken_and_destroyed_in_one_frame_falls()
    {
        var rt = Loaded(r =>
        {
            Scene.Box(r, new Vector3(0, -10, 0), new Vector3(10, 1, 10), name: "Floor");
            Scene.Box(r, new Vector3(20, 0, 0), Vector3.One, name: "Waiting").SetActive(false);
        });
        var waiting = rt.Named("Waiting");
        int bodies = rt.Physics.Census().Bodies;

        // The waiting box's body, asleep, wakes for one step as it comes into play; its object is
        // destroyed before that step, and a ball takes the body.
        waiting.SetActive(true);
        Assert.Equal(2, rt.Physics.BodyCount);
        rt.Destroy(waiting);
        var ball = Scene.Ball(rt, new Vector3(0, 0, 0));
        rt.Steps(20);

        Assert.Equal(bodies, rt.Physics.Census().Bodies);
        Assert.Equal(MotionType.Dynamic, ball.FirstCollider().Body!.Body.MotionType);
        Assert.True(ball.Transform.Position.Y < -0.5f, $"the ball stands at {ball.Transform.Position.Y}");
    }
}

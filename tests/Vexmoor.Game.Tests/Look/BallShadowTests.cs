/*
 * Checks where a ball's shadow lies, how large and strong it is, and when it is hidden. Scene
 * loads a small floor with one ball and runs a frame; after that a test moves the ball or changes
 * its state and must tick again before reading the shadow, which is brought up to date during the
 * frame. The last test does the same checks on visibility and height in the full game scene,
 * before and during play.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Look;

[Collection("GameStatics")]
public class BallShadowTests
{
    /// <summary>
    /// Height of the floor's upper face, from which ball and shadow heights are measured.
    /// </summary>
    private const float FloorTop = 120f;

    /// <summary>A floor 10 wide with its top at height 120, and a chain ball (not playing, so it
    /// stays where it is put) over it.</summary>
    private static (Runtime Rt, PlayerController Ball, BallShadow Shadow) Scene(Vector3 ballAt)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 1 }) { RethrowExceptions = true };
        // Set inside the scene's builder, which runs when the scene is loaded, so it is null until
        // then.
        PlayerController? ball = null;
        rt.Scenes.Register("Shadow", r =>
        {
            var floor = new GameObject(r, "Floor");
            // The box is 1 thick and placed by its centre: at 119.5 its top comes to 120.
            floor.Transform.Position = new Vector3(0, FloorTop - 0.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
            ball = ChainTemplates.Ball(r, "Ball0", ballAt, new ChainTuning());
        });
        rt.Scenes.LoadScene("Shadow");
        // One frame lets the shadow find the floor and place itself before the test looks.
        rt.Tick(0.02f);
        var shadow = rt.FindFirst<BallShadow>()!;
        return (rt, ball!, shadow);
    }

    private static float Alpha(BallShadow s) => s.GetComponent<MeshRenderer>()!.Material!.Color.A;

    [Fact]
    public void The_shadow_lies_on_the_floor_under_the_ball_and_spreads_and_fades_as_the_ball_rises()
    {
        var radius = new ChainTuning().BallRadius;
        // One radius above the floor top, so the ball just touches it.
        var (rt, ball, shadow) = Scene(new Vector3(1, FloorTop + radius, 2));
        var r = shadow.GetComponent<MeshRenderer>()!;
        Assert.True(r.Visible);
        Assert.InRange(shadow.Transform.Position.Y, FloorTop, FloorTop + 0.05f);
        // It falls a little away from the sun: along the light's slant, within the ball's size.
        var light = new Vector2(shadow.lightDirection.X, shadow.lightDirection.Z);
        var offset = new Vector2(shadow.Transform.Position.X - 1, shadow.Transform.Position.Z - 2);
        // A positive dot product means the shadow is shifted the way the light travels and not
        // towards the sun.
        Assert.True(Vector2.Dot(offset, light) > 0);
        Assert.InRange(offset.Length(), 0.05f, radius * 1.5f);
        float size = shadow.Transform.LocalScale.X, alpha = Alpha(shadow);

        ball.Transform.Position = new Vector3(1, FloorTop + radius + 3f, 2);
        rt.Tick(0.02f);
        Assert.True(r.Visible);
        Assert.InRange(shadow.Transform.Position.Y, FloorTop, FloorTop + 0.05f);
        Assert.True(shadow.Transform.LocalScale.X > size);
        Assert.True(Alpha(shadow) < alpha);
        // With slanted light the shift grows with height, so raising the ball by 3 must move the
        // shadow further out.
        Assert.True(new Vector2(shadow.Transform.Position.X - 1, shadow.Transform.Position.Z - 2).Length() > offset.Length());
    }

    [Fact]
    public void No_shadow_without_a_surface_below_or_once_the_ball_is_dead()
    {
        var radius = new ChainTuning().BallRadius;
        // The floor reaches from -5 to 5, so at x = 8 there is nothing under the ball.
        var (rt, ball, shadow) = Scene(new Vector3(8, FloorTop + radius, 0));
        Assert.False(shadow.GetComponent<MeshRenderer>()!.Visible);

        ball.Transform.Position = new Vector3(0, FloorTop + radius, 0);
        // Shown again first, so that the hiding below can come from isDie and not from the missing
        // floor.
        rt.Tick(0.02f);
        Assert.True(shadow.GetComponent<MeshRenderer>()!.Visible);
        ball.isDie = true;
        rt.Tick(0.02f);
        Assert.False(shadow.GetComponent<MeshRenderer>()!.Visible);
    }

    [Fact]
    public void Every_ball_of_the_game_scene_has_a_shadow_hidden_before_play_and_on_the_floor_in_play()
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 3 }) { RethrowExceptions = true };
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        // 60 frames, one second on the start screen.
        rt.Run(60, 1f / 60f);
        // Collected before play and used again after StartGame, so the same shadow objects must
        // last into play.
        var shadows = rt.Objects.Select(o => o.GetComponent<BallShadow>()).OfType<BallShadow>().ToList();
        var balls = rt.Objects.Select(o => o.GetComponent<PlayerController>()).OfType<PlayerController>().ToList();
        Assert.NotEmpty(balls);
        Assert.All(balls, b => Assert.Single(shadows, s => s.ball == b));
        // On the start screen the balls are out of sight, and so are their shadows.
        Assert.All(shadows, s => Assert.False(s.GetComponent<MeshRenderer>()!.Visible));

        // In play the main ball stands on the first board: its shadow lies on the floor just under it.
        GameManager.Instance!.StartGame();
        // 150 frames are 2.5 s, time for the ball to come to rest on the board.
        rt.Run(150, 1f / 60f);
        var main = GameManager.Instance.playerController!;
        var shadow = shadows.Single(s => s.ball == main);
        Assert.True(shadow.GetComponent<MeshRenderer>()!.Visible);
        // Measured from the ball's centre, so a resting ball gives a gap of about its radius and
        // not zero.
        Assert.InRange(main.Transform.Position.Y - shadow.Transform.Position.Y, 0.3f, 0.8f);
    }
}

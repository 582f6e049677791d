/*
 * Plays the two camera kit scenes from start to end and checks that their cameras, layers, lines
 * and menus work together. Each test loads a scene through Load, which also runs the first frame,
 * then feeds input before each tick and reads the scene's state after it. The long tests run 600
 * frames, ten seconds at 60 frames per second, and check their geometry after each frame, so a
 * brief slip fails too.
 */
using System.Numerics;

namespace Vexmoor.Tests.CameraKit;

/// <summary>
/// CameraFollow.Instance is static, so the tests that touch it share one collection, which keeps
/// them from running in parallel, and it is cleared before and after each test.
/// </summary>
[Collection("GameStatics")]
public sealed class KitSceneTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public KitSceneTests() => CameraFollow.Instance = null;

    public void Dispose() => CameraFollow.Instance = null;

    private static Runtime Load(string scene)
    {
        var rt = new Runtime { RethrowExceptions = true };
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(scene);
        // The tests start from a scene that has already had one frame, so start positions are read
        // after this tick.
        rt.Tick(Dt);
        return rt;
    }

    private static UiToggle ToggleNamed(Runtime rt, string name) =>
        rt.FindAll<UiToggle>(includeInactive: true).Single(t => t.GameObject.Name == name);

    [Fact]
    public void The_parallax_scene_plays_600_frames_in_every_mode_with_the_view_inside_the_field()
    {
        var rt = Load(KitScenes.ParallaxSceneName);
        var cam = Camera.Main(rt)!;
        var follow = cam.GetComponent<CameraFollow>()!;
        var parallax = rt.FindFirst<SpriteParallax>()!;
        var ball = rt.FindWithTag("Player")!;
        Assert.NotNull(TouchPad.For(rt));
        Assert.Equal(TrackMode.Touch, follow.track);
        Assert.All(parallax.planes, p => Assert.True(p!.canUpdate));
        // Rounded to four digits because steps of 0.3 in float need not land exactly on 0.6 and
        // 0.9.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f], parallax.planeOfsset.Select(f => MathF.Round(f, 4)));
        // The phone menu: touch on, tilt shown, keyboard and mouse hidden; the follow toggle is the scene's own.
        Assert.True(ToggleNamed(rt, "Touch").IsOn);
        Assert.False(ToggleNamed(rt, "Keys").GameObject.ActiveSelf);

        Vector3 ballStart = ball.Transform.Position;
        // Four phases of 150 frames: touch from 0, tilt from 150, follow from 300 and mouse from
        // 450. Drags are pushed only in the first phase, while tilt, axes and mouse are fed in all
        // four, so input meant for another mode is present as well.
        for (int f = 0; f < 600; f++)
        {
            switch (f)
            {
                case 150:
                    ToggleNamed(rt, "Tilt").Press();
                    break;
                case 300:
                    ToggleNamed(rt, "Follow").Press();
                    break;
                case 450:
                    follow.track = TrackMode.Mouse;
                    break;
            }
            if (f < 150)
                rt.Input.PushDrag(new TouchDragEvent(new Vector2(600, 300), new Vector2(-40, 25), 0));
            rt.Input.Acceleration = new Vector3(1f, -0.3f, 0f);
            rt.Input.SetAxis("Horizontal", 1f);
            rt.Input.SetAxis("Vertical", 0.4f);
            rt.Input.MousePosition = new Vector2(1280, 360);
            rt.Tick(Dt);

            // The view never leaves the field, and every layer's tiles cover it.
            Vector3 c = cam.Transform.Position;
            // The orthographic size is half the view height; the half width is that times 1280 /
            // 720.
            float hw = cam.OrthographicSize * 1280f / 720f, hh = cam.OrthographicSize;
            // Each check tests one edge of the view against half the field size, as the field is
            // centred on zero. The other limit, the camera's own coordinate, holds for any
            // positive view size. The 0.001 allows for float rounding.
            Assert.InRange(c.X - hw, -KitScenes.ParallaxFieldSize.X / 2 - 1e-3f, c.X);
            Assert.InRange(c.X + hw, c.X, KitScenes.ParallaxFieldSize.X / 2 + 1e-3f);
            Assert.InRange(c.Y - hh, -KitScenes.ParallaxFieldSize.Y / 2 - 1e-3f, c.Y);
            Assert.InRange(c.Y + hh, c.Y, KitScenes.ParallaxFieldSize.Y / 2 + 1e-3f);
            // (The layers re-tile in the frame update, before the camera's late move, so the main tile may
            // trail by a frame; its neighbour on the camera's side covers the rest.)
            foreach (var p in parallax.planes)
            {
                var xs = new[] { p!.mainContainer!, p.additContainer!, p.additContainer_1!, p.additContainer_2! }
                    .Select(t => t.Position.X).ToArray();
                // Tile positions are centres, so half a tile is added outside the outermost ones
                // to get the covered span.
                Assert.InRange(c.X - hw, xs.Min() - KitArt.TileUnits / 2, c.X);
                Assert.InRange(c.X + hw, c.X, xs.Max() + KitArt.TileUnits / 2);
            }
        }

        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal(TrackMode.Mouse, follow.track);
        // The ball moved only while followed, and the camera went with it.
        Assert.True(ball.Transform.Position.X > ballStart.X + 10f);
        Assert.True(cam.Transform.Position.X > 5f);
        Assert.False(ToggleNamed(rt, "Touch").IsOn);
        // The switch to mouse set the field directly, not through a toggle, so the follow toggle
        // is still on.
        Assert.True(ToggleNamed(rt, "Follow").IsOn);
    }

    [Fact]
    public void The_line_scene_plays_600_frames_with_the_line_on_its_moving_points_and_next_wraps_to_the_first()
    {
        var rt = Load(KitScenes.LineSceneName);
        Assert.NotNull(TouchPad.For(rt));
        var lr = rt.FindFirst<LineRenderer>()!;
        var points = rt.FindFirst<LrTesting>()!.points!;
        Assert.Equal(points.Length, lr.PositionCount);
        // Positions are copied as values here, so later moves of the points do not change them.
        var start = points.Select(p => p.Position).ToArray();

        for (int f = 0; f < 600; f++)
        {
            rt.Input.PushDrag(new TouchDragEvent(new Vector2(600, 300), new Vector2(3, 0), 0));
            rt.Tick(Dt);
            // Exact equality, checked after the tick: a line that lagged its points by one frame
            // would fail.
            for (int i = 0; i < points.Length; i++)
                Assert.Equal(points[i].Position, lr.GetPosition(i));
        }
        Assert.Equal(0, rt.ExceptionCount);
        // Each point must end more than 0.1 units from its start; otherwise the check above could
        // pass with nothing moving.
        Assert.All(points.Select((p, i) => Vector3.Distance(p.Position, start[i])), d => Assert.True(d > 0.1f));

        // The line scene is the last of the build: next goes back to the first scene.
        rt.FindFirst<TopMenuController>()!.nextButton!.Press();
        rt.Tick(Dt);
        Assert.Equal(0, rt.Scenes.ActiveScene!.BuildIndex);
        Assert.Null(rt.FindFirst<LineController>());
    }

    [Fact]
    public void Next_in_the_parallax_scene_opens_the_line_scene()
    {
        var rt = Load(KitScenes.ParallaxSceneName);
        rt.FindFirst<TopMenuController>()!.nextButton!.Press();
        rt.Tick(Dt);
        Assert.Equal(KitScenes.LineSceneName, rt.Scenes.ActiveScene!.Name);
        // The static instance must now be the follow component on the new scene's camera, not the
        // one from the scene just left.
        Assert.Same(Camera.Main(rt)!.GetComponent<CameraFollow>(), CameraFollow.Instance);
    }
}

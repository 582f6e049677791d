/*
 * Tests the follow camera, the light that goes with it and the pulsing planet against exact
 * positions, sizes and timings. Rig builds a chain scene with a real ball, a camera and a light;
 * Planet adds a planet to a plain chain scene. Time passes only through the scene's Run calls, in
 * frames of 0.02 s, so frame counts translate directly into distances. The camera waits above the
 * sphere until StartGame, which is why the tests of following and tilting call it first and the
 * others do not.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Chain;

[Collection("GameStatics")]
public class CameraAndPlanetTests
{
    /// <summary>A chain scene with the ball, a follow camera and a following light, as the game scene has them.</summary>
    private static (GameTestScene Scene, PlayerController Ball, CameraController Camera, LightController Light) Rig(
        Vector3 cameraAt)
    {
        // Filled in by the callback below, which runs during scene creation after the ball has
        // been assigned to the game manager. They are set by the time CreateWithBall returns.
        CameraController? cam = null;
        LightController? light = null;
        var (scene, ball) = ChainFixture.CreateWithBall(new Vector3(0, 122, 0), configure: g =>
        {
            var rt = g.Runtime;
            var c = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
            c.AddComponent<Camera>();
            c.Transform.Position = cameraAt;
            cam = c.AddComponent<CameraController>();
            light = new GameObject(rt, "Light").AddComponent<LightController>();
        });
        return (scene, ball, cam!, light!);
    }

    [Fact]
    public void The_camera_rises_to_21_above_the_radius_and_stays_idle_until_play()
    {
        var (scene, ball, cam, _) = Rig(new Vector3(3, 50, -4));
        Assert.Same(ball.GameObject, cam.player);
        Quaternion r = cam.Transform.Rotation;
        // The camera is still where it was put after 0.1 s and has been raised by 0.14 s. Only its
        // height changes, to 120 + 21 = 141; x and z stay as given.
        scene.RunSeconds(0.1f);
        Assert.Equal(new Vector3(3, 50, -4), cam.Transform.Position);
        scene.RunSeconds(0.04f);
        Assert.Equal(new Vector3(3, 141, -4), cam.Transform.Position);
        Assert.Equal(21f, cam.cameraHeight);
        scene.RunSeconds(2f);
        Assert.Equal(new Vector3(3, 141, -4), cam.Transform.Position);
        Assert.Equal(r, cam.Transform.Rotation);
    }

    [Fact]
    public void While_playing_the_camera_glides_at_its_top_speed_to_the_spot_above_the_ball_and_lands_on_it()
    {
        var (scene, ball, cam, light) = Rig(new Vector3(0, 122, 0));
        // Lets the start-up rise pass first, as it would otherwise overwrite the position set on
        // the next line.
        scene.RunSeconds(0.2f);
        cam.Transform.Position = new Vector3(0, 142, -1);
        scene.GameManager.StartGame();
        // Without gravity and with a kinematic body the ball stays at 121, so the spot the camera
        // heads for does not move while the frames are counted.
        scene.GameManager.gravity = 0;
        ball.rigidBody!.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 121, 0);

        // The spot lies 21 further out than the ball, 121 + 21 = 142. The light stands 30 out from
        // the ball, at 151.
        Assert.Equal(new Vector3(0, 142, 0), CameraController.FollowSpot(ball.Transform.Position, 21));
        scene.Run(1);
        Assert.Equal(new Vector3(0, 151, 0), light.Transform.Position);
        // 1 unit away, 5 per second: 0.1 per frame of 0.02 s, then onto the spot.
        Assert.Equal(0.9f, Vector3.Distance(new Vector3(0, 142, 0), cam.Transform.Position), 4);
        scene.Run(8);
        Assert.Equal(0.1f, Vector3.Distance(new Vector3(0, 142, 0), cam.Transform.Position), 3);
        scene.Run(1);
        Assert.Equal(new Vector3(0, 142, 0), cam.Transform.Position);
        // Looking down at the ball (from where it stood before the frame's move) with (0, 0, 1) as up
        // while no tile is known.
        scene.Run(1);
        Assert.True(Vector3.Distance(-Vector3.UnitY, cam.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, cam.Transform.Up) < 1e-4f);
    }

    [Fact]
    public void On_a_tile_the_camera_up_is_vertex_1_minus_vertex_2_and_the_tilt_rolls_the_ball_along_the_screen()
    {
        var (scene, ball, cam, _) = Rig(new Vector3(0, 141, 0));
        scene.RunSeconds(0.4f);
        var tile = scene.GameManager.headHexController!;
        // Turned by 70 degrees so that the tile's forward matches no world axis. A tilt applied
        // along world axes would then miss the screen direction checked below.
        tile.Transform.Rotation = MathUtil.Euler(0, 70, 0);
        ball.HexController = tile;
        // UpDirection returns this edge vector unnormalized; only its direction agrees with the
        // tile's forward.
        Vector3 up = tile.PointUnit[1].Transform.Position - tile.PointUnit[2].Transform.Position;
        Assert.Equal(up, cam.UpDirection());
        Assert.True(Vector3.Distance(Vector3.Normalize(up), tile.Transform.Forward) < 1e-5f);

        scene.GameManager.StartGame();
        scene.GameManager.gravity = 0;
        scene.Run(2);
        var camera = cam.GetComponent<Camera>()!;
        // Tilting up pushes the ball up the screen, tilting right pushes it to the right.
        foreach (var (tilt, screen) in new[] { (new Vector2(0, 1), new Vector2(0, 1)), (new Vector2(1, 0), new Vector2(1, 0)) })
        {
            // Speed and place are reset for each tilt, so what the first one gave the ball cannot
            // leak into the second. With gravity at 0 the tilt is left to set the heading.
            ball.rigidBody!.Velocity = Vector3.Zero;
            ball.Transform.Position = tile.Transform.Position + 0.6f * tile.Transform.Up;
            scene.Runtime.Input.Acceleration = new Vector3(tilt, 0);
            scene.Run(1);
            // Where the ball is heading, seen through the camera as it stands now.
            Vector3 p = ball.Transform.Position;
            Vector3 before = camera.WorldToViewportPoint(p);
            Vector3 after = camera.WorldToViewportPoint(p + ball.rigidBody.Velocity);
            Vector2 moved = Vector2.Normalize(new Vector2(after.X - before.X, after.Y - before.Y));
            // A dot product above 0.99 allows about 8 degrees between the movement and the tilt.
            Assert.True(Vector2.Dot(moved, screen) > 0.99f, $"tilt {tilt} moved {moved} on screen");
        }
    }

    [Fact]
    public void A_shake_jitters_the_camera_around_where_it_stood_and_puts_it_back()
    {
        var (scene, _, cam, _) = Rig(new Vector3(0, 141, 0));
        // The game is not started, so the camera is idle and any movement in the loop comes from
        // the shake.
        scene.RunSeconds(0.2f);
        Vector3 at = cam.Transform.Position;
        cam.ShakeCamera();
        bool moved = false;
        // Each pass checks before it runs a frame, so the first one sees the camera still at rest.
        // The loop takes 0.3 s, and the further 0.1 s below carries it past the end of the shake.
        for (int i = 0; i < 15; i++)
        {
            Assert.True(Vector3.Distance(at, cam.Transform.Position) <= 0.2f + 1e-5f);
            moved |= cam.Transform.Position != at;
            scene.Run(1);
        }
        Assert.True(moved);
        // 0.1 / 0.3 per second: about 0.33 s of frames, then back on the spot.
        scene.RunSeconds(0.1f);
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(at, cam.originalPos);
    }

    private static PlanetController Planet(GameTestScene scene, float radius, int looks = 3)
    {
        var rt = scene.Runtime;
        var go = new GameObject(rt, "Planet");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<PlanetController>(p =>
        {
            p.planetRadius = radius;
            p.meshes = [.. PlanetLooks.Meshes.Value.Take(looks)];
            p.materialPlanet = [.. PlanetLooks.Materials()];
        });
    }

    /// <summary>
    /// For radius 40 the accepted sizes run from 5 to 35, both included; 35.5 and 4.9 fall outside
    /// and give 40 / 2 - 3 = 17. Radius 41 also gives 17, since the halving is done in whole
    /// numbers. For 120 the upper limit is 115, so 116 becomes 60 - 3 = 57.
    /// </summary>
    [Theory]
    [InlineData(40, 0f, 17f)]
    [InlineData(40, 35f, 35f)]
    [InlineData(40, 35.5f, 17f)]
    [InlineData(40, 5f, 5f)]
    [InlineData(40, 4.9f, 17f)]
    [InlineData(41, 0f, 17f)]
    [InlineData(120, 75f, 75f)]
    [InlineData(120, 116f, 57f)]
    public void The_planet_keeps_a_start_size_between_5_and_the_radius_less_5_or_takes_half_the_radius_less_3(
        int sphere, float radius, float expected)
    {
        var scene = ChainFixture.Create(radius: sphere);
        var planet = Planet(scene, radius);
        scene.RunSeconds(0.12f);
        Assert.Equal(expected, planet.planetRadius);
        Assert.Equal(new Vector3(expected), planet.Transform.LocalScale);
    }

    [Fact]
    public void The_planet_pulses_between_its_bounds_overshooting_by_at_most_one_step_and_spins_on_non_negative_axes()
    {
        var scene = ChainFixture.Create(radius: 40);
        var planet = Planet(scene, 17f);
        scene.Run(1);
        Assert.Same(planet.meshes[planet.meshIndex], planet.meshFilter!.Mesh);
        Assert.Same(planet.materialPlanet[planet.meshIndex], planet.meshRender!.Material);
        // The size changes by 10 per second, 0.2 per frame. The bounds below are 17 * 0.8 = 13.6
        // and 17 * 1.2 = 20.4, and a turn may come up to one step late, so the extremes can reach
        // 13.4 and 20.6.
        float step = 10f * GameTestScene.Dt;
        float min = float.MaxValue, max = 0f;
        var directions = new HashSet<Vector3>();
        Vector3 first = planet.rotateDir;
        for (int i = 0; i < 600; i++)
        {
            scene.Run(1);
            // The first 0.35 s are left out so that start-up sizes do not count as extremes. The
            // 12 s of frames leave time for many sweeps of 6.8 units, about 0.7 s each.
            if (scene.Now > 0.35)
            {
                float s = planet.Transform.LocalScale.X;
                min = MathF.Min(min, s);
                max = MathF.Max(max, s);
            }
            // The axis held after the first frame is skipped, so the three required are new ones,
            // and only those are checked for sign and unit length.
            if (planet.rotateDir != first)
                directions.Add(planet.rotateDir);
        }
        Assert.InRange(max, 20.4f - 1e-3f, 20.4f + step + 1e-3f);
        Assert.InRange(min, 13.6f - step - 1e-3f, 13.6f + 1e-3f);
        Assert.True(directions.Count >= 3);
        Assert.All(directions, d =>
        {
            Assert.True(d.X >= 0 && d.Y >= 0 && d.Z >= 0);
            Assert.Equal(1f, d.Length(), 4);
        });
    }

    [Fact]
    public void With_one_look_the_planet_always_wears_it_with_the_first_material()
    {
        var scene = ChainFixture.Create();
        var planet = Planet(scene, 75f, looks: 1);
        scene.Run(1);
        Assert.Equal(0, planet.meshIndex);
        Assert.Same(PlanetLooks.Meshes.Value[0], planet.meshFilter!.Mesh);
        Assert.Same(planet.materialPlanet[0], planet.meshRender!.Material);
    }
}

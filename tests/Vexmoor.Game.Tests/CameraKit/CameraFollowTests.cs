using System.Numerics;

namespace Vexmoor.Tests.CameraKit;

[Collection("GameStatics")]
public sealed class CameraFollowTests : IDisposable
{
    public CameraFollowTests() => CameraFollow.Instance = null;

    public void Dispose() => CameraFollow.Instance = null;

    private static KitFixture WithPlayer(Vector3 playerPos, out GameObject player)
    {
        GameObject? made = null;
        var k = new KitFixture(f => f.track = TrackMode.Player, before: rt =>
        {
            made = new GameObject(rt, "Ball") { Tag = "Player" };
            made.Transform.Position = playerPos;
        });
        player = made!;
        return k;
    }

    [Theory]
    // Inside the dead zone on both axes, and exactly on its edge: no move.
    [InlineData(2f, -2.5f, 0.02f, 0f, 0f)]
    [InlineData(3f, -3f, 0.02f, 0f, 0f)]
    // Outside on both axes: 2 % of the gap per 0.02 s frame.
    [InlineData(10f, 5f, 0.02f, 0.2f, 0.1f)]
    // Outside on x only: y stays.
    [InlineData(10f, 2f, 0.02f, 0.2f, 0f)]
    // A frame longer than a second lands on the player.
    [InlineData(10f, -5f, 1.5f, 10f, -5f)]
    public void Player_mode_moves_only_outside_the_dead_zone_at_the_smoothing_rate(
        float px, float py, float dt, float ex, float ey)
    {
        // The player is found by its tag when the scene leaves the field empty.
        var k = WithPlayer(new Vector3(px, py, 0), out var player);
        k.Rt.Time.MaximumDeltaTime = 2f;
        k.Frame(0.02f); // first frame: starts only, camera already tracks
        k.CamPos = new Vector3(0, 0, -10);
        k.Frame(dt);
        Assert.Same(player, k.Follow!.player);
        VectorAssert.Near(new Vector3(ex, ey, -10), k.CamPos);
    }

    [Fact]
    public void Scene_values_for_dead_zone_and_smoothing_are_replaced_when_created()
    {
        var k = new KitFixture(f =>
        {
            f.margin = new Vector2(50, 50);
            f.smooth = new Vector2(9, 9);
        });
        Assert.Equal(new Vector2(3, 3), k.Follow!.margin);
        Assert.Equal(new Vector2(1, 1), k.Follow.smooth);
        Assert.Equal(TrackMode.Touch, k.Follow.track);
        Assert.Same(k.Follow, CameraFollow.Instance);
    }

    [Fact]
    public void Player_mode_without_a_player_does_nothing_not_even_the_clamp()
    {
        var k = new KitFixture(f => f.track = TrackMode.Player);
        k.Follow!.ClampPosition = true;
        k.Follow.ClampField = k.Field(new Vector2(100, 0), new Vector2(40, 20));
        k.Run(3);
        Assert.Equal(new Vector3(0, 0, -10), k.CamPos);

        // The same set-up with a player in the dead zone: the camera does not follow, but is clamped.
        var player = new GameObject(k.Rt, "Ball");
        player.Transform.Position = new Vector3(1, 1, 0);
        k.Follow.player = player;
        k.Frame();
        // Half view width 5 * 1280 / 720; the field's half width 20 less that, left of centre 100.
        VectorAssert.Near(new Vector3(100 - (20 - 5f * 1280f / 720f), 0, -10), k.CamPos);
        Assert.Equal(5f, k.Follow.camVertSize);
        Assert.Equal(5f * 1280f / 720f, k.Follow.camHorSize, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1.2f, 0.9f, 0.8f, 0.6f)]
    [InlineData(0f, -2f, 0f, -1f)]
    public void Tilt_readings_longer_than_one_are_scaled_to_unit_length(float ax, float ay, float ex, float ey)
    {
        var k = new KitFixture(f => f.track = TrackMode.Gyroscope);
        k.Frame();
        k.CamPos = new Vector3(0, 0, -10);
        k.Rt.Input.Acceleration = new Vector3(ax, ay, 0.7f);
        k.Frame();
        VectorAssert.Near(new Vector3(ex, ey, 0), k.Follow!.acceleration, 1e-5f);
        VectorAssert.Near(new Vector3(ex * KitFixture.Dt, ey * KitFixture.Dt, -10), k.CamPos, 1e-5f);
    }

    [Fact]
    public void Keyboard_mode_moves_by_the_axes_at_the_frame_rate()
    {
        var k = new KitFixture(f => f.track = TrackMode.Keyboard);
        k.Rt.Input.SetAxis("Horizontal", 1f);
        k.Rt.Input.SetAxis("Vertical", -0.5f);
        k.Run(10);
        VectorAssert.Near(new Vector3(0.2f, -0.1f, -10), k.CamPos);
    }

    [Fact]
    public void Switching_from_tilt_to_mouse_keeps_the_smoothed_vector()
    {
        var k = new KitFixture(f => f.track = TrackMode.Gyroscope);
        k.Rt.Input.Acceleration = new Vector3(1.2f, 0.9f, 0);
        k.Frame();
        k.Follow!.track = TrackMode.Mouse;
        k.Rt.Input.MousePosition = new Vector2(1280, 720); // top right: viewport (1, 1)
        Vector3 before = k.CamPos;
        k.Frame();
        // Smoothing starts from the tilt vector (0.8, 0.6), not from zero.
        var acc = new Vector3(0.8f + 0.2f * 0.02f, 0.6f + 0.4f * 0.02f, 0);
        VectorAssert.Near(acc, k.Follow.acceleration, 1e-5f);
        // The camera drifts toward the mouse's side: (acc - 0.5) at rate 5 * dt.
        VectorAssert.Near(before + new Vector3(acc.X - 0.5f, acc.Y - 0.5f, 0) * 0.1f, k.CamPos, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 3.888889f)]
    [InlineData(-20f, 3.888889f)]
    [InlineData(5f, -3.888889f)]
    [InlineData(3.9f, -3.888889f)]
    public void A_field_narrower_than_the_view_pins_the_camera_to_one_of_two_places(float startX, float expectedX)
    {
        // Field 10 wide around x = 0; the view is 17.8 wide, so hx = 5 - 8.89 < 0 and the low bound
        // (3.89) lies right of the high one (-3.89).
        var k = new KitFixture(f => f.track = TrackMode.Keyboard);
        k.Follow!.ClampPosition = true;
        k.Follow.ClampField = k.Field(Vector2.Zero, new Vector2(10, 40));
        k.Frame();
        k.CamPos = new Vector3(startX, 1, -10);
        k.Frame();
        VectorAssert.Near(new Vector3(expectedX, 1, -10), k.CamPos, 1e-4f);
    }

    [Fact]
    public void The_clamp_centres_on_the_field_object_not_on_its_offset_bounds()
    {
        var k = new KitFixture(f => f.track = TrackMode.Keyboard);
        k.Follow!.ClampPosition = true;
        var field = k.Field(new Vector2(0, 0), new Vector2(40, 20));
        field.Offset = new Vector2(100, 100);
        field.Transform.LocalScale = new Vector3(2, 1, 1); // bounds 80 x 20
        k.Follow.ClampField = field;
        k.CamPos = new Vector3(500, -500, -10);
        k.Frame();
        VectorAssert.Near(new Vector3(40 - 5f * 1280f / 720f, -5, -10), k.CamPos);
    }

    [Theory]
    [InlineData(TrackMode.Touch, 0.04f, 0.02f)]
    [InlineData(TrackMode.Keyboard, 0f, 0f)]
    [InlineData(TrackMode.Gyroscope, 0f, 0f)]
    [InlineData(TrackMode.Player, 0f, 0f)]
    public void Touch_drags_move_the_camera_only_in_touch_mode(TrackMode mode, float ex, float ey)
    {
        var k = new KitFixture(f => f.track = mode);
        k.Frame();
        // Raw delta (100, 50) px at rate physics step 0.02 x 0.02.
        k.Rt.Input.PushDrag(new TouchDragEvent(new Vector2(300, 300), new Vector2(100, 50), 0));
        k.Frame();
        VectorAssert.Near(new Vector3(ex, ey, -10), k.CamPos, 1e-6f);
    }

    [Fact]
    public void In_touch_mode_frames_never_move_the_camera()
    {
        var k = new KitFixture();
        k.Rt.Input.SetAxis("Horizontal", 1f);
        k.Rt.Input.Acceleration = new Vector3(1, 1, 0);
        k.Rt.Input.MousePosition = new Vector2(1280, 0);
        k.Run(20);
        Assert.Equal(new Vector3(0, 0, -10), k.CamPos);
    }

    [Fact]
    public void A_destroyed_camera_no_longer_listens_to_drags()
    {
        var k = new KitFixture();
        k.Frame();
        k.Rt.Destroy(k.CameraObject);
        k.Rt.Input.PushDrag(new TouchDragEvent(Vector2.Zero, new Vector2(1000, 0), 0));
        k.Frame();
        Assert.Equal(new Vector3(0, 0, -10), k.CameraObject.Transform.Position);
    }
}

internal static class KitFixtureRun
{
    public static void Run(this KitFixture k, int frames)
    {
        for (int i = 0; i < frames; i++)
            k.Frame();
    }
}

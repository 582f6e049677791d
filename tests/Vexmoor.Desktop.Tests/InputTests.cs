using System.Numerics;

namespace Vexmoor.Desktop.Tests;

public class InputTests
{
    private static float Hold(TiltSmoother s, int direction, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f)
            s.Update(direction, 1f / 60f);
        return s.Value;
    }

    [Fact]
    public void A_tap_tilts_gently_a_hold_tilts_fully_and_letting_go_levels_out()
    {
        var tap = new TiltSmoother();
        float gentle = Hold(tap, 1, 0.1f);
        Assert.InRange(gentle, 0.05f, 0.3f);

        var hold = new TiltSmoother();
        Assert.Equal(1f, Hold(hold, 1, 0.5f));
        Assert.Equal(0f, Hold(hold, 0, TiltSmoother.FallSeconds + 0.02f));

        var left = new TiltSmoother();
        Assert.Equal(-1f, Hold(left, -1, 0.5f));
    }

    [Fact]
    public void Reversing_levels_out_first_then_leans_the_other_way()
    {
        var s = new TiltSmoother();
        Hold(s, 1, 0.5f);
        Hold(s, -1, TiltSmoother.FallSeconds * 0.5f);
        Assert.InRange(s.Linear, 0.01f, 0.99f); // still on the right, coming back
        Hold(s, -1, TiltSmoother.FallSeconds + TiltSmoother.RiseSeconds + 0.05f);
        Assert.Equal(-1f, s.Value);
    }

    [Theory]
    [InlineData(0.1f, 0.05f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    public void The_stick_dead_zone_centres_small_travel_and_keeps_the_edge_at_one(float x, float y, float ex, float ey)
    {
        var v = InputDevices.ApplyDeadZone(new Vector2(x, y), InputDevices.StickDeadZone);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Half_travel_past_the_dead_zone_gives_a_partial_tilt_in_the_same_direction()
    {
        var v = InputDevices.ApplyDeadZone(new Vector2(0.3f, 0.4f), InputDevices.StickDeadZone);
        Assert.InRange(v.Length(), 0.3f, 0.5f);
        Assert.Equal(4f / 3f, v.Y / v.X, 3);
    }
}

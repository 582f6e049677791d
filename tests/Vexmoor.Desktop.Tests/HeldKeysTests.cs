namespace Vexmoor.Desktop.Tests;

/// <summary>Keys down when play ends do nothing until let go; keys pressed afterwards work at once.</summary>
public class HeldKeysTests
{
    [Fact]
    public void A_key_held_through_the_end_of_play_is_blocked_until_released_and_others_are_not()
    {
        var down = new HashSet<string> { "Up", "Enter" };
        var keys = new HeldKeys<string>(["Up", "Down", "Enter"]);
        keys.Update(playing: true, down.Contains);
        Assert.False(keys.Blocks("Up")); // in play the keys tilt; nothing is held back

        keys.Update(playing: false, down.Contains); // the frame play ended
        Assert.True(keys.Blocks("Up"));
        Assert.True(keys.Blocks("Enter"));
        Assert.False(keys.Blocks("Down"));

        // Still held on later frames: still blocked. A key pressed only now is not.
        down.Add("Down");
        keys.Update(playing: false, down.Contains);
        Assert.True(keys.Blocks("Up"));
        Assert.False(keys.Blocks("Down"));

        // Let go, then pressed again: it works.
        down.Remove("Up");
        keys.Update(playing: false, down.Contains);
        Assert.False(keys.Blocks("Up"));
        down.Add("Up");
        keys.Update(playing: false, down.Contains);
        Assert.False(keys.Blocks("Up"));
        Assert.True(keys.Blocks("Enter"));
    }

    [Fact]
    public void Keys_down_on_a_screen_without_play_are_never_blocked()
    {
        var down = new HashSet<string> { "Up" };
        var keys = new HeldKeys<string>(["Up"]);
        for (int i = 0; i < 3; i++)
            keys.Update(playing: false, down.Contains);
        Assert.False(keys.Blocks("Up"));
    }
}

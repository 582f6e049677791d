using System.Numerics;
using Xunit.Abstractions;

namespace Vexmoor.Game.Tests.Soak;

/// <summary>Random input for a long run of the real scene: tilts (also beyond the device's range),
/// presses of random visible buttons and toggles, navigation keys, pointer clicks and window resizes,
/// with the run's invariants checked after every frame. VEXMOOR_FUZZ_FRAMES sets a longer run.</summary>
[Collection("GameStatics")]
public class InputFuzzTests(ITestOutputHelper output)
{
    private static readonly UiCommand[] Commands = Enum.GetValues<UiCommand>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_input_keeps_every_invariant(int seed)
    {
        int frames = GameRun.FromEnvironment("VEXMOOR_FUZZ_FRAMES", 10_000);
        using var run = new GameRun(seed, recordAs: $"fuzz-{seed}");
        var rt = run.Runtime;
        var input = rt.Input;
        var dice = new GameRandom(1000 + seed); // the fuzzer's own, so the game's sequence stays the game's
        var buttons = new List<UiSelectable>();

        for (int f = 0; f < frames; f++)
        {
            if (dice.Value < 0.05f)
            {
                float reach = dice.Value < 0.1f ? 3f : 1f;
                var v = dice.InsideUnitCircle * reach;
                input.Acceleration = new Vector3(v.X, v.Y, dice.Range(-1f, 1f));
            }
            if (dice.Value < 0.02f)
                PressRandomWidget(rt, dice, buttons);
            if (dice.Value < 0.01f)
                input.PushCommand(Commands[dice.Range(0, Commands.Length)]);
            if (dice.Value < 0.01f)
            {
                input.MousePosition = new Vector2(dice.Range(0f, rt.Screen.Width), dice.Range(0f, rt.Screen.Height));
                input.MousePressed = true;
                input.MouseDown = true;
            }
            else if (input.MouseDown && dice.Value < 0.3f)
            {
                input.MouseReleased = true;
                input.MouseDown = false;
            }
            if (dice.Value < 0.002f)
            {
                bool tiny = dice.Value < 0.2f;
                rt.Screen.Width = tiny ? dice.Range(1, 8) : dice.Range(200, 3841);
                rt.Screen.Height = tiny ? dice.Range(1, 8) : dice.Range(150, 2161);
            }
            run.Tick();
            Assert.True(run.Faults.Count == 0, run.FaultReport());
        }

        output.WriteLine(run.Describe());
        Assert.True(run.Stats.Games > 0, "random presses never started a game: " + run.Describe());
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Equal(0, rt.Log.ErrorCount);
        run.Passed();
    }

    // A click at the middle of a random visible widget, through the input (so the run's replay has it).
    private static void PressRandomWidget(Runtime rt, GameRandom dice, List<UiSelectable> into)
    {
        into.Clear();
        foreach (var s in rt.EventSystem.Selectables)
            if (s.Interactable && s.GameObject.ActiveInHierarchy)
                into.Add(s);
        if (into.Count == 0)
            return;
        var rect = into[dice.Range(0, into.Count)].GetComponent<UiRect>();
        if (rect == null)
            return;
        var c = rect.ScreenRect.Centre;
        var input = rt.Input;
        input.MousePosition = new Vector2(c.X, rt.Screen.Height - c.Y);
        input.MousePressed = true;
        input.MouseReleased = true;
        input.MouseDown = false;
    }
}

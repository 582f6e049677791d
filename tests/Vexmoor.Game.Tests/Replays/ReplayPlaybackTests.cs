/*
 * Records a run of the game under scripted input, then replays the file in a fresh runtime and
 * expects identical statistics. The recording side drives GameRun either with random clicks and
 * tilts or with the autopilot plus restarts and an early end at fixed frames. PlayBack sets up a
 * new runtime from the file's header alone and feeds it the recorded frames. Both sides touch the
 * game's statics, so the recording must be closed before playback starts.
 */
using System.Numerics;
using Vexmoor.Game.Tests.Soak;

namespace Vexmoor.Game.Tests.Replays;

/// <summary>A recorded run of the real scene, played back into a fresh runtime from its file alone,
/// ends with the same counts: games, boards, cores, tiles, deaths, continues, pool use.</summary>
[Collection("GameStatics")]
public class ReplayPlaybackTests
{
    private const int Frames = 4000;

    [Theory]
    [InlineData("clicks and tilts", 3)]
    [InlineData("autopilot with scripted restarts", 4)]
    public void A_recorded_run_plays_back_to_the_same_counts(string kind, int seed)
    {
        // The wording of the test case picks the branch, so a case renamed to start otherwise
        // would run without the pilot.
        bool pilot = kind.StartsWith("autopilot", StringComparison.Ordinal);
        string path;
        List<KeyValuePair<string, long>> recorded;
        using (var run = new GameRun(seed, recordAs: $"playback-test-{seed}",
                   pilot: pilot ? h => GameReplay.NotePilot(h, GameReplay.Autoplay, difficulty: 1) : null))
        {
            // A generator apart from the runtime's own, so choosing input does not use up the
            // game's random numbers.
            var dice = new GameRandom(500 + seed);
            for (int f = 0; f < Frames; f++)
            {
                if (pilot)
                {
                    if (f is 1500 or 3100)
                        run.Act(GameReplay.RestartAction);
                    if (f == 2600)
                        run.Act(GameReplay.EndAction);
                }
                else
                {
                    Drive(run.Runtime, dice);
                }
                run.Tick();
            }
            // Counts and path are copied out here because the run is disposed at the end of the
            // block, before the file is read.
            recorded = [.. run.Stats.Values()];
            path = run.ReplayPath!;
            // Without a game played, both sides could agree on empty counts and the test would
            // prove little.
            Assert.True(run.Stats.Games > 0, "the recorded run played no game: " + run.Describe());
        }
        try
        {
            var file = ReplayFile.Load(path);
            Assert.Null(file.Problem);
            Assert.Equal(Frames, file.FrameCount);
            Assert.Contains(file.Marks, m => m.Kind == GameReplay.GameStartedMark);
            // Compares names, values and order of the statistics.
            Assert.Equal(recorded, PlayBack(file));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Tilts now and then, and clicks on the middle of a visible widget (difficulty buttons among them).
    private static void Drive(Runtime rt, GameRandom dice)
    {
        var input = rt.Input;
        if (dice.Value < 0.05f)
        {
            var v = dice.InsideUnitCircle;
            input.Acceleration = new Vector3(v.X, v.Y, 0);
        }
        if (dice.Value < 0.03f)
        {
            // Only widgets that can be used and are showing count. The list may be empty, and the
            // check on its size then keeps the dice from drawing out of no range.
            var shown = rt.EventSystem.Selectables.Where(s => s.Interactable && s.GameObject.ActiveInHierarchy).ToList();
            if (shown.Count > 0 && shown[dice.Range(0, shown.Count)].GetComponent<UiRect>() is { } r)
            {
                var c = r.ScreenRect.Centre;
                // Pointer and screen rectangle measure height from opposite edges, so Y is
                // flipped: a centre at 100 on a screen 720 high becomes 620.
                input.MousePosition = new Vector2(c.X, rt.Screen.Height - c.Y);
                // Press and release fall in the same frame, which makes a whole click.
                input.MousePressed = input.MouseReleased = true;
            }
        }
        if (dice.Value < 0.01f)
            input.PushCommand((UiCommand)dice.Range(0, 8));
    }

    /// <summary>What the game does with --replay, in this process: the header's seed, preferences,
    /// scene and pilot, then every recorded frame.</summary>
    private static List<KeyValuePair<string, long>> PlayBack(ReplayFile file)
    {
        // The order matters: statics are cleared before the runtime exists, and preferences, scene
        // list, statistics and pilot are in place before the scene loads, so nothing the scene
        // does at its start is missed or differs.
        GameStatics.Reset();
        // The recorded seed makes the random numbers repeat, and rethrowing lets an error in the
        // game fail the test at once.
        var rt = new Runtime(new RuntimeOptions { Seed = file.Header.Seed }) { RethrowExceptions = true };
        rt.Log.WriteInfo = false;
        rt.Prefs = file.Header.RestorePreferences();
        SceneList.RegisterAll(rt);
        using var stats = GameStats.Attach(rt);
        GameReplay.InstallPilot(rt, file.Header);
        rt.Scenes.LoadScene(file.Header.Option(GameReplay.SceneOption));
        var player = file.Play(rt);
        player.ActionHandler = GameReplay.RunAction;
        // Each step uses the recorded frame time, not a fixed one, and the loop ends when the file
        // has no more frames.
        while (player.Next(out float dt))
            rt.Tick(dt);
        return [.. stats.Values()];
    }
}

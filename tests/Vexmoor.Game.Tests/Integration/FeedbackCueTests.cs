/*
 * Checks the cues a player gets in the real scene: marks read from the Shown list of FeedbackCues,
 * and sound names read from the Played list of the silent audio backend. An autopilot plays whole
 * boards, an untouched game runs its clock down, and a ball is placed by hand on either side of
 * the board's edge. Marks and sounds are tied to a moment by comparing list lengths around a
 * frame.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

[Collection("GameStatics")]
public class FeedbackCueTests
{
    private static FeedbackCues Cues(PlayedGame g) => g.Runtime.FindFirst<FeedbackCues>()!;
    private static List<string> Played(PlayedGame g) => ((NullAudioBackend)g.Runtime.Audio).Played;

    [Fact]
    public void Filled_holes_and_finished_boards_are_heard_and_marked()
    {
        var g = PlayedGame.Load(seed: 3);
        Autopilot.Install(g.Runtime, a => a.difficulty = 0);
        // Marks of every game the pilot plays (each reload makes a new screen with its own list).
        var marks = new List<string>();
        FeedbackCues? cues = null;
        int seen = 0;
        // Needs both parts of the text, so "HOLE 1 OF 2" would count.
        bool HoleMarked() => marks.Any(m => m.StartsWith("HOLE ", StringComparison.Ordinal) && m.Contains(" OF ", StringComparison.Ordinal));
        // Gives up after 36000 frames, ten minutes of play; running out fails only in the asserts
        // below.
        for (int i = 0; i < 600 * 60 && !(HoleMarked() && marks.Contains("BOARD 3 DONE!")); i++)
        {
            g.Tick();
            var now = Cues(g);
            // A different instance means the scene was reloaded; keeping the old index would skip
            // the first marks of the new list.
            if (now != cues)
                (cues, seen) = (now, 0);
            for (; seen < now.Shown.Count; seen++)
                marks.Add(now.Shown[seen]);
        }
        Assert.Contains("BOARD 1 DONE!", marks);
        Assert.Contains("BOARD 2 DONE!", marks);
        Assert.Contains("BOARD 3 DONE!", marks);
        // Boards 3 on have two holes or more: one filled before the last is marked with its count.
        Assert.True(HoleMarked(), string.Join(", ", marks));
        Assert.True(Played(g).Count(p => p == "board") >= 3);
        Assert.Contains("hole", Played(g));
    }

    [Fact]
    public void The_last_five_seconds_tick_once_each_and_the_continue_is_marked()
    {
        var g = PlayedGame.Load(seed: 5);
        g.Press("Mode0Btn");
        var ticks = new List<int>();
        var audio = (NullAudioBackend)g.Runtime.Audio;
        for (int i = 0; i < 35 * 60 && !g.Game.uiManager!.continueBtns!.ActiveSelf; i++)
        {
            // Taken before the frame, so each new tick is paired with the timer as that frame left
            // it.
            int before = audio.Played.Count;
            g.Tick();
            for (int k = before; k < audio.Played.Count; k++)
                if (audio.Played[k] is "tick")
                    ticks.Add(g.Game.timer);
        }
        Assert.True(g.Game.uiManager!.continueBtns!.ActiveSelf);
        // Six entries, zero included; a doubled or skipped tick changes the list.
        Assert.Equal([5, 4, 3, 2, 1, 0], ticks);

        g.Game.uiManager.ContinueGame();
        g.Tick();
        Assert.Equal("KEEP ROLLING!", Cues(g).Shown[^1]);
        Assert.Contains("continue", audio.Played);
    }

    [Fact]
    public void Rolling_through_the_gate_is_heard_both_ways_but_a_ball_put_on_a_new_board_is_not()
    {
        var g = PlayedGame.Load(seed: 2);
        g.Press("Mode0Btn");
        g.Run(1f);
        var ball = g.Ball.GameObject.Transform;
        float edge = LevelLayout.BoardEdgeX, y = ball.Position.Y;
        // Keeps the starting height and runs one frame per placement, so each move is seen as a
        // single step.
        void At(float x, float z)
        {
            ball.Position = new Vector3(x, y, z);
            g.Tick();
        }
        At(edge - 1f, 0.2f);
        At(edge + 1f, 0.2f);
        Assert.Equal("ONTO THE CHAIN", Cues(g).Shown[^1]);
        At(edge - 1f, 0.2f);
        Assert.Equal("BACK ON THE BOARD", Cues(g).Shown[^1]);
        int marks = Cues(g).Shown.Count;
        At(edge - 12f, 9f);  // far from the gate (a new board's start)
        // Crosses the same edge as before, but at z 9 instead of 0.2, so the count must stay put.
        At(edge + 1f, 9f);
        Assert.Equal(marks, Cues(g).Shown.Count);
        Assert.Contains("gate", Played(g));
        Assert.Contains("gateback", Played(g));
    }
}

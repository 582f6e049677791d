
/*
 * Drives GameManager from Prepare through Playing to Paused or GameOver in a simulated scene, and
 * checks the countdown, the continue offer, restarts, scoring and board setup. Each test builds
 * its scene with GameTestScene.Create, starts a game where it needs one, and moves time on by hand
 * with Run or RunSeconds, so no test waits on a real clock. The current manager, the difficulty,
 * the restart flag, the game count and the state event are static and outlive a scene reload,
 * which the restart test relies on.
 */
namespace Vexmoor.Game.Tests;

[Collection("GameStatics")]
public class GameFlowTests
{
    /// <summary>
    /// Records state changes as (new, old) pairs, the order in which the event passes them. Only
    /// changes after the call are seen, so where a test calls it decides the expected list: called
    /// after StartGame, it leaves out the change to Playing.
    /// </summary>
    private static List<(GameState New, GameState Old)> RecordStates()
    {
        var seen = new List<(GameState, GameState)>();
        GameManager.GameStateChanged += (n, o) => seen.Add((n, o));
        return seen;
    }

    [Fact]
    public void A_fresh_scene_reaches_Prepare_silently_and_each_real_change_raises_one_event()
    {
        var scene = GameTestScene.Create();
        var seen = RecordStates();
        scene.Run(30);
        var gm = scene.GameManager;
        Assert.Equal(GameState.Prepare, gm.GameState);
        Assert.Empty(seen);
        Assert.Equal(-1, scene.Runtime.Screen.SleepTimeout);
        Assert.Equal(30, scene.Runtime.Screen.TargetFrameRate);

        gm.StartGame();
        Assert.Equal([(GameState.Playing, GameState.Prepare)], seen);
        // Assigning the state it already has must raise nothing, so the list stays at one entry
        // until the change to Paused.
        gm.GameState = GameState.Playing;
        Assert.Single(seen);
        gm.GameState = GameState.Paused;
        Assert.Equal((GameState.Paused, GameState.Playing), seen[^1]);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Board_1_counts_down_from_30_and_offers_the_continue_one_second_after_0()
    {
        var scene = GameTestScene.Create();
        var gm = scene.GameManager;
        // The start screen pops the watch button in at launch; only the offer's trigger counts here.
        scene.WatchBtn.GetComponent<AnimationController>()!.FiredTriggers.Clear();
        gm.StartGame();
        // Set by hand so the later checks have something to observe: the flags must survive the
        // moment the display reaches 0 and be cleared only when time has run out.
        foreach (var b in scene.Balls)
            b.isPlay = true;
        Assert.True(scene.TimerPanel.ActiveSelf);
        Assert.Equal("30", scene.TimerText.Text);

        scene.RunSeconds(1f);
        Assert.Equal("29", scene.TimerText.Text);
        scene.RunSeconds(29f);
        Assert.Equal("0", scene.TimerText.Text);
        Assert.False(scene.ContinueBtns.ActiveSelf);
        Assert.All(scene.Balls, b => Assert.True(b.isPlay));

        // The countdown takes one more step after 0: the timer goes to -1 while the text stays at
        // "0". The offer therefore comes 31 seconds after the start, not 30, and the state remains
        // Playing while it is shown.
        scene.RunSeconds(1f);
        Assert.Equal("0", scene.TimerText.Text);
        Assert.Equal(-1, gm.timer);
        Assert.All(scene.Balls, b => Assert.False(b.isPlay));
        Assert.True(scene.ContinueBtns.ActiveSelf);
        Assert.True(scene.WatchBtn.ActiveSelf);
        Assert.Equal(["activate"], scene.WatchBtn.GetComponent<AnimationController>()!.FiredTriggers);
        Assert.Equal(GameState.Playing, gm.GameState);
    }

    [Fact]
    public void A_continue_on_board_3_restarts_the_countdown_at_180_and_the_second_run_out_kills_the_main_ball()
    {
        var scene = GameTestScene.Create();
        var gm = scene.GameManager;
        var seen = RecordStates();
        int deaths = 0;
        PlayerController.PlayerDied += () => deaths++;
        gm.StartGame();
        // The board is changed after the start, so the first countdown is still the 30 seconds of
        // board 1 and 31 seconds are enough to reach the offer. Only the continue uses board 3 for
        // its time.
        gm.level = 3;
        scene.RunSeconds(31f);
        Assert.True(scene.ContinueBtns.ActiveSelf);
        Assert.Equal(0, deaths);

        gm.ContinueGame();
        Assert.True(gm.isContinued);
        Assert.Equal(180, gm.timer);
        Assert.Equal("180", scene.TimerText.Text);

        scene.RunSeconds(180f);
        Assert.Equal("0", scene.TimerText.Text);
        Assert.Equal(GameState.Playing, gm.GameState);
        // With isContinued set, running out no longer brings an offer. The step past 0 kills the
        // main ball instead, and that death ends the game and counts it.
        scene.RunSeconds(1f);
        Assert.Equal(1, deaths);
        Assert.Equal(GameState.GameOver, gm.GameState);
        Assert.Equal(1, GameManager.GameCount);
        Assert.Equal((GameState.GameOver, GameState.Playing), seen[^1]);
    }

    [Fact]
    public void The_countdown_stops_at_game_over_so_no_offer_appears_on_the_game_over_screen()
    {
        var scene = GameTestScene.Create();
        var gm = scene.GameManager;
        gm.StartGame();
        scene.RunSeconds(5f);
        scene.MainBall.Die();
        Assert.Equal(GameState.GameOver, gm.GameState);
        // Five seconds of play leave 25. Another 40 would carry a running countdown well past the
        // offer, so the unchanged "25" shows that it stopped.
        scene.RunSeconds(40f);
        Assert.False(scene.ContinueBtns.ActiveSelf);
        Assert.Equal("25", scene.TimerText.Text);
        Assert.Equal(1, GameManager.GameCount);
    }

    [Fact]
    public void GameOver_twice_counts_two_games_plays_two_sounds_and_raises_one_event()
    {
        var scene = GameTestScene.Create();
        var gm = scene.GameManager;
        gm.StartGame();
        Assert.Same(SoundSynth.Background, scene.Audio.Music);
        var seen = RecordStates();

        // GameOver does its counting and its sound on each call, while the event follows only a
        // real change of state. Code that must count a game once has to call it once.
        gm.GameOver();
        gm.GameOver();
        Assert.Equal(2, GameManager.GameCount);
        Assert.Equal([(GameState.GameOver, GameState.Playing)], seen);
        Assert.Equal(2, scene.Audio.Played.Count(n => n == SoundSynth.GameOver.Name));
        Assert.Null(scene.Audio.Music);
    }

    [Fact]
    public void Without_a_music_record_no_music_starts_and_the_game_over_sound_still_plays()
    {
        var scene = GameTestScene.Create();
        // Cleared before StartGame, because that call is what starts the music.
        GameTestScene.Sound.background = null;
        scene.GameManager.StartGame();
        Assert.Null(scene.Audio.Music);
        scene.GameManager.GameOver();
        Assert.Contains(SoundSynth.GameOver.Name, scene.Audio.Played);
    }

    [Fact]
    public void A_restart_reloads_the_scene_after_the_delay_and_starts_at_once_with_the_same_difficulty()
    {
        var scene = GameTestScene.Create();
        GameManager.gameMode = 2;
        var first = scene.GameManager;
        first.StartGame();
        first.GameOver();
        var seen = RecordStates();

        // The static isRestart flag carries the request across the scene load; the new manager
        // starts playing by itself and the flag is down again afterwards.
        first.RestartGame(0.2f);
        Assert.True(GameManager.isRestart);
        // Stops just short of the 0.2 second delay; the next 0.06 brings the total to 0.24, past
        // it.
        scene.RunSeconds(0.18f);
        Assert.Same(first, GameManager.Instance);

        scene.RunSeconds(0.06f);
        var second = GameManager.Instance!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Same(scene.GameManager, second);
        Assert.False(GameManager.isRestart);
        Assert.Equal(GameState.Playing, second.GameState);
        // The subscription made before the reload still receives the new manager's start, because
        // the event is static.
        Assert.Equal([(GameState.Playing, GameState.Prepare)], seen);
        Assert.Equal(2, GameManager.gameMode);
        Assert.Equal(330, second.gravity);
        // The game count carries over from the first game, but the score is 1 again and not 2, so
        // it does not add up across a restart.
        Assert.Equal(1, GameManager.GameCount);
        Assert.Equal(1, GameTestScene.Score.Score);
        Assert.Equal("30", scene.TimerText.Text);

        second.GameOver();
        Assert.Equal(2, GameManager.GameCount);
    }

    /// <summary>
    /// Only gravity differs between modes 0, 1 and 2. A mode outside that range does not throw; the
    /// game starts with all three values at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 100, 370)]
    [InlineData(1, 500, 100, 350)]
    [InlineData(2, 500, 100, 330)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0)]
    public void Ball_tuning_follows_the_difficulty(int mode, int force, int speed, int gravity)
    {
        var scene = GameTestScene.Create();
        GameManager.gameMode = mode;
        scene.GameManager.StartGame();
        Assert.Equal((force, speed, gravity), (scene.GameManager.force, scene.GameManager.speed, scene.GameManager.gravity));
    }

    [Fact]
    public void Starting_a_game_scores_1_and_sets_up_board_1()
    {
        var scene = GameTestScene.Create();
        var rt = scene.Runtime;
        var body = new GameObject(rt, "HexagonBody");
        body.SetActive(false);
        var board = new GameObject(rt, "Board1");
        for (int i = 0; i < 2; i++)
        {
            // Each hole is an assembly of three children, and holesList must end up with the
            // Trigger child, which carries ChangeBallLayer, not the assembly, rim or floor.
            var assembly = new GameObject(rt, $"Hole{i}", board.Transform);
            new GameObject(rt, "Rim", assembly.Transform);
            new GameObject(rt, "Floor", assembly.Transform);
            new GameObject(rt, "Trigger", assembly.Transform).AddComponent<ChangeBallLayer>();
        }
        // Body and board start inactive so that the checks below prove StartGame switched them on.
        board.SetActive(false);
        scene.Platform.hexagonBody = body;
        scene.Platform.levelList.Add(board);

        scene.GameManager.StartGame();
        Assert.Equal(1, GameTestScene.Score.Score);
        Assert.True(body.ActiveSelf);
        Assert.True(board.ActiveSelf);
        Assert.Equal(2, scene.Platform.holesList.Count);
        Assert.All(scene.Platform.holesList, h =>
        {
            Assert.Equal("Trigger", h.Name);
            Assert.False(h.GetComponent<ChangeBallLayer>()!.isOccupied);
        });
    }

    [Fact]
    public void The_newest_controller_wins_and_destroys_the_older_ones_object_at_once()
    {
        var scene = GameTestScene.Create();
        var old = scene.GameManager;
        var newer = new GameObject(scene.Runtime, "GameManager2").AddComponent<GameManager>();
        Assert.Same(newer, GameManager.Instance);
        // No time is run between adding the newer manager and this check, so the older object must
        // be gone immediately, not at the end of a frame.
        Assert.True(old.GameObject.IsDestroyed);

        // A controller left over from another runtime is replaced, not touched.
        var other = GameTestScene.Create();
        Assert.Same(other.GameManager, GameManager.Instance);
        Assert.False(newer.IsDestroyed);
    }

    [Fact]
    public void The_first_colour_is_drawn_from_the_colour_range_when_created()
    {
        // Forty fixed seeds keep the test repeatable while showing that 0, 1 and 2 all occur; for
        // even draws the chance of missing one is below one in a million.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var scene = GameTestScene.Create(seed: seed);
            Assert.InRange(scene.GameManager.CurrentColorIndex, 0, 2);
            Assert.Equal(8, scene.GameManager.switchLimit);
            seen.Add(scene.GameManager.CurrentColorIndex);
        }
        Assert.Equal(3, seen.Count);
    }
}

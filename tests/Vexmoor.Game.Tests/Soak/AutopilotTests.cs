using System.Numerics;

namespace Vexmoor.Game.Tests.Soak;

[Collection("GameStatics")]
public class AutopilotTests
{
    /// <summary>The test scene with the buttons the pilot presses, doing what the screens do: a
    /// difficulty button sets the difficulty and starts the game (or restarts after a game over); the
    /// continue offer's buttons pay and continue, or let the ball die.</summary>
    private static GameTestScene SceneWithButtons(int seed = 7) => GameTestScene.Create(s => s.AddTemplates = (scene, _) =>
    {
        var rt = scene.Runtime;
        var canvas = new GameObject(rt, "ButtonCanvas");
        canvas.AddComponent<Canvas>();
        for (int mode = 0; mode < 3; mode++)
        {
            // Each handler needs its own copy. A for loop has a single variable shared by its
            // lambdas, so without the copy all three buttons would set mode 3, the value after the
            // loop.
            int m = mode;
            var b = new GameObject(rt, Autopilot.DifficultyButtonName(mode), canvas.Transform);
            b.AddComponent<UiRect>();
            b.AddComponent<UiButton>().Clicked += () =>
            {
                GameManager.gameMode = m;
                var gm = GameManager.Instance!;
                // Only the start screen and a finished game react. In other states a press changes
                // the mode and starts nothing.
                if (gm.GameState == GameState.Prepare)
                    gm.StartGame();
                else if (gm.GameState == GameState.GameOver)
                    gm.RestartGame(0.2f);
            };
        }
        // Both offer buttons are children of ContinueBtns, so they can be pressed only while the
        // offer is shown.
        var cont = new GameObject(rt, Autopilot.ContinueButtonName, scene.ContinueBtns.Transform);
        cont.AddComponent<UiButton>().Clicked += () =>
        {
            // With too few coins nothing is taken and the offer stays open, so a pilot that
            // pressed this without the money would get nowhere.
            if (!CoinManager.Instance!.RemoveCoins(Autopilot.ContinueCost))
                return;
            scene.ContinueBtns.SetActive(false);
            GameManager.Instance!.ContinueGame();
        };
        var no = new GameObject(rt, Autopilot.NoThanksButtonName, scene.ContinueBtns.Transform);
        no.AddComponent<UiButton>().Clicked += () =>
        {
            scene.ContinueBtns.SetActive(false);
            GameManager.Instance!.playerController!.Die();
        };
    }, seed);

    [Fact]
    public void Autoplay_presses_the_chosen_difficulty_and_restarts_after_game_over()
    {
        var scene = SceneWithButtons();
        var pilot = Autopilot.Install(scene.Runtime, a => a.difficulty = 2);
        scene.RunSeconds(2f);
        Assert.True(pilot.Piloting);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        Assert.Equal(2, GameManager.gameMode);
        Assert.Equal(1, pilot.GamesPressed);

        GameManager.Instance.playerController!.Die();
        Assert.Equal(GameState.GameOver, GameManager.Instance.GameState);
        // Kept to prove the reload: the restart must bring a new GameManager, so the old reference
        // may not be the current instance afterwards.
        var over = GameManager.Instance;
        scene.RunSeconds(2.5f);
        Assert.NotSame(over, GameManager.Instance); // reloaded by the restart
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        Assert.Equal(2, pilot.GamesPressed);
        Assert.Equal(2, GameManager.gameMode);
    }

    [Theory]
    [InlineData(1f, 60, true)]   // takes the offer and pays for it
    [InlineData(1f, 20, false)]  // would take it, but 20 coins are not enough: declines
    [InlineData(0f, 60, false)]  // declines
    public void The_continue_offer_is_taken_or_declined_by_its_buttons(float chance, int coins, bool continued)
    {
        var scene = SceneWithButtons();
        var pilot = Autopilot.Install(scene.Runtime, a =>
        {
            a.difficulty = 0;
            a.continueChance = chance;
        });
        // Spends the surplus so that the purse holds exactly the row's amount. The starting purse
        // must therefore hold at least the largest amount, 60.
        int paid = CoinManager.Instance!.Coins - coins;
        CoinManager.Instance.RemoveCoins(paid);
        scene.RunSeconds(2f);
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Playing, gm.GameState);

        // Stops as soon as the offer appears; the limit of 2000 steps only keeps a broken
        // countdown from looping for ever.
        for (int i = 0; i < 40 * 50 && !scene.ContinueBtns.ActiveSelf; i++)
            scene.Run(1); // the countdown of board 1 runs out: the offer
        Assert.True(scene.ContinueBtns.ActiveSelf);
        for (int i = 0; i < 200 && scene.ContinueBtns.ActiveSelf; i++)
            scene.Run(1); // time to think and press
        // Still the same manager, so the game was continued or ended in place. The loop above
        // stops once the offer closes, before a restart can blur the result.
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(continued, gm.isContinued);
        Assert.Equal(continued ? GameState.Playing : GameState.GameOver, gm.GameState);
        Assert.Equal(continued ? coins - Autopilot.ContinueCost : coins, CoinManager.Instance.Coins);
        Assert.False(scene.ContinueBtns.ActiveSelf);
        Assert.Equal(1, pilot.GamesPressed);
    }

    [Fact]
    public void Attract_mode_waits_for_idle_time_and_any_input_returns_to_the_start_screen()
    {
        var scene = SceneWithButtons();
        var rt = scene.Runtime;
        var pilot = Autopilot.Install(rt, a =>
        {
            a.attractMode = true;
            a.idleSeconds = 5f;
        });

        // 3 seconds and then 4.5 make 7.5 in all, more than the 5 needed, but the input between
        // them restarts the count. The pilot must therefore still be waiting.
        scene.RunSeconds(3f);
        rt.Input.AnyInput = true; // someone touched a key: the idle time starts again
        scene.Run(1);
        scene.RunSeconds(4.5f);
        Assert.False(pilot.Piloting);
        Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState);

        // Now 7.5 seconds have passed since the last input, so the pilot has taken over and
        // started a game.
        scene.RunSeconds(3f);
        Assert.True(pilot.Piloting);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
        Assert.Equal(1, pilot.GamesPressed);

        rt.Input.AnyInput = true;
        scene.Run(3);
        Assert.False(pilot.Piloting);
        Assert.Equal(GameState.Prepare, GameManager.Instance!.GameState); // a fresh start screen
        // The pilot's last tilt must not stay in the input, or the player's ball would go on being
        // pushed.
        Assert.Equal(Vector3.Zero, rt.Input.Acceleration);
        // 4 seconds is short of the idle limit, so the start screen must be left alone.
        scene.RunSeconds(4f);
        Assert.Equal(GameState.Prepare, GameManager.Instance.GameState);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly_and_another_seed_plays_differently()
    {
        static List<string> Play(int seed)
        {
            var scene = SceneWithButtons(seed);
            Autopilot.Install(scene.Runtime);
            var log = new List<string>();
            // Each entry holds the frame, the new state and the mode, so two runs compare equal
            // only if the changes fall on the same frames.
            GameManager.GameStateChanged += (n, o) => log.Add($"{scene.Runtime.Time.FrameCount}:{n}:{GameManager.gameMode}");
            for (int i = 0; i < 8; i++)
            {
                scene.RunSeconds(3f);
                // Ending each game makes the pilot restart again and again, which gives the log
                // more events in which two runs could differ.
                if (GameManager.Instance!.GameState == GameState.Playing)
                    GameManager.Instance.playerController!.Die();
            }
            return log;
        }

        var a = Play(5);
        // A run in which little happened would compare equal for no good reason, so at least ten
        // changes are required first.
        Assert.True(a.Count >= 10, string.Join(" ", a));
        Assert.Equal(a, Play(5));
        Assert.NotEqual(a, Play(6));
    }

    /// <summary>The ball pushes along (x, 0, y) of the reading, turned by its tile's rotation when it
    /// stands on one; the pilot's tilt must come back to the wanted direction through that rule.</summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(0.6f, 0f, 0.8f, 35f)]
    [InlineData(-0.3f, 0f, 0.2f, -120f)]
    [InlineData(0f, 0f, 1f, 180f)]
    public void The_tilt_points_the_push_the_wanted_way_on_and_off_a_tile(float x, float y, float z, float tileAngle)
    {
        var want = Vector3.Normalize(new Vector3(x, y, z));
        var off = Autopilot.TiltFor(want, null);
        Assert.Equal(1f, off.Length(), 4);
        // Off a tile the tilt's X and Y are the push's x and z: a wish for (0, 0, -1) gives the
        // tilt (0, -1).
        AssertClose(want, new Vector3(off.X, 0, off.Y));

        // A tile tipped on the planet: turned about y, then leaning over.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, tileAngle * MathF.PI / 180f)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var onTileWant = Vector3.Transform(want, q); // a direction along the tile's surface
        var tilt = Autopilot.TiltFor(onTileWant, q);
        // Applies the ball's own rule to the result. TiltFor has to undo the tile's rotation, so
        // that turning the tilt by q again gives back the wanted direction.
        var push = Vector3.Transform(new Vector3(tilt.X, 0, tilt.Y), q);
        AssertClose(onTileWant, push);

        Assert.Equal(Vector2.Zero, Autopilot.TiltFor(Vector3.UnitY, null)); // straight up: no tilt can push there
    }

    /// <summary>
    /// The tolerance allows for float rounding in the rotations.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void On_the_real_boards_the_pilot_fills_the_holes_of_board_1(int difficulty)
    {
        using var run = new GameRun(seed: 11);
        var pilot = Autopilot.Install(run.Runtime, a => a.difficulty = difficulty);
        // Ends with the first completed board; the limit of 2700 ticks makes a stuck pilot fail
        // with the run's description.
        for (int f = 0; f < 45 * 60 && run.Stats.BoardsCompleted == 0; f++)
            run.Tick();
        Assert.True(run.Stats.BoardsCompleted >= 1, run.Describe());
        Assert.Equal(difficulty, GameManager.gameMode);
        // One press means the board was filled in the first game, with no death and restart on the
        // way.
        Assert.Equal(1, pilot.GamesPressed);
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void On_the_chain_the_pilot_rolls_to_the_cores()
    {
        using var run = new GameRun(seed: 12);
        Autopilot.Install(run.Runtime, a => a.difficulty = 0);
        for (int f = 0; f < 90; f++)
            run.Tick();
        // The scene's ball starts on the board: put it on the first tile of the chain.
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Playing, gm.GameState);
        var ball = gm.playerController!;
        var tile = gm.headHexController!;
        // Placed 1.5 units beyond the tile, along the line from the origin through it, so the ball
        // comes down on the tile and does not start inside it.
        ball.Transform.Position = tile.Pos + Vector3.Normalize(tile.Pos) * 1.5f;
        // Clears the speed gained on the board, which could otherwise carry the ball off the tile.
        ball.rigidBody!.Velocity = Vector3.Zero;
        for (int f = 0; f < 20 * 60 && run.Stats.CoresCollected < 2; f++)
            run.Tick();
        Assert.True(run.Stats.CoresCollected >= 2, run.Describe());
        Assert.Empty(run.Faults);
    }

    /// <summary>A switch tile in place of the first tile, with the ball at rest in its middle: the
    /// human-like pilot goes for the tile's core over triangles only. Rolling straight at it crosses
    /// the open gap on some of these seeds (the core lands on a random corner, the gap moves every few
    /// seconds), and the ball falls through.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void On_a_switch_tile_the_pilot_reaches_the_core_without_falling_through_the_gap(int seed)
    {
        using var run = new GameRun(seed);
        Autopilot.Install(run.Runtime, a =>
        {
            a.difficulty = 0;
            a.chainOnly = true;
            a.humanLike = true;
            a.continueChance = 0f;
        });
        for (int f = 0; f < 600 && GameManager.Instance is not { GameState: GameState.Playing, headHexController: not null }; f++)
            run.Tick();
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Playing, gm.GameState);
        gm.StopRoutine(gm.co); // the board's countdown is not what this measures
        var first = gm.headHexController!;
        var sw = ObjectPool.Instance!.GetObjectForType(ObjectPool.Type_SwitchHex, true)!.GetComponent<SwitchHexagonController>()!;
        sw.Transform.Rotation = first.Transform.Rotation;
        sw.Transform.Position = first.Pos;
        sw.Pos = first.Pos;
        sw.DirGravity = first.DirGravity;
        first.IsDestroy = true;
        gm.headHexController = sw;
        var ball = gm.playerController!;
        ball.Transform.Position = sw.Pos + 0.9f * Vector3.Normalize(sw.Pos);
        ball.rigidBody!.Velocity = Vector3.Zero;
        for (int f = 0; f < 20 * 60 && run.Stats.CoresCollected == 0 && gm.GameState == GameState.Playing; f++)
            run.Tick();
        Assert.Equal(GameState.Playing, gm.GameState);
        Assert.Equal(1, run.Stats.CoresCollected);
        Assert.Empty(run.Faults);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void In_ten_minutes_the_pilot_takes_cores_on_the_chain_as_well_as_boards(int difficulty)
    {
        using var run = new GameRun(seed: 1);
        Autopilot.Install(run.Runtime, a => a.difficulty = difficulty);
        // Runs all 36,000 ticks with no early end, so faults that show up only late in a long
        // session are caught as well.
        for (int f = 0; f < 10 * 60 * 60; f++)
            run.Tick();
        Assert.True(run.Stats.BoardsCompleted >= 2, run.Describe());
        Assert.True(run.Stats.CoresCollected >= 2, run.Describe());
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void A_chain_trip_leaves_board_1_through_the_gate_takes_a_core_and_comes_back()
    {
        using var run = new GameRun(seed: 3);
        var pilot = Autopilot.Install(run.Runtime, a =>
        {
            // The chances are fixed at 1 and 0 so that the trip under test does not hang on a
            // random choice.
            a.difficulty = 0;
            a.chainVisitChance = 1f;
            a.chainRunChance = 0f;
        });
        bool wentOut = false, cameBack = false;
        for (int f = 0; f < 60 * 60 && !cameBack; f++)
        {
            run.Tick();
            var ball = GameManager.Instance?.playerController;
            // Around a restart there may be no ball or no running game; those ticks say nothing
            // about the trip.
            if (ball == null || GameManager.Instance!.GameState != GameState.Playing)
                continue;
            bool onBoard = LevelCamera.OnBoard(ball.Transform.Position);
            // Being off the board is not enough: the ball must also have a tile, so a fall or a
            // hop past the edge does not count as going out.
            wentOut |= !onBoard && ball.HexController != null;
            // Needs the trip out, a core and the board again, still on level 1, so that moving on
            // to another board is not taken for coming back.
            cameBack = wentOut && pilot.CoresTaken >= 1 && onBoard && GameManager.Instance.level == 1;
        }
        Assert.True(wentOut, "the main ball never rolled through the gate onto the chain");
        Assert.True(pilot.CoresTaken >= 1, "no core taken on the chain");
        Assert.True(cameBack, "the ball did not come back through the gate onto board 1");
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void The_human_like_pilot_answers_late_with_whole_key_presses_that_lean_in_and_out()
    {
        using var run = new GameRun(seed: 4);
        var pilot = Autopilot.Install(run.Runtime, a =>
        {
            a.difficulty = 0;
            a.humanLike = true;
            // Keeps the pilot on the boards, so the readings come from ordinary steering.
            a.chainVisitChance = a.chainRunChance = 0f;
        });
        Vector2 lastTilt = pilot.Tilt;
        // -1 means not seen yet for both values. The first becomes 0 when a key goes on, and the
        // second takes the delay measured from there.
        float sinceChange = -1f, firstAnswer = -1f;
        var readings = new List<Vector2>();
        for (int f = 0; f < 20 * 60; f++)
        {
            run.Tick();
            if (GameManager.Instance?.GameState != GameState.Playing)
                continue;
            readings.Add(pilot.Reading);
            // Keys, not a stick: each axis is pressed one way, the other or not at all.
            Assert.True(pilot.Keys.X is -1f or 0f or 1f && pilot.Keys.Y is -1f or 0f or 1f, $"keys {pilot.Keys}");
            // The first decision that turns a key on: the reading starts to lean only after the delay.
            if (sinceChange < 0f && pilot.Tilt.Length() > 0.5f && lastTilt.Length() < 0.3f)
                sinceChange = 0f;
            else if (sinceChange >= 0f && firstAnswer < 0f)
            {
                // Counting begins on the tick after the decision and adds one tick's time until
                // the reading first leaves zero.
                sinceChange += GameRun.Dt;
                if (pilot.Reading != Vector2.Zero)
                    firstAnswer = sinceChange;
            }
            // Stored last, because the test above needs the tilt of the tick before to see the
            // change from below 0.3 to above 0.5.
            lastTilt = pilot.Tilt;
        }
        // Two ticks either way allow for the order of updates within a tick. If no answer was ever
        // seen, the value is still -1 and fails here.
        Assert.InRange(firstAnswer, pilot.reactionDelay - 2 * GameRun.Dt, pilot.reactionDelay + 2 * GameRun.Dt);
        // The reading leans toward the keys as a held key does, never jumping, and reaches full tilt.
        Assert.Contains(readings, r => MathF.Abs(r.X) == 1f || MathF.Abs(r.Y) == 1f);
        // Compares neighbouring readings: a jump from rest to full tilt would be a distance of 1,
        // far above the 0.35 allowed.
        for (int i = 1; i < readings.Count; i++)
            Assert.True(Vector2.Distance(readings[i], readings[i - 1]) < 0.35f, $"the reading jumped from {readings[i - 1]} to {readings[i]}");
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void Steering_allocates_nothing()
    {
        using var run = new GameRun(seed: 1);
        var pilot = Autopilot.Install(run.Runtime, a => a.difficulty = 1);
        // Gets the game going and lets first-use allocations happen before the measurement; the
        // single Update below serves the same end.
        for (int f = 0; f < 600; f++)
            run.Tick();
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        pilot.Update(); // first calls
        // The count is for this thread alone, so work on other threads does not disturb it. The
        // pilot is then called directly, without ticking the game, whose own allocations would be
        // counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            pilot.Update();
            pilot.FixedUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this the test could pass with a pilot that did nothing.
        Assert.NotEqual(Vector2.Zero, pilot.Tilt); // it did steer towards something
    }
}

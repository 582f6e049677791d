
/*
 * Checks the running totals that GameStats gathers once attached to a scene's runtime: games,
 * boards, cores, tiles, deaths, continues and the peak number of pooled objects on loan. Each test
 * builds a scene, attaches a counter, drives play by direct calls and by running frames, then
 * compares totals. Deaths are asserted straight after the call that causes them, while a rise of
 * the board number gets a frame first. The last test compares allocated bytes with and without a
 * counter.
 */
namespace Vexmoor.Game.Tests.Soak;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// go through static state such as GameManager.Instance and PlayerController.
/// </summary>
[Collection("GameStatics")]
public class GameStatsTests
{
    /// <summary>
    /// Flat and skew tiles carry equal weight, so tests on this scene must add up both kinds rather
    /// than expect a fixed split.
    /// </summary>
    private static GameTestScene ChainScene() => GameTestScene.Create(s =>
    {
        s.AddTemplates = (scene, pool) => TestTiles.AddAllKinds(scene.Runtime, pool, 12);
        s.ConfigureGame = g =>
        {
            g.hexEasyProb = new HexagonRatio { Flat = 1, Skew = 1 };
            g.hazardEasyProb = new HazardRatio { Non = 1 };
        };
    });

    /// <summary>
    /// Single throws when the name is missing or listed twice, so each lookup also checks that the
    /// key occurs exactly once.
    /// </summary>
    private static long Value(GameStats stats, string name) =>
        stats.Values().Single(kv => kv.Key == name).Value;

    [Fact]
    public void Counts_games_cores_tiles_continues_and_deaths_across_a_restart()
    {
        var scene = ChainScene();
        // Attached before the first frame runs, or the tile laid ahead of any game would be
        // missed.
        using var stats = GameStats.Attach(scene.Runtime);
        var rt = scene.Runtime;

        scene.RunSeconds(0.4f); // the first tile is laid before any game
        Assert.Equal(1, stats.TilesLaid);
        Assert.Equal(0, stats.Games);

        scene.GameManager.StartGame();
        scene.Run(5);
        // Each touch collects one core and leads to one more tile within the three frames: 1 tile
        // before the game + 4 = 5.
        for (int i = 0; i < 4; i++)
        {
            CoreToucher.Touch();
            scene.Run(3);
        }
        Assert.Equal(4, stats.CoresCollected);
        Assert.Equal(5, stats.TilesLaid);
        int lentTiles = scene.Pool.LentOf(ObjectPool.Type_FlatHex) + scene.Pool.LentOf(ObjectPool.Type_SkewHex);
        Assert.Equal(5, lentTiles); // no tile has fallen back yet
        Assert.True(stats.MaxLent(ObjectPool.Type_FlatHex) >= scene.Pool.LentOf(ObjectPool.Type_FlatHex));
        // The two peaks may fall at different moments, so their sum can exceed 5 but cannot be
        // below the 5 tiles out now.
        Assert.True(stats.MaxLent(ObjectPool.Type_FlatHex) + stats.MaxLent(ObjectPool.Type_SkewHex) >= 5);

        scene.GameManager.ContinueGame();
        scene.Run(2);
        Assert.Equal(1, stats.Continues);
        scene.MainBall.Die();
        Assert.Equal(1, stats.Deaths);
        // Continuing after the start does not count as another game.
        Assert.Equal(1, stats.Games);

        scene.GameManager.RestartGame(0.2f);
        scene.RunSeconds(0.5f);
        Assert.Equal(GameState.Playing, GameManager.Instance!.GameState);
        Assert.Equal(2, stats.Games);
        Assert.Equal(1, stats.Continues); // the new controller starts without a continue
        // Goes through Instance again because the restart put a new controller in place; the total
        // then rises from 1 to 2 across both games.
        GameManager.Instance.ContinueGame();
        scene.Run(2);
        Assert.Equal(2, stats.Continues);

        Assert.Equal(stats.Games, Value(stats, "games"));
        Assert.Equal(stats.TilesLaid, Value(stats, "tiles_laid"));
        Assert.Equal(stats.MaxLent(ObjectPool.Type_FlatHex), Value(stats, "max_lent_FlatHexagon"));
        Assert.Equal(rt.ExceptionCount, Value(stats, "exceptions"));
        var names = stats.Values().Select(kv => kv.Key).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // SeededRunTests pins strings joined in this order with these names, so renaming or
        // reordering a key breaks its figures too.
        Assert.Equal(["games", "boards_completed", "cores_collected", "tiles_laid", "deaths", "continues"], names.Take(6));
        Assert.Equal("exceptions", names[^1]);
        Assert.All(ObjectPool.TypeNames, t => Assert.Contains("max_lent_" + t, names));
    }

    [Fact]
    public void Boards_count_as_the_board_number_rises_and_when_the_last_one_ends_the_game()
    {
        var scene = GameTestScene.Create(s => s.BallCount = 1);
        using var stats = GameStats.Attach(scene.Runtime);
        var rt = scene.Runtime;
        var platform = scene.Platform;
        for (int b = 0; b < 2; b++)
        {
            var board = new GameObject(rt, $"Board{b}");
            var assembly = new GameObject(rt, "Hole", board.Transform);
            new GameObject(rt, "Rim", assembly.Transform);
            new GameObject(rt, "Cup", assembly.Transform);
            new GameObject(rt, "Trigger", assembly.Transform).AddComponent<ChangeBallLayer>();
            platform.levelList.Add(board);
            platform.levelPlayerNoList.Add(1);
        }

        var gm = scene.GameManager;
        gm.StartGame();
        scene.Run(2);
        gm.level = 2; // what the level mode does when board 1 is complete
        scene.Run(1);
        Assert.Equal(1, stats.BoardsCompleted);

        platform.RegisterHoles(2);
        // Fills the board's only hole before the death, since the count is read right after Die: 1
        // board from the level change + 1 here = 2.
        platform.holesList[0].GetComponent<ChangeBallLayer>()!.isOccupied = true;
        scene.MainBall.Die(); // the level mode's end after the last board
        Assert.Equal(2, stats.BoardsCompleted);
    }

    [Fact]
    public void A_death_with_holes_still_free_is_no_completed_board_and_a_disposed_counter_stops()
    {
        var scene = GameTestScene.Create();
        var stats = GameStats.Attach(scene.Runtime);
        var board = new GameObject(scene.Runtime, "Board");
        var assembly = new GameObject(scene.Runtime, "Hole", board.Transform);
        for (int i = 0; i < 2; i++)
            new GameObject(scene.Runtime, "Part", assembly.Transform);
        new GameObject(scene.Runtime, "Trigger", assembly.Transform).AddComponent<ChangeBallLayer>();
        scene.Platform.levelList.Add(board);
        scene.GameManager.StartGame();
        scene.Run(2);
        // The hole was never marked occupied, so this adds a death but no board.
        scene.MainBall.Die();
        Assert.Equal(0, stats.BoardsCompleted);
        Assert.Equal(1, stats.Deaths);

        // Disposed in mid-test, so the touch and death that follow must leave the totals at 0 and
        // 1.
        stats.Dispose();
        CoreToucher.Touch();
        scene.MainBall.Die();
        Assert.Equal(0, stats.CoresCollected);
        Assert.Equal(1, stats.Deaths);
    }

    [Fact]
    public void Counting_adds_no_allocation_to_events_or_frames()
    {
        // A plain template, so that a loan costs only what the engine's activation costs.
        var scene = GameTestScene.Create(s => s.AddTemplates = (sc, pool) =>
            pool.objectPrefabs.Add(sc.Runtime.CreateTemplate(ObjectPool.Type_Core)));
        PlayerController.ResetStatics(); // the ball's events reach the counter alone
        scene.Run(120);

        // Returns the bytes this thread allocates over 500 rounds of one core, one death, one loan
        // and one frame.
        long Measure()
        {
            var pool = scene.Pool;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                CoreToucher.Touch();
                scene.MainBall.Die();
                pool.PoolObject(pool.GetObjectForType(ObjectPool.Type_Core, true)!);
                scene.Runtime.Tick(GameTestScene.Dt);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Measure(); // warm-up: first calls, list growth
        // Must be measured before Attach, as the baseline for the same 500 rounds with a counter.
        long without = Measure();
        using var stats = GameStats.Attach(scene.Runtime);
        Measure(); // the counter's own first calls
        long with = Measure();
        Assert.Equal(without, with);
        // Only the two passes after Attach count: 2 × 500 = 1000.
        Assert.Equal(1000, stats.CoresCollected);
        Assert.Equal(1000, stats.Deaths);
        // Every loan goes back to the pool in the same statement, so the peak stays at one.
        Assert.Equal(1, stats.MaxLent(ObjectPool.Type_Core));
    }
}

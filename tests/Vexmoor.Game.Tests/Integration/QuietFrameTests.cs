using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>Frames that start nothing (no routine, no scene) allocate nothing in the real scene, also
/// when they do something for the first time since their scene was built: a game over, a hint coming
/// up. Counts bytes, not time.</summary>
[Collection("GameStatics")]
public sealed class QuietFrameTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>Adds up the bytes allocated in the callbacks of one component type.</summary>
    private sealed class CallbackBytes<T> : IFrameProbe where T : Component
    {
        private long _start;
        public long Bytes { get; private set; }
        public int Calls { get; private set; }

        public void Begin(FramePhase phase) { }
        public void End(FramePhase phase) { }

        public void BeginCallback(Component component) => _start = GC.GetAllocatedBytesForCurrentThread();

        public void EndCallback(Component component)
        {
            if (component is not T)
                return;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - _start;
            Calls++;
        }
    }

    [Fact]
    public void A_game_over_after_the_first_and_a_second_of_its_screen_allocate_nothing()
    {
        var prefs = new MemoryPreferences();
        // A full board of better scores: these games' scores do not make it, so its text stays as stored.
        long day = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToBinary();
        prefs.SetString(GameServicesManager.LeaderboardKeyPrefix + "1",
            string.Join(';', new[] { 90, 80, 70, 60, 50 }.Select(s => FormattableString.Invariant($"{s}:{day}"))));
        var game = PlayedGame.Load(seed: 7, prefs);
        var bytes = new List<long>();
        for (int n = 0; n < 3; n++)
        {
            // From the start screen, then from the game-over screen (the scene is built again).
            game.Press("Mode1Btn");
            Assert.True(game.Hold(Vector2.Zero, 3f, () => game.Game.GameState == GameState.Playing), "no game started");
            game.Run(2f);
            Assert.True(PlayedGame.Score > 0, "no score to report");
            long started = game.Runtime.Routines.StartedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Ball.Die();
            game.Run(1f);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(GameState.GameOver, game.Game.GameState);
            Assert.Equal(started, game.Runtime.Routines.StartedCount);
        }
        Assert.Equal([90, 80, 70, 60, 50], GameServicesManager.Instance!.Leaderboard(1).Select(e => e.Score));
        // The first game over stores what it stores for the first time (keys, a log line).
        Assert.Equal([0, 0], bytes.Skip(1).ToArray());
    }

    [Fact]
    public void A_hint_that_first_comes_up_in_the_middle_of_a_game_allocates_nothing()
    {
        var prefs = new MemoryPreferences();
        foreach (var k in new[] { HintGuide.TiltKey, HintGuide.GateKey, HintGuide.CoreKey })
            prefs.SetInt(k, 1);
        var g = PlayedGame.Load(seed: 6, prefs);
        var guide = g.Runtime.FindFirst<HintGuide>()!;
        g.Press("Mode0Btn");
        var probe = new CallbackBytes<HintGuide>();
        g.Runtime.Probe = probe;
        // The sink hint, the first this scene shows, comes when 30 % of the first tile's life is left.
        bool shown = g.HoldOnFirstTile(() => guide.Current == HintGuide.SinkText && guide.Showing);
        g.Run(0.5f);
        g.Runtime.Probe = null;
        Assert.True(shown, "the sink hint did not come up");
        Assert.True(probe.Calls > 60, $"{probe.Calls} calls");
        Assert.Equal(0, probe.Bytes);
    }
}

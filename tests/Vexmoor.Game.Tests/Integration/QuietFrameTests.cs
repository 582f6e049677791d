using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>Frames that start nothing (no routine, no scene) allocate nothing in the real scene, also
/// when they do something for the first time since their scene was built: a game over. Measured on preferences that box nothing, since the shipped stores box every integer they keep
/// and that cost is the store's, not the game's. Counts bytes, not time.</summary>
[Collection("GameStatics")]
public sealed class QuietFrameTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void A_game_over_after_the_first_and_a_second_of_its_screen_allocate_nothing()
    {
        var prefs = new UnboxedPreferences();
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
}

using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>The game-over screen says GAME OVER and why: each way of dying in the real scene, with the
/// cause read the way the player reads it, from the screen's labels.</summary>
[Collection("GameStatics")]
public sealed class DeathCauseTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static string Title(PlayedGame game)
    {
        var node = game.Runtime.Objects.First(o => o.Name == "GameOverTitle" && !o.IsTemplate);
        Assert.True(node.ActiveInHierarchy, "the game-over title is not on screen");
        return node.GetComponentsInChildren<UiText>().Single().Text;
    }

    /// <summary>The ball put at rest on the middle of the chain's first tile.</summary>
    private static HexagonController OntoTheFirstTile(PlayedGame game)
    {
        var tile = game.FirstTile();
        var ball = game.Ball;
        ball.Transform.Position = tile.Pos + 0.9f * Vector3.Normalize(tile.Pos);
        ball.rigidBody!.Velocity = Vector3.Zero;
        Assert.True(game.Hold(Vector2.Zero, 1f, () => ball.HexController == tile), "the ball did not find the first tile");
        return tile;
    }

    [Fact]
    public void Every_title_is_the_heading_and_its_cause_and_showing_one_allocates_nothing()
    {
        var kinds = Enum.GetValues<DeathKind>();
        foreach (var k in kinds)
            Assert.Equal(k == DeathKind.None ? "GAME OVER" : "GAME OVER  -  " + DeathCause.Describe(k), DeathCause.Title(k));
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var k in kinds)
            _ = DeathCause.Title(k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_title_is_hidden_in_play_and_a_ball_rolled_off_the_chain_fell_off()
    {
        var game = PlayedGame.Load(seed: 7);
        game.Press("Mode0Btn");
        Assert.False(game.Runtime.Objects.First(o => o.Name == "GameOverTitle").ActiveInHierarchy);
        OntoTheFirstTile(game);
        Assert.True(game.Hold(PlayedGame.Tilt('R'), 15f, () => game.Game.GameState == GameState.GameOver));
        Assert.Equal("GAME OVER  -  YOU FELL OFF THE CHAIN", Title(game));
    }

    [Fact]
    public void A_ball_on_a_leaving_tile_sank()
    {
        var game = PlayedGame.Load(seed: 7);
        game.Press("Mode1Btn");
        var tile = OntoTheFirstTile(game);
        tile.IsDestroy = true; // what the chain builder does to the old tail
        Assert.True(game.Hold(Vector2.Zero, 20f, () => game.Game.GameState == GameState.GameOver));
        Assert.Equal("GAME OVER  -  YOU SANK WITH YOUR TILE", Title(game));
    }

    [Fact]
    public void Time_running_out_with_the_continue_declined_says_so()
    {
        var game = PlayedGame.Load(seed: 7);
        game.Press("Mode0Btn");
        var ui = game.Game.uiManager!;
        Assert.True(game.Hold(Vector2.Zero, 33f, () => ui.continueBtns!.ActiveInHierarchy), "no continue offer");
        game.Press("NoThanksBtn");
        Assert.Equal(GameState.GameOver, game.Game.GameState);
        Assert.Equal("GAME OVER  -  TIME RAN OUT", Title(game));
    }

    private static Transform? Deadly(Transform t)
    {
        if (t.GameObject.CompareTag("Hazard"))
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Deadly(t.GetChild(i)) is { } found)
                return found;
        }
        return null;
    }

    [Theory]
    [InlineData(ObjectPool.Type_ShortBar, "HIT BY A TURNING BAR")]
    [InlineData(ObjectPool.Type_LongBar, "HIT BY A TURNING BAR")]
    [InlineData(ObjectPool.Type_Gun, "HIT BY A GUN")]
    [InlineData(ObjectPool.Type_PatrolHex, "HIT BY A PATROL")]
    public void A_deadly_hazard_is_named(string hazard, string cause)
    {
        var game = PlayedGame.Load(seed: 7);
        game.Press("Mode2Btn"); // hazards kill on hard
        var tile = OntoTheFirstTile(game);
        var ball = game.Ball;
        var go = ObjectPool.Instance!.GetObjectForType(hazard, true)!;
        go.GetComponent<BarController>()?.ParentHex = tile;
        go.GetComponent<GunController>()?.ParentHex = tile;
        if (go.GetComponent<PatrolObjectController>() is { } patrol)
        {
            patrol.ParentObject = tile.GameObject;
            patrol.Anchor = 0;
            patrol.StepList.Add(1);
        }
        // Its deadly part onto the ball.
        var deadly = Deadly(go.Transform) ?? throw new InvalidOperationException($"{hazard} has no deadly part");
        go.Transform.Position += ball.Transform.Position - deadly.Position;
        Assert.True(game.Hold(Vector2.Zero, 3f, () => game.Game.GameState == GameState.GameOver), "the hazard did not kill");
        Assert.Equal("GAME OVER  -  " + cause, Title(game));
        // The burst stays in view while the game-over screen comes up.
        var camera = game.Runtime.FindFirst<LevelCamera>()!.GetComponent<Vexmoor.Engine.Rendering.Camera>()!;
        for (int f = 0; f < 120; f++)
        {
            game.Tick();
            var v = camera.WorldToViewportPoint(ball.Transform.Position);
            Assert.True(v.Z > 0 && v.X is > 0.1f and < 0.9f && v.Y is > 0.1f and < 0.9f, $"the burst ball is out of view at {v}");
        }
    }
}

/// <summary>The chain's tuning as a player meets it on the first tile.</summary>
[Collection("GameStatics")]
public sealed class ChainFeelTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void A_tile_near_its_end_blinks_faster_but_is_never_out_of_sight_for_longer_than_two_frames()
    {
        var game = PlayedGame.Load(seed: 9);
        game.Press("Mode0Btn");
        var tile = game.FirstTile();
        int blinks = 0, longest = 0, off = 0;
        var blinkTimes = new List<double>();
        for (int f = 0; f < 60 * 40 && !tile.IsDestroy; f++)
        {
            game.Tick();
            if (!tile.meshUnit!.Visible)
            {
                if (off == 0)
                {
                    blinks++;
                    blinkTimes.Add(game.Runtime.Time.TimeAsDouble);
                }
                off++;
                longest = Math.Max(longest, off);
            }
            else
            {
                off = 0;
            }
        }
        Assert.True(tile.IsDestroy, "the tile's life never ended");
        Assert.True(blinks >= 5, $"{blinks} blinks");
        // The frame it goes out and the one in which its shortest off time runs out, at 60 frames a second.
        Assert.InRange(longest, 1, 2);
        // Ever faster: the last gap between blinks is shorter than the first.
        Assert.True(blinkTimes[^1] - blinkTimes[^2] < blinkTimes[1] - blinkTimes[0]);
    }

    [Theory]
    [InlineData("Mode0Btn", 'U')]
    [InlineData("Mode1Btn", 'R')]
    [InlineData("Mode2Btn", 'L')]
    public void A_short_tap_on_the_first_tile_moves_the_ball_a_little_and_leaves_it_on_the_tile(string button, char key)
    {
        var game = PlayedGame.Load(seed: 9);
        game.Press(button);
        var tile = game.FirstTile();
        var ball = game.Ball;
        ball.Transform.Position = tile.Pos + 0.9f * Vector3.Normalize(tile.Pos);
        ball.rigidBody!.Velocity = Vector3.Zero;
        Assert.True(game.Hold(Vector2.Zero, 1f, () => ball.HexController == tile));
        var start = ball.Transform.Position;
        // A 0.3 s tap of a key: the keyboard's tilt leans in and, let go, levels out over 0.18 s; on
        // a tile any lean past the dead zone pushes fully, so the push lasts about 0.45 s.
        game.Hold(PlayedGame.Tilt(key), 0.45f);
        game.Release();
        game.Run(3f);
        var moved = ball.Transform.Position - start;
        moved -= Vector3.Dot(moved, Vector3.Normalize(tile.Pos)) * Vector3.Normalize(tile.Pos);
        Assert.Equal(GameState.Playing, game.Game.GameState);
        Assert.InRange(moved.Length(), 0.3f, TileGeometry.Apothem - 1f);
        Assert.Same(tile, ball.HexController);
        Assert.True(ball.rigidBody.Velocity.Length() < 0.2f, $"still rolling at {ball.rigidBody.Velocity.Length()}");
    }
}

using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>The two ways of play in one game: the boards stand beside the chain's first tile, level
/// with it, and a ball rolls through a board's gate onto the tile and back.</summary>
[Collection("GameStatics")]
public sealed class BoardsAndChainTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<string> ShippedBoards()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName), "*.txt").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedBoards))]
    public void Every_shipped_board_has_a_gate_in_front_of_the_first_tile_and_stays_within_z_15(string file)
    {
        var board = BoardFile.Load(Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName, file));
        var place = LevelLayout.Place(board, 120);
        Assert.True(place.GateRow >= 0, $"{file} has no gate");
        Assert.True(board.IsRollable(board.Width - 1, place.GateRow));
        const float s = 2.5f;
        var gate = place.Centre + BoardBuilder.CellCentre(board, board.Width - 1, place.GateRow, s);
        // The gate's opening faces the tile's -x edge, which runs from z -1.8 to 1.8.
        Assert.InRange(gate.Z, -LevelLayout.MaxGateOffset - 1e-4f, LevelLayout.MaxGateOffset + 1e-4f);
        Assert.Equal(LevelLayout.BoardEdgeX, place.Centre.X + board.Width * s / 2, 3);
        Assert.InRange(place.Centre.Z + board.Height * s / 2, -15.001f, 15.001f);
        Assert.InRange(place.Centre.Z - board.Height * s / 2, -15.001f, 15.001f);
    }

    [Fact]
    public void A_board_without_floor_at_its_right_edge_near_the_middle_gets_no_gate_and_keeps_its_rim()
    {
        var walled = BoardFile.Parse("#####\n#1.O#\n#...#\n#####\n", "w.txt");
        Assert.Equal(-1, LevelLayout.Place(walled, 120).GateRow);
        // Floor at the right edge only in the far row of a board as deep as the limit: too far off.
        var far = BoardFile.Parse(".....\n" + string.Concat(Enumerable.Repeat(".1.O#\n", 1)) +
            string.Concat(Enumerable.Repeat("....#\n", 10)), "f.txt");
        Assert.Equal(12, far.Height);
        Assert.Equal(-1, LevelLayout.Place(far, 120).GateRow);
    }

    [Fact]
    public void The_board_floor_is_level_with_the_first_tile_and_a_ball_rolls_through_the_gate_onto_it_and_back()
    {
        var game = PlayedGame.Load(seed: 21);
        game.Press("Mode0Btn");
        var rt = game.Runtime;
        var ball = game.Ball;
        var first = game.FirstTile();
        var board1 = game.Platform.levelList[0];
        Assert.True(board1.ActiveInHierarchy);
        game.Run(0.3f);

        // Heights by ray: the tile's walking surface and the board's floor top beside the gate.
        float edge = LevelLayout.BoardEdgeX;
        var board = BoardFile.Load(Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName, "01.txt"));
        var place = LevelLayout.Place(board, 120);
        float gateZ = place.Centre.Z + BoardBuilder.CellCentre(board, board.Width - 1, place.GateRow, 2.5f).Z;
        Assert.True(rt.Physics.Raycast(new Vector3(-1f, 130f, gateZ), -Vector3.UnitY, out var onTile, 20f));
        Assert.Same(first.GameObject, onTile.Collider.GameObject.Transform.Parent!.GameObject);
        Assert.True(rt.Physics.Raycast(new Vector3(edge - 1.25f, 130f, gateZ), -Vector3.UnitY, out var onBoard, 20f));
        Assert.Same(board1, onBoard.Collider.GameObject);
        Assert.Equal(onTile.Point.Y, onBoard.Point.Y, 3);
        Assert.Equal(120f - TileGeometry.SurfaceDepth, onBoard.Point.Y, 3);

        // To the far side, along it to the right rim, then down the rim, easing off half way so the
        // ball stops in front of the gate, and out through it.
        Assert.Null(ball.HexController);
        var rb = ball.GetComponent<Rigidbody>()!;
        game.Hold(PlayedGame.Tilt('U'), 2f);
        game.Hold(PlayedGame.Tilt('R'), 2.5f);
        float top = ball.Transform.Position.Z;
        Assert.True(top > gateZ + 2f, $"the ball is at {ball.Transform.Position}");
        Assert.True(game.Hold(PlayedGame.Tilt('D'), 3f, () => ball.Transform.Position.Z < gateZ + (top - gateZ) / 2));
        Assert.True(game.Hold(PlayedGame.Tilt('U'), 3f, () => rb.Velocity.Z >= 0));
        Assert.True(game.Hold(PlayedGame.Tilt('R'), 2f, () => ball.Transform.Position.X > edge + 0.5f), $"the ball never left through the gate: {ball.Transform.Position}");
        Assert.True(game.Hold(PlayedGame.Tilt('L'), 2f, () => rb.Velocity.X <= 0));
        Assert.True(game.Hold(Vector2.Zero, 1f, () => ball.HexController == first), "the ball did not find the first tile");
        Assert.Equal(first.DirGravity, ball.dirGravity);
        Assert.Equal(new Vector3(0, -1, 0), ball.dirGravity);
        var p = ball.Transform.Position;
        Assert.True(p.Y > onTile.Point.Y + 0.4f && p.Y < onTile.Point.Y + 0.6f, $"the ball is at {p}, moving {rb.Velocity}");

        // And back: steer to the gate and through it onto the board.
        var back = new Vector3(edge - 2f, p.Y, gateZ);
        Assert.True(game.SteerTo(() => back, 6f, () => ball.Transform.Position.X < edge - 1f), "the ball did not get back onto the board");
        Assert.True(game.Hold(PlayedGame.Tilt('R'), 2f, () => rb.Velocity.X >= 0));
        game.Release();
        game.Run(1f);
        // On board 1's floor again.
        p = ball.Transform.Position;
        Assert.InRange(p.X, edge - 17.5f, edge);
        Assert.InRange(p.Z, place.Centre.Z - 6.25f, place.Centre.Z + 6.25f);
        Assert.InRange(p.Y, onBoard.Point.Y + 0.4f, onBoard.Point.Y + 0.6f);
        Assert.False(ball.isDie);
        Assert.Equal(GameState.Playing, game.Game.GameState);
    }

    [Fact]
    public void The_chain_never_grows_into_the_boards_and_is_laid_again_when_it_has_died_out()
    {
        var game = PlayedGame.Load(seed: 5);
        game.Press("Mode0Btn");
        var gm = game.Game;
        var dock = game.Runtime.FindFirst<ChainDock>()!;
        var first = game.FirstTile();
        // The first tile's three edges toward the boards are closed as soon as it is the newest tile.
        Assert.Equal([true, true, true, false, false, false], first.Edges);

        // Many cores collected in turn (as a ball touching them would, once each tile has risen into
        // place): every tile rests in the strip.
        var laid = new List<Vector3>();
        for (int i = 0; i < 25; i++)
        {
            CoreToucher.Touch();
            game.Run(2.3f);
            laid.Add(gm.headHexController!.Pos);
        }
        Assert.All(laid, c =>
        {
            Assert.True(c.X >= dock.minCentreX - 0.01f, $"a tile rests at {c}");
            Assert.InRange(c.Z, -dock.maxCentreZ - 0.01f, dock.maxCentreZ + 0.01f);
            Assert.True(c.Y >= dock.minHeight - 0.5f, $"a tile rests at {c}");
        });

        // Left alone the chain falls away; with the ball on board 1 the first tile comes back.
        Assert.Equal(0, dock.Relays);
        Assert.True(game.Hold(Vector2.Zero, 40f, () => dock.Relays >= 1), "the first tile was not laid again");
        Assert.Equal(GameState.Playing, gm.GameState);
        game.Run(0.5f);
        var again = game.FirstTile();
        Assert.Same(again, gm.headHexController);
        Assert.Null(gm.tailHexController);
        Assert.False(again.IsDestroy);
        Assert.Contains(game.Cores(), c => c.ParentHex == again);
    }
}

/*
 * Plays level mode through the real Runtime, builder and managers, with boards written as short
 * text maps. Most tests take the same path: Scene makes the balls, AddBoards fills the three
 * per-board lists of PlatformManager, StartGame and one frame begin play, and FillHoles completes
 * the current board. Holes are filled by calling their trigger handler directly, so no ball has to
 * roll. Time moves only when a test runs the scene or runtime, which lets the tests check just
 * before and just after a delay. The managers sit in statics, so state has to be cleared between
 * tests.
 */
using System.Numerics;

namespace Vexmoor.Game.Tests.Levels;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// game's statics from overlapping.
/// </summary>
[Collection("GameStatics")]
public sealed class LevelModeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, also when the test
    /// failed, so a broken test leaves no manager behind for the next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    // Boards of one, two and three balls, each with as many holes.
    private const string OneHole = ".....\n.1.O.\n.....\n";
    /// <summary>
    /// Digits are ball starts and O is a hole. Two balls here give the 120 on the timer that the
    /// swap test expects; OneHole gives 60.
    /// </summary>
    private const string TwoHoles = ".......\n.1.O...\n.2...O.\n.......\n";
    private const string ThreeHoles = ".......\n.1.O...\n.2..O..\n.3...O.\n.......\n";

    /// <summary>
    /// Three balls by default, enough for the largest of the boards above.
    /// </summary>
    private static GameTestScene Scene(int balls = 3) => GameTestScene.Create(s => s.BallCount = balls);

    /// <summary>Builds the boards with the game's builder and hands them to the level mode the way the
    /// game scene does: all inactive under hexagonBody, ball counts and starts per board.</summary>
    private static List<BuiltBoard> AddBoards(GameTestScene scene, params string[] texts)
    {
        var rt = scene.Runtime;
        var body = new GameObject(rt, "Levels");
        // The level mode switches the boards' common parent as well as the single boards, so it
        // must be known before play starts.
        scene.Platform.hexagonBody = body;
        var built = new List<BuiltBoard>();
        for (int i = 0; i < texts.Length; i++)
        {
            // The name counts from one, so index 0 becomes "01.txt".
            var board = BoardFile.Parse(texts[i], $"{i + 1:00}.txt");
            var b = BoardBuilder.Build(rt, board, new Vector3(-50f, 120f, 0f), LevelLayout.BuildOptions(), body.Transform);
            b.Root.SetActive(false);
            // The three lists run in parallel: index i in each describes the same board, and level
            // n is index n - 1. Add or insert in all three or the counts and starts slip to
            // another board.
            scene.Platform.levelList.Add(b.Root);
            scene.Platform.levelPlayerNoList.Add(board.Balls);
            scene.Platform.levelBallStarts.Add([.. b.BallStarts]);
            built.Add(b);
        }
        body.SetActive(false);
        // The hole's trigger takes a collider, and ColliderOf relies on this one being there. Call
        // AddBoards before FillHoles.
        foreach (var ball in scene.Balls)
            ball.GameObject.AddComponent<SphereCollider>();
        return built;
    }

    private static Collider ColliderOf(PlayerController ball) => ball.GetComponent<Collider>()!;

    /// <summary>Rolls ball i into each hole of the current board (the trigger's enter contact) and waits
    /// out the one second after which a hole counts as occupied.</summary>
    private static void FillHoles(GameTestScene scene)
    {
        // Taken as a copy, because completing the board makes holesList point to the holes of the
        // next one.
        var holes = scene.Platform.holesList.ToList();
        // The remainder reuses balls when there are more holes than balls: two balls and three
        // holes give balls 0, 1, 0.
        for (int i = 0; i < holes.Count; i++)
            holes[i].GetComponent<ChangeBallLayer>()!.OnTriggerEnter(ColliderOf(scene.Balls[i % scene.Balls.Count]));
        // Just past the second, so the board has completed but its swap, half a second later, is
        // still ahead.
        scene.RunSeconds(1.01f);
    }

    [Fact]
    public void A_ball_occupies_a_hole_after_one_second_inside_and_frees_it_when_it_leaves()
    {
        var rt = new Runtime();
        var hole = new GameObject(rt, "Trigger").AddComponent<ChangeBallLayer>(c =>
        {
            c.LayerOnEnter = BoardLayers.BallInHole;
            c.LayerOnExit = BoardLayers.Ball;
            c.isOccupied = false;
        });
        // The tag decides: the hole reacts to "Player" and ignores the rock, which differs from
        // the ball in its tag and not in its collider.
        var ball = new GameObject(rt, "Ball") { Tag = "Player" }.AddComponent<SphereCollider>();
        var rock = new GameObject(rt, "Rock") { Tag = "Untagged" }.AddComponent<SphereCollider>();

        hole.OnTriggerEnter(rock);
        Assert.Null(hole.otherGameobject);

        hole.OnTriggerEnter(ball);
        Assert.Equal(BoardLayers.BallInHole, ball.GameObject.Layer);
        Assert.Same(ball.GameObject, hole.otherGameobject);
        // 48 steps of 0.02 s stop short of the second; the 3 steps below bring the total to 1.02
        // s. Two steps of room before the mark keep rounding out of it.
        rt.RunSeconds(0.96f, 0.02f);
        Assert.False(hole.isOccupied);
        rt.RunSeconds(0.06f, 0.02f);
        Assert.True(hole.isOccupied);

        // Leaving frees the hole at once and gives the ball its layer back.
        hole.OnTriggerExit(ball);
        Assert.False(hole.isOccupied);
        Assert.Null(hole.otherGameobject);
        Assert.Equal(BoardLayers.Ball, ball.GameObject.Layer);
    }

    [Theory]
    // In and out within the second: the delayed mark finds no ball.
    [InlineData(false, false)]
    // In and out, then another ball rolls in before the first ball's mark: that mark counts it.
    [InlineData(true, true)]
    public void A_ball_that_leaves_within_a_second_does_not_occupy_the_hole(bool secondBallEnters, bool occupiedAtFirstMark)
    {
        var rt = new Runtime();
        var hole = new GameObject(rt, "Trigger").AddComponent<ChangeBallLayer>(c => c.isOccupied = false);
        var a = new GameObject(rt, "A") { Tag = "Player" }.AddComponent<SphereCollider>();
        var b = new GameObject(rt, "B") { Tag = "Player" }.AddComponent<SphereCollider>();

        // Ball A enters at 0 s and leaves at 0.3 s, B may enter at 0.6 s, and the check comes at
        // 1.02 s. B's own mark would fall at 1.6 s, so a hole found occupied here was marked by
        // A's timer.
        hole.OnTriggerEnter(a);
        rt.RunSeconds(0.3f, 0.02f);
        hole.OnTriggerExit(a);
        rt.RunSeconds(0.3f, 0.02f);
        if (secondBallEnters)
            hole.OnTriggerEnter(b);
        rt.RunSeconds(0.42f, 0.02f); // just past the first ball's mark
        Assert.Equal(occupiedAtFirstMark, hole.isOccupied);
    }

    [Fact]
    public void A_board_without_holes_completes_on_the_first_frame_of_play_and_not_before()
    {
        var scene = Scene();
        AddBoards(scene, OneHole);
        // Board 1 without holes goes first.
        var empty = new GameObject(scene.Runtime, "Empty board", scene.Platform.hexagonBody!.Transform);
        empty.SetActive(false);
        // Inserted at index 0 in all three lists, which moves the one-hole board to level 2 and
        // gives the level somewhere to go.
        scene.Platform.levelList.Insert(0, empty);
        scene.Platform.levelPlayerNoList.Insert(0, 1);
        scene.Platform.levelBallStarts.Insert(0, [scene.Balls[0].originalPosition]);

        // Having no open hole is not enough: frames before StartGame must leave the level alone.
        scene.Run(5);
        Assert.Equal(1, scene.GameManager.level);

        // StartGame does not complete the board itself; the check happens in the next frame.
        scene.GameManager.StartGame();
        Assert.Equal(1, scene.GameManager.level);
        scene.Run(1);
        Assert.Equal(2, scene.GameManager.level);
        Assert.Contains("Level Completed", scene.Runtime.Log.Recent);
        Assert.Equal(2, GameTestScene.Score.Score);
    }

    [Fact]
    public void Completing_board_1_of_three_readies_board_2_and_swaps_half_a_second_later()
    {
        var scene = Scene(balls: 3);
        var boards = AddBoards(scene, OneHole, TwoHoles, ThreeHoles);
        var gm = scene.GameManager;
        gm.StartGame();
        scene.Run(1);
        Assert.True(boards[0].Root.ActiveSelf);
        Assert.Single(scene.Platform.holesList);
        // Set on all balls, so that a false found later on the main ball is the level mode's doing
        // and not a leftover.
        foreach (var ball in scene.Balls)
            ball.isPlay = true;
        // Board 2 has two balls, so the third must stay inactive through the completion and the
        // swap.
        scene.Balls[2].GameObject.SetActive(false);
        // A ball moved to the next board must arrive at rest; this speed would otherwise carry
        // over.
        var rolling = scene.Balls[1].GameObject.AddComponent<Rigidbody>();
        rolling.Velocity = new Vector3(3, 0, 0);

        FillHoles(scene);

        Assert.Equal(2, gm.level);
        Assert.Equal(120, gm.timer);
        Assert.Equal(2, GameTestScene.Score.Score);
        // The holes and balls already belong to board 2 while board 1 is still the one shown.
        Assert.Equal(boards[1].Holes, scene.Platform.holesList);
        Assert.All(scene.Platform.holesList, h => Assert.False(h.GetComponent<ChangeBallLayer>()!.isOccupied));
        for (int i = 0; i < 2; i++)
        {
            // The ball is put at height 122, but originalPosition keeps the start's own height.
            var start = boards[1].BallStarts[i];
            Assert.Equal(new Vector3(start.X, 122, start.Z), scene.Balls[i].Transform.Position);
            Assert.Equal(start, scene.Balls[i].originalPosition);
            Assert.True(scene.Balls[i].GameObject.ActiveSelf);
        }
        Assert.False(scene.Balls[2].GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, rolling.Velocity);
        // Only the main ball is held while the boards wait to swap.
        Assert.False(scene.MainBall.isPlay);
        Assert.True(scene.Balls[1].isPlay);
        Assert.True(boards[0].Root.ActiveSelf);
        Assert.False(boards[1].Root.ActiveSelf);

        // Completion fell about 1 s after the holes were entered and FillHoles ran 1.01 s, so this
        // stands at about 0.47 s after it, and the next run at about 0.53 s.
        scene.RunSeconds(0.46f);
        Assert.True(boards[0].Root.ActiveSelf);
        scene.RunSeconds(0.06f);
        Assert.False(boards[0].Root.ActiveSelf);
        Assert.True(boards[1].Root.ActiveSelf);
        Assert.True(scene.MainBall.isPlay);
        Assert.True(scene.Balls[1].isPlay);
        Assert.False(scene.Balls[2].GameObject.ActiveSelf);
        Assert.Single(scene.Runtime.Log.Recent, l => l == "Level Completed");
    }

    [Fact]
    public void Completing_the_last_board_shows_the_message_ends_the_game_and_stops_the_countdown_without_scoring()
    {
        var scene = Scene(balls: 3);
        AddBoards(scene, OneHole, TwoHoles, ThreeHoles);
        var gm = scene.GameManager;
        gm.StartGame();
        scene.Run(1);

        FillHoles(scene);
        // Waits past the half-second swap, so the next holes filled belong to a board that is
        // active.
        scene.RunSeconds(0.6f);
        FillHoles(scene);
        scene.RunSeconds(0.6f);
        Assert.Equal(3, gm.level);
        Assert.Equal(3, GameTestScene.Score.Score);
        Assert.Equal(GameState.Playing, gm.GameState);

        FillHoles(scene);

        Assert.Equal(PlatformManager.AllLevelsCompleteMessage, scene.UI.allLevelCompleteText!.Text);
        Assert.Equal("CONGRATS! YOU COMPLETE ALL LEVELS!!", scene.UI.allLevelCompleteText.Text);
        Assert.Equal(GameState.GameOver, gm.GameState);
        // Score and level both stay at 3: the last board neither scores nor moves the level on.
        Assert.Equal(3, GameTestScene.Score.Score);
        Assert.Equal(3, gm.level);
        // Kept to compare after 200 s of game time, in which a running countdown would have
        // changed.
        int timer = gm.timer;
        scene.RunSeconds(200f);
        Assert.Equal(timer, gm.timer);
        Assert.False(scene.ContinueBtns.ActiveSelf);
        Assert.Equal(1, GameManager.GameCount);
        // The last board is logged like the others, although it adds no score.
        Assert.Equal(3, scene.Runtime.Log.Recent.Count(l => l == "Level Completed"));
    }

    [Fact]
    public void Completion_depends_on_the_holes_alone()
    {
        // More holes than balls: with the one ball in one hole the board never completes.
        var scene = Scene(balls: 1);
        var wide = ".......\n.1.O.O.\n.......\n";
        // The parser refuses such a board; build it from a two-ball board and use one ball.
        var boards = AddBoards(scene, wide.Replace(".1.O.O.", "21.O.O.", StringComparison.Ordinal), OneHole);
        // The two-ball text set this count to 2; lowering it leaves one ball for two holes.
        scene.Platform.levelPlayerNoList[0] = 1;
        scene.GameManager.StartGame();
        scene.Run(1);
        boards[0].Holes[0].GetComponent<ChangeBallLayer>()!.OnTriggerEnter(ColliderOf(scene.MainBall));
        // Far longer than the one-second delay, so the first hole is occupied and the second alone
        // holds the board back.
        scene.RunSeconds(5f);
        Assert.Equal(1, scene.GameManager.level);
        Assert.DoesNotContain("Level Completed", scene.Runtime.Log.Recent);

        // Fewer holes than balls: the one hole is enough.
        var second = Scene(balls: 2);
        // OneHole follows so that completion shows as level 2; completing a last board would leave
        // the level as it was.
        AddBoards(second, ".......\n.1.O...\n.2.....\n.......\n", OneHole);
        second.GameManager.StartGame();
        second.Run(1);
        FillHoles(second);
        Assert.Equal(2, second.GameManager.level);
    }

    [Fact]
    public void A_later_board_with_fewer_balls_puts_the_spare_ball_away()
    {
        var scene = Scene(balls: 2);
        AddBoards(scene, TwoHoles, OneHole);
        scene.GameManager.StartGame();
        scene.Run(1);

        FillHoles(scene);
        scene.RunSeconds(0.6f);

        Assert.Equal(2, scene.GameManager.level);
        // Follows the new board: 60 for its one ball, where a two-ball board gives 120.
        Assert.Equal(60, scene.GameManager.timer);
        Assert.True(scene.MainBall.GameObject.ActiveSelf);
        Assert.False(scene.Balls[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_newest_level_controller_wins()
    {
        var scene = Scene();
        var old = scene.Platform;
        var newer = new GameObject(scene.Runtime, "PlatformManager2").AddComponent<PlatformManager>();
        // No frame runs in between, so the takeover happens while the component is being added.
        Assert.Same(newer, PlatformManager.Instance);
        Assert.True(old.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_game_scene_builds_every_board_beside_the_planet_with_balls_on_board_1()
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 3 }) { RethrowExceptions = true };
        var content = GameContent.Load(GameContent.DefaultDirectory);
        GameScene.Build(rt, content);
        rt.Tick(0.02f);

        var platform = PlatformManager.Instance!;
        var gm = GameManager.Instance!;
        Assert.Equal(content.Boards!.Count, platform.levelList.Count);
        Assert.Equal(content.Boards.BallCounts(), platform.levelPlayerNoList);
        Assert.All(platform.levelList, b => Assert.False(b.ActiveSelf));
        Assert.False(platform.hexagonBody!.ActiveSelf);
        // The scene makes as many balls as the board with the most balls needs, and reuses them on
        // the others.
        Assert.Equal(platform.levelPlayerNoList.Max(), gm.playerList.Count);
        Assert.Same(gm.playerList[0], gm.playerController!.GameObject);
        Assert.All(gm.playerList, b => Assert.Equal("Player", b.Tag));
        // Board 1's balls stand at their starts, the others wait.
        int first = platform.levelPlayerNoList[0];
        Assert.All(gm.playerList.Take(first), b => Assert.True(b.ActiveSelf));
        Assert.All(gm.playerList.Skip(first), b => Assert.False(b.ActiveSelf));
        Assert.Equal(platform.levelBallStarts[0].Take(first), gm.playerList.Take(first).Select(b => b.Transform.Position));

        // Every board, ball start and cup lies where the ball's frame rules leave it alone, within z -15
        // to 15, and beside the chain's first tile at (0, radius, 0): up to its -x edge, not over it.
        foreach (var root in platform.levelList)
        {
            // The boards are inactive at this point; without includeInactive the search would find
            // nothing and the checks below would pass empty.
            var boxes = root.GetComponentsInChildren<BoxCollider>(includeInactive: true);
            foreach (var c in boxes)
            {
                // The centre is taken to world space while Size is used as it is, so the sums
                // assume boxes that are unscaled and lie along the axes.
                var p = c.Transform.TransformPoint(c.Center);
                Assert.InRange(p.Z + c.Size.Z / 2, -15.001f, 15.001f);
                Assert.InRange(p.Z - c.Size.Z / 2, -15.001f, 15.001f);
                Assert.True(p.Y - c.Size.Y / 2 > 110f, $"{root.Name}: a collider reaches down to {p.Y - c.Size.Y / 2}");
                Assert.True(p.X + c.Size.X / 2 <= -TileGeometry.Apothem - 0.05f, $"{root.Name}: a collider reaches x {p.X + c.Size.X / 2}");
            }
        }
        Assert.All(platform.levelBallStarts.SelectMany(s => s), s => Assert.InRange(s.Z, -20f, 20f));

        gm.StartGame();
        rt.Tick(0.02f);
        // The parent has to be switched on too, since a board under an inactive parent stays out
        // of play.
        Assert.True(platform.hexagonBody.ActiveSelf);
        Assert.True(platform.levelList[0].ActiveSelf);
        // Every direct child of a board's root counts as a hole here, so an extra child of another
        // kind would break this.
        Assert.Equal(platform.levelList[0].Transform.ChildCount, platform.holesList.Count);
        Assert.Equal(1, gm.level);
    }
}

using System.Numerics;
using Vexmoor.Game.Tests.Integration;

namespace Vexmoor.Game.Tests.Framing;

/// <summary>The level camera: the clear part of the window found around the HUD, and a whole autopilot
/// run of boards 1 to 5 at many window shapes, with every frame's board, gate, holes, balls and first
/// tile projected through the real camera and checked against the window and the HUD.</summary>
[Collection("GameStatics")]
public sealed class LevelCameraTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<string, float[], float[]> ClearCases => new()
    {
        // name, obstacles (x, y, w, h)..., the largest clear rectangle expected
        { "nothing", [], [0, 0, 100, 100] },
        { "top bar", [0, 0, 100, 10], [0, 10, 100, 90] },
        { "bar and a box under it", [0, 0, 100, 10, 40, 10, 20, 20], [0, 30, 100, 70] },
        { "box above the middle", [30, 40, 40, 10], [0, 50, 100, 50] },
        { "tall strip on the right", [80, 0, 20, 100], [0, 0, 80, 100] },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void The_largest_clear_rectangle_avoids_every_obstacle(string name, float[] obstacles, float[] expected)
    {
        var rects = new List<UiRectF>();
        for (int i = 0; i + 3 < obstacles.Length; i += 4)
            rects.Add(new UiRectF(obstacles[i], obstacles[i + 1], obstacles[i + 2], obstacles[i + 3]));
        var clear = HudClearArea.Find(rects, 100, 100);
        Assert.NotEmpty(clear);
        Assert.Equal(new UiRectF(expected[0], expected[1], expected[2], expected[3]), clear[0]);
        foreach (var c in clear)
        {
            foreach (var o in rects)
            {
                bool overlap = o.X < c.X + c.Width && o.X + o.Width > c.X && o.Y < c.Y + c.Height && o.Y + o.Height > c.Y;
                Assert.False(overlap, $"{name}: {c} overlaps {o}");
            }
        }
    }

    [Fact]
    public void A_frame_through_a_rectangle_puts_every_point_inside_it()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Screen.Width = 1000;
        rt.Screen.Height = 500;
        var cam = new GameObject(rt, "cam").AddComponent<Vexmoor.Engine.Rendering.Camera>(c => c.FieldOfView = 60f);
        var points = new List<Vector3>();
        LevelCamera.AddBox(points, new Vector3(-20, 0, -6), new Vector3(4, 2, 9));
        var rotation = MathUtil.LookRotation(new Vector3(0, -0.9f, 0.4f), Vector3.UnitZ);
        var area = new UiRectF(100, 150, 600, 300);
        Assert.True(LevelCamera.TryFrame(cam, rotation, points, [area], 1000, 500, 0f, out var position, out var used));
        Assert.Equal(area, used);
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        float minX = 1, maxX = 0, minY = 1, maxY = 0;
        foreach (var p in points)
        {
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 0);
            float px = v.X * 1000, py = (1 - v.Y) * 500;
            Assert.InRange(px, area.X - 0.5f, area.X + area.Width + 0.5f);
            Assert.InRange(py, area.Y - 0.5f, area.Y + area.Height + 0.5f);
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        // As large as it can be: the points touch the rectangle on two opposite sides.
        bool wide = MathF.Abs(minX * 1000 - 100) < 1f && MathF.Abs(maxX * 1000 - 700) < 1f;
        bool tall = MathF.Abs((1 - maxY) * 500 - 150) < 1f && MathF.Abs((1 - minY) * 500 - 450) < 1f;
        Assert.True(wide || tall, $"not fitted: x {minX}..{maxX}, y {minY}..{maxY}");
    }

    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },  // 16:9
        { 1024, 768 },  // 4:3
        { 1720, 720 },  // 21:9
        { 2400, 600 },  // very wide
        { 640, 360 },   // small
        { 720, 1000 },  // tall
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Through_an_autopilot_run_of_boards_1_to_5_the_board_gate_and_first_tile_stay_clear_of_the_hud(int width, int height)
    {
        var seen = new HashSet<int>();
        var faults = new List<string>();
        int checkedFrames = 0;
        RunBoards(width, height, 5, (rt, gm, lc) =>
        {
            seen.Add(gm.level);
            checkedFrames++;
            foreach (var fault in Uncovered(rt, gm, lc))
            {
                if (faults.Count < 10)
                    faults.Add($"board {gm.level}: {fault}; aiming at {lc.TargetPosition} into {lc.TargetArea}, camera at {lc.Transform.Position}; HUD {string.Join(" ", lc.Hud.Obstacles)}");
            }
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Superset(new HashSet<int> { 1, 2, 3, 4, 5 }, seen);
        Assert.True(checkedFrames > 600, $"{checkedFrames} frames checked");
    }

    /// <summary>Runs the autopilot on easy until it has played boards 1 to <paramref name="lastBoard"/>
    /// (a second of each at least with the view arrived) and calls <paramref name="check"/> on every frame in which
    /// the current board and the HUD have stayed as they are for over a second and the glide from the
    /// last view has arrived.</summary>
    internal static void RunBoards(int width, int height, int lastBoard, Action<Runtime, GameManager, LevelCamera> check)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 5 }) { RethrowExceptions = true };
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        // Boards only: no trips onto the chain.
        Autopilot.Install(rt, a =>
        {
            a.difficulty = 0;
            a.chainVisitChance = 0f;
            a.chainRunChance = 0f;
        });
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        int lastLevel = 0, lastShown = 0;
        float lastHud = 0f;
        float settled = 0f;
        Vector3 lastCam = default;
        LevelCamera? lastCamera = null;
        int games = 0, furthest = 0;
        var checkedOn = new int[lastBoard];
        bool started = false;
        for (int frame = 0; frame < 60 * 60 * 12; frame++)
        {
            rt.Tick(PlayedGame.Frame);
            var gm = GameManager.Instance;
            var lc = rt.FindFirst<LevelCamera>();
            if (gm == null || lc == null || gm.playerController == null)
                continue;
            var camPos = lc.Transform.Position;
            // The camera glides: it never jumps across the scene in one frame (a restart brings a new one).
            if (!ReferenceEquals(lc, lastCamera))
            {
                started = false;
                games++;
            }
            lastCamera = lc;
            if (started && gm.GameState == GameState.Playing)
                Assert.True(Vector3.Distance(camPos, lastCam) < 3f, $"the camera jumped from {lastCam} to {camPos}");
            lastCam = camPos;
            started = gm.GameState == GameState.Playing;
            if (gm.GameState != GameState.Playing || lc.Current != LevelCamera.View.Board)
            {
                settled = 0f;
                continue;
            }
            int shown = PlatformManager.Instance!.levelList.Count(b => b.ActiveInHierarchy);
            // A HUD element that comes or goes (a hint, a mark) moves the view too: it glides clear.
            float hud = lc.Hud.Obstacles.Sum(o => o.X + 3 * o.Y + 7 * o.Width + 11 * o.Height) + 1000 * lc.Hud.Obstacles.Count;
            if (gm.level != lastLevel || shown != lastShown || MathF.Abs(hud - lastHud) > 1f)
            {
                lastLevel = gm.level;
                lastShown = shown;
                lastHud = hud;
                settled = 0f;
            }
            settled += PlayedGame.Frame;
            // A finished board gives way half a second after its last hole; both are framed meanwhile,
            // then the new one alone.
            // Once the glide has arrived (and everything has stood still for a moment) the view must hold.
            bool arrived = Vector3.Distance(lc.Transform.Position, lc.TargetPosition) < 0.25f;
            if (settled > 1.2f && arrived)
            {
                check(rt, gm, lc);
                if (gm.level <= lastBoard)
                    checkedOn[gm.level - 1]++;
            }
            furthest = Math.Max(furthest, gm.level);
            // A second of every board with the view arrived is a whole run of them.
            if (checkedOn.All(n => n >= 60))
                return;
        }
        throw new Xunit.Sdk.XunitException($"the autopilot did not play boards 1 to {lastBoard} in {games} games (furthest board {furthest}, frames checked per board {string.Join(", ", checkedOn)})");
    }

    /// <summary>Everything of the current board, its gate and the first tile that lies outside the
    /// window or under a HUD element.</summary>
    internal static IEnumerable<string> Uncovered(Runtime rt, GameManager gm, LevelCamera lc)
    {
        var cam = lc.GetComponent<Vexmoor.Engine.Rendering.Camera>()!;
        int w = rt.Screen.Width, h = rt.Screen.Height;
        var hud = lc.Hud.Obstacles;
        // The HUD the camera avoided holds the bars and panels shown in play.
        var ui = gm.uiManager!;
        foreach (var widget in new[] { ui.header, ui.timerText?.Transform.Parent?.GameObject })
        {
            if (widget == null || !widget.ActiveInHierarchy)
                continue;
            var r = widget.GetComponent<UiRect>()!.ScreenRect;
            if (!hud.Any(o => o.X <= r.X + 1 && o.Y <= r.Y + 1 && o.X + o.Width >= r.X + r.Width - 1 && o.Y + o.Height >= r.Y + r.Height - 1))
                yield return $"{widget.Name} at {r} is not among the HUD the camera avoids";
        }
        foreach (var (what, p) in Watched(gm))
        {
            var v = cam.WorldToViewportPoint(p);
            float px = v.X * w, py = (1 - v.Y) * h;
            if (v.Z <= 0 || px < 0 || px > w || py < 0 || py > h)
            {
                yield return $"{what} {p} is off the window at ({px:0}, {py:0}) of {w}x{h}";
                continue;
            }
            foreach (var o in hud)
            {
                if (px > o.X && px < o.X + o.Width && py > o.Y && py < o.Y + o.Height)
                    yield return $"{what} {p} at ({px:0}, {py:0}) is under the HUD at {o}";
            }
        }
    }

    private static IEnumerable<(string, Vector3)> Watched(GameManager gm)
    {
        var platform = PlatformManager.Instance!;
        var board = platform.levelList[gm.level - 1];
        var bounds = board.GetComponent<BoardBounds>()!;
        var corners = new List<Vector3>();
        // The floor's top corners and the top of the rim.
        LevelCamera.AddBox(corners, bounds.WorldMin with { Y = board.Transform.Position.Y }, bounds.WorldMax with { Y = board.Transform.Position.Y + 1.5f });
        foreach (var c in corners)
            yield return ("board corner", c);
        foreach (var hole in platform.holesList)
            yield return ("hole", hole.Transform.Position);
        foreach (var ball in gm.playerList)
        {
            if (ball.ActiveInHierarchy)
                yield return ("ball", ball.Transform.Position);
        }
        // The gate: the opening at the board's +x edge nearest the first tile.
        yield return ("gate", new Vector3(LevelLayout.BoardEdgeX, board.Transform.Position.Y + 2f, 0));
        int radius = gm.shpereRadius;
        for (int k = 0; k < 6; k++)
            yield return ("first tile corner", new Vector3(0, radius - TileGeometry.SurfaceDepth, 0) + TileGeometry.Vertex(k));
        foreach (var o in gm.Runtime.Objects)
        {
            if (!o.IsTemplate && o.ActiveInHierarchy && o.CompareTag("Gold") && o.GetComponent<CoreController>()?.ParentHex?.Pos == new Vector3(0, radius, 0))
                yield return ("first tile core", o.Transform.Position);
        }
    }
}

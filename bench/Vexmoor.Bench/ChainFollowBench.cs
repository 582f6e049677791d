using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Vexmoor.Bench;

/// <summary>How far a player can follow the chain: the real game scene, headless, with the main ball
/// put at rest on the chain's first tile once the game starts and the autopilot going after the cores
/// until the ball dies. Each
/// run counts the tiles followed (cores taken; each one lays the next tile). Two pilots: a human-like
/// one (reacts 0.25 s late, arrow keys only, aims off its mark) and the perfect one (reads the ball
/// every frame and tilts exactly). The level countdown is stopped once the game starts, so that the
/// run measures the chain and not board 1's thirty seconds. Prints median and quartiles per
/// difficulty and pilot:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- chain-follow [--runs N] [--seed N] [--cap S]
/// [--difficulty 0|1|2]</c>; <c>--detail</c> adds one line per run (tiles, seconds, the end and the tile
/// the ball last stood on); <c>--trace</c> (with <c>--human</c> for the human-like pilot) prints the
/// ball, its tile, the newest tile and the pilot's aim six times a second instead.</summary>
internal static class ChainFollowBench
{
    private const float Dt = 1f / 60f;
    public static bool Trace;
    public static bool Detail;

    private static readonly string[] KindNames = ["flat", "sloped", "holed", "sloped-holed", "switch"];

    public static int Run(string[] args)
    {
        int runs = Options.Int(args, "--runs", 50);
        int seed = Options.Int(args, "--seed", 1);
        int cap = Options.Int(args, "--cap", 300);
        int only = Options.Int(args, "--difficulty", -1);
        Trace = Array.IndexOf(args, "--trace") >= 0;
        Detail = Array.IndexOf(args, "--detail") >= 0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"chain follow: {runs} seeded runs (seeds {seed}..{seed + runs - 1}) per difficulty and pilot, at most {cap} game s each, 1/60 s frames"));
        var wall = Stopwatch.StartNew();
        string[] names = ["easy", "normal", "hard"];
        for (int d = 0; d <= 2; d++)
        {
            if (only >= 0 && only != d)
                continue;
            foreach (bool human in Trace ? new[] { Array.IndexOf(args, "--human") >= 0 } : new[] { true, false })
            {
                var tiles = new int[runs];
                var seconds = new float[runs];
                var causes = new Dictionary<DeathKind, int>();
                for (int i = 0; i < runs; i++)
                {
                    (tiles[i], seconds[i], var cause) = RunOne(d, seed + i, human, cap);
                    causes[cause] = causes.GetValueOrDefault(cause) + 1;
                    if (Detail)
                        Console.WriteLine(string.Create(inv, $"  seed {seed + i}: {tiles[i]} tiles, {seconds[i]:0.0} s, {cause} on {_lastWhere}"));
                }
                Array.Sort(tiles);
                Array.Sort(seconds);
                Console.WriteLine(string.Create(inv,
                    $"{names[d],-6} {(human ? "human-like" : "perfect"),-10}: tiles followed median {Median(tiles):0.#}, quartiles {tiles[runs / 4]}..{tiles[3 * runs / 4]}, range {tiles[0]}..{tiles[^1]}; seconds on the chain median {seconds[runs / 2]:0.0}; ends: {string.Join(", ", causes.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}"))}"));
            }
        }
        Console.WriteLine(string.Create(inv, $"wall time {wall.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    /// <summary>One run: tiles followed, seconds the ball spent on the chain and what ended it.</summary>
    public static (int Tiles, float Seconds, DeathKind Cause) RunOne(int difficulty, int seed, bool human, float capSeconds)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        var pilot = Autopilot.Install(rt, a =>
        {
            a.difficulty = difficulty;
            a.chainOnly = true;
            a.humanLike = human;
            a.continueChance = 0f;
        });
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        GameManager? gm = null;
        for (int f = 0; f < 600 && gm?.GameState != GameState.Playing; f++)
        {
            rt.Tick(Dt);
            gm = GameManager.Instance;
        }
        if (gm == null || gm.GameState != GameState.Playing)
            return (0, 0f, DeathKind.None);
        gm.StopRoutine(gm.co);
        float onChain = 0f;
        var ball = gm.playerController!;
        // Onto the middle of the first tile, at rest: the run measures the chain, not the way to the gate.
        var first = gm.headHexController;
        if (first == null)
            return (0, 0f, DeathKind.None);
        ball.Transform.Position = first.Pos + 0.9f * Vector3.Normalize(first.Pos);
        ball.rigidBody!.Velocity = Vector3.Zero;
        ball.rigidBody.AngularVelocity = Vector3.Zero;
        int frame = 0;
        // Cores taken while the ball stood on another tile than the core's (beside its seam): the tile
        // under the ball is then the one the next tile sends away.
        int besides = 0;
        void Taken()
        {
            var head = gm.headHexController;
            if (head != null && !OverTile(head, ball.Transform.Position))
                besides++;
        }
        PlayerController.CollectedCore += Taken;
        _lastOver = "";
        for (float t = 0; t < capSeconds && gm.GameState == GameState.Playing; t += Dt)
        {
            rt.Tick(Dt);
            if (Trace && frame++ % 10 == 0)
            {
                var p = ball.Transform.Position;
                var h = gm.headHexController;
                var u = ball.HexController;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t {t:0.00} kind {(u == null ? -1 : u.TypeHex)}/{(h == null ? -1 : h.TypeHex)}{SwitchState(u, p)}{(u != null && u.GetComponent<TileWarning>() is { Warning: > 0f } ? " blinking" : "")} ball {p.X:0.0},{p.Y:0.0},{p.Z:0.0} |p| {p.Length():0.0} v {ball.rigidBody!.Velocity.Length():0.0} under {(u == null ? "-" : u.Pos.ToString("0.0", CultureInfo.InvariantCulture))}{(u != null && u.IsDestroy ? " leaving" : "")} head {(h == null ? "-" : h.Pos.ToString("0.0", CultureInfo.InvariantCulture))} risen {(h == null ? 0 : Vector3.Distance(h.Transform.Position, h.Pos)):0.0} tilt {pilot.Reading} target {pilot.LastTarget.ToString("0.0", CultureInfo.InvariantCulture)} cores {pilot.CoresTaken}"));
            }
            if (!LevelCamera.OnBoard(ball.Transform.Position))
                onChain += Dt;
            if (Detail)
                Follow(gm, ball, pilot, t);
        }
        PlayerController.CollectedCore -= Taken;
        _lastWhere = Where(gm, ball.HexController) + _lastOver + (besides > 0 ? $", {besides} core(s) taken from beside the core's tile" : "");
        return (pilot.CoresTaken, onChain, rt.FindFirst<DeathCause>()?.Cause ?? DeathKind.None);
    }

    // The tile the ball last stood on in the last run, for --detail: its kind, its hazard and its place
    // in the chain.
    private static string _lastWhere = "";

    private static string _lastOver = "";

    // For a switch tile under the ball: the slots its triangles fill and the ball's bearing in its plane.
    private static string SwitchState(HexagonController? tile, Vector3 ball)
    {
        if (tile is not SwitchHexagonController sw)
            return "";
        var slots = sw.Triangles.Select(t => Array.FindIndex(SwitchHexagonController.SlotPositions,
            s => Vector3.Distance(s, t.Transform.LocalPosition) < 1e-4f));
        var l = Vector3.Transform(ball - sw.Transform.Position, Quaternion.Conjugate(sw.Transform.Rotation));
        return string.Create(CultureInfo.InvariantCulture,
            $" slots {string.Join("", slots.Order())} bearing {MathF.Atan2(l.Z, l.X) * 180f / MathF.PI:0} r {new Vector2(l.X, l.Z).Length():0.0}");
    }

    // Where the ball last stood over the newest tile or the one before it, in that tile's own plane, and
    // where the pilot aimed then.
    private static void Follow(GameManager gm, PlayerController ball, Autopilot pilot, float t)
    {
        var p = ball.Transform.Position;
        foreach (var tile in new[] { gm.headHexController, gm.tailHexController })
        {
            if (tile == null || !tile.GameObject.ActiveInHierarchy || !OverTile(tile, p))
                continue;
            var q = Quaternion.Conjugate(tile.Transform.Rotation);
            var l = Vector3.Transform(p - tile.Transform.Position, q);
            var a = Vector3.Transform(pilot.LastTarget - tile.Transform.Position, q);
            var v = Vector3.Transform(ball.rigidBody!.Velocity, q);
            _lastOver = string.Create(CultureInfo.InvariantCulture,
                $"; last over the {(tile == gm.headHexController ? "newest" : "one before")} ({KindNames[Math.Clamp(tile.TypeHex, 0, KindNames.Length - 1)]}) at {t:0.0} s, at ({l.X:0.0},{l.Z:0.0}) r {new Vector2(l.X, l.Z).Length():0.0} v ({v.X:0.0},{v.Z:0.0}) aiming at ({a.X:0.0},{a.Z:0.0})");
            return;
        }
    }

    private static bool OverTile(HexagonController tile, Vector3 p)
    {
        var l = Vector3.Transform(p - tile.Transform.Position, Quaternion.Conjugate(tile.Transform.Rotation));
        for (int i = 0; i < 6; i++)
        {
            float a = (60f - 60f * i) * MathF.PI / 180f;
            if (l.X * MathF.Cos(a) + l.Z * MathF.Sin(a) > TileGeometry.Apothem)
                return false;
        }
        return true;
    }

    private static string Where(GameManager gm, HexagonController? tile)
    {
        if (tile == null)
            return "no tile";
        string hazard = tile.TypeHex == 0 && tile.NameHazard is { Length: > 0 } h ? " with " + h : "";
        string place = tile == gm.headHexController ? "newest" : tile == gm.tailHexController ? "before newest" : "older";
        string state = tile.IsDestroy ? ", leaving" : "";
        return $"{KindNames[Math.Clamp(tile.TypeHex, 0, KindNames.Length - 1)]} tile{hazard} ({place}{state})";
    }

    private static double Median(int[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

}

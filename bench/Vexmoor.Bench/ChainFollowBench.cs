using System.Diagnostics;
using System.Globalization;
using Vexmoor.Engine;

namespace Vexmoor.Bench;

/// <summary>How far a player can follow the chain: the real game scene, headless, with the autopilot
/// taking the main ball from board 1 through the gate and after the cores until the ball dies. Each
/// run counts the tiles followed (cores taken; each one lays the next tile). Two pilots: a human-like
/// one (reacts 0.25 s late, arrow keys only, aims off its mark) and the perfect one (reads the ball
/// every frame and tilts exactly). The level countdown is stopped once the game starts, so that the
/// run measures the chain and not board 1's thirty seconds. Prints median and quartiles per
/// difficulty and pilot:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- chain-follow [--runs N] [--seed N] [--cap S]</c>.</summary>
internal static class ChainFollowBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int runs = IntOption(args, "--runs", 50);
        int seed = IntOption(args, "--seed", 1);
        int cap = IntOption(args, "--cap", 300);
        int only = IntOption(args, "--difficulty", -1);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"chain follow: {runs} seeded runs (seeds {seed}..{seed + runs - 1}) per difficulty and pilot, at most {cap} game s each, 1/60 s frames"));
        var wall = Stopwatch.StartNew();
        string[] names = ["easy", "normal", "hard"];
        for (int d = 0; d <= 2; d++)
        {
            if (only >= 0 && only != d)
                continue;
            foreach (bool human in new[] { true, false })
            {
                var tiles = new int[runs];
                var seconds = new float[runs];
                for (int i = 0; i < runs; i++)
                    (tiles[i], seconds[i]) = RunOne(d, seed + i, human, cap);
                Array.Sort(tiles);
                Array.Sort(seconds);
                Console.WriteLine(string.Create(inv,
                    $"{names[d],-6} {(human ? "human-like" : "perfect"),-10}: tiles followed median {Median(tiles):0.#}, quartiles {tiles[runs / 4]}..{tiles[3 * runs / 4]}, range {tiles[0]}..{tiles[^1]}; seconds on the chain median {seconds[runs / 2]:0.0}"));
            }
        }
        Console.WriteLine(string.Create(inv, $"wall time {wall.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    /// <summary>One run: tiles followed and seconds the ball spent on the chain.</summary>
    public static (int Tiles, float Seconds) RunOne(int difficulty, int seed, bool human, float capSeconds)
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
            return (0, 0f);
        gm.StopRoutine(gm.co);
        float onChain = 0f;
        var ball = gm.playerController!;
        for (float t = 0; t < capSeconds && gm.GameState == GameState.Playing; t += Dt)
        {
            rt.Tick(Dt);
            if (!LevelCamera.OnBoard(ball.Transform.Position))
                onChain += Dt;
        }
        return (pilot.CoresTaken, onChain);
    }

    private static double Median(int[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}

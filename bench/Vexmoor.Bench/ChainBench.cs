using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Vexmoor.Bench;

/// <summary>A chain run of the real game scene, headless, in normal play: a pilot puts the main ball
/// onto the newest tile's core as soon as it is placed (the ball's own trigger contact collects it and
/// lays the next tile), then sets it down on that tile between the core's corner and the middle (clear of the opening of the
/// tiles that have one) to wait for the next core, held at rest (a sloped or switching tile would roll it off), and
/// lays a tile itself when no core has been collected for four seconds. One
/// operation is one frame of 1/60 s. <see cref="MeasuredRun"/> prints frames per second and allocated
/// bytes per frame, split into frames that start a routine and frames that do not.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ChainBench
{
    private const float Dt = 1f / 60f;
    private ChainRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new ChainRun(seed: 21);
        _run.Warm(1200);
    }

    [Benchmark]
    public void Frame() => _run.Frame();

    /// <summary>Runs the chain for the given number of measured frames after a warm-up and prints the figures.</summary>
    public static void MeasuredRun(int frames, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var run = new ChainRun(seed: 21);
        run.Warm(1200);
        long quietFrames = 0, quietBytes = 0, busyFrames = 0, busyBytes = 0, quietMax = 0;
        long laidBefore = run.TilesLaid;
        int collectedBefore = run.Collected, forcedBefore = run.Forced;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long started = run.Runtime.Routines.StartedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Runtime.Routines.StartedCount == started)
            {
                quietFrames++;
                quietBytes += bytes;
                quietMax = Math.Max(quietMax, bytes);
            }
            else
            {
                busyFrames++;
                busyBytes += bytes;
            }
        }
        clock.Stop();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"chain frames: {frames} ({frames * Dt:F0} s of game time)"));
        output.WriteLine(string.Create(c, $"tiles laid: {run.TilesLaid - laidBefore} (by the ball's contact: {run.Collected - collectedBefore}, by the pilot: {run.Forced - forcedBefore})"));
        output.WriteLine(string.Create(c, $"simulated frames per second: {frames / clock.Elapsed.TotalSeconds:F0}"));
        output.WriteLine(string.Create(c, $"frames starting no routine: {quietFrames}, allocated bytes per frame: {(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames):F1} (max {quietMax})"));
        output.WriteLine(string.Create(c, $"frames starting a routine: {busyFrames}, allocated bytes per frame: {(busyFrames == 0 ? 0 : busyBytes / (double)busyFrames):F0}"));
        output.WriteLine(string.Create(c, $"ball: {(run.BallDead ? "dead" : "alive")} at the end; game state {GameManager.Instance?.GameState}"));
        output.WriteLine(string.Create(c, $"pool ran dry: {run.DryRequests} requests; exceptions: {run.Runtime.ExceptionCount}"));
    }

    /// <summary>The game scene with its pilot.</summary>
    private sealed class ChainRun
    {
        private GameObject? _aimedAt;
        private HexagonController? _aimedTile;
        private System.Numerics.Vector3 _aimedCore;
        private bool _waiting;
        private double _lastCollect;

        public ChainRun(int seed)
        {
            Runtime = new Runtime(new RuntimeOptions { Seed = seed });
            Runtime.Log.WriteInfo = false;
            Runtime.Log.KeepLines = 0;
            SceneList.RegisterAll(Runtime);
            Runtime.Scenes.LoadScene(SceneList.GameSceneName);
            GameManager.gameMode = 1;
            Runtime.Run(30, Dt);
            GameManager.Instance!.StartGame();
            PlayerController.CollectedCore += () => Collected++;
        }

        public Runtime Runtime { get; }
        public int Collected { get; private set; }
        public int Forced { get; private set; }
        public long TilesLaid => GameManager.Instance?.numberHexagon ?? 0;
        public bool BallDead => GameManager.Instance?.playerController?.isDie ?? true;

        public int DryRequests
        {
            get
            {
                int n = 0;
                if (ObjectPool.Instance != null)
                    foreach (var kv in ObjectPool.Instance.DryCounts)
                        n += kv.Value;
                return n;
            }
        }

        public void Warm(int frames)
        {
            for (int i = 0; i < frames; i++)
                Frame();
        }

        public void Frame()
        {
            Pilot();
            Runtime.Tick(Dt);
        }

        private void Pilot()
        {
            var gm = GameManager.Instance;
            var pool = ObjectPool.Instance;
            var ball = gm?.playerController;
            if (gm == null || pool?.containerObject == null || ball == null || gm.headHexController == null)
                return;
            double now = Runtime.Time.TimeAsDouble;
            var rb = ball.rigidBody;
            if (_aimedAt != null && !_aimedAt.ActiveSelf && _aimedTile != null)
            {
                // Collected: back onto its tile, at rest, between the core's corner and the middle.
                var up = System.Numerics.Vector3.Normalize(_aimedTile.Pos);
                var corner = _aimedCore - 0.8f * up;
                ball.Transform.Position = corner + 0.45f * (_aimedTile.Pos - corner) + 0.3f * up;
                if (rb != null && !rb.IsKinematic)
                    rb.Velocity = System.Numerics.Vector3.Zero;
                _aimedAt = null;
                _aimedTile = null;
                _waiting = true;
            }
            if (_waiting && rb != null && !rb.IsKinematic)
                rb.Velocity = System.Numerics.Vector3.Zero;
            var head = gm.headHexController;
            var children = pool.containerObject.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var go = children[i].GameObject;
                if (!go.ActiveSelf || go == _aimedAt || !go.CompareTag("Gold"))
                    continue;
                var core = go.GetComponent<CoreController>();
                if (core == null || core.ParentHex != head)
                    continue;
                // Onto the core: the ball's trigger contact collects it in the next physics step.
                ball.Transform.Position = go.Transform.Position;
                if (rb != null && !rb.IsKinematic)
                    rb.Velocity = System.Numerics.Vector3.Zero;
                _aimedAt = go;
                _aimedTile = head;
                _waiting = false;
                _aimedCore = go.Transform.Position;
                _lastCollect = now;
                return;
            }
            if (now - _lastCollect > 4.0)
            {
                gm.CreateHexagon();
                Forced++;
                _lastCollect = now;
            }
        }
    }
}

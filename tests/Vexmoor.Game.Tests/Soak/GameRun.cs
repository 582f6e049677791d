
namespace Vexmoor.Game.Tests.Soak;

/// <summary>The real game scene, headless, with the game counts attached and the invariants that must
/// hold in every frame of any run: the state moves only Prepare→Playing→GameOver (a reload brings a
/// fresh controller in Prepare), coins never go below zero, every idle pooled object is inactive under
/// the pool's container, no type has more idle or lent objects than its stock. Given a name, the run
/// is recorded as a replay in failed-runs/ beside the tests: <see cref="Passed"/> removes it, so what
/// stays there is the replay of a run that failed (play it with the game's --replay).</summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly List<string> _faults = [];
    // Only the current controller is held: keeping old ones would keep their whole scenes alive.
    private GameManager? _current;
    private GameState _currentState;
    private int _controllers;

    private readonly IDisposable? _marker;
    private bool _passed;

    public GameRun(int seed, bool quietLog = true, GameContent? content = null, string? recordAs = null, Action<ReplayHeader>? pilot = null)
    {
        GameStatics.Reset();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowExceptions = true };
        Runtime.Log.WriteInfo = !quietLog;
        Runtime.Log.KeepLines = 200;
        SceneList.RegisterAll(Runtime, content);
        Stats = GameStats.Attach(Runtime);
        var header = new ReplayHeader
        {
            GameVersion = GameInfo.Version,
            Seed = seed,
            StartUtcTicks = Runtime.Platform.UtcNow().Ticks,
            ScreenWidth = Runtime.Screen.Width,
            ScreenHeight = Runtime.Screen.Height,
        };
        header.Options[GameReplay.SceneOption] = SceneList.GameSceneName;
        GameReplay.NotePilot(header, GameReplay.NoPilot);
        pilot?.Invoke(header);
        Pilot = GameReplay.InstallPilot(Runtime, header);
        GameManager.GameStateChanged += OnStateChanged;
        Runtime.Scenes.LoadScene(SceneList.GameSceneName);
        if (recordAs != null && content == null)
        {
            header.SnapshotPreferences(Runtime.Prefs);
            ReplayPath = Path.Combine(AppContext.BaseDirectory, "failed-runs", recordAs + ReplayLibrary.Extension);
            Recorder = ReplayRecorder.Create(ReplayPath, header, Runtime);
            _marker = GameReplay.MarkGames(Recorder);
        }
    }

    /// <summary>The autopilot the pilot set-up installed, if any.</summary>
    public Autopilot? Pilot { get; }

    public ReplayRecorder? Recorder { get; }

    /// <summary>Where this run's replay is written (kept when the run fails).</summary>
    public string? ReplayPath { get; }

    /// <summary>Runs a scripted action (restart, end) before the next frame, recorded with it.</summary>
    public void Act(int code)
    {
        if (Recorder != null)
            Recorder.Act(code);
        else
            GameReplay.RunAction(code);
    }

    /// <summary>Call when every check has passed: the run's replay is not needed.</summary>
    public void Passed()
    {
        _passed = true;
        if (Recorder == null || ReplayPath == null)
            return;
        _marker?.Dispose();
        Recorder.Dispose();
        File.Delete(ReplayPath);
    }

    /// <summary>The broken invariants, and where the run's replay is kept.</summary>
    public string FaultReport() =>
        string.Join("\n", Faults) + (ReplayPath != null ? $"\nThe run's replay: {ReplayPath} (play it with --replay)" : "");

    public Runtime Runtime { get; }
    public GameStats Stats { get; }
    public long Frames { get; private set; }
    public int Reloads => Math.Max(0, _controllers - 1);

    /// <summary>Every broken invariant seen so far, with the frame it was seen in.</summary>
    public IReadOnlyList<string> Faults => _faults;

    private void Fault(string what)
    {
        if (_faults.Count < 50)
            _faults.Add($"frame {Frames}: {what}");
    }

    private void OnStateChanged(GameState newState, GameState oldState)
    {
        var gm = GameManager.Instance;
        if (gm == null)
        {
            Fault($"state event ({newState}, {oldState}) without a controller");
            return;
        }
        Follow(gm);
        var expectedOld = _currentState;
        if (oldState != expectedOld)
            Fault($"state event ({newState}, {oldState}) but the controller was in {expectedOld}");
        bool allowed = (oldState, newState) is (GameState.Prepare, GameState.Playing) or (GameState.Playing, GameState.GameOver);
        if (!allowed)
            Fault($"state moved {oldState} -> {newState}");
        _currentState = newState;
    }

    // A new controller (first load or a reload) starts from Prepare without an event.
    private bool Follow(GameManager gm)
    {
        if (ReferenceEquals(gm, _current))
            return false;
        _current = gm;
        _currentState = GameState.Prepare;
        _controllers++;
        return true;
    }

    /// <summary>Runs one frame and checks the invariants after it.</summary>
    public void Tick()
    {
        Runtime.Tick(Recorder?.Capture(Dt) ?? Dt);
        Frames++;
        Check();
    }

    public void Check()
    {
        var gm = GameManager.Instance;
        if (gm != null && Follow(gm) && gm.GameState != GameState.Prepare)
            Fault($"a new controller in {gm.GameState} without an event for it");
        if (gm != null && gm.GameState != _currentState)
            Fault($"controller in {gm.GameState} without an event for it");

        var coins = CoinManager.Instance;
        if (coins != null && coins.Coins < 0)
            Fault($"coins at {coins.Coins}");

        var pool = ObjectPool.Instance;
        if (pool?.containerObject == null)
            return;
        var container = pool.containerObject.Transform;
        for (int i = 0; i < pool.pooledObjects.Length; i++)
        {
            var type = pool.objectPrefabs[i].Name;
            var idle = pool.pooledObjects[i];
            int stock = pool.StockOf(type);
            if (idle.Count > stock)
                Fault($"{idle.Count} idle {type} but a stock of {stock} (returned twice?)");
            for (int k = 0; k < idle.Count; k++)
            {
                var obj = idle[k];
                if (obj.ActiveSelf || obj.Transform.Parent != container)
                    Fault($"idle {type} #{k} is {(obj.ActiveSelf ? "active" : "inactive")} under {obj.Transform.Parent?.GameObject.Name ?? "nothing"}");
            }
        }
    }

    public string Describe() =>
        $"{Frames} frames, {Reloads} reloads; " + string.Join(", ", Stats.Values().Where(kv => kv.Value != 0).Select(kv => $"{kv.Key}={kv.Value}"));

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        if (!_passed && Recorder != null)
        {
            _marker?.Dispose();
            Recorder.Finish(Stats.Values().Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        Stats.Dispose();
    }

    /// <summary>A count from the environment (long runs by hand), else the CI default.</summary>
    public static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}

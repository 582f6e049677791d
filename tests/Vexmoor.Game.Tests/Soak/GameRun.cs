using Vexmoor.Engine;

namespace Vexmoor.Game.Tests.Soak;

/// <summary>The real game scene, headless, with the game counts attached and the invariants that must
/// hold in every frame of any run: the state moves only Prepare→Playing→GameOver (a reload brings a
/// fresh controller in Prepare), coins never go below zero, every idle pooled object is inactive under
/// the pool's container, no type has more idle or lent objects than its stock.</summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly List<string> _faults = [];
    // Only the current controller is held: keeping old ones would keep their whole scenes alive.
    private GameManager? _current;
    private GameState _currentState;
    private int _controllers;

    public GameRun(int seed, bool quietLog = true, GameContent? content = null)
    {
        GameStatics.Reset();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowExceptions = true };
        Runtime.Log.WriteInfo = !quietLog;
        Runtime.Log.KeepLines = 200;
        SceneList.RegisterAll(Runtime, content);
        Stats = GameStats.Attach(Runtime);
        GameManager.GameStateChanged += OnStateChanged;
        Runtime.Scenes.LoadScene(SceneList.GameSceneName);
    }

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
        Runtime.Tick(Dt);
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
        Stats.Dispose();
    }

    /// <summary>A count from the environment (long runs by hand), else the CI default.</summary>
    public static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}

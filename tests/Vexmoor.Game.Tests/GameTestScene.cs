using System.Numerics;

namespace Vexmoor.Game.Tests;

/// <summary>Game tests share the game's process-wide statics, so they run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

/// <summary>A small game scene for tests: the three services, a GameManager, an ObjectPool, a
/// PlatformManager and a UIManager with its countdown label, continue offer and watch button, plus a
/// few balls. The scene is registered under <see cref="SceneName"/> so that restarts reload it; the
/// references below always point at the objects of the current load.</summary>
public sealed class GameTestScene
{
    public const string SceneName = "TestGame";
    public const float Dt = 0.02f;

    private GameTestScene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public NullAudioBackend Audio => (NullAudioBackend)Runtime.Audio;
    public GameManager GameManager { get; private set; } = null!;
    public ObjectPool Pool { get; private set; } = null!;
    public PlatformManager Platform { get; private set; } = null!;
    public UIManager UI { get; private set; } = null!;
    public UiText TimerText { get; private set; } = null!;
    public GameObject TimerPanel { get; private set; } = null!;
    public GameObject ContinueBtns { get; private set; } = null!;
    public GameObject WatchBtn { get; private set; } = null!;
    public List<PlayerController> Balls { get; } = [];
    public PlayerController MainBall => Balls[0];

    public static ScoreManager Score => ScoreManager.Instance!;
    public static CoinManager Coins => CoinManager.Instance!;
    public static SoundManager Sound => SoundManager.Instance!;

    /// <summary>Options read by every load of the scene.</summary>
    public int BallCount { get; set; } = 2;
    public Action<GameManager>? ConfigureGame { get; set; }
    public Action<GameTestScene, ObjectPool>? AddTemplates { get; set; }

    /// <summary>Resets the game statics, builds the scene and runs its first frame (created steps,
    /// first-frame steps). Nothing has been played yet.</summary>
    public static GameTestScene Create(Action<GameTestScene>? options = null, int seed = 7)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowExceptions = true };
        var scene = new GameTestScene(rt);
        options?.Invoke(scene);
        rt.Scenes.Register(SceneName, scene.Build);
        rt.Scenes.LoadScene(SceneName);
        rt.Tick(Dt);
        return scene;
    }

    private void Build(Runtime rt)
    {
        new GameObject(rt, "ScoreManager").AddComponent<ScoreManager>();
        new GameObject(rt, "CoinManager").AddComponent<CoinManager>(c => c.initialCoins = 60);
        new GameObject(rt, "SoundManager").AddComponent<SoundManager>(SoundSynth.Fill);

        var canvas = new GameObject(rt, "Canvas");
        canvas.AddComponent<Canvas>();
        UI = new GameObject(rt, "UIManager").AddComponent<UIManager>();
        TimerPanel = new GameObject(rt, "TimerPanel", canvas.Transform);
        TimerPanel.SetActive(false);
        TimerText = new GameObject(rt, "TimerText", TimerPanel.Transform).AddComponent<UiText>();
        ContinueBtns = new GameObject(rt, "ContinueBtns", canvas.Transform);
        ContinueBtns.SetActive(false);
        WatchBtn = new GameObject(rt, "WatchRewardedAdBtn", canvas.Transform);
        WatchBtn.AddComponent<UiRect>();
        WatchBtn.AddComponent<AnimationController>();
        WatchBtn.SetActive(false);
        UI.timerText = TimerText;
        UI.continueBtns = ContinueBtns;
        UI.watchRewardedAdBtn = WatchBtn;
        UI.allLevelCompleteText = new GameObject(rt, "AllLevelCompleteText", canvas.Transform).AddComponent<UiText>();

        Platform = new GameObject(rt, "PlatformManager").AddComponent<PlatformManager>();
        Pool = new GameObject(rt, "PoolManager").AddComponent<ObjectPool>();
        AddTemplates?.Invoke(this, Pool);

        Balls.Clear();
        for (int i = 0; i < BallCount; i++)
        {
            var ball = new GameObject(rt, $"Ball{i}") { Tag = "Player" };
            ball.Transform.Position = new Vector3(2 * i, 122, 0);
            Balls.Add(ball.AddComponent<PlayerController>(p => p.originalPosition = new Vector3(2 * i, 122, 0)));
        }

        GameManager = new GameObject(rt, "GameManager").AddComponent<GameManager>(g =>
        {
            g.uiManager = UI;
            g.playerList = [.. Balls.Select(b => b.GameObject)];
            g.playerController = Balls.Count > 0 ? Balls[0] : null;
            ConfigureGame?.Invoke(g);
        });
    }

    public void Run(int frames) => Runtime.Run(frames, Dt);

    public void RunSeconds(float seconds) => Runtime.RunSeconds(seconds, Dt);

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Now => Runtime.Time.TimeAsDouble;
}

/// <summary>Tile templates made in the test: a root with the tile component, a body tagged
/// "Hexagon" and a child "Point" with six vertex markers at the corners of a hexagon of apothem 3.12,
/// ordered so that vertex 1 minus vertex 2 is the tile's local +z.</summary>
public static class TestTiles
{
    public const float Apothem = 3.12f;

    public static GameObject Hexagon(Runtime rt, string name)
    {
        var root = rt.CreateTemplate(name);
        root.AddComponent<HexagonController>();
        new GameObject(rt, "Body", root.Transform) { Tag = "Hexagon" };
        var point = new GameObject(rt, "Point", root.Transform) { Tag = "Point" };
        foreach (var corner in Corners())
            new GameObject(rt, "Vertex", point.Transform).Transform.LocalPosition = corner;
        return root;
    }

    /// <summary>Corners in order: v0 at +z, then clockwise seen from above (+y).</summary>
    public static Vector3[] Corners()
    {
        float r = Apothem / MathF.Cos(MathF.PI / 6f);
        return
        [
            new(0, 0, r),
            new(Apothem, 0, r / 2),
            new(Apothem, 0, -r / 2),
            new(0, 0, -r),
            new(-Apothem, 0, -r / 2),
            new(-Apothem, 0, r / 2),
        ];
    }

    /// <summary>Adds a template of every tile kind with the given clone count.</summary>
    public static void AddAllKinds(Runtime rt, ObjectPool pool, int clones)
    {
        var counts = new List<int>();
        foreach (var kind in new[] { ObjectPool.Type_FlatHex, ObjectPool.Type_SkewHex, ObjectPool.Type_FlatCenterHex,
                     ObjectPool.Type_SkewCenterHex, ObjectPool.Type_SwitchHex })
        {
            pool.objectPrefabs.Add(Hexagon(rt, kind));
            counts.Add(clones);
        }
        pool.amountToBuffer = [.. counts];
    }
}

/// <summary>Lets a test touch a core the way the ball's contact does.</summary>
public sealed class CoreToucher : PlayerController
{
    public static void Touch() => RaiseCollectedCore();
}

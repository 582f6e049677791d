using System.Numerics;

namespace Vexmoor.Game.Tests.Screens;

/// <summary>The game's screens as the game builds them, with the services, a game controller, the
/// level mode's manager and a few balls; registered as a scene so that restarts reload it. The
/// calendar is the test's own and moves only when the test moves it.</summary>
public sealed class ScreensScene
{
    public const string SceneName = "ScreensTest";
    public const float Dt = 1f / 50f;

    private ScreensScene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public IPreferences Prefs => Runtime.Prefs;
    public DateTime Clock { get; set; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public List<PlayerController> Balls { get; } = [];

    public UIManager UI => Runtime.FindFirst<UIManager>()!;
    public static GameManager Game => GameManager.Instance!;
    public static CoinManager Coins => CoinManager.Instance!;

    /// <summary>The pages the link buttons open (none unless a test gives some).</summary>
    public AppLinkSettings? Links { get; set; }

    /// <summary>Coins a new player starts with.</summary>
    public int InitialCoins { get; set; } = 60;

    /// <summary>Resets the statics, builds the scene on the given preferences and runs its first frame.</summary>
    public static ScreensScene Create(IPreferences? prefs = null, Action<ScreensScene>? options = null, bool resetStatics = true)
    {
        if (resetStatics)
            GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 5, Preferences = prefs ?? new MemoryPreferences() })
        {
            RethrowExceptions = true,
        };
        var scene = new ScreensScene(rt);
        options?.Invoke(scene);
        rt.Platform.UtcNow = () => scene.Clock;
        rt.Scenes.Register(SceneName, scene.Build);
        rt.Scenes.LoadScene(SceneName);
        rt.Tick(Dt);
        return scene;
    }

    private void Build(Runtime rt)
    {
        new GameObject(rt, "ScoreManager").AddComponent<ScoreManager>();
        new GameObject(rt, "CoinManager").AddComponent<CoinManager>(c => c.initialCoins = InitialCoins);
        new GameObject(rt, "SoundManager").AddComponent<SoundManager>(SoundSynth.Fill);
        new GameObject(rt, "CharacterManager").AddComponent<CharacterManager>();
        new GameObject(rt, "AdManager").AddComponent<AdManager>();
        new GameObject(rt, "DailyRewardController").AddComponent<DailyRewardController>();
        new GameObject(rt, "GameServicesManager").AddComponent<GameServicesManager>();
        new GameObject(rt, "ScreenshotSharer").AddComponent<ScreenshotSharer>();
        new GameObject(rt, "AppLinks").AddComponent<AppLinks>(l => Links?.ApplyTo(l));
        new GameObject(rt, "RatingRequest").AddComponent<RatingRequest>();

        var ui = ScreenBuilder.Build(rt);
        new GameObject(rt, "PlatformManager").AddComponent<PlatformManager>();
        new GameObject(rt, "PoolManager").AddComponent<ObjectPool>();
        Balls.Clear();
        for (int i = 0; i < 2; i++)
        {
            var ball = new GameObject(rt, $"Ball{i}") { Tag = "Player" };
            var start = new Vector3(2 * i, 122, 0);
            ball.Transform.Position = start;
            Balls.Add(ball.AddComponent<PlayerController>(p => p.originalPosition = start));
        }
        new GameObject(rt, "GameManager").AddComponent<GameManager>(g =>
        {
            g.uiManager = ui;
            // The game's radius: with the default 40 the balls' frame rules would put them at the
            // origin, inside the planet, and they would die at once.
            g.shpereRadius = 120;
            g.playerList = [.. Balls.Select(b => b.GameObject)];
            g.playerController = Balls[0];
        });
    }

    public void Run(int frames) => Runtime.Run(frames, Dt);

    public void RunSeconds(float seconds) => Runtime.RunSeconds(seconds, Dt);

    /// <summary>An active object of the scene by name (fails the test when missing).</summary>
    public GameObject Object(string name) =>
        Runtime.Objects.FirstOrDefault(o => o.Name == name && !o.IsTemplate)
        ?? throw new InvalidOperationException($"No object {name}");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    /// <summary>Presses a button by its object name, as a player would; fails when it is not on screen.</summary>
    public void Press(string name)
    {
        var go = Object(name);
        Assert.True(go.ActiveInHierarchy, $"{name} is not on screen");
        var b = go.GetComponent<UiButton>()!;
        Assert.True(b.Interactable, $"{name} does not answer");
        b.Press();
        Run(1);
    }

    /// <summary>Presses Esc (or gamepad B) for one frame.</summary>
    public void Cancel()
    {
        Runtime.Input.PushCommand(UiCommand.Cancel);
        Run(1);
    }

    public void SetCoins(int coins) => Prefs.SetInt(CoinManager.CoinsKey, coins);
}

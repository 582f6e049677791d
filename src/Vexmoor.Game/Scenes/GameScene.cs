
namespace Vexmoor;

/// <summary>What the game scene's builders share: the runtime, the content, the controllers made so
/// far and the lists the later builders fill.</summary>
public sealed class GameSceneContext
{
    internal GameSceneContext(Runtime runtime, GameContent content)
    {
        Runtime = runtime;
        Content = content;
    }

    public Runtime Runtime { get; }
    public GameContent Content { get; }

    public GameManager GameManager { get; internal set; } = null!;
    public ObjectPool Pool { get; internal set; } = null!;
    public PlatformManager Platform { get; internal set; } = null!;

    /// <summary>The pool's templates: the chain adds its tiles, cores, hazards and effects here. Their
    /// clone counts come from the content, by template name.</summary>
    public List<GameObject> PoolTemplates => Pool.objectPrefabs;

    /// <summary>Set by the screens' builder; the game controller reaches the screens through it.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>The level mode's balls, in the game controller's playerList order.</summary>
    public List<GameObject> Balls { get; } = [];

    /// <summary>The main ball: the one the camera follows and Die is called on.</summary>
    public PlayerController? MainBall { get; set; }

    /// <summary>Every other controller made by a builder, for the builders that come after it.</summary>
    public List<Component> Controllers { get; } = [];

    public T? Find<T>() where T : Component => Controllers.OfType<T>().FirstOrDefault();
}

/// <summary>Builds the game scene. The order meets the start-up rules: the services exist before
/// anything uses them (the first ones survive reloads, later duplicates remove themselves), the game
/// controller exists before the pool clones its tiles (the pool clones before the first frame, after
/// every created step), and the screen controller's first-frame step runs before the game controller's
/// (its execution order). Each strand of the scene is built by its own partial hook.</summary>
public static partial class GameScene
{
    public static void Build(Runtime rt) => Build(rt, GameContent.Load(GameContent.DefaultDirectory));

    public static void Build(Runtime rt, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(content);
        var ctx = new GameSceneContext(rt, content);
        using (rt.DeferAwake())
        {
            new GameObject(rt, "ScoreManager").AddComponent<ScoreManager>();
            new GameObject(rt, "CoinManager").AddComponent<CoinManager>(c => c.initialCoins = content.InitialCoins);
            new GameObject(rt, "SoundManager").AddComponent<SoundManager>(SoundSynth.Fill);
            BuildServices(ctx);

            ctx.GameManager = new GameObject(rt, "GameManager").AddComponent<GameManager>(content.ApplyTo);
            ctx.Pool = new GameObject(rt, "PoolManager").AddComponent<ObjectPool>(
                p => p.defaultBufferAmount = content.Pool.defaultBufferAmount);
            ctx.Platform = new GameObject(rt, "PlatformManager").AddComponent<PlatformManager>();

            BuildLevel(ctx);
            BuildScreens(ctx);
            BuildChain(ctx);
            BuildBallsAndCamera(ctx);

            var gm = ctx.GameManager;
            gm.uiManager = ctx.UIManager;
            gm.playerList = [.. ctx.Balls];
            gm.playerController = ctx.MainBall;
            ctx.Pool.amountToBuffer = [.. ctx.PoolTemplates.Select(t => content.Pool.CountFor(t.Name))];
        }
    }

    /// <summary>The other template services (characters, rewards, advertising, sharing, links...).</summary>
    private static partial void BuildServices(GameSceneContext ctx);

    /// <summary>The level mode: boards with their holes, the chain strand's body (PlatformManager's
    /// hexagonBody), filling ctx.Platform.</summary>
    private static partial void BuildLevel(GameSceneContext ctx);

    /// <summary>The screens: the UIManager (set ctx.UIManager) with its panels and buttons.</summary>
    private static partial void BuildScreens(GameSceneContext ctx);

    /// <summary>The chain: the planet and the pool templates (tiles, core, hazards, bullet, effect),
    /// added to ctx.PoolTemplates.</summary>
    private static partial void BuildChain(GameSceneContext ctx);

    /// <summary>The balls (ctx.Balls, ctx.MainBall), the follow camera and the light.</summary>
    private static partial void BuildBallsAndCamera(GameSceneContext ctx);
}

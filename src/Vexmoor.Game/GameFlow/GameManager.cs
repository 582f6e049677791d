using System.Collections;

namespace Vexmoor;

/// <summary>The game controller: owns the game state and broadcasts its changes, starts a game, runs
/// the level countdown with its one continue, ends and restarts games, and holds the chain's
/// parameters and pickers (the chain builder itself is in GameManager.Chain.cs).</summary>
[ExecutionOrder(-10)]
public sealed partial class GameManager : Component
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>The controller of the scene; the newest one wins.</summary>
    private static GameManager? _instance;

    public static GameManager? Instance { get => _instance; private set => _instance = value; }

    /// <summary>Raised with (new state, old state) on every real change of <see cref="GameState"/>.</summary>
    public static event Action<GameState, GameState>? GameStateChanged;

    /// <summary>Set by <see cref="RestartGame"/>; the next controller starts a game at once.</summary>
    public static bool isRestart;

    public UIManager? uiManager;
    public int level = 1;
    public List<GameObject> playerList = [];
    public int timer;
    public int timerMultiplier = 60;
    public bool isContinued;
    public Routine? co;
    public int force;
    public int speed;
    public int gravity;

    /// <summary>Number of GameOver calls in this process.</summary>
    public static int GameCount { get; set; }

    /// <summary>Use 60 for games requiring smooth quick motion, set -1 to use platform default frame rate.</summary>
    public int targetFrameRate = 30;

    private GameState _gameState = GameState.Prepare;

    /// <summary>Current game state. Writing a different value raises <see cref="GameStateChanged"/>.</summary>
    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (_gameState == value)
                return;
            var old = _gameState;
            _gameState = value;
            GameStateChanged?.Invoke(value, old);
        }
    }

    public PlayerController? playerController;

    /// <summary>Radius of the sphere the chain is laid on (10 to 1000).</summary>
    public int shpereRadius = GameTuning.DefaultSphereRadius;
    public int maxColor = 3;
    public int stepSwitch = 8;

    // Mode Easy
    public HexagonRatio hexEasyProb = new();
    public HazardRatio hazardEasyProb = new();
    // Mode Normal
    public HexagonRatio hexNormalProb = new();
    public HazardRatio hazardNormalProb = new();
    // Mode Hard
    public HexagonRatio hexHardProb = new();
    public HazardRatio hazardHardProb = new();

    public int CurrentColorIndex { get; set; }
    public int switchLimit;
    public int numberHexagon;
    public HexagonController? tailHexController;
    public HexagonController? headHexController;
    public float rotateAngle = -15f;

    /// <summary>Difficulty index: 0 easy, 1 normal, 2 hard. Lives for the process, never stored.</summary>
    public static int gameMode;

    public List<string> nameHexagonList =
    [
        ObjectPool.Type_FlatHex, ObjectPool.Type_SkewHex, ObjectPool.Type_FlatCenterHex,
        ObjectPool.Type_SkewCenterHex, ObjectPool.Type_SwitchHex,
    ];

    public List<string> nameHazardList =
    [
        "", ObjectPool.Type_PatrolHex, ObjectPool.Type_ShortBar, ObjectPool.Type_LongBar, ObjectPool.Type_Gun,
    ];

    public RandomSystem RandomHexEasy = null!;
    public RandomSystem RandomHexNormal = null!;
    public RandomSystem RandomHexHard = null!;
    public RandomSystem RandomHazardEasy = null!;
    public RandomSystem RandomHazardNormal = null!;
    public RandomSystem RandomHazardHard = null!;

    protected override void Awake()
    {
        SceneSingleton.Claim(ref _instance, this);

        Screen.SleepTimeout = -1;
        switchLimit = stepSwitch;
        CurrentColorIndex = Random.Range(0, maxColor);

        RandomHexEasy = new RandomSystem(Random, Log);
        RandomHexNormal = new RandomSystem(Random, Log);
        RandomHexHard = new RandomSystem(Random, Log);
        RandomHazardEasy = new RandomSystem(Random, Log);
        RandomHazardNormal = new RandomSystem(Random, Log);
        RandomHazardHard = new RandomSystem(Random, Log);
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref _instance, this);

    protected override void OnEnable()
    {
        PlayerController.PlayerDied += PlayerController_PlayerDied;
        PlayerController.CollectedCore += CreateHexagon;
    }

    protected override void OnDisable()
    {
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
        PlayerController.CollectedCore -= CreateHexagon;
    }

    protected override void Start()
    {
        Screen.TargetFrameRate = targetFrameRate;
        ScoreManager.Instance?.Reset();

        RandomHexEasy.LoadIndex(hexEasyProb.ToArray());
        RandomHexNormal.LoadIndex(hexNormalProb.ToArray());
        RandomHexHard.LoadIndex(hexHardProb.ToArray());
        RandomHazardEasy.LoadIndex(hazardEasyProb.ToArray());
        RandomHazardNormal.LoadIndex(hazardNormalProb.ToArray());
        RandomHazardHard.LoadIndex(hazardHardProb.ToArray());

        StartRoutine(InitializeFirstHexagon());
        PrepareGame();
    }

    public void PrepareGame()
    {
        GameState = GameState.Prepare;
        if (isRestart)
        {
            isRestart = false;
            StartGame();
        }
    }

    public void StartGame()
    {
        InitializeGame();
        GameState = GameState.Playing;
        var sound = SoundManager.Instance;
        if (sound != null && sound.background != null)
            sound.PlayMusic(sound.background, true);
        co = StartRoutine(GameTimer());
    }

    public void InitializeGame()
    {
        if (gameMode is >= 0 and <= 2)
        {
            force = 500;
            speed = 100;
            gravity = 370 - 20 * gameMode;
        }

        var platform = PlatformManager.Instance;
        platform?.hexagonBody?.SetActive(true);

        level = 1;
        ScoreManager.Instance?.AddScore(level);

        uiManager?.timerText?.Transform.Parent?.GameObject.SetActive(true);

        platform?.SetUpFirstBoard();
    }

    /// <summary>The level countdown: counts whole seconds down to 0 and, one second later, stops the
    /// balls and offers the one continue, or after a continue kills the main ball.</summary>
    public IEnumerator GameTimer()
    {
        timer = level == 1 ? 30 : level * timerMultiplier;
        WriteTimer();
        while (timer >= 0)
        {
            yield return OneSecond;
            timer--;
            if (timer >= 0)
                WriteTimer();
        }

        foreach (var ball in playerList)
        {
            var pc = ball.IsAlive() ? ball.GetComponent<PlayerController>() : null;
            if (pc != null)
                pc.isPlay = false;
        }

        if (isContinued)
        {
            playerController?.Die();
        }
        else if (uiManager != null)
        {
            uiManager.continueBtns?.SetActive(true);
            var watch = uiManager.watchRewardedAdBtn;
            if (watch != null)
            {
                watch.SetActive(true);
                watch.GetComponent<AnimationController>()?.SetTrigger("activate");
            }
        }

        yield return null;
    }

    private void WriteTimer()
    {
        var label = uiManager?.timerText;
        if (label != null)
            label.Text = NumberText.Of(timer);
    }

    public void ContinueGame()
    {
        isContinued = true;
        co = StartRoutine(GameTimer());
    }

    /// <summary>Ends the game. Each call plays the game-over sound and counts one game; only the first
    /// changes the state. The countdown is stopped here too, so that it cannot reach its run-out on the
    /// game-over screen (offering a continue there, or ending the game a second time).</summary>
    public void GameOver()
    {
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            if (sound.background != null)
                sound.StopMusic();
            sound.PlaySound(sound.gameOver, false, true, 1f);
        }
        StopRoutine(co);
        GameState = GameState.GameOver;
        GameCount++;
    }

    public void RestartGame(float delay)
    {
        isRestart = true;
        StartRoutine(CRRestartGame(delay));
    }

    public IEnumerator CRRestartGame(float delay)
    {
        yield return new WaitForSeconds(delay);
        var scene = Scenes.ActiveScene;
        if (scene == null)
        {
            Log.Warning("RestartGame: no active scene to reload");
            yield break;
        }
        Scenes.LoadScene(scene.Name);
    }

    public void HidePlayer() => playerController?.GameObject.SetActive(false);

    public void ShowPlayer() => playerController?.GameObject.SetActive(true);

    public void PlayerController_PlayerDied() => GameOver();

    /// <summary>Forgets the process-wide statics (tests run many games in one process).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        GameStateChanged = null;
        isRestart = false;
        GameCount = 0;
        gameMode = 0;
    }
}

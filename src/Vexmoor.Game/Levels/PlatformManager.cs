using System.Numerics;
using Vexmoor;

/// <summary>The level-mode controller. Every frame of play it checks the holes of the current board;
/// when all of them hold a ball the board is complete: the score rises, the countdown gets the next
/// board's allowance, the next board's balls are put at their starts, and half a second later the old
/// board gives way to the new one and the balls are released. After the last board it shows the final
/// message and ends the game.</summary>
public class PlatformManager : Component, IUpdate, INamedCalls
{
    // The delayed call is answered here rather than found by reflection (allocation-free from the first).
    bool INamedCalls.Answers(string method) => method == nameof(DisablePreviousLevel);

    void INamedCalls.Call(string method) => DisablePreviousLevel();

    public const string AllLevelsCompleteMessage = "CONGRATS! YOU COMPLETE ALL LEVELS!!";

    /// <summary>Height at which the balls of the next board are put over their starts.</summary>
    public const float NextBoardBallHeight = 122f;

    private static PlatformManager? _instance;

    public static PlatformManager? Instance { get => _instance; set => _instance = value; }

    /// <summary>The hole triggers of the current board.</summary>
    public List<GameObject> holesList = [];

    /// <summary>The boards in play order; board N is levelList[N - 1].</summary>
    public List<GameObject> levelList = [];

    /// <summary>Balls used on each board, by board index.</summary>
    public List<int> levelPlayerNoList = [];

    /// <summary>Activated when a game starts.</summary>
    public GameObject? hexagonBody;

    /// <summary>Where each ball starts on each board (entry N - 1 for board N, ball i at index i). Each
    /// board has its own start places, while a ball has one <c>originalPosition</c>: when a board is
    /// set up its starts become the balls' original positions. Boards without an entry keep them.</summary>
    public List<Vector3[]> levelBallStarts = [];

    protected override void Awake()
    {
        SceneSingleton.Claim(ref _instance, this);
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref _instance, this);

    /// <summary>Set-up of board 1 at the start of a game: its holes are registered (all free) and the
    /// board is activated. The balls are not touched; the Playing state releases them.</summary>
    public void SetUpFirstBoard()
    {
        RegisterHoles(1);
        if (levelList.Count > 0 && levelList[0].IsAlive())
            levelList[0].SetActive(true);
    }

    /// <summary>Collects the holes of board N: child 2 of every direct child of the board, marked free.
    /// A direct child whose child 2 has no hole trigger is not a hole; it is logged and left out, since
    /// it could never be occupied and would hold the board forever.</summary>
    public void RegisterHoles(int board)
    {
        holesList.Clear();
        if (board < 1 || board > levelList.Count || !levelList[board - 1].IsAlive())
            return;
        foreach (var assembly in levelList[board - 1].Transform.Children)
        {
            var hole = assembly.ChildCount >= 3 ? assembly.GetChild(2).GameObject : null;
            var trigger = hole?.GetComponent<ChangeBallLayer>();
            if (trigger == null)
            {
                Log.Warning($"Board {board}: {assembly.Name} has no hole trigger at child 2");
                continue;
            }
            trigger.isOccupied = false;
            holesList.Add(hole!);
        }
    }

    public void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Playing)
            return;
        // A scene without boards has no level mode to complete.
        if (levelList.Count == 0)
            return;
        foreach (var hole in holesList)
        {
            var trigger = hole.IsAlive() ? hole.GetComponent<ChangeBallLayer>() : null;
            if (trigger == null || !trigger.isOccupied)
                return;
        }

        Log.Info("Level Completed");
        if (gm.level < levelList.Count)
        {
            ScoreManager.Instance?.AddScore(1);
            gm.level++;
            int n = gm.level;
            if (gm.playerController != null)
                gm.playerController.isPlay = false;
            int balls = BallsFor(gm, n);
            gm.timer = balls * gm.timerMultiplier;
            RegisterHoles(n);
            PlaceBalls(gm, n, balls);
            Invoke(nameof(DisablePreviousLevel), 0.5f);
        }
        else
        {
            if (gm.uiManager?.allLevelCompleteText is UiText text)
                text.Text = AllLevelsCompleteMessage;
            gm.playerController?.Die();
            StopRoutine(gm.co);
        }
    }

    /// <summary>Puts the first <paramref name="balls"/> balls over their starts on board N, at the
    /// height of <see cref="NextBoardBallHeight"/>, still and active. Balls the board does not use are
    /// put away, so that a board with fewer balls than the one before is not played with a stray ball.</summary>
    private void PlaceBalls(GameManager gm, int board, int balls)
    {
        Vector3[]? starts = board - 1 < levelBallStarts.Count ? levelBallStarts[board - 1] : null;
        for (int i = 0; i < gm.playerList.Count; i++)
        {
            var ball = gm.playerList[i];
            if (!ball.IsAlive())
                continue;
            if (i >= balls)
            {
                ball.SetActive(false);
                continue;
            }
            var pc = ball.GetComponent<PlayerController>();
            Vector3 start = pc?.originalPosition ?? ball.Transform.Position;
            if (starts != null && i < starts.Length)
            {
                start = starts[i];
                if (pc != null)
                    pc.originalPosition = start;
            }
            ball.Transform.Position = new Vector3(start.X, NextBoardBallHeight, start.Z);
            if (ball.GetComponent<Rigidbody>() is Rigidbody rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            ball.SetActive(true);
        }
    }

    /// <summary>Half a second after a board is completed: the old board goes, the new one comes, and
    /// the new board's balls are released.</summary>
    public void DisablePreviousLevel()
    {
        var gm = GameManager.Instance;
        if (gm == null)
            return;
        int n = gm.level;
        if (n >= 2 && n - 2 < levelList.Count && levelList[n - 2].IsAlive())
            levelList[n - 2].SetActive(false);
        if (n >= 1 && n - 1 < levelList.Count && levelList[n - 1].IsAlive())
            levelList[n - 1].SetActive(true);
        int balls = BallsFor(gm, n);
        for (int i = 0; i < balls; i++)
        {
            var pc = gm.playerList[i].IsAlive() ? gm.playerList[i].GetComponent<PlayerController>() : null;
            if (pc != null)
                pc.isPlay = true;
        }
    }

    /// <summary>Balls of board N: its entry, bounded by the balls the scene has (every ball if the
    /// board has no entry).</summary>
    private int BallsFor(GameManager gm, int board)
    {
        int want = board >= 1 && board - 1 < levelPlayerNoList.Count ? levelPlayerNoList[board - 1] : gm.playerList.Count;
        return Math.Clamp(want, 0, gm.playerList.Count);
    }

    internal static void ResetStatics() => Instance = null;
}

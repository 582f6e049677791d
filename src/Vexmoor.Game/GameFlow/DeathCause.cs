
namespace Vexmoor;

/// <summary>Why a game ended, for the game-over screen.</summary>
public enum DeathKind
{
    /// <summary>Not a death: the last board was finished, or the game was ended from a button.</summary>
    None,
    FellOff,
    Sank,
    Bar,
    Gun,
    Patrol,
    TimeRanOut,
}

/// <summary>Works out why the game ended at the moment a ball's death is raised, shows "GAME OVER" and
/// the cause on the game-over screen, and tells the input whether a round is being played (so the
/// desktop can hold back keys that were still down when it ended). A hazard death makes the ball
/// kinematic before it is raised, so the nearest deadly part tells which hazard it was; a ball that came
/// within the death radius either stood on a tile that was leaving (it sank) or rolled off; a death with
/// neither comes from the countdown (after the continue, or the continue declined).</summary>
public sealed class DeathCause : Component, IUpdate
{
    /// <summary>The title line: "GAME OVER" and the cause.</summary>
    public UiText? title;
    public GameObject? panel;

    public const string GameOverHeading = "GAME OVER";

    /// <summary>The title for a cause: the heading alone, or the heading and the cause on one line.
    /// Each is a constant, so that the game-over frame makes no text.</summary>
    public static string Title(DeathKind kind) => kind switch
    {
        DeathKind.None => GameOverHeading,
        DeathKind.FellOff => GameOverHeading + Separator + FellOffLine,
        DeathKind.Sank => GameOverHeading + Separator + SankLine,
        DeathKind.Bar => GameOverHeading + Separator + BarLine,
        DeathKind.Gun => GameOverHeading + Separator + GunLine,
        DeathKind.Patrol => GameOverHeading + Separator + PatrolLine,
        DeathKind.TimeRanOut => GameOverHeading + Separator + TimeRanOutLine,
        _ => GameOverHeading + Separator + Describe(kind),
    };

    private const string Separator = "  -  ";
    private const string FellOffLine = "YOU FELL OFF THE CHAIN";
    private const string SankLine = "YOU SANK WITH YOUR TILE";
    private const string BarLine = "HIT BY A TURNING BAR";
    private const string GunLine = "HIT BY A GUN";
    private const string PatrolLine = "HIT BY A PATROL";
    private const string TimeRanOutLine = "TIME RAN OUT";

    public DeathKind Cause { get; private set; }

    protected override void OnEnable()
    {
        PlayerController.PlayerDied += OnPlayerDied;
        GameManager.GameStateChanged += OnStateChanged;
    }

    protected override void OnDisable()
    {
        PlayerController.PlayerDied -= OnPlayerDied;
        GameManager.GameStateChanged -= OnStateChanged;
    }

    protected override void Start() => panel?.SetActive(false);

    public void Update()
    {
        var gm = GameManager.Instance;
        Input.GameplayActive = gm != null && gm.GameState == GameState.Playing;
    }

    /// <summary>The line under the heading for each cause.</summary>
    public static string Describe(DeathKind kind) => kind switch
    {
        DeathKind.FellOff => FellOffLine,
        DeathKind.Sank => SankLine,
        DeathKind.Bar => BarLine,
        DeathKind.Gun => GunLine,
        DeathKind.Patrol => PatrolLine,
        DeathKind.TimeRanOut => TimeRanOutLine,
        _ => "",
    };

    private void OnPlayerDied()
    {
        var gm = GameManager.Instance;
        // The death that ends the game decides: raised in play, or in the frame the game ended (the game
        // controller answers the same event first). Later ones (a ball falling after the end) change nothing.
        if (gm == null || _decided)
            return;
        if (gm.GameState != GameState.Playing && !(gm.GameState == GameState.GameOver && Time.FrameCount == _overFrame))
            return;
        _decided = true;
        Cause = Find(gm);
        Show();
    }

    private bool _decided;
    private long _overFrame = -1;

    private void OnStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver)
            return;
        Input.GameplayActive = false;
        _overFrame = Time.FrameCount;
        Show();
    }

    private void Show()
    {
        var gm = GameManager.Instance;
        if (panel == null || gm == null || gm.GameState != GameState.GameOver)
            return;
        panel.SetActive(true);
        if (title != null)
            title.Text = Title(Cause);
    }

    private static DeathKind Find(GameManager gm)
    {
        foreach (var go in gm.playerList)
        {
            var ball = go.IsAlive() && go.ActiveInHierarchy ? go.GetComponent<PlayerController>() : null;
            if (ball == null || ball.isDie)
                continue;
            if (ball.rigidBody is { IsKinematic: true })
                return HazardNear(ball);
            if (ball.Transform.Position.Length() < ball.deadRadius)
            {
                var tile = ball.HexController;
                bool leaving = tile != null && (tile.IsDestroy || !tile.GameObject.ActiveInHierarchy);
                return leaving ? DeathKind.Sank : DeathKind.FellOff;
            }
        }
        if (gm.timer < 0)
            return DeathKind.TimeRanOut;
        return DeathKind.None;
    }

    // The deadly part nearest the ball, by the hazard it belongs to.
    private static DeathKind HazardNear(PlayerController ball)
    {
        var p = ball.Transform.Position;
        DeathKind best = DeathKind.Bar;
        float bestDistance = float.MaxValue;
        var objects = ball.Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsTemplate || !go.ActiveInHierarchy || !go.CompareTag("Hazard"))
                continue;
            float d = System.Numerics.Vector3.DistanceSquared(p, go.Transform.Position);
            if (d >= bestDistance)
                continue;
            var kind = KindOf(go.Transform);
            if (kind == DeathKind.None)
                continue;
            bestDistance = d;
            best = kind;
        }
        return best;
    }

    private static DeathKind KindOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<PatrolObjectController>() != null)
                return DeathKind.Patrol;
            if (go.GetComponent<GunController>() != null || go.GetComponent<BulletController>() != null)
                return DeathKind.Gun;
            if (go.GetComponent<BarController>() != null)
                return DeathKind.Bar;
        }
        return DeathKind.None;
    }
}

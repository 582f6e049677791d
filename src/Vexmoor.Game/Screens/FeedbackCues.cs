namespace Vexmoor;

/// <summary>What the game says back while it is played: a sound and a short mark on screen when a hole
/// is filled, a board is finished, a ball rolls through the gate (either way), and for each of the
/// countdown's last five seconds (a tick and a pulse of the countdown); the screen controller calls
/// <see cref="Continued"/> when a continue is paid. It only watches the game's own state.</summary>
public sealed class FeedbackCues : Component, IUpdate
{
    /// <summary>From this many seconds left each second ticks.</summary>
    public const int TickFrom = 5;

    /// <summary>How close to the gate (world units along x, and |z|) a ball must be for a change of
    /// side to count as rolling through it (a ball put on a new board does not).</summary>
    public const float GateReachX = 2.5f, GateReachZ = 4f;

    /// <summary>The pill that shows the short marks, its label, and the countdown panel that pulses.</summary>
    public GameObject? mark;
    public UiText? markText;
    public AnimationController? timerPulse;

    /// <summary>Seconds a mark stays up.</summary>
    public float markSeconds = 1.4f;

    private readonly List<bool> _onChain = new(4);
    private int _level = -1, _filled = -1, _lastTick = int.MinValue;
    private float _markLeft;

    /// <summary>Last marks shown, newest last (tests and the log read them).</summary>
    public List<string> Shown { get; } = new(MarksKept + 1);

    private const int MarksKept = 32;

    /// <summary>The marks with numbers in them, made once with the first cues rather than at each one.</summary>
    private static class Lines
    {
        private const int Boards = 64, Holes = 16;
        private static readonly string[] BoardsDone = MakeBoards();
        private static readonly string[][] HolesFilled = MakeHoles();

        private static string[] MakeBoards()
        {
            var lines = new string[Boards];
            for (int n = 0; n < Boards; n++)
                lines[n] = MakeBoardDone(n);
            return lines;
        }

        private static string[][] MakeHoles()
        {
            var lines = new string[Holes][];
            for (int of = 0; of < Holes; of++)
            {
                lines[of] = new string[of + 1];
                for (int filled = 0; filled <= of; filled++)
                    lines[of][filled] = MakeHoleFilled(filled, of);
            }
            return lines;
        }

        private static string MakeBoardDone(int board) => "BOARD " + NumberText.Of(board) + " DONE!";

        private static string MakeHoleFilled(int filled, int of) => "HOLE " + NumberText.Of(filled) + " OF " + NumberText.Of(of);

        public static string BoardDone(int board) => (uint)board < Boards ? BoardsDone[board] : MakeBoardDone(board);

        public static string HoleFilled(int filled, int of) =>
            (uint)of < Holes && (uint)filled <= (uint)of ? HolesFilled[of][filled] : MakeHoleFilled(filled, of);
    }

    protected override void Awake() => _ = Lines.BoardDone(0);

    private void Play(SoundRecord? sound)
    {
        var s = SoundManager.Instance;
        s?.PlaySound(sound, false, true, 1f);
    }

    private SoundManager? Sounds => SoundManager.Instance;

    public void Show(string text)
    {
        Shown.Add(text);
        if (Shown.Count > MarksKept)
            Shown.RemoveAt(0);
        if (markText != null)
            markText.Text = text;
        _markLeft = markSeconds;
        if (mark != null)
        {
            mark.SetActive(true);
            mark.GetComponent<AnimationController>()?.Play("activate");
        }
    }

    /// <summary>A continue was paid: the countdown starts again.</summary>
    public void Continued()
    {
        Play(Sounds?.continued);
        Show("KEEP ROLLING!");
        _lastTick = int.MinValue;
    }

    public void Update()
    {
        if (_markLeft > 0f)
        {
            _markLeft -= Time.UnscaledDeltaTime;
            if (_markLeft <= 0f)
                mark?.SetActive(false);
        }
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Playing)
        {
            _level = _filled = -1;
            _onChain.Clear();
            _lastTick = int.MinValue;
            return;
        }
        WatchHoles(gm);
        WatchGate(gm);
        WatchCountdown(gm);
    }

    private void WatchHoles(GameManager gm)
    {
        var pm = PlatformManager.Instance;
        if (pm == null || pm.levelList.Count == 0)
            return;
        var holes = pm.holesList;
        int filled = 0;
        foreach (var h in holes)
            if (h.IsAlive() && h.GetComponent<ChangeBallLayer>() is { isOccupied: true })
                filled++;
        if (gm.level != _level)
        {
            // A new board: the last one was finished (unless this is the first look at the game).
            if (_level > 0 && gm.level > _level)
            {
                Play(Sounds?.boardComplete);
                Show(Lines.BoardDone(gm.level - 1));
            }
            _level = gm.level;
            _filled = filled;
            return;
        }
        if (filled > _filled && holes.Count > 0)
        {
            if (filled == holes.Count && gm.level >= pm.levelList.Count)
            {
                Play(Sounds?.boardComplete);
                Show("ALL BOARDS DONE!");
            }
            else if (filled < holes.Count)
            {
                Play(Sounds?.holeFilled);
                Show(Lines.HoleFilled(filled, holes.Count));
            }
        }
        _filled = filled;
    }

    private void WatchGate(GameManager gm)
    {
        var balls = gm.playerList;
        while (_onChain.Count < balls.Count)
            _onChain.Add(false);
        float edge = LevelLayout.BoardEdgeX;
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (!b.IsAlive() || !b.ActiveInHierarchy)
                continue;
            var p = b.Transform.Position;
            bool chain = p.X > edge;
            bool nearGate = MathF.Abs(p.X - edge) < GateReachX && MathF.Abs(p.Z) < GateReachZ;
            if (chain != _onChain[i] && nearGate)
            {
                Play(chain ? Sounds?.gateOut : Sounds?.gateBack);
                Show(chain ? "ONTO THE CHAIN" : "BACK ON THE BOARD");
            }
            _onChain[i] = chain;
        }
    }

    private void WatchCountdown(GameManager gm)
    {
        int t = gm.timer;
        bool offer = gm.uiManager?.continueBtns?.ActiveInHierarchy == true;
        if (offer || t == _lastTick)
            return;
        // Only a second that has just arrived ticks (not the first look at a countdown already low).
        bool arrived = _lastTick != int.MinValue && t == _lastTick - 1;
        _lastTick = t;
        if (!arrived || t > TickFrom || t < 0)
            return;
        Play(t == 0 ? Sounds?.countdownLastTick : Sounds?.countdownTick);
        timerPulse?.Play("tick");
    }
}

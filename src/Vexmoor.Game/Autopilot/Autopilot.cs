using System.Numerics;

namespace Vexmoor;

/// <summary>Plays the game through the same readings and buttons as a player: it presses a difficulty
/// button, tilts (the accelerometer reading) towards the nearest free hole or the nearest core, steers
/// away from hazards close by, takes or declines the continue offer and restarts after a game over.
/// It lives on an object that survives scene reloads. As the start screen's attract mode it waits
/// until nobody has touched anything for <see cref="idleSeconds"/>, then plays until any input, which
/// stops it and brings back the start screen. Every choice draws from the runtime's random generator,
/// so a seeded run repeats exactly.</summary>
[ExecutionOrder(-1000)]
public sealed partial class Autopilot : Component, IUpdate, IFixedUpdate
{
    public const string ObjectName = "Autopilot";

    /// <summary>Difficulty to press, 0 to 2; any other value draws one for each game.</summary>
    public int difficulty = -1;

    /// <summary>Attract mode: start only after idle time on the start screen, stop on any input.</summary>
    public bool attractMode;

    /// <summary>Seconds without input on the start screen before the attract mode plays.</summary>
    public float idleSeconds = 20f;

    /// <summary>Chance of taking the continue offer (when the coins allow it).</summary>
    public float continueChance = 0.5f;

    /// <summary>Hazards closer than this are steered away from.</summary>
    public float hazardRadius = 4f;

    /// <summary>Seconds of thought before pressing a button (drawn between these).</summary>
    public float minDelay = 0.3f;
    public float maxDelay = 1.5f;

    /// <summary>Speed the ball is steered to reach its target with (world units a second).</summary>
    public float approachSpeed = 4f;

    /// <summary>On the chain: the top speed asked for, and the braking it plans with (units per second squared).</summary>
    public float chainApproachSpeed = 3f;
    public float chainBraking = 2.5f;

    /// <summary>On the chain: how far short of a core the pilot means to stop (world units); the core's
    /// pickup reaches past the ball, so it is taken on the way in.</summary>
    public float coreStandOff = 1f;

    /// <summary>Seconds between new choices of target.</summary>
    public float retargetInterval = 0.1f;

    /// <summary>Chance, drawn for each board, that the pilot first takes the main ball through the gate
    /// onto the chain for one core and back onto the board.</summary>
    public float chainVisitChance = 0.45f;

    /// <summary>Chance, drawn for each board, that the pilot takes the main ball onto the chain for good
    /// and follows it for as long as it can.</summary>
    public float chainRunChance = 0.2f;

    /// <summary>Seconds of play on a board before a planned trip begins (drawn between these): the
    /// pilot looks round the board first, as a player does.</summary>
    public float minTripWait = 2f;
    public float maxTripWait = 4f;

    /// <summary>Every game: straight to the chain and follow it to the end (the chain benchmark).</summary>
    public bool chainOnly;

    /// <summary>Plays like a person at a keyboard: it reacts <see cref="reactionDelay"/> late, presses
    /// arrow keys only (each axis left, none or right; the tilt leans over and back like the desktop's
    /// keys do), and aims <see cref="aimNoise"/> off its mark.</summary>
    public bool humanLike;

    /// <summary>Seconds between seeing the ball and the key press that answers it (human-like).</summary>
    public float reactionDelay = 0.25f;

    /// <summary>How far off its mark the pilot aims, in world units (human-like); a new error is drawn
    /// every <see cref="aimNoiseInterval"/>.</summary>
    public float aimNoise = 0.45f;
    public float aimNoiseInterval = 0.6f;

    /// <summary>Share of a full tilt above which a key is pressed (human-like).</summary>
    public float keyThreshold = 0.3f;

    /// <summary>Coins a continue costs, and the offer's two buttons.</summary>
    public const int ContinueCost = UIManager.ContinueCost;
    public const string ContinueButtonName = "ContinueBtn";
    public const string NoThanksButtonName = "NoThanksBtn";

    // How far above the planet a ball still counts as on the chain.
    private const float ChainReach = 8f;

    private float _idle;
    private float _wait = -1f;
    private float _retarget;
    private Vector2 _tilt;
    private bool _offerDecided;

    // The keyboard a human-like pilot plays: its decisions wait in a queue for the reaction delay, then
    // each axis leans toward its key the way the desktop's key smoothing does.
    private const int QueueSize = 64;
    private const float KeyRiseSeconds = 0.35f;
    private const float KeyFallSeconds = 0.18f;
    private readonly float[] _queueTime = new float[QueueSize];
    private readonly Vector2[] _queueKeys = new Vector2[QueueSize];
    private int _queueHead, _queueCount;
    private float _clock;
    private Vector2 _keys;
    private Vector2 _lean;
    private Vector2 _output;
    private Vector3 _aimError;
    private float _aimTimer;

    // The plan for the current board: stay on it, visit the chain for a core, or go onto the chain for good.
    private enum Trip
    {
        None,
        Visit,
        Run,
    }

    private Trip _trip;
    private GameManager? _tripGame;
    private int _tripLevel;
    private int _tripCoresAtStart;
    private float _tripWait;
    private int[] _cellFrom = [];
    private int[] _cellQueue = [];

    /// <summary>The pilot is playing now (always in autoplay; in attract mode once idle).</summary>
    public bool Piloting { get; private set; }

    /// <summary>Difficulty buttons pressed so far: games started or restarted by the pilot.</summary>
    public int GamesPressed { get; private set; }

    /// <summary>The tilt the pilot set last (x right, y up the screen).</summary>
    public Vector2 Tilt => _tilt;

    /// <summary>The reading the pilot feeds the game: the tilt, or for a human-like pilot what its keys make of it.</summary>
    public Vector2 Reading => humanLike ? _output : _tilt;

    /// <summary>The arrow keys a human-like pilot holds: each axis -1, 0 or 1.</summary>
    public Vector2 Keys => _keys;

    /// <summary>Where the pilot steered last.</summary>
    public Vector3 LastTarget { get; private set; }

    /// <summary>Cores any ball has taken while this pilot was installed.</summary>
    public int CoresTaken { get; private set; }

    protected override void OnEnable() => PlayerController.CollectedCore += OnCollectedCore;

    protected override void OnDisable() => PlayerController.CollectedCore -= OnCollectedCore;

    private void OnCollectedCore() => CoresTaken++;

    /// <summary>Puts a pilot into the runtime, on an object that survives scene reloads.</summary>
    public static Autopilot Install(Runtime runtime, Action<Autopilot>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var go = new GameObject(runtime, ObjectName);
        runtime.DontDestroyOnLoad(go);
        return go.AddComponent<Autopilot>(a =>
        {
            configure?.Invoke(a);
            a.Piloting = !a.attractMode;
        });
    }

    public void Update()
    {
        if (_preparedAt != Runtime.Scenes.LoadCount)
            PrepareForScene();
        float dt = Time.DeltaTime;
        _clock += dt;
        Think(dt, out bool stop);
        if (!stop && humanLike)
            PressKeys(dt);
    }

    private void Think(float dt, out bool stop)
    {
        stop = false;
        if (attractMode)
        {
            if (Piloting)
            {
                if (Input.AnyInput)
                {
                    StopAttract();
                    stop = true;
                    return;
                }
            }
            else
            {
                var gm0 = GameManager.Instance;
                bool onStartScreen = gm0 != null && gm0.GameState == GameState.Prepare;
                _idle = Input.AnyInput || !onStartScreen ? 0f : _idle + dt;
                if (_idle < idleSeconds)
                    return;
                _idle = 0f;
                Piloting = true;
                _wait = -1f;
                // The attract mode's games are not the player's: they play on a copy of the preferences.
                AttractSandbox.Enter(Runtime);
            }
        }
        if (!Piloting)
            return;

        var gm = GameManager.Instance;
        if (gm == null)
            return;
        switch (gm.GameState)
        {
            case GameState.Prepare:
            case GameState.GameOver:
                _tilt = Vector2.Zero;
                _offerDecided = false;
                if (Pause(dt))
                    PressDifficulty();
                break;
            case GameState.Playing:
                if (OfferShown(gm))
                {
                    _tilt = Vector2.Zero;
                    if (Pause(dt))
                        AnswerOffer(gm);
                }
                else
                {
                    _wait = -1f;
                    _offerDecided = false;
                    _retarget -= dt;
                    if (_retarget <= 0f)
                    {
                        _retarget = retargetInterval;
                        _tilt = Steer(gm);
                    }
                }
                break;
        }
    }

    /// <summary>The reading is set before the balls read it in their physics step (lower order).</summary>
    public void FixedUpdate()
    {
        if (Piloting)
        {
            var r = Reading;
            Input.Acceleration = new Vector3(r.X, r.Y, 0f);
        }
    }

    // Human-like: the decision of now is pressed after the reaction delay, as keys; each axis then
    // leans toward its key over a third of a second and levels out faster, eased, like the desktop's keys.
    private void PressKeys(float dt)
    {
        var keys = new Vector2(Key(_tilt.X), Key(_tilt.Y));
        if (_queueCount == 0 || _queueKeys[(_queueHead + _queueCount - 1) % QueueSize] != keys)
        {
            if (_queueCount == QueueSize)
                Dequeue();
            int at = (_queueHead + _queueCount) % QueueSize;
            _queueTime[at] = _clock + reactionDelay;
            _queueKeys[at] = keys;
            _queueCount++;
        }
        while (_queueCount > 0 && _queueTime[_queueHead] <= _clock + 1e-6f)
            _keys = Dequeue();
        _lean = new Vector2(Lean(_lean.X, _keys.X, dt), Lean(_lean.Y, _keys.Y, dt));
        _output = new Vector2(Ease(_lean.X), Ease(_lean.Y));
    }

    private Vector2 Dequeue()
    {
        var k = _queueKeys[_queueHead];
        _queueHead = (_queueHead + 1) % QueueSize;
        _queueCount--;
        return k;
    }

    private float Key(float axis) => axis > keyThreshold ? 1f : axis < -keyThreshold ? -1f : 0f;

    private static float Lean(float lean, float key, float dt)
    {
        bool levelling = key == 0 || (MathF.Sign(key) != MathF.Sign(lean) && lean != 0);
        float rate = (levelling ? 1f / KeyFallSeconds : 1f / KeyRiseSeconds) * dt;
        float towards = levelling && key != 0 ? 0 : key;
        float d = towards - lean;
        return MathF.Abs(d) <= rate ? towards : lean + MathF.Sign(d) * rate;
    }

    private static float Ease(float x)
    {
        float a = Math.Clamp(MathF.Abs(x), 0f, 1f);
        return MathF.Sign(x) * a * a * (3f - 2f * a);
    }

    // Counts down a drawn pause; true once when it has run out.
    private bool Pause(float dt)
    {
        if (_wait < 0f)
        {
            _wait = Random.Range(minDelay, maxDelay);
            return false;
        }
        _wait -= dt;
        if (_wait > 0f)
            return false;
        _wait = -1f;
        return true;
    }

    private void PressDifficulty()
    {
        int mode = difficulty is >= 0 and <= 2 ? difficulty : Random.Range(0, 3);
        if (PressButton(DifficultyButtonName(mode)))
            GamesPressed++;
    }

    public static string DifficultyButtonName(int mode) => mode switch
    {
        0 => "Mode0Btn",
        1 => "Mode1Btn",
        _ => "Mode2Btn",
    };

    private static bool OfferShown(GameManager gm) => gm.uiManager?.continueBtns?.ActiveInHierarchy == true;

    private void AnswerOffer(GameManager gm)
    {
        if (_offerDecided)
            return;
        _offerDecided = true;
        var coins = CoinManager.Instance;
        bool take = Random.Value < continueChance && coins != null && coins.Coins >= ContinueCost;
        var offer = gm.uiManager!.continueBtns!;
        if (!(take && PressChild(offer, ContinueButtonName)))
            PressChild(offer, NoThanksButtonName);
    }

    /// <summary>Presses an active button by its object's name, as a click would.</summary>
    private bool PressButton(string name)
    {
        var button = Runtime.Find(name)?.GetComponent<UiButton>();
        if (button == null || !button.Interactable)
            return false;
        button.Press();
        return true;
    }

    private static bool PressChild(GameObject parent, string name)
    {
        var t = FindChild(parent.Transform, name);
        var button = t?.GameObject.GetComponent<UiButton>();
        if (button == null || !button.Interactable || !button.GameObject.ActiveInHierarchy)
            return false;
        button.Press();
        return true;
    }

    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (string.Equals(c.GameObject.Name, name, StringComparison.Ordinal))
                return c;
            var deeper = FindChild(c, name);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    private void StopAttract()
    {
        Piloting = false;
        _idle = 0f;
        _wait = -1f;
        _tilt = Vector2.Zero;
        _keys = _lean = _output = Vector2.Zero;
        _queueCount = 0;
        Input.Acceleration = Vector3.Zero;
        // Back to the start screen: a plain reload, without the restart flag.
        GameManager.isRestart = false;
        var scene = Scenes.ActiveScene;
        if (scene != null)
        {
            Scenes.LoadScene(scene.Name);
            AttractSandbox.LeaveOnNextLoad(Runtime);
        }
        else
        {
            AttractSandbox.Leave(Runtime);
        }
    }

    // ---- steering -------------------------------------------------------------------------------

    /// <summary>Chooses the world direction to push in and turns it into a tilt. The ball is asked
    /// for a speed towards the target that falls off near it, so it brakes instead of rolling past;
    /// the push goes where the velocity differs from that.</summary>
    private Vector2 Steer(GameManager gm)
    {
        var ball = gm.playerController;
        if (ball == null || !ball.GameObject.ActiveInHierarchy)
            return Vector2.Zero;
        _shun = new Vector3(float.NaN);
        WatchSwitches(gm);
        if (!TripTarget(gm, out var mover, out var target) && !TryTarget(gm, out mover, out target))
            return Vector2.Zero;
        LastTarget = target;
        var pos = mover.Transform.Position;
        var up = SurfaceUp(mover);
        if (humanLike && aimNoise > 0f)
        {
            _aimTimer -= retargetInterval;
            if (_aimTimer <= 0f)
            {
                _aimTimer = aimNoiseInterval;
                _aimError = Random.InsideUnitSphere * aimNoise;
            }
            target += _aimError - Vector3.Dot(_aimError, up) * up;
        }
        var velocity = mover.rigidBody != null ? mover.rigidBody.Velocity : Vector3.Zero;
        velocity -= Vector3.Dot(velocity, up) * up;
        // A player who knows their own delay aims from where the ball will be when the press lands.
        if (humanLike)
            pos += velocity * reactionDelay;
        var toTarget = target - pos;
        toTarget -= Vector3.Dot(toTarget, up) * up; // along the ground
        float dist = toTarget.Length();
        // On a tile every tilt beyond the dead zone pushes fully: ask for the speed it can still brake
        // from in the distance left, so the push only lets up where braking must begin.
        bool onTile = mover.HexController != null && !LevelCamera.OnBoard(pos);
        float speed = onTile ? MathF.Min(chainApproachSpeed, MathF.Sqrt(2f * chainBraking * dist)) : MathF.Min(approachSpeed, dist * 1.5f);
        var wantVelocity = Unit(toTarget) * speed;
        var push = wantVelocity - velocity;
        // Deadly hazards (hard) are given a wide berth; the others only shove, so they only nudge the aim.
        push += Avoidance(pos, up) * (GameManager.gameMode == 2 ? 3f : 1f) + Shunning(pos, up);
        float strength = Math.Clamp(push.Length() / approachSpeed, 0f, 1f);
        return TiltFor(Unit(push), SurfaceRotation(mover)) * strength;
    }

    /// <summary>The ball to steer and where to: of every ball in play that is not resting in a hole,
    /// the one closest to a free hole or a core, and that target; with neither, the newest tile.</summary>
    private bool TryTarget(GameManager gm, out PlayerController mover, out Vector3 target)
    {
        var bestMover = gm.playerController!;
        var bestTarget = Vector3.Zero;
        float best = float.MaxValue;
        bool found = false;
        var holes = PlatformManager.Instance?.holesList;
        var balls = gm.playerList;
        RefreshTagged();
        var cores = _cores;
        for (int b = 0; b < balls.Count; b++)
        {
            var bo = balls[b];
            if (!bo.IsAlive() || !bo.ActiveInHierarchy)
                continue;
            var pc = bo.GetComponent<PlayerController>();
            if (pc == null || !pc.isPlay)
                continue;
            var bp = bo.Transform.Position;
            // A ball on the chain plays for cores; the boards' holes are for balls on a board.
            bool onChain = pc.HexController != null && bp.Length() < gm.shpereRadius + ChainReach;
            if (holes != null && !onChain)
            {
                if (InAnyHole(holes, bp))
                    continue;
                for (int h = 0; h < holes.Count; h++)
                {
                    var hole = holes[h];
                    var trigger = hole.GetComponent<ChangeBallLayer>();
                    if (trigger == null || trigger.isOccupied || trigger.otherGameobject != null || !hole.ActiveInHierarchy)
                        continue;
                    var hp = hole.Transform.Position;
                    float dh = Vector3.DistanceSquared(bp, hp);
                    if (dh < best)
                    {
                        best = dh;
                        bestMover = pc;
                        bestTarget = hp;
                        found = true;
                    }
                }
            }
            // Balls on a board leave the cores to a planned trip (the holes come first there).
            for (int i = 0; onChain && i < cores.Count; i++)
            {
                var go = cores[i];
                if (!go.ActiveInHierarchy)
                    continue;
                var cp = go.Transform.Position;
                float dc = Vector3.DistanceSquared(bp, cp);
                if (dc < best)
                {
                    best = dc;
                    bestMover = pc;
                    bestTarget = cp;
                    found = true;
                }
            }
        }
        // Between cores (the next tile still rising): onto the newest tile, before the old one falls.
        if (!found && gm.playerController!.isPlay && WaitForNextTile(gm, out var wait))
        {
            bestMover = gm.playerController;
            bestTarget = wait;
            found = true;
        }
        mover = bestMover;
        target = bestTarget;
        return found;
    }

    /// <summary>The chain trip of this board, when one is planned: the main ball to the gate along the
    /// board's free cells, through it onto the chain, after the cores there, and (on a visit, once it
    /// has taken one) back through the gate onto the board.</summary>
    private bool TripTarget(GameManager gm, out PlayerController mover, out Vector3 target)
    {
        mover = gm.playerController!;
        target = Vector3.Zero;
        if (!ReferenceEquals(_tripGame, gm) || _tripLevel != gm.level)
        {
            _tripGame = gm;
            _tripLevel = gm.level;
            _tripCoresAtStart = CoresTaken;
            float roll = Random.Value;
            _trip = chainOnly ? Trip.Run : roll < chainRunChance ? Trip.Run : roll < chainRunChance + chainVisitChance ? Trip.Visit : Trip.None;
            _tripWait = chainOnly || _trip == Trip.None ? 0f : Random.Range(minTripWait, maxTripWait);
        }
        if (_tripWait > 0f)
        {
            _tripWait -= retargetInterval;
            return false;
        }
        if (_trip == Trip.None || !mover.isPlay || !mover.GameObject.ActiveInHierarchy)
            return false;
        var ballPos = mover.Transform.Position;
        bool onBoard = LevelCamera.OnBoard(ballPos);
        var bounds = CurrentBoard(gm);
        bool visited = _trip == Trip.Visit && CoresTaken > _tripCoresAtStart;
        if (onBoard)
        {
            var holes = PlatformManager.Instance?.holesList;
            if (visited || bounds == null || bounds.GateCell.Col < 0 || (holes != null && InAnyHole(holes, ballPos)))
            {
                _trip = Trip.None; // back on the board, or no way out: play the holes
                return false;
            }
            target = WayToGate(bounds, ballPos, gm.shpereRadius);
            return true;
        }
        if (visited && bounds != null && bounds.GateCell.Col >= 0)
        {
            target = bounds.CellCentre(bounds.GateCell);
            return true;
        }
        return NearestCore(gm, ballPos, out target);
    }

    private static BoardBounds? CurrentBoard(GameManager gm)
    {
        var levels = PlatformManager.Instance?.levelList;
        int i = gm.level - 1;
        return levels != null && i >= 0 && i < levels.Count && levels[i].IsAlive() ? levels[i].GetComponent<BoardBounds>() : null;
    }

    // The nearest core to the main ball by way of the tiles, or the newest tile when none is out.
    private bool NearestCore(GameManager gm, Vector3 from, out Vector3 target)
    {
        RefreshTagged();
        float best = float.MaxValue;
        target = Vector3.Zero;
        GameObject? core = null;
        for (int i = 0; i < _cores.Count; i++)
        {
            var go = _cores[i];
            if (!go.ActiveInHierarchy)
                continue;
            float d = Vector3.DistanceSquared(from, go.Transform.Position);
            if (d < best)
            {
                best = d;
                core = go;
            }
        }
        if (core != null)
        {
            target = OverTheTiles(gm, gm.playerController!, core.GetComponent<CoreController>()?.ParentHex, core.Transform.Position);
            return true;
        }
        return WaitForNextTile(gm, out target);
    }

    /// <summary>A way to a core that keeps to the tiles. Off the core's tile: over the middle of the
    /// edge toward it first (tiles meet edge to edge; beyond a corner there is nothing), keeping away
    /// from the core meanwhile, since a core taken from the tile before sends that tile away with the
    /// ball on it. On the core's tile: onto the line from the tile's middle to the core first, so the
    /// ball does not cut across a corner, then to a stop <see cref="coreStandOff"/> short of the core,
    /// which takes it without rolling on over the corner it stands on.</summary>
    private Vector3 OverTheTiles(GameManager gm, PlayerController ball, HexagonController? tile, Vector3 point)
    {
        var pos = ball.Transform.Position;
        var under = tile != null && Over(tile, pos) ? tile : TileUnder(gm, ball, pos);
        if (under == null)
            return point;
        if (tile != null && tile != under && tile.GameObject.ActiveInHierarchy)
        {
            _shun = point;
            return Crossing(under, tile, pos, point);
        }
        var c = under.Pos;
        var up = Unit(c);
        var d = point - c;
        d -= Vector3.Dot(d, up) * up;
        float r = d.Length();
        if (r < 1e-3f)
            return point;
        if (under is SwitchHexagonController sw)
            return SwitchToCore(sw, pos, Local(sw, point), coreStandOff);
        point = c + d * (MathF.Max(0f, r - coreStandOff) / r);
        if (HasOpening(under))
            return AroundTheOpening(under, pos, point);
        d = point - c;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f)
            return point;
        float t = Math.Clamp(Vector3.Dot(pos - c, d) / len2, 0f, 1f);
        var onLine = c + t * d;
        return Vector3.DistanceSquared(pos, onLine) > 0.7f * 0.7f ? c + MathF.Min(1f, t + 0.15f) * d : point;
    }

    /// <summary>From one tile onto its neighbour: over the shared edge, at its end away from the core
    /// when the core stands on one of the edge's corners; lined up square to the edge first, so the
    /// ball does not roll off past a corner of either tile.</summary>
    private Vector3 Crossing(HexagonController from, HexagonController to, Vector3 pos, Vector3 core)
    {
        var up = Unit(from.Pos);
        var across = to.Pos - from.Pos;
        across -= Vector3.Dot(across, up) * up;
        var dir = Unit(across);
        var along = Vector3.Cross(up, dir);
        var at = 0.5f * (from.Pos + to.Pos);
        float side = Vector3.Dot(core - at, along);
        if (MathF.Abs(side) < TileGeometry.Circumradius)
            at -= MathF.Sign(side) * CrossAside * along;
        // Onto a switch tile only over a triangle that stays; off one only from such a triangle,
        // reached round its ring.
        bool hurried = Urgent(from);
        if (to is SwitchHexagonController into && !Firm(into, SlotToward(into, from.Pos), hurried))
            return SafeSpot(from, pos, to.Pos);
        if (from is SwitchHexagonController outOf)
        {
            int exit = SlotToward(outOf, to.Pos);
            if (!Firm(outOf, exit, hurried))
                return SwitchSafe(outOf, pos);
            var lp = Local(outOf, pos);
            if (lp.Length() > 0.8f && MathF.Abs(WrapAngle(SlotAngle(exit) - MathF.Atan2(lp.Y, lp.X))) > 25f * MathUtil.Deg2Rad)
                return SwitchWay(outOf, pos, SwitchRing * AngleDir(SlotAngle(exit)), loose: false);
        }
        var rel = pos - at;
        rel -= Vector3.Dot(rel, up) * up;
        float before = -Vector3.Dot(rel, dir);
        float aside = (rel + before * dir).Length();
        if (before > 0.3f && aside > 0.5f)
        {
            var lineUp = at - CrossLineUp * dir;
            return HasOpening(from) ? AroundTheOpening(from, pos, lineUp) : lineUp;
        }
        return at + (HasOpening(to) ? 0.8f : CrossInto) * dir;
    }

    // How far from the middle of a shared edge the pilot crosses, away from a core on its corner; how
    // far before the edge it lines up, and how far past it it aims.
    private const float CrossAside = 0.9f;
    private const float CrossLineUp = 1.0f;
    private const float CrossInto = 1.0f;

    /// <summary>The tile the ball stands on, as a player sees it: the newest tile or the one before it
    /// when the ball is over one of them, else the last one found under the ball.</summary>
    private static HexagonController? TileUnder(GameManager gm, PlayerController ball, Vector3 pos)
    {
        if (Over(gm.headHexController, pos))
            return gm.headHexController;
        if (Over(gm.tailHexController, pos))
            return gm.tailHexController;
        var found = ball.HexController;
        return found != null && found.GameObject.ActiveInHierarchy ? found : null;
    }

    /// <summary>True when the point lies over the tile's hexagon (seen along the tile's up).</summary>
    private static bool Over(HexagonController? tile, Vector3 p)
    {
        if (tile == null || !tile.GameObject.ActiveInHierarchy)
            return false;
        var l = Vector3.Transform(p - tile.Transform.Position, Quaternion.Conjugate(tile.Transform.Rotation));
        if (MathF.Abs(l.Y) > 1.5f)
            return false;
        for (int i = 0; i < 6; i++)
        {
            float a = (60f - 60f * i) * MathUtil.Deg2Rad;
            if (l.X * MathF.Cos(a) + l.Z * MathF.Sin(a) > TileGeometry.Apothem)
                return false;
        }
        return true;
    }

    // A core not to touch yet (the ball is not on its tile), or NaN; set while choosing the target.
    private Vector3 _shun = new(float.NaN);

    /// <summary>A push away from the core to be kept clear of, while the ball is within reach of it.</summary>
    private Vector3 Shunning(Vector3 pos, Vector3 up)
    {
        if (float.IsNaN(_shun.X))
            return Vector3.Zero;
        var d = pos - _shun;
        d -= Vector3.Dot(d, up) * up;
        const float keep = 2.2f;
        float l = d.Length();
        return l >= keep || l < 1e-4f ? Vector3.Zero : d / l * (keep - l) * 2f;
    }

    /// <summary>Between cores: onto the newest tile once it has risen into place; while it is still on
    /// its way up, to a safe spot on the tile under the ball, as a player waits for it.</summary>
    private bool WaitForNextTile(GameManager gm, out Vector3 target)
    {
        target = Vector3.Zero;
        var head = gm.headHexController;
        var ball = gm.playerController;
        if (head == null || !head.GameObject.ActiveInHierarchy || ball == null)
            return false;
        var pos = ball.Transform.Position;
        var under = TileUnder(gm, ball, pos);
        bool risen = Vector3.DistanceSquared(head.Transform.Position, head.Pos) < 1f;
        if (under == null || under == head)
            target = SafeSpot(head, pos, pos);
        else if (!risen && !under.IsDestroy)
            target = SafeSpot(under, pos, head.Pos);
        else
            target = Crossing(under, head, pos, new Vector3(float.NaN));
        return true;
    }

    /// <summary>Where to stand on a tile: its middle; on a tile with an opening in the middle, beside
    /// the opening on the side toward a point; on a switch tile, on the triangles the next switch
    /// leaves in place.</summary>
    private Vector3 SafeSpot(HexagonController tile, Vector3 pos, Vector3 toward)
    {
        if (tile is SwitchHexagonController sw)
            return SwitchSafe(sw, pos);
        if (!HasOpening(tile))
            return tile.Pos;
        var up = Unit(tile.Pos);
        var d = toward - tile.Pos;
        d -= Vector3.Dot(d, up) * up;
        if (d.LengthSquared() < 1e-4f)
            d = Vector3.Cross(up, Vector3.UnitZ);
        return AroundTheOpening(tile, pos, tile.Pos + RingRadius * Unit(d));
    }

    // Tiles of kinds 2 and 3 have an opening in the middle; the pilot rolls round it at this distance.
    private const float RingRadius = 2.2f;

    private static bool HasOpening(HexagonController tile) => tile.TypeHex is 2 or 3;

    private int _preparedAt = -1;

    // In a scene's first frame (which builds everything anyway) the lists of cores and hazards are
    // filled and the way's buffers made big enough for the scene's largest board, so that neither grows
    // later in play (the pilot outlives the scene: each grows once, in the first scene that needs it).
    private void PrepareForScene()
    {
        _preparedAt = Runtime.Scenes.LoadCount;
        RefreshTagged();
        var levels = PlatformManager.Instance?.levelList;
        if (levels == null)
            return;
        int n = 0;
        foreach (var level in levels)
            if (level.IsAlive() && level.GetComponent<BoardBounds>()?.board is { } board)
                n = Math.Max(n, board.Width * board.Height);
        if (_cellFrom.Length < n)
        {
            _cellFrom = new int[n];
            _cellQueue = new int[n];
        }
    }

    /// <summary>Where to roll next on the way to the gate: along the shortest way over free cells (not
    /// holes or walls) from the ball's cell, as far along a straight run of it as the ball can see; in
    /// the gate cell, on through the gate onto the first tile.</summary>
    private Vector3 WayToGate(BoardBounds bounds, Vector3 ball, int sphereRadius)
    {
        var board = bounds.board!;
        var gate = bounds.GateCell;
        var at = bounds.CellAt(ball);
        if (at == gate)
            return new Vector3(0f, sphereRadius, bounds.CellCentre(gate).Z * 0.5f);
        int w = board.Width, n = board.Width * board.Height;
        if (!board.IsRollable(at.Col, at.Row))
            return bounds.CellCentre(gate);
        if (_cellFrom.Length < n)
        {
            _cellFrom = new int[n];
            _cellQueue = new int[n];
        }
        Array.Fill(_cellFrom, -1, 0, n);
        // Breadth first from the gate, so each cell knows its next step toward it.
        int head = 0, tail = 0, start = gate.Row * w + gate.Col, goal = at.Row * w + at.Col;
        _cellFrom[start] = start;
        _cellQueue[tail++] = start;
        while (head < tail && _cellFrom[goal] < 0)
        {
            int c = _cellQueue[head++];
            int col = c % w, row = c / w;
            for (int k = 0; k < 4; k++)
            {
                int nc = col + (k == 0 ? 1 : k == 1 ? -1 : 0), nr = row + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (!board.IsRollable(nc, nr))
                    continue;
                int ni = nr * w + nc;
                if (_cellFrom[ni] >= 0)
                    continue;
                _cellFrom[ni] = c;
                _cellQueue[tail++] = ni;
            }
        }
        if (_cellFrom[goal] < 0)
            return bounds.CellCentre(gate);
        // Follow the steps while they keep to the ball's row or column.
        int next = _cellFrom[goal];
        while (next != start)
        {
            int after = _cellFrom[next];
            if (after % w != at.Col && after / w != at.Row)
                break;
            next = after;
        }
        return bounds.CellCentre(new GridPos(next % w, next / w));
    }

    /// <summary>On a tile with an opening in the middle: straight to the point when that way keeps clear
    /// of the opening, else a step round it along a ring between the opening and the edge.</summary>
    private static Vector3 AroundTheOpening(HexagonController tile, Vector3 ball, Vector3 point)
    {
        var c = tile.Pos;
        var up = Unit(c);
        Vector3 a = ball - c, b = point - c;
        a -= Vector3.Dot(a, up) * up;
        b -= Vector3.Dot(b, up) * up;
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(-Vector3.Dot(a, ab) / ab.LengthSquared(), 0f, 1f);
        if ((a + t * ab).Length() > TileGeometry.OpeningApothem + 0.9f)
            return point;
        // Turn from the ball's bearing toward the point's by at most 50 degrees, on the ring.
        var ua = Unit(a);
        var ub = Unit(b);
        if (ua == Vector3.Zero)
            ua = Vector3.Cross(up, ub);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f));
        float side = Vector3.Dot(Vector3.Cross(ua, ub), up) >= 0f ? 1f : -1f;
        float step = MathF.Min(angle, 50f * MathUtil.Deg2Rad) * side;
        var dir = Vector3.Transform(ua, Quaternion.CreateFromAxisAngle(up, step));
        return c + RingRadius * dir;
    }

    // Objects tagged "Gold" and "Hazard", in creation order, active or not; rebuilt only when an object
    // is made, destroyed or re-tagged, so a frame looks at a few dozen objects instead of every one.
    private readonly List<GameObject> _cores = [];
    private readonly List<GameObject> _hazards = [];
    private long _taggedVersion = -1;

    private void RefreshTagged()
    {
        if (_taggedVersion == Runtime.ObjectsVersion)
            return;
        _taggedVersion = Runtime.ObjectsVersion;
        _cores.Clear();
        _hazards.Clear();
        var objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.CompareTag("Gold"))
                _cores.Add(go);
            else if (go.CompareTag("Hazard"))
                _hazards.Add(go);
        }
    }

    private static bool InAnyHole(List<GameObject> holes, Vector3 p)
    {
        for (int h = 0; h < holes.Count; h++)
        {
            var t = holes[h].GetComponent<ChangeBallLayer>();
            if (t != null && t.otherGameobject != null && Vector3.DistanceSquared(holes[h].Transform.Position, p) < 4f)
                return true;
        }
        return false;
    }

    // A push away from every hazard within the radius, stronger the closer it is.
    private Vector3 Avoidance(Vector3 pos, Vector3 up)
    {
        var away = Vector3.Zero;
        float r2 = hazardRadius * hazardRadius;
        RefreshTagged();
        var hazards = _hazards;
        for (int i = 0; i < hazards.Count; i++)
        {
            var go = hazards[i];
            if (!go.ActiveInHierarchy)
                continue;
            var d = pos - go.Transform.Position;
            d -= Vector3.Dot(d, up) * up;
            float l2 = d.LengthSquared();
            if (l2 >= r2 || l2 < 1e-8f)
                continue;
            float l = MathF.Sqrt(l2);
            away += d / l * (1f - l / hazardRadius);
        }
        return away;
    }

    // The ground's up at the ball: against its own gravity (the world's up until a tile is under it).
    private static Vector3 SurfaceUp(PlayerController ball)
    {
        var up = -Unit(ball.dirGravity);
        return up == Vector3.Zero ? Vector3.UnitY : up;
    }

    // The frame the ball's push uses: its tile's rotation once it has found one, else the world's.
    private static Quaternion? SurfaceRotation(PlayerController ball) => ball.HexController?.Transform.Rotation;

    /// <summary>The tilt that pushes a ball in the world direction: the ball turns the reading (x, y)
    /// into (x, 0, y), rotated by its tile's rotation when it stands on one, so the inverse rotation
    /// brings the direction back into the reading.</summary>
    public static Vector2 TiltFor(Vector3 worldDir, Quaternion? tileRotation)
    {
        var local = tileRotation is { } q ? Vector3.Transform(worldDir, Quaternion.Conjugate(q)) : worldDir;
        var tilt = new Vector2(local.X, local.Z);
        float len = tilt.Length();
        if (len <= 1e-5f)
            return Vector2.Zero;
        return tilt / len; // full tilt: a reading of length 1
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l <= 1e-5f ? Vector3.Zero : v / l;
    }
}

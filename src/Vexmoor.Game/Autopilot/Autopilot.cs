using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Plays the game through the same readings and buttons as a player: it presses a difficulty
/// button, tilts (the accelerometer reading) towards the nearest free hole or the nearest core, steers
/// away from hazards close by, takes or declines the continue offer and restarts after a game over.
/// It lives on an object that survives scene reloads. As the start screen's attract mode it waits
/// until nobody has touched anything for <see cref="idleSeconds"/>, then plays until any input, which
/// stops it and brings back the start screen. Every choice draws from the runtime's random generator,
/// so a seeded run repeats exactly.</summary>
[ExecutionOrder(-1000)]
public sealed class Autopilot : Component, IUpdate, IFixedUpdate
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
    public float hazardRadius = 6f;

    /// <summary>Seconds of thought before pressing a button (drawn between these).</summary>
    public float minDelay = 0.3f;
    public float maxDelay = 1.5f;

    /// <summary>Speed the ball is steered to reach its target with (world units a second).</summary>
    public float approachSpeed = 4f;

    /// <summary>Seconds between new choices of target.</summary>
    public float retargetInterval = 0.1f;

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

    /// <summary>The pilot is playing now (always in autoplay; in attract mode once idle).</summary>
    public bool Piloting { get; private set; }

    /// <summary>Difficulty buttons pressed so far: games started or restarted by the pilot.</summary>
    public int GamesPressed { get; private set; }

    /// <summary>The tilt the pilot set last (x right, y up the screen).</summary>
    public Vector2 Tilt => _tilt;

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
        float dt = Time.DeltaTime;
        if (attractMode)
        {
            if (Piloting)
            {
                if (Input.AnyInput)
                {
                    StopAttract();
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
                if (Think(dt))
                    PressDifficulty();
                break;
            case GameState.Playing:
                if (OfferShown(gm))
                {
                    _tilt = Vector2.Zero;
                    if (Think(dt))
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
            Input.Acceleration = new Vector3(_tilt.X, _tilt.Y, 0f);
    }

    // Counts down a drawn pause; true once when it has run out.
    private bool Think(float dt)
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
        if (!TryTarget(gm, out var mover, out var target))
            return Vector2.Zero;
        var pos = mover.Transform.Position;
        var up = SurfaceUp(mover);
        var toTarget = target - pos;
        toTarget -= Vector3.Dot(toTarget, up) * up; // along the ground
        float dist = toTarget.Length();
        var velocity = mover.rigidBody != null ? mover.rigidBody.Velocity : Vector3.Zero;
        velocity -= Vector3.Dot(velocity, up) * up;
        var wantVelocity = Unit(toTarget) * MathF.Min(approachSpeed, dist * 1.5f);
        var push = wantVelocity - velocity;
        push += Avoidance(pos, up) * 3f;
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
            for (int i = 0; i < cores.Count; i++)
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
        var head = gm.headHexController;
        if (!found && head != null && head.GameObject.ActiveInHierarchy && gm.playerController!.isPlay)
        {
            bestMover = gm.playerController;
            bestTarget = head.Pos;
            found = true;
        }
        mover = bestMover;
        target = bestTarget;
        return found;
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

using System.Numerics;

namespace Vexmoor.Game.Tests.Integration;

/// <summary>The real game scene, headless, with real physics, played through the accelerometer the
/// way a player tilts: a difficulty button pressed on the start screen, then tilts held for a while.</summary>
internal sealed class PlayedGame
{
    public const float Frame = 1f / 60f;

    private PlayedGame(Runtime rt) => Runtime = rt;

    public Runtime Runtime { get; }
    public GameManager Game => GameManager.Instance!;
    public PlatformManager Platform => PlatformManager.Instance!;
    public PlayerController Ball => Game.playerController!;
    public static int Score => ScoreManager.Instance!.Score;
    public static int Coins => CoinManager.Instance!.Coins;

    /// <summary>Loads the game scene and runs a second on the start screen (the first tile is laid).</summary>
    public static PlayedGame Load(int seed, IPreferences? prefs = null)
    {
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed, Preferences = prefs }) { RethrowExceptions = true };
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        var game = new PlayedGame(rt);
        game.Run(1f);
        return game;
    }

    /// <summary>Presses a difficulty button (Mode0Btn, Mode1Btn, Mode2Btn) as a player does.</summary>
    public void Press(string button)
    {
        var go = Runtime.Objects.First(o => o.Name == button && !o.IsTemplate);
        Assert.True(go.ActiveInHierarchy, $"{button} is not on screen");
        go.GetComponent<UiButton>()!.Press();
        Run(Frame);
    }

    /// <summary>Called after every frame that <see cref="Run"/>, <see cref="Hold"/> or the steering
    /// runs, to watch the game frame by frame.</summary>
    public Action? AfterFrame { get; set; }

    public void Run(float seconds)
    {
        if (AfterFrame == null)
        {
            Runtime.RunSeconds(seconds, Frame);
            return;
        }
        for (float t = 0; t < seconds; t += Frame)
            Tick();
    }

    public void Tick()
    {
        Runtime.Tick(Frame);
        AfterFrame?.Invoke();
    }

    /// <summary>Keeps the ball still on the first tile of the chain (its start) while the tile's life
    /// runs out, until the condition holds or the tile's first blink is long past (30 % of its shipped
    /// life left, plus four seconds); true when it held.</summary>
    public bool HoldOnFirstTile(Func<bool> until)
    {
        int frames = (int)((0.7 * ShippedTuning.Number("chain", "tile", "timeLife") + 4) * 60);
        for (int i = 0; i < frames; i++)
        {
            Ball.Transform.Position = new Vector3(0f, Game.shpereRadius + 1.5f, 0f);
            if (Ball.rigidBody != null)
                Ball.rigidBody.Velocity = Vector3.Zero;
            Tick();
            if (until())
                return true;
        }
        return false;
    }

    /// <summary>Holds a tilt (x right, y toward the far side of a board) for some seconds, or until the
    /// condition holds; true when it did.</summary>
    public bool Hold(Vector2 tilt, float seconds, Func<bool>? until = null)
    {
        Runtime.Input.Acceleration = new Vector3(tilt, 0);
        for (float t = 0; t < seconds; t += Frame)
        {
            Tick();
            if (until != null && until())
                return true;
        }
        return until == null;
    }

    public void Release() => Runtime.Input.Acceleration = Vector3.Zero;

    /// <summary>A tilt by letter: U, D, L, R held fully; u, d, l, r a gentle tilt (a tap of the key).</summary>
    public static Vector2 Tilt(char c) => c switch
    {
        'U' => new(0, 1),
        'D' => new(0, -1),
        'L' => new(-1, 0),
        'R' => new(1, 0),
        'u' or 'd' or 'l' or 'r' => 0.3f * Tilt(char.ToUpperInvariant(c)),
        _ => throw new ArgumentException($"no tilt '{c}'"),
    };

    /// <summary>The chain's first tile as the game controller laid it.</summary>
    public HexagonController FirstTile()
    {
        var first = Runtime.Objects.Select(o => o.GetComponent<HexagonController>())
            .FirstOrDefault(h => h != null && h.GameObject.ActiveInHierarchy && h.Pos == new Vector3(0, Game.shpereRadius, 0));
        return first ?? throw new InvalidOperationException("no first tile at the top of the planet");
    }

    /// <summary>The cores out on the chain.</summary>
    public IEnumerable<CoreController> Cores() => Runtime.Objects
        .Where(o => !o.IsTemplate && o.ActiveInHierarchy && o.CompareTag("Gold"))
        .Select(o => o.GetComponent<CoreController>()!);
}

internal static class PlayedGameSteering
{
    /// <summary>Steers the main ball to a point as a careful player does: tilts toward where it should
    /// be going, braking as it nears, turned into the frame of the tile beneath (where a tilt pushes
    /// along the tile's own axes). True when the condition held in time.</summary>
    public static bool SteerTo(this PlayedGame game, Func<Vector3> target, float seconds, Func<bool> until)
    {
        var ball = game.Ball;
        var rb = ball.GetComponent<Rigidbody>()!;
        for (float t = 0; t < seconds; t += PlayedGame.Frame)
        {
            if (until())
            {
                game.Release();
                return true;
            }
            Vector3 up = ball.Transform.Position.Normalized();
            Vector3 want = (target() - ball.Transform.Position) * 1.6f - rb.Velocity * 1.1f;
            want -= Vector3.Dot(want, up) * up;
            var tile = ball.HexController;
            Vector3 local = tile != null ? Vector3.Transform(want, Quaternion.Inverse(tile.Transform.Rotation)) : want;
            var tilt = new Vector2(local.X, local.Z);
            if (tilt.Length() < 0.25f)
                tilt = Vector2.Zero;
            else if (tilt.Length() > 1f)
                tilt = Vector2.Normalize(tilt);
            game.Runtime.Input.Acceleration = new Vector3(tilt, 0);
            game.Tick();
        }
        game.Release();
        return until();
    }
}

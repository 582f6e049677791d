using System.Numerics;

namespace Vexmoor;

/// <summary>Short hints at the moment they matter, each shown until the player has done what it says
/// and then never again (kept in the preferences): tilt to roll into the hole, the gate leads onto the
/// chain, cores score and lay the next tile, blinking tiles sink. A hint stands where it covers no
/// hole, ball, gate or core: at the bottom of the window, else at the top, else it waits.</summary>
public sealed class HintGuide : Component, IUpdate
{
    public const string TiltKey = "VEXMOOR_HINT_TILT_DONE";
    public const string GateKey = "VEXMOOR_HINT_GATE_DONE";
    public const string CoreKey = "VEXMOOR_HINT_CORE_DONE";
    public const string SinkKey = "VEXMOOR_HINT_SINK_DONE";
    public static readonly string[] Keys = [TiltKey, GateKey, CoreKey, SinkKey];

    public const string TiltText = "Tilt with the arrow keys, W A S D or the left stick: roll the ball into the dark hole";

    /// <summary>The tilt hint with the keys as the player has bound them (the built-in text when they
    /// are the defaults).</summary>
    public static string TiltTextFor(GameSettings? settings)
    {
        if (settings == null)
            return TiltText;
        string Keys(BindingSlot slot) => string.Join(' ',
            settings.BindingName(InputAction.TiltUp, slot), settings.BindingName(InputAction.TiltLeft, slot),
            settings.BindingName(InputAction.TiltDown, slot), settings.BindingName(InputAction.TiltRight, slot)).Trim();
        string first = Keys(BindingSlot.Key), second = Keys(BindingSlot.AltKey);
        // The defaults, or keys without names (no window to name them) or unbound: the built-in text.
        bool named = !first.Contains('-', StringComparison.Ordinal) && !first.Contains("KEY ", StringComparison.Ordinal);
        if (!named || (first == "UP LEFT DOWN RIGHT" && second == "W A S D"))
            return TiltText;
        if (second.Contains('-', StringComparison.Ordinal) || second.Contains("KEY ", StringComparison.Ordinal))
            second = "";
        string keys = second.Length > 0 ? first + " or " + second : first;
        return "Tilt with " + keys + " or the left stick: roll the ball into the dark hole";
    }

    private string? _tiltText;
    public const string GateText = "The light-blue gate in the right-hand rim leads onto the chain of tiles";
    public const string CoreText = "Roll into the gold core: it scores, pays a coin and lays the next tile";
    public const string SinkText = "Blinking tiles are about to sink: roll on to the newest tile";

    /// <summary>Seconds of play on the second board before the gate hint comes (a first look around).</summary>
    public float gateHintDelay = 2f;

    /// <summary>The hint's pill and its label.</summary>
    public GameObject? pill;
    public UiText? label;

    // The places the pill may stand, in order of preference: the bottom centre of the window and the
    // top centre (anchor heights), with the pill's offset from each (reference pixels). Written out, not
    // a table, so that placing a hint reads no static data that would be made at that moment.
    private const int PlaceCount = 2;

    private static float PlaceAnchorY(int place) => place == 0 ? 1f : 0f;

    private static float PlaceOffsetY(int place) => place == 0 ? -64f : 330f;

    private string? _hint;
    private float _onSecondBoard;
    private HexagonController? _blinkingTile;
    private bool _coreTaken;
    private readonly List<(Vector2 Centre, float Radius)> _keepClear = [];

    /// <summary>The hint due now (shown when it has room), or null.</summary>
    public string? Current => _hint;

    /// <summary>True while the hint is on screen.</summary>
    public bool Showing => pill != null && pill.ActiveSelf;

    public static bool IsDone(IPreferences prefs, string key) => prefs?.GetInt(key, 0) == 1;

    /// <summary>Every hint comes again (the settings' "Show hints again").</summary>
    public static void ShowAgain(IPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        foreach (var k in Keys)
            prefs.DeleteKey(k);
    }

    protected override void OnEnable() => PlayerController.CollectedCore += OnCore;

    protected override void OnDisable() => PlayerController.CollectedCore -= OnCore;

    private void OnCore() => _coreTaken = true;

    private void Done(string key)
    {
        if (!IsDone(Prefs, key))
            Prefs.SetInt(key, 1);
    }

    public void Update()
    {
        if (!_sized)
            SizeForScene();
        _hint = Choose();
        if (_hint == null)
        {
            pill?.SetActive(false);
            return;
        }
        if (label != null && label.Text != _hint)
            label.Text = _hint;
        Place();
    }

    private string? Choose()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.GameState != GameState.Playing || gm.uiManager?.continueBtns?.ActiveInHierarchy == true)
        {
            _tiltText = null; // the keys may be bound anew before the next game
            _onSecondBoard = 0f;
            _coreTaken = false;
            return null;
        }
        var ball = gm.playerController;
        if (ball == null || !ball.GameObject.ActiveInHierarchy)
            return null;
        var pm = PlatformManager.Instance;
        bool levels = pm != null && pm.levelList.Count > 0;
        bool onChain = ball.Transform.Position.X > LevelLayout.BoardEdgeX + 0.5f;

        // Done steps first, so that a player who found out alone is not told.
        if (levels && (gm.level > 1 || AnyHoleFilled(pm!)))
            Done(TiltKey);
        if (onChain)
            Done(GateKey);
        if (_coreTaken)
            Done(CoreKey);
        var tile = ball.HexController;
        if (_blinkingTile != null && tile != null && tile != _blinkingTile && !tile.IsDestroy)
        {
            Done(SinkKey);
            _blinkingTile = null;
        }

        if (!onChain)
        {
            if (levels && !IsDone(Prefs, TiltKey))
                return _tiltText ??= TiltTextFor(GameSettings.For(Runtime));
            if (levels && gm.level >= 2 && !IsDone(Prefs, GateKey))
            {
                _onSecondBoard += Time.DeltaTime;
                return _onSecondBoard >= gateHintDelay ? GateText : null;
            }
            return null;
        }
        if (tile != null && Blinking(tile) && !IsDone(Prefs, SinkKey))
            _blinkingTile = tile;
        if (_blinkingTile != null && !IsDone(Prefs, SinkKey))
            return SinkText;
        if (!IsDone(Prefs, CoreKey))
            return CoreText;
        return null;
    }

    private static bool Blinking(HexagonController tile) => tile.IsDestroy || (tile.meshUnit != null && !tile.meshUnit.Visible);

    private static bool AnyHoleFilled(PlatformManager pm)
    {
        foreach (var h in pm.holesList)
            if (h.IsAlive() && h.GetComponent<ChangeBallLayer>() is { isOccupied: true })
                return true;
        return false;
    }

    // ---- placement -------------------------------------------------------------------------------

    /// <summary>Puts the pill in the first place where it covers none of the things to keep clear; with
    /// none free it waits hidden.</summary>
    private void Place()
    {
        if (pill == null)
            return;
        var rect = pill.GetComponent<UiRect>();
        var canvas = pill.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null)
            return;
        CollectKeepClear();
        int w = Screen.Width, h = Screen.Height;
        float scale = canvas.ScaleFor(w, h);
        for (int i = 0; i < PlaceCount; i++)
        {
            float anchorY = PlaceAnchorY(i), offsetY = PlaceOffsetY(i);
            var r = PillRect(rect, anchorY, offsetY, scale, w, h);
            if (Covers(r))
                continue;
            rect.Anchor(0.5f, anchorY);
            rect.Offset = new Vector2(0, offsetY);
            pill.SetActive(true);
            return;
        }
        pill.SetActive(false);
    }

    /// <summary>The pill's window rectangle (y down) at a place, as the layout would put it.</summary>
    public static UiRectF PillRect(UiRect rect, float anchorY, float offsetY, float scale, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float pw = rect.Size.X * scale, ph = rect.Size.Y * scale;
        float cx = w / 2f, cy = h * anchorY + offsetY * scale;
        return new UiRectF(cx - pw / 2, cy - ph / 2, pw, ph);
    }

    private bool Covers(UiRectF r)
    {
        foreach (var (c, radius) in _keepClear)
        {
            float nx = Math.Clamp(c.X, r.X, r.X + r.Width), ny = Math.Clamp(c.Y, r.Y, r.Y + r.Height);
            float dx = c.X - nx, dy = c.Y - ny;
            if (dx * dx + dy * dy < radius * radius)
                return true;
        }
        return false;
    }

    /// <summary>Holes, balls, the gate and cores, as circles in window pixels (y down).</summary>
    private void CollectKeepClear()
    {
        _keepClear.Clear();
        var cam = Camera.Main(Runtime);
        var gm = GameManager.Instance;
        if (cam == null || gm == null)
            return;
        var pm = PlatformManager.Instance;
        if (pm != null)
            foreach (var hole in pm.holesList)
                if (hole.IsAlive() && hole.ActiveInHierarchy)
                    Add(cam, hole.Transform.Position, 1.6f);
        foreach (var b in gm.playerList)
            if (b.IsAlive() && b.ActiveInHierarchy)
                Add(cam, b.Transform.Position, 1.2f);
        if (pm != null && pm.levelList.Count > 0)
            Add(cam, new Vector3(LevelLayout.BoardEdgeX, LevelLayout.FloorTop(gm.shpereRadius), 0f), 3f);
        RefreshCores();
        foreach (var go in _cores)
            if (go.ActiveInHierarchy)
                Add(cam, go.Transform.Position, 1.4f);
    }

    // The objects tagged "Gold", active or not, found again only when objects were made, destroyed or
    // re-tagged (a walk over every object each frame would cost more than the rest of the guide).
    private readonly List<GameObject> _cores = [];
    private long _coresVersion = -1;

    private void RefreshCores()
    {
        if (_coresVersion == Runtime.ObjectsVersion)
            return;
        _coresVersion = Runtime.ObjectsVersion;
        _cores.Clear();
        var objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].CompareTag("Gold"))
                _cores.Add(objects[i]);
    }

    private bool _sized;

    // In the guide's first frame (a scene's first frame, which builds everything anyway) the lists the
    // placement fills are made big enough for the scene's holes, balls, gate and cores, so that a hint
    // shown later allocates nothing.
    private void SizeForScene()
    {
        _sized = true;
        RefreshCores();
        int holes = 0;
        var pm = PlatformManager.Instance;
        if (pm != null)
            foreach (var board in pm.levelList)
                if (board.IsAlive())
                    holes = Math.Max(holes, board.Transform.ChildCount);
        int balls = GameManager.Instance?.playerList.Count ?? 0;
        _keepClear.EnsureCapacity(holes + balls + 1 + _cores.Count);
    }

    // A world sphere as a window circle: its centre and the largest reach of three offsets.
    private void Add(Camera cam, Vector3 world, float radius)
    {
        var c = cam.WorldToScreenPoint(world);
        if (c.Z <= 0f)
            return; // behind the camera
        var centre = new Vector2(c.X, Screen.Height - c.Y);
        float reach = 0f;
        foreach (var d in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
        {
            var o = cam.WorldToScreenPoint(world + d * radius);
            reach = MathF.Max(reach, Vector2.Distance(centre, new Vector2(o.X, Screen.Height - o.Y)));
        }
        _keepClear.Add((centre, reach + 6f));
    }
}

using System.Numerics;

/// <summary>What drives the tracking camera.</summary>
public enum TrackMode
{
    Player = 0,
    Mouse = 1,
    Gyroscope = 2,
    Keyboard = 3,
    Touch = 4,
}

/// <summary>A flat 2D camera that follows the player with a dead zone and smoothing, or moves by the
/// mouse, the tilt, the keyboard axes or touch drags; after each move it can keep its view inside a
/// rectangular field. The control menu switches the mode through <see cref="Instance"/>.</summary>
public class CameraFollow : Component, ILateUpdate
{
    /// <summary>The last tracking camera created.</summary>
    public static CameraFollow? Instance;

    /// <summary>Dead zone of the player mode, per axis.</summary>
    public Vector2 margin;
    /// <summary>Follow rate per second of the player mode, per axis.</summary>
    public Vector2 smooth;
    public TrackMode track = TrackMode.Touch;
    public bool ClampPosition;
    public BoxCollider2D? ClampField;
    public GameObject? player;
    public Camera? m_camera;
    /// <summary>Half height and half width of the view, refreshed by every clamp.</summary>
    public float camVertSize;
    public float camHorSize;
    /// <summary>Smoothed input of the mouse and tilt modes (shared, so a mode switch keeps it).</summary>
    public Vector3 acceleration;

    private TouchPad? _touchPad;

    public float ScreenRatio => Screen.Width / (float)Screen.Height;

    public bool OutOfXMargin => MathF.Abs(Transform.Position.X - player!.Transform.Position.X) > margin.X;

    public bool OutOfYMargin => MathF.Abs(Transform.Position.Y - player!.Transform.Position.Y) > margin.Y;

    protected override void Awake()
    {
        if (!player.IsAlive())
            player = Runtime.FindWithTag("Player");
        margin = new Vector2(3f, 3f);
        smooth = new Vector2(1f, 1f);
        m_camera = GetComponent<Camera>();
        Instance = this;
    }

    protected override void Start()
    {
        // Without a touch pad in the scene there is nothing to listen to; drags are simply not followed.
        _touchPad = TouchPad.For(Runtime);
        if (_touchPad != null)
            _touchPad.Dragged += TrackTouchDrag;
    }

    protected override void OnDestroy()
    {
        if (_touchPad != null)
            _touchPad.Dragged -= TrackTouchDrag;
        _touchPad = null;
    }

    public void LateUpdate()
    {
        switch (track)
        {
            case TrackMode.Player:
                TrackPlayer();
                break;
            case TrackMode.Mouse:
                TrackMouseMotion();
                break;
            case TrackMode.Gyroscope:
                TrackGyroscope();
                break;
            case TrackMode.Keyboard:
                TrackKeyboard();
                break;
            default:
                // Touch is driven by drag events.
                break;
        }
    }

    public void TrackPlayer()
    {
        if (!player.IsAlive())
            return;
        Vector3 cam = Transform.Position;
        Vector3 target = player.Transform.Position;
        float x = cam.X, y = cam.Y;
        float dt = Time.DeltaTime;
        if (OutOfXMargin)
            x = Lerp(cam.X, target.X, Clamp01(smooth.X * dt));
        if (OutOfYMargin)
            y = Lerp(cam.Y, target.Y, Clamp01(smooth.Y * dt));
        Transform.Position = new Vector3(x, y, cam.Z);
        ClampCameraPosInField();
    }

    public void TrackMouseMotion()
    {
        Camera? main = Camera.Main(Runtime) ?? m_camera;
        if (main == null)
            return;
        Vector2 mouse = Input.MousePosition;
        Vector3 v = main.ScreenToViewportPoint(new Vector3(mouse.X, mouse.Y, 0f));
        acceleration = Lerp(acceleration, v, Clamp01(Time.DeltaTime));
        MoveBy(new Vector3(acceleration.X - 0.5f, acceleration.Y - 0.5f, 0f), Clamp01(5f * Time.DeltaTime));
        ClampCameraPosInField();
    }

    public void TrackGyroscope()
    {
        Vector3 raw = Input.Acceleration;
        var a = new Vector3(raw.X, raw.Y, 0f);
        if (a.X * a.X + a.Y * a.Y > 1f)
            a = a.Normalized();
        acceleration = a;
        MoveBy(new Vector3(a.X, a.Y, 0f), Clamp01(Time.DeltaTime));
        ClampCameraPosInField();
    }

    public void TrackKeyboard()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        MoveBy(new Vector3(h, v, 0f), Clamp01(Time.DeltaTime));
        ClampCameraPosInField();
    }

    /// <summary>Drag handler: the camera moves with the finger, by a small share of the raw pixel delta.</summary>
    public void TrackTouchDrag(TouchDragEvent e)
    {
        if (track != TrackMode.Touch)
            return;
        Vector2 d = e.Delta;
        MoveBy(new Vector3(d.X, d.Y, 0f), Clamp01(Time.FixedDeltaTime * 0.02f));
        ClampCameraPosInField();
    }

    /// <summary>Keeps the view inside the field: the camera centre stays within the field's half size
    /// less the view's half size, around the field object's position.</summary>
    public void ClampCameraPosInField()
    {
        if (!ClampPosition || !ClampField.IsAlive())
            return;
        // The view size comes from the camera; without one there is no view to keep inside.
        if (m_camera == null)
            return;
        camVertSize = m_camera.OrthographicSize;
        camHorSize = camVertSize * ((float)Screen.Width / Screen.Height);
        var (min, max) = ClampField.Bounds;
        Vector2 s = max - min;
        Vector3 c = ClampField.Transform.Position;
        float hx = s.X * 0.5f - camHorSize;
        float hy = s.Y * 0.5f - camVertSize;
        Vector3 cam = Transform.Position;
        float x = Clamp(cam.X, c.X - hx, c.X + hx);
        float y = Clamp(cam.Y, c.Y - hy, c.Y + hy);
        Transform.Position = new Vector3(x, y, cam.Z);
    }

    // Moving by d at rate t: lerp from p to p + d, z untouched.
    private void MoveBy(Vector3 d, float t)
    {
        Vector3 p = Transform.Position;
        Transform.Position = Lerp(p, p + d, t);
    }

    // Low bound tested first, so a field narrower than the view pins the camera to one of its two ends.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

using System.Globalization;

namespace Vexmoor;

/// <summary>Screenshot sharing: while a game is playing it keeps the last few frames (a short clip, a
/// few per second, only where a window draws them); when a ball dies it takes a screenshot of the play
/// (without the screens over it). The share screen shows both and saves the picture to the pictures
/// folder, opaque, with a card of the score, the difficulty and the best drawn over it. A window host
/// keeps the clip's small frames on the graphics card and fills the same ones again; elsewhere a frame
/// is shrunk here.</summary>
[ExecutionOrder(-100)]
public sealed class ScreenshotSharer : GameService<ScreenshotSharer>, IUpdate
{
    public bool disableSharing;
    /// <summary>Frames kept per second of play.</summary>
    public float recordFramesPerSecond = 4f;
    /// <summary>Length of the clip in frames (the ring buffer's size).</summary>
    public int clipFrames = 12;
    /// <summary>Clip frames are kept at this fraction of the window size (memory).</summary>
    public int clipScale = 4;

    private Texture2D?[] _ring = [];
    private int _next, _count;
    private float _sinceCapture;
    private bool _recording;

    /// <summary>The screenshot taken at the last death, or null.</summary>
    public Texture2D? CapturedScreenshot { get; private set; }

    /// <summary>The frames recorded up to the last death or game over, oldest first. One list, filled
    /// again at each death and game over (as the host fills the same frames again in the next game).</summary>
    public IReadOnlyList<Texture2D> RecordedClip => _clip;

    private readonly List<Texture2D> _clip = [];

    protected override void ServiceAwake()
    {
        _ring = new Texture2D?[Math.Max(1, clipFrames)];
        _clip.Capacity = _ring.Length;
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        PlayerController.PlayerDied += PlayerController_PlayerDied;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (Instance != this)
            return;
        if (newState == GameState.Playing)
        {
            // A new game: a new clip (the host's frames are filled again, not made anew).
            _next = _count = 0;
            _sinceCapture = float.MaxValue;
            _recording = true;
        }
        else if (_recording)
        {
            _recording = false;
            Snapshot();
        }
    }

    private void PlayerController_PlayerDied()
    {
        if (Instance != this || disableSharing)
            return;
        var shot = Runtime.Platform.CaptureFrame();
        if (shot != null)
            CapturedScreenshot = shot;
        Snapshot();
    }

    public void Update()
    {
        if (!_recording || disableSharing || !Runtime.Platform.HasWindow || recordFramesPerSecond <= 0f)
            return;
        _sinceCapture += Time.UnscaledDeltaTime;
        if (_sinceCapture < 1f / recordFramesPerSecond)
            return;
        var platform = Runtime.Platform;
        var small = platform.CaptureClipFrame(_ring[_next], clipScale);
        if (small == null)
        {
            var frame = platform.CaptureFrame();
            if (frame == null)
                return;
            small = Shrink(frame, clipScale);
        }
        _sinceCapture = 0f;
        _ring[_next] = small;
        _next = (_next + 1) % _ring.Length;
        _count = Math.Min(_count + 1, _ring.Length);
    }

    /// <summary>A copy at 1/factor of the size, each pixel the mean of its block.</summary>
    public static Texture2D Shrink(Texture2D source, int factor)
    {
        ArgumentNullException.ThrowIfNull(source);
        factor = Math.Max(1, factor);
        int w = Math.Max(1, source.Width / factor), h = Math.Max(1, source.Height / factor);
        var dst = new Texture2D(w, h) { Name = source.Name + "Small" };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y * factor; sy < Math.Min(source.Height, (y + 1) * factor); sy++)
                {
                    for (int sx = x * factor; sx < Math.Min(source.Width, (x + 1) * factor); sx++)
                    {
                        var c = source.GetPixel(sx, sy);
                        r += c.R; g += c.G; b += c.B; a += c.A;
                        n++;
                    }
                }
                dst.SetPixel(x, y, n == 0 ? Color.Clear : new Color(r / n, g / n, b / n, a / n));
            }
        }
        dst.MarkChanged();
        return dst;
    }

    private void Snapshot()
    {
        _clip.Clear();
        int start = (_next - _count + _ring.Length) % _ring.Length;
        for (int i = 0; i < _count; i++)
            if (_ring[(start + i) % _ring.Length] is { } t)
                _clip.Add(t);
    }

    /// <summary>The card drawn over a shared picture: the score, the difficulty and its best.</summary>
    public static ShareCard Card()
    {
        var score = ScoreManager.Instance;
        int mode = GameManager.gameMode;
        string difficulty = mode switch { 0 => "EASY", 1 => "NORMAL", 2 => "HARD", _ => "" };
        return new ShareCard(GameInfo.Title.ToUpperInvariant(),
        [
            new("SCORE", (score?.Score ?? 0).ToString(CultureInfo.InvariantCulture)),
            new("DIFFICULTY", difficulty),
            new("BEST", (score?.HighScore ?? 0).ToString(CultureInfo.InvariantCulture)),
        ]);
    }

    /// <summary>Saves a picture as a PNG in the pictures folder, with the card over it where the host
    /// draws one; returns the path, or null when it could not be written. The file name is the game's
    /// and the date's only.</summary>
    public string? SaveToPictures(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var platform = Runtime.Platform;
        var now = platform.UtcNow();
        string stem = "Vexmoor-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(platform.PicturesDirectory, stem + ".png");
        // The writer never replaces a file: a second picture in the same second gets its own name.
        for (int n = 2; File.Exists(path) && n < 1000; n++)
            path = Path.Combine(platform.PicturesDirectory, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        try
        {
            Directory.CreateDirectory(platform.PicturesDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot make the pictures folder: " + e.Message);
            return null;
        }
        bool saved = platform.SaveSharePicture is { } share ? share(picture, Card(), path) : platform.SavePng(picture, path);
        return saved ? path : null;
    }
}

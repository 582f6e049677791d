using System.Globalization;
using Raylib_cs;
using EngineColor = Vexmoor.Engine.Rendering.Color;

namespace Vexmoor.Desktop;

/// <summary>The window's side of replays: every windowed run is recorded to the replays folder (or to
/// --record's file); a playback (--replay, or "Watch replay" in the game) feeds the recorded frames
/// instead of the devices, under a bar with pause, 1x, 2x, 4x, skip to the end and close. Watching
/// from the game ends the run being played (its recording is finished first) and, when the playback
/// is closed, starts a fresh one in the same window.</summary>
internal sealed partial class DesktopHost
{
    private const double SeekBudgetSeconds = 0.04;
    private static readonly EngineColor BarColor = new(0.05f, 0.06f, 0.1f, 0.85f);
    private static readonly EngineColor CardColor = new(0.12f, 0.14f, 0.22f, 0.96f);
    private static readonly EngineColor ButtonColor = new(0.22f, 0.27f, 0.42f);
    private static readonly EngineColor ButtonHover = new(0.33f, 0.42f, 0.66f);
    private static readonly EngineColor HintColor = new(0.7f, 0.74f, 0.85f);
    private static readonly string[] BarLabels = ["Pause", "1x", "2x", "4x", "Skip to end", "Close"];

    private ReplayPlayer? _player;
    private ReplayRecorder? _recorder;
    private int _playSpeed = 1;
    private bool _playPaused;
    private int _seekTo;
    private double _playedSeconds;
    private bool _fromGame;
    private (string Path, int Frame)? _watch;
    private bool _backToGame;
    private bool _laterSession;

    /// <summary>Runs the window's sessions one after another: the game, a playback the game asked
    /// for, the game again.</summary>
    private static int RunSessions(GameOptions o, GameSession first, StopSignals signals, bool msaa, bool vsync, bool software, TextWriter output, TextWriter error)
    {
        var session = first;
        var options = o;
        int startFrame = 0;
        bool fromGame = false;
        int code;
        try
        {
            while (true)
            {
                (string Path, int Frame)? watch;
                bool back;
                using (var host = new DesktopHost(options, session, signals, msaa, vsync, software) { _fromGame = fromGame, _laterSession = !ReferenceEquals(session, first) })
                {
                    host._seekTo = startFrame;
                    code = host.Loop(output);
                    watch = host._watch;
                    back = host._backToGame;
                }
                if ((watch == null && !back) || signals.Requested)
                    return code;
                // The next run gets fresh game statics; the log goes on in the same file.
                GameReplay.ResetGameStatics();
                var next = watch is var (path, frame)
                    ? GameSession.Create(LiveOptions(o) with { ReplayPath = path }, error, out _, session)
                    : null;
                startFrame = next?.Replay is { } replay ? StartOf(replay, watch!.Value.Frame) : 0;
                fromGame = next != null;
                if (next == null)
                {
                    if (watch != null)
                        session.Log.Warning($"The replay {watch.Value.Path} cannot be played; back to the game");
                    GameReplay.ResetGameStatics();
                    next = GameSession.Create(LiveOptions(o), error, out code, session);
                    startFrame = 0;
                    if (next == null)
                        return code;
                }
                if (!ReferenceEquals(session, first))
                    session.Dispose();
                session = next;
                options = LiveOptions(o);
            }
        }
        finally
        {
            if (!ReferenceEquals(session, first))
                session.Dispose();
        }
    }

    /// <summary>Where a playback starts: the frame asked for, or (for a negative one) a second before
    /// the recording's last game began.</summary>
    public static int StartOf(ReplayFile replay, int frame)
    {
        if (frame >= 0)
            return Math.Min(frame, replay.FrameCount);
        int start = 0;
        foreach (var m in replay.Marks)
            if (m.Kind == GameReplay.GameStartedMark)
                start = m.Frame;
        return Math.Max(0, start - 60);
    }

    // Options for a run started from inside the window: the game as launched, never a playback or a
    // fixed recording file.
    private static GameOptions LiveOptions(GameOptions o) => o with { ReplayPath = null, RecordPath = null, Frames = null, ScreenshotPath = null };

    private void SetUpReplay()
    {
        _rt.Platform.ReplaysDirectory = ReplayFolder();
        _player = _session.StartPlayback();
        if (_player != null)
        {
            // The window takes the recorded size (within the monitor), so the screens lie as they did.
            var h = _player.File.Header;
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            int ww = mw > 0 ? Math.Min(h.ScreenWidth, mw) : h.ScreenWidth, wh = mh > 0 ? Math.Min(h.ScreenHeight, mh) : h.ScreenHeight;
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && (Raylib.GetScreenWidth() != ww || Raylib.GetScreenHeight() != wh))
                Raylib.SetWindowSize(Math.Max(320, ww), Math.Max(200, wh));
            _player.ActionHandler = code =>
            {
                if (!_pause.RunAction(code))
                    GameReplay.RunAction(code);
            };
            return;
        }
        if (_session.RecordHeader == null)
            return;
        string? path = _options.RecordPath;
        Func<string>? nextName = null;
        if (path == null)
        {
            string dir = ReplayFolder();
            ReplayLibrary.Prune(dir);
            nextName = () => ReplayLibrary.NewPath(dir, DateTime.UtcNow);
            path = nextName();
        }
        _session.RecordHeader.Options[HostPause.HeaderOption] = "1";
        _recorder = _session.StartRecording(path, Clock.Seconds, calendarMoves: true, offerReplays: true, nextName);
        _pause.Recorder = _recorder;
        _rt.Platform.WatchReplay = (file, frame) =>
        {
            _watch = (file, frame);
            _quit = true;
        };
    }

    /// <summary>XDG_DATA_HOME or ~/.local/share, under vexmoor/replays (a relative XDG_DATA_HOME is
    /// ignored, as the XDG rules say).</summary>
    public static string ReplayFolder() =>
        ReplayFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string ReplayFolder(string? xdgDataHome, string home)
    {
        string baseDir = UserDirectories.FromVariable("XDG_DATA_HOME", _ => xdgDataHome)
            ?? (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(home, ".local", "share"));
        return Path.Combine(baseDir, "vexmoor", "replays");
    }

    /// <summary>One drawn frame of a playback: the bar's keys and buttons, then as many recorded frames
    /// as the speed asks (none while paused; as many as fit in a short budget while skipping). Returns
    /// whether F12 asked for a screenshot.</summary>
    private bool PlaybackFrame(int w, int h)
    {
        var player = _player!;
        bool screenshot = Keys.Pressed(KeyboardKey.F12);
        if (Keys.Pressed(KeyboardKey.F11))
            ToggleFullscreen();
        int clicked = -1;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            var rects = BarButtons(w, h);
            for (int i = 0; i < rects.Length; i++)
                if (rects[i].Contains(m))
                    clicked = i;
        }
        if (clicked == 0 || Keys.Pressed(KeyboardKey.Space) || Keys.Pressed(KeyboardKey.P))
            _playPaused = !_playPaused;
        if (clicked == 1 || Keys.Pressed(KeyboardKey.One)) _playSpeed = 1;
        if (clicked == 2 || Keys.Pressed(KeyboardKey.Two)) _playSpeed = 2;
        if (clicked == 3 || Keys.Pressed(KeyboardKey.Four)) _playSpeed = 4;
        if (clicked == 4 || Keys.Pressed(KeyboardKey.End))
            _seekTo = player.File.FrameCount;
        if (clicked == 5 || Keys.Pressed(KeyboardKey.Escape))
        {
            _quit = true;
            _backToGame = _fromGame;
        }

        bool seeking = _seekTo > player.Frame;
        _audio?.SetPaused(seeking || _playPaused || player.Finished);
        double start = Clock.Seconds();
        int steps = seeking ? int.MaxValue : _playPaused ? 0 : _playSpeed;
        for (int i = 0; i < steps; i++)
        {
            if (seeking && (player.Frame >= _seekTo || Clock.Seconds() - start > SeekBudgetSeconds))
                break;
            if (!player.Next(out float dt))
                break;
            double t0 = Clock.Seconds();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _rt.Tick(dt);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _stats.Record(dt, Clock.Seconds() - t0, a1 - a0);
            _rt.Audio.Update(dt);
            _playedSeconds += dt;
        }
        return screenshot;
    }

    private static UiRectF[] BarButtons(int w, int h)
    {
        float s = MathF.Min(w / 1280f, h / 720f);
        float bh = 44 * s, pad = 10 * s, y = h - bh - pad;
        float[] widths = [110, 64, 64, 64, 170, 110];
        float total = widths.Sum() * s + pad * (widths.Length - 1);
        float x = w - total - 16 * s;
        var rects = new UiRectF[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            rects[i] = new UiRectF(x, y, widths[i] * s, bh);
            x += widths[i] * s + pad;
        }
        return rects;
    }

    private void DrawPlaybackBar(int w, int h)
    {
        if (_player is not { } player)
            return;
        float s = MathF.Min(w / 1280f, h / 720f);
        float barH = 64 * s;
        UiRenderer.Panel(new UiRectF(0, h - barH, w, barH), 0, BarColor, 1f);
        int total = Math.Max(1, player.File.FrameCount);
        string where = $"Replay  {Clock(_playedSeconds)}   frame {player.Frame.ToString(CultureInfo.InvariantCulture)} of {total.ToString(CultureInfo.InvariantCulture)}";
        _ui.Label(new UiRectF(20 * s, h - barH, w * 0.4f, barH), where, 22 * s, TextColor, align: TextAlign.Left);
        var rects = BarButtons(w, h);
        for (int i = 0; i < rects.Length; i++)
        {
            bool on = i switch
            {
                0 => _playPaused,
                1 => _playSpeed == 1,
                2 => _playSpeed == 2,
                3 => _playSpeed == 4,
                _ => false,
            };
            string label = i == 0 && _playPaused ? "Play" : BarLabels[i];
            UiRenderer.Panel(rects[i], 10 * s, on ? ButtonHover : ButtonColor, 1f);
            _ui.Label(rects[i], label, 20 * s, TextColor, bold: true);
        }
        string? banner = _seekTo > player.Frame
            ? $"Skipping ahead... {100L * player.Frame / Math.Max(1, _seekTo)} %"
            : player.Finished ? "End of replay" : _playPaused ? "Paused" : null;
        if (banner != null)
        {
            var r = new UiRectF(w / 2f - 260 * s, h - barH - 90 * s, 520 * s, 64 * s);
            UiRenderer.Panel(r, 16 * s, CardColor, 1f);
            _ui.Label(r, banner, 30 * s, TextColor, bold: true);
        }
        if (player.File.Problem != null && player.Finished)
            _ui.Label(new UiRectF(0, h - barH - 120 * s, w, 28 * s), "The file is damaged after this point", 20 * s, HintColor);

        static string Clock(double seconds)
        {
            int t = (int)seconds;
            return $"{t / 60}:{t % 60:00}";
        }
    }
}

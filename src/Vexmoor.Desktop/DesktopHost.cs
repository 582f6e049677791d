using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine;
using EngineColor = Vexmoor.Engine.Color;
using EngineTexture = Vexmoor.Engine.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>The game in a window: reads the devices, runs a frame of the runtime, draws the scene and
/// the user interface, plays sound. Esc is first offered to the game as Cancel (to close one of its
/// overlays); when the game does not take it, the game pauses under the host's own overlay (time
/// frozen, game state untouched). Losing the window's focus pauses too. F11 toggles fullscreen, F12
/// saves a screenshot to the pictures folder, M toggles mouse tilt.</summary>
internal sealed unsafe partial class DesktopHost : IDisposable
{
    private static readonly EngineColor Shade = new(0.02f, 0.03f, 0.07f, 0.72f);
    private static readonly EngineColor CardColor = new(0.12f, 0.14f, 0.22f, 0.96f);
    private static readonly EngineColor ButtonColor = new(0.22f, 0.27f, 0.42f);
    private static readonly EngineColor ButtonHover = new(0.33f, 0.42f, 0.66f);
    private static readonly EngineColor TextColor = new(0.95f, 0.96f, 1f);
    private static readonly EngineColor HintColor = new(0.7f, 0.74f, 0.85f);

    private readonly GameOptions _options;
    private readonly GameSession _session;
    private readonly Runtime _rt;
    private readonly TextureCache _textures = new();
    private readonly Fonts _fonts = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly InputDevices _input = new();
    private readonly RaylibAudio? _audio;
    private readonly PreferencesSaver _saver;
    private readonly FrameStats _stats;
    private RenderTexture2D _capture;
    private bool _paused;
    private float _timeScaleBeforePause = 1f;
    private int _pauseChoice;
    private bool _quit;
    private bool _wasFocused = true;
    private int _frameCap = int.MinValue;
    private string? _toast;
    private double _toastUntil;

    private DesktopHost(GameOptions options, GameSession session)
    {
        _options = options;
        _session = session;
        _rt = session.Runtime;
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_fonts, _textures);
        _stats = new FrameStats(options.Frames ?? 1 << 16);
        if (_fonts.RegularPath == null)
            _rt.Log.Warning("No TrueType font found (DejaVu, Liberation or Noto Sans); using the built-in font");
        _audio = RaylibAudio.TryOpen();
        if (_audio != null)
            _rt.Audio = _audio;
        else
            _rt.Log.Warning("No audio device could be opened; the game runs silent");
        DesktopPlatform.Fill(_rt, CaptureFrame);
        _saver = new PreferencesSaver(_rt);
        HeadlessRun.RegisterHostStats(_rt);
        SetUpReplay();
    }

    public static int Run(GameOptions o, GameSession session, TextWriter output, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.Msaa)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("No window could be opened (is there a display?). Run with --headless to play without one.");
            return 1;
        }
        GameIcon.SetWindowIcon();
        int code;
        try
        {
            code = RunSessions(o, session, output, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return code;
    }

    private int Loop(TextWriter output)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (_options.Fullscreen)
            ToggleFullscreen();
        int exitCode = 0;
        double start = Clock.Seconds();
        double last = start;
        long frames = 0;
        while (!_quit && !Raylib.WindowShouldClose())
        {
            double now = Clock.Seconds();
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            ApplyFrameCap();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _rt.Screen.Width = w;
            _rt.Screen.Height = h;

            Keys.BeginFrame();
            bool screenshot;
            if (_player != null)
            {
                screenshot = PlaybackFrame(w, h);
            }
            else
            {
                bool escape = HostKeys(out screenshot);
                if (_paused)
                    PauseOverlayInput(w, h, escape);
                _input.Read(_rt, dt, _paused);
                bool offerCancel = escape && !_paused;
                if (offerCancel)
                    _rt.Input.PushCommand(UiCommand.Cancel);

                if (_recorder != null)
                    dt = _recorder.Capture(dt);
                double t0 = Clock.Seconds();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                _rt.Tick(dt);
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                _stats.Record(dt, Clock.Seconds() - t0, a1 - a0);
                _recorder?.FlushIfDue();
                if (offerCancel && !_rt.EventSystem.CancelConsumed)
                    Pause();
                _rt.Audio.Update(dt);
            }

            Raylib.BeginDrawing();
            _scene.Draw(_rt, w, h);
            _ui.ShowFocus = _input.NavigatingByKeys;
            _ui.Draw(_rt);
            frames++;
            bool lastFrame = _options.Frames is int f && frames >= f;
            if (screenshot)
                SaveScreenshot(DesktopPaths.NewScreenshotPath(DateTime.Now), announce: true);
            if (lastFrame && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, announce: false))
                exitCode = 1;
            DrawHostOverlay(w, h);
            DrawPlaybackBar(w, h);
            Raylib.EndDrawing();
            if (frames == 1)
                LogStartup();
            if (lastFrame)
                break;
        }
        double wall = Clock.Seconds() - start;
        _saver.SaveIfDirty();
        _session.FinishRecording(_rt.Platform.Stats.Snapshot().Prepend(new("frames", _stats.Frames))
            .Append(new("simulated_seconds", _stats.SimulatedSeconds)));
        if (_options.Stats)
            FrameStats.Write(output, _stats.Report(wall, _rt.Platform.Stats));
        return exitCode;
    }

    private void LogStartup()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _rt.Log.Info($"First frame drawn {ms:0} ms after start ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {_fonts.RegularPath ?? "built-in"})");
    }

    /// <summary>The host's own keys. Returns whether Esc (or the pad's Start) was pressed.</summary>
    private bool HostKeys(out bool screenshot)
    {
        screenshot = Keys.Pressed(KeyboardKey.F12);
        if (Keys.Pressed(KeyboardKey.F11))
            ToggleFullscreen();
        if (Keys.Pressed(KeyboardKey.M))
        {
            _input.MouseTilt = !_input.MouseTilt;
            Toast(_input.MouseTilt ? "Mouse tilt on: move the mouse away from the centre (M to turn off)" : "Mouse tilt off");
        }
        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
            Pause();
        _wasFocused = focused;
        bool start = Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        if (start && !_paused)
        {
            Pause();
            return false;
        }
        return Keys.Pressed(KeyboardKey.Escape) || (start && _paused);
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _rt.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void ApplyFrameCap()
    {
        int want = _options.MaxFps ?? (_rt.Screen.TargetFrameRate > 0 ? _rt.Screen.TargetFrameRate : MonitorRate());
        if (want == _frameCap)
            return;
        _frameCap = want;
        Raylib.SetTargetFPS(want);
    }

    private static int MonitorRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    // ---- pause -----------------------------------------------------------------------------------

    private void Pause()
    {
        if (_paused)
            return;
        _paused = true;
        _pauseChoice = 0;
        _timeScaleBeforePause = _rt.Time.TimeScale;
        _rt.Time.TimeScale = 0f;
        _input.Reset();
        _audio?.SetPaused(true);
    }

    private void Resume()
    {
        if (!_paused)
            return;
        _paused = false;
        // The game may have changed the time scale itself meanwhile; only undo our own freeze.
        if (_rt.Time.TimeScale == 0f)
            _rt.Time.TimeScale = _timeScaleBeforePause;
        _audio?.SetPaused(false);
    }

    private static (UiRectF Card, UiRectF Resume, UiRectF Quit) PauseLayout(int w, int h)
    {
        float s = MathF.Min(w / 1280f, h / 720f);
        float cw = 420 * s, ch = 330 * s;
        var card = new UiRectF((w - cw) / 2, (h - ch) / 2, cw, ch);
        float bw = 260 * s, bh = 58 * s;
        var resume = new UiRectF((w - bw) / 2, card.Y + 120 * s, bw, bh);
        var quit = new UiRectF((w - bw) / 2, card.Y + 196 * s, bw, bh);
        return (card, resume, quit);
    }

    private void PauseOverlayInput(int w, int h, bool escape)
    {
        var (_, resume, quit) = PauseLayout(w, h);
        var mouse = Raylib.GetMousePosition();
        if (Raylib.GetMouseDelta() != Vector2.Zero)
        {
            if (resume.Contains(mouse)) _pauseChoice = 0;
            else if (quit.Contains(mouse)) _pauseChoice = 1;
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        if (Keys.Pressed(KeyboardKey.Up) || Keys.Pressed(KeyboardKey.Down) || Keys.Pressed(KeyboardKey.Tab)
            || (pad && (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown))))
            _pauseChoice = 1 - _pauseChoice;
        bool activate = Keys.Pressed(KeyboardKey.Enter) || Keys.Pressed(KeyboardKey.KpEnter) || Keys.Pressed(KeyboardKey.Space)
                        || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (resume.Contains(mouse)) { _pauseChoice = 0; activate = true; }
            else if (quit.Contains(mouse)) { _pauseChoice = 1; activate = true; }
        }
        if (escape || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) || (activate && _pauseChoice == 0))
            Resume();
        else if (activate && _pauseChoice == 1)
            _quit = true;
    }

    private void DrawHostOverlay(int w, int h)
    {
        float s = MathF.Min(w / 1280f, h / 720f);
        if (_paused)
        {
            UiRenderer.Panel(new UiRectF(0, 0, w, h), 0, Shade, 1f);
            var (card, resume, quit) = PauseLayout(w, h);
            UiRenderer.Panel(card, 22 * s, CardColor, 1f);
            _ui.Label(new UiRectF(card.X, card.Y + 26 * s, card.Width, 70 * s), "Paused", 52 * s, TextColor, bold: true);
            DrawButton(resume, "Resume", _pauseChoice == 0, s);
            DrawButton(quit, "Quit", _pauseChoice == 1, s);
            _ui.Label(new UiRectF(card.X, card.Y + card.Height - 46 * s, card.Width, 30 * s), "Esc to resume", 20 * s, HintColor);
        }
        if (_toast != null)
        {
            if (Clock.Seconds() > _toastUntil)
            {
                _toast = null;
            }
            else
            {
                float th = 40 * s;
                var r = new UiRectF(16 * s, h - th - 16 * s, w - 32 * s, th);
                UiRenderer.Panel(r, 10 * s, new EngineColor(0, 0, 0, 0.6f), 1f);
                _ui.Label(new UiRectF(r.X + 14 * s, r.Y, r.Width - 28 * s, th), _toast, 20 * s, TextColor, align: TextAlign.Left);
            }
        }
    }

    private void DrawButton(UiRectF r, string label, bool chosen, float s)
    {
        UiRenderer.Panel(r, 14 * s, chosen ? ButtonHover : ButtonColor, 1f);
        _ui.Label(r, label, 28 * s, TextColor, bold: true);
    }

    private void Toast(string message)
    {
        _toast = message;
        _toastUntil = Clock.Seconds() + 3.0;
    }

    // ---- pictures --------------------------------------------------------------------------------

    /// <summary>Saves what has been drawn so far this frame (the game and its interface, not the
    /// host's overlay).</summary>
    private bool SaveScreenshot(string path, bool announce)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _rt.Log.Warning($"Screenshot not saved to {path}: {e.Message}");
            if (announce)
                Toast("Screenshot could not be saved");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
            _rt.Log.Info($"Screenshot saved to {path}");
        else
            _rt.Log.Warning($"Screenshot not saved to {path}");
        if (announce)
            Toast(ok ? $"Screenshot saved to {path}" : "Screenshot could not be saved");
        return ok;
    }

    /// <summary>A picture of the game as it stands, drawn off screen (the game asks for one while its
    /// frame runs, when the window's own picture is not at hand).</summary>
    private EngineTexture? CaptureFrame()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        if (_capture.Id == 0 || _capture.Texture.Width != w || _capture.Texture.Height != h)
        {
            if (_capture.Id != 0)
                Raylib.UnloadRenderTexture(_capture);
            _capture = Raylib.LoadRenderTexture(w, h);
            if (_capture.Id == 0)
                return null;
        }
        Raylib.BeginTextureMode(_capture);
        _scene.Draw(_rt, w, h);
        _ui.Draw(_rt, layout: false);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_capture.Texture);
        Raylib.ImageFlipVertical(ref image); // render textures hold their rows bottom up
        var texture = TextureCache.FromImage(image, "Capture");
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        if (_capture.Id != 0)
            Raylib.UnloadRenderTexture(_capture);
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_audio != null)
        {
            _rt.Audio = new NullAudioBackend();
            _audio.Dispose();
        }
    }
}

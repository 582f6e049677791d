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
/// frozen, game state untouched). Losing the window's focus pauses too. F11 toggles fullscreen; the
/// bound keys (by default P pauses, F12 saves a screenshot to the pictures folder, M toggles mouse
/// tilt, F1 asks for help). The player's display settings are applied here as they change.</summary>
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
    private readonly StopSignals _signals;
    private readonly Runtime _rt;
    private readonly TextureCache _textures = new();
    private readonly Fonts _fonts = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly InputDevices _input = new();
    private readonly DesktopSettingsHost _settingsHost = new();
    private readonly GameSettings _settings;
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
    private bool _vsync;

    /// <summary>What the settings ask of the renderer (antialiasing); kept current as they change.</summary>
    public RenderSettings Render { get; }

    private DesktopHost(GameOptions options, GameSession session, StopSignals signals, bool msaa, bool vsync)
    {
        _options = options;
        _session = session;
        _signals = signals;
        _rt = session.Runtime;
        _vsync = vsync;
        _settings = GameSettings.For(_rt);
        int monitor = Raylib.GetCurrentMonitor();
        _settingsHost.MonitorWidth = Raylib.GetMonitorWidth(monitor);
        _settingsHost.MonitorHeight = Raylib.GetMonitorHeight(monitor);
        _settings.AttachHost(_settingsHost);
        _input.Settings = _settings;
        Render = new RenderSettings { MsaaWindow = msaa, Antialiasing = options.Msaa ? _settings.Antialiasing : AntialiasLevel.Off };
        _settings.Changed += OnSettingChanged;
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

    public static int Run(GameOptions o, GameSession session, StopSignals signals, TextWriter output, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = GameSettings.For(session.Runtime);
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling is chosen with the window: --no-msaa or antialiasing off leave it out.
        bool msaa = o.Msaa && settings.Antialiasing != AntialiasLevel.Off;
        if (msaa)
            flags |= ConfigFlags.Msaa4xHint;
        bool vsync = settings.IsOn(Setting.VSync);
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int width = o.Width, height = o.Height;
        int storedW = settings.Get(Setting.WindowWidth), storedH = settings.Get(Setting.WindowHeight);
        if (!o.SizeGiven && storedW >= 320 && storedH >= 200)
            (width, height) = (storedW, storedH);
        InitWindowOutsideWorkingDirectory(width, height);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("No window could be opened (is there a display?). Run with --headless to play without one.");
            return 1;
        }
        GameIcon.SetWindowIcon();
        int code;
        try
        {
            code = RunSessions(o, session, signals, msaa, vsync, output, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>The window library has a screenshot key of its own (F12, and Ctrl+F12 for a recording)
    /// that writes "screenshotNNN.png" into the folder it started in, replacing files of that name. The
    /// game's F12 saves to the pictures folder instead, so the library is started in an empty scratch
    /// folder that is removed at once: its own captures then have nowhere to go.</summary>
    private static void InitWindowOutsideWorkingDirectory(int width, int height)
    {
        string? scratch = null;
        string? previous = null;
        try
        {
            previous = Environment.CurrentDirectory;
            scratch = Directory.CreateTempSubdirectory("vexmoor-start-").FullName;
            Environment.CurrentDirectory = scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratch = null;
        }
        try
        {
            Raylib.InitWindow(width, height, GameInfo.Title);
        }
        finally
        {
            if (scratch != null && previous != null)
            {
                try
                {
                    Environment.CurrentDirectory = previous;
                    Directory.Delete(scratch);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left in the temporary folder: harmless.
                }
            }
        }
    }

    private int Loop(TextWriter output)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        // --fullscreen is for this run; otherwise the stored choice.
        if (_options.Fullscreen || _settings.IsOn(Setting.Fullscreen))
            SetFullscreen(true);
        int exitCode = 0;
        double start = Clock.Seconds();
        double last = start;
        long frames = 0;
        // A stop signal (SIGTERM, SIGHUP, Ctrl+C) ends the loop as closing the window does.
        while (!_quit && !_signals.Requested && !Raylib.WindowShouldClose())
        {
            double now = Clock.Seconds();
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            ApplyFrameCap();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _rt.Screen.Width = w;
            _rt.Screen.Height = h;

            Keys.BeginFrame();
            bool screenshot = false;
            if (_player != null)
                screenshot = PlaybackFrame(w, h);
            else
                LiveFrame(w, h, dt, out screenshot);

            Raylib.BeginDrawing();
            _scene.Draw(_rt, w, h);
            _ui.ShowFocus = _input.NavigatingByKeys;
            _ui.Draw(_rt);
            frames++;
            bool lastFrame = _options.Frames is int f && frames >= f;
            if (screenshot)
                SaveScreenshot(null, announce: true);
            if (lastFrame && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, announce: false))
                exitCode = 1;
            DrawHostOverlay(w, h);
            DrawPlaybackBar(w, h);
            // The library's own F12 capture fails (see InitWindowOutsideWorkingDirectory): keep its
            // complaint about that out of the console.
            if (screenshot)
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.EndDrawing();
            if (screenshot)
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (frames == 1)
                LogStartup();
            if (lastFrame)
                break;
        }
        double wall = Clock.Seconds() - start;
        _session.FinishRecording(_rt.Platform.Stats.Snapshot().Prepend(new("frames", _stats.Frames))
            .Append(new("simulated_seconds", _stats.SimulatedSeconds)));
        return HeadlessRun.Finish(_rt, _saver, _signals, _options.Stats ? _stats.Report(wall, _rt.Platform.Stats) : null, output, exitCode);
    }

    /// <summary>One frame of play: the devices and the host's keys, then the game's frame (recorded).</summary>
    private void LiveFrame(int w, int h, float dt, out bool screenshot)
    {
        bool capturing = _settingsHost.Capturing;
        _input.Capturing = capturing;
        bool escape = false;
        screenshot = false;
        if (!capturing)
            escape = HostKeys(out screenshot);
        // The press that resumes from the pause card is used up by it: offered to the game as
        // well, nobody would take it and it would pause again in the same frame.
        bool wasPaused = _paused;
        if (_paused)
            PauseOverlayInput(w, h, escape);
        _input.Read(_rt, dt, _paused);
        // A rebind waiting for its key takes Esc itself (it cancels the rebind).
        bool offerCancel = escape && !wasPaused && !capturing;
        if (offerCancel)
            _rt.Input.PushCommand(UiCommand.Cancel);
        bool help = !capturing && !_paused && _input.Pressed(InputAction.Help);
        _rt.Input.HelpRequested = help;
        _rt.Input.HelpHandled = false;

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
        if (help && !_rt.Input.HelpHandled)
            Toast(ControlsSummary());
        _rt.Audio.Update(dt);
    }

    private void LogStartup()
    {
        if (_laterSession)
            return; // the start-up time is the process's, measured once
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _rt.Log.Info($"First frame drawn {ms:0} ms after start ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {_fonts.RegularPath ?? "built-in"})");
    }

    /// <summary>The host's own keys. Returns whether Esc (or the bound pause while paused) was pressed.</summary>
    private bool HostKeys(out bool screenshot)
    {
        screenshot = _input.Pressed(InputAction.Screenshot);
        if (Keys.Pressed(KeyboardKey.F11))
            ToggleFullscreen();
        if (_input.Pressed(InputAction.MouseTilt))
        {
            _input.MouseTilt = !_input.MouseTilt;
            Toast(_input.MouseTilt ? "Mouse tilt on: move the mouse away from the centre (M to turn off)" : "Mouse tilt off");
        }
        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused)
            Pause();
        _wasFocused = focused;
        bool start = _input.Pressed(InputAction.Pause);
        if (start && !_paused)
        {
            Pause();
            return false;
        }
        return Keys.Pressed(KeyboardKey.Escape) || (start && _paused);
    }

    /// <summary>F11: the other of fullscreen and windowed, kept as the player's choice.</summary>
    private void ToggleFullscreen()
    {
        bool on = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_settings.IsOn(Setting.Fullscreen) != on)
            _settings.Set(Setting.Fullscreen, on); // applied by OnSettingChanged
        else
            SetFullscreen(on);
    }

    private void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on)
        {
            Raylib.ToggleBorderlessWindowed();
            // Back in a window: a size chosen meanwhile takes effect now.
            if (!on && _settings.Get(Setting.WindowWidth) >= 320)
                ApplyWindowSize();
        }
        _rt.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    // ---- settings --------------------------------------------------------------------------------

    /// <summary>Applies a display setting the moment it changes.</summary>
    private void OnSettingChanged(Setting s)
    {
        switch (s)
        {
            case Setting.Fullscreen:
                SetFullscreen(_settings.IsOn(Setting.Fullscreen));
                break;
            case Setting.WindowWidth:
            case Setting.WindowHeight:
                ApplyWindowSize();
                break;
            case Setting.VSync:
                bool on = _settings.IsOn(Setting.VSync);
                if (on != _vsync)
                {
                    _vsync = on;
                    if (on)
                        Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else
                        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                    _frameCap = int.MinValue;
                }
                break;
            case Setting.Antialiasing:
                var level = _options.Msaa ? _settings.Antialiasing : AntialiasLevel.Off;
                Render.Set(level);
                if ((level != AntialiasLevel.Off) != Render.MsaaWindow && _options.Msaa)
                    Toast("Multisampling follows this choice from the next start");
                break;
        }
    }

    private void ApplyWindowSize()
    {
        int w = _settings.Get(Setting.WindowWidth), h = _settings.Get(Setting.WindowHeight);
        if (w < 320 || h < 200)
            (w, h) = (_options.Width, _options.Height);
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            return; // taken when the window goes back to windowed
        Raylib.SetWindowSize(w, h);
        int monitor = Raylib.GetCurrentMonitor();
        var pos = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
            Raylib.SetWindowPosition((int)pos.X + Math.Max(0, (mw - w) / 2), (int)pos.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>What the help key shows until the game has a controls screen of its own.</summary>
    private string ControlsSummary()
    {
        string Name(InputAction a) => _settings.BindingName(a, BindingSlot.Key);
        return $"Tilt {Name(InputAction.TiltUp)} {Name(InputAction.TiltLeft)} {Name(InputAction.TiltDown)} {Name(InputAction.TiltRight)}" +
               $" or the left stick  -  pause {Name(InputAction.Pause)} or Esc  -  screenshot {Name(InputAction.Screenshot)}" +
               $"  -  mouse tilt {Name(InputAction.MouseTilt)}  -  F11 fullscreen  -  settings change keys";
    }

    private void ApplyFrameCap()
    {
        // -1: the display's rate; 0: no cap. Under vsync the display sets the pace and the cap only
        // holds a lower rate.
        int rate = _rt.Screen.TargetFrameRate;
        int want = _options.MaxFps ?? (rate > 0 ? rate : rate == 0 ? 0 : MonitorRate());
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
    /// host's overlay): to the path given with --screenshot, or (F12, path null) under a new name in the
    /// pictures folder, never replacing a file. Says "saved" only for a file that was written whole.</summary>
    private bool SaveScreenshot(string? path, bool announce)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string? error;
        string shown;
        try
        {
            if (path == null)
            {
                string dir = DesktopPaths.PicturesDirectory();
                path = PngWriter.SaveNew(image, dir, $"{GameInfo.Title}-{DateTime.Now:yyyyMMdd-HHmmss}", out error);
                shown = path ?? dir;
            }
            else
            {
                error = PngWriter.Save(image, path, overwrite: true);
                shown = path;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        bool ok = error == null;
        if (ok)
            _rt.Log.Info($"Screenshot saved to {GameLog.Quote(shown)}");
        else
            _rt.Log.Warning($"Screenshot not saved to {GameLog.Quote(shown)}: {error}");
        if (announce)
            Toast(ok ? $"Screenshot saved to {shown}" : $"Screenshot could not be saved: {error}");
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
        _settings.Changed -= OnSettingChanged;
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

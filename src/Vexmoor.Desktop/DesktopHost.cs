using System.Diagnostics;
using Raylib_cs;
using EngineColor = Vexmoor.Engine.Rendering.Color;

namespace Vexmoor.Desktop;

/// <summary>The game in a window: reads the devices, runs a frame of the runtime, draws the scene and
/// the user interface, plays sound. Esc is first offered to the game as Cancel (to close one of its
/// overlays); when the game does not take it, time freezes (game state untouched) and the game's pause
/// card opens; Esc on the card resumes. Losing the window's focus pauses too. F11 toggles fullscreen;
/// the bound keys (by default P pauses and resumes, F12 saves a screenshot to the pictures folder, M
/// toggles mouse tilt, F1 shows the controls, pausing a round). The player's display settings are
/// applied here as they change.</summary>
internal sealed unsafe partial class DesktopHost : IDisposable
{
    // Made where it is used: a static field would be set by the class's static initialiser, which
    // first runs when a toast is first shown, in play, and allocates (the playback bar's labels, the
    // snapshots' board colour).
    private static EngineColor TextColor => new(0.95f, 0.96f, 1f);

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
    private readonly ShareRecorder _shareRecorder;
    /// <summary>The game frame of this window frame, when it was a live one: its time, update seconds
    /// and whether it was quiet.</summary>
    private (float Dt, double Update, bool Quiet)? _liveFrame;
    /// <summary>A scene was loaded in this window frame: the heap is compacted once it is drawn.</summary>
    private bool _sceneLoaded;
    /// <summary>The runtime's scene loads the share recorder was made ready for.</summary>
    private int _preparedLoads;
    /// <summary>Made the first time the edge pass is wanted.</summary>
    private EdgePass? _edgePass;
    /// <summary>A screenshot was asked for in a frame whose scene is not on the screen yet.</summary>
    private bool _screenshotDue;
    /// <summary>The renderer draws on the CPU (the default antialiasing is then the edge pass).</summary>
    private readonly bool _software;
    private readonly HostPause _pause;
    private bool _paused => _pause.Paused;
    private bool _quit;
    private bool _wasFocused = true;
    private int _frameCap = int.MinValue;
    private string? _toast;
    private double _toastUntil;
    private bool _vsync;

    /// <summary>What the settings ask of the renderer (antialiasing); kept current as they change.</summary>
    public RenderSettings Render { get; }

    private DesktopHost(GameOptions options, GameSession session, StopSignals signals, bool msaa, bool vsync, bool software)
    {
        _software = software;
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
        Render = new RenderSettings { MsaaWindow = msaa, Antialiasing = Wanted(options, _settings) };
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
        _shareRecorder = new ShareRecorder(_textures, _fonts, multisampled: msaa);
        DesktopPlatform.Fill(_rt, _shareRecorder);
        _saver = new PreferencesSaver(_rt);
        _pause = new HostPause(_rt);
        _pause.Changed += OnPauseChanged;
        // In a playback the recorded run ends where it was quit; the playback stays open.
        _pause.Menu.QuitRequested += () => _quit |= _player == null;
        HeadlessRun.RegisterHostStats(_rt);
        SetUpReplay();
    }

    public static int Run(GameOptions o, GameSession session, StopSignals signals, TextWriter output, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = GameSettings.For(session.Runtime);
        var flags = ConfigFlags.ResizableWindow;
        var level = Wanted(o, settings);
        bool vsync = settings.IsOn(Setting.VSync);
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int width = o.Width, height = o.Height;
        int storedW = settings.Get(Setting.WindowWidth), storedH = settings.Get(Setting.WindowHeight);
        if (!o.SizeGiven && storedW >= 320 && storedH >= 200)
            (width, height) = (storedW, storedH);
        // Multisampling must be asked for when the window is made, but whether the renderer is a
        // graphics card or draws on the CPU is only known once there is a window: a choice that
        // multisamples on both asks for it at once; otherwise a window that turns out to want
        // multisampling is made again with it (a second window costs start-up time and memory).
        bool multisampleAnyway = AntialiasChoice.Plan(level, softwareRenderer: true).Multisample
            && AntialiasChoice.Plan(level, softwareRenderer: false).Multisample;
        bool msaa = false;
        if (multisampleAnyway)
        {
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            InitWindowOutsideWorkingDirectory(width, height);
            msaa = Raylib.IsWindowReady();
            if (!msaa)
                Raylib.SetConfigFlags(flags);
        }
        if (!msaa)
            InitWindowOutsideWorkingDirectory(width, height);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("No window could be opened (is there a display?). Run with --headless to play without one.");
            return 1;
        }
        string? renderer = GpuInfo.Renderer();
        bool software = AntialiasChoice.IsSoftwareRenderer(renderer);
        var plan = AntialiasChoice.Plan(level, software);
        if (plan.Multisample && !msaa && !multisampleAnyway)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            InitWindowOutsideWorkingDirectory(width, height);
            msaa = Raylib.IsWindowReady();
            if (!msaa)
            {
                Raylib.SetConfigFlags(flags);
                InitWindowOutsideWorkingDirectory(width, height);
                if (!Raylib.IsWindowReady())
                {
                    error.WriteLine("No window could be opened (is there a display?). Run with --headless to play without one.");
                    return 1;
                }
            }
        }
        session.Runtime.Log.Info($"Renderer {renderer ?? "unknown"}; antialiasing {AntialiasChoice.Name(level)}: "
            + (msaa ? "4x multisampling" : level != AntialiasLevel.Off ? "edge pass" : "none"));
        GameIcon.SetWindowIcon();
        int code;
        try
        {
            code = RunSessions(o, session, signals, msaa, vsync, software, output, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>The antialiasing for this run: --no-msaa or --antialias, else the setting.</summary>
    private static AntialiasLevel Wanted(GameOptions o, GameSettings settings) =>
        !o.Msaa ? AntialiasLevel.Off : o.Antialias ?? settings.Antialiasing;

    /// <summary>Draws this frame's scene: into the edge pass's picture when antialiasing is asked for and
    /// the window has no multisampling (the default on a software renderer, or a choice made since the
    /// start; true: the scene waits there to be put on the screen), else straight onto the screen.
    /// <paramref name="lastStillShown"/>: the last scene is being put on the screen in this frame.</summary>
    private bool DrawScene(int w, int h, bool lastStillShown)
    {
        if (Render.Antialiasing != AntialiasLevel.Off && !Render.MsaaWindow)
        {
            _edgePass ??= new EdgePass();
            if (_edgePass.Begin(w, h, keepLast: lastStillShown))
            {
                _scene.Draw(_rt, w, h);
                _edgePass.EndScene();
                return true;
            }
        }
        _edgePass?.Drop();
        _scene.Draw(_rt, w, h);
        return false;
    }

    /// <summary>What goes over the scene on the screen: the pictures of play asked for with that scene,
    /// the interface, the readability snapshots, the screenshots and the host's overlays. False when the
    /// picture asked for with --screenshot could not be saved.</summary>
    private bool DrawInterface(int w, int h, double now, bool screenshot, bool lastFrame)
    {
        _shareRecorder.AfterScene(w, h); // pictures of play, before the interface
        _ui.ShowFocus = _input.NavigatingByKeys;
        _ui.Recording = _options.UiSnapshotsDirectory != null;
        _ui.Draw(_rt);
        if (_options.UiSnapshotsDirectory != null)
            SnapshotIfSettled(_options.UiSnapshotsDirectory, now);
        if (screenshot)
            SaveScreenshot(null, announce: true);
        bool saved = !lastFrame || _options.ScreenshotPath == null || SaveScreenshot(_options.ScreenshotPath, announce: false);
        DrawHostOverlay(w, h);
        DrawPlaybackBar(w, h);
        return saved;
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
            // A live frame's bytes are those of the whole window frame: the devices, the last scene put on
            // the screen, the game's frame, sound and drawing.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            double now = Clock.Seconds();
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            ApplyFrameCap();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _rt.Screen.Width = w;
            _rt.Screen.Height = h;
            _shareRecorder.SetWindowSize(w, h);

            Keys.BeginFrame();
            Raylib.BeginDrawing();
            // Without a frame cap or vsync (drawing as fast as it can), a scene that went through the
            // edge pass goes on the screen in the next frame, before that frame's update: the render
            // threads smooth it and draw the interface over it while this thread updates the game and
            // hands over the new scene. It costs a frame of delay, which a capped frame with time to
            // spare would pay for nothing: there each scene goes on the screen in its own frame. The
            // interface drawn over a scene, the pictures of play and the screenshots are always those
            // of that scene's frame.
            bool shown = false;
            if (_frameCap == 0 && !_vsync && _edgePass != null && _edgePass.HasSceneFor(w, h))
            {
                _edgePass.Present();
                if (!DrawInterface(w, h, now, _screenshotDue, lastFrame: false))
                    exitCode = 1;
                _screenshotDue = false;
                shown = true;
            }

            bool screenshot = false;
            if (_player != null)
                screenshot = PlaybackFrame(w, h);
            else
                LiveFrame(dt, out screenshot);
            frames++;
            bool lastFrame = _options.Frames is int f && frames >= f;
            PrepareForScene();

            // When nothing went on the screen above (capped, or the first scene through the edge pass),
            // and for the last frame, the scene goes on the screen now.
            bool waiting = DrawScene(w, h, lastStillShown: shown);
            if (!waiting || !shown || lastFrame)
            {
                if (waiting)
                    _edgePass!.Present();
                if (!DrawInterface(w, h, now, screenshot || _screenshotDue, lastFrame))
                    exitCode = 1;
                _screenshotDue = false;
            }
            else
            {
                _screenshotDue |= screenshot;
            }
            // The library's own F12 capture fails (see InitWindowOutsideWorkingDirectory): keep its
            // complaint about that out of the console.
            if (screenshot)
                Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.EndDrawing();
            if (screenshot)
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (_liveFrame is var (liveDt, update, quiet))
            {
                _stats.Record(liveDt, update, GC.GetAllocatedBytesForCurrentThread() - alloc0, quiet);
                _liveFrame = null;
            }
            if (frames == 1)
                LogStartup();
            if (frames == 1 || _sceneLoaded)
                CompactHeap();
            _sceneLoaded = false;
            if (lastFrame)
                break;
        }
        double wall = Clock.Seconds() - start;
        _session.FinishRecording(_rt.Platform.Stats.Snapshot().Prepend(new("frames", _stats.Frames))
            .Append(new("simulated_seconds", _stats.SimulatedSeconds)));
        return HeadlessRun.Finish(_rt, _saver, _signals, _options.Stats ? _stats.Report(wall, _rt.Platform.Stats, memory: true) : null, output, exitCode);
    }

    /// <summary>One frame of play: the devices and the host's keys, then the game's frame (recorded).</summary>
    private void LiveFrame(float dt, out bool screenshot)
    {
        bool capturing = _settingsHost.Capturing;
        _input.Capturing = capturing;
        bool escape = false;
        screenshot = false;
        if (!capturing)
            escape = HostKeys(out screenshot);
        _input.Read(_rt, dt, _paused);
        // Esc goes to the game as Cancel: it closes the topmost overlay, and on the pause card it
        // resumes. Only a press the game did not take, made while playing, pauses (the press that
        // resumes must not pause again in the same frame). A rebind waiting for its key takes Esc
        // itself (it cancels the rebind).
        bool pauseIfUnanswered = escape && !_paused && !capturing;
        if (escape && !capturing)
            _rt.Input.PushCommand(UiCommand.Cancel);
        // The help key opens (or closes) the controls overlay, which answers it in the game.
        bool help = !capturing && _input.Pressed(InputAction.Help);
        _rt.Input.HelpRequested = help;
        _rt.Input.HelpHandled = false;

        if (_recorder != null)
            dt = _recorder.Capture(dt);
        long started = _rt.Routines.StartedCount;
        int loads = _rt.Scenes.LoadCount;
        double t0 = Clock.Seconds();
        _pause.InFrame = true;
        _rt.Tick(dt);
        _pause.InFrame = false;
        // Counted when the frame is drawn.
        _liveFrame = (dt, Clock.Seconds() - t0, HeadlessHost.Quiet(_rt, started, loads));
        _sceneLoaded |= _rt.Scenes.LoadCount != loads;
        _recorder?.FlushIfDue();
        if (pauseIfUnanswered && !_paused && !_rt.EventSystem.CancelConsumed)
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

    /// <summary>What drawing the game's scene will need is made in the frame that made it (a scene load
    /// or new objects), not later in play: the share recorder's pictures for the game's clip and share
    /// picture, and the interface's state of each text.</summary>
    private void PrepareForScene()
    {
        _ui.Prepare(_rt);
        if (_rt.Scenes.LoadCount == _preparedLoads)
            return;
        _preparedLoads = _rt.Scenes.LoadCount;
        if (ScreenshotSharer.Instance is { disableSharing: false } sharer && sharer.Runtime == _rt)
            _shareRecorder.Prepare(sharer.recordFramesPerSecond > 0f ? sharer.clipFrames : 0, sharer.clipScale);
    }

    /// <summary>After a scene is built (the first frame, each game's reload), what building it left
    /// behind (about 20 MiB of objects made and dropped at start, 3 MiB at a reload) is collected and
    /// the room it took given back to the system, so the heap in play stays the size of what play keeps.
    /// Measured: 2.6 MiB less resident memory at the peak of a short run (one game); over 100 s of play
    /// (seed 5, several games) 156-157 MiB instead of 159-165 MiB. A pause of about 5-7 ms on a frame
    /// that builds a scene anyway.</summary>
    private static void CompactHeap() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>The host's own keys. Returns whether Esc was pressed.</summary>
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
        // A run of a set number of frames (a measurement, a scripted picture) plays on without the focus.
        if (_wasFocused && !focused && _options.Frames == null)
            Pause();
        _wasFocused = focused;
        // The bound pause (P, the pad's Start) pauses and resumes.
        if (_input.Pressed(InputAction.Pause))
        {
            if (_paused)
                Resume();
            else
                Pause();
        }
        return Keys.Pressed(KeyboardKey.Escape);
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
                var level = Wanted(_options, _settings);
                Render.Set(level);
                // The edge pass follows at once; multisampling only with a new window.
                if (AntialiasChoice.Plan(level, _software).Multisample != Render.MsaaWindow && _options.Antialias == null && _options.Msaa)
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

    private void Pause() => _pause.Pause();

    private void Resume() => _pause.Resume();

    /// <summary>The host's side of a pause or resume: sound, devices, the log.</summary>
    private void OnPauseChanged(bool paused)
    {
        if (paused)
            _input.Reset();
        _audio?.SetPaused(paused);
        _rt.Log.Info(paused ? "Game paused" : "Game resumed");
    }

    private void DrawHostOverlay(int w, int h)
    {
        float s = MathF.Min(w / 1280f, h / 720f);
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

    private void Toast(string message)
    {
        _toast = message;
        _toastUntil = Clock.Seconds() + 3.0;
    }

    // ---- readability snapshots --------------------------------------------------------------------

    private readonly HashSet<string> _shownSignatures = [];
    private string _settlingSignature = "";
    private double _settlingSince;
    private int _snapshots;

    /// <summary>Once a screen (the set of canvases and panels shown) has stood still for half a second,
    /// saves its picture and the list of labels drawn on it, once per screen.</summary>
    private void SnapshotIfSettled(string dir, double now)
    {
        string signature = ScreenSignature();
        if (signature != _settlingSignature)
        {
            _settlingSignature = signature;
            _settlingSince = now;
            return;
        }
        if (_shownSignatures.Contains(signature) || now - _settlingSince < 0.5 || _snapshots >= 60)
            return;
        _shownSignatures.Add(signature);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _rt.Log.Warning($"No screen snapshots in {GameLog.Quote(dir)}: {e.Message}");
            return;
        }
        string name = Path.Combine(dir, (++_snapshots).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        if (!SaveScreenshot(name + ".png", announce: false))
            return;
        var lines = new List<string>();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var t in _ui.DrawnTexts())
        {
            lines.Add(string.Join('\t',
                t.Box.X.ToString("0.#", ci), t.Box.Y.ToString("0.#", ci), t.Box.Width.ToString("0.#", ci), t.Box.Height.ToString("0.#", ci),
                t.Colour.R.ToString("0.###", ci), t.Colour.G.ToString("0.###", ci), t.Colour.B.ToString("0.###", ci), t.Colour.A.ToString("0.###", ci),
                t.Covered ? "covered" : "shown", t.Text.Replace('\t', ' ')));
        }
        File.WriteAllLines(name + ".txt", lines);
        _rt.Log.Info($"Screen snapshot {name}.png: {signature}");

        // Where a board can stand behind the interface, the same interface once more over the
        // brightest board's floor filling the window (the worst case the camera can bring).
        if (GameManager.Instance is { GameState: not GameState.Prepare })
        {
            Raylib.ClearBackground(SceneRenderer.ToRl(BrightestBoard));
            _ui.Draw(_rt, layout: false);
            if (SaveScreenshot(name + "-bright.png", announce: false))
                File.WriteAllLines(name + "-bright.txt", lines);
        }
    }

    /// <summary>The boards' floor colour as the light shows it at its brightest.</summary>
    private static readonly EngineColor BrightestBoard = Brighter(new BoardBuildOptions().FloorColor, 1.12f);

    private static EngineColor Brighter(EngineColor c, float k) =>
        new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k));

    private string ScreenSignature()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in _rt.EventSystem.Canvases)
        {
            sb.Append(c.GameObject.Name).Append('[');
            AppendShown(sb, c.Transform, 2);
            sb.Append(']');
        }
        return sb.ToString();
    }

    private static void AppendShown(System.Text.StringBuilder sb, Vexmoor.Engine.Core.Transform t, int depth)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf)
                continue;
            sb.Append(child.GameObject.Name).Append(' ');
            if (depth > 1)
                AppendShown(sb, child, depth - 1);
        }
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

    public void Dispose()
    {
        _shareRecorder.Dispose();
        _settings.Changed -= OnSettingChanged;
        _scene.Dispose();
        _edgePass?.Dispose();
        _input.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_audio != null)
        {
            _rt.Audio = new NullAudioBackend();
            _audio.Dispose();
        }
    }
}

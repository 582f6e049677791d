using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine;
using EngineColor = Vexmoor.Engine.Color;
using EngineTexture = Vexmoor.Engine.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>The game in a window: reads the devices, runs a frame of the runtime, draws the scene and
/// the user interface, plays sound. Esc is first offered to the game as Cancel (to close one of its
/// overlays); when the game does not take it, time freezes (game state untouched) and the game's pause
/// card opens; Esc on the card resumes. Losing the window's focus pauses too. F1 shows the controls (pausing a
/// round), F11 toggles fullscreen, F12 saves a screenshot to the pictures folder, M toggles mouse tilt.</summary>
internal sealed unsafe class DesktopHost : IDisposable
{
    private static readonly EngineColor TextColor = new(0.95f, 0.96f, 1f);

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
    private readonly PauseMenu _pauseMenu;
    private readonly ControlsOverlay _controls;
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
        _pauseMenu = PauseMenu.For(_rt);
        _pauseMenu.ResumeRequested += Resume;
        _pauseMenu.QuitRequested += () => _quit = true;
        _controls = ControlsOverlay.For(_rt);
        _controls.Opened += OnControlsOpened;
        HeadlessRun.RegisterHostStats(_rt);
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
        int code;
        try
        {
            using var host = new DesktopHost(o, session);
            code = host.Loop(output);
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
            bool escape = HostKeys(out bool screenshot);
            _input.Read(_rt, dt, _paused);
            // Esc goes to the game as Cancel: it closes the topmost overlay, and on the pause card it
            // resumes. Only a press the game did not take, made while playing, pauses (and the press that
            // resumes must not pause again in the same frame).
            bool pauseIfUnanswered = escape && !_paused;
            if (escape)
                _rt.Input.PushCommand(UiCommand.Cancel);

            double t0 = Clock.Seconds();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            _rt.Tick(dt);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _stats.Record(dt, Clock.Seconds() - t0, a1 - a0);
            if (pauseIfUnanswered && !_paused && !_rt.EventSystem.CancelConsumed)
                Pause();
            _rt.Audio.Update(dt);

            Raylib.BeginDrawing();
            _scene.Draw(_rt, w, h);
            _ui.ShowFocus = _input.NavigatingByKeys;
            _ui.Recording = _options.UiSnapshotsDirectory != null;
            _ui.Draw(_rt);
            if (_options.UiSnapshotsDirectory != null)
                SnapshotIfSettled(_options.UiSnapshotsDirectory, now);
            frames++;
            bool lastFrame = _options.Frames is int f && frames >= f;
            if (screenshot)
                SaveScreenshot(DesktopPaths.NewScreenshotPath(DateTime.Now), announce: true);
            if (lastFrame && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, announce: false))
                exitCode = 1;
            DrawHostOverlay(w, h);
            Raylib.EndDrawing();
            if (frames == 1)
                LogStartup();
            if (lastFrame)
                break;
        }
        double wall = Clock.Seconds() - start;
        _saver.SaveIfDirty();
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
        if (Keys.Pressed(KeyboardKey.F1))
            _controls.Toggle();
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
        if (start)
        {
            if (_paused)
                Resume();
            else
                Pause();
        }
        return Keys.Pressed(KeyboardKey.Escape);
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
        _timeScaleBeforePause = _rt.Time.TimeScale;
        _rt.Time.TimeScale = 0f;
        _input.Reset();
        _audio?.SetPaused(true);
        _rt.Log.Info("Game paused");
        _pauseMenu.Open();
    }

    /// <summary>The controls overlay opened during a round: the game pauses under it (and the overlay
    /// stays on top of the pause card, with the keys).</summary>
    private void OnControlsOpened()
    {
        if (_paused || GameManager.Instance is not { GameState: GameState.Playing })
            return;
        Pause();
        _controls.Reopen();
    }

    private void Resume()
    {
        if (!_paused)
            return;
        _paused = false;
        _pauseMenu.Close();
        // The game may have changed the time scale itself meanwhile; only undo our own freeze.
        if (_rt.Time.TimeScale == 0f)
            _rt.Time.TimeScale = _timeScaleBeforePause;
        _audio?.SetPaused(false);
        _rt.Log.Info("Game resumed");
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

    private static void AppendShown(System.Text.StringBuilder sb, Vexmoor.Engine.Transform t, int depth)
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

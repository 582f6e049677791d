
namespace Vexmoor.Desktop;

/// <summary>The part of the window's pause the game sees: time frozen, the game's pause card open, and
/// the card's Resume and the controls overlay (which pauses a round) answered. A pause or resume the
/// host starts between frames (a key, the focus lost, an unanswered Esc) is noted in the recording, so
/// a playback, windowed or headless, pauses and resumes at the same frames; one that starts inside a
/// frame (from the card or the overlay) happens again by itself in a playback.</summary>
internal sealed class HostPause
{
    public const int PauseAction = 100;
    public const int ResumeAction = 101;
    /// <summary>Header option: the recording had this pause (a window's host).</summary>
    public const string HeaderOption = "host.window";

    private readonly Runtime _rt;
    private float _timeScaleBefore = 1f;

    public HostPause(Runtime rt)
    {
        _rt = rt;
        Menu = PauseMenu.For(rt);
        Controls = ControlsOverlay.For(rt);
        Menu.ResumeRequested += Resume;
        Controls.Opened += OnControlsOpened;
    }

    public PauseMenu Menu { get; }
    public ControlsOverlay Controls { get; }
    public bool Paused { get; private set; }

    /// <summary>Host-side effects of a change (sound, devices), true when pausing.</summary>
    public event Action<bool>? Changed;

    /// <summary>Where host-started pauses are noted, while recording.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>Set by the host while the runtime's frame runs.</summary>
    public bool InFrame { get; set; }

    public void Pause()
    {
        if (Paused)
            return;
        Paused = true;
        _timeScaleBefore = _rt.Time.TimeScale;
        _rt.Time.TimeScale = 0f;
        if (!InFrame)
            Recorder?.Note(PauseAction);
        Changed?.Invoke(true);
        Menu.Open();
    }

    public void Resume()
    {
        if (!Paused)
            return;
        Paused = false;
        Menu.Close();
        // The game may have changed the time scale itself meanwhile; only undo our own freeze.
        if (_rt.Time.TimeScale == 0f)
            _rt.Time.TimeScale = _timeScaleBefore;
        if (!InFrame)
            Recorder?.Note(ResumeAction);
        Changed?.Invoke(false);
    }

    /// <summary>The controls overlay opened during a round: the game pauses under it (and the overlay
    /// stays on top of the pause card, with the keys).</summary>
    private void OnControlsOpened()
    {
        if (Paused || GameManager.Instance is not { GameState: GameState.Playing })
            return;
        Pause();
        Controls.Reopen();
    }

    /// <summary>Runs a noted pause or resume in a playback; false for any other code.</summary>
    public bool RunAction(int code)
    {
        switch (code)
        {
            case PauseAction:
                Pause();
                return true;
            case ResumeAction:
                Resume();
                return true;
            default:
                return false;
        }
    }
}

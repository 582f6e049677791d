using System.Globalization;

namespace Vexmoor;

/// <summary>What the game adds to a recording: the pilot that played (the autopilot is part of the
/// run, so a playback installs the same one and it makes the same choices from the same seed), marks
/// where each game began and ended, and the scripted actions tests use (restart, end).</summary>
public static class GameReplay
{
    public const string SceneOption = "scene";
    public const string PilotOption = "pilot";
    public const string DifficultyOption = "pilot.difficulty";
    public const string MaxDelayOption = "pilot.maxDelay";
    public const string LevelsOption = "levels";

    public const string NoPilot = "none";
    public const string Autoplay = "autoplay";
    public const string AttractMode = "attract";

    /// <summary>Mark kinds: a game began (value: difficulty), a game ended (value: score).</summary>
    public const int GameStartedMark = 1;
    public const int GameOverMark = 2;

    /// <summary>Scripted actions: the game controller's restart (0.2 s), or its game over.</summary>
    public const int RestartAction = 1;
    public const int EndAction = 2;

    /// <summary>Forgets the previous game's process-wide state before another runtime starts in the
    /// same process (a playback after play, play after a playback).</summary>
    public static void ResetGameStatics() => GameStatics.Reset();

    /// <summary>Notes in the header which pilot plays: none, the autopilot from the start, or the
    /// start screen's attract mode; difficulty -1 lets it draw one for each game.</summary>
    public static void NotePilot(ReplayHeader header, string pilot, int difficulty = -1, float? maxDelay = null)
    {
        ArgumentNullException.ThrowIfNull(header);
        header.Options[PilotOption] = pilot;
        header.Options[DifficultyOption] = difficulty.ToString(CultureInfo.InvariantCulture);
        if (maxDelay is float m)
            header.Options[MaxDelayOption] = m.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Installs the pilot the header names (none for a run without one).</summary>
    public static Autopilot? InstallPilot(Runtime runtime, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        string pilot = header.Option(PilotOption, NoPilot);
        if (pilot != Autoplay && pilot != AttractMode)
            return null;
        int difficulty = int.TryParse(header.Option(DifficultyOption, "-1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : -1;
        bool hasDelay = float.TryParse(header.Option(MaxDelayOption), NumberStyles.Float, CultureInfo.InvariantCulture, out float maxDelay);
        return Autopilot.Install(runtime, a =>
        {
            a.attractMode = pilot == AttractMode;
            a.difficulty = difficulty;
            if (hasDelay && float.IsFinite(maxDelay) && maxDelay >= a.minDelay)
                a.maxDelay = maxDelay;
        });
    }

    /// <summary>Runs a scripted action (see <see cref="RestartAction"/>); unknown codes do nothing.</summary>
    public static void RunAction(int code)
    {
        var gm = GameManager.Instance;
        if (gm == null)
            return;
        switch (code)
        {
            case RestartAction:
                gm.RestartGame(0.2f);
                break;
            case EndAction:
                if (gm.GameState == GameState.Playing)
                    gm.GameOver();
                break;
        }
    }

    /// <summary>Marks each game's start and end in the recording until disposed.</summary>
    public static IDisposable MarkGames(ReplayRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        recorder.ActionHandler = RunAction;
        return new GameMarker(recorder);
    }

    private sealed class GameMarker : IDisposable
    {
        private readonly ReplayRecorder _recorder;

        public GameMarker(ReplayRecorder recorder)
        {
            _recorder = recorder;
            GameManager.GameStateChanged += OnState;
        }

        private void OnState(GameState newState, GameState oldState)
        {
            if (newState == GameState.Playing)
                _recorder.Mark(GameStartedMark, GameManager.gameMode);
            else if (newState == GameState.GameOver)
                _recorder.Mark(GameOverMark, ScoreManager.Instance?.Score ?? 0);
        }

        public void Dispose() => GameManager.GameStateChanged -= OnState;
    }
}

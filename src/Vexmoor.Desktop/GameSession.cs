using System.Globalization;

namespace Vexmoor.Desktop;

/// <summary>One run of the game: the runtime with its log (console and file), preferences, seed and
/// first scene, shared by the windowed and the headless host.</summary>
internal sealed class GameSession : IDisposable
{
    private StreamWriter? _logFile;
    private IDisposable? _marker;

    private GameSession(Runtime runtime, StreamWriter? logFile, string? logPath)
    {
        Runtime = runtime;
        _logFile = logFile;
        LogPath = logPath;
    }

    private const string OfferedOption = "host.replaysOffered";

    /// <summary>The file being played back, for a --replay run.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>The recording being played back, for a --replay run.</summary>
    public ReplayFile? Replay { get; private set; }

    /// <summary>How this run begins, for its recording (null for a playback or the test card).</summary>
    public ReplayHeader? RecordHeader { get; private set; }

    public ReplayRecorder? Recorder { get; private set; }

    public Runtime Runtime { get; }
    public GameLog Log => Runtime.Log;
    public string? LogPath { get; }

    public static string Version => GameInfo.Version;

    /// <summary>Builds the session, or returns null with the exit code when the options cannot be met
    /// (an unknown scene is a usage error).</summary>
    /// <summary>Builds the session, or returns null with the exit code when the options cannot be met
    /// (an unknown scene is a usage error, a replay that cannot be played is refused). A session that
    /// follows another in the same process (a playback after play) takes over its log.</summary>
    public static GameSession? Create(GameOptions o, TextWriter error, out int exitCode, GameSession? previous = null)
    {
        exitCode = 0;
        ReplayFile? replay = null;
        if (o.ReplayPath != null)
        {
            try
            {
                replay = ReplayFile.Load(o.ReplayPath);
            }
            catch (ReplayException e)
            {
                error.WriteLine(e.Message);
                exitCode = GameCommandLine.UsageExitCode;
                return null;
            }
            if (replay.Header.GameVersion != Version)
            {
                error.WriteLine($"The replay {GameLog.Quote(o.ReplayPath)} was recorded by {GameInfo.Title} {replay.Header.GameVersion}; this is " +
                                $"{GameInfo.Title} {Version}, which plays back only its own version's replays");
                exitCode = GameCommandLine.UsageExitCode;
                return null;
            }
        }

        GameLog log;
        StreamWriter? logFile;
        string? logPath, logProblem = null;
        if (previous != null)
        {
            // The file passes to the new session only once it is made (see TakeLogFrom).
            log = previous.Log;
            logFile = null;
            logPath = previous.LogPath;
        }
        else
        {
            log = new GameLog();
            // The console gets the log on stderr (stdout is kept for --stats); headless runs show only
            // warnings and errors there. The file gets everything.
            var console = GameLog.WriterSink(Console.Error);
            bool quiet = o.Headless;
            log.AddSink((level, line) =>
            {
                if (!quiet || level != LogLevel.Info)
                    console(level, line);
            });
            (logFile, logPath, logProblem) = OpenLogFile();
            if (logFile != null)
                log.AddSink(GameLog.WriterSink(logFile));
        }

        int seed = replay?.Header.Seed ?? o.Seed ?? Random.Shared.Next();
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Log = log,
            ScreenWidth = replay?.Header.ScreenWidth ?? o.Width,
            ScreenHeight = replay?.Header.ScreenHeight ?? o.Height,
        });
        var session = new GameSession(runtime, logFile, logPath) { Replay = replay, ReplayPath = o.ReplayPath };
        if (logProblem != null)
            log.Warning(logProblem);
        if (replay?.Problem != null)
            log.Warning($"The replay {GameLog.Quote(o.ReplayPath)} is damaged: {replay.Problem}");

        runtime.Prefs = replay != null ? replay.Header.RestorePreferences() : OpenPreferences(o, log);
        if (o.TestCard)
        {
            // Not a scene of the build list: its objects are made once, before the first frame.
            using (runtime.DeferAwake())
                StandInScene.Build(runtime);
            log.Info($"{GameInfo.Title} {Version}: test card" + (logPath != null ? $", log {logPath}" : ""));
            session.TakeLogFrom(previous);
            return session;
        }
        // A replay never names the folder to read: its boards are the player's --levels (checked below).
        string? levels = o.LevelsDirectory;
        try
        {
            GameContent content = levels == null
                ? GameContent.Load(GameContent.DefaultDirectory)
                : GameContent.Load(GameContent.DefaultDirectory, levels);
            SceneList.RegisterAll(runtime, content);
        }
        catch (ContentException e)
        {
            // Faulty content is the player's to mend (their own boards) or a broken install: say what
            // and where, without a stack trace, and stop as a bad input does.
            log.Error(e.Message);
            error.WriteLine(GameLog.ForOutput($"The game's content is faulty: {e.Message}"));
            session.Dispose();
            exitCode = GameCommandLine.UsageExitCode;
            return null;
        }
        GameStats.Attach(runtime).RegisterWith(runtime.Platform.Stats);
        // The autopilot plays from the start with --autoplay; windowed runs have it as the attract mode.
        // A playback installs the pilot its recording had: the pilot is part of the run.
        var header = new ReplayHeader { GameVersion = Version, Seed = seed, ScreenWidth = o.Width, ScreenHeight = o.Height };
        GameReplay.NotePilot(header, o.Autoplay ? GameReplay.Autoplay : o.Headless ? GameReplay.NoPilot : GameReplay.AttractMode,
            o.Difficulty ?? -1);
        header.Options[GameReplay.LevelsOption] = levels == null ? "" : Path.GetFullPath(levels);
        header.Options[ContentOption] = ContentFingerprint(levels);
        if (replay != null && replay.Header.Options.TryGetValue(ContentOption, out string? recordedContent)
            && recordedContent != header.Options[ContentOption])
        {
            string recordedLevels = replay.Header.Option(GameReplay.LevelsOption);
            error.WriteLine(recordedLevels.Length > 0
                ? $"The replay {GameLog.Quote(o.ReplayPath)} was played on the boards in {GameLog.Quote(recordedLevels)}: " +
                  "give the same boards with --levels DIR to play it back"
                : $"The replay {GameLog.Quote(o.ReplayPath)} was played on other boards than " +
                  (levels == null ? "this game's own" : $"those in {GameLog.Quote(levels)}") + ": it cannot be played back exactly");
            session.Dispose();
            exitCode = GameCommandLine.UsageExitCode;
            return null;
        }
        GameReplay.InstallPilot(runtime, replay?.Header ?? header);
        var scenes = runtime.Scenes.BuildList;
        if (scenes.Count == 0)
        {
            error.WriteLine("The game has no scenes to load");
            session.Dispose();
            exitCode = 1;
            return null;
        }
        string? sceneName = replay != null ? NullIfEmpty(replay.Header.Option(GameReplay.SceneOption)) : o.Scene;
        SceneDefinition? first = sceneName == null ? scenes[0] : FindScene(runtime, sceneName);
        if (first == null)
        {
            string names = string.Join(", ", scenes.Select(s => $"{s.BuildIndex} {s.Name}"));
            exitCode = GameCommandLine.UsageError(error, $"No scene {GameLog.Quote(sceneName)} in the build list ({names})");
            session.Dispose();
            return null;
        }
        runtime.Scenes.LoadScene(first.BuildIndex);
        header.Options[GameReplay.SceneOption] = first.Name;
        if (replay == null)
        {
            header.SnapshotPreferences(runtime.Prefs);
            session.RecordHeader = header;
        }
        log.Info($"{GameInfo.Title} {Version}: seed {seed}, scene {first.Name}" + (o.Headless ? ", headless" : "") +
                 (replay != null ? $", replay {GameLog.Quote(o.ReplayPath)} ({replay.FrameCount} frames)" : "") + (logPath != null ? $", log {logPath}" : ""));
        session.TakeLogFrom(previous);
        return session;
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    private void TakeLogFrom(GameSession? previous)
    {
        if (previous == null)
            return;
        _logFile = previous._logFile;
        previous._logFile = null;
    }

    private const string ContentOption = "content";

    /// <summary>A digest of the content the run plays (tuning and boards, names and bytes), so a
    /// replay is played back only on the same boards.</summary>
    private static string ContentFingerprint(string? levels)
    {
        var sha = new Sha256();
        try
        {
            var files = new List<string> { Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName) };
            string boards = levels ?? Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName);
            files.AddRange(Directory.GetFiles(boards, "*.txt").Order(StringComparer.Ordinal));
            foreach (var f in files)
            {
                // Only plain files, as the boards are read: a pipe or device named *.txt is never opened.
                if (SafeFiles.Kind(f, followLinks: false) != FileKind.Regular)
                    continue;
                sha.Append(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\0"));
                sha.Append(File.ReadAllBytes(f));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        return Convert.ToHexString(sha.HashAndReset())[..32];
    }

    /// <summary>Starts recording this run to a file, once the host has set the platform up. The
    /// calendar the game reads is the recording's from now on: the given start, moving with the frames
    /// or standing still. A file that cannot be made is reported and the run goes on unrecorded.</summary>
    public ReplayRecorder? StartRecording(string path, Func<double> clock, bool calendarMoves, bool offerReplays = false, Func<string>? nextName = null)
    {
        if (RecordHeader == null || Recorder != null)
            return Recorder;
        RecordHeader.Options[OfferedOption] = offerReplays ? "1" : "0";
        RecordHeader.StartUtcTicks = Runtime.Platform.UtcNow().Ticks;
        RecordHeader.CalendarMoves = calendarMoves;
        try
        {
            // A name from the replays folder is never written over: another game may have just taken it.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    Recorder = ReplayRecorder.Create(path, RecordHeader, Runtime, clock, overwrite: nextName == null);
                    break;
                }
                catch (IOException) when (nextName != null && attempt < 20 && File.Exists(path))
                {
                    path = nextName();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"This run is not recorded: {path} cannot be written ({e.Message})");
            return null;
        }
        _marker = GameReplay.MarkGames(Recorder);
        Runtime.Platform.ReplaysOffered = offerReplays;
        Runtime.Platform.CurrentReplay = Recorder.Path;
        Log.Info($"Recording to {Recorder.Path}");
        return Recorder;
    }

    /// <summary>Ends the recording with the run's counts as its summary.</summary>
    public void FinishRecording(IEnumerable<KeyValuePair<string, double>> counts)
    {
        if (Recorder == null)
            return;
        _marker?.Dispose();
        _marker = null;
        Recorder.Finish(counts.Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.ToString("R", CultureInfo.InvariantCulture))));
    }

    /// <summary>A player for the recording this session plays back, set up on its runtime.</summary>
    public ReplayPlayer? StartPlayback()
    {
        if (Replay == null)
            return null;
        // The screens offer replays as they did in the recording; nothing here starts another playback.
        var p = Runtime.Platform;
        p.ReplaysOffered = Replay.Header.Option(OfferedOption) == "1";
        p.CurrentReplay = ReplayPath;
        p.WatchReplay = static (_, _) => { };
        var player = Replay.Play(Runtime);
        player.ActionHandler = GameReplay.RunAction;
        return player;
    }

    private static SceneDefinition? FindScene(Runtime rt, string nameOrIndex)
    {
        var list = rt.Scenes.BuildList;
        if (int.TryParse(nameOrIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < list.Count ? list[index] : null;
        return rt.Scenes.Find(nameOrIndex);
    }

    /// <summary>The preferences file (the default one, or --prefs). Headless runs without --prefs keep
    /// preferences in memory, so tests and benchmarks leave the player's file alone. The store itself
    /// copes with a file it cannot read or write (it warns, keeps the values in memory and never writes
    /// over what it could not read); only a path that names no file at all falls back to memory here.</summary>
    internal static IPreferences OpenPreferences(GameOptions o, GameLog log)
    {
        if (o.Headless && o.PrefsPath == null)
            return new MemoryPreferences();
        string path = o.PrefsPath ?? JsonFilePreferences.DefaultPath();
        try
        {
            var prefs = new JsonFilePreferences(path, log);
            // Two games at once: a save never lowers the other one's best score.
            prefs.KeepLargest(ScoreManager.HIGHSCORE0, ScoreManager.HIGHSCORE1, ScoreManager.HIGHSCORE2);
            return prefs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Preferences cannot be kept in {GameLog.Quote(path)} ({e.Message}); this run keeps them in memory only");
            return new MemoryPreferences();
        }
    }

    /// <summary>Opens the log file, keeping the previous run's log as vexmoor.log.1.</summary>
    private static (StreamWriter? Writer, string? Path, string? Problem) OpenLogFile()
    {
        string path = DesktopPaths.LogFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                try { File.Move(path, path + ".1", overwrite: true); }
                catch (IOException) { }
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return (new StreamWriter(stream) { AutoFlush = false }, path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, null, $"No log file at {GameLog.Quote(path)} ({e.Message}); logging to the console only");
        }
    }

    public void Dispose()
    {
        _marker?.Dispose();
        Recorder?.Dispose();
        _logFile?.Dispose();
    }
}

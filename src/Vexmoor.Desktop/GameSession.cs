using System.Globalization;
using System.Reflection;
using Vexmoor.Engine;

namespace Vexmoor.Desktop;

/// <summary>One run of the game: the runtime with its log (console and file), preferences, seed and
/// first scene, shared by the windowed and the headless host.</summary>
internal sealed class GameSession : IDisposable
{
    private readonly StreamWriter? _logFile;

    private GameSession(Runtime runtime, StreamWriter? logFile, string? logPath)
    {
        Runtime = runtime;
        _logFile = logFile;
        LogPath = logPath;
    }

    public Runtime Runtime { get; }
    public GameLog Log => Runtime.Log;
    public string? LogPath { get; }

    public static string Version =>
        typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0";

    /// <summary>Builds the session, or returns null with the exit code when the options cannot be met
    /// (an unknown scene is a usage error).</summary>
    public static GameSession? Create(GameOptions o, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        var log = new GameLog();
        // The console gets the log on stderr (stdout is kept for --stats); headless runs show only
        // warnings and errors there. The file gets everything.
        var console = GameLog.WriterSink(Console.Error);
        bool quiet = o.Headless;
        log.AddSink((level, line) =>
        {
            if (!quiet || level != LogLevel.Info)
                console(level, line);
        });
        var (logFile, logPath, logProblem) = OpenLogFile();
        if (logFile != null)
            log.AddSink(GameLog.WriterSink(logFile));

        int seed = o.Seed ?? Random.Shared.Next();
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Log = log,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
        });
        var session = new GameSession(runtime, logFile, logPath);
        if (logProblem != null)
            log.Warning(logProblem);

        runtime.Prefs = OpenPreferences(o, log);
        if (o.TestCard)
        {
            // Not a scene of the build list: its objects are made once, before the first frame.
            using (runtime.DeferAwake())
                StandInScene.Build(runtime);
            log.Info($"{GameInfo.Title} {Version}: test card" + (logPath != null ? $", log {logPath}" : ""));
            return session;
        }
        try
        {
            GameContent content = o.LevelsDirectory == null
                ? GameContent.Load(GameContent.DefaultDirectory)
                : GameContent.Load(GameContent.DefaultDirectory, o.LevelsDirectory);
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
        if (o.Autoplay)
            Autopilot.Install(runtime, a => a.difficulty = o.Difficulty ?? -1);
        else if (!o.Headless)
            Autopilot.Install(runtime, a =>
            {
                a.attractMode = true;
                a.difficulty = o.Difficulty ?? -1;
            });
        var scenes = runtime.Scenes.BuildList;
        if (scenes.Count == 0)
        {
            error.WriteLine("The game has no scenes to load");
            session.Dispose();
            exitCode = 1;
            return null;
        }
        SceneDefinition? first = o.Scene == null ? scenes[0] : FindScene(runtime, o.Scene);
        if (first == null)
        {
            string names = string.Join(", ", scenes.Select(s => $"{s.BuildIndex} {s.Name}"));
            exitCode = GameCommandLine.UsageError(error, $"No scene {GameLog.Quote(o.Scene)} in the build list ({names})");
            session.Dispose();
            return null;
        }
        runtime.Scenes.LoadScene(first.BuildIndex);
        log.Info($"{GameInfo.Title} {Version}: seed {seed}, scene {first.Name}" +
                 (o.Headless ? ", headless" : "") + (logPath != null ? $", log {logPath}" : ""));
        return session;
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

    public void Dispose() => _logFile?.Dispose();
}

using System.CommandLine;
using System.CommandLine.Parsing;

namespace Vexmoor.Desktop;

/// <summary>What the player asked for on the command line.</summary>
internal sealed record GameOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? PrefsPath { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Stats { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Whether --width or --height was given (then the stored window size is not used).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>False after --no-msaa: no antialiasing for this run, whatever is asked elsewhere.</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>Antialiasing asked for on the command line for this run; null follows the setting.</summary>
    public AntialiasLevel? Antialias { get; init; }
    /// <summary>Frame cap that overrides the game's own; 0 means no cap.</summary>
    public int? MaxFps { get; init; }
    /// <summary>Show the renderer's test card instead of the game.</summary>
    public bool TestCard { get; init; }
    /// <summary>The autopilot plays from the start.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Difficulty the autopilot picks (0 to 2); null draws one for each game.</summary>
    public int? Difficulty { get; init; }
    /// <summary>A folder of the player's own boards, played instead of the game's.</summary>
    public string? LevelsDirectory { get; init; }
    /// <summary>Record the run to this file (windowed runs also record to the replays folder by default).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this recording back instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Write the game's icon as PNG files into this folder and exit.</summary>
    public string? WriteIconsDirectory { get; init; }
    /// <summary>A folder that gets a picture and the list of drawn labels of every screen shown.</summary>
    public string? UiSnapshotsDirectory { get; init; }
}

/// <summary>The game's options, all in one place: to add one, declare it below, add it to
/// <see cref="Build"/> and read it in <see cref="Bind"/>.</summary>
internal static class GameCommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>Window sizes the game accepts: from a small window up to an 8K screen (larger ones
    /// cannot be opened by the usual displays and drivers).</summary>
    public const int MinWidth = 160, MaxWidth = 7680, MinHeight = 120, MaxHeight = 4320;

    /// <summary>The highest frame cap taken (0 is no cap).</summary>
    public const int MaxFrameCap = 1000;

    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (fixed 1/60 s frames)" };
    private static readonly Option<int?> Frames = Positive(WholeNumber(new Option<int?>("--frames") { Description = "Stop after N frames", HelpName = "N" }));
    private static readonly Option<int?> Seed = WholeNumber(new Option<int?>("--seed") { Description = "Seed of the game's random numbers, to replay a run", HelpName = "N" });
    private static readonly Option<string?> Prefs = new("--prefs") { Description = "Preferences file to use instead of the default one", HelpName = "FILE" };
    private static readonly Option<string?> Scene = new("--scene") { Description = "Scene to start in, by name or build index", HelpName = "NAME|INDEX" };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last drawn frame as a PNG file before exiting", HelpName = "FILE" };
    private static readonly Option<bool> Stats = new("--stats") { Description = "Print run statistics at exit, one 'name: value' per line" };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
    private static readonly Option<int> Width = InRange(WholeNumber(new Option<int>("--width") { Description = $"Window width in pixels ({MinWidth} to {MaxWidth})", HelpName = "PIXELS", DefaultValueFactory = _ => 1280 }), MinWidth, MaxWidth);
    private static readonly Option<int> Height = InRange(WholeNumber(new Option<int>("--height") { Description = $"Window height in pixels ({MinHeight} to {MaxHeight})", HelpName = "PIXELS", DefaultValueFactory = _ => 720 }), MinHeight, MaxHeight);
    private static readonly Option<bool> NoMsaa = new("--no-msaa") { Description = "Draw without antialiasing (the same as --antialias off)" };
    private static readonly Option<string?> Antialias = OneOf(new Option<string?>("--antialias")
    {
        Description = "Edge smoothing for this run: off, default (an edge pass on software GL, 4x multisampling on a graphics card) or best (4x multisampling); default: the setting",
        HelpName = "off|default|best",
    }, AntialiasChoice.Names);
    private static readonly Option<bool> TestCard = new("--test-card") { Description = "Show the renderer's test card (lit planet, tile, red ball at +x, yellow at -x) instead of the game" };
    private static readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the autopilot play (as the attract mode does after 20 s without input)" };
    private static readonly Option<int?> Difficulty = InRange(WholeNumber(new Option<int?>("--difficulty") { Description = "Difficulty the autopilot picks: 0 easy, 1 normal, 2 hard (default: a random one each game)", HelpName = "0|1|2" }), 0, 2);
    private static readonly Option<string?> Levels = new("--levels") { Description = "Play your own boards from this folder (see content/boards/README.md)", HelpName = "DIR" };
    private static readonly Option<string?> Record = new("--record") { Description = "Record the run to this replay file (headless too)", HelpName = "FILE" };
    private static readonly Option<string?> Replay = new("--replay") { Description = "Play a replay file back exactly as it was recorded", HelpName = "FILE" };
    private static readonly Option<string?> WriteIcons = new("--write-icons") { Description = "Write the game's icon as PNG files (64 to 512 px, DIR/NxN/apps/vexmoor.png) and exit", HelpName = "DIR" };
    private static readonly Option<string?> UiSnapshots = new("--ui-snapshots") { Description = "Save a PNG and the list of drawn labels (place, colour, text) of every screen shown, to check readability", HelpName = "DIR" };
    private static readonly Option<int?> MaxFps = InRange(WholeNumber(new Option<int?>("--max-fps") { Description = $"Frame cap overriding the game's (0: no cap, up to {MaxFrameCap})", HelpName = "N" }), 0, MaxFrameCap);

    private static RootCommand Build()
    {
        var root = new RootCommand($"{GameInfo.Title}: tilt the board, roll the balls.")
        {
            Headless, Frames, Seed, Prefs, Scene, Screenshot, Stats, Fullscreen, Width, Height, NoMsaa, Antialias, MaxFps, TestCard, Levels,
            Autoplay, Difficulty, Record, Replay, WriteIcons, UiSnapshots,
        };
        return root;
    }

    private static GameOptions Bind(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        Seed = r.GetValue(Seed),
        PrefsPath = r.GetValue(Prefs),
        Scene = r.GetValue(Scene),
        ScreenshotPath = r.GetValue(Screenshot),
        Stats = r.GetValue(Stats),
        Fullscreen = r.GetValue(Fullscreen),
        Width = r.GetValue(Width),
        Height = r.GetValue(Height),
        SizeGiven = r.GetResult(Width) is { Implicit: false } || r.GetResult(Height) is { Implicit: false },
        Msaa = !r.GetValue(NoMsaa),
        Antialias = r.GetValue(NoMsaa) ? AntialiasLevel.Off : AntialiasChoice.Parse(r.GetValue(Antialias)),
        MaxFps = r.GetValue(MaxFps),
        TestCard = r.GetValue(TestCard),
        Autoplay = r.GetValue(Autoplay),
        Difficulty = r.GetValue(Difficulty),
        LevelsDirectory = r.GetValue(Levels),
        RecordPath = r.GetValue(Record),
        ReplayPath = r.GetValue(Replay),
        WriteIconsDirectory = r.GetValue(WriteIcons),
        UiSnapshotsDirectory = r.GetValue(UiSnapshots),
    };

    /// <summary>Parses the arguments. Returns the options to run with, or an exit code when the run
    /// ends here: 0 after --help or --version, <see cref="UsageExitCode"/> after a bad option (the
    /// errors and the usage go to <paramref name="error"/>).</summary>
    public static (GameOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine(GameLog.ForOutput(e.Message));
            error.WriteLine();
            WriteUsage(root, error);
            return (null, UsageExitCode);
        }
        // The root command has no action of its own: an action here is --help or --version.
        if (result.Action != null)
        {
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, code);
        }
        var options = Bind(result);
        if (options.Headless && options.ScreenshotPath != null)
            return UsageError(root, error, "--screenshot needs a window: it cannot be combined with --headless");
        if (options.Headless && options.UiSnapshotsDirectory != null)
            return UsageError(root, error, "--ui-snapshots needs a window: it cannot be combined with --headless");
        if (options.TestCard && options.Scene != null)
            return UsageError(root, error, "--test-card replaces the game's scenes: it cannot be combined with --scene");
        if (options.ScreenshotPath != null && !options.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return UsageError(root, error, $"--screenshot writes a PNG file: give a name ending in .png (got {GameLog.Quote(options.ScreenshotPath)})");
        if (options.ReplayPath != null)
        {
            // A replay brings its own seed, scene, pilot and preferences (its boards are checked against --levels).
            string[] clash = [.. new (bool Given, string Name)[]
            {
                (options.Seed != null, "--seed"), (options.Scene != null, "--scene"),
                (options.Autoplay, "--autoplay"), (options.Difficulty != null, "--difficulty"), (options.RecordPath != null, "--record"),
                (options.TestCard, "--test-card"), (options.PrefsPath != null, "--prefs"),
            }.Where(c => c.Given).Select(c => c.Name)];
            if (clash.Length > 0)
                return UsageError(root, error, $"--replay plays the run as it was recorded: it cannot be combined with {string.Join(", ", clash)}");
        }
        if (options.RecordPath != null && options.TestCard)
            return UsageError(root, error, "--test-card is no game run: it cannot be recorded");
        return (options, 0);
    }

    /// <summary>Reports a bad value found after parsing (an unknown scene, say) with the usage.</summary>
    public static int UsageError(TextWriter error, string message) => UsageError(Build(), error, message).ExitCode;

    private static (GameOptions?, int ExitCode) UsageError(RootCommand root, TextWriter error, string message)
    {
        error.WriteLine(GameLog.ForOutput(message));
        error.WriteLine();
        WriteUsage(root, error);
        return (null, UsageExitCode);
    }

    private static void WriteUsage(RootCommand root, TextWriter w) =>
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = w, Error = w });

    /// <summary>The whole number given on the command line, if one was (values that do not parse are
    /// reported by the parser itself; validators run for them too).</summary>
    private static int? GivenInt(OptionResult r) =>
        r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v)
            ? v
            : null;

    /// <summary>Whole numbers, with a plain message for anything else.</summary>
    private static T WholeNumber<T>(T o) where T : Option
    {
        switch (o)
        {
            case Option<int?> n:
                n.CustomParser = r => Parse(r, n.Name);
                break;
            case Option<int> i:
                i.CustomParser = r => Parse(r, i.Name) ?? 0;
                break;
        }
        return o;

        static int? Parse(ArgumentResult r, string name)
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
                return v;
            r.AddError($"{name} takes a whole number (got {GameLog.Quote(string.Join(' ', r.Tokens.Select(t => t.Value)))})");
            return null;
        }
    }

    /// <summary>One of the given words (any case), with the list in the message for anything else.</summary>
    private static Option<string?> OneOf(Option<string?> o, IReadOnlyList<string> words)
    {
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !words.Contains(r.Tokens[0].Value, StringComparer.OrdinalIgnoreCase))
                r.AddError($"{o.Name} takes {string.Join(", ", words)} (got '{r.Tokens[0].Value}')");
        });
        return o;
    }

    private static Option<int?> Positive(Option<int?> o)
    {
        o.Validators.Add(r =>
        {
            if (GivenInt(r) is int v && v < 1)
                r.AddError($"{o.Name} must be at least 1 (got {v})");
        });
        return o;
    }

    private static Option<int?> InRange(Option<int?> o, int min, int max)
    {
        o.Validators.Add(r =>
        {
            if (GivenInt(r) is int v && (v < min || v > max))
                r.AddError($"{o.Name} must be {min} to {max} (got {v})");
        });
        return o;
    }

    private static Option<int> InRange(Option<int> o, int min, int max)
    {
        o.Validators.Add(r =>
        {
            if (GivenInt(r) is int v && (v < min || v > max))
                r.AddError($"{o.Name} must be {min} to {max} (got {v})");
        });
        return o;
    }
}

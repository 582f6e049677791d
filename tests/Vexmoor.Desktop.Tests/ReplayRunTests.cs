/*
 * Checks that a recorded run plays back to the outcome it had, judged by the counts the game
 * reports at its end and not by the bytes of the file. A run is recorded by a game process or,
 * through RecordClicksAndTilts, by a runtime inside the test process; a headless process then gets
 * the file with --replay and its counts are compared. Files or options the game must refuse are
 * judged by the usage exit code and a fragment of the error text. Replay files lie in the home
 * folder of the test's own GameProcess.
 */
using System.Numerics;

namespace Vexmoor.Desktop.Tests;

/// <summary>Replays across processes: a run recorded by one process (or by this test) and played back
/// by another ends with the same counts; a run killed mid-way plays up to its last flush; files the
/// game cannot play are refused with a message, not a crash.</summary>
public class ReplayRunTests
{
    private static Dictionary<string, double> Counts(GameProcess.Result r) => GameProcess.Counts(r);

    [Fact]
    public void A_headless_run_recorded_by_one_process_plays_back_in_another_to_the_same_counts()
    {
        using var game = new GameProcess();
        string file = Path.Combine(game.Home, "run.vxreplay");
        var recorded = Counts(game.Run("--headless", "--autoplay", "--difficulty", "2", "--seed", "11", "--frames", "4000", "--stats", "--record", file));
        // The playback is given no seed, difficulty or frame count, so whatever it needs of them
        // has to come from the file.
        var played = Counts(game.Run("--headless", "--replay", file, "--stats"));
        // Two runs in which nothing happened would also compare equal, so the recording must have
        // started a game and laid tiles.
        Assert.True(recorded["games"] >= 1 && recorded["tiles_laid"] > 0, "the run did too little to compare");
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void A_run_of_clicks_and_tilts_recorded_here_plays_back_in_the_game_to_the_same_counts()
    {
        using var game = new GameProcess();
        string file = Path.Combine(game.Home, "clicks.vxreplay");
        var recorded = RecordClicksAndTilts(file, frames: 3000, seed: 8);
        Assert.True(recorded["games"] >= 1, "the clicks started no game");
        var run = game.Run("--headless", "--replay", file, "--stats");
        var played = Counts(run);
        // Goes through the recorded names, so a count that the game process reports in addition
        // does not fail the test. Values must match exactly, without tolerance; NaN in the message
        // stands for a name the playback lacks.
        foreach (var (name, value) in recorded)
            Assert.True(played.TryGetValue(name, out double p) && p == value, $"{name}: recorded {value}, played back {(played.TryGetValue(name, out double q) ? q : double.NaN)}");
        Assert.Equal(3000, played["frames"]);
        Assert.DoesNotContain("parted", run.Stderr, StringComparison.Ordinal);

        // The playback checks itself against the counts the recording ended with.
        string told = Path.Combine(game.Home, "told.vxreplay");
        // The same seed repeats the same clicks and tilts, so the file differs in its claimed
        // outcome: one game more than was played. The playback has to notice that and name the
        // count.
        RecordClicksAndTilts(told, frames: 3000, seed: 8, claimOneMoreGame: true);
        run = game.Run("--headless", "--replay", told);
        Assert.Contains("The playback parted from its recording: games", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_killed_mid_run_plays_up_to_its_last_flush_exactly()
    {
        using var game = new GameProcess();
        string file = Path.Combine(game.Home, "killed.vxreplay");
        // Without --frames the run goes at real-time pace until it is stopped.
        using (var p = game.Launch("--headless", "--autoplay", "--difficulty", "1", "--seed", "21", "--record", file))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Reads the growing file again and again until 150 frames can be loaded from it, so
            // the kill falls in a run that has already been flushed to disk.
            while (FramesIn(file) < 150)
            {
                // Checked before the deadline, so a process that failed early is reported with its
                // own error text instead of as a timeout.
                if (p.HasExited)
                    Assert.Fail("the recording process ended by itself: " + p.StandardError.ReadToEnd());
                Assert.True(DateTime.UtcNow < deadline, "no frames reached the file within a minute");
                Thread.Sleep(100);
            }
            p.Kill(entireProcessTree: true); // SIGKILL: nothing is written after this
            p.WaitForExit();
        }
        var kept = ReplayFile.Load(file);
        Assert.False(kept.Complete);
        // Taken after the process is gone, since more frames may have been flushed after the loop
        // last looked.
        int frames = kept.FrameCount;

        var played = Counts(game.Run("--headless", "--replay", file, "--stats"));
        // The yardstick is a new run of the same seed, stopped at the kept length: if 180 frames
        // survived, it runs with --frames 180 and must end with the counts of the playback.
        var fresh = Counts(game.Run("--headless", "--autoplay", "--difficulty", "1", "--seed", "21", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats"));
        Assert.Equal(frames, played["frames"]);
        Assert.Equal(fresh, played);
    }

    /// <summary>
    /// Gives 0 for a file that is absent or not yet readable as a replay, so the caller can go on
    /// polling; other exceptions pass through.
    /// </summary>
    private static int FramesIn(string file)
    {
        try
        {
            return File.Exists(file) ? ReplayFile.Load(file).FrameCount : 0;
        }
        catch (ReplayException)
        {
            return 0; // the header is not written yet
        }
    }

    /// <summary>
    /// Each pair is a kind, which the test's switch turns into a file, and a piece of the message
    /// expected on stderr.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "another version", "recorded by Vexmoor 0.0.1-other" },
        { "not a replay", "is not a replay" },
        { "missing", "cannot be opened" },
        { "damaged header", "damaged header" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_file_the_game_cannot_play_is_refused_with_a_clear_message(string kind, string message)
    {
        using var game = new GameProcess();
        string file = Path.Combine(game.Home, "x.vxreplay");
        // "missing" has no case here: nothing is written, and the path leads to no file.
        switch (kind)
        {
            case "another version":
                // The using closes the recorder before the game opens the file. The recording is
                // finished properly, leaving the version as the reason to refuse it.
                using (var rec = ReplayRecorder.Create(file, new ReplayHeader { GameVersion = "0.0.1-other" }, new Runtime()))
                    rec.Finish();
                break;
            case "not a replay":
                File.WriteAllText(file, "{\"HIGHSCORE0\": 3}");
                break;
            case "damaged header":
                using (var rec = ReplayRecorder.Create(file, new ReplayHeader { GameVersion = GameInfo.Version }, new Runtime()))
                    rec.Finish();
                var bytes = File.ReadAllBytes(file);
                // Flips one bit in the third byte after the first chunk's header. XOR changes the
                // byte whatever it held, and the version is the game's own, so the refusal must
                // come from the damage.
                bytes[ReplayFormat.FileHeaderSize + ReplayFormat.ChunkHeaderSize + 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
        }
        var r = game.Run("--headless", "--replay", file, "--stats");
        Assert.Equal(GameCommandLine.UsageExitCode, r.ExitCode);
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so their absence shows a handled refusal.
        // Stdout must stay empty although --stats was asked for.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_replay_brings_its_own_seed_and_pilot_so_those_options_are_refused_beside_it()
    {
        var error = new StringWriter();
        var (options, code) = GameCommandLine.Parse(["--replay", "x", "--seed", "3", "--autoplay"], TextWriter.Null, error);
        Assert.Null(options);
        Assert.Equal(GameCommandLine.UsageExitCode, code);
        Assert.Contains("cannot be combined with --seed, --autoplay", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An absolute data home is used as given; a relative, empty or absent one falls back to
    /// .local/share under the home folder passed in, here /home/p.
    /// </summary>
    [Theory]
    [InlineData("/data/home", "/data/home/vexmoor/replays")]
    [InlineData("relative/share", "/home/p/.local/share/vexmoor/replays")]
    [InlineData("", "/home/p/.local/share/vexmoor/replays")]
    [InlineData(null, "/home/p/.local/share/vexmoor/replays")]
    public void Replays_are_kept_under_an_absolute_XDG_data_home_or_the_default(string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.Equal(expected, DesktopHost.ReplayFolder(xdg, "/home/p"));
    }

    /// <summary>The game as a headless --replay sets it up, driven by clicks on visible widgets and
    /// tilts, recorded to a file; returns the game's counts at the end.</summary>
    private static Dictionary<string, double> RecordClicksAndTilts(string file, int frames, int seed, bool claimOneMoreGame = false)
    {
        // Game statics outlive a runtime within the test process. They are reset here so that the
        // run starts as in a new process, and again at the end for whatever runs next.
        GameReplay.ResetGameStatics();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt, GameContent.Load(GameContent.DefaultDirectory));
        GameStats.Attach(rt).RegisterWith(rt.Platform.Stats);
        var header = new ReplayHeader { GameVersion = GameInfo.Version, Seed = seed, StartUtcTicks = rt.Platform.UtcNow().Ticks };
        header.Options[GameReplay.SceneOption] = SceneList.GameSceneName;
        GameReplay.NotePilot(header, GameReplay.NoPilot);
        // Taken before the scene loads, so the header holds the preferences the run began with and
        // not values changed during play.
        header.SnapshotPreferences(rt.Prefs);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        // A generator apart from the runtime's, seeded from the same number (seed 8 gives 908), so
        // a repeated call makes the same choices.
        var dice = new GameRandom(900 + seed);
        using (var rec = ReplayRecorder.Create(file, header, rt))
        {
            using var marks = GameReplay.MarkGames(rec);
            for (int f = 0; f < frames; f++)
            {
                var input = rt.Input;
                // About one frame in twenty gets a new tilt, some 150 in 3000 frames; the click
                // below has a chance of about 3 in 100.
                if (dice.Value < 0.05f)
                {
                    var v = dice.InsideUnitCircle;
                    input.Acceleration = new Vector3(v.X, v.Y, 0);
                }
                if (dice.Value < 0.03f)
                {
                    var shown = rt.EventSystem.Selectables.Where(s => s.Interactable && s.GameObject.ActiveInHierarchy).ToList();
                    if (shown.Count > 0 && shown[dice.Range(0, shown.Count)].GetComponent<UiRect>() is { } r)
                    {
                        var c = r.ScreenRect.Centre;
                        // The widget's rectangle and the mouse measure height from opposite edges:
                        // on a screen 720 high, a centre at 100 becomes a mouse position of 620.
                        input.MousePosition = new Vector2(c.X, rt.Screen.Height - c.Y);
                        // Press and release fall in the same frame, which makes a whole click.
                        input.MousePressed = input.MouseReleased = true;
                    }
                }
                // Capture comes after the input is set and its result drives the tick, so the
                // frame recorded is the frame played.
                rt.Tick(rec.Capture(1f / 60f));
            }
            // The extra game goes into the file's summary alone; the counts returned below stay
            // true. "R" with the invariant culture writes doubles so that they read back exactly.
            var summary = rt.Platform.Stats.Snapshot()
                .Select(kv => new KeyValuePair<string, string>(kv.Key, (kv.Key == "games" && claimOneMoreGame ? kv.Value + 1 : kv.Value).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
            rec.Finish(summary);
        }
        var counts = rt.Platform.Stats.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        GameReplay.ResetGameStatics();
        return counts;
    }
}

/// <summary>A windowed run, with its variable frame times, is recorded to the replays folder without
/// being asked, and the headless playback of that file ends with the window's counts. The window opens
/// on a virtual screen of its own, so it never meets the other window tests' windows.</summary>
public class WindowedReplayTests
{
    [WindowFact]
    public void A_windowed_run_is_recorded_by_default_and_plays_back_headless_to_its_counts()
    {
        using var game = new GameProcess();
        game.UsePrivateScreen();
        var window = game.Run("--autoplay", "--difficulty", "0", "--seed", "4", "--frames", "600", "--no-msaa", "--stats",
            "--prefs", Path.Combine(game.Home, "prefs.json"));
        Assert.True(window.ExitCode == 0, window.Stderr);
        string folder = Path.Combine(game.Home, "data", "vexmoor", "replays");
        var files = Directory.GetFiles(folder, "*.vxreplay");
        Assert.Single(files);
        var file = ReplayFile.Load(files[0]);
        // This run ended by itself after its 600 frames, so its file is closed properly, unlike
        // that of a killed run.
        Assert.True(file.Complete);
        Assert.Equal(600, file.FrameCount);

        var played = game.Run("--headless", "--replay", files[0], "--stats");
        Assert.True(played.ExitCode == 0, played.Stderr);
        var w = GameProcess.ParseStats(window.Stdout);
        var p = GameProcess.ParseStats(played.Stdout);
        // Named counts are compared because the statistics also hold figures that describe the
        // process and not the game. Equal simulated_seconds shows that the uneven frame times were
        // replayed too.
        foreach (var name in new[] { "frames", "simulated_seconds", "games", "boards_completed", "cores_collected", "tiles_laid", "deaths", "continues" })
            Assert.True(w[name] == p[name], $"{name}: window {w[name]}, playback {p[name]}");
    }
}

/// <summary>A replay plays back only on the boards it was played on: the game's own, or the player's
/// folder given again with --levels (the file never names a folder to read).</summary>
public class ReplayBoardsTests
{
    [Fact]
    public void A_replay_of_the_players_own_boards_needs_the_same_boards_again()
    {
        using var game = new GameProcess();
        string boards = Path.Combine(game.Home, "my-boards");
        Directory.CreateDirectory(boards);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "boards"), "*.txt"))
            File.Copy(f, Path.Combine(boards, Path.GetFileName(f)));
        // One added line is enough for the set to count as other boards, so playback without
        // --levels must be refused.
        Prepend(Path.Combine(boards, "02.txt"), "; my own copy\n"); // not quite the game's boards
        string file = Path.Combine(game.Home, "own.vxreplay");
        var recorded = game.Run("--headless", "--autoplay", "--seed", "6", "--frames", "1500", "--stats", "--levels", boards, "--record", file);
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);

        var without = game.Run("--headless", "--replay", file);
        Assert.Equal(GameCommandLine.UsageExitCode, without.ExitCode);
        Assert.Contains("give the same boards with --levels", without.Stderr, StringComparison.Ordinal);

        var with = game.Run("--headless", "--replay", file, "--levels", boards, "--stats");
        Assert.True(with.ExitCode == 0, with.Stderr);
        var r = GameProcess.ParseStats(recorded.Stdout);
        var p = GameProcess.ParseStats(with.Stdout);
        Assert.Equal(r["boards_completed"], p["boards_completed"]);
        Assert.Equal(r["games"], p["games"]);

        // The folder is the same as before but its content is not, so giving the right path does
        // not suffice.
        Prepend(Path.Combine(boards, "01.txt"), "; changed after the run\n");
        var changed = game.Run("--headless", "--replay", file, "--levels", boards);
        Assert.Equal(GameCommandLine.UsageExitCode, changed.ExitCode);
        Assert.Contains("was played on the boards in", changed.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The old text is read in full before the file is opened for writing, because arguments are
    /// evaluated first. The line must bring its own line break.
    /// </summary>
    private static void Prepend(string path, string line) => File.WriteAllText(path, line + File.ReadAllText(path));
}

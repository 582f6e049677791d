/*
 * Records a run into memory, reads it back and plays it into a fresh runtime, comparing text
 * traces of what the game reads in each frame. Record drives a ReplayRecorder over scripted input
 * and Play drives the player; both call Describe once the frame's input is settled and before
 * Tick, so the two traces can be compared line by line. Damaged files come from cutting or
 * flipping a good recording, or are assembled by HostileFile from small helpers that write
 * headers, chunks and frames. Separate tests cover the recorder's flush timing, a failing stream
 * and memory allocation.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vexmoor.Engine.Tests;

/// <summary>The replay file: what is recorded comes back frame for frame as the game read it, and a
/// cut, flipped or hostile file is refused or plays exactly the frames before the damage.</summary>
public class ReplayFileTests
{
    private const int SampleFrames = 200;

    /// <summary>A recording of varied input (out-of-range tilts, commands, drags, resizes, pauses,
    /// actions) with a mark and a summary, and what the runtime held before each recorded frame.</summary>
    private sealed record Sample(byte[] Bytes, List<string> Trace);

    /// <summary>
    /// Input is derived from the frame number and a fixed-seed generator, so it repeats between
    /// runs. Each frame sets its input, then calls Capture, Describe and Tick in that order;
    /// describing before Capture would note raw values that the recorder then changes in place.
    /// </summary>
    private static Sample Record(int frames = SampleFrames)
    {
        var rt = TestRuntime.Create();
        var stream = new MemoryStream();
        var header = new ReplayHeader { GameVersion = "test", Seed = 42, StartUtcTicks = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc).Ticks };
        header.Options["scene"] = "Game";
        var prefs = new MemoryPreferences();
        prefs.SetInt("COINS", 70);
        // Letters outside ASCII check that text survives the trip through the file's encoding.
        prefs.SetString("NAME", "ünï");
        header.SnapshotPreferences(prefs);
        var trace = new List<string>();
        var dice = new GameRandom(7);
        using (var rec = new ReplayRecorder(stream, header, rt))
        {
            rec.ActionHandler = a => trace.Add("action " + a);
            for (int f = 0; f < frames; f++)
            {
                var input = rt.Input;
                // Tilts reach out to 3, past the limit of just under 2 that the recorder keeps.
                // Frame 14 is a multiple of 7, so this branch runs there and sends a NaN.
                if (f % 7 == 0)
                    input.Acceleration = new Vector3(dice.Range(-3f, 3f), dice.Range(-1f, 1f), f == 14 ? float.NaN : 0f);
                input.SetAxis("Horizontal", dice.Range(-1f, 1f));
                if (f % 5 == 0)
                    input.MousePosition = new Vector2(dice.Range(0f, 1280f), dice.Range(0f, 720f));
                input.MouseDown = f % 9 < 3;
                input.MousePressed = f % 9 == 0;
                input.MouseReleased = f % 9 == 3;
                // Frames 0, 11, 22 and 33 push commands 0, 3, 6 and 1, so the recording holds
                // varied command values.
                if (f % 11 == 0)
                    input.PushCommand((UiCommand)(f % 8));
                if (f % 13 == 0)
                    input.PushDrag(new TouchDragEvent(new Vector2(f, 2 * f), new Vector2(1, -1), 0));
                if (f == 50)
                    rt.Screen.Width = 800;
                // Frames 80 to 89 run paused. The scale is set before Capture so that the change
                // is recorded with the frame it applies to.
                rt.Time.TimeScale = f is >= 80 and < 90 ? 0f : 1f;
                // A 200-frame run acts at frames 0, 40, 80, 120 and 160 with the values 0 to 4.
                // The handler adds its own lines to the trace, so the place of actions among the
                // frames is compared too.
                if (f % 40 == 0)
                    rec.Act(f / 40);
                // The game has to run on the time Capture returns, not on the one passed in,
                // because the returned value is what the trace holds and playback must reproduce.
                float dt = rec.Capture(f % 3 == 0 ? 1f / 60f : 0.021f);
                trace.Add(Describe(rt, dt));
                rt.Tick(dt);
                // Placed after the tick of frame 120, when 121 frames have been captured, so the
                // mark reads back as frame 121.
                if (f == 120)
                    rec.Mark(1, 2);
            }
            rec.Finish([new("games", "3")]);
        }
        return new Sample(stream.ToArray(), trace);
    }

    /// <summary>
    /// Puts one frame's readable state on a single line. The R format round-trips floats, so small
    /// differences in those values show, and the invariant culture keeps the text independent of
    /// machine settings. State left out here is state the trace comparisons cannot check, so a new
    /// kind of recorded input needs a place in this line.
    /// </summary>
    private static string Describe(Runtime rt, float dt)
    {
        var i = rt.Input;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"dt {dt:R} tilt {i.Acceleration} axes {i.GetAxis("Horizontal"):R},{i.GetAxis("Vertical"):R} ");
        sb.Append(CultureInfo.InvariantCulture, $"mouse {i.MousePosition} {i.MouseDown}{i.MousePressed}{i.MouseReleased} any {i.AnyInput} ");
        sb.Append(CultureInfo.InvariantCulture, $"cmds [{string.Join(",", i.Commands)}] drags [{string.Join(",", i.Drags)}] ");
        sb.Append(CultureInfo.InvariantCulture, $"screen {rt.Screen.Width}x{rt.Screen.Height} {rt.Screen.FullScreen} scale {rt.Time.TimeScale:R} date {rt.Platform.UtcNow():O}");
        return sb.ToString();
    }

    /// <summary>Plays a file into a fresh runtime; the trace has the same form as the recording's.</summary>
    private static List<string> Play(ReplayFile file)
    {
        var rt = TestRuntime.Create();
        var trace = new List<string>();
        var player = file.Play(rt);
        player.ActionHandler = a => trace.Add("action " + a);
        // Next puts the coming frame's input into the runtime and hands back its frame time; false
        // ends the run. The runtime must then be ticked with that time before Next is called
        // again.
        while (player.Next(out float dt))
        {
            trace.Add(Describe(rt, dt));
            rt.Tick(dt);
        }
        return trace;
    }

    private static ReplayFile Read(byte[] bytes) => ReplayFile.Read(new MemoryStream(bytes));

    [Fact]
    public void Every_frame_comes_back_as_the_game_read_it()
    {
        var sample = Record();
        var file = Read(sample.Bytes);

        Assert.Null(file.Problem);
        Assert.True(file.Complete);
        Assert.Equal(SampleFrames, file.FrameCount);
        Assert.Equal("test", file.Header.GameVersion);
        Assert.Equal(42, file.Header.Seed);
        Assert.Equal("Game", file.Header.Option("scene"));
        var prefs = file.Header.RestorePreferences();
        Assert.Equal(70, prefs.GetInt("COINS"));
        Assert.Equal("ünï", prefs.GetString("NAME"));
        Assert.Equal([new ReplayMark(121, 1, 2)], file.Marks);
        Assert.Equal("3", file.Summary["games"]);
        Assert.Equal(sample.Trace, Play(file));
        // Steady frames cost about a byte: the whole sample stays small.
        Assert.True(sample.Bytes.Length < 3000, $"{sample.Bytes.Length} bytes for {SampleFrames} frames");
    }

    /// <summary>
    /// The kept values are multiples of 1/16384, limited to 32767 steps either way. For example,
    /// 0.123456 × 16384 is about 2022.7, which rounds to 2023, and 2023 / 16384 is 0.12347412. A
    /// raw 3 is held at 32767 / 16384 = 1.99993896, and NaN and infinity become 0.
    /// </summary>
    [Theory]
    [InlineData(0.123456f, 0.12347412f)]
    [InlineData(3f, 1.99993896f)]
    [InlineData(-3f, -1.99993896f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_recorded_tilt_is_quantised_in_place_so_the_game_reads_what_is_kept(float raw, float kept)
    {
        var rt = TestRuntime.Create();
        using var rec = new ReplayRecorder(new MemoryStream(), new ReplayHeader(), rt);
        rt.Input.Acceleration = new Vector3(raw, 0, 0);
        rec.Capture(1f / 60f);
        Assert.Equal(kept, rt.Input.Acceleration.X, 6);
    }

    [Fact]
    public void Every_cut_of_the_file_is_refused_before_the_header_ends_and_plays_a_prefix_after()
    {
        var sample = Record(130);
        // The header chunk follows the fixed file header, and its payload length sits one byte in,
        // after the kind byte. Adding both header sizes and that length gives the first offset at
        // which the header is whole.
        int headerEnd = ReplayFormat.FileHeaderSize + ReplayFormat.ChunkHeaderSize
                        + (int)BinaryPrimitives.ReadUInt32LittleEndian(sample.Bytes.AsSpan(ReplayFormat.FileHeaderSize + 1));
        // Starting below zero lets the first readable cut pass with 0 frames; from there a longer
        // cut may not yield fewer frames than a shorter one.
        int lastFrames = -1;
        for (int len = 0; len < sample.Bytes.Length; len++)
        {
            var cut = sample.Bytes[..len];
            if (len < headerEnd)
            {
                Assert.Throws<ReplayException>(() => Read(cut));
                continue;
            }
            var file = Read(cut);
            Assert.False(file.Complete);
            Assert.True(file.FrameCount >= lastFrames, $"cut at {len}: fewer frames than a shorter cut");
            lastFrames = file.FrameCount;
            // The trace also holds action lines, so only lines starting with "dt" count as frames.
            Assert.Equal(file.FrameCount, Play(file).Count(l => l.StartsWith("dt", StringComparison.Ordinal)));
        }
        // The last cut loses only the end part: every frame still plays, in order.
        var nearlyWhole = Read(sample.Bytes[..^1]);
        Assert.Equal(130, nearlyWhole.FrameCount);
        Assert.NotNull(nearlyWhole.Problem);
        Assert.Equal(sample.Trace, Play(nearlyWhole));
    }

    [Fact]
    public void A_flipped_bit_anywhere_is_caught_and_what_plays_is_a_prefix_of_the_run()
    {
        var sample = Record(130);
        for (int at = 0; at < sample.Bytes.Length; at++)
        {
            var bytes = (byte[])sample.Bytes.Clone();
            // Flips one bit per byte, moving through the bit positions with the offset: byte 10
            // gets bit 2 flipped.
            bytes[at] ^= (byte)(1 << (at % 8));
            ReplayFile file;
            // Refusal is one accepted outcome. A file that still opens must report a Problem, and
            // its trace must equal the start of the recording's trace, action lines included.
            try
            {
                file = Read(bytes);
            }
            catch (ReplayException)
            {
                continue;
            }
            Assert.True(file.Problem != null, $"a flip at byte {at} went unnoticed");
            var played = Play(file);
            Assert.Equal(sample.Trace.Take(played.Count), played);
        }
    }

    /// <summary>
    /// Each name selects a case in HostileFile, so a row and its case have to be added together; a
    /// name with no case ends in an ArgumentException. Rows that expect 1 frame carry one good
    /// frame ahead of the damage.
    /// </summary>
    public static TheoryData<string, bool, int> Hostile => new()
    {
        // name, refused, frames that play
        { "empty", true, 0 },
        { "another kind of file", true, 0 },
        { "format 2", true, 0 },
        { "reserved bytes set", true, 0 },
        { "frames before the header", true, 0 },
        { "header with bytes after it", true, 0 },
        { "header text past its chunk", true, 0 },
        { "header with a billion options", true, 0 },
        { "header only", false, 0 },
        { "chunk claiming 4 GiB", false, 1 },
        { "NaN frame time", false, 1 },
        { "frame time of an hour", false, 1 },
        { "time scale of a thousand", false, 1 },
        { "pointer at infinity", false, 1 },
        { "unknown frame fields", false, 1 },
        { "command out of range", false, 1 },
        { "a billion commands", false, 1 },
        { "axis beyond full tilt", false, 1 },
        { "screen of no pixels", false, 1 },
        { "frames out of order", false, 1 },
        { "empty frames chunk", false, 1 },
        { "mark in the future", false, 1 },
        { "unknown chunk kind", false, 1 },
        { "data after the end", false, 1 },
        { "end counting other frames", false, 1 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_or_plays_its_good_frames(string name, bool refused, int frames)
    {
        byte[] bytes = HostileFile(name);
        if (refused)
        {
            var e = Assert.Throws<ReplayException>(() => Read(bytes));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            return;
        }
        var file = Read(bytes);
        Assert.Equal(frames, file.FrameCount);
        // Trace lines can stand for frames here because these files contain no actions.
        Assert.Equal(frames, Play(file).Count);
        if (name != "header only")
            Assert.NotNull(file.Problem);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_without_reading_it()
    {
        // The stream claims a length of 1 TiB and throws InvalidOperationException when read.
        // Assert.Throws wants exactly ReplayException, so a reader that touched the contents
        // before checking the length would fail here.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(new HugeStream()));
        Assert.Contains("more than", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_reach_the_file_once_a_second_of_the_hosts_clock_has_passed()
    {
        var rt = TestRuntime.Create();
        double now = 0;
        var stream = new MemoryStream();
        using var rec = new ReplayRecorder(stream, new ReplayHeader(), rt, () => now);
        // The length after construction is the baseline: anything added later comes from captured
        // frames.
        long headerOnly = stream.Length;
        for (int f = 0; f < 100; f++)
        {
            now = f * 0.009; // 100 frames in 0.9 s
            rec.Capture(1f / 60f);
            rec.FlushIfDue();
        }
        Assert.Equal(headerOnly, stream.Length);
        // The last captured frame was at 0.891 s, with nothing due yet. At 1.0 s a single flush
        // must bring out the 100 waiting frames, and they are readable although Finish has not
        // run.
        now = 1.0;
        rec.FlushIfDue();
        Assert.Equal(100, Read(stream.ToArray()).FrameCount);
    }

    [Fact]
    public void A_failing_disk_stops_the_recording_with_one_warning_and_the_run_goes_on()
    {
        var rt = TestRuntime.Create();
        // The stream takes 400 bytes in total, far less than 2000 frames of changing input need,
        // so writing fails part-way.
        var disk = new FailingStream(failAfter: 400);
        using var rec = new ReplayRecorder(disk, new ReplayHeader { GameVersion = "test" }, rt);
        for (int f = 0; f < 2000; f++)
        {
            // Tilt alternates between 0 and 1, so each frame differs from the one before and the
            // recording keeps growing towards the limit.
            rt.Input.Acceleration = new Vector3(f % 2, 0, 0);
            rt.Tick(rec.Capture(1f / 60f));
        }
        rec.Finish();
        Assert.NotNull(rec.Failure);
        // Frames goes on counting after the failure, and Capture still returns a usable frame
        // time, so the game reaches its full 2000 frames.
        Assert.Equal(2000, rec.Frames);
        Assert.Equal(1, rt.Log.WarningCount);
        Assert.Equal(2000, rt.Time.FrameCount);
    }

    [Fact]
    public void Recording_and_playing_steady_frames_allocate_nothing()
    {
        var rt = TestRuntime.Create();
        var sink = new MemoryStream();
        var rec = new ReplayRecorder(sink, new ReplayHeader(), rt);
        void Frame(int f)
        {
            rt.Input.Acceleration = new Vector3((f % 50) / 50f, 0, 0);
            rt.Input.MousePosition = new Vector2(f % 7, 3);
            if (f % 10 == 0)
                rt.Input.PushCommand(UiCommand.Next);
            rt.Tick(rec.Capture(1f / 60f));
        }
        for (int f = 0; f < 2000; f++)
            Frame(f); // warm-up: buffers reach their size
        // Growing the sink ahead of time keeps the stream's own buffer growth out of the
        // measurement, which is meant for the recorder and the runtime.
        sink.Capacity = sink.Capacity * 4;
        // The counter covers only this thread, so tests running in parallel on others do not
        // disturb it. No assertion may come between the two readings, as it could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 2000; f++)
            Frame(f);
        long recording = GC.GetAllocatedBytesForCurrentThread() - before;
        rec.Finish();

        var file = Read(sink.ToArray());
        var play = TestRuntime.Create();
        var player = file.Play(play);
        // Plays the first 2000 of the 4000 frames as warm-up, leaving the rest to be measured. The
        // count is tested before Next is called; the other way round, one frame would be taken
        // from the player and never ticked.
        for (int f = 0; f < 2000 && player.Next(out float dt); f++)
            play.Tick(dt);
        before = GC.GetAllocatedBytesForCurrentThread();
        while (player.Next(out float dt))
            play.Tick(dt);
        long playing = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, recording);
        Assert.Equal(0, playing);
    }

    // ---- hostile files, each with good checksums where the damage is in the contents ----------

    private static byte[] HostileFile(string name)
    {
        var good = Frames(w => Frame(w, dt: 1f / 60f));
        // The cases damage different layers: the file header, the order of chunks, a chunk's
        // length, or the contents of a chunk whose checksum is right. Small payloads are written
        // out by hand. [100, 'x'] announces 100 bytes of text and holds one; 'F' with [1] names a
        // first frame but holds none; 'M' with 9 points past the single recorded frame; 'E' with 7
        // claims seven frames where there is one.
        return name switch
        {
            "empty" => [],
            "another kind of file" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0, 0, 0],
            "format 2" => File(2, 0, Chunk('H', HeaderPayload())),
            "reserved bytes set" => File(1, 7, Chunk('H', HeaderPayload())),
            "frames before the header" => File(1, 0, good, Chunk('H', HeaderPayload())),
            "header with bytes after it" => File(1, 0, Chunk('H', [.. HeaderPayload(), 0])),
            "header text past its chunk" => File(1, 0, Chunk('H', [100, (byte)'x'])),
            "header with a billion options" => File(1, 0, Chunk('H', HeaderPayload(options: 1_000_000_000))),
            "header only" => File(1, 0, Chunk('H', HeaderPayload())),
            "chunk claiming 4 GiB" => File(1, 0, Chunk('H', HeaderPayload()), good, [(byte)'F', 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 1, 2, 3]),
            "NaN frame time" => WithBadSecond(w => Frame(w, dt: float.NaN)),
            "frame time of an hour" => WithBadSecond(w => Frame(w, dt: 3600f)),
            "unknown frame fields" => WithBadSecond(w => w.VarUInt(1UL << 40)),
            "time scale of a thousand" => WithBadSecond(w =>
            {
                // A frame starts with a bit mask of the fields that follow. Bit 11 announces the
                // time scale, here 1000.
                w.VarUInt(1 << 11);
                w.Single(1000f);
            }),
            "pointer at infinity" => WithBadSecond(w =>
            {
                // Bit 3 announces the pointer as two floats; only the first is bad, so checking
                // one finite coordinate is not enough.
                w.VarUInt(1 << 3);
                w.Single(float.PositiveInfinity);
                w.Single(0f);
            }),
            "command out of range" => WithBadSecond(w =>
            {
                // Bit 8 announces a command count followed by one byte per command; the count of 1
                // is honest and the value 200 is what must be rejected.
                w.VarUInt(1 << 8);
                w.VarUInt(1);
                w.Byte(200);
            }),
            "a billion commands" => WithBadSecond(w =>
            {
                // The count promises a billion commands with no bytes behind it, so it has to be
                // rejected without first making room for that many.
                w.VarUInt(1 << 8);
                w.VarUInt(1_000_000_000);
            }),
            "axis beyond full tilt" => WithBadSecond(w =>
            {
                // Bit 2 announces two 16-bit axes; the first holds 32767, which fits the type but
                // lies outside the accepted range.
                w.VarUInt(1 << 2);
                w.Int16(short.MaxValue);
                w.Int16(0);
            }),
            "screen of no pixels" => WithBadSecond(w =>
            {
                // Bit 10 announces the screen: width, height and a final byte. Both sizes are 0.
                w.VarUInt(1 << 10);
                w.VarUInt(0);
                w.VarUInt(0);
                w.Byte(0);
            }),
            "frames out of order" => File(1, 0, Chunk('H', HeaderPayload()), good, Frames(w => Frame(w, 1f / 60f), first: 5)),
            "empty frames chunk" => File(1, 0, Chunk('H', HeaderPayload()), good, Chunk('F', [1])),
            "mark in the future" => File(1, 0, Chunk('H', HeaderPayload()), good, Chunk('M', [9, 1, 0])),
            "unknown chunk kind" => File(1, 0, Chunk('H', HeaderPayload()), good, Chunk('Z', [0])),
            "data after the end" => File(1, 0, Chunk('H', HeaderPayload()), good, Chunk('E', [1, 0]), Frames(w => Frame(w, 1f / 60f), first: 1)),
            "end counting other frames" => File(1, 0, Chunk('H', HeaderPayload()), good, Chunk('E', [7, 0])),
            _ => throw new ArgumentException(name),
        };
    }

    // A good first frame, then a chunk whose one frame is written by bad.
    private static byte[] WithBadSecond(Action<ByteWriter> bad) =>
        File(1, 0, Chunk('H', HeaderPayload()), Frames(w => Frame(w, 1f / 60f)), Frames(bad, first: 1));

    /// <summary>
    /// Writes the smallest useful frame: a mask with only bit 0 set, then the frame time that this
    /// bit announces.
    /// </summary>
    private static void Frame(ByteWriter w, float dt)
    {
        w.VarUInt(1);
        w.Single(dt);
    }

    /// <summary>
    /// Wraps frames in one 'F' chunk whose payload opens with the index of its first frame. That
    /// index must continue the count so far, which is why a second chunk uses first: 1 and the
    /// out-of-order case uses 5.
    /// </summary>
    private static byte[] Frames(Action<ByteWriter> body, int first = 0)
    {
        var w = new ByteWriter();
        w.VarUInt((ulong)first);
        body(w);
        return Chunk('F', w.Span.ToArray());
    }

    private static byte[] HeaderPayload(int options = 0)
    {
        var w = new ByteWriter();
        // With no options asked for, the real header writer produces a valid payload.
        if (options == 0)
        {
            new ReplayHeader { GameVersion = "test" }.Write(w);
            return w.Span.ToArray();
        }
        // These fields repeat the header's layout by hand up to the option count, which then
        // promises entries that do not follow. The order and widths must stay in step with
        // ReplayHeader.Write, or the count lands in another field and the case no longer tests it.
        w.String("test");
        w.Int32(1);
        w.Int64(0);
        w.Byte(0);
        w.VarUInt(1280);
        w.VarUInt(720);
        w.VarUInt((ulong)options);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Layout: the kind in byte 0, the payload length in bytes 1 to 4, the checksum in bytes 5 to
    /// 8, then the payload, with numbers in little-endian order. The checksum takes in the kind as
    /// well as the payload and is correct for whatever is passed, so bad contents reach the
    /// reader's own checks instead of failing as corruption.
    /// </summary>
    private static byte[] Chunk(char kind, byte[] payload)
    {
        var c = new byte[ReplayFormat.ChunkHeaderSize + payload.Length];
        c[0] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(1), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(5), ReplayFormat.Checksum((byte)kind, payload));
        payload.CopyTo(c, ReplayFormat.ChunkHeaderSize);
        return c;
    }

    /// <summary>
    /// Version goes at offset 8 and the reserved field at 10, after the magic bytes; 1 and 0 are
    /// the values the readable files use. Chunks are joined exactly in the order given, so a test
    /// can misplace them.
    /// </summary>
    private static byte[] File(ushort version, ushort reserved, params byte[][] chunks)
    {
        var head = new byte[ReplayFormat.FileHeaderSize];
        ReplayFormat.Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), version);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), reserved);
        return [.. head, .. chunks.SelectMany(c => c)];
    }

    private sealed class HugeStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => 1L << 40;
        public override long Position { get; set; }
        /// <summary>
        /// Other Stream read methods end up here by default, so any attempt to read is caught.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("read past the limit");
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class FailingStream(int failAfter) : MemoryStream
    {
        /// <summary>
        /// Sends span writes through the array overload, so one place enforces the limit for both.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit stores nothing: with 390 bytes held and a limit of
            // 400, 10 more succeed, while 20 throw and leave the length at 390.
            if (Length + count > failAfter)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }
}
